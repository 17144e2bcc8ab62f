using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>
/// Fades and switches a whole subtree: its alpha multiplies every graphic below, and its flags pass down
/// (a group that is not interactable makes every selectable below it inert; one that does not block lets pointers through).
/// </summary>
public sealed class UiCanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Starts afresh here: groups above do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every active group from <paramref name="o"/> upwards allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (c is not UiCanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips everything below it to its rectangle (its screen bounds when rotated); masks nest by intersection.</summary>
public sealed class UiMask : Component
{
    public UiRect Rect => Object.GetOrAddUiRect();
}
