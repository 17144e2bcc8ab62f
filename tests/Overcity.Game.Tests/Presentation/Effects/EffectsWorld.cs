/*
 * Sets up a headless game for effect tests, with a pool, a UI camera and a VFXManager added as
 * services while DataWorld is being built. The manager takes the effects given to the constructor
 * or, when there are none, the standard set made here from small templates. Tests emit or play
 * through Manager, look up an effect by key, and use Lent to see how many pooled objects are out.
 * Disposing it disposes the DataWorld that owns the host.
 */
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Particles;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Tests.Data;

namespace Overcity.Game.Tests.Presentation.Effects;

/// <summary>A headless game with the real pool and the real effects manager over a few effects made here.</summary>
internal sealed class EffectsWorld : IDisposable
{
    public const string Tracer = VisualEffectType.LightBulletTracer;
    public const string Muzzle = VisualEffectType.MuzzleFireBulletMedium;
    public const string Sparks = VisualEffectType.HitSparks;
    public const string Blast = VisualEffectType.ExplosionFire;
    public const string UiEffect = "Test/UI particles";

    public EffectsWorld(params BaseVFX[] effects)
    {
        // The callback assigns Pool, UICamera and Manager, so they are null until DataWorld has
        // run it.
        Data = new DataWorld(moreServices: s =>
        {
            Pool = s.AddComponent<PoolManager>();
            var camera = s.AddComponent<Camera>();
            camera.FarClip = 100f;
            UICamera = s.AddComponent<UICameraManager>();
            UICamera.uiCamera = camera;
            Manager = s.AddComponent<VFXManager>();
            // An empty argument list means the standard set, so a world without effects cannot be
            // made this way.
            Manager.effects = effects.Length > 0 ? effects : Standard();
        });
        Data.Host.Step(2);
    }

    public DataWorld Data { get; }
    public Runtime Runtime => Data.Runtime;
    public PoolManager Pool { get; private set; } = null!;
    public UICameraManager UICamera { get; private set; } = null!;
    public VFXManager Manager { get; private set; } = null!;

    /// <summary>A one-shot tracer living 2 s, a looping parented muzzle flash, per-hit sparks, a sized blast and a one-shot UI effect.</summary>
    public static BaseVFX[] Standard() =>
    [
        new ShotTracerVFX { effectType = Tracer, oneshot = true, lifeTime = 2f, Prefab = Tracers() },
        new SimpleParentedEffect { effectType = Muzzle, Prefab = Simple("Test Muzzle") },
        new SimpleDirectedEffect { effectType = Sparks, Prefab = Simple("Test Sparks") },
        new SizedExplosionEffect { effectType = Blast, oneshot = true, lifeTime = 3f, Prefab = Explosion() },
        new BaseUIVFX { effectType = UiEffect, oneshot = true, Prefab = Simple("Test UI") },
    ];

    public static Template Simple(string name) => Template.Create(name, root =>
    {
        // Particles live only 0.05 s, so a stopped system is empty again soon after its emission
        // ends.
        var ps = root.AddComponent<ParticleSystem>();
        ps.StartLifetime = 0.05f;
        ps.EmissionRate = 50f;
        root.AddComponent<SimplePSController>().ParticleSystem = ps;
    });

    public static Template Tracers() => Template.Create("Test Tracer", root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        // At speed 100 a shot of length 50 takes 0.5 s, the lifetime the tracer test expects.
        ps.StartSpeedMultiplier = 100f;
        root.AddComponent<ShotTracerRendererController>().ParticleSystem = ps;
    });

    public static Template Explosion() => Template.Create("Test Blast", root =>
    {
        var wave = root.AddComponent<ParticleSystem>();
        var fireObject = root.AddChild("Fire");
        var fire = fireObject.AddComponent<ParticleSystem>();
        var c = root.AddComponent<SizedExplosionRendererController>();
        c.WaveParticleSystem = wave;
        c.FireParticleSystem = fire;
        // The values below belong to radius 4 and scale with it: radius 8 doubles the wave size to
        // 12 and the fire speed to 6. The cone follows the radius itself but stops at 5.
        c.radiusForDefaultParams = 4f;
        c.defaultWaveStartSize = 6f;
        c.defaultFireStartSpeed = 3f;
        c.defaultFireConeRadius = 5f;
    });

    /// <summary>Objects of the key's template lent out now.</summary>
    public int Lent(string key) => Pool.Inspect(Effect(key).Prefab!).Lent;

    /// <summary>
    /// The key must belong to an effect in this world, since the result is used without a null
    /// check.
    /// </summary>
    public BaseVFX Effect(string key) => Manager.GetEffect(key)!;

    public void Dispose() => Data.Dispose();
}
