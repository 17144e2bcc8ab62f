using System.Runtime.CompilerServices;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering.Particles;

namespace Overcity.Game.Presentation.Effects;

/// <summary>On an effect template's root: drives the template's particle systems for the effect's emit, play and stop.</summary>
public abstract class BaseVFXRendererController : Component
{
    public virtual void Emit(VFXParameters parameters) { }
    public virtual void Play(VFXParameters parameters) { }
    public virtual void Stop() { }

    /// <summary>Every particle system this controller drives, for the data check.</summary>
    public abstract IEnumerable<ParticleSystem?> Systems { get; }

    // Inlined, so each kind's check is one comparison with its own parameter type instead of a shared generic cast.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Require<T>(VFXParameters parameters) where T : VFXParameters
    {
        if (parameters is not T) WrongVFXParametersException.Throw(GetType());
    }
}

/// <summary>One particle system: emit one particle, play, stop.</summary>
public class SimplePSController : BaseVFXRendererController
{
    public ParticleSystem? ParticleSystem;

    public override IEnumerable<ParticleSystem?> Systems => [ParticleSystem];

    public override void Emit(VFXParameters parameters) => ParticleSystem?.Emit(1);
    public override void Play(VFXParameters parameters) => ParticleSystem?.Play();
    public override void Stop() => ParticleSystem?.Stop();
}

/// <summary>A burst of <see cref="emitCount"/> particles per emit.</summary>
public sealed class CountPSController : SimplePSController
{
    public int emitCount = 10;

    public override void Emit(VFXParameters parameters) => ParticleSystem?.Emit(emitCount);
}

/// <summary>A streak that lives just long enough to fly the shot's length at the system's start speed.</summary>
public sealed class ShotTracerRendererController : BaseVFXRendererController
{
    public ParticleSystem? ParticleSystem;

    public override IEnumerable<ParticleSystem?> Systems => [ParticleSystem];

    public override void Emit(VFXParameters parameters)
    {
        Require<ShotTracerVFXParameters>(parameters);
        if (ParticleSystem is not { } ps) return;
        ps.StartLifetime = ((ShotTracerVFXParameters)parameters).length / ps.StartSpeedMultiplier;
        ps.Emit(1);
    }
}

/// <summary>
/// An explosion scaled to its radius: the shock wave grows and the fire flies faster in proportion to the radius
/// beyond the one the template was authored for, the fire's cone never wider than its authored radius.
/// </summary>
public sealed class SizedExplosionRendererController : BaseVFXRendererController
{
    public ParticleSystem? WaveParticleSystem;
    public ParticleSystem? FireParticleSystem;
    public float radiusForDefaultParams = 1f;
    public float defaultWaveStartSize = 1f;
    public float defaultFireStartSpeed = 1f;
    public float defaultFireConeRadius = 1f;

    public override IEnumerable<ParticleSystem?> Systems => [WaveParticleSystem, FireParticleSystem];

    public override void Emit(VFXParameters parameters)
    {
        Size(parameters);
        WaveParticleSystem?.Emit(1);
    }

    public override void Play(VFXParameters parameters)
    {
        Size(parameters);
        WaveParticleSystem?.Play();
    }

    private void Size(VFXParameters parameters)
    {
        Require<SizedExplosionParametrs>(parameters);
        float radius = ((SizedExplosionParametrs)parameters).Radius;
        float beyond = radius - radiusForDefaultParams;
        if (WaveParticleSystem is { } wave) wave.StartSize = defaultWaveStartSize + beyond * (defaultWaveStartSize / radiusForDefaultParams);
        if (FireParticleSystem is { } fire)
        {
            fire.StartSpeedMultiplier = defaultFireStartSpeed + beyond * (defaultFireStartSpeed / radiusForDefaultParams);
            fire.ShapeRadius = MathF.Min(radius, defaultFireConeRadius);
        }
    }
}
