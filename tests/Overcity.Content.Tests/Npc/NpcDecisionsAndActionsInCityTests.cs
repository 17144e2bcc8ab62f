/*
 * Puts single decision and action objects to a spawned NPC by hand and checks the answer, the
 * state left on the two controllers or the number of service lookups. The test runner builds a new
 * instance, and so a new city, for each test case, and Dispose ends it. A test usually gets its
 * NPC from Spawn, then calls a decision through Ask or an action through DoAction; frames pass
 * between such calls just where the test steps city.Host. Tests about sight and shots first swap
 * SeesAndFires into the NPC controller, so real lines of sight play no part. The closing theory
 * wraps the scene's context in recorders and counts GetBean calls.
 */
using System.Numerics;
using System.Reflection;
using Overcity.Content.Npc;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Presentation.Map;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>
/// The decisions and actions of the behaviour graphs, called on smart NPCs of the city with the scene's context: what
/// each answers or sets, their fall-backs, their bad input and their service cache. The NPCs run the development
/// graph, so nothing but the member under test touches them.
/// </summary>
public sealed class NpcDecisionsAndActionsInCityTests : IDisposable
{
    /// <summary>
    /// The tests lean on what these kinds carry: the soldier has a Range weapon in hand and a Melee
    /// one besides, and no Projectile weapon.
    /// </summary>
    private const string Soldier = "NPC/Soldier1", Launcher = "NPC/SoldierWithLauncher", Gangster = "NPC/BlackGangster1";
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Read from the scene at each use instead of being held in a field, so a test gets the context
    /// that is current when it asks.
    /// </summary>
    private SprockaContext Context => SceneContext.Instance;

    /// <summary>A smart NPC of the kind on the development graph, a few frames after it became smart.</summary>
    private (NPCBehaviourController Behaviour, NPCController Npc) Spawn(string kind, int spot = 0)
    {
        // The graph is replaced before the five frames run, so those frames already pass on the
        // development graph. A spawn that is not Smart fails here, before a test can misread its
        // result.
        int id = city.Spawn(kind, spot);
        var container = city.Of(id);
        Assert.Equal(Smart, container.CurrentState);
        container.BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
        city.Host.Step(5);
        return (container.BehaviourController, container.Controller);
    }

    /// <summary>
    /// Calls the decision straight away, without a state or transition around it, so the answer is
    /// that of this one object in the current frame.
    /// </summary>
    private bool Ask(NPCDecision decision, NPCBehaviourController behaviour) => decision.GetDecision(Context, behaviour);

    /// <summary>
    /// Rounds to the nearest whole frame; plain truncation could lose one when the float division
    /// lands just below a whole number.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / NpcCity.Step);

    /// <summary>Always ready and always in sight; counts the shots.</summary>
    public sealed class SeesAndFires : INPCShootManager
    {
        /// <summary>
        /// Shots counts both ways of firing below, so a test need not know which one the NPC's
        /// weapon uses. VisionQuestions counts sight checks that really arrive here, which shows
        /// when the controller answered without asking.
        /// </summary>
        public int Shots, VisionQuestions;
        /// <summary>
        /// The aim offset handed over with the latest sight question; tests read it to learn which
        /// offset the controller was given for its target.
        /// </summary>
        public Vector3 LastOffset;
        public bool IsAvailableToShoot(NPCWeaponConfig config) => true;
        public bool TargetInVision(Vector3 shootPosition, Transform target, Vector3 targetOffset)
        {
            VisionQuestions++;
            LastOffset = targetOffset;
            return true;
        }
        public void NPCShoot(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 shootDirection) => Shots++;
        public void ShootProjectile(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 targetPosition, Vector3 targetDeltaPosition) => Shots++;

        /// <summary>Puts this in place of the NPC controller's shoot manager.</summary>
        public SeesAndFires Into(NPCController controller)
        {
            // The field is found by its name as a string. If it is renamed, GetField returns null
            // and this line throws a NullReferenceException, as the ! silences just the
            // compile-time warning. Call it before the first question or shot that a test wants
            // counted.
            typeof(NPCController).GetField("npcShootManager", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(controller, this);
            return this;
        }
    }

    // ---- decisions ----

