using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.World;
using static Overcity.Game.Player.Ragdoll.BaseRagdollController;

namespace Overcity.Content.Tests.Player;

/// <summary>The ragdoll actor and its stand-up on the real Ragdoll body, through the engine loop.</summary>
public sealed class RagdollActorTests : IDisposable
{
    private const int TenSeconds = 500;
    private readonly RagdollGallery g = new();

    public void Dispose() => g.Dispose();

    private bool RunUntilState(RagdollState state, int frames = TenSeconds) => g.Host.RunUntil(() => g.State == state, frames);

    [Fact]
    public void A_living_body_lies_still_then_blends_from_the_lying_pose_and_stands_up_into_the_walking_actor_where_it_lay()
    {
        double knockedDown = g.Now;
        g.KnockDown();
        var trace = new List<(double Time, RagdollState State, float Weight)>();
        Assert.True(g.Host.RunUntil(() =>
        {
            if (g.Ragdoll.Controller is { } c) trace.Add((g.Now, c.CurrentState, c.BlendWeight));
            return g.Processor.CurrentActor == g.Standing;
        }, TenSeconds), "the walking actor was not played within 10 s");

        var blendStart = trace.First(t => t.State == RagdollState.BlendToAnim).Time;
        Assert.True(blendStart - knockedDown >= MinTimeInRagdollState);
        foreach (var (time, state, weight) in trace.Where(t => t.Time >= blendStart))
        {
            double since = time - blendStart;
            if (since <= StandUpTransitionTime + 1e-6) Assert.Equal(1f, weight);
            else if (since < 0.6 - 1e-6) Assert.InRange(weight, 1e-4f, 0.9999f);
            else
            {
                Assert.Equal(0f, weight);
                Assert.Equal(RagdollState.Anim, state);
            }
        }
        // The stand-up clip plays its 1.25 s after the blend, then the body is handed over.
        Assert.InRange(trace[^1].Time - blendStart, 0.6 + StandUpFromChestAnimationLength - 0.03, 0.6 + StandUpFromChestAnimationLength + 0.05);

        // The Complex presenter stands up where the body lay, its hips over its feet, on the floor.
        var complex = g.Gallery.Complex!;
        Assert.Same(complex, g.Gallery.Current);
        var root = complex.Transform.Position;
        var hips = complex.GetModelHelper()!.GetBoneTransform(HumanoidBone.Hips)!.Position;
        Assert.InRange(Vector2.Distance(new(root.X, root.Z), new(hips.X, hips.Z)), 0, 0.3f);
        Assert.InRange(root.Y, -0.05f, PlayerRagdollController.PlayerGetUpOffset + 0.01f);
        Assert.InRange(hips.Y - root.Y, 0.8f, 1.2f);
        // Upright: the head over the hips, whatever angles the lying body had.
        g.Host.Step(10);
        var head = complex.GetModelHelper()!.GetBoneTransform(HumanoidBone.Head)!.Position;
        hips = complex.GetModelHelper()!.GetBoneTransform(HumanoidBone.Hips)!.Position;
        Assert.InRange(head.Y - hips.Y, 0.5f, 0.8f);
        Assert.InRange(Vector2.Distance(new(head.X, head.Z), new(hips.X, hips.Z)), 0, 0.15f);
        Assert.Empty(g.Manager.Hits);
        Assert.Empty(g.Host.Captured.Errors);
    }

