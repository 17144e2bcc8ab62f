/*
 * Puts soldiers into a running city and checks how their controllers walk, turn, aim, switch
 * weapons and see. In the first class SpawnSoldier gives a test its NPC; the test then orders it
 * through the controller and advances the city's host frame by frame before it asserts. RunUntil
 * waits for an event whose frame is not known beforehand, while Step with Frames lets a fixed span
 * pass. The second class presses the course twice, once to send four soldiers out and once to call
 * them back, and measures their way on the ground plane. xUnit builds a new instance for each
 * test, so no city is shared and Dispose ends each one.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.World;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPC controller of a smart soldier in the city: paths, the look, avoidance, landings, weapons, shots and vision.</summary>
public sealed class NpcControllerInCityTests : IDisposable
{
    private const string Soldier = "NPC/Soldier1";
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Fails at once if the spawned NPC is not in the Smart state. The five frames run before the
    /// controller is handed out, so positions a test reads from it are those after the spawn has
    /// played for a moment.
    /// </summary>
    private (int Id, NPCController Controller) SpawnSoldier(int spot = 0)
    {
        int id = city.Spawn(Soldier, spot);
        var container = city.Of(id);
        Assert.Equal(Smart, container.CurrentState);
        city.Host.Step(5);
        return (id, container.Controller);
    }

    /// <summary>
    /// Measured along world +Z, not along the way the NPC faces; the tests below treat +Z as north
    /// and +X as east.
    /// </summary>
    private static Vector3 Ahead(NPCController c, float metres) => c.GetNPCPosition() + new Vector3(0f, 0f, metres);

    /// <summary>
    /// Rounds up, so the stepped time is never shorter than the seconds asked for, though it may
    /// run over by part of a frame.
    /// </summary>
    private int Frames(float seconds) => (int)MathF.Ceiling(seconds / NpcCity.Step);

    /// <summary>
    /// The two shifts sit on either side of the two metre limit: moved by 1.9 m the goal keeps its
    /// path and the count stays 1, moved by 2.1 m it asks again and the count becomes 2. The first
    /// path must have come before the goal moves, or the count would not tell the two requests
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(2.1f, 2)]
    public void A_new_movement_point_asks_for_a_path_only_when_it_is_more_than_two_metres_from_the_last_goal(float shift, int paths)
    {
        var (_, c) = SpawnSoldier();
        var goal = Ahead(c, 8f);
        c.SetMovementPoint(goal);
        Assert.True(city.Host.RunUntil(() => c.PathsReceived == 1, 60), "no path came");

        c.SetMovementPoint(goal + new Vector3(shift, 0f, 0f));
        city.Host.Step(30);

        Assert.Equal(paths, c.PathsReceived);
    }

    /// <summary>
    /// The movement point lies to the west and the final corner b to the east, so the direction
    /// taken after corner a shows which of them the NPC follows.
    /// </summary>
    [Fact]
    public void Of_corners_start_a_b_the_NPC_walks_to_a_then_drops_the_path_and_walks_straight_to_its_point()
    {
        var (_, c) = SpawnSoldier();
        var start = c.GetNPCPosition();
        var goal = start + new Vector3(-6f, 0f, 8f);
        c.SetMovementPoint(goal);
        Assert.True(city.Host.RunUntil(() => c.PathsReceived == 1, 60), "no path came");
        var a = start + new Vector3(0f, 0f, 3f);
        var b = start + new Vector3(6f, 0f, 6f);
        // Handed over only after the path the NPC asked for has arrived, so that one cannot come
        // later and replace these corners. Corner 0 is where the NPC already stands, which is why
        // the walk starts at index 1.
        c.PathCalculated([c.GetNPCPosition(), a, b]);
        Assert.Equal(1, c.CurrentWaypointIndex);

        Assert.True(city.Host.RunUntil(() => c.LastWaypointReached, Frames(4f)), $"the corner a was not reached; the NPC is at {c.GetNPCPosition()}");
        Assert.True(Vector3.Distance(c.GetNPCPosition(), a) < 1.3f, $"dropped the path {Vector3.Distance(c.GetNPCPosition(), a)} m from a");
        Assert.Empty(c.Waypoints);
        Assert.Equal(-1, c.CurrentWaypointIndex);
        // From a, at (0, 3) from the start, the goal at (-6, 8) is about 7.8 m away. A second of
        // walking must bring the NPC at least half a metre nearer to it and leave it over 3 m from
        // b, at (6, 6).
        float before = Vector3.Distance(c.GetNPCPosition(), goal);
        city.Host.Step(Frames(1f));
        Assert.True(Vector3.Distance(c.GetNPCPosition(), goal) < before - 0.5f, "it does not head for its movement point");
        Assert.True(Vector3.Distance(c.GetNPCPosition(), b) > 3f, "it walked to the final corner");
    }

    /// <summary>
    /// With a single corner the index starts at 0, not at 1 as for a longer path. The corner is
    /// half a metre away, so one frame is enough to empty the path and set LastWaypointReached.
    /// </summary>
    [Fact]
    public void A_path_of_one_corner_is_dropped_on_the_first_frame_the_NPC_is_within_a_metre_of_it()
    {
        var (_, c) = SpawnSoldier();
        c.SetMovementPoint(Ahead(c, 8f));
        Assert.True(city.Host.RunUntil(() => c.PathsReceived == 1, 60), "no path came");

        c.PathCalculated([c.GetNPCPosition() + new Vector3(0.5f, 0f, 0f)]);
        Assert.Equal(0, c.CurrentWaypointIndex);
        city.Host.Step();

        Assert.Empty(c.Waypoints);
        Assert.True(c.LastWaypointReached);
    }

    /// <summary>
    /// Checked on both sides of the limit: 0.3 s before the path's life ends the count is still 1,
    /// and 1.5 s later, about 1.2 s past the end, it is 2. That second span is far shorter than
    /// another path life, so a third request would be one too many.
    /// </summary>
    [Fact]
    public void Five_seconds_after_a_path_came_exactly_one_new_request_goes_out()
    {
        var (_, c) = SpawnSoldier();
        c.SetMovementPoint(Ahead(c, 40f));
        Assert.True(city.Host.RunUntil(() => c.PathsReceived == 1, 60), "no path came");

        city.Host.Step(Frames(NPCController.PathLifeTime - 0.3f));
        Assert.Equal(1, c.PathsReceived);
        city.Host.Step(Frames(1.5f));
        Assert.Equal(2, c.PathsReceived);
    }

    /// <summary>
    /// Standing still is checked twice, by zero inputs and by a drift under 0.3 m on the ground
    /// plane. The target is 5 m to the east, so a forward X above 0.95 means the NPC has turned to
    /// within about 18 degrees of it.
    /// </summary>
    [Fact]
    public void Within_stop_distance_of_its_goal_the_NPC_stands_and_keeps_turning_to_its_target()
    {
        var (_, c) = SpawnSoldier();
        var at = c.GetNPCPosition();
        c.SetMovementPoint(Ahead(c, 1f));
        var target = new SceneObject("Target");
        target.Transform.Position = at + new Vector3(5f, 1f, 0f);
        c.SetShootTarget(target.Transform, Vector3.Zero);
        city.Host.Step(Frames(1f));

        Assert.Equal(0f, c.LastInput.ForwardInput);
        Assert.Equal(0f, c.LastInput.SideInput);
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(c.GetNPCPosition().X, c.GetNPCPosition().Z)) < 0.3f, "it walked");
        var forward = Vector3.Transform(Vector3.UnitZ, c.GetNPCRotation());
        Assert.True(forward.X > 0.95f, $"it faces {forward}, not its target to the east");
    }

    /// <summary>
    /// The target is only 0.1 m away on the ground plane, although it is 1.5 m up. So near, a tiny
    /// shift would swing the direction to it widely, and the NPC must keep its rotation to within a
    /// degree.
    /// </summary>
    [Fact]
    public void A_shoot_target_a_tenth_of_a_metre_beside_the_NPC_does_not_turn_it()
    {
        var (_, c) = SpawnSoldier();
        var before = c.GetNPCRotation();
        var target = new SceneObject("Target");
        target.Transform.Position = c.GetNPCPosition() + new Vector3(0.1f, 1.5f, 0f);
        c.SetShootTarget(target.Transform, Vector3.Zero);
        city.Host.Step(Frames(0.5f));

        Assert.True(Rotations.Angle(before, c.GetNPCRotation()) < 1f, $"it turned {Rotations.Angle(before, c.GetNPCRotation())} degrees");
    }

    /// <summary>
    /// The crate is a one metre cube 4.5 m ahead and only 0.2 m off the straight line, so walking
    /// straight on would run into it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chaser_reaches_its_point_round_a_crate_in_its_way_with_a_path_or_by_its_sensors_alone(bool paths)
    {
        var (_, c) = SpawnSoldier();
        var goal = Ahead(c, 9f);
        var crate = new SceneObject("Crate") { Layer = Layers.Prop };
        crate.Transform.Position = Ahead(c, 4.5f) + new Vector3(0.2f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        c.SetMovementPoint(goal);
        Assert.True(city.Host.RunUntil(() => c.PathsReceived == 1, 60), "no path came");
        // Without a path the NPC walks straight at its point, the crate's only way round its sensors.
        if (!paths) c.PathCalculated([]);

        // Gathered on each frame, because the avoid angle can be back at None by the time the NPC
        // arrives.
        bool turned = false;
        Assert.True(city.Host.RunUntil(() =>
            {
                turned |= c.CurrentAvoidAngle != NPCController.None;
                return Vector3.Distance(c.GetNPCPosition(), goal) < NPCController.StopDistance + 0.5f;
            }, Frames(NPCController.PathLifeTime - 0.5f)),
            $"the chaser stopped at {c.GetNPCPosition()}, {Vector3.Distance(c.GetNPCPosition(), goal):F1} m from its point");
        Assert.True(turned, "the crate never made the chaser turn aside");
    }

    /// <summary>
    /// Each row holds the sides blocked until the first angle appears, the sides blocked from then
    /// on, and the three angles expected. The right sensor turns the walk to -11 and on by -10 a
    /// step, the left one to 9 and on by +10, so the two series are not mirror images. Rows three
    /// and four block both sides after the first turn and expect the same series, since a turn once
    /// begun keeps its side. The last row blocks no side and expects no angle.
    /// </summary>
    public static TheoryData<CollisionSensorType[], CollisionSensorType[], float[]> AvoidanceCases => new()
    {
        { [CollisionSensorType.Right], [CollisionSensorType.Right], [-11f, -21f, -31f] },
        { [CollisionSensorType.Left], [CollisionSensorType.Left], [9f, 19f, 29f] },
        { [CollisionSensorType.Right], [CollisionSensorType.Right, CollisionSensorType.Left], [-11f, -21f, -31f] },
        { [CollisionSensorType.Left], [CollisionSensorType.Right, CollisionSensorType.Left], [9f, 19f, 29f] },
        { [], [], [] },
    };

    [Theory]
    [MemberData(nameof(AvoidanceCases))]
    public void With_the_front_blocked_the_side_sensors_choose_the_turn_and_both_keep_it(CollisionSensorType[] first, CollisionSensorType[] then, float[] angles)
    {
        var (_, c) = SpawnSoldier();
        c.SetMovementPoint(Ahead(c, 30f));
        var seen = new List<float>();
        // Stops at the third distinct angle. A row that expects none runs for the whole second,
        // which also proves that no turn starts late.
        for (int frame = 0; frame < Frames(1f) && seen.Count < 3; frame++)
        {
            // The reports are given anew before each step, so the controller sees the obstacle as
            // still there on that frame.
            c.SensorBlocked(CollisionSensorType.Front);
            foreach (var side in seen.Count == 0 ? first : then) c.SensorBlocked(side);
            city.Host.Step();
            // Only changes are kept: an angle that holds for several frames is entered once.
            if (c.CurrentAvoidAngle != NPCController.None && (seen.Count == 0 || seen[^1] != c.CurrentAvoidAngle)) seen.Add(c.CurrentAvoidAngle);
        }
        Assert.Equal(angles, seen);
    }

    /// <summary>
    /// A step can come sooner once the body faces the turned walk, so this test keeps that from
    /// happening and leaves the waiting time as the only trigger.
    /// </summary>
    [Fact]
    public void While_the_body_does_not_face_the_turned_walk_an_avoidance_step_waits_a_fifth_of_a_second()
    {
        var (_, c) = SpawnSoldier();
        // Aiming east while walking north: the body never faces its walk, so only the time allows a step.
        var target = new SceneObject("Target");
        target.Transform.Position = c.GetNPCPosition() + new Vector3(30f, 1f, 0f);
        c.SetShootTarget(target.Transform, Vector3.Zero);
        c.SetMovementPoint(Ahead(c, 30f));
        var changes = new List<double>();
        // Starting from None makes the beginning of the avoidance the first entry, so the gaps are
        // measured from there.
        float last = NPCController.None;
        for (int frame = 0; frame < Frames(1.2f); frame++)
        {
            c.SensorBlocked(CollisionSensorType.Front);
            c.SensorBlocked(CollisionSensorType.Right);
            city.Host.Step();
            if (c.CurrentAvoidAngle != last)
            {
                last = c.CurrentAvoidAngle;
                changes.Add(city.Host.Runtime.Clock.GameTime);
            }
        }
        // Steps 0.2 s apart leave room for about six in 1.2 s. Asking for four makes sure there
        // are gaps to compare, as the loop below would pass on an empty list.
        Assert.True(changes.Count >= 4, $"{changes.Count} steps in 1.2 s");
        // The controller reads the clock in single precision: a step may come a hair under 0.2 s of the double clock.
        for (int i = 1; i < changes.Count; i++)
            Assert.True(changes[i] - changes[i - 1] > NPCController.AvoidTickPeriod - 1e-4, $"steps {changes[i] - changes[i - 1]:F5} s apart");
    }

    /// <summary>
    /// Twenty frames with only the front blocked must leave the angle at None, as no side says
    /// which way to turn. A single frame with the right side blocked too then gives -11.
    /// </summary>
    [Fact]
    public void The_front_blocked_alone_starts_no_avoidance_and_one_started_ends_a_second_after_the_front_cleared()
    {
        var (_, c) = SpawnSoldier();
        c.SetMovementPoint(Ahead(c, 30f));
        for (int i = 0; i < 20; i++)
        {
            c.SensorBlocked(CollisionSensorType.Front);
            city.Host.Step();
        }
        Assert.Equal(NPCController.None, c.CurrentAvoidAngle);

        c.SensorBlocked(CollisionSensorType.Front);
        c.SensorBlocked(CollisionSensorType.Right);
        city.Host.Step();
        Assert.Equal(-11f, c.CurrentAvoidAngle);
        // With no further reports the angle still holds 0.1 s before the avoidance time is over,
        // and is gone 0.3 s later, about 0.2 s after it.
        city.Host.Step(Frames(NPCController.AvoidObstacleTime - 0.1f));
        Assert.Equal(-11f, c.CurrentAvoidAngle);
        city.Host.Step(Frames(0.3f));
        Assert.Equal(NPCController.None, c.CurrentAvoidAngle);
    }

    /// <summary>
    /// The cases lie close to the limit on both sides: at 9.5 m/s the damage is 2 × 9.5 = 19 and
    /// the NPC becomes a ragdoll, at 8.9 m/s it loses nothing and stays Smart.
    /// </summary>
    [Theory]
    [InlineData(-9.5f, 19f, true)]
    [InlineData(-8.9f, 0f, false)]
    public void A_landing_below_nine_metres_a_second_hurts_by_twice_the_speed_and_fells_the_NPC(float speed, float damage, bool felled)
    {
        var (id, c) = SpawnSoldier();
        var status = city.Of(id).Status;
        float health = status.CurrentHP;
        var body = c.Presenter!.GetRigidbody()!;
        // Lifts the body 1.2 m, so that it leaves the ground and has a landing to make.
        body.Teleport(c.GetNPCPosition() + new Vector3(0f, 1.2f, 0f), c.GetNPCRotation());
        for (int i = 0; i < 60 && city.Of(id).CurrentState == Smart; i++)
        {
            // Set again on each frame, so gravity cannot add to the fall and the landing speed
            // stays the one under test.
            body.Velocity = new Vector3(0f, speed, 0f);
            city.Host.Step();
            // Ground contact in the first three frames is ignored, as it could still stem from
            // before the lift. The loop also ends when the NPC leaves Smart, which is how the hard
            // landing shows.
            if (c.MovementController!.IsOnGround() && i > 2) break;
        }

        Assert.Equal(health - damage, status.CurrentHP, 3);
        Assert.Equal(felled ? Ragdoll : Smart, city.Of(id).CurrentState);
    }

    /// <summary>
    /// The soldier with the launcher appears twice: its weapon 0 aims as a launcher and its weapon
    /// 1 as a rifle, so the clip must follow the weapon in hand and not the kind of NPC.
    /// </summary>
    [Theory]
    [InlineData("NPC/SimpleWoman2WithGun", 0, "AimPistol")]
    [InlineData(Soldier, 0, "AimRifle")]
    [InlineData("NPC/SoldierWithLauncher", 0, "AimLauncher")]
    [InlineData("NPC/SoldierWithLauncher", 1, "AimRifle")]
    public void An_aiming_NPC_plays_the_aim_of_its_own_kind_of_gun(string kind, int weapon, string aimClip)
    {
        int id = city.Spawn(kind, 0);
        var c = city.Of(id).Controller;
        city.Host.Step(5);
        c.ChangeWeapon(weapon);
        var target = new SceneObject("Target");
        target.Transform.Position = c.GetNPCPosition() + new Vector3(0f, 1.5f, 8f);
        c.SetShootTarget(target.Transform, Vector3.Zero);

        var animator = c.Presenter!.GetAnimator()!;
        int layer = animator.GetLayerIndex(NPCController.weaponLayerName);
        Assert.True(city.Host.RunUntil(() => animator.GetCurrentStateInfo(layer).Name == "Aim", Frames(1f)),
            $"the weapon layer plays {animator.GetCurrentStateInfo(layer).Name}, not the aim");
        // The state is called "Aim" for each gun, so its name alone proves little. The override
        // controller puts the gun's own clip into the aim slot, and the equal lengths show that
        // the playing state really uses that clip.
        var running = Assert.IsType<OverrideController>(animator.Controller);
        Assert.Equal(aimClip, running[WalkingContent.AimSlot]!.Name);
        Assert.Equal(running[WalkingContent.AimSlot]!.Length, animator.GetCurrentStateInfo(layer).Length, 3);
    }

    /// <summary>
    /// The flag is cleared by hand first, so a true value later can only come from a weapon change.
    /// </summary>
    [Fact]
    public void Choosing_the_weapon_in_hand_again_starts_no_draw_lock_and_another_one_does_unless_it_is_melee()
    {
        var (_, c) = SpawnSoldier();
        var rifle = c.CurrentWeapon!;
        Assert.Equal(WeaponType.Range, rifle.Weapon!.WeaponType);
        rifle.ChangeWeaponInProgress = false;

        // Weapon 0 is the range weapon already in hand, chosen once by index and once by type;
        // neither may set the flag.
        c.ChangeWeapon(0);
        c.ChangeWeapon(WeaponType.Range);
        Assert.False(rifle.ChangeWeaponInProgress);

        c.ChangeWeapon(WeaponType.Melee);
        Assert.Equal(1, c.CurrentWeaponIndex);
        Assert.False(c.CurrentWeapon!.ChangeWeaponInProgress);
        Assert.NotEmpty(c.FightController!.Moves);
        // Coming back from melee is a real change to a gun, so the lock starts and its start time
        // is the current game time.
        c.ChangeWeapon(0);
        Assert.True(rifle.ChangeWeaponInProgress);
        Assert.Equal((float)city.Host.Runtime.Clock.GameTime, rifle.ChangeWeaponStartTime, 3);
    }

    /// <summary>
    /// The two overloads fail with different exceptions: an absent type gives
    /// InvalidOperationException, an index out of range ArgumentOutOfRangeException. Both must
    /// throw before anything is switched, so index 0 and the range weapon are still in hand.
    /// </summary>
    [Fact]
    public void A_weapon_type_the_NPC_lacks_or_an_index_past_its_weapons_fails_naming_the_NPC_and_the_weapon_in_hand_stays()
    {
        var (id, c) = SpawnSoldier();

        var missing = Assert.Throws<InvalidOperationException>(() => c.ChangeWeapon(WeaponType.Projectile));
        Assert.Equal($"NPC '{c.Presenter!.Object.Name}' doesn't have requirement weapon with type: 'Projectile'", missing.Message);
        var index = Assert.Throws<ArgumentOutOfRangeException>(() => c.ChangeWeapon(7));
        Assert.Contains("7", index.Message);
        Assert.Contains(id.ToString(), index.Message);
        Assert.Equal(0, c.CurrentWeaponIndex);
        Assert.Equal(WeaponType.Range, c.CurrentWeapon!.Weapon!.WeaponType);
    }

    /// <summary>
    /// Says it is Melee but is not an NPCMeleeWeaponInfo, so the controller's cast fails although
    /// the weapon type fits.
    /// </summary>
    private sealed class PlainMelee(AssetRef<Template> model) : IWeapon
    {
        public WeaponType WeaponType => WeaponType.Melee;
        public AssetRef<Template> GameplayModelPrefab => model;
        public float Damage => 5f;
        public AssetRef<Sprite> Icon => default;
        public DamageType DmgType => DamageType.Simple;
    }

    [Fact]
    public void A_melee_weapon_that_is_no_NPC_melee_record_is_logged_and_the_fighting_keeps_its_moves()
    {
        var (_, c) = SpawnSoldier();
        // Choosing the real melee weapon first fills the fight controller's moves. They are copied
        // to a list so that a later change to them would show.
        c.ChangeWeapon(WeaponType.Melee);
        var moves = c.FightController!.Moves.ToList();
        // The rifle is taken up again before the swap, so that choosing index 1 below is a real
        // change and reaches the cast.
        c.ChangeWeapon(0);
        c.Weapons[1].Weapon = new PlainMelee(c.Weapons[1].Weapon!.GameplayModelPrefab);
        var log = new CaptureLogSink();
        city.Host.Runtime.Log.AddSink(log);

        c.ChangeWeapon(1);

        Assert.Contains(log.Entries, e => e.Message == "currentWeaponConfig not cast to NPCMeleeWeaponInfo: " + c.Presenter!.Object.Name);
        Assert.Equal(moves, c.FightController.Moves);
    }

    /// <summary>
    /// The same call is made twice on a weapon that is not ready, first without a target and then
    /// with one, so the target alone makes the difference to the reload.
    /// </summary>
    [Fact]
    public void A_shot_asked_for_with_the_weapon_not_ready_starts_the_reload_once_and_none_without_a_target()
    {
        var (_, c) = SpawnSoldier();
        var rifle = c.CurrentWeapon!;
        rifle.RechargeStartTime = 1f;
        c.ShootInTarget();
        Assert.False(rifle.RechargeInProgress);

        var target = new SceneObject("Target");
        target.Transform.Position = Ahead(c, 10f);
        c.SetShootTarget(target.Transform, new Vector3(0f, 1f, 0f));
        c.ShootInTarget();
        Assert.True(rifle.RechargeInProgress);
    }

    /// <summary>
    /// Sets up what starts a reload in the test above, a target and a weapon that is not ready, so
    /// the stun is the only thing left to prevent it.
    /// </summary>
    [Fact]
    public void A_stunned_NPC_neither_shoots_nor_reloads()
    {
        var (_, c) = SpawnSoldier();
        var rifle = c.CurrentWeapon!;
        var target = new SceneObject("Target");
        target.Transform.Position = Ahead(c, 10f);
        c.SetShootTarget(target.Transform, Vector3.Zero);
        // A fixed seed makes the run of blows repeat from one test run to the next.
        c.Random = new Random(1);
        // A rifle reacts half the time: blows until one stuns.
        for (int i = 0; i < 20 && !c.InHittedState; i++)
        {
            c.MeleeHitted();
            city.Host.Step(3);
        }
        Assert.True(c.InHittedState, "no blow stunned the NPC");
        Assert.True(c.Presenter!.GetAnimator()!.GetBool(NPCController.InHittedStateAnimationStateName));

        rifle.RechargeStartTime = 1f;
        c.ShootInTarget();
        Assert.False(rifle.RechargeInProgress);
    }

    /// <summary>
    /// Only the answer for the last target is kept. The first question casts ray 1 and its repeat
    /// half a second later none; the second target casts ray 2 and pushes the first one out, so
    /// going back to the first casts ray 3. Once the period has passed, the same target casts ray
    /// 4.
    /// </summary>
    [Fact]
    public void Vision_is_asked_once_per_target_within_the_period_and_another_target_in_between_asks_again()
    {
        var (_, c) = SpawnSoldier();
        var shoot = (NPCShootManager)SceneContext.Instance.GetBean<INPCShootManager>();
        var first = new SceneObject("First").Transform;
        var second = new SceneObject("Second").Transform;
        first.Position = Ahead(c, 10f);
        second.Position = Ahead(c, -10f);

        int before = shoot.VisionRays;
        c.IsTargetInVision(first, Vector3.Zero);
        city.Host.Step(Frames(0.5f));
        c.IsTargetInVision(first, Vector3.Zero);
        Assert.Equal(before + 1, shoot.VisionRays);

        c.IsTargetInVision(second, Vector3.Zero);
        c.IsTargetInVision(first, Vector3.Zero);
        Assert.Equal(before + 3, shoot.VisionRays);
        city.Host.Step(Frames(NPCController.CheckVisionValidResultPeriod + 0.1f));
        c.IsTargetInVision(first, Vector3.Zero);
        Assert.Equal(before + 4, shoot.VisionRays);
    }
}

/// <summary>The NPC course of the mission: four soldiers walk out past their markers round crates, then back through them facing them.</summary>
public sealed class NpcCourseInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    // The one sent behind the player crosses the road: its path runs along the sidewalk to the crossing and back, and it
    // stands beside its marker, not out past it, so it walks back through the marker across the others' line.
    [Fact]
    public void Four_soldiers_walk_out_to_markers_ten_metres_out_then_back_through_them_facing_them()
    {
        var course = SceneContext.Instance.GetBean<Overcity.Content.Npc.NpcCourse>();
        var centre = Flat(city.Player.GetPlayerPosition());
        course.Press();
        Assert.Equal(4, course.Runners.Count);
        var controllers = course.Runners.Select(r => city.Of(r.Id).Controller).ToList();
        Assert.All(course.Runners, r => Assert.Equal(Smart, city.Of(r.Id).CurrentState));

        var markers = course.Runners.Select(r => Flat(r.Marker.Transform.Position)).ToList();
        float Reach(int i) => Vector2.Distance(Flat(controllers[i].GetNPCPosition()), markers[i]);
        // How far a soldier is back past its marker, towards the player (negative: out beyond it).
        float Back(int i) => Vector2.Dot(markers[i] - Flat(controllers[i].GetNPCPosition()), Vector2.Normalize(markers[i] - centre));
        // All four must meet the condition on the same frame: more than 0.5 m beyond the marker as
        // seen from the player, yet within 3.5 m of it.
        Assert.True(city.Host.RunUntil(() => Enumerable.Range(0, 4).All(i => Back(i) < -0.5f && Reach(i) < 3.5f), (int)(30f / NpcCity.Step)),
            "not every soldier got out past its marker: " + string.Join(", ", Enumerable.Range(0, 4).Select(i => $"{Reach(i):F1} m, {-Back(i):F1} m out")));

        // Taken before the second press, because the way back is measured from where each soldier
        // stood at that moment.
        var stood = controllers.Select(c => Flat(c.GetNPCPosition())).ToList();
        course.Press();
        // How far a soldier is past its marker on the far side from where it stood when sent back.
        float Past(int i) => Vector2.Dot(Flat(controllers[i].GetNPCPosition()) - markers[i], Vector2.Normalize(markers[i] - stood[i]));
        var nearest = new float[4];
        Array.Fill(nearest, float.MaxValue);
        for (int f = 0; f < (int)(8f / NpcCity.Step); f++)
        {
            // Advances one frame at a time to catch the closest approach, since a soldier goes on
            // past its marker and is metres away again at the end.
            city.Host.Step(1);
            for (int i = 0; i < 4; i++) nearest[i] = MathF.Min(nearest[i], Vector2.Distance(Flat(controllers[i].GetNPCPosition()), markers[i]));
        }
        for (int i = 0; i < 4; i++)
        {
            var c = controllers[i];
            Assert.Same(course.Runners[i].Marker.Transform, c.GetShootTarget());
            Assert.True(nearest[i] < 0.8f, $"soldier {i} passed {nearest[i]:F1} m from its marker, not through it");
            Assert.True(Past(i) > 2f, $"soldier {i} is {Past(i):F1} m back past its marker after 8 s");
            // By now the soldier is over 2 m past its marker, so facing it means looking back the
            // way it came. A dot product above 0.8 allows about 37 degrees of error.
            var toMarker = Vector3.Normalize(Flat3(course.Runners[i].Marker.Transform.Position - c.GetNPCPosition()));
            var forward = Flat3(Vector3.Transform(Vector3.UnitZ, c.GetNPCRotation()));
            Assert.True(Vector3.Dot(Vector3.Normalize(forward), toMarker) > 0.8f, $"soldier {i} does not face its marker");
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);
}