    public sealed record RangeCase(string Name, RangeToTargetDecision.TargetType Type, float Range, bool IsGreater, bool ExcludeY, Vector3? ShootTargetOffset, bool Expected)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, with the short
        /// sentence that names the case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row gives a limit, a side of it and the expected answer. "Within" includes the limit:
    /// distance 0 passes a range of 0, and 6 m passes 6. Flattening drops the height first, so an
    /// offset of (0, 20, 0) measures 20 without it and 0 with it; that is why 19.5 is exceeded in
    /// one row and 0.01 is not in another. A null offset means that the test sets no shoot target.
    /// </summary>
    public static TheoryData<RangeCase> Ranges => new()
    {
        new("no best target counts as distance 0: within 10", RangeToTargetDecision.TargetType.BestTarget, 10f, false, false, null, true),
        new("no best target counts as distance 0: not beyond 10", RangeToTargetDecision.TargetType.BestTarget, 10f, true, false, null, false),
        new("no shoot target counts as distance 0", RangeToTargetDecision.TargetType.SelectedShootTarget, 0f, false, false, null, true),
        new("a type outside the enumeration counts as distance 0", (RangeToTargetDecision.TargetType)9, 0f, false, false, null, true),
        new("a shoot target 20 m straight up is 20 m off", RangeToTargetDecision.TargetType.SelectedShootTarget, 19.5f, true, false, new Vector3(0f, 20f, 0f), true),
        new("flattened, a shoot target 20 m straight up is at 0", RangeToTargetDecision.TargetType.SelectedShootTarget, 0f, false, true, new Vector3(0f, 20f, 0f), true),
        new("flattened, a shoot target 20 m up is not beyond 0.01", RangeToTargetDecision.TargetType.SelectedShootTarget, 0.01f, true, true, new Vector3(0f, 20f, 0f), false),
        new("a shoot target 6 m off is within 6", RangeToTargetDecision.TargetType.SelectedShootTarget, 6f, false, false, new Vector3(6f, 0f, 0f), true),
        new("a shoot target 6 m off is beyond 5.9", RangeToTargetDecision.TargetType.SelectedShootTarget, 5.9f, true, false, new Vector3(6f, 0f, 0f), true),
        new("a shoot target 6 m off is not within 5.9", RangeToTargetDecision.TargetType.SelectedShootTarget, 5.9f, false, false, new Vector3(6f, 0f, 0f), false),
    };

    /// <summary>
    /// Places the shoot target relative to the NPC after Spawn has run its frames and asks without
    /// another step, so the NPC cannot move in between and the distance is the row's offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void RangeToTargetDecision_measures_to_its_target_and_counts_a_missing_one_at_distance_0(RangeCase c)
    {
        var (behaviour, npc) = Spawn(Soldier);
        if (c.ShootTargetOffset is { } offset)
        {
            var target = new SceneObject("Target").Transform;
            target.Position = npc.GetNPCPosition() + offset;
            npc.SetShootTarget(target, Vector3.Zero);
        }
        var decision = new RangeToTargetDecision { targetType = c.Type, targetRange = c.Range, isGreater = c.IsGreater, excludeYCoord = c.ExcludeY };
        Assert.Equal(c.Expected, Ask(decision, behaviour));
    }

    /// <summary>
    /// Leaves targetType at its default, which is what makes the player the target here.
    /// </summary>
    [Fact]
    public void RangeToTargetDecision_measures_to_the_player()
    {
        var (behaviour, npc) = Spawn(Soldier);
        float distance = Vector3.Distance(city.Player.GetPlayerPosition(), npc.GetNPCPosition());
        // Keeps the lower limit used below, distance - 0.1, well above zero; close to zero the two
        // limits would no longer bracket a real distance.
        Assert.True(distance > 1f);
        Assert.True(Ask(new RangeToTargetDecision { targetRange = distance + 0.1f }, behaviour));
        Assert.False(Ask(new RangeToTargetDecision { targetRange = distance - 0.1f }, behaviour));
        Assert.True(Ask(new RangeToTargetDecision { targetRange = distance - 0.1f, isGreater = true }, behaviour));
    }

    /// <summary>
    /// The start time lives on the behaviour controller as WaitTimeFloat, not in the decision. The
    /// first question writes the current game time there and answers no; later questions compare
    /// the clock with it.
    /// </summary>
    [Fact]
    public void WaitTimeDecision_starts_on_its_first_question_holds_strictly_after_its_time_and_counts_no_paused_time()
    {
        var (behaviour, _) = Spawn(Soldier);
        var wait = new WaitTimeDecision();
        Assert.Equal(2f, wait.waitTime);
        Assert.False(Ask(wait, behaviour));
        float started = behaviour.WaitTimeFloat;
        Assert.Equal((float)city.Host.Runtime.Clock.GameTime, started);

        // One second of game time, then three seconds' worth of frames at time scale 0. Four
        // seconds of frames have gone by, more than the 2 s wait, but the game clock has moved by
        // about 1 s, so the answer must still be no.
        city.Host.Step(Frames(1f));
        city.Host.Runtime.Clock.TimeScale = 0f;
        city.Host.Step(Frames(3f));
        Assert.False(Ask(wait, behaviour));
        city.Host.Runtime.Clock.TimeScale = 1f;

        int frames = 0;
        // The frame limit ends the loop if the wait never holds, so the test then fails on the
        // assertion below and does not hang.
        while (!Ask(wait, behaviour) && frames < Frames(3f))
        {
            city.Host.Step();
            frames++;
        }
        float waited = (float)city.Host.Runtime.Clock.GameTime - started;
        // The question is put once a frame, so the wait may be noticed up to one step after the 2
        // s mark; the extra 1e-4 allows for float rounding.
        Assert.True(waited > 2f && waited <= 2f + NpcCity.Step + 1e-4f, $"held after {waited} s of game time");
        // Neither the pause nor the answer yes restarts the timer.
        Assert.Equal(started, behaviour.WaitTimeFloat);
    }

