/*
 * Builds the world that map tests run in, on top of a SceneLoadingWorld. The constructor adds the
 * pool, the input manager and the map manager, gives the manager its templates and sprite packs,
 * lets the test change them through configure, then starts the world. LoadLocation and
 * UnloadLocation ask the scene service for a change and run the host until it has happened, so a
 * caller can assert straight afterwards. MarkRefresher is a component that sends marks to the map
 * from the fixed step.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Tests.World;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Presentation.Map;

/// <summary>
/// The scene-loading world with a map manager among its run-long services (a 256 x 256 render texture, sprite packs
/// for the player, red dots and quest starts, flat icons), the pool and the input channels it needs, and locations
/// loaded through the scene-loading service. Frames of 0.02 s: one fixed step each.
/// </summary>
internal sealed class MapWorld : IDisposable
{
    /// <summary>
    /// The four sprites take neighbouring cells of this 4 x 4 texture (x = 0 to 3), so a test can
    /// tell them apart. They are static and shared by all worlds of the test run, so a test must
    /// not change them.
    /// </summary>
    public static readonly Texture Atlas = Texture.FromPixels("map-test", 4, 4, new Color[16]);
    public static readonly Sprite IconSprite = new("icon", Atlas, 0, 0, 1, 1), ArrowSprite = new("arrow", Atlas, 1, 0, 1, 1),
        HighlightSprite = new("highlight", Atlas, 2, 0, 1, 1), CircleSprite = new("circle", Atlas, 3, 0, 1, 1);
    /// <summary>
    /// The centre is off the origin and the two sizes differ, so a dropped offset or swapped axes
    /// would change the numbers a test sees.
    /// </summary>
    public static readonly MapTexture FlatMap = new() { Texture = Atlas, CenterPosition = new Vector3(100, 0, -50), Size = new Vector2(1000, 800) };

    /// <summary>
    /// The configure callback runs after the defaults below are set, so whatever it assigns to the
    /// manager wins.
    /// </summary>
    public MapWorld(Action<MapManager>? configure = null)
    {
        World = new SceneLoadingWorld(frameDelta: 0.02f, addServices: services =>
        {
            services.AddComponent<PoolManager>();
            services.AddComponent<InputManager>();
            Manager = services.AddComponent<MapManager>();
            Manager.renderTexture = new RenderTexture("Map", 256, 256);
            Manager.mapCameraPrefab = Template.Create("Map Camera", o => o.AddComponent<Camera>().Clear = CameraClear.SolidColor);
            Manager.mapIconPrefab = IconTemplate("Map Icon");
            Manager.mapCircleIconPrefab = IconTemplate("Map Circle");
            Manager.circleSprite = CircleSprite;
            // Only the player's icon turns, and only red dots and quest starts ask for an arrow
            // when off screen. PlayerHome still carries an arrow sprite, because Pack adds one
            // whatever the flag says.
            Manager.mapSpritesPack =
            [
                Pack(MapIconType.PlayerIcon, arrows: false, order: 0.3f, canRotate: true),
                Pack(MapIconType.RedDot, arrows: true, order: 0.1f),
                Pack(MapIconType.StartQuestPoint, arrows: true, order: 0.2f),
                Pack(MapIconType.PlayerHome, arrows: false, order: 0.2f),
            ];
            configure?.Invoke(Manager);
        });
        World.LocationForMissions = null;
        World.Start();
    }

    public SceneLoadingWorld World { get; }
    /// <summary>
    /// Assigned inside the addServices callback, hence the null-forgiving start value.
    /// </summary>
    public MapManager Manager { get; private set; } = null!;
    public Runtime Runtime => World.Runtime;
    /// <summary>
    /// Looked up through the static context at each call, so it follows the current context and is
    /// not tied to this instance.
    /// </summary>
    public IInputManager Input => GlobalContext.Instance.GetBean<IInputManager>();

    /// <summary>
    /// The renderer sits on a child, so the icon's root and its picture have separate transforms.
    /// The two states differ in the 90 on x and in the last flag.
    /// </summary>
    public static Template IconTemplate(string name) => Template.Create(name, root =>
    {
        var icon = root.AddComponent<MapIcon>();
        var sprite = root.AddChild("Sprite");
        icon.SpriteRenderer = sprite.AddComponent<SpriteRenderer>();
        icon.SpriteRenderer.Billboard = false;
        icon.parametrs =
        [
            new IconStateParametrs(MapIconState.Flat, Vector3.Zero, new Vector3(90, 0, 0), false),
            new IconStateParametrs(MapIconState.LookOnCamera, Vector3.Zero, Vector3.Zero, true),
        ];
    });

    /// <summary>
    /// The canRotate argument governs the icon only; the arrow can always rotate. With
    /// withHighlight false the pack holds two sprites instead of three.
    /// </summary>
    public static MapSpritePack Pack(MapIconType type, bool arrows, float order, bool canRotate = false, bool withHighlight = true) => new()
    {
        Type = type,
        ArrowWhenOffscreen = arrows,
        OrderValue = order,
        Sprites =
        [
            new MapSprite { State = MapManager.SpriteState.Icon, Sprite = IconSprite, CanRotate = canRotate },
            new MapSprite { State = MapManager.SpriteState.Arrow, Sprite = ArrowSprite, CanRotate = true },
            .. withHighlight ? [new MapSprite { State = MapManager.SpriteState.HighlightedIcon, Sprite = HighlightSprite }] : Array.Empty<MapSprite>(),
        ],
    };

    /// <summary>A map canvas that is not wired: the manager only reads its settings.</summary>
    public MapCanvas Canvas(float range = 100, bool arrows = true, bool scroll = false, bool zoom = false,
        MapCameraState camera = MapCameraState.Ortho, bool rotate = false)
    {
        var o = new SceneObject("Canvas");
        // Both tuples must keep the same order: several neighbours are bools, so a swap would
        // still compile.
        var canvas = o.AddComponent<MapCanvas>();
        (canvas.mapRange, canvas.drawArrowsWhenOffscreen, canvas.canScroll, canvas.canZoom, canvas.preferedCameraState, canvas.rotateMap) =
            (range, arrows, scroll, zoom, camera, rotate);
        return canvas;
    }

    /// <summary>
    /// Registers a location by that name (a flat map of <see cref="FlatMap"/> unless <paramref name="meshMap"/> is
    /// given; empty unless <paramref name="build"/> fills it) and loads it through the scene-loading service.
    /// </summary>
    public Scene LoadLocation(string name = "Town", Template? meshMap = null, Action<SceneBuilder>? build = null)
    {
        // A name is registered once. Loading "Town" a second time reuses the first registration
        // and ignores the new meshMap and build arguments.
        if (!Runtime.Scenes.Registry.Contains(name))
        {
            // The database entry holds the map data and the registry entry the scene's content;
            // they are tied by the name alone. FlatMap is set even when a mesh map is given.
            World.Database.Scenes.Add(new SceneContainer { SceneName = name, SceneType = SceneType.Location, MapTexture = FlatMap, MeshMapPrefab = meshMap });
            Runtime.Scenes.Registry.Add(new SceneDefinition(name, "Scenes/" + name, build ?? (_ => { })));
        }
        World.Scenes.LoadScene(name, LoadSceneMode.Additive, activateAfterLoad: true);
        Assert.True(World.Host.RunUntil(() => Runtime.Scenes.Find(name) is { IsLoaded: true }, 50), $"{name} did not load");
        // One more frame runs once the scene counts as loaded, so the caller sees the state a
        // frame after the load.
        World.Host.Step();
        return Runtime.Scenes.Find(name)!;
    }

    /// <summary>
    /// The registration stays, so the location can be loaded again under the same name.
    /// </summary>
    public void UnloadLocation(string name = "Town")
    {
        World.Scenes.UnloadScene(name);
        Assert.True(World.Host.RunUntil(() => Runtime.Scenes.Find(name) is null, 50), $"{name} did not unload");
    }

    /// <summary>
    /// Single throws when no mark or more than one has this id, so each use also checks that the id
    /// is unique.
    /// </summary>
    public MapMark Mark(int id) => Manager.MapMarks.Single(m => m.ID == id);

    public void Dispose() => World.Dispose();
}

/// <summary>Refreshes marks every fixed step, at the positions of its targets, as the game's mark owners do.</summary>
internal sealed class MarkRefresher : Component
{
    public readonly List<(int Id, MapIconType Type, Vector3 Position)> Targets = [];
    /// <summary>
    /// Must be set before the first fixed step that finds a target; with an empty list it is not
    /// touched.
    /// </summary>
    public IMapManager Map = null!;

    protected override void OnFixedStep()
    {
        foreach (var (id, type, position) in Targets) Map.SetMapIcon(id, type, position, Quaternion.Identity);
    }
}
