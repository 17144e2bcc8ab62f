/*
 * Drives the map manager in a headless game, from loading a location to the icons and camera that
 * result. A location supplies either a flat picture or a model, the canvas in focus supplies range
 * and camera preferences, and marks and circles are set by id and shown through pooled icons. Most
 * tests load a location, focus a canvas, set marks, name one as the centre and then step frames,
 * because icons and camera are brought up to date during a step. Ordinary marks and circles live
 * only while they are set again, so tests refresh them by hand or through a MarkRefresher.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Map;
using static Overcity.Game.Presentation.Map.MapManager;

namespace Overcity.Game.Tests.Presentation.Map;

public sealed class MapManagerTests
{
    /// <summary>
    /// Marks placed here sit in the middle of the flat map, as far from its edges as possible.
    /// </summary>
    private static readonly Vector3 Centre = MapWorld.FlatMap.CenterPosition;

    /// <summary>A model of a town: one box of 40 x 2 x 60 m at (50, 0, 30) and a renderer whose mesh has no triangles far off.</summary>
    private static Template TownModel() => Template.Create("Town Model", root =>
    {
        var box = root.AddChild("Block", new Vector3(50, 0, 30));
        box.Transform.LocalScale = new Vector3(40, 2, 60);
        box.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
        // Its single vertex lies at (900, 0, 900) and its triangle list is empty. Were that vertex
        // counted, the model's centre and size in the first test would be far larger.
        var empty = new Mesh("Empty");
        empty.SetData([new Vector3(900, 0, 900)], [[]]);
        root.AddChild("Nothing").AddComponent<MeshRenderer>().Mesh = empty;
    });

    [Fact]
    public void A_location_s_record_sets_up_the_flat_map_or_its_model_and_the_map_image_shows_the_camera_s_texture()
    {
        using var w = new MapWorld();
        // Before a location is loaded there is no map to show.
        Assert.False(w.Manager.IsHaveMap());
        UiRawImage image = null!;
        w.LoadLocation("Town", build: b =>
        {
            var panel = b.Create("Map Panel");
            // The panel is switched off before MapCanvas is added and is handed to the scene
            // context instead, so the texture check below holds without this test activating it.
            panel.SetActive(false);
            panel.AddComponent<UiRect>();
            image = panel.AddComponent<UiRawImage>();
            panel.AddComponent<MapCanvas>().mapImage = image;
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(panel);
        });
        Assert.Same(w.Manager.renderTexture, image.Texture);
        Assert.Same(w.Manager.renderTexture, w.Manager.MapCamera!.TargetTexture);
        // A mask with a single bit: the map camera draws the map layer and nothing else.
        Assert.Equal(1 << Layers.Map, w.Manager.MapCamera.CullingMask);

        var plane = w.Manager.mapPlaneRenderer!;
        Assert.True(plane.Object.ActiveInHierarchy);
        Assert.Same(MapWorld.Atlas, plane.Material!.Texture);
        // The plane takes X and Z from the location's record, but its height is the manager's own
        // constant.
        Assert.Equal(new Vector3(Centre.X, YPosition, Centre.Z), plane.Transform.Position);
        Assert.Equal(new Vector3(1000, 800, 1), plane.Transform.LocalScale);
        Assert.Equal(MapVisualState.Flat, w.Manager.VisualState);
        // The larger side of the 1000 by 800 picture.
        Assert.Equal(1000, w.Manager.CurrentSize);
        // This canvas asks for a perspective camera, but a flat map is always shown
        // orthographically. The wish is kept and takes effect once a location with a model is
        // loaded.
        var canvas = w.Canvas(camera: MapCameraState.Perspective);
        w.Manager.MapCanvasInFocus(canvas);
        Assert.Equal(MapCameraState.Ortho, w.Manager.CurrentCameraState);

        // The next location has a model: the picture goes, and the canvas in focus gets the camera it prefers.
        w.LoadLocation("Model Town", meshMap: TownModel());
        Assert.Equal(MapVisualState.Mesh, w.Manager.VisualState);
        Assert.False(plane.Object.ActiveInHierarchy);
        var model = w.Manager.CurrentObjectMap!;
        // The layer has to be set on every renderer of the model, or the map camera's mask would
        // leave parts of it out.
        Assert.All(model.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Layers.Map, r.Object.Layer));
        // Bounds from the origin's empty box and the block (now 100 m down), not from the renderer without triangles.
        Assert.Equal(new Vector3(35, -50.5f, 30), w.Manager.CurrentCenter);
        // The block spans 30 to 70 in X, -101 to -99 in Y and 0 to 60 in Z. With the origin
        // included that gives 0 to 70, -101 to 0 and 0 to 60, hence the centre (35, -50.5, 30).
        // The size is the larger horizontal extent, 70; the height of 101 does not count.
        Assert.Equal(70, w.Manager.CurrentSize);
        Assert.Equal(MapCameraState.Perspective, w.Manager.CurrentCameraState);
    }

    [Fact]
    public void A_canvas_in_focus_that_goes_with_its_scene_gives_the_map_up()
    {
        using var w = new MapWorld();
        w.LoadLocation();
        MapCanvas canvas = null!;
        w.LoadLocation("Hud", build: b =>
        {
            var panel = b.Create("Map Panel");
            panel.SetActive(false);
            panel.AddComponent<UiRect>();
            canvas = panel.AddComponent<MapCanvas>();
            canvas.mapImage = panel.AddComponent<UiRawImage>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(panel);
        });
        // Focus is taken through the canvas itself here, which passes it on to the manager.
        canvas.OnFocus();
        Assert.Same(canvas, w.Manager.ActiveMapCanvas);
        w.UnloadLocation("Hud");
        // Nobody reports the loss of focus: unloading the scene alone must clear the reference, or
        // the manager would hold on to a canvas that is gone.
        Assert.Null(w.Manager.ActiveMapCanvas);
    }

    public static TheoryData<MapCameraState> CameraStates => [MapCameraState.Ortho, MapCameraState.Perspective];

    [Theory]
    [MemberData(nameof(CameraStates))]
    public void Marks_follow_their_targets_expire_unrefreshed_and_turn_into_arrows_on_the_rim_when_far(MapCameraState state)
    {
        using var w = new MapWorld();
        // The perspective case needs a model, because a flat map forces the orthographic camera.
        w.LoadLocation("Town", meshMap: state == MapCameraState.Perspective ? TownModel() : null);
        w.Manager.MapCanvasInFocus(w.Canvas(range: 100, camera: state));
        var refresher = new SceneObject("Marks").AddComponent<MarkRefresher>();
        refresher.Map = w.Manager;
        refresher.Targets.Add((0, MapIconType.PlayerIcon, Centre));
        // Six dots on a circle of 12 m, 60 degrees apart: id 1 is offset by about (6, 0, 10.4) and
        // id 6 by (12, 0, 0). All are well inside the range of 100.
        for (int i = 1; i <= 6; i++)
        {
            float a = i * MathF.PI / 3;
            refresher.Targets.Add((i, MapIconType.RedDot, Centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 12));
        }
        // One frame lets the refresher set its marks, so mark 0 exists before it is named as the
        // centre.
        w.World.Host.Step();
        w.Manager.SetCenterTarget(0);
        w.World.Host.Step(3);
        Assert.Equal(7, w.Manager.MapMarks.Count);
        foreach (var (id, _, target) in refresher.Targets)
        {
            var at = w.Mark(id).MapIconInstance!.Transform.Position;
            // Height is left out of the comparison, as the icon need not share its target's
            // height.
            Assert.True(MathF.Abs(at.X - target.X) < 0.5f && MathF.Abs(at.Z - target.Z) < 0.5f, $"mark {id} at {at}, its target at {target}");
            Assert.Same(MapWorld.IconSprite, w.Mark(id).MapIconInstance!.Renderer.Sprite);
        }

        // These two are no longer refreshed and must be gone after two seconds, while the other
        // five are still set and stay.
        refresher.Targets.RemoveAll(t => t.Id is 5 or 6);
        w.World.Host.RunFor(2);
        Assert.Equal([0, 1, 2, 3, 4], w.Manager.MapMarks.Select(m => m.ID).Order());

        // The list index equals the id here, since the player is first and only the last two were
        // removed. Target 1 moves by (1000, 0, 600) and target 2 by (1000, 0, 1200), so both leave
        // the range in different directions.
        for (int i = 0; i < refresher.Targets.Count; i++)
            if (refresher.Targets[i].Id is 1 or 2)
                refresher.Targets[i] = refresher.Targets[i] with { Position = refresher.Targets[i].Position + new Vector3(1000, 0, 600 * i) };
        w.World.Host.RunFor(0.2);
        var camera = w.Manager.MapCamera!;
        foreach (var mark in w.Manager.MapMarks)
        {
            var icon = mark.MapIconInstance!;
            bool far = mark.ID is 1 or 2;
            Assert.Same(far ? MapWorld.ArrowSprite : MapWorld.IconSprite, icon.Renderer.Sprite);
            if (!far) continue;
            var at = icon.Transform.Position;
            // With the camera over the player, the rim is a circle on the ground: the range of 100
            // less the border, measured in metres from the centre.
            if (state == MapCameraState.Ortho)
                Assert.Equal(100 - FlatArrowBorder, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(Centre.X, Centre.Z)), 0.01f);
            else
            {
                // A perspective camera does not turn equal ground distances into equal screen
                // distances, so the rim is a circle in the viewport, measured from its middle at
                // (0.5, 0.5).
                var v = camera.WorldToViewportPoint(at);
                Assert.Equal(ViewportRadius - MeshArrowBorder, Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(0.5f, 0.5f)), 0.01f);
            }
        }
    }

    /// <summary>
    /// The zoom is an offset added to the canvas's range, and their sum is what is limited. A range
    /// of 100 can therefore go up by 250 or down by 50, and a range of 300 up by 50 or down by 250.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 250)]
    [InlineData(100, -1, -50)]
    [InlineData(300, 1, 50)]
    [InlineData(300, -1, -250)]
    public void Zoom_keeps_the_range_between_50_and_350(float range, float input, float expectedZoom)
    {
        using var w = new MapWorld();
        w.LoadLocation();
        w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        w.Manager.MapCanvasInFocus(w.Canvas(range: range, zoom: true));
        w.Input.RaiseInputEvent(InputType.MapZoom, input);
        // The input stays in force from one frame to the next; sixty frames are enough for each
        // row to reach its limit and be held there.
        w.World.Host.Step(60);
        Assert.Equal(expectedZoom, w.Manager.CurrentZoom, 0.001f);
        Assert.Equal(expectedZoom + range, w.Manager.MapCamera!.OrthographicSize, 0.001f);
    }

    [Fact]
    public void A_scroll_step_that_would_leave_half_the_map_s_size_is_refused_and_losing_the_focus_resets_zoom_and_scroll()
    {
        using var w = new MapWorld();
        w.LoadLocation();
        var canvas = w.Canvas(range: 100, scroll: true, zoom: true);
        w.Manager.MapCanvasInFocus(canvas);
        w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        // 22 m a frame: the 22nd step (484 m) is the last inside the 500 m round the map's centre.
        w.Input.RaiseInputEvent(InputType.HorizontalScrollMap, 0.1f);
        // Runs well past the 22nd frame, so a step that slipped through the limit would show. The
        // player's mark is set again each time because it is the centre target and would otherwise
        // expire.
        for (int i = 0; i < 40; i++)
        {
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            w.World.Host.Step();
        }
        // Input 0.1 times range 100 times ScrollSpeed is 22 m, so a 23rd step would reach 506 m.
        // It is refused as a whole and not cut to 500, which is why the scroll rests at 484.
        Assert.Equal(22 * 0.1f * 100 * ScrollSpeed, w.Manager.CurrentScroll.X, 0.01f);
        Assert.Equal(Centre.X + w.Manager.CurrentScroll.X, w.Manager.MapCamera!.Transform.Position.X, 0.01f);
        // Scrolling moves the camera sideways only.
        Assert.Equal(YPosition + FlatCameraHeight, w.Manager.MapCamera.Transform.Position.Y, 0.001f);
        // Input holds until it is changed, so scrolling is stopped before zooming starts.
        w.Input.RaiseInputEvent(InputType.HorizontalScrollMap, 0);
        w.Input.RaiseInputEvent(InputType.MapZoom, 0.1f);
        w.World.Host.Step();
        Assert.True(w.Manager.CurrentZoom > 0);

        // A canvas that is not the active one cannot take the focus away, so a late call from
        // another canvas does no harm to the current view.
        w.Manager.MapCanvasLostFocus(w.Canvas());
        Assert.Same(canvas, w.Manager.ActiveMapCanvas);
        w.Manager.MapCanvasLostFocus(canvas);
        Assert.Null(w.Manager.ActiveMapCanvas);
        Assert.Equal(Vector3.Zero, w.Manager.CurrentScroll);
        Assert.Equal(0, w.Manager.CurrentZoom);
    }

    [Fact]
    public void Static_marks_never_expire_and_go_with_their_location_circles_expire_after_a_fifth_of_a_second_and_nothing_expires_while_paused()
    {
        using var w = new MapWorld();
        w.LoadLocation("Town", build: b =>
        {
            var home = b.Create("Home").Transform;
            home.Position = new Vector3(10, 0, 20);
            b.Create("Places").AddComponent<MapPlacesHelper>().places =
            [
                new MapPlace(PlaceType.Home, MapIconType.PlayerHome, home),
                new MapPlace(PlaceType.Police, MapIconType.None, home),
            ];
        });
        // Places are entered under the id -1. The second place has the kind None and gets no mark,
        // as the count further down confirms.
        Assert.Equal(new Vector3(10, 0, 20), w.Mark(-1).Position);
        // The id -1 is not unique: each call adds another mark instead of moving the one before.
        w.Manager.SetMapIcon(-1, MapIconType.StartQuestPoint, Centre, Quaternion.Identity);
        w.Manager.SetMapIcon(-1, MapIconType.StartQuestPoint, Centre, Quaternion.Identity);
        w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        w.Manager.MapCanvasInFocus(w.Canvas());

        // Lifetimes follow the scaled clock, so two seconds of frames at scale zero age nothing.
        w.Runtime.Clock.TimeScale = 0;
        w.Manager.SetMapIconCircle(-1, Centre, 30, Color.Red);
        w.Manager.SetMapIconCircle(5, Centre, 20, Color.Blue);
        w.World.Host.RunFor(2);
        // The home, the two quest points and the player.
        Assert.Equal(4, w.Manager.MapMarks.Count);
        Assert.Equal(2, w.Manager.MapCircles.Count);
        // The value passed as the circle's size becomes the icon's scale on all three axes.
        Assert.Equal(new Vector3(30), w.Manager.MapCircles[0].MapIconInstance!.Transform.LocalScale);

        w.Runtime.Clock.TimeScale = 1;
        // Just under the lifetime of 0.2 seconds.
        w.World.Host.RunFor(0.18);
        Assert.Equal(2, w.Manager.MapCircles.Count);
        // Only circle 5 is renewed. After the next 0.1 seconds it is 0.1 old while the other has
        // reached 0.28, so just the other one goes.
        w.Manager.SetMapIconCircle(5, Centre, 20, Color.Blue);
        w.World.Host.RunFor(0.1);
        // The id -1 gives lasting life to marks only; the circle with that id expires like any
        // other.
        Assert.Equal([5], w.Manager.MapCircles.Select(c => c.ID));
        w.World.Host.RunFor(3);
        Assert.Empty(w.Manager.MapCircles);
        // The home and the two quest points are left; the player's mark was not refreshed and has
        // expired.
        Assert.Equal(3, w.Manager.MapMarks.Count(m => m.ID == -1));

        w.UnloadLocation();
        Assert.Empty(w.Manager.MapMarks);
    }

    [Fact]
    public void A_mark_and_a_circle_that_expired_come_back_once_each_when_their_id_is_set_again_the_circle_flat_on_the_map()
    {
        using var w = new MapWorld();
        w.LoadLocation("Town");
        w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        w.Manager.MapCanvasInFocus(w.Canvas());
        // The second round repeats everything with icons that have already been used and given
        // back, which would expose a duplicate or a leftover pose.
        for (int round = 0; round < 2; round++)
        {
            w.Manager.SetMapIcon(7, MapIconType.RedDot, Centre, Quaternion.Identity);
            w.Manager.SetMapIconCircle(7, Centre, 40, Color.Blue);
            // Setting an id that is still alive moves its mark or circle, so there must be exactly
            // one of each at the new position.
            w.Manager.SetMapIcon(7, MapIconType.RedDot, Centre + new Vector3(1, 0, 0), Quaternion.Identity);
            w.Manager.SetMapIconCircle(7, Centre + new Vector3(1, 0, 0), 40, Color.Blue);
            // Flat on the map, facing the camera above it.
            var sprite = Assert.Single(w.Manager.MapCircles, c => c.ID == 7).MapIconInstance!.Renderer.Transform;
            // Turns the sprite's Z axis by its rotation and wants it vertical. The absolute value
            // accepts a sprite facing either up or down.
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, sprite.Rotation).Y) > 0.999f, $"the circle's sprite faces {Vector3.Transform(Vector3.UnitZ, sprite.Rotation)}");
            Assert.Equal(Centre + new Vector3(1, 0, 0), Assert.Single(w.Manager.MapMarks, m => m.ID == 7).Position);
            Assert.Equal(Centre + new Vector3(1, 0, 0), Assert.Single(w.Manager.MapCircles, c => c.ID == 7).Position);
            // Keeps the centre target alive through each wait, so that only the marks and circles
            // with id 7 run out.
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            w.World.Host.RunFor(0.3);
            Assert.Empty(w.Manager.MapCircles);
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            // Circles are gone after the first 0.3 seconds; marks are only required to be gone
            // after 0.6 in total.
            w.World.Host.RunFor(0.3);
            Assert.DoesNotContain(w.Manager.MapMarks, m => m.ID == 7);
        }
    }

    [Fact]
    public void A_location_without_places_gets_no_static_marks_and_a_warning_naming_it()
    {
        using var w = new MapWorld();
        w.LoadLocation("Bare Town");
        Assert.Empty(w.Manager.MapMarks);
        // Missing places are no error: the location still loads, and the warning carries its name.
        Assert.True(w.World.Log.Contains(LogLevel.Warning, "'Bare Town'"));
    }

    [Fact]
    public void A_kind_hidden_twice_stays_hidden_after_one_show_and_its_marks_expire_unseen_and_cannot_be_tapped()
    {
        using var w = new MapWorld();
        w.LoadLocation();
        w.Manager.MapCanvasInFocus(w.Canvas(range: 100));
        var quest = Centre + new Vector3(30, 0, 20);
        // Sets the three marks at fixed places again, so each stage can start from fresh ones.
        void Refresh()
        {
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            w.Manager.SetMapIcon(7, MapIconType.StartQuestPoint, quest, Quaternion.Identity);
            w.Manager.SetMapIcon(8, MapIconType.RedDot, Centre + new Vector3(-30, 0, 0), Quaternion.Identity);
        }
        Refresh();
        w.Manager.SetCenterTarget(0);
        // The camera has to be placed over the player before points can be projected through it.
        w.World.Host.Step();
        var camera = w.Manager.MapCamera!;
        var at = camera.WorldToViewportPoint(quest);
        var under = new Vector2(at.X, at.Y);
        Assert.True(w.Manager.GetPressedMark(under, out var type, out var id));
        Assert.Equal((MapIconType.StartQuestPoint, 7), (type, id));
        var dot = camera.WorldToViewportPoint(Centre + new Vector3(-30, 0, 0));
        // The red dot is visible at this point, yet it is not reported: whether a mark can be
        // pressed depends on its kind. A miss resets both out values to None and -1.
        Assert.False(w.Manager.GetPressedMark(new Vector2(dot.X, dot.Y), out type, out id));
        Assert.Equal((MapIconType.None, -1), (type, id));
        Assert.False(w.Manager.GetPressedMark(new Vector2(0.9f, 0.1f), out _, out _));

        // Hiding is counted for each kind, so two hides need two shows; the single show below
        // leaves one hide in force.
        w.Manager.HideIcons([MapIconType.StartQuestPoint, MapIconType.StartQuestPoint]);
        w.Manager.ShowIcons([MapIconType.StartQuestPoint]);
        Refresh();
        w.World.Host.Step();
        var mark = w.Mark(7);
        // The mark of a hidden kind is still kept and refreshed, but it is inactive, its icon is
        // off and a press at its place finds nothing.
        Assert.False(mark.IsActive);
        Assert.False(mark.MapIconInstance!.Object.ActiveSelf);
        Assert.False(w.Manager.GetPressedMark(under, out type, out _));
        Assert.Equal(MapIconType.None, type);

        // A new mark of the hidden kind is not shown where it was lent either.
        w.Manager.SetMapIcon(9, MapIconType.StartQuestPoint, quest, Quaternion.Identity);
        Assert.False(w.Mark(9).MapIconInstance!.Object.ActiveSelf);
        // Nothing is set during this second, so hidden marks must age like visible ones.
        w.World.Host.RunFor(1);
        Assert.DoesNotContain(w.Manager.MapMarks, m => m.Type == MapIconType.StartQuestPoint);

        // Drops the hides at once, however many are still counted.
        w.Manager.ResetHidedIcons();
        Refresh();
        w.World.Host.Step();
        Assert.True(w.Mark(7).MapIconInstance!.Object.ActiveSelf);
        Assert.True(w.Manager.GetPressedMark(under, out _, out _));
    }

    [Fact]
    public void A_kind_without_a_pack_a_pack_without_a_state_s_sprite_and_a_place_the_location_lacks_are_errors_naming_them()
    {
        // Adds a pack to the usual ones that has no sprite for the highlighted state, so its marks
        // work until one is highlighted.
        using var w = new MapWorld(m => m.mapSpritesPack = [.. m.mapSpritesPack, MapWorld.Pack(MapIconType.QuestTarget, false, 0, withHighlight: false)]);
        w.LoadLocation();
        w.Manager.MapCanvasInFocus(w.Canvas());
        // A kind without a pack fails in the call itself, whereas a missing state sprite shows up
        // only in a later frame and is logged, as below.
        var e = Assert.Throws<InvalidOperationException>(() => w.Manager.SetMapIcon(3, MapIconType.PoliceCar, Centre, Quaternion.Identity));
        Assert.Equal("Not found map sprite for type 'PoliceCar'.", e.Message);

        w.Manager.SetMapIcon(0, MapIconType.QuestTarget, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        w.Manager.SetHighlitedMarkID(0);
        w.World.Host.Step();
        Assert.True(w.World.Log.Contains(LogLevel.Error, "Can not found map sprite type 'QuestTarget' for state 'HighlightedIcon'"));

        // This helper was given no places, so asking for one must throw with the missing type in
        // the message.
        var places = new SceneObject("Places").AddComponent<MapPlacesHelper>();
        var error = Assert.Throws<InvalidOperationException>(() => places.GetMapPlacePoint(PlaceType.Hospital));
        Assert.Equal("Not found map place for type 'Hospital'.", error.Message);
    }

    [Fact]
    public void A_kind_without_a_pack_throws_at_every_call_and_leaves_no_mark_while_the_other_marks_move_and_circles_expire()
    {
        using var w = new MapWorld(m => m.mapSpritesPack = [.. m.mapSpritesPack, MapWorld.Pack(MapIconType.QuestTarget, false, 0, withHighlight: false)]);
        w.LoadLocation();
        w.Manager.MapCanvasInFocus(w.Canvas());
        var refresher = new SceneObject("Marks").AddComponent<MarkRefresher>();
        refresher.Map = w.Manager;
        refresher.Targets.Add((0, MapIconType.PlayerIcon, Centre));
        refresher.Targets.Add((1, MapIconType.RedDot, Centre + new Vector3(5, 0, 0)));
        // A pack without its highlighted sprite: the highlighted mark is left as it is, said once.
        refresher.Targets.Add((2, MapIconType.QuestTarget, Centre + new Vector3(0, 0, 5)));
        w.World.Host.Step();
        w.Manager.SetCenterTarget(0);
        w.Manager.SetHighlitedMarkID(2);
        // Three rounds with a frame between them: the error must come back on each call, not just
        // the first, and must not disturb the frames.
        for (int i = 0; i < 3; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => w.Manager.SetMapIcon(3, MapIconType.PoliceCar, Centre, Quaternion.Identity));
            Assert.Equal("Not found map sprite for type 'PoliceCar'.", e.Message);
            // None is refused here too, although a place of that kind is quietly passed over when
            // a location loads.
            Assert.Throws<InvalidOperationException>(() => w.Manager.SetMapIcon(4, MapIconType.None, Centre, Quaternion.Identity));
            w.World.Host.Step();
        }
        Assert.Equal([0, 1, 2], w.Manager.MapMarks.Select(m => m.ID).Order());
        // Counts the switched-on icons under the manager: a failed call must not leave an icon
        // lent out without a mark.
        Assert.Equal(3, w.Manager.Object.GetComponentsInChildren<MapIcon>().Count(i => i.Object.ActiveSelf));

        // After all those errors an update must still go through to the end, so a moved mark has
        // to follow and a new circle has to expire.
        var moved = Centre + new Vector3(-20, 0, 10);
        refresher.Targets[1] = (1, MapIconType.RedDot, moved);
        w.Manager.SetMapIconCircle(5, Centre, 20, Color.Blue);
        w.World.Host.Step(2);
        var at = w.Mark(1).MapIconInstance!.Transform.Position;
        Assert.True(MathF.Abs(at.X - moved.X) < 0.5f && MathF.Abs(at.Z - moved.Z) < 0.5f, $"the red dot's icon at {at}, its target at {moved}");
        Assert.Single(w.Manager.MapCircles);
        w.World.Host.RunFor(0.5);
        Assert.Empty(w.Manager.MapCircles);
        // Mark 2 stayed highlighted for the whole test, yet its missing sprite is logged once and
        // not every frame.
        Assert.Equal(["Can not found map sprite type 'QuestTarget' for state 'HighlightedIcon'"], w.World.Log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Marks_beyond_what_the_icon_pool_lends_wait_for_an_icon_with_one_warning_and_get_one_once_others_expire()
    {
        using var w = new MapWorld();
        w.LoadLocation();
        w.Manager.MapCanvasInFocus(w.Canvas());
        void Refresh(int from, int count)
        {
            // Uses consecutive ids, so a later call can renew one part of the marks and let the
            // rest run out.
            for (int i = from; i < from + count; i++) w.Manager.SetMapIcon(i, MapIconType.RedDot, Centre, Quaternion.Identity);
        }
        w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
        w.Manager.SetCenterTarget(0);
        for (int frame = 0; frame < 5; frame++)
        {
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            Refresh(1, 104);
            w.World.Host.Step();
        }
        // The player and 104 dots. All are kept as marks, but only as many as the pool's maximum
        // have an icon; the others exist with none.
        Assert.Equal(105, w.Manager.MapMarks.Count);
        Assert.Equal(Game.Core.Pooling.PoolManager.MaximumCount, w.Manager.MapMarks.Count(m => m.MapIconInstance is not null));
        // Marks went without an icon in each of the five frames, but the warning must not repeat.
        Assert.Single(w.World.Log.Warnings, e => e.Message.StartsWith("Map: 100 icons of 'Map Icon'", StringComparison.Ordinal));

        // The first fifty go unrefreshed; the marks still waiting take their icons.
        for (int frame = 0; frame < 40; frame++)
        {
            w.Manager.SetMapIcon(0, MapIconType.PlayerIcon, Centre, Quaternion.Identity);
            // Renews ids 51 to 104. Ids 1 to 50 expire during the forty frames and give their
            // icons back.
            Refresh(51, 54);
            w.World.Host.Step();
        }
        // The 54 renewed dots and the player.
        Assert.Equal(55, w.Manager.MapMarks.Count);
        Assert.All(w.Manager.MapMarks, m => Assert.NotNull(m.MapIconInstance));
    }
}
