/*
 * Checks how projectiles fly, end their flight and report what they struck. Most tests build a
 * projectile with Make, hand it to a TestShooter that ticks it each physics step, step the host
 * once, call Launch and then run the host until a report arrives or time has passed. The last test
 * goes through ProjectileLauncher instead, with LauncherTicker driving it, and follows an impact
 * on to the target's hit, the pool and the blast. A projectile that nobody ticks misses its
 * ProceedOnFixedUpdate calls, so the ticker must be set up before the flight.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;

namespace Overcity.Game.Tests.World.Combat;

/// <summary>A shooter as the projectile sees it: it ticks its projectiles each physics step and writes down their reports.</summary>
internal sealed class TestShooter : Component, IProjectileCollisionReceiver
{
    /// <summary>
    /// Nothing is taken out when a flight ends, so a projectile is still ticked after its report;
    /// tests rely on that to see whether it stays quiet and still.
    /// </summary>
    public readonly List<Projectile> Flying = [];
    public readonly List<ProjectileCollisionEnterResult> Reports = [];

    protected override void OnFixedStep()
    {
        // A report that arrives during this loop goes into Reports and leaves Flying alone; adding
        // to Flying here would break the enumeration.
        foreach (var p in Flying) p.ProceedOnFixedUpdate();
    }

    public void OnProjectileCollisionEnter(ProjectileCollisionEnterResult result) => Reports.Add(result);
}

public sealed class ProjectileTests
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>
    /// Length of one physics step in seconds. At 30 m/s a rocket covers 30 * 0.02 = 0.6 m in it,
    /// the figure the distances below are built on.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Serves both Make and the launcher's templates, so directly launched and pooled projectiles
    /// are alike. The projectile component goes on last, when the collider and the body are already
    /// there.
    /// </summary>
    internal static void Build<T>(SceneObject o) where T : Projectile, new()
    {
        o.Layer = Layers.Projectile;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        // No spin: the flight ends at the first touch, and a small ball spun up by friction as it lands is not seen touching.
        o.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeRotation;
        o.AddComponent<T>().type = ExplosionType.Car;
    }

    private static T Make<T>(Vector3 at, Vector3 facing) where T : Projectile, new()
    {
        var o = new SceneObject(typeof(T).Name);
        // The pose is set before Build adds the body, so the body starts at this place, and the
        // facing gives the direction of flight.
        o.Transform.SetPositionAndRotation(at, Rotations.LookRotation(facing, Vector3.UnitY));
        Build<T>(o);
        return o.GetComponent<T>()!;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static TestShooter Shooter(CombatWorld w, params Projectile[] flying)
    {
        var shooter = new SceneObject("Shooter").AddComponent<TestShooter>();
        shooter.Flying.AddRange(flying);
        return shooter;
    }

    /// <summary>
    /// A life time of -1 or 0 falls back to 15 seconds, while a positive one is taken as given.
    /// </summary>
    [Theory]
    [InlineData(-1f, 15f)]
    [InlineData(0f, 15f)]
    [InlineData(2.5f, 2.5f)]
    public void A_flight_ends_with_one_report_of_nothing_hit_when_its_life_time_runs_out(float given, float lifeTime)
    {
        using var w = new CombatWorld();
        var projectile = Make<Projectile>(new Vector3(0, 50, 0), Vector3.UnitX);
        var shooter = Shooter(w, projectile);
        w.World.Host.Step();
        projectile.Launch(shooter, 3, 10, DamageType.Fire, given);

        // The end is bracketed by one step on either side: for 2.5 s there must be no report by
        // 2.48 s and exactly one by 2.52 s.
        w.World.Host.RunFor(lifeTime - Step);
        Assert.Empty(shooter.Reports);
        w.World.Host.RunFor(2 * Step);
        var report = Assert.Single(shooter.Reports);
        Assert.Equal(RuntimeIds.None, report.ShootedHittableID);
        Assert.Same(projectile, report.projectile);
        Assert.Equal(projectile.Body.Position, report.HitPosition);
        Near(projectile.Transform.Forward, report.ShootDirection, 1e-5f);
        Assert.Equal((3, 10f, DamageType.Fire, ExplosionType.Car), (projectile.OwnerID, projectile.ImpactDamage, projectile.DamageType, projectile.ExplosionType));
    }

    [Fact]
    public void Without_a_receiver_touches_forced_reports_and_the_end_of_its_life_go_nowhere()
    {
        using var w = new CombatWorld();
        var wall = w.Owned("wall", new Vector3(2, 0, 0));
        var rocket = Make<Rocket>(Vector3.Zero, Vector3.UnitX);
        // This shooter ticks the rocket but is not passed to Launch, so the rocket flies with no
        // receiver. The run of one second covers both the wall, whose face is at 1.5 m, and the
        // end of the 0.5 s life time.
        var idle = Shooter(w, rocket);
        w.World.Host.Step();
        rocket.Launch(null, 3, 10, DamageType.Fire, 0.5f);
        rocket.ForceOnCollisionEnter(CombatWorld.IdOf(wall), Vector3.One, Vector3.UnitX);
        w.World.Host.RunFor(1);

        Assert.Empty(idle.Reports);
        Assert.DoesNotContain(w.World.Log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void A_rocket_flies_straight_at_its_speed_whatever_the_gravity()
    {
        using var w = new CombatWorld();
        PhysicsWorld.Of(w.World.Runtime).Gravity = Gravity;
        var rocket = Make<Rocket>(new Vector3(0, 20, 0), Vector3.UnitX);
        var shooter = Shooter(w, rocket);
        w.World.Host.Step();
        rocket.Launch(shooter, -1, 0, DamageType.Fire, -1);
        // Taken after Launch, so that the distances count from where the flight really begins. The
        // tolerance grows from one step to ten because rounding adds up.
        var start = rocket.Body.Position;

        w.World.Host.Step();
        Near(start + new Vector3(0.6f, 0, 0), rocket.Body.Position, 1e-4f);
        w.World.Host.Step(9);
        Near(start + new Vector3(6f, 0, 0), rocket.Body.Position, 1e-3f);
        Assert.Equal(30f, rocket.GetSpeed());
    }

    [Fact]
    public void A_rocket_whose_life_time_ran_out_stays_where_it_was_reported()
    {
        using var w = new CombatWorld();
        var rocket = Make<Rocket>(new Vector3(0, 20, 0), Vector3.UnitX);
        var shooter = Shooter(w, rocket);
        w.World.Host.Step();
        rocket.Launch(shooter, -1, 0, DamageType.Fire, 0.1f);

        Assert.True(w.World.Host.RunUntil(() => shooter.Reports.Count > 0, 20));
        var reported = Assert.Single(shooter.Reports).HitPosition;
        Assert.False(rocket.IsFlying);
        // The shooter goes on ticking the rocket; if it still moved, ten steps would carry it 6 m
        // away from the reported place.
        w.World.Host.Step(10);
        Near(reported, rocket.Body.Position, 1e-4f);
        Assert.Single(shooter.Reports);
    }

    [Fact]
    public void A_rocket_launched_against_its_shooters_own_body_flies_on_to_what_lies_beyond()
    {
        using var w = new CombatWorld();
        // The shooter's body: three boxes side by side from x = -0.5 to 2.7, round and ahead of the launch point.
        var shooterBody = w.Owned("shooter", Vector3.Zero, boxes: 3, body: true);
        shooterBody.GetComponent<RigidBody>()!.IsKinematic = true;
        var target = w.Owned("target", new Vector3(6.5f, 0, 0));
        var rocket = Make<Rocket>(new Vector3(0.2f, 0, 0), Vector3.UnitX);
        var shooter = Shooter(w, rocket);
        w.World.Host.Step();
        // The owner id is that of the body around the launch point, and it is what lets the rocket
        // pass: it starts at x = 0.2, inside the first box, and must report the target's face at x
        // = 6 instead.
        rocket.Launch(shooter, CombatWorld.IdOf(shooterBody), 10, DamageType.Fire, -1);

        Assert.True(w.World.Host.RunUntil(() => shooter.Reports.Count > 0, 100));
        // The first report ends the flight (this test shooter keeps the projectile, which goes on reporting touches).
        var report = shooter.Reports[0];
        Assert.Equal(CombatWorld.IdOf(target), report.ShootedHittableID);
        Assert.Equal(6f, report.HitPosition.X, 0.15f);
    }

    [Fact]
    public void A_rocket_and_a_grenade_report_what_they_strike_where_and_which_way()
    {
        using var w = new CombatWorld();
        PhysicsWorld.Of(w.World.Runtime).Gravity = Gravity;
        // Its near face at 5.45: the rocket, 0.6 m a step, first overlaps it by 0.05 m.
        var target = w.Owned("target", new Vector3(5.95f, 0.5f, 0));
        w.Wall(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)); // the ground, without an id
        var rocket = Make<Rocket>(new Vector3(0, 0.6f, 0), Vector3.UnitX);
        var grenade = Make<Grenade>(new Vector3(0, 0.6f, 3), Vector3.UnitX);
        var shooter = Shooter(w, rocket, grenade);
        w.World.Host.Step();
        rocket.Launch(shooter, 3, 10, DamageType.Fire, -1);
        grenade.Launch(shooter, 3, 10, DamageType.Fire, -1);

        Assert.True(w.World.Host.RunUntil(() => shooter.Reports.Exists(r => r.projectile == rocket) && shooter.Reports.Exists(r => r.projectile == grenade), 100));
        // The first report of each projectile is the one that counts, since waiting for the other
        // leaves time for further touches.
        var struck = shooter.Reports.First(r => r.projectile == rocket);
        Assert.Equal(CombatWorld.IdOf(target), struck.ShootedHittableID);
        Assert.Equal(5.45f, struck.HitPosition.X, 0.06f);
        Assert.True(struck.ShootDirection.X > 0.9f, $"the rocket went in along +x, reported {struck.ShootDirection}");

        // The grenade is thrown up and forward and lands on the ground, which has no id.
        var landed = shooter.Reports.First(r => r.projectile == grenade);
        Assert.Equal(RuntimeIds.None, landed.ShootedHittableID);
        Assert.True(landed.HitPosition.X > 3, $"the grenade was thrown along +x, landed at {landed.HitPosition}");
        Assert.Equal(0f, landed.HitPosition.Y, 0.1f);
        // Though the grenade also travels forward, the reported direction must be nearly straight
        // down; for a unit vector, -0.9 allows about 26 degrees.
        Assert.True(landed.ShootDirection.Y < -0.9f, $"the grenade fell on the ground, reported {landed.ShootDirection}");
    }

    [Fact]
    public void A_launcher_settles_an_impact_once_the_target_hit_the_projectile_pooled_and_its_blast_started()
    {
        using var w = new CombatWorld();
        var target = w.Owned("target", new Vector3(5, 0, 0));
        var template = Template.Create("Test Rocket", Build<Rocket>);
        var launcher = new ProjectileLauncher(w.Pool, w.Dialer, w.Explosions);
        var ticker = new SceneObject("Ticker").AddComponent<LauncherTicker>();
        ticker.Launcher = launcher;
        w.World.Host.Step();

        var rocket = launcher.Fire(template, Vector3.Zero, Vector3.UnitX, ownerID: 42, damage: 25, DamageType.Fire);
        Assert.True(w.World.Host.RunUntil(() => launcher.InFlight.Count == 0, 100));
        // A touch that comes after the flight is settled must change nothing: the lists below
        // still hold one hit and one blast.
        rocket.ForceOnCollisionEnter(CombatWorld.IdOf(target), Vector3.Zero, Vector3.UnitX);

        Assert.Equal([(CombatWorld.IdOf(target), 42, 25f, DamageType.Fire)], w.Holder.Hits);
        Assert.False(rocket.Object.ActiveSelf);
        Assert.Null(w.Pool.PrefabOf(rocket.Object));
        var blast = Assert.Single(w.Holder.Explosions);
        Assert.Equal(CombatWorld.IdOf(target), blast.Id);
    }
}

/// <summary>Ticks a launcher's flights each physics step, as its shooter would.</summary>
internal sealed class LauncherTicker : Component
{
    /// <summary>
    /// Set after AddComponent has returned, so a step without a launcher has to be harmless.
    /// </summary>
    public ProjectileLauncher? Launcher;

    protected override void OnFixedStep() => Launcher?.ProceedOnFixedUpdate();
}