    /// <summary>
    /// Both waits are asked from frame 0 on and read the same start time. The 2 s wait goes on
    /// being asked after it holds; if that reset the timer, the 5 s wait would hold too late.
    /// </summary>
    [Fact]
    public void Two_waits_of_one_state_share_its_timer_so_the_longer_holds_exactly_the_difference_later()
    {
        var (behaviour, _) = Spawn(Soldier);
        var two = new WaitTimeDecision { waitTime = 2f };
        var five = new WaitTimeDecision { waitTime = 5f };
        // The ??= in the loop keeps the first frame in which each wait held and ignores the later
        // ones.
        int? twoAt = null, fiveAt = null;
        // Runs for at most 6 s, enough for the 5 s wait, and stops as soon as that one holds.
        for (int frame = 0; frame < Frames(6f) && fiveAt is null; frame++)
        {
            if (Ask(two, behaviour)) twoAt ??= frame;
            if (Ask(five, behaviour)) fiveAt ??= frame;
            city.Host.Step();
        }
        Assert.NotNull(twoAt);
        Assert.NotNull(fiveAt);
        // The waits end about 2 s and 5 s in, so 3 s of frames lie between them; one frame either
        // way covers rounding at each end.
        Assert.InRange(fiveAt!.Value - twoAt!.Value, Frames(3f) - 1, Frames(3f) + 1);
    }

    /// <summary>
    /// The default threshold behaves as 0: no stars gives no, one star gives yes. With a threshold
    /// of 1, the same single star gives no, as equal is not greater.
    /// </summary>
    [Fact]
    public void PoliceStarsGraterThanDecision_is_strict()
    {
        var (behaviour, _) = Spawn(Soldier);
        var police = Context.GetBean<IPoliceManager>();
        var decision = new PoliceStarsGraterThanDecision();
        Assert.Equal(0, police.CurrentCriminalStars());
        Assert.False(Ask(decision, behaviour));
        // Ten points are enough for the first star, which the next line confirms before the
        // decision is asked again.
        police.ChangeCriminalPoints(10);
        Assert.Equal(1, police.CurrentCriminalStars());
        Assert.True(Ask(decision, behaviour));
        Assert.False(Ask(new PoliceStarsGraterThanDecision { policeStars = 1 }, behaviour));
    }

    /// <summary>
    /// With the range 0 to 0.5 about half of the 2000 questions should hold, that is 1000 with a
    /// standard deviation of about 22. The bounds lie 200 away on each side, some nine deviations,
    /// so chance alone will practically never fail this test.
    /// </summary>
    [Fact]
    public void RandomDecision_with_its_default_range_always_holds_and_a_narrow_range_sometimes()
    {
        var (behaviour, _) = Spawn(Soldier);
        var always = new RandomDecision();
        Assert.All(Enumerable.Range(0, 2000), _ => Assert.True(Ask(always, behaviour)));
        var half = new RandomDecision { minMaxRandom = new(0f, 0.5f) };
        int held = Enumerable.Range(0, 2000).Count(_ => Ask(half, behaviour));
        Assert.InRange(held, 800, 1200);
    }

    /// <summary>
    /// The answers run opposite to what the name suggests: no for the soldier with his gun, yes for
    /// the civilian and the launcher carrier. A graph that wants "gun in hand" has to take the no.
    /// </summary>
    [Theory]
    [InlineData(Soldier, false)]
    [InlineData(NpcCity.Civilian, true)]
    [InlineData(Launcher, true)]
    public void CurrentWeaponIsRange_is_false_only_for_a_hitscan_gun_in_hand(string kind, bool expected)
    {
        var (behaviour, _) = Spawn(kind);
        Assert.Equal(expected, Ask(new CurrentWeaponIsRange(), behaviour));
    }

    /// <summary>
    /// The weapon question is about what the NPC carries, not what it holds: Range and Melee both
    /// get a yes, though just one of them can be in hand.
    /// </summary>
    [Fact]
    public void Weapon_and_player_questions_answer_for_this_NPC_and_the_player_on_foot()
    {
        var (behaviour, _) = Spawn(Soldier);
        Assert.True(Ask(new HaveWeaponTypeDecision { weaponType = WeaponType.Range }, behaviour));
        Assert.True(Ask(new HaveWeaponTypeDecision { weaponType = WeaponType.Melee }, behaviour));
        Assert.False(Ask(new HaveWeaponTypeDecision { weaponType = WeaponType.Projectile }, behaviour));
        Assert.False(Ask(new PlayerInVehicleDecision(), behaviour));
        Assert.True(Ask(new TrueDecision(), behaviour));
    }

