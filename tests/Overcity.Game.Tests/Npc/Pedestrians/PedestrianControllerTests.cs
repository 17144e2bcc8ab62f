/*
 * Checks how PedestrianController leads a walker along the road map: following links, resting and
 * turning before obstacles, sounding steps, leaving movement to root motion and swapping animation
 * sets. Each test builds its own WalkerWorld, places its walkers, advances frames and reads the
 * outcome from the controller's state and from the walker's body in the scene. The helpers find
 * that body by the walker's place in the world's list, so they work for walkers made by that
 * world. Durations are counted in frames and multiplied by WalkerWorld.Step, which is why the
 * accepted ranges are slightly wider than the times they stand for.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Pedestrians;
using State = Overcity.Game.Npc.Pedestrians.PedestrianController.State;

namespace Overcity.Game.Tests.Npc.Pedestrians;

public sealed class PedestrianControllerTests
{
    /// <summary>
    /// The angle is in degrees and wraps around, so the difference of two yaws has to go through
    /// IEEERemainder before it is compared.
    /// </summary>
    private static float Yaw(PedestrianController walker, WalkerWorld world) => Rotations.ToEuler(BodyOf(world, walker).Rotation).Y;

    /// <summary>
    /// The scene object is named after the walker's index in Walkers. A walker from another world
    /// gets index -1, no object has that name, and First throws.
    /// </summary>
    private static Transform BodyOf(WalkerWorld world, PedestrianController walker) =>
        world.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Walker " + world.Walkers.IndexOf(walker)).Transform;

    /// <summary>
    /// Reads back the parameter the controller writes for the animator, so it shows what the
    /// animation is told and not how fast the body really moves.
    /// </summary>
    private static float Velocity(WalkerWorld world, PedestrianController walker) =>
        BodyOf(world, walker).Object.GetComponent<Engine.Animation.Animator>()!.GetFloat(PedestrianController.VelocityHash);

    [Fact]
    public void A_walker_first_reaches_its_own_point_then_walks_a_link_and_halts_at_a_dead_end_its_velocity_falling_to_0()
    {
        // 0 -> 1 -> 2, and 2 leads nowhere.
        using var world = new WalkerWorld(WalkerWorld.Point(0, 0, 1), WalkerWorld.Point(0, 6, 2), WalkerWorld.Point(6, 6));
        // The start lies about 0.36 m from point 0, so the walker has a point of its own to reach
        // before it takes the link to point 1.
        var walker = world.Walker(new Vector3(0.3f, 0f, -0.2f), world.MapPoint(0));
        Assert.Equal(State.TimedTransition, walker.CurrentState);
        var visited = new List<int>();
        for (int i = 0; i < 1000 && walker.CurrentState != State.Inactive; i++)
        {
            world.Frame();
            int at = world.Roads.pedestrianMap!.points!.IndexOf(walker.NextRoadPoint!);
            // A point is noted when it differs from the last one noted, so many frames spent on
            // one link give one entry. A next point missing from the map would add -1 and fail the
            // comparison below.
            if (visited.Count == 0 || visited[^1] != at) visited.Add(at);
        }
        Assert.Equal([0, 1, 2], visited);
        Assert.Equal(State.Inactive, walker.CurrentState);
        var body = BodyOf(world, walker);
        Assert.True(Vector3.Distance(body.Position, world.MapPoint(2).Point) < world.MapPoint(2).ReachRadius, $"stopped at {body.Position}");
        Assert.Equal(0f, Velocity(world, walker));
        var stood = body.Position;
        // Inactive must be a lasting stop: 50 more frames may not move the body at all.
        world.Frames(50);
        Assert.Equal(stood, body.Position);
    }

    [Fact]
    public void A_walker_without_a_next_point_stands_with_no_velocity()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 0));
        var walker = world.Walker(Vector3.Zero, next: null);
        world.Frames(100);
        // The state is the walking one although nothing moves, so WalkToNextPoint by itself does
        // not prove that a walker is under way.
        Assert.Equal(State.WalkToNextPoint, walker.CurrentState);
        Assert.Equal(Vector3.Zero, BodyOf(world, walker).Position);
        Assert.Equal(0f, Velocity(world, walker));
    }

    /// <summary>
    /// Boxed in on every side: it stands 2 to 5 s, turns right in place for at most 2 s, rests at most 1 s, turns left
    /// for at most 2 s, rests 5 s and turns right again, never leaving its place.
    /// </summary>
    [Fact]
    public void A_walker_boxed_in_rests_2_to_5_s_then_turns_right_then_left_then_rests_5_s()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 20));
        var walker = world.Walker(Vector3.Zero, world.MapPoint(0));
        // Close enough that the sensor touches a wall whichever way it faces.
        foreach (var (x, z, w, d) in new[] { (0f, 1.2f, 3f, 0.5f), (0f, -1.2f, 3f, 0.5f), (1.2f, 0f, 0.5f, 3f), (-1.2f, 0f, 0.5f, 3f) })
            world.Box(new Vector3(x, 1f, z), new Vector3(w, 2f, d));
        // Past the start's short rest, blocked at once.
        world.Frames(60);
        // Holds one entry for each unbroken stretch in a state, with its length in frames and the
        // degrees turned in it, right being positive.
        var runs = new List<(State State, int Frames, float Turned)>();
        float yaw = Yaw(walker, world);
        for (int i = 0; i < 900; i++)
        {
            world.Frame();
            float now = Yaw(walker, world);
            // Brings the change into -180 to 180 degrees. Going from 359 to 1 gives -358, which
            // becomes a turn of 2 to the right.
            float turned = MathF.IEEERemainder(now - yaw, 360f);
            yaw = now;
            // A change of state opens an empty entry, and the next line then counts the current
            // frame into it. The frame in which the state changes therefore belongs to the new
            // state.
            if (runs.Count == 0 || runs[^1].State != walker.CurrentState) runs.Add((walker.CurrentState, 0, 0f));
            runs[^1] = (runs[^1].State, runs[^1].Frames + 1, runs[^1].Turned + turned);
        }
        // Height is set to 0 on both sides, so the check concerns the place on the ground alone.
        Assert.Equal(Vector3.Zero with { Y = 0f }, BodyOf(world, walker).Position with { Y = 0f });
        // The first rest started before the watch; then right, a rest, left, a 5 s rest, right.
        var order = runs.Select(r => r.State).ToList();
        // The first entry is checked for its state but not for its length. The 900 frames may hold
        // more stretches than these six, hence the Take.
        Assert.Equal([State.TimedTransition, State.SearchAvoidPointRight, State.TimedTransition, State.SearchAvoidPointLeft, State.TimedTransition,
            State.SearchAvoidPointRight], order.Take(6));
        Assert.InRange(runs[1].Frames * WalkerWorld.Step, 0.5f, 2.06f);
        Assert.True(runs[1].Turned > 0f, $"turned {runs[1].Turned} degrees to the right");
        Assert.InRange(runs[2].Frames * WalkerWorld.Step, 0.08f, 1.02f);
        Assert.InRange(runs[3].Frames * WalkerWorld.Step, 0.5f, 2.06f);
        Assert.True(runs[3].Turned < 0f, $"turned {runs[3].Turned} degrees to the left");
        // This rest has a fixed length, so its range is far narrower than those of the turns and
        // of the short rest between them.
        Assert.InRange(runs[4].Frames * WalkerWorld.Step, 4.98f, 5.02f);
    }

    [Fact]
    public void A_walker_meeting_a_box_stands_2_to_5_s_before_it_turns_right()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 30));
        var walker = world.Walker(Vector3.Zero, world.MapPoint(0));
        world.Box(new Vector3(0f, 1f, 6f), new Vector3(1f, 2f, 0.5f));
        // -1 means "not seen yet". If the walker never turns, the difference at the end is
        // negative and the range check fails.
        int blockedAt = -1, turnedAt = -1;
        var body = BodyOf(world, walker);
        Vector3 stoodAt = default;
        for (int i = 0; i < 600 && turnedAt < 0; i++)
        {
            var before = walker.CurrentState;
            world.Frame();
            // The state before the frame matters: a walker also starts in TimedTransition, and
            // only the step from walking into it marks the meeting with the box.
            if (blockedAt < 0 && before == State.WalkToNextPoint && walker.CurrentState == State.TimedTransition)
            {
                blockedAt = i;
                stoodAt = body.Position;
            }
            if (blockedAt >= 0 && walker.CurrentState == State.TimedTransition) Assert.Equal(stoodAt, body.Position);
            if (blockedAt >= 0 && walker.CurrentState == State.SearchAvoidPointRight) turnedAt = i;
        }
        Assert.True(blockedAt >= 0, "the walker never met the box");
        // The box is 0.5 deep and centred at 6, so its near face is at 5.75; the whole limit comes
        // to 5.43.
        Assert.True(stoodAt.Z < 6f - 0.25f - 0.37f + 0.05f, $"it stood at {stoodAt}, inside the box's reach");
        Assert.InRange((turnedAt - blockedAt) * WalkerWorld.Step, 1.98f, 5.02f);
    }

    /// <summary>A closed crossing's walker barrier holds the walker on its side; once it opens the walker goes on to its point.</summary>
    [Fact]
    public void A_closed_crossing_holds_a_walker_and_an_open_one_lets_it_cross()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 12));
        var walker = world.Walker(Vector3.Zero, world.MapPoint(0));
        // At 30 m wide the barrier leaves no way round it in the time given, so a walker can pass
        // only through it.
        var barrier = world.Box(new Vector3(0f, 1f, 5f), new Vector3(30f, 2f, 0.3f), Layers.PedestrianStop);
        var body = BodyOf(world, walker);
        for (int i = 0; i < 750; i++)
        {
            world.Frame();
            // Checked in every frame and not once at the end, so a walker that slips through and
            // comes back is caught too.
            Assert.True(body.Position.Z < 5f, $"crossed the closed barrier at {body.Position}");
        }
        barrier.Enabled = false;
        // The point has no links, so arriving there makes the walker Inactive, which ends the loop
        // early.
        for (int i = 0; i < 1500 && walker.CurrentState != State.Inactive; i++) world.Frame();
        Assert.Equal(State.Inactive, walker.CurrentState);
        Assert.True(body.Position.Z > 11f, $"it stopped at {body.Position}");
    }

    [Fact]
    public void Steps_sound_every_0_6_s_while_walking_the_first_0_6_s_into_the_walk_and_never_while_resting()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 200));
        var walker = world.Walker(Vector3.Zero, world.MapPoint(0));
        var stepFrames = new List<int>();
        int walkFrom = -1;
        for (int i = 0; i < 300; i++)
        {
            world.Frame();
            bool walking = walker.CurrentState == State.WalkToNextPoint;
            if (walking && walkFrom < 0) walkFrom = i;
            // The test drives the step timer itself, once per frame after the world has moved.
            // When it returns true the position is the body's current one, otherwise it is zero.
            if (walker.UpdateStepTimer(WalkerWorld.Step, out var at))
            {
                Assert.True(walking, $"a step in {walker.CurrentState}");
                Assert.Equal(BodyOf(world, walker).Position, at);
                stepFrames.Add(i);
            }
            else Assert.Equal(Vector3.Zero, at);
        }
        Assert.True(stepFrames.Count >= 5, $"{stepFrames.Count} steps");
        // The first step is measured from the first walking frame, which shows that the rest at
        // the start does not count towards the 0.6 s.
        Assert.InRange((stepFrames[0] - walkFrom) * WalkerWorld.Step, 0.58f, 0.64f);
        // Zipping the list with itself shifted by one pairs neighbouring steps. The lower bound
        // has no slack, as a step may come a little late but not early.
        foreach (var (a, b) in stepFrames.Zip(stepFrames.Skip(1))) Assert.InRange((b - a) * WalkerWorld.Step, 0.6f, 0.64f);
    }

    [Fact]
    public void With_root_motion_the_walker_only_turns_and_sets_its_velocity()
    {
        // Seen from the origin the point lies 135 degrees to the right of the Z axis, so the
        // walker has to turn by more than a quarter circle.
        using var world = new WalkerWorld(WalkerWorld.Point(8, -8));
        var walker = world.Walker(Vector3.Zero, world.MapPoint(0), rootMotion: true);
        float yaw = Yaw(walker, world);
        world.Frames(200);
        var body = BodyOf(world, walker);
        // Exactly 0 and not nearly: with root motion the controller must leave the position to the
        // animator and may not add the smallest move of its own.
        Assert.Equal(0f, body.Position.X);
        Assert.Equal(0f, body.Position.Z);
        Assert.True(MathF.Abs(MathF.IEEERemainder(Yaw(walker, world) - yaw, 360f)) > 90f, "it did not turn towards the point behind it");
        Assert.True(Velocity(world, walker) > 1.2f, $"velocity {Velocity(world, walker)}");
        Assert.True(body.Object.GetComponent<Engine.Animation.Animator>()!.UseRootMotion);
    }

    [Fact]
    public void Two_animation_sets_swap_into_the_second_pair_in_the_first_frame_then_into_the_first()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 0));
        var (phone, smoke) = (WalkerWorld.Set("Phone"), WalkerWorld.Set("Smoke"));
        var walker = world.Walker(Vector3.Zero, next: null, sets: [phone, smoke]);
        var handler = walker.Animation!;
        var o = handler.Override!;
        world.Frame();
        // Either set may come first, so the expected clips are chosen by the index the handler
        // reports.
        var first = handler.CurrentSetIndex == 0 ? phone : smoke;
        Assert.Equal(1, handler.Swaps);
        Assert.Same(first.IdleClip, o["Idle2"]);
        Assert.Same(first.WalkClip, o["Walk2"]);
        // The first pair still holds the animator's own clips, which shows that one swap touches
        // one pair.
        Assert.Same(WalkerWorld.Idle1, o["Idle1"]);
        int frames = 0;
        while (handler.Swaps == 1 && frames < 2000)
        {
            world.Frame();
            frames++;
        }
        // The next swap comes after 10 to 30 s, with 0.02 s of room at both ends.
        Assert.InRange(frames * WalkerWorld.Step, 9.98f, 30.02f);
        var second = handler.CurrentSetIndex == 0 ? phone : smoke;
        Assert.Same(second.IdleClip, o["Idle1"]);
        Assert.Same(second.WalkClip, o["Walk1"]);
        // The pair filled first must stay as it was while the other one is changed.
        Assert.Same(first.IdleClip, o["Idle2"]);

        var animator = BodyOf(world, walker).Object.GetComponent<Engine.Animation.Animator>()!;
        var original = animator.Controller;
        Assert.Same(o, original);
        // Deinit has to put the plain controller back, or the next user of this animator would
        // inherit the walker's clips.
        walker.Deinit();
        Assert.NotSame(o, animator.Controller);
        Assert.Equal("Walkers", animator.Controller!.Name);
    }

    [Fact]
    public void One_animation_set_is_applied_at_once_and_none_keeps_the_animators_own_clips()
    {
        using var world = new WalkerWorld(WalkerWorld.Point(0, 0));
        var only = WalkerWorld.Set("Standard");
        var one = world.Walker(Vector3.Zero, next: null, sets: [only]);
        var none = world.Walker(new Vector3(3, 0, 0), next: null);
        // Read before a single frame has run: one set is applied when the walker is made, while
        // two sets wait for the first frame.
        Assert.Same(only.IdleClip, one.Animation!.Override!["Idle2"]);
        world.Frames(100);
        Assert.Equal(1, one.Animation.Swaps);
        // Without sets the override still exists but answers with the animator's own clips, so
        // callers can use it in the same way.
        Assert.Equal(0, none.Animation!.Swaps);
        Assert.Same(WalkerWorld.Idle1, none.Animation.Override!["Idle1"]);
        Assert.Same(WalkerWorld.Idle2, none.Animation.Override!["Idle2"]);
    }
}
