using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Services;

/// <summary>Plays and emits visual effects by the type key their parameter record carries.</summary>
public interface IVFXManager : IBean
{
    void EmitEffect(VFXParameters parameters);
    void PlayEffect(VFXParameters parameters);
}

/// <summary>Parameters of one effect call; callers keep one instance and reuse it.</summary>
public abstract class VFXParameters
{
    public const string NoEffect = "None";

    public string Type { get; private set; } = NoEffect;

    public void Set(string type) => Type = type;
}

public sealed class SimpleDirectedVFXParameters : VFXParameters
{
    public Vector3 Position { get; private set; }
    public Vector3 Direction { get; private set; }

    public void Set(Vector3 position, Vector3 direction)
    {
        Position = position;
        Direction = direction;
    }
}

public sealed class SizedExplosionParametrs : VFXParameters
{
    public Vector3 Position { get; private set; }
    public float Radius { get; private set; }

    public void Set(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}
