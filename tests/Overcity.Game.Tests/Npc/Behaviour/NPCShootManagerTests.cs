/*
 * Tests NPC shooting by asking whether a weapon is ready, firing it and reading what came of it:
 * hits in the holder's list, and tracers, dust, sounds, alarms and explosions in the shot log.
 * xUnit makes a new instance of the class for each test, so the first class gets a fresh world
 * every time. Hitscan shots take effect within the call, while rockets need the host to run before
 * they land. The second class needs a moving target, so it builds a world per frame rate and fires
 * from a component's frame callback. Expected values follow from box faces, speeds and step
 * lengths, so changed helper defaults shift them.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;
using static Overcity.Game.Tests.Npc.Behaviour.NpcShootWorld;

namespace Overcity.Game.Tests.Npc.Behaviour;

/// <summary>Readiness, hitscan shots and their effects, vision, and rockets with their lead and impacts, in a bare world.</summary>
public sealed class NPCShootManagerTests : IDisposable
{
    /// <summary>
    /// Lies at Z zero, so the Z of a point on a straight shot along +Z is also its distance from
    /// the shooter.
    /// </summary>
    private static readonly Vector3 From = new(0, 1, 0);
    private readonly NpcShootWorld w = new();

    public void Dispose() => w.Dispose();

    private NPCShootManager Shooting => w.Shooting;

    /// <summary>
    /// Fires without asking for readiness, so a test that cares about fire rate or ammunition must
    /// ask first. The target point must differ from the start, as a zero vector has no direction to
    /// normalise.
    /// </summary>
    private void Shoot(NPCWeaponConfig config, Vector3 at) => Shooting.NPCShoot(ShooterId, config, null, From, Vector3.Normalize(at - From));

    /// <summary>
    /// The reload speed is a rate: 0.5 gives 1 / 0.5 = 2 s. The weapon is asked 0.05 s before that
    /// time and 0.05 s after it, so both sides of the limit are covered.
    /// </summary>
    [Fact]
    public void A_clip_of_one_with_two_in_reserve_shoots_then_reloads_at_the_next_question_and_is_ready_after_the_reload_time()
    {
        var gun = Gun(clip: 1, reload: 0.5f);
        var config = Config(gun, clip: 1, reserve: 2);
        int target = w.Target(From + new Vector3(0, 0, 10));

        Assert.True(Shooting.IsAvailableToShoot(config));
        Shoot(config, From + new Vector3(0, 0, 10));
        Assert.Equal(1, w.HitsOf(target));
        // The shot empties the clip but starts no reload. The start time stays unset until the
        // next readiness question, which is why a shooter has to keep asking.
        Assert.Equal((0, 2, NPCWeaponConfig.NoTime), (config.CartridgeAmmo, config.ExistingAmmo, config.RechargeStartTime));

        Assert.False(Shooting.IsAvailableToShoot(config));
        Assert.Equal(w.Now, config.RechargeStartTime);
        w.World.Host.RunFor(1f / gun.ReloadSpeed - 0.05);
        Assert.False(Shooting.IsAvailableToShoot(config));
        w.World.Host.RunFor(0.1);
        Assert.True(Shooting.IsAvailableToShoot(config));
        // Finishing the reload is also the work of the question: it moves one cartridge from the
        // reserve, 2 to 1, into the clip, 0 to 1, and clears the reload state.
        Assert.Equal((1, 1, NPCWeaponConfig.NoTime, false), (config.CartridgeAmmo, config.ExistingAmmo, config.RechargeStartTime, config.RechargeInProgress));
    }

    /// <summary>
    /// Asks over 100 frames of 0.02 s, about 2 s. The unset start time at the end shows that an
    /// empty reserve keeps the question from even beginning a reload.
    /// </summary>
    [Fact]
    public void An_empty_clip_without_a_reserve_never_fires_again()
    {
        var config = Config(Gun(), clip: 0, reserve: 0);
        for (int i = 0; i < 100; i++)
        {
            Assert.False(Shooting.IsAvailableToShoot(config));
            w.World.Host.Step();
        }
        Assert.Equal(NPCWeaponConfig.NoTime, config.RechargeStartTime);
    }

    /// <summary>
    /// Ten shots a second means 0.1 s, or five frames, between shots: frames 0, 5 and so on to 45
    /// make ten. If rounding pushes each shot to the sixth frame there are nine, hence the range.
    /// </summary>
    [Fact]
    public void At_ten_shots_a_second_a_second_of_asking_every_frame_hits_nine_to_eleven_times()
    {
        var config = Config(Gun(fireRate: 10f, clip: 100), clip: 100, reserve: 0);
        var at = From + new Vector3(0, 0, 10);
        int target = w.Target(at);
        for (int f = 0; f < 50; f++)
        {
            if (Shooting.IsAvailableToShoot(config)) Shoot(config, at);
            w.World.Host.Step();
        }
        Assert.InRange(w.HitsOf(target), 9, 11);
    }

    /// <summary>
    /// The limit lies at one second after drawing, tested on both sides. The question that finds
    /// the time has passed also clears the in-progress flag, so the flag ends as the opposite of
    /// the answer.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    public void A_weapon_drawn_less_than_a_second_ago_waits(float drawnAgo, bool ready)
    {
        // Moves the clock on first, so that the draw time, now minus 0.9 or 1.1 s, is still a
        // positive time.
        w.World.Host.RunFor(2);
        var config = Config(Gun(), 10, 10);
        config.ChangeWeaponInProgress = true;
        config.ChangeWeaponStartTime = w.Now - drawnAgo;
        Assert.Equal(ready, Shooting.IsAvailableToShoot(config));
        Assert.Equal(!ready, config.ChangeWeaponInProgress);
    }

    /// <summary>
    /// Asking about a melee weapon is allowed and answers no, but firing it throws. The projectile
    /// shot behaves differently with a wrong weapon: it returns without an effect.
    /// </summary>
    [Fact]
    public void A_melee_weapon_is_never_ready_and_firing_it_fails()
    {
        var fist = new NPCMeleeWeaponInfo { WeaponName = "Test/Fist", WeaponType = WeaponType.Melee };
        var config = Config(fist, 0, 0);
        Assert.False(Shooting.IsAvailableToShoot(config));
        var error = Assert.Throws<InvalidOperationException>(() => Shoot(config, From + Vector3.UnitZ));
        Assert.Equal("NPC try shoot without range weapon", error.Message);
    }

    /// <summary>
    /// Damage is split over the pellets, 80 / 8 = 10 each, while the cartridge, the sound and the
    /// alarm are counted per shot.
    /// </summary>
    [Fact]
    public void Eight_pellets_use_one_cartridge_and_each_deals_an_eighth_with_a_tracer_and_a_flash_then_one_sound_and_one_alarm()
    {
        var config = Config(Gun(bullets: 8, damage: 80f), 5, 0);
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Position = From + new Vector3(0, 0, 0.3f);
        // The box is 1 m deep, so its near face is 9.5 m from the start. The muzzle sits 0.3 m
        // ahead, which leaves 9.2 m for the tracer length checked below. Being 3 m wide, it
        // catches all eight pellets.
        int target = w.Target(From + new Vector3(0, 0, 10), new Vector3(3, 3, 1));

        Shooting.NPCShoot(ShooterId, config, muzzle, From, Vector3.UnitZ);

        Assert.Equal(Enumerable.Repeat(10f, 8), w.Holder.Hits.Where(h => h.Id == target).Select(h => h.Damage));
        Assert.All(w.Holder.Hits, h => Assert.Equal((ShooterId, DamageType.Bullet), (h.Attacker, h.Type)));
        Assert.Equal(4, config.CartridgeAmmo);
        Assert.Equal(w.Now, config.LastShootTime);
        Assert.Equal(8, w.Log.Effects.Count(e => e == ("emit", "Tracer/Test")));
        Assert.Equal(8, w.Log.Effects.Count(e => e == ("play", "Muzzle/Test")));
        Assert.Empty(w.Log.DustAt);
        Assert.Equal(["Attack/Test"], w.Log.Sounds);
        Assert.Equal([(ShooterId, BfSourceType.NPCShoot, From, 5f)], w.Log.Alarms);
        // The tracer runs from the shot's start towards the hit, as long as the line from the muzzle.
        Assert.All(w.Log.Tracers, t => Assert.Equal((From, 9.2f), (t.Position, MathF.Round(t.Length, 3))));
        // One query per pellet is enough here, because the first thing met is already a hit zone
        // of an object with an id.
        Assert.Equal(8, Shooting.BulletQueries);
    }

    /// <summary>
    /// The gun's own range is 200 m, so what stops the second case is the length of the ray and not
    /// the weapon record.
    /// </summary>
    public static TheoryData<string, float, bool> Reaches => new()
    {
        { "99 m", 99f, true },
        { "101 m", 101f, false },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_bullet_reaches_a_hundred_metres(string row, float distance, bool hit)
    {
        // Half the depth of the 1 m box is added to the centre, which puts the near face exactly
        // at the given distance.
        int target = w.Target(From + new Vector3(0, 0, distance + 0.5f));
        var config = Config(Gun(alarm: 0f), 5, 0);
        Shoot(config, From + new Vector3(0, 0, distance));

        Assert.Equal(hit ? 1 : 0, w.HitsOf(target));
        // A miss still draws a tracer, at the full ray length. A hit draws it up to the face of
        // the box.
        Assert.Equal(hit ? distance : NPCShootManager.MaxRayLength, Assert.Single(w.Log.Tracers).Length, 3);
        // This gun has an alarm range of zero, and with that no alarm is registered at all.
        Assert.Empty(w.Log.Alarms);
        Assert.Empty(w.Log.DustAt);
        // The row name is there to label the case in the test results; the discard keeps the
        // parameter in use.
        _ = row;
    }

    /// <summary>
    /// A hit needs both an id and a hit zone, and the three cases leave out one, the other and
    /// both. The near face lies at 5.5 - 0.5 = 5 m, where the dust must appear.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void What_is_no_hit_zone_of_an_object_with_an_id_gets_the_dust_and_no_hit(bool withId, bool hittable)
    {
        w.Target(From + new Vector3(0, 0, 5.5f), withId: withId, hittable: hittable);
        Shoot(Config(Gun(), 5, 0), From + new Vector3(0, 0, 5));

        Assert.Empty(w.Holder.Hits);
        var dust = Assert.Single(w.Log.DustAt);
        Assert.Equal(5f, dust.Z - From.Z, 3);
        // Only a body with an id is searched for a hit zone inside what the line met first.
        Assert.Equal(withId && !hittable ? 2 : 1, Shooting.BulletQueries);
    }

    /// <summary>
    /// The columns are 1 m wide with gaps of 0.05 m, and their near faces are 9.5 m away. A shot
    /// must drift 0.55 m sideways, a slope of about 0.06, to reach a neighbour. They are 8 m tall
    /// so that vertical scatter does not carry shots over or under them, and the fixed seed makes
    /// the run repeatable.
    /// </summary>
    [Fact]
    public void Wide_scatter_aimed_at_the_middle_of_a_row_also_hits_both_neighbours()
    {
        var config = Config(Gun(fireRate: 10f, clip: 100, scatter: 0.1f), 100, 0);
        Shooting.Random = new Random(7);
        var tall = new Vector3(1, 8, 1);
        int[] row = [w.Target(From + new Vector3(-1.05f, 0, 10), tall), w.Target(From + new Vector3(0, 0, 10), tall), w.Target(From + new Vector3(1.05f, 0, 10), tall)];
        for (int f = 0; f < 50; f++)
        {
            if (Shooting.IsAvailableToShoot(config)) Shoot(config, From + new Vector3(0, 0, 10));
            w.World.Host.Step();
        }
        Assert.All(row, id => Assert.True(w.HitsOf(id) > 0, $"target {id} took no hit"));
    }

    /// <summary>
    /// Replays the scatter with a second generator of the same seed. This works as long as the shot
    /// draws its random numbers in the same order and number as the loop below, so an extra draw in
    /// the shot breaks the test.
    /// </summary>
    [Fact]
    public void Each_pellet_scatters_from_the_direction_of_the_one_before()
    {
        const int seed = 4242;
        var weapon = Gun(bullets: 8, scatter: 0.2f);
        Shooting.Random = new Random(seed);
        Shooting.NPCShoot(ShooterId, Config(weapon, 5, 0), null, From, Vector3.UnitZ);

        var draws = new Random(seed);
        var direction = Vector3.UnitZ;
        // The second argument is the time since the last shot. The config starts with a last shot
        // at -100, so that time is now + 100.
        float s = ShootUtils.GetScatterValue(weapon, w.Now + 100f);
        var expected = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The sum is carried on without normalising, and a normalised copy is what gets
            // compared. Starting each pellet from the aim, or normalising between pellets, would
            // give other directions.
            direction += ShootUtils.GetScatterVector(draws, s, direction);
            expected.Add(Vector3.Normalize(direction));
        }
        Assert.Equal(8, w.Log.Tracers.Count);
        for (int i = 0; i < 8; i++) Assert.True(Vector3.Distance(expected[i], w.Log.Tracers[i].Direction) < 1e-5f, $"pellet {i}");
        // Without this check, a scatter of zero would satisfy the comparison above with eight
        // equal directions.
        Assert.True(Vector3.Distance(w.Log.Tracers[0].Direction, w.Log.Tracers[7].Direction) > 0.05f, "the pellets did not spread");
    }

    /// <summary>
    /// The offset (0, 1, 0) points at the centre of the child's box, so the ray meets that box,
    /// which must count as the target because its parent is the target. The world is stepped after
    /// each change of the scene and before the next question.
    /// </summary>
    [Fact]
    public void Vision_is_blocked_by_a_wall_but_not_by_a_child_collider_of_the_target()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = From + new Vector3(0, 0, 10);
        var child = new SceneObject("Child");
        child.Transform.SetParent(target.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>();
        w.World.Host.Step();
        Assert.True(Shooting.TargetInVision(From, target.Transform, new Vector3(0, 1, 0)));
        // From inside a box round the shooter, the ray passes it.
        new SceneObject("Own body").AddComponent<BoxCollider>().Transform.Position = From;
        w.World.Host.Step();
        Assert.True(Shooting.TargetInVision(From, target.Transform, new Vector3(0, 1, 0)));

        var wall = new SceneObject("Wall");
        wall.Transform.Position = From + new Vector3(0, 0, 5);
        // The ray rises 1 m over 10 m, so it crosses the wall's plane 0.5 m above the wall's
        // centre, well inside its half height of 2 m.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        w.World.Host.Step();
        Assert.False(Shooting.TargetInVision(From, target.Transform, new Vector3(0, 1, 0)));
        Assert.Equal(3, Shooting.VisionRays);
    }

    /// <summary>
    /// The aim point is empty air, so the flight has to end by time: 15 m at 30 m/s takes 0.5 s.
    /// </summary>
    [Fact]
    public void A_rocket_at_a_still_target_flies_straight_at_it_and_explodes_in_the_air_after_the_distance_over_its_speed()
    {
        var config = Config(w.Launcher(), 1, 0);
        var aim = From + new Vector3(0, 0, 15);
        Shooting.ShootProjectile(ShooterId, config, null, From, aim, Vector3.Zero);
        var rocket = (Rocket)Assert.Single(Shooting.Projectiles);
        // Taken from the physics clock, because the shot log stamps explosions with that same
        // clock.
        double launched = w.World.Runtime.Clock.FixedTime;
        Assert.True(Vector3.Distance(Vector3.UnitZ, rocket.Transform.Forward) < 1e-5f);
        Assert.Equal((0, ShooterId, 120f), (config.CartridgeAmmo, rocket.OwnerID, rocket.ImpactDamage));
        Assert.Equal(["Attack/Launcher"], w.Log.Sounds);
        Assert.Equal([(ShooterId, BfSourceType.NPCShoot, From, 20f)], w.Log.Alarms);

        w.World.Host.RunFor(15f / rocket.GetSpeed() + 0.1);
        var (initiator, type, point, time) = Assert.Single(w.Log.Explosions);
        Assert.Equal((ShooterId, ExplosionType.NPCLauncherRocket), (initiator, type));
        // A flight can end only on a physics step, so the time may be off by one step of 0.02 s
        // plus rounding. In that step the rocket covers 0.6 m, which is why the place is given 0.7
        // m.
        Assert.Equal(15f / rocket.GetSpeed(), time - launched, 0.021);
        Assert.True(Vector3.Distance(aim, point) < 0.7f, $"exploded at {point}");
        Assert.Empty(Shooting.Projectiles);
        Assert.Empty(w.Holder.Hits);
    }

    /// <summary>
    /// The aim lies 20 m out, but the box's near face is at 8 - 0.5 = 7.5 m and stops the rocket
    /// there. The shot log only notes explosions and deals no damage, so a hit in the holder's list
    /// can come from nothing but the direct impact.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rocket_into_an_object_explodes_there_with_a_direct_hit_only_when_it_has_an_id(bool withId)
    {
        int target = w.Target(From + new Vector3(0, 0, 8), new Vector3(3, 3, 1), withId: withId);
        Shooting.ShootProjectile(ShooterId, Config(w.Launcher(), 1, 0), null, From, From + new Vector3(0, 0, 20), Vector3.Zero);
        w.World.Host.RunFor(1);

        var explosion = Assert.Single(w.Log.Explosions);
        Assert.Equal(7.5f, explosion.Point.Z - From.Z, 0.2f);
        Assert.Equal(withId ? [(target, ShooterId, 120f, DamageType.Fire)] : [], w.Holder.Hits);
        Assert.Empty(Shooting.Projectiles);
    }

    /// <summary>
    /// Covers two things about the list of flying projectiles: a report from one that was not
    /// launched here changes nothing, and taking one out during a step must not make that step pass
    /// over the next.
    /// </summary>
    [Fact]
    public void A_report_of_a_projectile_not_in_flight_here_is_ignored_and_a_flight_ending_in_its_own_step_lets_the_next_one_move_on()
    {
        // Alone, the far rocket's flight ends where it ends; beside a near one that ends first, at the same place.
        var far = From + new Vector3(0, 0, 15);
        Shooting.ShootProjectile(ShooterId, Config(w.Launcher(), 1, 0), null, From, far, Vector3.Zero);
        w.World.Host.RunFor(1);
        var alone = Assert.Single(w.Log.Explosions).Point;
        w.Log.Explosions.Clear();

        // Side by side, so the two balls never touch.
        var aside = From + new Vector3(2, 0, 0);
        // The near rocket goes first so that it stands before the far one in the list. Its 3 m
        // take 0.1 s against 0.5 s for the far one, so it leaves while the other still flies, and
        // the far explosion is the second entry in the log.
        Shooting.ShootProjectile(ShooterId, Config(w.Launcher(), 1, 0), null, aside, aside + new Vector3(0, 0, 3), Vector3.Zero);
        Shooting.ShootProjectile(ShooterId, Config(w.Launcher(), 1, 0), null, From, far, Vector3.Zero);
        var stranger = new SceneObject("Stranger").AddComponent<Projectile>();
        // The stranger was never launched through the manager, so its report must cause neither an
        // explosion nor a hit.
        Shooting.OnProjectileCollisionEnter(new ProjectileCollisionEnterResult(stranger, 5, Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(w.Log.Explosions);
        w.World.Host.RunFor(1);

        Assert.Equal(2, w.Log.Explosions.Count);
        Assert.True(Vector3.Distance(alone - From, w.Log.Explosions[1].Point - From) < 1e-4f, $"alone at {alone}, beside another at {w.Log.Explosions[1].Point}");
    }

    /// <summary>
    /// Both shots are refused before anything is spent: the cartridge stays, nothing flies and no
    /// sound is played.
    /// </summary>
    [Fact]
    public void A_launcher_without_a_projectile_template_or_a_gun_given_to_the_projectile_shot_does_nothing()
    {
        var noTemplate = Config(w.Launcher(template: false), 1, 0);
        var gun = Config(Gun(), 1, 0);
        Shooting.ShootProjectile(ShooterId, noTemplate, null, From, From + Vector3.UnitZ * 10, Vector3.Zero);
        Shooting.ShootProjectile(ShooterId, gun, null, From, From + Vector3.UnitZ * 10, Vector3.Zero);
        Assert.Equal((1, 1), (noTemplate.CartridgeAmmo, gun.CartridgeAmmo));
        Assert.Empty(Shooting.Projectiles);
        Assert.Empty(w.Log.Sounds);
    }

    /// <summary>
    /// The meeting time t solves |d + v t| = s t, that is (v·v - s²) t² + 2 (d·v) t + d·d = 0. In
    /// the first row this is -675 t² + 400 = 0, so t is about 0.77 s and the lead about 11.5 m.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Leads => new()
    {
        // d = 20 m ahead, rocket 30 m/s: a target crossing at 15 m/s is met after 20 / sqrt(30² - 15²) s.
        { "crossing at half speed", new(0, 0, 20), new(15, 0, 0), new Vector3(15, 0, 0) * (20f / MathF.Sqrt(900f - 225f)) },
        { "standing still", new(0, 0, 20), Vector3.Zero, Vector3.Zero },
        // No usable meeting: as fast as the rocket, faster and moving away (two negative roots), no real root.
        { "as fast, moving away", new(0, 0, 20), new(0, 0, 30), Vector3.Zero },
        { "as fast, across", new(0, 0, 20), new(30, 0, 0), Vector3.Zero },
        { "faster, moving away", new(0, 0, 20), new(0, 0, 40), Vector3.Zero },
        { "faster, across", new(0, 0, 10), new(40, 0, 0), Vector3.Zero },
    };

    /// <summary>
    /// At equal speeds the squared term vanishes: moving away leaves t = -1/3 s, and across leaves
    /// no equation in t at all. A plain division by that zero would give infinity or NaN, so
    /// finiteness is checked first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leads))]
    public void The_lead_is_the_velocity_times_the_meeting_time_and_none_without_a_meeting(string row, Vector3 d, Vector3 v, Vector3 expected)
    {
        var lead = NPCShootManager.GetShootPredictedOffset(From, From + d, v, 30f);
        Assert.True(float.IsFinite(lead.X) && float.IsFinite(lead.Y) && float.IsFinite(lead.Z), row);
        Assert.True(Vector3.Distance(expected, lead) < 1e-3f, $"{row}: {lead}");
    }
}

/// <summary>Rockets fired at a moving target from a frame callback, at two frame rates over 0.02 s physics steps.</summary>
public sealed class NpcRocketLeadTests
{
    /// <summary>Moves a target box each physics step and fires one rocket at it from the frame once it has moved.</summary>
    private sealed class MovingTargetShooter : Component
    {
        public NPCShootManager Shooting = null!;
        public NPCWeaponConfig Config = null!;
        public Transform Target = null!;
        public Vector3 Velocity;
        /// <summary>
        /// The wait guarantees that the last position has been filled in by a physics step before
        /// the shot uses it; five steps take 0.1 s.
        /// </summary>
        public int StepsBeforeShot = 5;
        public Vector3 LastPosition, DeltaAtShot, TargetAtShot;
        private int steps;
        private bool fired;

        /// <summary>
        /// The position is stored before the move, so the difference between the two is the move of
        /// exactly one physics step, however many steps a frame holds.
        /// </summary>
        protected override void OnFixedStep()
        {
            LastPosition = Target.Position;
            Target.Position += Velocity * Runtime.Clock.Delta;
            steps++;
        }

        /// <summary>
        /// Frames and physics steps do not run one to one here, so the callback waits on the step
        /// count and not on frames. The flag keeps it to a single shot.
        /// </summary>
        protected override void OnFrame()
        {
            if (fired || steps < StepsBeforeShot) return;
            fired = true;
            // As the controller does: the target's move since the last physics step.
            DeltaAtShot = Target.Position - LastPosition;
            TargetAtShot = Target.Position;
            // The last argument is a distance per physics step, not a velocity: at 15 m/s it is
            // 0.3 m. Passing the move since the last frame would make the lead depend on the frame
            // rate.
            Shooting.ShootProjectile(NpcShootWorld.ShooterId, Config, null, Vector3.Zero, Target.Position, DeltaAtShot);
        }
    }

    /// <summary>
    /// Tests the lead by its result, a direct hit. With the velocity of about (7.6, 0, -12.9) and
    /// the shot after about 0.1 s, rocket and target meet roughly half a second later.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void A_target_crossing_towards_the_shooter_at_half_the_rockets_speed_is_struck_at_any_frame_rate(float frame)
    {
        using var w = new NpcShootWorld(frame);
        var start = new Vector3(-4, 0, 24);
        int id = w.Target(start, new Vector3(0.8f, 0.8f, 0.8f));
        // The hit zone is a child of this root, so moving the root takes the box along.
        var root = w.LastTarget.Transform;
        var shooter = new SceneObject("Shooter").AddComponent<MovingTargetShooter>();
        shooter.Shooting = w.Shooting;
        shooter.Config = Config(w.Launcher(), 1, 0);
        shooter.Target = root;
        // 15 m/s, across and towards the shooter: it meets the rocket before the rocket's time is up.
        shooter.Velocity = Vector3.Normalize(new Vector3(1, 0, -1.7f)) * 15f;

        w.World.Host.RunFor(2);

        Assert.True(Vector3.Distance(shooter.Velocity * 0.02f, shooter.DeltaAtShot) < 1e-5f);
        Assert.Equal([(id, NpcShootWorld.ShooterId, 120f, DamageType.Fire)], w.Holder.Hits);
        Assert.Single(w.Log.Explosions);
    }

    /// <summary>
    /// Tests the aim itself instead of a hit. The target has no collider, so nothing can stop the
    /// rocket before its direction is read.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void A_rocket_at_a_target_crossing_at_half_its_speed_is_aimed_ahead_by_the_velocity_times_the_meeting_time(float frame)
    {
        using var w = new NpcShootWorld(frame);
        var target = new SceneObject("Crossing").Transform;
        target.Position = new Vector3(0, 0, 20);
        var shooter = new SceneObject("Shooter").AddComponent<MovingTargetShooter>();
        shooter.Shooting = w.Shooting;
        shooter.Config = Config(w.Launcher(), 1, 0);
        shooter.Target = target;
        shooter.Velocity = new Vector3(15, 0, 0);

        // The shot falls at about 0.1 s and needs over 0.6 s to arrive, so after 0.2 s the rocket
        // is still in flight and in the list.
        w.World.Host.RunFor(0.2);

        var rocket = Assert.Single(w.Shooting.Projectiles);
        // From the origin, where the shot starts: the target 20 m ahead, moved a little across by the shot.
        var expected = Vector3.Normalize(shooter.TargetAtShot + shooter.Velocity * SolveMeeting(shooter.TargetAtShot, shooter.Velocity, 30f));
        Assert.True(Vector3.Distance(expected, rocket.Transform.Forward) < 1e-4f, $"aimed along {rocket.Transform.Forward}, not {expected}");
    }

    /// <summary>
    /// Works out the meeting time apart from the manager's own calculation. The target must be
    /// slower than the rocket: then a is negative and c positive, the roots have opposite signs,
    /// and this one is the positive. For d = (1.5, 0, 20), v = (15, 0, 0) and speed 30: a = -675, b
    /// = 45, c = 402.25, so t is about 0.81 s.
    /// </summary>
    private static float SolveMeeting(Vector3 d, Vector3 v, float speed)
    {
        float a = Vector3.Dot(v, v) - speed * speed, b = 2 * Vector3.Dot(v, d), c = Vector3.Dot(d, d);
        return (-b - MathF.Sqrt(b * b - 4 * a * c)) / (2 * a);
    }
}
