/*
 * Builds the game's visual effects in code and puts them in the asset registry. Register makes the
 * two materials, then walks Build, which creates each effect and its template one at a time.
 * Wrappers such as Parented pick the effect class and its lifetime; Tracer, Burst, Loop and
 * Explosion build the template; helpers such as Sparks or Puffs set the look of one particle
 * system. Each look helper starts with Set and overwrites what was there, so any tweak to a single
 * effect has to come after it. AddManager hands the registered effects to a VFXManager, so
 * Register must have run on that registry first.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Particles;
using Overcity.Game.Presentation.Effects;
using static Overcity.Game.Presentation.Effects.VisualEffectType;

namespace Overcity.Content.Effects;

/// <summary>
/// The authored effects: one asset and one template per key, drawn with two shared materials (a glow added onto the
/// scene for fire, sparks and flashes; a soft puff blended over it for smoke, dust, blood and water), so the front end
/// draws each in one batch.
/// </summary>
public static class EffectsContent
{
    /// <summary>
    /// The Test keys are declared here, while the other effect keys come from VisualEffectType
    /// through the static using.
    /// </summary>
    public const string TestTracer = "Test/Tracer";
    public const string TestMuzzleFire = "Test/Muzzle fire";
    public const string TestUIParticles = "Test/UI particles";
    public const string TestExplosion = "Test/Explosion";
    public const string GlowMaterialName = "Effects/Glow";
    public const string PuffMaterialName = "Effects/Puff";

    private static readonly Color Fire = new(1f, 0.55f, 0.15f);
    private static readonly Color Spark = new(1f, 0.8f, 0.4f);
    /// <summary>
    /// The alpha of 0.7 is the starting point: light vehicle smoke lowers it to 0.35 and the
    /// burning vehicle raises it to 0.85, while medium smoke and explosions use it as it stands.
    /// </summary>
    private static readonly Color Smoke = new(0.25f, 0.24f, 0.23f, 0.7f);
    private static readonly Color Dust = new(0.62f, 0.55f, 0.45f, 0.8f);

    public static void Register(Runtime runtime)
    {
        // The gallery scene is added only when the registry does not hold it yet.
        if (!runtime.Scenes.Registry.Contains(EffectsGalleryScene.Name)) runtime.Scenes.Registry.Add(EffectsGalleryScene.Definition);
        var assets = runtime.Assets;
        var glow = assets.Register(GlowMaterialName, new Material(GlowMaterialName) { Blend = BlendMode.Additive, Unlit = true, Texture = SoftDot("Effects/Dot") });
        // Reuses the glow's dot texture, so the pixels are computed once and the two materials
        // differ only in name and blend mode.
        var puff = assets.Register(PuffMaterialName, new Material(PuffMaterialName) { Blend = BlendMode.AlphaBlend, Unlit = true, Texture = glow.Texture });
        foreach (var effect in Build(glow, puff))
        {
            // Each effect goes in twice: its template under "Effects/" plus the type, and the
            // effect itself under the bare type. The null-forgiving mark relies on Build giving
            // every effect a Prefab, so a new entry there must set one too.
            assets.Register("Effects/" + effect.Type, effect.Prefab!);
            assets.Register(effect.Type, effect);
        }
    }

    /// <summary>Every authored effect, in the order the manager indexes them.</summary>
    public static BaseVFX[] All(AssetRegistry assets) => assets.GetAll<BaseVFX>().ToArray();

    /// <summary>
    /// Copies the registered effects into an array at the moment of the call; an effect registered
    /// afterwards does not reach this manager's array.
    /// </summary>
    public static VFXManager AddManager(SceneObject services, AssetRegistry assets)
    {
        var manager = services.AddComponent<VFXManager>();
        manager.effects = All(assets);
        return manager;
    }

    /// <summary>
    /// An iterator: nothing here runs until Register's loop asks for the next effect. The same key
    /// is passed to the effect and to its template, so keep the two equal when copying a line.
    /// </summary>
    private static IEnumerable<BaseVFX> Build(Material glow, Material puff)
    {
        // Shots and muzzles.
        yield return new ShotTracerVFX { effectType = LightBulletTracer, oneshot = true, lifeTime = 1f, initPoolCount = 2, Prefab = Tracer(LightBulletTracer, glow) };
        yield return new ShotTracerVFX { effectType = TestTracer, oneshot = true, lifeTime = 1f, initPoolCount = 1, Prefab = Tracer(TestTracer, glow) };
        // Flash particles live 0.06 s, so they have faded before the effect's 0.1 s is over.
        yield return Parented(MuzzleFireBulletMedium, 0.1f, Burst(MuzzleFireBulletMedium, glow, 4, ps => Flash(ps, 0.35f)));
        yield return Parented(MuzzleFireBulletHeavy, 0.1f, Burst(MuzzleFireBulletHeavy, glow, 6, ps => Flash(ps, 0.55f)));
        yield return Parented(TestMuzzleFire, 0.1f, Burst(TestMuzzleFire, glow, 5, ps => Flash(ps, 0.45f)));
        yield return Parented(BulletShell, 0.1f, Burst(BulletShell, puff, 1, ps =>
        {
            // No end colour is given, so Set fades the shell to its own colour at alpha 0.
            Set(ps, life: 0.8f, speed: 2.5f, size: 0.05f, color: new Color(0.85f, 0.65f, 0.25f));
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 35f;
            ps.GravityFactor = 1f;
        }));

        // Hits: one instance per identificator, a burst each.
        yield return Directed(HitSparks, Burst(HitSparks, glow, 14, ps => Sparks(ps, 0.35f, 6f)));
        // Sparks sets a 40 degree cone, so narrowing it to 20 has to follow that call.
        yield return Directed(DirectedSparks, Burst(DirectedSparks, glow, 18, ps => { Sparks(ps, 0.5f, 8f); ps.ShapeAngle = 20f; }));
        yield return Directed(HitDust, Burst(HitDust, puff, 10, ps => Puffs(ps, Dust, life: 0.9f, speed: 1.5f, size: 0.35f, rise: -0.05f)));
        yield return Directed(HitBlood, Burst(HitBlood, puff, 12, ps =>
        {
            Set(ps, life: 0.6f, speed: 2.5f, size: 0.12f, color: new Color(0.55f, 0.03f, 0.03f, 0.9f), end: new Color(0.35f, 0f, 0f, 0f));
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 35f;
            ps.GravityFactor = 1f;
            ps.StartSpeedSpread = 0.5f;
        }));

        // Explosions sized by their radius, their shock wave leading fire and smoke.
        yield return new SizedExplosionEffect { effectType = ExplosionImpulse, Prefab = Explosion(ExplosionImpulse, glow, puff, new Color(0.7f, 0.85f, 1f), smoke: false) };
        // Puff is passed for both materials, so the wave and the upward burst are blended over the
        // scene like dust instead of being added to it as light.
        yield return new SizedExplosionEffect { effectType = ExplosionDust, Prefab = Explosion(ExplosionDust, puff, puff, Dust, smoke: true) };
        yield return new SizedExplosionEffect { effectType = ExplosionFire, Prefab = Explosion(ExplosionFire, glow, puff, Fire, smoke: true) };
        yield return new SizedExplosionEffect { effectType = AerostatProjectileExplosion, initPoolCount = 2, Prefab = Explosion(AerostatProjectileExplosion, glow, puff, new Color(1f, 0.4f, 0.7f), smoke: false) };
        yield return new SizedExplosionEffect { effectType = TestExplosion, initPoolCount = 1, Prefab = Explosion(TestExplosion, glow, puff, Fire, smoke: true) };

        // Vehicles and the player: looping on their parent until stopped.
        yield return Parented(VehicleLightSmoke, -1f, Loop(VehicleLightSmoke, puff, 8f, ps => Puffs(ps, Smoke with { A = 0.35f }, life: 2f, speed: 0.6f, size: 0.6f, rise: -0.15f)));
        yield return Parented(VehicleMediumSmoke, -1f, Loop(VehicleMediumSmoke, puff, 14f, ps => Puffs(ps, Smoke, life: 2.5f, speed: 0.8f, size: 0.9f, rise: -0.2f)));
        // Loop applies the rate of 18 to the smoke only. The flames are a follower and must set
        // their own rate, here 40, or they would keep the 0 that System gives.
        yield return Parented(VehicleFireAndSmoke, -1f, Loop(VehicleFireAndSmoke, puff, 18f, ps => Puffs(ps, Smoke with { A = 0.85f }, life: 3f, speed: 1f, size: 1.2f, rise: -0.25f),
            (glow, ps => { Flames(ps); ps.EmissionRate = 40f; })));
        yield return Parented(DamagedRobotSparks, -1f, Loop(DamagedRobotSparks, glow, 12f, ps => Sparks(ps, 0.3f, 3f)));
        yield return Parented(BuffPlayerQuad, -1f, Loop(BuffPlayerQuad, glow, 20f, ps => Aura(ps, new Color(0.55f, 0.3f, 1f))));
        yield return Parented(BuffPlayerAdrenaline, -1f, Loop(BuffPlayerAdrenaline, glow, 20f, ps => Aura(ps, new Color(1f, 0.3f, 0.25f))));
        // Emitted it bursts; played (a level-up, a revive) it streams for its two seconds, rising from the feet up the body.
        yield return Parented(LevelUpPlayer, 2f, Burst(LevelUpPlayer, glow, 60, ps =>
        {
            Aura(ps, new Color(1f, 0.85f, 0.35f));
            ps.StartSpeedMultiplier = 1.6f;
            ps.StartSize = 0.22f;
            ps.GravityFactor = -0.8f;
            ps.EmissionRate = 60f;
            // Room for burst and stream together: 60 particles a second living 1.2 s keep 72
            // alive, and the burst adds 60, which makes 132.
            ps.Capacity = 140;
        }));
        // Written out in full because Directed fixes the pool at 2 and this effect starts with 1.
        yield return new SimpleDirectedEffect { effectType = SwimWaterEffect, initPoolCount = 1, Prefab = Loop(SwimWaterEffect, puff, 25f, ps =>
        {
            Set(ps, life: 0.7f, speed: 1.2f, size: 0.25f, color: new Color(0.85f, 0.92f, 1f, 0.6f), end: new Color(0.85f, 0.92f, 1f, 0f));
            ps.Shape = ParticleShape.Cone;
            ps.ShapeRadius = 0.4f;
            ps.ShapeAngle = 50f;
            ps.GravityFactor = 0.6f;
        }) };

        // Over the interface: drawn by the UI camera, whose layer it is on.
        yield return new BaseUIVFX { effectType = TestUIParticles, oneshot = true, initPoolCount = 1, Prefab = OnUiLayer(Loop(TestUIParticles, glow, 30f, ps =>
        {
            Aura(ps, new Color(1f, 0.9f, 0.4f));
            ps.ShapeRadius = 0.3f;
            ps.StartSize = 0.12f;
            ps.SimulationSpace = ParticleSpace.Local;
        })) };

        // The world's props and deaths: a new instance at every call, each given back when its time is up.
        yield return Instantiated(ElectricSparks, 2f, Loop(ElectricSparks, glow, 40f, ps => Sparks(ps, 0.4f, 5f)));
        yield return Instantiated(WaterStream, 4f, Loop(WaterStream, puff, 60f, ps =>
        {
            Set(ps, life: 1.2f, speed: 6f, size: 0.2f, color: new Color(0.6f, 0.75f, 0.95f, 0.7f), end: new Color(0.8f, 0.9f, 1f, 0f));
            ps.Shape = ParticleShape.Cone;
            ps.ShapeAngle = 8f;
            ps.GravityFactor = 1f;
        }));
        yield return Instantiated(Garbage, 2f, Burst(Garbage, puff, 16, ps => Debris(ps, new Color(0.3f, 0.27f, 0.2f), 0.18f, 1f)));
        // Shares Debris with the garbage above, but a gravity of 0.15 instead of 1 lets the sheets
        // sink slowly.
        yield return Instantiated(Papers, 3f, Burst(Papers, puff, 14, ps => Debris(ps, new Color(0.95f, 0.95f, 0.9f), 0.22f, 0.15f)));
        yield return Instantiated(RopeBreakEffect, 1f, Burst(RopeBreakEffect, puff, 16, ps => Debris(ps, new Color(0.6f, 0.5f, 0.35f), 0.08f, 1f)), directed: false);
        // Sparks leaves a cone behind; switching the shape to a sphere afterwards sends the
        // particles out in all directions.
        yield return Instantiated(DeathRobotExplosion, 2f, Burst(DeathRobotExplosion, glow, 40, ps => { Sparks(ps, 0.8f, 7f); ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.4f; ps.StartSize = 0.15f; }), directed: false);
        yield return Instantiated(DeathRobotHeadExplosion, 1.5f, Burst(DeathRobotHeadExplosion, glow, 20, ps => { Sparks(ps, 0.5f, 5f); ps.Shape = ParticleShape.Sphere; }), directed: false);
    }

    /// <summary>
    /// Callers pass the lifetime in seconds, or -1 for a loop that runs until it is stopped.
    /// </summary>
    private static BaseVFX Parented(string key, float lifeTime, Template prefab) =>
        new SimpleParentedEffect { effectType = key, lifeTime = lifeTime, initPoolCount = 2, Prefab = prefab };

    private static BaseVFX Directed(string key, Template prefab) => new SimpleDirectedEffect { effectType = key, initPoolCount = 2, Prefab = prefab };

    /// <summary>
    /// Both branches carry the same settings and differ only in class: directed effects are
    /// SimpleDirectedEffect, the others SimplePointEffect. A setting changed in one branch usually
    /// belongs in the other as well.
    /// </summary>
    private static BaseVFX Instantiated(string key, float lifeTime, Template prefab, bool directed = true) => directed
        ? new SimpleDirectedEffect { effectType = key, instantiate = true, oneshot = true, lifeTime = lifeTime, initPoolCount = 2, Prefab = prefab }
        : new SimplePointEffect { effectType = key, instantiate = true, oneshot = true, lifeTime = lifeTime, initPoolCount = 2, Prefab = prefab };

    /// <summary>
    /// Changes the given template in place and returns the same object. The layer is set on each
    /// object that holds a particle system, inactive ones included, so followers on child objects
    /// are covered too.
    /// </summary>
    private static Template OnUiLayer(Template template)
    {
        foreach (var ps in template.Root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Object.Layer = Layers.Ui;
        return template;
    }

    /// <summary>
    /// The emission rate stays at the 0 set by System, so the tracer does not stream by itself.
    /// With these values a particle covers 220 * 0.1 = 22 m in its life.
    /// </summary>
    private static Template Tracer(string key, Material glow) => Template.Create(key, root =>
    {
        var ps = System(root, glow);
        Set(ps, life: 0.1f, speed: 220f, size: 0.07f, color: new Color(1f, 0.9f, 0.6f), end: new Color(1f, 0.7f, 0.3f, 0.6f));
        // A streak some 7 m long at full speed.
        ps.StretchBySpeed = 0.03f;
        ps.Capacity = 16;
        root.AddComponent<ShotTracerRendererController>().ParticleSystem = ps;
    });

    private static Template Burst(string key, Material material, int count, Action<ParticleSystem> configure) => Template.Create(key, root =>
    {
        var ps = System(root, material);
        configure(ps);
        // Keeps a rate chosen by configure, such as the level-up's 60, and only lifts a negative
        // one to 0.
        ps.EmissionRate = MathF.Max(ps.EmissionRate, 0f);
        // Played, a burst shows the same burst an emit does.
        ps.PlayBurst = count;
        // Capacity must hold the whole burst. DeathRobotExplosion emits 40 against the default of
        // 32, so it is raised to 40; a larger value set by configure is kept.
        if (ps.Capacity < count) ps.Capacity = count;
        var c = root.AddComponent<CountPSController>();
        c.ParticleSystem = ps;
        c.emitCount = count;
    });

    private static Template Loop(string key, Material material, float rate, Action<ParticleSystem> configure, params (Material Material, Action<ParticleSystem> Configure)[] followers) =>
        Template.Create(key, root =>
        {
            var ps = System(root, material);
            configure(ps);
            // Set after configure, so a rate chosen there for the main system is overwritten.
            ps.EmissionRate = rate;
            // Rate times lifetime is the number alive once the stream is steady, with 4 to spare.
            // Medium smoke needs 14 * 2.5 = 35, giving 39; light smoke needs only 16 + 4 = 20, so
            // it keeps the default 32.
            ps.Capacity = Math.Max(ps.Capacity, (int)MathF.Ceiling(rate * ps.StartLifetime) + 4);
            var subs = new List<ParticleSystem>();
            foreach (var (m, c) in followers)
            {
                var sub = System(root.AddChild("Follower"), m);
                c(sub);
                sub.Capacity = Math.Max(sub.Capacity, (int)MathF.Ceiling(sub.EmissionRate * sub.StartLifetime) + 4);
                subs.Add(sub);
            }
            ps.SubEmitters = [.. subs];
            // The controller receives only the main system; followers are linked to it through
            // SubEmitters.
            root.AddComponent<SimplePSController>().ParticleSystem = ps;
        });

    /// <summary>
    /// The wave sits on the root and carries the fire, and the smoke if asked for, as sub-emitters.
    /// Those two have a rate of 0 and appear only as bursts of 45 and 24, which must fit their
    /// capacities of 64 and 32.
    /// </summary>
    private static Template Explosion(string key, Material waveMaterial, Material smokeMaterial, Color color, bool smoke) => Template.Create(key, root =>
    {
        var wave = System(root, waveMaterial);
        Set(wave, life: 0.7f, speed: 0f, size: 6f, color: color with { A = 0.9f }, end: color with { A = 0f });
        // The wave swells from 30% to full size, from 1.8 to 6 at the default start size.
        wave.SizeOverLifetime = Curve.Linear(0f, 0.3f, 1f, 1f);
        wave.Capacity = 4;
        // The fire and smoke fly up out of the ground.
        var up = root.AddChild("Fire");
        // Smoke is created under this object, so it inherits the tilt and needs no rotation of its
        // own.
        up.Transform.LocalRotation = Rotations.Euler(-90, 0, 0);
        var fire = System(up, waveMaterial);
        Flames(fire);
        fire.Shape = ParticleShape.Cone;
        fire.ShapeAngle = 55f;
        fire.StartSpeedSpread = 0.6f;
        fire.Drag = 1.5f;
        fire.EmissionRate = 0f;
        fire.SubEmitBurst = 45;
        fire.Capacity = 64;
        // Replaces the start colour from Flames, so it must come after that call; the end colour
        // from Flames stays.
        fire.StartColor = color;
        var subs = new List<ParticleSystem> { fire };
        if (smoke)
        {
            var s = System(up.AddChild("Smoke"), smokeMaterial);
            Puffs(s, Smoke, life: 3.5f, speed: 2.5f, size: 2.2f, rise: -0.15f);
            s.Shape = ParticleShape.Cone;
            s.ShapeRadius = 1.5f;
            s.ShapeAngle = 40f;
            s.Drag = 0.8f;
            s.EmissionRate = 0f;
            s.SubEmitBurst = 24;
            s.Capacity = 32;
            subs.Add(s);
        }
        wave.SubEmitters = [.. subs];
        var c = root.AddComponent<SizedExplosionRendererController>();
        c.WaveParticleSystem = wave;
        c.FireParticleSystem = fire;
        // The defaults below belong to an explosion of radius 5. The wave size of 6 repeats the
        // size given to Set above, so change both together.
        c.radiusForDefaultParams = 5f;
        c.defaultWaveStartSize = 6f;
        c.defaultFireStartSpeed = 7f;
        c.defaultFireConeRadius = 2.5f;
    });

    /// <summary>
    /// Gives the defaults that the template builders count on: no emission and room for 32
    /// particles. In expressions inside this class the name System means this method, not the
    /// namespace.
    /// </summary>
    private static ParticleSystem System(SceneObject o, Material material)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Material = material;
        ps.EmissionRate = 0f;
        ps.Capacity = 32;
        return ps;
    }

    /// <summary>
    /// Without an end colour the particle keeps its hue and fades to alpha 0. Shape, gravity,
    /// capacity and emission rate are left alone.
    /// </summary>
    private static void Set(ParticleSystem ps, float life, float speed, float size, Color color, Color? end = null)
    {
        ps.StartLifetime = life;
        ps.StartSpeedMultiplier = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.EndColor = end ?? color with { A = 0f };
    }

    private static void Flash(ParticleSystem ps, float size)
    {
        Set(ps, life: 0.06f, speed: 3f, size: size, color: new Color(1f, 0.85f, 0.45f), end: new Color(1f, 0.45f, 0.1f, 0f));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 12f;
        ps.SimulationSpace = ParticleSpace.Local;
    }

    /// <summary>
    /// Cools from the Spark colour to a transparent Fire while falling under full gravity. The
    /// stretch grows with speed: at 6 m/s the streak is about 6 * 0.02 = 0.12 m.
    /// </summary>
    private static void Sparks(ParticleSystem ps, float life, float speed)
    {
        Set(ps, life: life, speed: speed, size: 0.1f, color: Spark, end: Fire with { A = 0f });
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 40f;
        ps.StartSpeedSpread = 0.5f;
        ps.GravityFactor = 1f;
        ps.StretchBySpeed = 0.02f;
    }

    /// <summary>
    /// The rise value becomes the gravity factor, so a negative number makes the puff float up.
    /// Each puff grows from 0.5 to 1.8 times its size: 0.35 goes from 0.175 to 0.63.
    /// </summary>
    private static void Puffs(ParticleSystem ps, Color color, float life, float speed, float size, float rise)
    {
        Set(ps, life: life, speed: speed, size: size, color: color, end: color with { A = 0f });
        ps.SizeOverLifetime = Curve.Linear(0f, 0.5f, 1f, 1.8f);
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 20f;
        ps.ShapeRadius = 0.2f;
        ps.GravityFactor = rise;
        ps.StartSpeedSpread = 0.3f;
    }

    /// <summary>
    /// Shrinks each flame to 0.4 of its size as it drifts up. It sets no emission rate, so the
    /// caller has to choose between a stream and a burst.
    /// </summary>
    private static void Flames(ParticleSystem ps)
    {
        Set(ps, life: 1f, speed: 1.5f, size: 1.1f, color: Fire, end: new Color(0.6f, 0.1f, 0.02f, 0f));
        ps.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.4f);
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 15f;
        ps.ShapeRadius = 0.3f;
        ps.GravityFactor = -0.3f;
    }

    /// <summary>
    /// Particles start around a sphere of radius 0.6 and drift slowly upward because the gravity
    /// factor is negative.
    /// </summary>
    private static void Aura(ParticleSystem ps, Color color)
    {
        Set(ps, life: 1.2f, speed: 0.4f, size: 0.18f, color: color, end: color with { A = 0f });
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.6f;
        ps.GravityFactor = -0.15f;
    }

    private static void Debris(ParticleSystem ps, Color color, float size, float gravity)
    {
        Set(ps, life: 1.6f, speed: 3f, size: size, color: color, end: color with { A = 0f });
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.GravityFactor = gravity;
        ps.Drag = 0.6f;
        ps.StartSpeedSpread = 0.5f;
    }

    /// <summary>A white disc fading to nothing at its rim, shared by every effect.</summary>
    private static Texture SoftDot(string name)
    {
        const int size = 32;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1. With 32 pixels the first is at -0.96875
                // and the last at 0.96875, so the disc is symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // One minus the squared distance from the centre. The corners lie outside the disc
                // and would go negative, which the square root below would turn into NaN, so they
                // are clamped to 0.
                float a = MathF.Max(0f, 1f - (dx * dx + dy * dy));
                // Raising the value to the power 1.5 softens the rim: halfway out it is 0.75 and
                // the alpha about 0.65. Colour stays white so that each particle's own colour
                // decides the tint.
                pixels[y * size + x] = new Color(1f, 1f, 1f, a * MathF.Sqrt(a));
            }
        return Texture.FromPixels(name, size, size, pixels);
    }
}
