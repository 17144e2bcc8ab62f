using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Presentation.Effects;

/// <summary>
/// One authored effect: its key, its flags and the template lent from the pool for each instance, whose root carries
/// the renderer controller. Instances are found by a key made of the effect's key and the call's identificator (the
/// key alone for a singleton); an instantiating effect makes a new instance, keyed by the lent object, at every call.
/// </summary>
public abstract class BaseVFX
{
    public VFXInstanceInfo? InstanceInfo;

    public string effectType = VisualEffectType.None;
    public int initPoolCount = 5;
    public bool singleton;
    public bool oneshot;
    public bool instantiate;
    /// <summary>Seconds of game time after the last emit or play at which the instance is stopped; -1: never.</summary>
    public float lifeTime = -1f;
    /// <summary>The template lent for each instance; a <see cref="BaseVFXRendererController"/> on its root.</summary>
    public Template? Prefab;

    private IPoolManager? poolManager;
    private readonly Dictionary<string, VFXInstanceInfo> existingInstances = new(StringComparer.Ordinal);
    private readonly List<VFXInstanceInfo> stopList = [];
    // Instance keys by identificator, so a warm call builds no string.
    private readonly Dictionary<int, string> keys = [];
    // The instance the last call found or made, and that call's identificator.
    private VFXInstanceInfo? last;
    private int lastIdentificator;

    public virtual bool NeedUpdate => lifeTime > 0f;
    public string Type => effectType;
    public IReadOnlyDictionary<string, VFXInstanceInfo> ExistingInstances => existingInstances;

    public void Init(IPoolManager pool)
    {
        poolManager = pool;
        pool.InitPoolingPrefab(Prefab ?? throw new VFXException($"effect \"{effectType}\" has no template"), initPoolCount);
        existingInstances.Clear();
        InstanceInfo = last = null;
    }

    public virtual void EmitEffect(VFXParameters parameters)
    {
        CheckParameters(parameters, emit: true);
        var info = GetInstanceInfo(parameters);
        Place(info.RendererController.Object, parameters, emit: true);
        info.RendererController.Emit(parameters);
        info.StartTime = NowOf(info);
    }

    public virtual void PlayEffect(VFXParameters parameters)
    {
        CheckParameters(parameters, emit: false);
        var info = GetInstanceInfo(parameters);
        Place(info.RendererController.Object, parameters, emit: false);
        info.RendererController.Play(parameters);
        info.StartTime = NowOf(info);
    }

    public virtual void StopEffect(VFXParameters parameters) => StopEffect(CreateInstanceKey(parameters.Identificator));

    /// <summary>Stops every instance whose lifetime has run out since its last emit or play.</summary>
    public virtual void UpdateEffect()
    {
        float now = Now;
        foreach (var info in existingInstances.Values)
            if (info.StartTime + lifeTime <= now) stopList.Add(info);
        for (int i = 0; i < stopList.Count; i++) StopEffect(stopList[i].InstanceKey);
        stopList.Clear();
    }

    protected virtual VFXInstanceInfo CreateVFXInstance(VFXParameters parameters)
    {
        var pool = poolManager ?? throw new VFXException($"effect \"{effectType}\" was used before it was set up");
        var lent = pool.GetFromPool(Prefab!);
        var controller = lent.GetComponent<BaseVFXRendererController>()
            ?? throw new VFXException($"effect \"{effectType}\": its template \"{Prefab!.Name}\" has no renderer controller on its root");
        var info = new VFXInstanceInfo(CreateInstanceKey(instantiate ? lent.InstanceId : parameters.Identificator), controller);
        existingInstances.Add(info.InstanceKey, info);
        return info;
    }

    public void StopEffect(string instanceKey)
    {
        if (!existingInstances.TryGetValue(instanceKey, out var info)) return;
        if (info.RendererController.IsAlive()) info.RendererController.Stop();
        if (oneshot) RemoveVFXInstance(instanceKey);
    }

