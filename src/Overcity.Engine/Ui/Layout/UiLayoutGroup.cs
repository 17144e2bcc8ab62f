/*
 * Arranges child rectangles in rows, columns or grids and reports the room they need, so that
 * enclosing groups and size fitters can build on it. The base class gathers the children during
 * the horizontal calculation; the subclasses then store totals per axis in Calculate, and Place
 * turns the group's actual size into child positions. An axis must be calculated before it is set,
 * and the horizontal axis settled before the vertical one is calculated, because a flexible grid
 * gets its row count from its width. Linear layouts treat each axis as main or cross, while the
 * grid places both in the vertical set step.
 */
using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
    public readonly float OnAxis(UiAxis axis) => axis == UiAxis.Horizontal ? Left + Right : Top + Bottom;
    public readonly float Start(UiAxis axis) => axis == UiAxis.Horizontal ? Left : Top;
}

/// <summary>
/// Places the active children of its object (those with a rectangle, not ignoring layout) and offers the totals
/// as its own layout sizes, so groups nest and size fitters can wrap them. Children it places are anchored at the
/// group's top-left corner.
/// </summary>
public abstract class UiLayoutGroup : Component, IUiLayoutElement, IUiLayoutController
{
    /// <summary>
    /// Remembered from activation, so that deactivation unregisters from the same system it
    /// registered with.
    /// </summary>
    [Assets.NotCopied] private UiSystem? system;
    [Assets.NotCopied] private List<UiRect>? children;
    /// <summary>
    /// X holds the horizontal total and Y the vertical one. Padding is included in the minimum and
    /// preferred totals but not in the flexible one, and the values stay until the next calculation
    /// of that axis.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    public UiPadding Padding { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.TopLeft;

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    /// <summary>
    /// Below the default priority 1 of UiLayoutElement, so an authored size on the same object wins
    /// over the calculated total.
    /// </summary>
    public int LayoutPriority => 0;

    protected UiRect Rect => Object.GetOrAddUiRect();

    /// <summary>The children laid out, gathered at each calculation.</summary>
    protected List<UiRect> Children => children ??= [];

    public void CalculateLayout(UiAxis axis)
    {
        // The vertical calculation reuses this list, so a child added or activated between the two
        // axes waits for the next horizontal calculation.
        if (axis == UiAxis.Horizontal) GatherChildren();
        Calculate(axis);
    }

    public void SetLayout(UiAxis axis) => Place(axis);

    protected abstract void Calculate(UiAxis axis);
    protected abstract void Place(UiAxis axis);

    protected void SetTotals(UiAxis axis, float min, float preferred, float flexible)
    {
        totalMin = With(totalMin, axis, min);
        // Keeps preferred at or above minimum even if a subclass passes less, as an empty flexible
        // grid does with its one minimum column and zero preferred columns.
        totalPreferred = With(totalPreferred, axis, MathF.Max(min, preferred));
        totalFlexible = With(totalFlexible, axis, flexible);
    }

    private static Vector2 With(Vector2 v, UiAxis axis, float value) => axis == UiAxis.Horizontal ? v with { X = value } : v with { Y = value };

    protected float TotalPreferred(UiAxis axis) => totalPreferred[(int)axis];
    protected float TotalMin(UiAxis axis) => totalMin[(int)axis];
    protected float TotalFlexible(UiAxis axis) => totalFlexible[(int)axis];

    /// <summary>Where content of <paramref name="required"/> size starts on an axis, by the child alignment.</summary>
    protected float StartOffset(UiAxis axis, float required)
    {
        float available = Rect.Size[(int)axis] - Padding.OnAxis(axis);
        // With size 200, padding 10 on both sides, 100 required and an alignment factor of 0.5,
        // content starts at 10 + 80 * 0.5 = 50. If the content is larger than the space, the
        // difference is negative and a non-zero factor moves the start back beyond the padding.
        return Padding.Start(axis) + (available - required) * ChildAlignment.OnAxis(axis);
    }

    /// <summary>Places a child on one axis at <paramref name="position"/> from the group's top-left, with a size.</summary>
    protected static void SetChild(UiRect child, UiAxis axis, float position, float size)
    {
        int i = (int)axis;
        // With both anchors at 0 the child no longer stretches with the group, so SizeDelta is its
        // size. Only this axis's component changes; the other axis keeps its values.
        var amin = child.AnchorMin; amin[i] = 0;
        var amax = child.AnchorMax; amax[i] = 0;
        var sd = child.SizeDelta; sd[i] = size;
        // The anchored position refers to the pivot, not the edge: position 10, size 100 and pivot
        // 0.5 give 60.
        var ap = child.AnchoredPosition; ap[i] = position + size * child.Pivot[i];
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child on one axis keeping its size.</summary>
    protected static void SetChild(UiRect child, UiAxis axis, float position) => SetChild(child, axis, position, child.Size[(int)axis]);

    /// <summary>
    /// Refills the same list in transform order, which becomes the placement order. Inactive
    /// children, those ignoring layout and those without a UiRect are left out and keep their
    /// place.
    /// </summary>
    private void GatherChildren()
    {
        var list = Children;
        list.Clear();
        var t = Object.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Object;
            if (!o.ActiveInHierarchy || UiLayoutUtility.IgnoresLayout(o)) continue;
            if (o.GetComponent<UiRect>() is { } r) list.Add(r);
        }
    }

