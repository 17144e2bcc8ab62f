using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Presentation.Effects;

/// <summary>
/// Shows every particle effect: looks the parameters' key up among the authored effects and hands the call to that
/// effect; once a frame stops the instances of timed effects whose lifetime has run out. A global bean.
/// </summary>
[Singleton]
public sealed class VFXManager : Component, IVFXManager, IPostResolved
{
    public const string NotFoundFormat = "Effect of type \"{0}\" wasn't found";

    public BaseVFX[] effects = [];

    [Inject] private IPoolManager poolManager = null!;
    private readonly Dictionary<string, int> indexMap = new(StringComparer.Ordinal);
    private int effectIndex = -1;
    private object resolution = new();
    private readonly List<BaseVFX> updatables = [];

    public IReadOnlyList<BaseVFX> Updatables => updatables;

    public void PostResolved()
    {
        // A new token: what parameter records remember of the old index no longer counts.
        resolution = new object();
        if (Runtime.IsDevelopmentBuild) VFXDataCheck.Check(effects);
        indexMap.Clear();
        updatables.Clear();
        for (int i = 0; i < effects.Length; i++)
        {
            var effect = effects[i];
            effect.Init(poolManager);
            indexMap.TryAdd(effect.Type, i);
            if (effect.lifeTime > 0f) updatables.Add(effect);
        }
    }

    public void EmitEffect(VFXParameters incParameters) => Find(incParameters)?.EmitEffect(incParameters);

    public void PlayEffect(VFXParameters incParameters) => Find(incParameters)?.PlayEffect(incParameters);

    public void StopEffect(VFXParameters incParameters) => Find(incParameters)?.StopEffect(incParameters);

    /// <summary>The effect authored for a key, or null.</summary>
    public BaseVFX? GetEffect(string type) => indexMap.TryGetValue(type, out int i) ? effects[i] : null;

    protected override void OnFrame()
    {
        for (int i = 0; i < updatables.Count; i++)
        {
            try { updatables[i].UpdateEffect(); }
            catch (Exception e) { Runtime.Log.Exception(e, updatables[i].ToString()); }
        }
    }

    private BaseVFX? Find(VFXParameters parameters)
    {
        var type = parameters.Type;
        if (ReferenceEquals(parameters.ResolvedType, type) && ReferenceEquals(parameters.ResolvedBy, resolution)) return parameters.Resolved;
        if (indexMap.TryGetValue(type, out effectIndex))
        {
            parameters.ResolvedType = type;
            parameters.ResolvedBy = resolution;
            return parameters.Resolved = effects[effectIndex];
        }
        effectIndex = -1;
        Runtime.Log.Warning(string.Format(NotFoundFormat, parameters.Type));
        return null;
    }
}

/// <summary>
/// What makes an authored effect unusable, found before the game runs: no template, no renderer controller on the
/// template's root, a controller without its particle systems, or an instantiating effect that would never give its
/// objects back (not one-shot) or could not keep its second instance (singleton).
/// </summary>
public static class VFXDataCheck
{
    public static void Check(IEnumerable<BaseVFX> effects)
    {
        foreach (var effect in effects)
        {
            if (effect.Prefab is not { } template) throw new VFXException($"{effect}: no template");
            if (template.Root.GetComponent<BaseVFXRendererController>() is not { } controller)
                throw new VFXException($"{effect}: its template \"{template.Name}\" has no renderer controller on its root");
            foreach (var system in controller.Systems)
                if (system is null) throw new VFXException($"{effect}: the renderer controller of \"{template.Name}\" lacks a particle system");
            if (effect.instantiate && !effect.oneshot) throw new VFXException($"{effect}: an instantiating effect must be one-shot, or its objects never go back to the pool");
            if (effect.instantiate && effect.singleton) throw new VFXException($"{effect}: an instantiating effect cannot be a singleton, its second instance would share the first one's key");
        }
    }
}