    [Fact]
    public void Without_a_best_target_the_target_questions_answer_no()
    {
        var (behaviour, npc) = Spawn(Soldier);
        // Clears the shoot target by hand, so that the last question below, whose default type
        // looks at the shoot target, surely has none.
        npc.SetShootTarget(null, Vector3.Zero);
        Assert.False(Ask(new HaveTargetDecision(), behaviour));
        Assert.False(Ask(new TargetInVehicleDecision(), behaviour));
        Assert.False(Ask(new TargetInVisionDecision { targetType = TargetInVisionDecision.TargetType.BestTarget }, behaviour));
        Assert.False(Ask(new TargetInVisionDecision(), behaviour));
    }

    /// <summary>
    /// SeesAndFires says yes to every sight question, so a no for the unknown type must come from
    /// the decision itself.
    /// </summary>
    [Fact]
    public void TargetInVisionDecision_asks_the_controllers_vision_of_the_shoot_target_and_sees_nothing_of_an_unknown_type()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var shoot = new SeesAndFires().Into(npc);
        var target = new SceneObject("Target").Transform;
        target.Position = npc.GetNPCPosition() + new Vector3(0f, 1f, 8f);
        npc.SetShootTarget(target, Vector3.Zero);
        var decision = new TargetInVisionDecision();
        Assert.True(Ask(decision, behaviour));
        Assert.True(Ask(decision, behaviour));
        // Asked twice in one frame: the controller asked the shoot manager once.
        Assert.Equal(1, shoot.VisionQuestions);
        Assert.False(Ask(new TargetInVisionDecision { targetType = (TargetInVisionDecision.TargetType)5 }, behaviour));
        // Asking about sight must not fire, unlike VisionCheckAndShootDecision, where a yes comes
        // with a shot.
        Assert.Equal(0, shoot.Shots);
    }

    /// <summary>
    /// This decision has a side effect, so its place in a transition matters: whatever stands
    /// before it and fails keeps the NPC from shooting. The graph part tests that order, the direct
    /// calls test the shot itself.
    /// </summary>
    [Fact]
    public void VisionCheckAndShootDecision_shoots_only_when_it_is_reached_and_the_target_is_in_sight()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var shoot = new SeesAndFires().Into(npc);
        var target = new SceneObject("Target").Transform;
        target.Position = npc.GetNPCPosition() + new Vector3(0f, 1f, 8f);
        npc.SetShootTarget(target, Vector3.Zero);
        var g = new NPCBehaviourGraph { Name = "Test/Vision" };
        var a = g.State("A");
        // A soldier carries no launcher: the first decision fails, and the shooting one after it is never reached.
        g.Transition(a, null, null, new HaveWeaponTypeDecision { weaponType = WeaponType.Projectile }, new VisionCheckAndShootDecision());
        g.StartState = a;
        // The second of frames lets the running graph try its transition again and again. No shot
        // alone could also mean a failed sight check; zero sight questions prove that the second
        // decision was not reached.
        behaviour.SetBehaviourGraph(g);
        city.Host.Step(Frames(1f));
        Assert.Equal(0, shoot.Shots);
        Assert.Equal(0, shoot.VisionQuestions);

