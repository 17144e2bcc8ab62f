using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiRectTests
{
    // Anchors, pivot, anchored position and size delta under a 400x200 parent placed at (100, 50) of a 1280x720 reference
    // canvas; expected: the child's screen box in reference units (scaled by the canvas on larger screens).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // centred point anchors: size is the size delta, pivot at the anchor
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new(280, 140, 40, 20) },
        // top-left anchor, top-left pivot, offset right and down
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(40, 20), new(110, 55, 40, 20) },
        // bottom-right anchor with bottom-right pivot: grows up and left from the corner
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(40, 20), new(450, 220, 40, 20) },
        // stretched over the parent with 10 units of inset on every side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(110, 60, 380, 180) },
        // stretched across the top: full width, 30 high, pivot on the top edge
        { Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 30), new(100, 50, 400, 30) },
        // anchored to the right half, pivot on the left edge
        { new(0.5f, 0), new(1, 1), new(0, 0.5f), new(5, 0), new(-10, 0), new(305, 50, 190, 200) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchor_and_pivot_layout_holds_at_both_screen_sizes(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, RectF expected)
    {
        foreach (var (w, h, scale) in new[] { (1280, 720, 1f), (1920, 1080, 1.5f) })
        {
            using var kit = new UiTestKit(w, h);
            var parent = kit.Box(kit.Root, "Parent", new Vector2(100, 50), new Vector2(400, 200));
            var child = kit.Box(parent.Object, "Child", default, default).Rect;
            child.AnchorMin = anchorMin;
            child.AnchorMax = anchorMax;
            child.Pivot = pivot;
            child.AnchoredPosition = position;
            child.SizeDelta = sizeDelta;

            Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);
            AssertRect(new RectF(expected.X * scale, expected.Y * scale, expected.Width * scale, expected.Height * scale), child.GetScreenBounds());
            Assert.Equal(expected.Size, child.Size);
        }
    }

    [Fact]
    public void Resizing_the_window_refits_the_canvas_and_keeps_the_reference_area_visible()
    {
        using var kit = new UiTestKit();
        var corner = kit.Box(kit.Root, "Corner", Vector2.Zero, new Vector2(100, 100), UiAlignment.BottomRight).Rect;
        AssertRect(new RectF(1180, 620, 100, 100), corner.GetScreenBounds());
        corner.HasChanged = false;

        // A 4:3 window: the reference width decides, the canvas grows taller.
        kit.Host.Runtime.Display.ReportSize(1024, 768);
        Assert.Equal(0.8f, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 960), kit.Canvas.Rect.Size);
        AssertRect(new RectF(1024 - 80, 768 - 80, 80, 80), corner.GetScreenBounds());
        Assert.True(corner.HasChanged);
    }

    [Fact]
    public void Rotation_scale_and_screen_conversions_agree()
    {
        using var kit = new UiTestKit();
        var r = kit.Box(kit.Root, "Spun", new Vector2(300, 200), new Vector2(100, 50)).Rect;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Rotation = 90;
        r.Scale = new Vector2(2, 2);

        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        // Centre stays at the pivot; a quarter turn clockwise (Y down) lays the 200x100 scaled box on its side.
        var center = (c[0] + c[2]) / 2;
        Assert.Equal(300, center.X, 3);
        Assert.Equal(200, center.Y, 3);
        AssertRect(new RectF(250, 100, 100, 200), r.GetScreenBounds());
        Assert.Equal(new Vector2(350, 100), Round(c[0]));

        Assert.True(r.ScreenToLocal(new Vector2(300, 240), out var local));
        Assert.Equal(new Vector2(20, 0), Round(local));
        Assert.Equal(new Vector2(300, 240), Round(r.LocalToScreenPoint(local)));
        Assert.True(r.ContainsScreenPoint(new Vector2(340, 290)));
        Assert.False(r.ContainsScreenPoint(new Vector2(360, 200)));
    }

    [Fact]
    public void Reparenting_keeps_anchored_values_not_the_place_on_screen()
    {
        using var kit = new UiTestKit();
        var a = kit.Box(kit.Root, "A", new Vector2(100, 100), new Vector2(200, 200));
        var b = kit.Box(kit.Root, "B", new Vector2(600, 300), new Vector2(200, 200));
        var child = kit.Box(a.Object, "Child", new Vector2(10, 10), new Vector2(20, 20)).Rect;
        Assert.Equal(new Vector2(110, 110), child.GetScreenBounds().Min);

        child.HasChanged = false;
        child.Transform.SetParent(b.Transform); // keepWorld applies to the 3D transform only
        Assert.Equal(new Vector2(610, 310), child.GetScreenBounds().Min);
        Assert.True(child.HasChanged);
        Assert.True(child.Object.IsUiRect());
        Assert.False(new Overcity.Engine.Objects.SceneObject("plain").IsUiRect());
    }

    [Fact]
    public void Pivot_screen_position_places_a_mark_over_a_world_point()
    {
        using var kit = new UiTestKit(1920, 1080);
        var camObject = new Overcity.Engine.Objects.SceneObject("Camera");
        var camera = camObject.AddComponent<Overcity.Engine.Rendering.Camera>();
        kit.Host.Step();
        var mark = kit.Box(kit.Root, "Mark", Vector2.Zero, new Vector2(30, 30)).Rect;
        mark.Pivot = new Vector2(0.5f, 1f);

        var screen = kit.Ui.WorldToScreenPoint(camera, new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(960, 540, 10), screen);
        mark.SetPivotScreenPosition(new Vector2(screen.X, screen.Y));
        Assert.Equal(new Vector2(960, 540), Round(mark.LocalToScreenPoint(Vector2.Zero)));
        Assert.Equal(new Vector3(960, 1080, 3), kit.Ui.ViewportToScreenPoint(new Vector3(0.5f, 1, 3)));
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
