/*
 * Checks the layout components by the screen rectangles and sizes they give after a step. Each
 * test builds a container on its own UiTestKit, sets the layout's properties, calls Host.Step and
 * compares with sums worked out by hand. Changing a property or size afterwards needs another Step
 * before results are read. The expected numbers count canvas units as pixels, which holds while
 * the canvas scale is 1.
 */
using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Makes one box per size, all at the parent's origin, so any other position found later comes
    /// from the layout. The returned order is the child order.
    /// </summary>
    private static List<UiRect> Children(UiTestKit kit, Overcity.Engine.Objects.SceneObject parent, params Vector2[] sizes)
    {
        var list = new List<UiRect>();
        for (int i = 0; i < sizes.Length; i++) list.Add(kit.Box(parent, $"C{i}", Vector2.Zero, sizes[i]).Rect);
        return list;
    }

    [Fact]
    public void Vertical_layout_stacks_children_with_padding_spacing_and_expands_them_across()
    {
        using var kit = new UiTestKit();
        var panel = kit.Box(kit.Root, "Panel", new Vector2(100, 100), new Vector2(300, 500));
        var layout = panel.Object.AddComponent<UiVerticalLayout>();
        // The first child starts at 100 + 10 and 100 + 20, and the width left is 300 - 10 - 10 =
        // 280.
        layout.Padding = new UiPadding(10, 20, 10, 20);
        layout.Spacing = 5;
        layout.ControlChildWidth = true;
        layout.ForceExpandWidth = true;
        var kids = Children(kit, panel.Object, new(50, 40), new(80, 60), new(10, 30));
        kids[1].Object.SetActive(false); // inactive children take no room
        kit.Host.Step();

        Assert.Equal(new RectF(110, 120, 280, 40), kids[0].GetScreenBounds());
        // The inactive child adds neither height nor spacing: 120 + 40 + 5 = 165. Heights stay the
        // children's own, since only the width is controlled.
        Assert.Equal(new RectF(110, 165, 280, 30), kids[2].GetScreenBounds());
        Assert.Equal(20 + 40 + 5 + 30 + 20, layout.PreferredHeight);
    }

    [Fact]
    public void Horizontal_layout_shares_spare_room_by_flexibility_and_aligns_the_rest()
    {
        using var kit = new UiTestKit();
        var bar = kit.Box(kit.Root, "Bar", Vector2.Zero, new Vector2(600, 100));
        var layout = bar.Object.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 10;
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildAlignment = UiAlignment.Center;
        // Zero sizes make sure that widths and heights come from the layout elements and not from
        // the boxes.
        var kids = Children(kit, bar.Object, new(0, 0), new(0, 0), new(0, 0));
        foreach (var k in kids)
        {
            var le = k.Object.AddComponent<UiLayoutElement>();
            le.MinWidth = 50;
            le.PreferredWidth = 100;
            le.PreferredHeight = 40;
        }
        kit.Host.Step();
        // No flexible child: the row of preferred sizes (320) is centred, each child 40 high in the middle.
        Assert.Equal(new RectF(140, 30, 100, 40), kids[0].GetScreenBounds());
        Assert.Equal(new RectF(360, 30, 100, 40), kids[2].GetScreenBounds());

        kids[1].Object.GetComponent<UiLayoutElement>()!.FlexibleWidth = 1;
        kit.Host.Step();
        // The flexible child takes all 280 units of spare room.
        Assert.Equal(new RectF(0, 30, 100, 40), kids[0].GetScreenBounds());
        // 600 - 320 = 280 goes to the middle child, 100 + 280 = 380. With no room left over,
        // centring no longer shifts the row.
        Assert.Equal(new RectF(110, 30, 380, 40), kids[1].GetScreenBounds());

        // Squeezed below the preferred total: sizes fall back towards the minimums together.
        bar.Rect.SizeDelta = new Vector2(245, 100);
        kit.Host.Step();
        // Without the gaps 225 units remain, halfway between the minimum total of 150 and the
        // preferred 300, so each child gets 50 + 0.5 * 50 = 75.
        Assert.Equal(75, kids[0].Size.X, 3);
    }

    [Fact]
    public void Grid_fills_rows_and_a_size_fitter_wraps_the_grid()
    {
        using var kit = new UiTestKit();
        var grid = kit.Box(kit.Root, "Grid", Vector2.Zero, new Vector2(330, 10));
        var layout = grid.Object.AddComponent<UiGridLayout>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        var fitter = grid.Object.AddComponent<UiContentSizeFitter>();
        fitter.VerticalFit = UiFitMode.PreferredSize;
        var kids = Children(kit, grid.Object, new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        kit.Host.Step();

        // 330 wide fits three columns: seven cells make three rows.
        Assert.Equal(new RectF(0, 0, 100, 50), kids[0].GetScreenBounds());
        Assert.Equal(new RectF(220, 0, 100, 50), kids[2].GetScreenBounds());
        // The seventh cell opens the third row, at 2 * (50 + 5) = 110. A fourth column would have
        // needed 430 units.
        Assert.Equal(new RectF(0, 110, 100, 50), kids[6].GetScreenBounds());
        Assert.Equal(3 * 50 + 2 * 5, grid.Rect.Size.Y);

        layout.Constraint = UiGridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        fitter.HorizontalFit = UiFitMode.PreferredSize;
        kit.Host.Step();
        // With the column count fixed, the width can be fitted too: 2 * 100 + 10 = 210. Seven
        // cells now need four rows, 215 high.
        Assert.Equal(new Vector2(210, 4 * 50 + 3 * 5), grid.Rect.Size);
        Assert.Equal(new RectF(0, 165, 100, 50), kids[6].GetScreenBounds());
    }

    [Fact]
    public void Size_fitter_grows_a_wrapped_text_box_with_its_lines()
    {
        using var kit = new UiTestKit();
        var text = UiFactory.Text(kit.Root, "Text", "one two three four five six seven eight nine ten");
        // The width of 160 stays fixed and forces wrapping; the height of 10 is too small on
        // purpose, so the fitter has to grow it.
        text.Rect.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(160, 10));
        text.FontSize = 20;
        text.Object.AddComponent<UiContentSizeFitter>().VerticalFit = UiFitMode.PreferredSize;
        kit.Host.Step();
        Assert.True(text.Layout.Lines.Count > 1);
        Assert.Equal(text.Layout.Size.Y, text.Rect.Size.Y, 2);
        // Lines cut off at the old height would show here, even if the box had grown.
        Assert.Equal(0, text.Layout.TruncatedLines);
    }
}
