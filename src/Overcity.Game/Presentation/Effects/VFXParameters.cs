using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Presentation.Effects;

/// <summary>
/// Parameters of one effect call: the effect's key and which of its instances the call means. Callers make one and
/// refill it before each call; effects read it during the call only.
/// </summary>
public abstract class VFXParameters
{
    /// <summary>Kept for the callers that name no effect.</summary>
    public const string NoEffect = VisualEffectType.None;

    protected string EffectType;
    protected int InstanceIdentificator;

    protected VFXParameters() : this(VisualEffectType.None, 0) { }
    protected VFXParameters(string type) : this(type, 0) { }

    protected VFXParameters(string type, int identificator)
    {
        EffectType = type;
        InstanceIdentificator = identificator;
    }

    // What a manager found for the key last time, so a record refilled with the same key is not looked up again.
    internal object? ResolvedBy;
    internal string? ResolvedType;
    internal BaseVFX? Resolved;

    public string Type => EffectType;
    public int Identificator => InstanceIdentificator;

    /// <summary>Replaces the key only.</summary>
    public void Set(string type) => EffectType = type;

    public void Set(string type, int identificator)
    {
        EffectType = type;
        InstanceIdentificator = identificator;
    }
}

public class SimplePointVFXParameters : VFXParameters
{
    public SimplePointVFXParameters() { }
    public SimplePointVFXParameters(string type) : base(type, 1) { }

    public Vector3 Position { get; protected set; }

    public void Set(Vector3 position) => Position = position;
}

public sealed class SizedExplosionParametrs : SimplePointVFXParameters
{
    public SizedExplosionParametrs() { }
    public SizedExplosionParametrs(string type) : base(type) { }

    public float Radius { get; private set; }

    public void Set(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

public sealed class SimpleDirectedVFXParameters : VFXParameters
{
    public SimpleDirectedVFXParameters() { }
    public SimpleDirectedVFXParameters(string type) : base(type, 0) { }

    public Vector3 Position { get; private set; }
    public Vector3 Direction { get; private set; }

    public void Set(Vector3 position, Vector3 direction)
    {
        Position = position;
        Direction = direction;
    }
}

/// <summary>An effect that rides on a transform: one instance per parent, named by the parent object's id.</summary>
public sealed class ParentedVFXParameters : VFXParameters
{
    public const string NoParentWarning = "You are trying to set parented effect without any parent.";

    public ParentedVFXParameters() { }
    public ParentedVFXParameters(string type, Transform? parent) => Set(type, parent);

    public Transform? Parent { get; private set; }

    public void Set(string type, Transform? parent)
    {
        if (parent is null)
        {
            Runtime.CurrentOrNull?.Log.Warning(NoParentWarning);
            return;
        }
        Set(type, parent.Object.InstanceId);
        Parent = parent;
    }
}

public sealed class ShotTracerVFXParameters : VFXParameters
{
    public ShotTracerVFXParameters() { }
    public ShotTracerVFXParameters(string type) : base(type, 0) { }

    public Vector3 position { get; private set; }
    public Vector3 direction { get; private set; }
    public float length { get; private set; }

    public void Set(Vector3 position, Vector3 direction, float length)
    {
        this.position = position;
        this.direction = direction;
        this.length = length;
    }

    public void Set(string type, int identificator, Vector3 position, Vector3 direction, float length)
    {
        Set(type, identificator);
        Set(position, direction, length);
    }
}
