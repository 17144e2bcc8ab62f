/*
 * Drives HumanoidFightController through whole moves and checks the chase, the blow, the choice of
 * move and the refusals. The constructor builds the scene, the body and a StepDriver whose
 * callback calls MoveProcess while the fighting flag is set, appends to trace and clears the flag
 * once the move is over. Strike places the target, sets the flag and steps the host until that
 * happens; two tests set the flag themselves to act in mid-move. xUnit creates an instance for
 * each test case, so hit counters, sounds and the move order start afresh.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Player.Humanoid;

/// <summary>
/// The humanoid fighting on a Simple body in the humanoid gallery (its dialer, ids and training dummy; its own body
/// put away), through the engine loop at 0.02 s a step. The target is a bare point carrying the dummy's id, so the
/// distances are exact and nothing stands in the body's way; the blows land on the dummy through the dialer.
/// </summary>
public sealed class HumanoidFightTests : IDisposable
{
    /// <summary>
    /// Both the host's step length and the factor that turns step counts into seconds in the
    /// assertions, so the two can't drift apart.
    /// </summary>
    private const float Step = 0.02f;
    private const int BodyId = 77;
    private readonly HeadlessHost host = new(Step);
    private readonly RecordingSounds sounds = new();
    private readonly HumanoidBodyParts parts;
    private readonly HumanoidFightController fight;
    private readonly TrainingDummy dummy;
    private readonly NPCMeleeWeaponInfo fist;
    private readonly Transform target;
    /// <summary>
    /// One entry per MoveProcess call, taken after it: the state the controller is then in, the
    /// animator's Forward and the distance to the target. Strike clears it first, so after a Strike
    /// it holds that strike alone.
    /// </summary>
    private readonly List<(HumanoidFightController.PlayerState State, float Forward, float Distance)> trace = [];
    private bool fighting;

    public HumanoidFightTests()
    {
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, HumanoidGalleryScene.Name);
        // The pattern fails on a null gallery, so polling can begin before the scene's objects
        // exist; the dummy's id must be assigned as well, since the blows are addressed by it.
        Assert.True(host.RunUntil(() => FindGallery() is { IsSetUp: true, Dummy.ID: > 0 }, 2000), "the gallery did not come up");
        var gallery = FindGallery()!;
        gallery.Enabled = false;
        gallery.Parts!.Root.SetActive(false);
        dummy = gallery.Dummy!;
        dummy.Transform.Position = new Vector3(20f, 0f, 20f);
        fist = GlobalContext.Instance.GetBean<IDatabaseManager>().GetInfo<NPCMeleeWeaponInfo>("NPCWeapon/Fist");

        parts = HumanoidGalleryScene.CreateBody(host.Runtime, "Fighter", Vector3.Zero, Quaternion.Identity);
        fight = new HumanoidFightController(SceneContext.Instance.GetBean<IUniversalDialer>(), HumanoidContent.GroundLayerMask, sounds);
        fight.Init(parts.Body, parts.Root.Transform, parts.Animator, BodyId, parts.Helper);
        fight.SetWeapon(fist);
        // A list of one makes the move predictable; with two, the first strike would play the
        // second.
        fight.SetMeleeFightMoveInfos([Move("PunchStraight")]);
        target = new SceneObject("Target Point").Transform;
        parts.Root.AddComponent<StepDriver>().Step = () =>
        {
            if (!fighting) return;
            fight.MoveProcess();
            trace.Add((fight.CurrentState, parts.Animator.GetFloat("Forward"), Distance));
            // Read after the trace entry, so the step that ends the move is recorded too.
            fighting = fight.IsProcessed();
        };
        host.Step(5);
    }

    public void Dispose() => host.Dispose();

    private static HumanoidGallery? FindGallery()
    {
        foreach (var o in Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<HumanoidGallery>() is { } g) return g;
        return null;
    }

    private MeleeFightMoveInfo Move(string name) => host.Runtime.Assets.Get<MeleeFightMoveInfo>(HumanoidContent.MoveName(name));

    private float Distance => Vector3.Distance(parts.Body.Position, target.Position);

    /// <summary>Starts a move against the point ahead and steps until it ends.</summary>
    private void Strike(float ahead, int? id = null, int maxSteps = 200)
    {
        // Measured from where the body stands now, so consecutive strikes start at the same
        // distance even if a move has shifted it.
        target.Position = parts.Body.Position + new Vector3(0f, 0f, ahead);
        fight.SetTarget(new MeleeTargetnfo(id ?? dummy.ID), target);
        trace.Clear();
        fighting = true;
        // The driver clears the flag inside Step; the cap, 200 steps or 4 s by default, turns a
        // move that never ends into a failure and not a hang.
        for (int i = 0; i < maxSteps && fighting; i++) host.Step();
        Assert.False(fighting, "the move should end");
    }

    private int ChaseSteps => trace.Count(t => t.State == HumanoidFightController.PlayerState.Chase);

    [Fact]
    public void A_far_target_is_chased_at_most_a_second_and_a_half_then_struck_once_within_reach()
    {
        Strike(3f);

        // One step of slack, because the chase is counted in whole steps: a limit of a second and
        // a half allows 76 steps of 0.02 s.
        Assert.InRange(ChaseSteps * Step, 0.1f, HumanoidFightController.chaseTime + Step);
        Assert.Contains(trace, t => t.State == HumanoidFightController.PlayerState.Chase && t.Forward > 0.5f);
        Assert.Equal(1, dummy.HitsTaken);
        Assert.Equal(fist.Damage, dummy.LastDamage, 3);
        Assert.Equal(BodyId, dummy.LastAttackerID);
        Assert.Single(sounds.TimesOf(HumanoidFightController.SwingSound));
        Assert.InRange(trace[^1].Distance, 0f, Move("PunchStraight").MoveShift);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.52f)]
    [InlineData(0.97f)]   // the body settles by millimetres: the edges themselves are left to the arithmetic
    public void A_target_at_the_striking_distance_is_struck_without_a_chase(float ahead)
    {
        Strike(ahead);

        // A move enters Chase even when the distance already suits; the single entry, with Forward
        // at 0, shows that it went on without walking.
        Assert.Equal(1, ChaseSteps);
        Assert.All(trace, t => Assert.Equal(0f, t.Forward));
        Assert.Equal(1, dummy.HitsTaken);
    }

    [Fact]
    public void A_target_too_close_makes_the_body_step_back_first()
    {
        Strike(0.3f);

        var chase = trace.Where(t => t.State == HumanoidFightController.PlayerState.Chase).ToList();
        Assert.True(chase.Count > 1);
        Assert.Contains(chase, t => t.Forward < -0.1f);
        Assert.DoesNotContain(chase, t => t.Forward > 0f);
    }

    [Fact]
    public void The_blow_lands_on_the_first_step_after_the_hit_time_and_only_within_reach()
    {
        var move = Move("PunchStraight");
        int kickStart = -1, blowAt = -1;
        target.Position = parts.Body.Position + new Vector3(0f, 0f, 0.75f);
        fight.SetTarget(new MeleeTargetnfo(dummy.ID), target);
        fighting = true;
        for (int i = 0; i < 200 && fighting; i++)
        {
            host.Step();
            if (kickStart < 0 && fight.CurrentState == HumanoidFightController.PlayerState.Kick)
            {
                kickStart = i;
                // The animator is in the fight, on this move's clip slot, with the weapon layer silenced.
                Assert.True(parts.Animator.GetBool("Fight"));
                Assert.Equal(1, parts.Animator.GetInteger("HitID"));
                Assert.Equal(0f, parts.Animator.GetLayerWeight(parts.Animator.GetLayerIndex(HumanoidFightController.WeaponLayerName)));
                // The hit state may still be blending in on this step, so it counts as either the
                // current or the next state.
                Assert.Contains(HumanoidFightController.StraightHitSlot, new[] { parts.Animator.GetCurrentStateInfo(0).Name, parts.Animator.GetNextStateInfo(0).Name });
            }
            if (blowAt < 0 && dummy.HitsTaken > 0) blowAt = i;
        }
        Assert.Equal(1, dummy.HitsTaken);
        // The Kick state's clock counts from its first step: the blow is the first step past the hit time.
        float blowTime = (blowAt - kickStart) * Step;
        Assert.InRange(blowTime, move.GetHitTime(), move.GetHitTime() + Step + 1e-4f);

        // The same move with the target taken out of reach as the strike begins: a swing and no blow.
        target.Position = parts.Body.Position + new Vector3(0f, 0f, 0.75f);
        // The target set earlier still holds, since the controller was given the transform; moving
        // that is enough for the second run.
        fighting = true;
        for (int i = 0; i < 200 && fighting; i++)
        {
            host.Step();
            if (fight.CurrentState == HumanoidFightController.PlayerState.Kick) target.Position = parts.Body.Position + new Vector3(0f, 0f, 3f);
        }
        // The counts run over both halves: one hit from the first swing but two swing sounds, so a
        // miss is still heard.
        Assert.Equal(1, dummy.HitsTaken);
        Assert.False(fight.CanTouchTarget);
        Assert.Equal(2, sounds.TimesOf(HumanoidFightController.SwingSound).Count());
    }

    [Fact]
    public void Two_moves_alternate_and_never_open_with_the_first_and_one_move_repeats()
    {
        MeleeFightMoveInfo a = Move("PunchStraight"), b = Move("PunchStep");
        fight.SetMeleeFightMoveInfos([a, b]);
        var played = new List<MeleeFightMoveInfo>();
        var slots = (OverrideController)parts.Animator.Controller!;
        for (int i = 0; i < 4; i++)
        {
            Strike(0.75f);
            played.Add(fight.CurrentMoveInfo!);
            // The hit clip went into the slot of the turn: PunchStraight first, then PunchStep, and so on.
            Assert.Same(played[^1].HitAnimation, slots[i % 2 == 0 ? HumanoidFightController.StraightHitSlot : HumanoidFightController.StepHitSlot]);
        }
        // The turn and not the move picks the slot: strike 0 plays PunchStep in StraightHitSlot,
        // strike 1 plays PunchStraight in StepHitSlot.
        Assert.Equal([b, a, b, a], played);

        fight.SetMeleeFightMoveInfos([a]);
        played.Clear();
        for (int i = 0; i < 2; i++)
        {
            Strike(0.75f);
            played.Add(fight.CurrentMoveInfo!);
        }
        Assert.Equal([a, a], played);
    }

    [Fact]
    public void Release_ends_a_chase_and_the_animator_leaves_the_fight()
    {
        target.Position = parts.Body.Position + new Vector3(0f, 0f, 4f);
        fight.SetTarget(new MeleeTargetnfo(dummy.ID), target);
        fighting = true;
        // Five steps are 0.1 s, too short to cover 4 m, so the release comes in mid-chase.
        host.Step(5);
        Assert.True(fight.IsChase());
        Assert.True(fight.IsProcessed());

        // Called directly and with no host step after it, so the checks see the effect of Release
        // itself and not of another MoveProcess.
        fight.Release();
        Assert.False(fight.IsProcessed());
        Assert.False(parts.Animator.GetBool("Fight"));
        fight.Reset();
        Assert.Null(fight.CurrentTarget);
    }

    [Fact]
    public void A_blow_dialled_to_an_id_nobody_owns_lands_on_nobody_without_an_error()
    {
        Strike(0.75f, id: 9999);

        Assert.Equal(0, dummy.HitsTaken);
        Assert.Single(sounds.TimesOf(HumanoidFightController.SwingSound));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void A_move_without_its_clip_reports_itself_lasts_no_time_and_strikes_nothing()
    {
        var bare = new MeleeFightMoveInfo("Test/NoClip") { MoveShift = 1f };
        fight.SetMeleeFightMoveInfos([bare]);
        // Six steps, 0.12 s, are the whole allowance: a move with no clip must end almost at once
        // and not run on to the usual cap.
        Strike(0.75f, maxSteps: 6);

        Assert.Equal(0, dummy.HitsTaken);
        Assert.Contains(host.Captured.Errors, e => e.Message == MeleeFightMoveInfo.MissingHitAnimationError + "Test/NoClip");
        Assert.Empty(sounds.TimesOf(HumanoidFightController.SwingSound));
    }

    [Fact]
    public void An_empty_move_list_is_refused_naming_the_weapon_and_the_moves_stay()
    {
        var before = fight.Moves.ToList();
        fight.SetMeleeFightMoveInfos([]);
        fight.SetMeleeFightMoveInfos(null);

        // One error for the empty list and one for null; the weapon named in them is the fist set
        // in the constructor.
        Assert.Equal(2, host.Captured.Errors.Count(e => e.Message.Contains("\"NPCWeapon/Fist\"", StringComparison.Ordinal)));
        Assert.Equal(before, fight.Moves);
        Strike(0.75f);
        Assert.Equal(1, dummy.HitsTaken);
    }

    [Fact]
    public void The_attack_speed_and_damage_multiplier_shorten_the_move_and_scale_the_blow()
    {
        Strike(0.75f);
        // Saved now because the next Strike clears the trace.
        int normal = trace.Count;

        fight.SetAttackSpeed(2f);
        fight.SetDamageMultipier(1.5f);
        Strike(0.75f);
        Assert.Equal(2f, parts.Animator.GetFloat("MeleeAttackSpeed"));
        // Whole-number halving with three steps of slack: a move of 41 steps must take 20 to 23 at
        // double speed.
        Assert.InRange(trace.Count, normal / 2, normal / 2 + 3);
        Assert.Equal(fist.Damage * 1.5f, dummy.LastDamage, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => fight.SetAttackSpeed(0f));
    }
}