    protected override void OnActivate() => (system = UiSystem.Get(Runtime)).Register(this);
    protected override void OnDeactivate() => system?.Unregister(this);
}

/// <summary>Children in a row or a column, spaced, optionally sized by their layout sizes and stretched to fill.</summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When off, the child's current width serves as both its minimum and preferred width, and the
    /// group only moves it.
    /// </summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>
    /// Gives each child a flexible width of at least 1. A child whose width is not controlled gets
    /// the wider slot but keeps its own size, aligned inside it.
    /// </summary>
    public bool ForceExpandWidth { get; set; }
    public bool ForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract UiAxis MainAxis { get; }

    private bool Controls(UiAxis axis) => axis == UiAxis.Horizontal ? ControlChildWidth : ControlChildHeight;
    private bool Expands(UiAxis axis) => axis == UiAxis.Horizontal ? ForceExpandWidth : ForceExpandHeight;

    /// <summary>
    /// Used by both Calculate and Place, so the totals and the final slots rest on the same
    /// numbers. Preferred is never below min here, which the clamp in Place depends on.
    /// </summary>
    private void ChildSizes(UiRect child, UiAxis axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = preferred = child.Size[(int)axis];
            flexible = 0;
        }
        else
        {
            min = UiLayoutUtility.GetMinSize(child, axis);
            preferred = UiLayoutUtility.GetPreferredSize(child, axis);
            flexible = UiLayoutUtility.GetFlexibleSize(child, axis);
        }
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    protected override void Calculate(UiAxis axis)
    {
        float pad = Padding.OnAxis(axis);
        float min = 0, pref = 0, flex = 0;
        bool along = axis == MainAxis;
        var kids = Children;
        for (int i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, out float cmin, out float cpref, out float cflex);
            if (along)
            {
                // Spacing lies between children only. Preferred sizes 50 and 70 with spacing 10
                // and padding 5 + 5 total 140 along the main axis, but 70 + 10 = 80 across it.
                float gap = i > 0 ? Spacing : 0;
                min += cmin + gap;
                pref += cpref + gap;
                flex += cflex;
            }
            else
            {
                min = MathF.Max(min, cmin);
                pref = MathF.Max(pref, cpref);
                flex = MathF.Max(flex, cflex);
            }
        }
        SetTotals(axis, min + pad, pref + pad, flex);
    }

    protected override void Place(UiAxis axis)
    {
        float size = Rect.Size[(int)axis];
        float alignment = ChildAlignment.OnAxis(axis);
        var kids = Children;
        if (axis != MainAxis)
        {
            float inner = size - Padding.OnAxis(axis);
            foreach (var child in kids)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // none goes below its minimum. With size 100, inner 80, min 20 and preferred 50,
                // the result is 50, or 80 if flexible. The upper bound is kept at or above min
                // because Math.Clamp throws otherwise.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : pref);
                float start = StartOffset(axis, required);
                if (Controls(axis)) SetChild(child, axis, start, required);
                else SetChild(child, axis, start + (required - child.Size[(int)axis]) * alignment);
            }
            return;
        }

        float pos = Padding.Start(axis);
        float totalPref = TotalPreferred(axis), totalMin = TotalMin(axis), totalFlex = TotalFlexible(axis);
        float flexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // StartOffset subtracts the padding itself, so it is taken out of the total first.
            // Without flexible children the whole block is aligned; otherwise the surplus is
            // shared by weight: 60 spare units over weights 1 and 2 add 20 and 40.
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - Padding.OnAxis(axis));
            else flexMultiplier = surplus / totalFlex;
        }
        // How far each child grows from minimum to preferred: size 100 between totals 80 and 120
        // gives 0.5. Below the minimum total it stays 0 and the children overflow. Equal totals
        // would divide by zero, and 0 is right there because each child's two sizes then match.
        float minToPref = totalMin == totalPref ? 0 : Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1);
        for (int k = 0; k < kids.Count; k++)
        {
            // Only the choice of child is reversed; slots are still filled from the start edge, so
            // padding and alignment are unaffected.
            var child = kids[ReverseArrangement ? kids.Count - 1 - k : k];
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = float.Lerp(min, pref, minToPref) + flex * flexMultiplier;
            if (Controls(axis)) SetChild(child, axis, pos, childSize);
            else SetChild(child, axis, pos + (childSize - child.Size[(int)axis]) * alignment);
            pos += childSize + Spacing;
        }
    }
}