    [Theory]
    [InlineData(1f, true, "StandUpFromChest")]
    [InlineData(-1f, false, "StandUp")]
    public void A_body_lying_face_down_stands_up_from_the_chest_and_one_on_its_back_from_the_back(float push, bool fromChest, string clip)
    {
        g.KnockDown(chestPush: new Vector3(0f, 0f, 2.5f * push));
        Assert.True(RunUntilState(RagdollState.BlendToAnim), "the body did not start to stand up");
        var hips = g.Ragdoll.Controller!.BodyParts.Single(p => p.Bone.BoneType == HumanoidBone.Hips);
        Assert.Equal(fromChest, Vector3.Transform(Vector3.UnitZ, hips.StoredRotation).Y <= 0f);
        Assert.Equal(fromChest, g.Ragdoll.Controller.StandUpFromChest);
        g.Host.Step();
        Assert.Equal(clip, g.RagdollPresenter.GetAnimator()!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_dead_body_stays_down_without_kicks_or_damage_and_revival_plays_the_walking_actor()
    {
        g.KnockDown();
        g.Manager.CallDie();
        g.RunUntilAtRest();
        g.Box("Slab", g.Bone(HumanoidBone.Hips).Position + new Vector3(0f, 0.6f, 0f), new Vector3(4f, 0.2f, 4f));
        var lying = g.Bone(HumanoidBone.Hips).Position;
        g.Host.Step(TenSeconds);
        Assert.Same(g.Ragdoll, g.Processor.CurrentActor);
        Assert.Equal(RagdollState.Ragdoll, g.State);
        Assert.Empty(g.Manager.Hits);
        Assert.InRange(Vector3.Distance(lying, g.Bone(HumanoidBone.Hips).Position), 0, 0.05f);

        g.Manager.Resurrect();
        Assert.Same(g.Standing, g.Processor.CurrentActor);
        Assert.True(g.Ragdoll.IsStopped());
        Assert.Same(g.Gallery.Complex, g.Gallery.Current);
    }

    [Fact]
    public void Death_during_a_stand_up_drops_the_body_back_limp()
    {
        g.KnockDown();
        Assert.True(RunUntilState(RagdollState.BlendToAnim), "the body did not start to stand up");
        g.Host.Step(3);
        g.Manager.CallDie();
        Assert.Equal(RagdollState.Ragdoll, g.State);
        Assert.False(g.RagdollPresenter.GetAnimator()!.Enabled);
        Assert.All(g.Body.Rigidbodies, b => Assert.False(b.IsKinematic));
        g.Host.Step(250);
        Assert.Same(g.Ragdoll, g.Processor.CurrentActor);
        Assert.Equal(RagdollState.Ragdoll, g.State);
    }

    [Fact]
    public void A_body_trapped_under_a_slab_takes_15_damage_and_a_kick_about_once_a_second_unless_input_is_held()
    {
        g.KnockDown();
        Assert.True(g.Host.RunUntil(() => g.Bone(HumanoidBone.Hips).Position.Y < 0.35f, 200), "the body did not fall");
        // The kick runs along the hips' up, which lies flat along the spine of a body lying on its back or its side,
        // and slides the body some 3 m each time: the slab is a ceiling over the gallery's whole floor, so no kick
        // gets the body out from under it.
        g.Box("Slab", new Vector3(0f, 0.8f, 0f), new Vector3(40f, 0.2f, 40f));
        // Each failed wake-up is seen at the end of its frame: the time and the hips' speed the kick gave them.
        var kicks = new List<(double Time, float Speed)>();
        g.Host.RunUntil(() =>
        {
            if (g.Manager.Hits.Count > kicks.Count) kicks.Add((g.Now, g.BoneBody(HumanoidBone.Hips).Velocity.Length()));
            return false;
        }, 300);
        // Each kick throws the body against the slab; it has to come to rest again before the next try.
        Assert.True(g.Manager.Hits.Count is >= 3 and <= 6, $"{g.Manager.Hits.Count} failed wake-ups in 6 s, kicks at {string.Join(", ", kicks.Select(k => k.Time.ToString("F2")))}");
        Assert.All(g.Manager.Hits, h => Assert.Equal((PlayerGalleryScene.PlayerId, -1, RagdollPlayerActor.DamageForHardWakeupAttempt, DamageType.Simple),
            (h.OwnerID, h.OtherID, h.Damage, h.DamageType)));
        Assert.All(kicks, k => Assert.InRange(k.Speed, RagdollPlayerActor.HardWakeupAttemptForceMultiplier - 1.5f, RagdollPlayerActor.HardWakeupAttemptForceMultiplier + 1.5f));
        for (int i = 1; i < kicks.Count; i++) Assert.InRange(kicks[i].Time - kicks[i - 1].Time, MinTimeInRagdollState, 2.5);
        Assert.Same(g.Ragdoll, g.Processor.CurrentActor);

        int hits = g.Manager.Hits.Count;
        g.Input.RaiseInputEvent(InputType.VerticalMove, 0.005f); // inside the dead zone: counts as none
        Assert.True(g.Host.RunUntil(() => g.Manager.Hits.Count > hits, 150), "input inside the dead zone kept the trapped body from trying");
        hits = g.Manager.Hits.Count;
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 0.3f);
        g.Host.Step(200);
        Assert.Equal(hits, g.Manager.Hits.Count);
    }

    [Fact]
    public void Forward_input_shoves_the_body_at_most_once_a_second_and_side_input_spins_it_up_every_step()
    {
        // Dead, so it lies on whatever the input does to it.
        g.KnockDown();
        g.Manager.CallDie();
        g.RunUntilAtRest();
        var hips = g.BoneBody(HumanoidBone.Hips);
        var shoves = new List<double>();
        var last = hips.Velocity;
        g.Input.RaiseInputEvent(InputType.VerticalMove, 1f);
        g.Host.RunUntil(() =>
        {
            // The joints share the 5 m/s of the hips and the chest out with the limbs within the step.
            if ((hips.Velocity - last).Length() > 1.5f) shoves.Add(g.Now);
            last = hips.Velocity;
            return false;
        }, 125);
        g.Input.RaiseInputEvent(InputType.VerticalMove, 0f);
        Assert.Equal(3, shoves.Count);
        for (int i = 1; i < shoves.Count; i++) Assert.InRange(shoves[i] - shoves[i - 1], MovementForceTimeoutSeconds, MovementForceTimeoutSeconds + 0.05);

        g.RunUntilAtRest();
        // Every bone is turned about the hips' long axis each step; lifted clear of the ground, nothing holds the
        // body back and its spin grows step by step.
        g.Processor.TeleportPlayer(g.Bone(HumanoidBone.Hips).Position + new Vector3(0f, 3f, 0f), g.Bone(HumanoidBone.Hips).Rotation);
        g.Host.Step();
        var axis = -g.Bone(HumanoidBone.Hips).Up;
        float Spin() => g.Body.Rigidbodies.Average(b => Vector3.Dot(b.AngularVelocity, axis));
        var spins = new List<float> { Spin() };
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 1f);
        for (int i = 0; i < 5; i++)
        {
            g.Host.Step();
            spins.Add(Spin());
        }
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 0f);
        for (int i = 1; i <= 3; i++) Assert.True(spins[i] > spins[i - 1] + 1f, $"the roll did not grow at step {i}: {string.Join(", ", spins)}");
    }

    private const double MovementForceTimeoutSeconds = RagdollPlayerActor.MovementForceTimeout;

    [Fact]
    public void Played_with_a_velocity_the_hips_get_four_times_their_mass_times_it_and_the_named_actor_follows_and_a_lying_body_can_be_teleported()
    {
        g.Standing.Stop();
        g.Ragdoll.Play(g.Standing, new Vector3(0.5f, 0f, 0f));
        g.TakeBody();
        var hips = g.BoneBody(HumanoidBone.Hips);
        Assert.Equal(RagdollPlayerActor.RagdollImpulseMultiplier * 0.5f, hips.Velocity.X, 0.05f);
        Assert.Same(g.Standing, g.Ragdoll.NextActor);
        Assert.False(g.Ragdoll.IsCanShoot() || g.Ragdoll.IsCanRegenStamina() || g.Ragdoll.IsPlayerCarDrive() || g.Ragdoll.IsCarIDPlayer(1));
        Assert.Equal(hips.Velocity.Length(), g.Processor.GetPlayerVelocity(), 0.001f);

        g.RunUntilAtRest();
        var target = new Vector3(3f, 0.3f, -2f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(g.Processor.TeleportPlayer(target, turn));
        Assert.Equal(target, g.RagdollPresenter.Transform.Position);
        Assert.Equal(target, g.Bone(HumanoidBone.Hips).Position);
        Assert.True(Quaternion.Dot(turn, g.Bone(HumanoidBone.Hips).Rotation) > 0.9999f);
        Assert.Equal(target, g.Processor.GetPositionForMap());
        Assert.Equal(Vector3.Zero, g.Processor.GetNPCTargetOffset());

        Assert.True(g.Host.RunUntil(() => g.Processor.CurrentActor == g.Standing, TenSeconds), "the named actor was not played");
        Assert.False(g.Ragdoll.TeleportPlayer(target, turn));
    }

    [Fact]
    public void A_heavy_falling_body_knocks_a_rising_player_down_again_and_a_wall_does_not()
    {
        // Tipped onto its chest, so it rises from the chest with the hips facing the ground: a blow from above strikes
        // it from behind and counts double. Left to fall as it will, the body sometimes lies on its back, and the car,
        // stopped dead by the animated bones within its first step of contact (so its weight counts for nothing), then
        // counts only its 8 m/s against the 10 a knock-down needs.
        g.KnockDown(chestPush: new Vector3(0f, 0f, 2.5f));
        Assert.True(RunUntilState(RagdollState.BlendToAnim), "the body did not start to stand up");
        Assert.True(g.Ragdoll.Controller!.StandUpFromChest, "the body did not lie on its chest");
        // Past the first tenth of a second, when the feet look for the ground.
        g.Host.Step(6);
        var hips = g.Bone(HumanoidBone.Hips).Position;
        var wall = g.Box("Wall", hips + new Vector3(0.35f, 0.5f, 0f), new Vector3(0.3f, 2f, 2f));
        g.Host.Step(5);
        Assert.NotEqual(RagdollState.Ragdoll, g.State);
        wall.Destroy();
        Assert.True(RunUntilState(RagdollState.Anim, 50));
        g.Host.Step(5);

        // A tonne falling flat onto the rising body from above its head: whatever it meets first, it meets face on.
        var at = g.Bone(HumanoidBone.Hips).Position;
        var car = new SceneObject("Falling Car");
        car.Transform.Position = new Vector3(at.X, g.Body.BodyBones.Max(b => b.BoneTransform.Position.Y) + 0.5f, at.Z);
        car.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.4f, 3f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1000f;
        g.Host.Step();
        body.Velocity = new Vector3(0f, -8f, 0f);
        Assert.True(RunUntilState(RagdollState.Ragdoll, 40), "the falling car did not knock the rising body down");
        Assert.False(g.RagdollPresenter.GetAnimator()!.Enabled);
    }

    [Fact]
    public void More_room_test_hits_than_the_buffer_holds_are_reported_once_per_test_and_the_body_counts_as_trapped()
    {
        g.KnockDown();
        g.RunUntilAtRest();
        var hips = g.Bone(HumanoidBone.Hips).Position;
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Pebble " + i) { Layer = Layers.Ground };
            o.Transform.Position = hips + new Vector3(0f, 0.5f + i * 0.07f, 0f);
            o.AddComponent<SphereCollider>().Radius = 0.03f;
        }
        int Overflows() => g.Host.Captured.Warnings.Count(w => w.Message == ContactsOverflowMessage);
        Assert.True(g.Host.RunUntil(() => Overflows() > 0, 100), "no overflow was reported");
        g.Host.Step(45);
        Assert.Equal(1, Overflows());
        Assert.Single(g.Manager.Hits);
    }

    [Fact]
    public void Played_twice_then_standing_up_leaves_no_movement_subscription_behind()
    {
        g.KnockDown();
        g.Ragdoll.Play();
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 0.5f);
        g.Input.RaiseInputEvent(InputType.VerticalMove, -0.5f);
        Assert.Equal(new Vector2(0.5f, -0.5f), g.Ragdoll.KeyInput);
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 0f);
        g.Input.RaiseInputEvent(InputType.VerticalMove, 0f);
        Assert.True(g.Host.RunUntil(() => g.Processor.CurrentActor == g.Standing, TenSeconds), "the body did not stand up");

        g.Input.RaiseInputEvent(InputType.HorizontalMove, 1f);
        g.Input.RaiseInputEvent(InputType.VerticalMove, 1f);
        Assert.Equal(Vector2.Zero, g.Ragdoll.KeyInput);
        g.Input.RaiseInputEvent(InputType.HorizontalMove, 0f);
        g.Input.RaiseInputEvent(InputType.VerticalMove, 0f);
    }

    [Fact]
    public void The_underwater_look_follows_the_hips_while_the_ragdoll_plays_and_the_camera_decides_again_after()
    {
        g.KnockDown();
        g.RunUntilAtRest();
        // Water up to 1.6 m: the lying hips are deep under it, the camera above it.
        g.Water.AddBounds(Bounds.FromMinMax(new Vector3(-20f, -3f, -20f), new Vector3(20f, 1.6f, 20f)));
        g.Host.Step(3);
        Assert.True(Overcity.Engine.Runtime.Current.Rendering.MainCamera!.Transform.Position.Y > 1.6f);
        Assert.True(g.Water.IsUnderwaterEffectOn);

        g.Manager.CallDie();
        g.Manager.Resurrect();
        Assert.False(g.Water.IsUnderwaterEffectOn);
        g.Host.Step(3);
        Assert.False(g.Water.IsUnderwaterEffectOn);
    }

    [Fact]
    public void A_blast_is_shared_out_over_the_bones()
    {
        g.KnockDown();
        g.Manager.CallDie();
        g.RunUntilAtRest();
        var before = g.Body.Rigidbodies.Select(b => b.Velocity).ToArray();
        int n = g.Body.Rigidbodies.Length;
        g.Processor.PlayerExplode(Vector3.UnitY, DamageType.Simple, 3f * n, ForceMode.VelocityChange);
        for (int i = 0; i < n; i++) Assert.Equal(before[i].Y + 3f, g.Body.Rigidbodies[i].Velocity.Y, 0.01f);
    }
}