        Assert.True(Ask(new VisionCheckAndShootDecision(), behaviour));
        Assert.Equal(1, shoot.Shots);
        // Without a target the answer is no and the count stays at 1, although SeesAndFires would
        // allow the shot.
        npc.SetShootTarget(null, Vector3.Zero);
        Assert.False(Ask(new VisionCheckAndShootDecision(), behaviour));
        Assert.Equal(1, shoot.Shots);
    }

    /// <summary>
    /// A gangster on the development graph and, 10 m ahead of it, a policeman who attacked it (a hostile attacker
    /// outweighs the player), once the shared target list holds the policeman.
    /// </summary>
    private (NPCBehaviourController Behaviour, NPCController Npc, int Cop) GangsterFacingAnAttacker()
    {
        // The order matters: the policeman must exist before his ID can be reported as the
        // attacker, and the shared list has to be refreshed before it can offer him as a target.
        // The refresh comes round once per period, hence the wait of one period plus five spare
        // frames. Callers get a gangster whose best target is already confirmed.
        var (behaviour, npc) = Spawn(Gangster, 0);
        int cop = city.Spawn(NpcCity.Cop, 10);
        city.Of(behaviour.ID).AttackedByID(cop);
        Assert.True(city.Host.RunUntil(() => city.Npcs.Targets.Any(t => t.ID == cop), Frames(NPCManager.RefreshTargetsListPeriod) + 5), "the list never took the policeman in");
        Assert.Equal(cop, city.Npcs.GetBestTargetForNPC(behaviour.ID).ID);
        return (behaviour, npc, cop);
    }

    /// <summary>
    /// Brackets the measured distance by 0.05 m on both sides: at 10 m, within 10.05 and beyond
    /// 9.95 must both hold. The distance is measured because the two NPCs may shift a little while
    /// the target list is awaited.
    /// </summary>
    [Fact]
    public void The_target_questions_answer_for_the_best_target_at_its_place_and_aim_offset()
    {
        var (behaviour, npc, cop) = GangsterFacingAnAttacker();
        var shoot = new SeesAndFires().Into(npc);
        var copAt = city.Npcs.GetTargetTransform(cop)!;
        float distance = Vector3.Distance(copAt.Position, npc.GetNPCPosition());
        Assert.InRange(distance, 9f, 11f);

        Assert.True(Ask(new HaveTargetDecision(), behaviour));
        Assert.False(Ask(new TargetInVehicleDecision(), behaviour));
        Assert.True(Ask(new RangeToTargetDecision { targetType = RangeToTargetDecision.TargetType.BestTarget, targetRange = distance + 0.05f }, behaviour));
        Assert.True(Ask(new RangeToTargetDecision { targetType = RangeToTargetDecision.TargetType.BestTarget, targetRange = distance - 0.05f, isGreater = true }, behaviour));
        Assert.True(Ask(new TargetInVisionDecision { targetType = TargetInVisionDecision.TargetType.BestTarget }, behaviour));
        // The recorded offset shows that the decision passed on the target's aim point, 1.3 m
        // above its position, and not a zero vector.
        Assert.Equal(new Vector3(0f, 1.3f, 0f), shoot.LastOffset);
    }

    /// <summary>
    /// No frame is stepped between the actions, so the policeman stands still and his position can
    /// be compared exactly.
    /// </summary>
    [Fact]
    public void The_actions_that_go_for_the_closest_enemy_take_the_best_targets_place_id_and_aim_offset()
    {
        var (behaviour, npc, cop) = GangsterFacingAnAttacker();
        var shoot = new SeesAndFires().Into(npc);
        var copAt = city.Npcs.GetTargetTransform(cop)!;

        new ChaseAction { targetType = ChaseAction.ChaseTargetType.ClosestEnemy }.DoAction(Context, behaviour);
        Assert.Equal(copAt.Position, npc.MovementPoint);
        new SetShootTargetAction { targetType = SetShootTargetAction.AttackTargetType.ClosestEnemy }.DoAction(Context, behaviour);
        Assert.Same(copAt, npc.GetShootTarget());
        // Asking for sight makes the controller hand its stored offset to SeesAndFires, which is
        // how the next line can see what the action set.
        Assert.True(npc.IsShootTargetInVision());
        Assert.Equal(new Vector3(0f, 1.3f, 0f), shoot.LastOffset);
        new SetMeleeFightAction { targetType = SetMeleeFightAction.AttackTargetType.ClosestEnemy }.DoAction(Context, behaviour);
        Assert.Equal(cop, npc.MeleeTarget!.id);
    }

    [Fact]
    public void With_the_player_at_the_wheel_he_is_in_a_vehicle_and_a_gangster_whose_target_he_is_sees_its_target_in_one()
    {
        var (behaviour, npc) = Spawn(Gangster, 0);
        var at = npc.GetNPCPosition() + new Vector3(6f, 0.3f, 0f);
        var info = Context.GetBean<Overcity.Game.Data.Database.IDatabaseManager>().GetInfo<Overcity.Game.Data.Records.CarInfo>("Vehicle/Car/Sedan");
        // The car is put together by hand with a fresh ID and full health, 6 m to the side of the
        // gangster.
        var car = new Overcity.Game.Vehicles.CarStatus
        {
            VehicleID = Context.GetBean<Overcity.Game.World.Ids.IRuntimeGeneratorID>().GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth,
            LastWorldPosition = at, LastWorldRotation = Quaternion.Identity,
        };
        // The car has to be registered before the go-to-car actor plays, since that actor gets
        // just the vehicle's ID. The walking actor is stopped first, so the two do not run the
        // player at once.
        Context.GetBean<Overcity.Game.Traffic.ITrafficManager>().AddVehicleControl(car);
        ((Overcity.Game.Player.Walking.DefaultPlayerActor)Context.GetBean<Overcity.Game.Player.Actors.IDefaultPlayerActor>()).Stop();
        Context.GetBean<Overcity.Game.Player.Actors.IGoToCarPlayerActor>().Play(car.VehicleID);
        Assert.True(Context.GetBean<ICurrentActorProcessor>().IsCurrentActorHasVehicle());
        Assert.True(Ask(new PlayerInVehicleDecision(), behaviour));

        // PlayerInVehicleDecision already says yes above, but the target list learns of the car at
        // its next refresh. The first entry is taken as the player's, and the best-target check
        // below confirms his ID.
        Assert.True(city.Host.RunUntil(() => city.Npcs.Targets.Count > 0 && city.Npcs.Targets[0].TargetState == NPCTargetState.InVehicle,
            Frames(NPCManager.RefreshTargetsListPeriod) + 5), "the list never saw the player in his car");
        // Lets a best target found earlier run out, so the questions below are answered from the
        // refreshed list.
        city.Host.RunFor(NPCManager.FoundTargetLifeTime + 0.05);
        Assert.Equal(city.Player.GetPlayerID(), city.Npcs.GetBestTargetForNPC(behaviour.ID).ID);
        Assert.True(Ask(new TargetInVehicleDecision(), behaviour));
    }

    // ---- actions ----

    [Fact]
    public void RunAwayAction_picks_a_point_100_m_behind_the_facing_once_and_keeps_it_while_far_and_the_path_unfinished()
    {
        // CacheVector keeps the run point between calls, with Vector3.Zero for "none chosen".
        // Forward is +Z, so the rotated -Z axis points behind the NPC.
        var (behaviour, npc) = Spawn(Soldier);
        var run = new RunAwayAction { MoveInput = 0.7f };
        var start = npc.GetNPCPosition();
        var back = Vector3.Transform(-Vector3.UnitZ, npc.GetNPCRotation());
        run.DoAction(Context, behaviour);
        var point = behaviour.CacheVector;
        Assert.True(Vector3.Distance(start + back * RunAwayAction.RunPointDistance, point) < 1e-3f, $"run point {point}");
        Assert.Equal(point, npc.MovementPoint);
        Assert.Equal(point, npc.LastPointForPath);
        Assert.Equal(0.7f, npc.ForwardInputWithoutAim);

        // Calls the action once a frame, as a running state would. The NPC moves meanwhile, so a
        // point worked out anew from its current place would differ from the cached one and fail
        // the check.
        for (int frame = 0; frame < Frames(2f); frame++)
        {
            city.Host.Step();
            run.DoAction(Context, behaviour);
            Assert.Equal(point, behaviour.CacheVector);
        }
        Assert.True(Vector3.Distance(npc.GetNPCPosition(), start) > 1f, "the NPC did not run");

        // The path walked to its end: the point is dropped, and the next frame picks one behind the facing then.
        npc.LastWaypointReached = true;
        // Dropping and choosing take two calls: this one just clears the point, the next one picks
        // a new one from the place and facing the NPC has by then.
        run.DoAction(Context, behaviour);
        Assert.Equal(Vector3.Zero, behaviour.CacheVector);
        run.DoAction(Context, behaviour);
        var again = npc.GetNPCPosition() + Vector3.Transform(-Vector3.UnitZ, npc.GetNPCRotation()) * RunAwayAction.RunPointDistance;
        Assert.True(Vector3.Distance(again, behaviour.CacheVector) < 1e-3f);
    }

    /// <summary>
    /// Writes the cached point directly to test the 5 m limit from both sides: 4.9 m is dropped,
    /// 5.1 m is kept. LastWaypointReached is set to false so that distance alone decides.
    /// </summary>
    [Fact]
    public void RunAwayAction_drops_its_point_within_5_m_of_it()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var run = new RunAwayAction();
        behaviour.CacheVector = npc.GetNPCPosition() + new Vector3(4.9f, 0f, 0f);
        npc.LastWaypointReached = false;
        run.DoAction(Context, behaviour);
        Assert.Equal(Vector3.Zero, behaviour.CacheVector);
        behaviour.CacheVector = npc.GetNPCPosition() + new Vector3(5.1f, 0f, 0f);
        run.DoAction(Context, behaviour);
        Assert.NotEqual(Vector3.Zero, behaviour.CacheVector);
    }

    [Fact]
    public void ChaseAction_goes_for_the_player_holds_its_place_without_an_enemy_and_stands_for_an_unknown_type()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var start = npc.GetNPCPosition();
        var toEnemy = new ChaseAction { targetType = ChaseAction.ChaseTargetType.ClosestEnemy, MoveInput = 0.5f };
        // With no enemy about, the action is repeated for two seconds. The input of 0.5 still
        // reaches the controller, so the NPC stands because its movement point is its own place,
        // not for lack of input; 0.3 m allows for small shifts.
        for (int frame = 0; frame < Frames(2f); frame++)
        {
            toEnemy.DoAction(Context, behaviour);
            city.Host.Step();
        }
        Assert.Equal(0.5f, npc.ForwardInputWithoutAim);
        Assert.True(Vector3.Distance(start, npc.GetNPCPosition()) < 0.3f, $"it walked to {npc.GetNPCPosition()}");

        new ChaseAction().DoAction(Context, behaviour);
        Assert.Equal(city.Player.GetPlayerPosition(), npc.MovementPoint);
        Assert.Equal(1f, npc.ForwardInputWithoutAim);
        // An unknown type falls back to Vector3.Zero, the same movement point that StopMoveAction
        // leaves, and does not throw.
        new ChaseAction { targetType = (ChaseAction.ChaseTargetType)4 }.DoAction(Context, behaviour);
        Assert.Equal(Vector3.Zero, npc.MovementPoint);
    }

    [Fact]
    public void ChangeWeaponAction_to_the_type_in_hand_starts_no_draw_and_to_another_starts_one_and_a_missing_type_fails_naming_the_NPC()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var rifle = npc.CurrentWeapon!;
        Assert.Equal(WeaponType.Range, rifle.Weapon!.WeaponType);
        // Clears the flag first, because a draw begun earlier could still be marked; after that, a
        // true flag can come just from the action under test.
        rifle.ChangeWeaponInProgress = false;
        new ChangeWeaponAction { needWeapon = WeaponType.Range }.DoAction(Context, behaviour);
        Assert.Same(rifle, npc.CurrentWeapon);
        Assert.False(rifle.ChangeWeaponInProgress);

        // The default needWeapon is Melee. Going there and back shows that the same rifle object
        // is taken up again, this time with a draw in progress.
        new ChangeWeaponAction().DoAction(Context, behaviour);
        Assert.Equal(WeaponType.Melee, npc.CurrentWeapon!.Weapon!.WeaponType);
        new ChangeWeaponAction { needWeapon = WeaponType.Range }.DoAction(Context, behaviour);
        Assert.Same(rifle, npc.CurrentWeapon);
        Assert.True(rifle.ChangeWeaponInProgress);

        // The missing type is refused before anything changes, so the rifle stays in hand after
        // the exception.
        var e = Assert.Throws<InvalidOperationException>(() => new ChangeWeaponAction { needWeapon = WeaponType.Projectile }.DoAction(Context, behaviour));
        Assert.Equal($"NPC '{npc.Presenter!.Object.Name}' doesn't have requirement weapon with type: 'Projectile'", e.Message);
        Assert.Same(rifle, npc.CurrentWeapon);
    }

    [Fact]
    public void The_target_setting_actions_name_the_player_or_nobody_and_refuse_a_type_outside_their_enumeration()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var shoot = new SeesAndFires().Into(npc);
        var presenter = city.Player.GetCurrentPlayerPresenter()!;
        var offset = Context.GetBean<ICurrentActorProcessor>().GetNPCTargetOffset();
        // A zero offset would make the comparison further down pass even if the action forgot to
        // set one.
        Assert.NotEqual(Vector3.Zero, offset);

        new SetShootTargetAction { targetType = SetShootTargetAction.AttackTargetType.Player }.DoAction(Context, behaviour);
        Assert.Same(presenter.GetTransform(), npc.GetShootTarget());
        Assert.True(npc.IsShootTargetInVision());
        Assert.Equal(offset, shoot.LastOffset);
        new SetMeleeFightAction { targetType = SetMeleeFightAction.AttackTargetType.Player }.DoAction(Context, behaviour);
        Assert.Equal(city.Player.GetPlayerID(), npc.MeleeTarget!.id);
        // Each call builds a new target object even for the same player, so code that wants to
        // know whether the target changed must compare IDs, not references.
        var first = npc.MeleeTarget;
        new SetMeleeFightAction { targetType = SetMeleeFightAction.AttackTargetType.Player }.DoAction(Context, behaviour);
        Assert.NotSame(first, npc.MeleeTarget);

        // No best target: nobody.
        new SetShootTargetAction { targetType = SetShootTargetAction.AttackTargetType.ClosestEnemy }.DoAction(Context, behaviour);
        Assert.Null(npc.GetShootTarget());
        new SetMeleeFightAction { targetType = SetMeleeFightAction.AttackTargetType.ClosestEnemy }.DoAction(Context, behaviour);
        Assert.Null(npc.MeleeTarget);

        // The player is set first so that the null afterwards proves the default type clears a
        // target; without this the field would be null already. The melee pair below does the
        // same.
        new SetShootTargetAction { targetType = SetShootTargetAction.AttackTargetType.Player }.DoAction(Context, behaviour);
        new SetShootTargetAction().DoAction(Context, behaviour);
        Assert.Null(npc.GetShootTarget());
        new SetMeleeFightAction { targetType = SetMeleeFightAction.AttackTargetType.Player }.DoAction(Context, behaviour);
        new SetMeleeFightAction().DoAction(Context, behaviour);
        Assert.Null(npc.MeleeTarget);

        // Unlike ChaseAction and the range and vision decisions, which have a fall-back, these two
        // actions throw for a value outside their enumeration.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SetShootTargetAction { targetType = (SetShootTargetAction.AttackTargetType)3 }.DoAction(Context, behaviour));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SetMeleeFightAction { targetType = (SetMeleeFightAction.AttackTargetType)3 }.DoAction(Context, behaviour));
    }

    [Fact]
    public void DrawMapIcon_sets_the_NPCs_own_mark_or_the_selected_one_and_the_manager_draws_it()
    {
        int id = city.Spawn(NpcCity.Cop, 0);
        var container = city.Of(id);
        // No frame is stepped after the graph is replaced, so every icon seen below comes from the
        // calls in this test.
        container.BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
        var npc = container.Controller;
        Assert.Equal(MapIconType.None, npc.CurrentMapIcon);
        new DrawMapIcon().DoAction(Context, container.BehaviourController);
        Assert.Equal(MapIconType.PoliceMan, npc.CurrentMapIcon);
        // Changes the NPC's own mark at the manager; the controller's icon follows when
        // DrawMapIcon runs again. The Selected form below ignores that mark and takes the action's
        // mapIcon, where None removes the icon.
        city.Npcs.SetMapIconForNPC(id, MapIconType.RedDot);
        new DrawMapIcon().DoAction(Context, container.BehaviourController);
        Assert.Equal(MapIconType.RedDot, npc.CurrentMapIcon);
        new DrawMapIcon { selectIconType = DrawMapIcon.SelectIconType.Selected, mapIcon = MapIconType.None }.DoAction(Context, container.BehaviourController);
        Assert.Equal(MapIconType.None, npc.CurrentMapIcon);
    }

    /// <summary>
    /// A movement point is set beforehand so that its clearing can be seen. StopMoveAction ends the
    /// fight state as well as the movement.
    /// </summary>
    [Fact]
    public void Stop_melee_and_shoot_actions_hand_their_orders_to_the_controller()
    {
        var (behaviour, npc) = Spawn(Soldier);
        var shoot = new SeesAndFires().Into(npc);
        npc.SetMovementPoint(npc.GetNPCPosition() + new Vector3(0f, 0f, 10f));
        new MeleeFight().DoAction(Context, behaviour);
        Assert.True(npc.InFightState);
        new StopMoveAction().DoAction(Context, behaviour);
        Assert.False(npc.InFightState);
        Assert.Equal(Vector3.Zero, npc.MovementPoint);

        // Without a shoot target nothing is fired, although SeesAndFires reports the weapon as
        // ready.
        new ShootAction().DoAction(Context, behaviour);
        Assert.Equal(0, shoot.Shots);
        var target = new SceneObject("Target").Transform;
        target.Position = npc.GetNPCPosition() + new Vector3(0f, 1f, 8f);
        npc.SetShootTarget(target, Vector3.Zero);
        new ShootAction().DoAction(Context, behaviour);
        Assert.Equal(1, shoot.Shots);
        // No sight check: the shoot manager was never asked.
        Assert.Equal(0, shoot.VisionQuestions);
    }

    // ---- the service cache ----

    public sealed record CacheCase(string Name, Func<object> Member, int Services)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The number is how many GetBean calls the first use of a member makes in one context; 0 marks
    /// members that need no service. Member is a factory, so each case starts with an empty cache.
    /// A member that gains or loses a service needs its number changed here.
    /// </summary>
    public static TheoryData<CacheCase> Cached => new()
    {
        new("HaveTargetDecision", () => new HaveTargetDecision(), 1),
        new("PlayerInVehicleDecision", () => new PlayerInVehicleDecision(), 1),
        new("PoliceStarsGraterThanDecision", () => new PoliceStarsGraterThanDecision(), 1),
        new("RangeToTargetDecision", () => new RangeToTargetDecision(), 2),
        new("TargetInVehicleDecision", () => new TargetInVehicleDecision(), 1),
        new("TargetInVisionDecision", () => new TargetInVisionDecision(), 1),
        new("ChaseAction", () => new ChaseAction(), 2),
        new("DrawMapIcon", () => new DrawMapIcon(), 1),
        new("SetMeleeFightAction", () => new SetMeleeFightAction(), 2),
        new("SetShootTargetAction", () => new SetShootTargetAction(), 3),
        new("WaitTimeDecision", () => new WaitTimeDecision(), 0),
        new("RunAwayAction", () => new RunAwayAction(), 0),
    };

    /// <summary>
    /// One member object serves both NPCs, as in a shared graph, so its cache must hang on the
    /// context and not on the NPC.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cached))]
    public void A_member_looks_its_services_up_once_per_context_for_any_number_of_NPCs(CacheCase c)
    {
        var npcs = new[] { Spawn(Soldier, 0), Spawn(Soldier, 2) };
        // Both recorders wrap the same scene context, but they are separate objects, so a member
        // sees two contexts while the services behind them are the same.
        var (first, firstCalls) = CallRecorder.Around(Context);
        var (second, secondCalls) = CallRecorder.Around(Context);
        var member = c.Member();
        void Run(SprockaContext context, NPCBehaviourController behaviour)
        {
            if (member is NPCDecision d) d.GetDecision(context, behaviour);
            else ((NPCAction)member).DoAction(context, behaviour);
        }
        // Three rounds for two NPCs make six runs, yet RangeToTargetDecision, for one, may look up
        // no more than its 2 services.
        for (int frame = 0; frame < 3; frame++)
            foreach (var (behaviour, _) in npcs) Run(first, behaviour);
        Assert.Equal(c.Services, firstCalls.Of("GetBean").Count());
        foreach (var (behaviour, _) in npcs) Run(second, behaviour);
        Assert.Equal(c.Services, secondCalls.Of("GetBean").Count());
        // The member remembers just its latest context, so coming back to the first one costs a
        // full lookup again: for RangeToTargetDecision 2 + 2 = 4 calls in all.
        Run(first, npcs[0].Behaviour);
        Assert.Equal(2 * c.Services, firstCalls.Of("GetBean").Count());
    }
}
