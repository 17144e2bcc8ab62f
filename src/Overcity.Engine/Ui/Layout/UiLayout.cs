using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>
/// Sizes an element offers to layout groups and size fitters. Values below 0 mean "no opinion"; among several elements
/// on one object the highest <see cref="LayoutPriority"/> with an opinion wins, and within it the largest value.
/// </summary>
public interface IUiLayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something the layout pass runs: first every controller calculates (children first), then sets (parents first), per axis.</summary>
public interface IUiLayoutController
{
    void CalculateLayout(UiAxis axis);
    void SetLayout(UiAxis axis);
}

/// <summary>Authored overrides of an element's layout sizes, or its exclusion from layout.</summary>
public sealed class UiLayoutElement : Component, IUiLayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

public static class UiLayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(UiRect rect, UiAxis axis) => Get(rect, axis, Kind.Min, 0);

    /// <summary>At least the minimum size.</summary>
    public static float GetPreferredSize(UiRect rect, UiAxis axis) =>
        MathF.Max(Get(rect, axis, Kind.Min, 0), Get(rect, axis, Kind.Preferred, 0));

    public static float GetFlexibleSize(UiRect rect, UiAxis axis) => Get(rect, axis, Kind.Flexible, 0);

    public static bool IgnoresLayout(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is UiLayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }

    private static float Get(UiRect rect, UiAxis axis, Kind kind, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        foreach (var c in rect.Object.Components)
        {
            if (c is not IUiLayoutElement le || !c.IsActiveAndEnabled) continue;
            if (c is UiLayoutElement { IgnoreLayout: true }) continue;
            float v = (kind, axis) switch
            {
                (Kind.Min, UiAxis.Horizontal) => le.MinWidth,
                (Kind.Min, _) => le.MinHeight,
                (Kind.Preferred, UiAxis.Horizontal) => le.PreferredWidth,
                (Kind.Preferred, _) => le.PreferredHeight,
                (Kind.Flexible, UiAxis.Horizontal) => le.FlexibleWidth,
                _ => le.FlexibleHeight,
            };
            if (v < 0) continue;
            if (le.LayoutPriority > bestPriority) { best = v; bestPriority = le.LayoutPriority; }
            else if (le.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    internal static float Component(Vector2 v, UiAxis axis) => axis == UiAxis.Horizontal ? v.X : v.Y;
}

public enum UiFitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to what its content asks for (a text, a layout group), per axis.</summary>
public sealed class UiContentSizeFitter : Component, IUiLayoutController
{
    [Assets.NotCopied] private UiSystem? system;

    public UiFitMode HorizontalFit { get; set; } = UiFitMode.Unconstrained;
    public UiFitMode VerticalFit { get; set; } = UiFitMode.Unconstrained;

    public void CalculateLayout(UiAxis axis) { }

    public void SetLayout(UiAxis axis)
    {
        var fit = axis == UiAxis.Horizontal ? HorizontalFit : VerticalFit;
        if (fit == UiFitMode.Unconstrained) return;
        var rect = Object.GetOrAddUiRect();
        // A group on the same object has calculated its totals already (fitters on an object run after its group's calculation).
        float size = fit == UiFitMode.MinSize ? UiLayoutUtility.GetMinSize(rect, axis) : UiLayoutUtility.GetPreferredSize(rect, axis);
        if (MathF.Abs(rect.Size[(int)axis] - size) > 0.001f) rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void OnActivate() => (system = UiSystem.Get(Runtime)).Register(this);
    protected override void OnDeactivate() => system?.Unregister(this);
}
