using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Cameras;

/// <summary>How the followed body fades as the camera comes close (authored on the camera manager).</summary>
public sealed class TransparencyProcessInfo
{
    /// <summary>Metres from the target at which fading begins; 0 turns fading off.</summary>
    public float fadeDistance;
    /// <summary>From how far into the fade distance the camera is (0 at its edge, 1 at the target) to the alpha.</summary>
    public Curve fadeCurve = Curve.Linear(0f, 1f, 1f, 0f);
}

/// <summary>
/// Fades the followed body's renderers by the camera's distance to the follow target. It works on each renderer's own
/// colour override, never on the shared material (every object that shares it would fade too), and gives the
/// renderers it lets go their full alpha back, so a former target (or a pooled body lent again) is not left see-through.
/// </summary>
public sealed class TransparencyHandler
{
    private TransparencyProcessInfo? info;
    private readonly List<Renderer> cachedMaterials = [];
    // Each renderer's colour override as it was handed over, given back when it is let go.
    private readonly List<Color?> ownOverrides = [];

    public IReadOnlyList<Renderer> Renderers => cachedMaterials;

    public void Init(TransparencyProcessInfo processInfo) => info = processInfo;

    /// <summary>Replaces the list with the mesh and skinned renderers among <paramref name="renderers"/> (those with a colour to fade).</summary>
    public void SetMaterials(IEnumerable<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        ClearMaterials();
        foreach (var r in renderers)
        {
            if (r is not (MeshRenderer or SkinnedRenderer) || cachedMaterials.Contains(r)) continue;
            cachedMaterials.Add(r);
            ownOverrides.Add(GetOverride(r));
        }
    }

    /// <summary>Empties the list, each renderer's own colour (full alpha) given back.</summary>
    public void ClearMaterials()
    {
        for (int i = 0; i < cachedMaterials.Count; i++)
            if (cachedMaterials[i].IsAlive()) SetOverride(cachedMaterials[i], ownOverrides[i]);
        cachedMaterials.Clear();
        ownOverrides.Clear();
    }

    public void Process(float distance)
    {
        if (info is null || info.fadeDistance <= float.Epsilon) return;
        SetAlpha(Smoothing.Clamp01(info.fadeCurve.Evaluate((info.fadeDistance - distance) / info.fadeDistance)));
    }

    /// <summary>Every listed renderer keeps its colour and takes <paramref name="value"/> as alpha.</summary>
    public void SetAlpha(float value)
    {
        for (int i = 0; i < cachedMaterials.Count; i++)
        {
            var r = cachedMaterials[i];
            var own = ownOverrides[i] ?? MaterialOf(r)?.Color ?? Color.White;
            SetOverride(r, own with { A = value });
        }
    }

    private static Material? MaterialOf(Renderer r) => r switch
    {
        MeshRenderer m => m.Material,
        SkinnedRenderer s => s.SharedMaterial,
        _ => null,
    };

    private static Color? GetOverride(Renderer r) => r switch
    {
        MeshRenderer m => m.Overrides.Color,
        SkinnedRenderer s => s.Overrides.Color,
        _ => null,
    };

    private static void SetOverride(Renderer r, Color? color)
    {
        if (r is MeshRenderer m) m.Overrides.Color = color;
        else if (r is SkinnedRenderer s) s.Overrides.Color = color;
    }
}