public sealed class UiHorizontalLayout : UiLinearLayout
{
    protected override UiAxis MainAxis => UiAxis.Horizontal;
}

public sealed class UiVerticalLayout : UiLinearLayout
{
    protected override UiAxis MainAxis => UiAxis.Vertical;
}

public enum UiGridConstraint
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from the top-left.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Horizontal fills rows first; vertical fills columns first.</summary>
    public UiAxis StartAxis { get; set; } = UiAxis.Horizontal;
    public UiGridConstraint Constraint { get; set; } = UiGridConstraint.Flexible;
    /// <summary>
    /// Values below 1 count as 1, and the flexible constraint ignores it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    protected override void Calculate(UiAxis axis)
    {
        int n = Children.Count;
        if (axis == UiAxis.Horizontal)
        {
            int minCols, prefCols;
            switch (Constraint)
            {
                case UiGridConstraint.FixedColumnCount: minCols = prefCols = Math.Max(1, ConstraintCount); break;
                // Rounds up to whole columns: 7 children in 3 rows need 3. The 0.001 keeps a
                // quotient just above a whole number through rounding from adding a column.
                case UiGridConstraint.FixedRowCount: minCols = prefCols = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f); break;
                // Prefers a roughly square block, such as 3 columns for 7 children, but can shrink
                // to a single column.
                default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            // A flexible size of -1 means no opinion, so the grid itself asks for no share of a
            // parent's surplus.
            SetTotals(axis, Span(minCols, UiAxis.Horizontal), Span(prefCols, UiAxis.Horizontal), -1);
        }
        else
        {
            int rows = Constraint switch
            {
                UiGridConstraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f),
                UiGridConstraint.FixedRowCount => Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(n / (float)Math.Max(1, ColumnsThatFit()) - 0.001f),
            };
            float h = Span(rows, UiAxis.Vertical);
            SetTotals(axis, h, h, -1);
        }
    }

    private float Span(int cells, UiAxis axis)
    {
        int i = (int)axis;
        // Three cells of 100 with spacing 10 and padding 20 in total span 20 + 300 + 20 = 340.
        // With no cells only the padding remains, as the gap count is held at 0.
        return Padding.OnAxis(axis) + cells * CellSize[i] + Math.Max(0, cells - 1) * Spacing[i];
    }

    private int ColumnsThatFit()
    {
        float width = Rect.Size.X - Padding.OnAxis(UiAxis.Horizontal);
        // A row has one gap fewer than cells, so one spacing is added to the width before
        // dividing: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an
        // exact fit from rounding down, and a too narrow group still gets one column.
        return Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }

    private int RowsThatFit()
    {
        float height = Rect.Size.Y - Padding.OnAxis(UiAxis.Vertical);
        return Math.Max(1, (int)MathF.Floor((height + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
    }

    protected override void Place(UiAxis axis)
    {
        // Both axes are placed in the vertical pass, when the width is settled.
        if (axis == UiAxis.Horizontal) return;
        var kids = Children;
        int n = kids.Count;
        if (n == 0) return;
        int cols, rows;
        switch (Constraint)
        {
            case UiGridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case UiGridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (StartAxis == UiAxis.Horizontal) { cols = ColumnsThatFit(); rows = (n + cols - 1) / cols; }
                else { rows = RowsThatFit(); cols = (n + rows - 1) / rows; }
                break;
        }
        // Trims unfilled cells along the fill direction so that alignment sees the real block: 2
        // children where 5 columns fit are aligned as 2 columns.
        int usedCols = StartAxis == UiAxis.Horizontal ? Math.Min(cols, n) : cols;
        int usedRows = StartAxis == UiAxis.Vertical ? Math.Min(rows, n) : rows;
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        float x0 = StartOffset(UiAxis.Horizontal, blockW), y0 = StartOffset(UiAxis.Vertical, blockH);
        for (int i = 0; i < n; i++)
        {
            // With 3 columns, child 4 lands in column 1, row 1 when rows fill first; with 2 rows
            // and columns filling first, it lands in column 2, row 0.
            int col = StartAxis == UiAxis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == UiAxis.Horizontal ? i / cols : i % rows;
            // Size comes from the cell alone; the child's own layout sizes are not consulted.
            SetChild(kids[i], UiAxis.Horizontal, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
            SetChild(kids[i], UiAxis.Vertical, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