    public string CreateInstanceKey(int identificator)
    {
        if (singleton) return effectType;
        if (!keys.TryGetValue(identificator, out var key)) keys.Add(identificator, key = effectType + identificator.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return key;
    }

    public VFXInstanceInfo GetInstanceInfo(VFXParameters parameters)
    {
        // Most calls come again for the instance of the call before (a gun's tracer, its muzzle's flash): that one is
        // taken without building its key or looking it up.
        if (!instantiate && last is { } l && lastIdentificator == parameters.Identificator && l.RendererController.IsAlive())
        {
            // Most often it is the one already there: no reference written, so no write barrier.
            if (!ReferenceEquals(InstanceInfo, l)) InstanceInfo = l;
            return l;
        }
        if (!instantiate && existingInstances.TryGetValue(CreateInstanceKey(parameters.Identificator), out var found))
        {
            // Its object went down with the parent it rode on (a scene unloading): forget it and make a new one.
            if (found.RendererController.IsAlive()) return Remember(found, parameters);
            RemoveVFXInstance(found.InstanceKey);
        }
        return Remember(CreateVFXInstance(parameters), parameters);
    }

    private VFXInstanceInfo Remember(VFXInstanceInfo info, VFXParameters parameters)
    {
        lastIdentificator = parameters.Identificator;
        return InstanceInfo = last = info;
    }

    public void RemoveVFXInstance(string instanceKey)
    {
        if (!existingInstances.Remove(instanceKey, out var info)) return;
        if (ReferenceEquals(InstanceInfo, info)) InstanceInfo = null;
        if (ReferenceEquals(last, info)) last = null;
        // A destroyed object is refused, but its lending ends all the same.
        poolManager?.ReturnToPool(info.RendererController.Object);
    }

    /// <summary>Throws <see cref="WrongVFXParametersException"/> for parameters this kind cannot read, before anything is lent.</summary>
    protected virtual void CheckParameters(VFXParameters parameters, bool emit) { }

    /// <summary>Moves the instance's object as this kind places it for an emit or a play.</summary>
    protected virtual void Place(SceneObject instance, VFXParameters parameters, bool emit) { }

    // Inlined, so each kind's check is one comparison with its own parameter type instead of a shared generic cast.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Require<T>(VFXParameters parameters) where T : VFXParameters
    {
        if (parameters is not T) WrongVFXParametersException.Throw(GetType());
    }

    protected static void Face(SceneObject instance, Vector3 position, Vector3 direction)
    {
        // No direction (or a NaN one) leaves the rotation as it was.
        if (!(Vectors.LengthSquared(direction) > 1e-12f))
        {
            instance.Transform.Position = position;
            return;
        }
        // Up is the world's, or for a direction near upright the world's forward, which then decides the roll.
        if (!Rotations.TryLookRotationLevel(direction, out var rotation))
            rotation = Rotations.LookRotationOfUnit(Vectors.Over(direction, Vectors.Length(direction)), Vector3.UnitZ);
        instance.Transform.SetPositionAndUnitRotation(position, rotation);
    }

    private static float Now => (float)Runtime.Current.Clock.GameTime;

    // The clock of the runtime the instance lives in, reached without the thread's current runtime.
    private static float NowOf(VFXInstanceInfo info) => (float)info.Clock.GameTime;

    public override string ToString() => $"{GetType().Name} \"{effectType}\"";
}

public sealed class SimplePointEffect : BaseVFX
{
    protected override void CheckParameters(VFXParameters parameters, bool emit) => Require<SimplePointVFXParameters>(parameters);
    protected override void Place(SceneObject instance, VFXParameters parameters, bool emit) => instance.Transform.Position = ((SimplePointVFXParameters)parameters).Position;
}

public sealed class SizedExplosionEffect : BaseVFX
{
    protected override void CheckParameters(VFXParameters parameters, bool emit) => Require<SizedExplosionParametrs>(parameters);
    protected override void Place(SceneObject instance, VFXParameters parameters, bool emit) => instance.Transform.Position = ((SizedExplosionParametrs)parameters).Position;
}

public sealed class SimpleDirectedEffect : BaseVFX
{
    protected override void CheckParameters(VFXParameters parameters, bool emit) => Require<SimpleDirectedVFXParameters>(parameters);

    protected override void Place(SceneObject instance, VFXParameters parameters, bool emit)
    {
        var p = (SimpleDirectedVFXParameters)parameters;
        Face(instance, p.Position, p.Direction);
    }
}

/// <summary>Rides on the parent the parameters name; the first call on a parent parents the instance there.</summary>
public sealed class SimpleParentedEffect : BaseVFX
{
    protected override VFXInstanceInfo CreateVFXInstance(VFXParameters parameters)
    {
        if (parameters is not ParentedVFXParameters { Parent: { } parent }) throw new WrongVFXParametersException(GetType());
        var info = base.CreateVFXInstance(parameters);
        var t = info.RendererController.Transform;
        t.SetParent(parent, keepWorld: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        return info;
    }
}

public sealed class ShotTracerVFX : BaseVFX
{
    protected override void CheckParameters(VFXParameters parameters, bool emit)
    {
        if (emit) Require<ShotTracerVFXParameters>(parameters);
    }

    protected override void Place(SceneObject instance, VFXParameters parameters, bool emit)
    {
        if (!emit) return;
        var p = (ShotTracerVFXParameters)parameters;
        Face(instance, p.position, p.direction);
    }
}
