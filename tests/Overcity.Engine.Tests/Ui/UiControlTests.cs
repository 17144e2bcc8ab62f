/*
 * Checks the ready-made controls and the render lists built from canvases. The control tests drive
 * a dropdown, toggles and a slider by pointer or property and read the state back. The rendering
 * tests place boxes at known spots, call BuildRenderList and compare vertices and batches with
 * figures worked out by hand. Each test makes its own UiTestKit and disposes it, so no state
 * passes between tests. Within a test the order matters: some results are read straight after a
 * pointer call, others only after a further Host.Step.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiControlTests
{
    [Fact]
    public void Dropdown_opens_over_a_blocker_picks_an_option_and_closes()
    {
        using var kit = new UiTestKit();
        var dropdown = UiFactory.Dropdown(kit.Root, "Quality", ["Low", "Medium", "High"]);
        // The caption covers y 100 to 148, so the press at (150, 120) lands on it and any row
        // below must have y over 148.
        dropdown.Rect.Place(UiAlignment.TopLeft, new Vector2(100, 100), new Vector2(260, 48));
        var changes = new List<int>();
        // Records each notification, so comparing with [2] later also catches a second event for a
        // single choice.
        dropdown.OnValueChanged.AddListener(changes.Add);
        kit.Host.Step();
        Assert.Equal("Low", dropdown.CaptionText!.Text);

        kit.Pointer(0, new Vector2(150, 120), true);
        kit.Pointer(0, new Vector2(150, 120), false);
        Assert.True(dropdown.IsExpanded);
        var blocker = kit.Root.FindChild(UiDropdown.BlockerName);
        Assert.NotNull(blocker);
        // The blocker spans the whole 1280x720 canvas, so a tap beside the list meets it before
        // anything underneath.
        Assert.Equal(new Vector2(1280, 720), blocker!.AsUiRect()!.GetScreenBounds().Size);
        // The rows need a step to be laid out before a screen position is read from one.
        kit.Host.Step();

        // Rows follow under the caption: the third one is "High".
        var high = dropdown.List!.GetComponentsInChildren<UiToggle>().Single(t => t.Object.Name.EndsWith("High"));
        // Local zero is the row's pivot. Asking the row for the point keeps the tap independent of
        // row height and list offset.
        var at = high.Rect.LocalToScreenPoint(Vector2.Zero);
        Assert.True(at.Y > 148);
        kit.Pointer(0, at, true);
        kit.Pointer(0, at, false);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], changes);
        Assert.Equal("High", dropdown.CaptionText.Text);
        // Value, event and caption are checked before this step; the closed list and the vanished
        // blocker only after it.
        kit.Host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Null(kit.Root.FindChild(UiDropdown.BlockerName));

        // Tapping anywhere else closes the list without a change.
        dropdown.Show();
        kit.Host.Step();
        kit.Pointer(0, new Vector2(900, 600), true);
        kit.Pointer(0, new Vector2(900, 600), false);
        kit.Host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var kit = new UiTestKit();
        var group = kit.Root.AddComponent<UiToggleGroup>();
        var a = UiFactory.Toggle(kit.Root, "A", "A", isOn: true);
        var b = UiFactory.Toggle(kit.Root, "B", "B");
        // One toggle is on and the other off when they join, so the group starts out already
        // obeying its rule.
        a.Group = group;
        b.Group = group;
        // Moves b to y 100 to 140, so the tap at (20, 120) hits b.
        b.Rect.Place(UiAlignment.TopLeft, new Vector2(0, 100), new Vector2(200, 40));
        kit.Pointer(0, new Vector2(20, 120), true);
        kit.Pointer(0, new Vector2(20, 120), false);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Being switched off by the group must also hide the mark, not just change the value.
        Assert.False(a.Graphic!.Enabled);
        b.IsOn = false; // the last one on cannot be switched off
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Ui_copied_from_a_template_is_wired_to_its_own_parts()
    {
        using var kit = new UiTestKit();
        // The callback builds the content once under the template's root. References made there,
        // such as the slider's to its fill, must point into the copy after Instantiate.
        var template = Template.Create("Row", root =>
        {
            root.AddComponent<UiRect>().SizeDelta = new Vector2(300, 40);
            UiFactory.Slider(root, "Volume", 0, 10).WholeNumbers = true;
        });
        var copy = kit.Host.Runtime.Instantiate(template, kit.Root.Transform);
        var slider = copy.GetComponentInChildren<UiSlider>()!;
        // A reference still aimed at the template would fail here; moving the copy's slider would
        // then resize the template's fill.
        Assert.True(slider.FillRect!.Object.IsDescendantOf(copy));
        // WholeNumbers rounds 6.4 to 6, and on the range 0 to 10 the fill then ends at 6 / 10 =
        // 0.6 of its parent.
        slider.Value = 6.4f;
        Assert.Equal(6, slider.Value);
        Assert.Equal(0.6f, slider.FillRect.AnchorMax.X, 3);
        // Using a copy must leave the template as built, or later copies would start with this
        // one's value and listeners.
        Assert.Equal(0, template.Root.GetComponentInChildren<UiSlider>()!.Value);
        Assert.Equal(0, template.Root.GetComponentInChildren<UiSlider>()!.OnValueChanged.ListenerCount);
    }

    /// <summary>
    /// Adds up the drawn triangles and expects that share of 40000 square units. Horizontal 0.3
    /// gives 12000; radial 0.125 gives 5000, the triangle from the centre to the top middle and a
    /// corner, 100 * 100 / 2.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0.3f)]
    [InlineData(UiFillMethod.Vertical, 0.75f)]
    [InlineData(UiFillMethod.Radial360, 0.25f)]
    [InlineData(UiFillMethod.Radial360, 0.125f)]
    [InlineData(UiFillMethod.Radial360, 0.75f)]
    [InlineData(UiFillMethod.Radial360, 1f)]
    public void Filled_images_cover_their_fill_amount_of_the_rectangle(UiFillMethod method, float amount)
    {
        using var kit = new UiTestKit();
        var image = kit.Box(kit.Root, "Bar", new Vector2(100, 100), new Vector2(200, 200));
        image.Type = UiImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = method == UiFillMethod.Radial360 ? UiFillOrigin.Top : UiFillOrigin.Left;
        image.FillAmount = amount;
        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);

        float area = 0;
        var v = list.Vertices;
        // Vertices form a plain triangle list, three for each triangle, hence the step of 3.
        for (int i = 0; i < v.Length; i += 3)
        {
            var a = v[i + 1].Position - v[i].Position;
            var b = v[i + 2].Position - v[i].Position;
            // Half the cross product of two edges is the triangle's area; Abs makes the winding
            // irrelevant. Overlapping triangles count twice, so they would show up as too much
            // area.
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        // On a square, a radial sweep's area is proportional to its angle at every eighth of a turn.
        Assert.Equal(200 * 200 * amount, area, 0.5f);
    }

    /// <summary>
    /// Two borders of 22 need 44 units. When a side is shorter, one factor shrinks the corner on
    /// both axes: 28 / 44 turns 22 into 14, and 30 / 44 turns it into 15.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 22)] // borders fit: corners at the sprite's size
    [InlineData(200, 28, 14)]  // a thin bar: the borders shrink to half its height on both axes, so its ends stay round
    [InlineData(30, 100, 15)]
    public void Sliced_images_keep_square_corners_when_the_borders_do_not_fit(float width, float height, float corner)
    {
        using var kit = new UiTestKit();
        var texture = Texture.FromPixels("atlas", 64, 64, new Color[64 * 64]);
        var image = kit.Box(kit.Root, "Panel", new Vector2(100, 100), new Vector2(width, height));
        image.Sprite = new Sprite("rounded", texture, 0, 0, 64, 64) { Border = new Vector4(22) };
        image.Type = UiImageType.Sliced;
        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);

        // Quads of two triangles (empty middles left out); the first is the top-left corner, the last the bottom-right.
        var v = list.Vertices;
        // Vertex 2 lies diagonally opposite vertex 0, so their difference is the quad's size. With
        // six vertices to a quad, v[^4] is that same far corner in the last one.
        Assert.Equal(new Vector2(corner), v[2].Position - v[0].Position);
        Assert.Equal(new Vector2(100 + width, 100 + height), v[^4].Position);
    }

    /// <summary>
    /// Creation order is drawing order here and decides the batches: two plain boxes, the sprite,
    /// the mask's own box, its clipped child, then the label.
    /// </summary>
    [Fact]
    public void Render_list_batches_by_texture_and_clip_and_reaches_no_more_than_it_draws()
    {
        using var kit = new UiTestKit();
        var texture = Texture.FromPixels("atlas", 2, 2, [Color.White, Color.White, Color.White, Color.White]);
        var sprite = new Sprite("dot", texture, 0, 0, 1, 1);
        kit.Box(kit.Root, "Plain1", Vector2.Zero, new Vector2(10, 10));
        kit.Box(kit.Root, "Plain2", new Vector2(20, 0), new Vector2(10, 10));
        kit.Box(kit.Root, "Sprite", new Vector2(40, 0), new Vector2(10, 10)).Sprite = sprite;
        var masked = kit.Box(kit.Root, "Masked", new Vector2(60, 0), new Vector2(100, 100));
        masked.Object.AddComponent<UiMask>();
        kit.Box(masked.Object, "Inside", Vector2.Zero, new Vector2(10, 10));
        var hidden = kit.Box(kit.Root, "Hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.Color = Color.Clear;
        UiFactory.Text(kit.Root, "Label", "Hi").Rect.Place(UiAlignment.TopLeft, new Vector2(0, 200), new Vector2(100, 40));

        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);
        var batches = list.Batches.ToArray();
        // Plain quads in a row share a batch; a texture or a clip starts a new one; a transparent image draws nothing.
        Assert.Equal([UiBatchKind.Triangles, UiBatchKind.Triangles, UiBatchKind.Triangles, UiBatchKind.Triangles, UiBatchKind.Glyphs], batches.Select(b => b.Kind));
        // Two quads of six vertices. For the glyph batch below, Count is the number of glyphs
        // instead: two for "Hi".
        Assert.Equal(12, batches[0].Count);
        Assert.Same(texture, batches[1].Texture);
        // A mask clips what is below it in the tree, not its own box, so the box and its child
        // cannot share a batch.
        Assert.False(batches[2].HasClip);
        Assert.True(batches[3].HasClip);
        Assert.Equal(new RectF(60, 0, 100, 100), batches[3].Clip);
        Assert.Equal(2, batches[4].Count);
        Assert.Equal(24, batches[4].PixelSize);
    }

    [Fact]
    public void Camera_canvases_are_listed_for_their_camera_and_overlays_for_the_screen()
    {
        using var kit = new UiTestKit();
        var cameraObject = new SceneObject("UI Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var other = new SceneObject("Game Camera").AddComponent<Camera>();
        var world = UiFactory.Canvas("Menu");
        world.RenderMode = UiRenderMode.CameraSpace;
        world.Camera = camera;
        world.PlaneDistance = 40;
        kit.Box(world.Object, "Panel", Vector2.Zero, new Vector2(100, 100));
        kit.Box(kit.Root, "Hud", new Vector2(200, 0), new Vector2(50, 50));
        var list = new UiRenderList();

        // With no camera given, only the overlay is listed: six vertices for the Hud, starting at
        // (200, 0).
        kit.Ui.BuildRenderList(list);
        Assert.Equal(6, list.Vertices.Length);
        Assert.Equal(new Vector2(200, 0), list.Vertices[0].Position);
        Assert.Equal(0, list.Batches[0].PlaneDistance);

        // The list is reused on purpose: a build replaces the old contents, otherwise 12 vertices
        // would be counted here.
        kit.Ui.BuildRenderList(list, camera);
        Assert.Equal(6, list.Vertices.Length);
        Assert.Equal(Vector2.Zero, list.Vertices[0].Position);
        Assert.Equal(40, list.Batches[0].PlaneDistance);
        Assert.True(kit.Ui.HasCanvasesOn(camera));

        kit.Ui.BuildRenderList(list, other);
        Assert.True(list.Batches.IsEmpty);
        Assert.False(kit.Ui.HasCanvasesOn(other));

        // The Hud starts at x 200, so only the Panel can be hit here: a camera canvas shown on the
        // screen does take pointers.
        Assert.NotNull(kit.Ui.Raycast(new Vector2(50, 50)));

        // Drawn into a texture, the canvas covers the texture and the screen's pointers pass it by.
        camera.TargetTexture = new RenderTexture("preview", 640, 360);
        // The scale is 640 / 1280 = 0.5, so the canvas still measures 1280x720 in its own units.
        Assert.Equal(new Vector2(640, 360) / world.ScaleFactor, world.Rect.Size);
        Assert.Equal(0.5f, world.ScaleFactor, 4);
        // At half scale the Panel covers 0 to 50, so (25, 25) would hit it if the canvas still
        // listened to the screen.
        Assert.Null(kit.Ui.Raycast(new Vector2(25, 25)));

        // Without its camera the canvas is an overlay again.
        cameraObject.Destroy();
        // After the destroyed camera's step, the overlay list holds both the Panel and the Hud, 6
        // + 6 vertices.
        kit.Host.Step();
        kit.Ui.BuildRenderList(list);
        Assert.Equal(12, list.Vertices.Length);
    }
}
