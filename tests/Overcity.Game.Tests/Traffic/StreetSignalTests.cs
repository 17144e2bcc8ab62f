using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic.Signals;
using static Overcity.Game.Traffic.Signals.StreetIntersection;

namespace Overcity.Game.Tests.Traffic;

public sealed class StreetSignalTests
{
    /// <summary>
    /// The target starts in this sector, so crossings here switch. Far lies in another sector and
    /// stays inactive until a test moves the target there.
    /// </summary>
    private static readonly Vector3 Near = LocationWorld.SectorCenter(5, 5);
    private static readonly Vector3 Far = LocationWorld.SectorCenter(0, 9);

    /// <summary>Nothing thrown and nothing said of the crossings (the fixture's bare locations draw other managers' complaints).</summary>
    private static void AssertQuiet(SignalWorld w) =>
        Assert.DoesNotContain(w.Location.World.Log.Entries, e => e.Exception is not null || e.Message.Contains("crossing"));

    public static TheoryData<int, IntersectionType, int, int[]> Cycles => new()
    {
        // lines, type, authored index, the free line after load and after each of four switches (-1: none)
        { 2, IntersectionType.Multi, 0, [1, 0, 1, 0, 1] },
        { 3, IntersectionType.Multi, 0, [1, 2, 0, 1, 2] },
        { 1, IntersectionType.Multi, 0, [0, 0, 0, 0, 0] },
        { 2, IntersectionType.Multi, -3, [0, 1, 0, 1, 0] },
        { 1, IntersectionType.Single, 0, [-1, 0, -1, 0, -1] },
        { 2, IntersectionType.Single, 5, [0, -1, 0, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Crossings_take_their_lines_in_turn_from_the_load_on_with_barriers_and_lamps_agreeing(int lines, IntersectionType type, int index, int[] free)
    {
        using var w = new SignalWorld(Near);
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, lines, type, index))[0];
        for (int k = 0; k < free.Length; k++)
        {
            // The first round reads the state left by the load, so only the later four wait for a
            // switch.
            if (k > 0) w.RunToNextSwitch();
            // A negative entry means that no line is free, so an empty list is expected while the
            // index itself must still read -1.
            Assert.Equal(free[k] < 0 ? [] : [free[k]], SignalWorld.FreeLines(crossing));
            Assert.Equal(free[k], crossing.currentActiveLineIndex);
        }
        AssertQuiet(w);
    }

    [Fact]
    public void Two_lines_never_have_their_car_barriers_both_up_or_both_down_at_any_frame_over_several_switches()
    {
        using var w = new SignalWorld(Near);
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2))[0];
        int changes = 0;
        bool last = crossing.lines[0].carsColliders[0].Enabled;
        // At 50 frames a second this is 180 s, or 36 s for each of five switches. The fifth falls
        // due after about 175 s and a sixth only after about 210 s, hence exactly five changes.
        for (int frame = 0; frame < 5 * 36 * 50; frame++)
        {
            w.Host.Step();
            bool first = crossing.lines[0].carsColliders[0].Enabled;
            // Checked after each frame and not only after switches, so even a single frame with
            // both lines open or both closed would fail.
            Assert.NotEqual(first, crossing.lines[1].carsColliders[0].Enabled);
            Assert.Single(SignalWorld.FreeLines(crossing));
            if (first != last) changes++;
            last = first;
        }
        Assert.Equal(5, changes);
    }

    [Fact]
    public void Nothing_switches_until_35_seconds_of_game_time_have_passed_since_the_load()
    {
        using var w = new SignalWorld(Near);
        double loaded = w.Location.World.Runtime.Clock.GameTime;
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2))[0];
        double due = w.Signals.NextSwitchTime;
        // The clock is read before the load, so the due time may lie up to a second beyond the
        // plain interval.
        Assert.InRange(due - loaded, StreetIntersectionManager.DefaultChangeLineInterval, StreetIntersectionManager.DefaultChangeLineInterval + 1);
        while (w.Location.World.Runtime.Clock.GameTime + 0.02 <= due)
        {
            w.Host.Step();
            Assert.Equal(1, crossing.currentActiveLineIndex);
        }
        w.Host.Step(2);
        Assert.Equal(0, crossing.currentActiveLineIndex);
        // The next switch is measured from the previous due time, with 0.1 s left for the frame on
        // which the switch really happened.
        Assert.InRange(w.Signals.NextSwitchTime - due, 35, 35.1);
    }

    [Fact]
    public void Crossings_of_inactive_sectors_keep_their_state_until_a_switch_finds_their_sector_active()
    {
        using var w = new SignalWorld(Near);
        var crossings = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2), new SignalWorld.Spec(Far, 2));
        Assert.Equal([1], SignalWorld.FreeLines(crossings[1])); // the load switches every crossing once
        w.RunToNextSwitch();
        // Two switches take the near crossing from 1 to 0 and back to 1, while the far one just
        // keeps the 1 it got at the load.
        w.RunToNextSwitch();
        Assert.Equal([1], SignalWorld.FreeLines(crossings[0]));
        Assert.Equal([1], SignalWorld.FreeLines(crossings[1]));

        w.Location.MoveTarget(Far);
        w.RunToNextSwitch();
        Assert.Equal([1], SignalWorld.FreeLines(crossings[0]));
        // The far crossing carries on from its kept state, 1 to 0, and does not catch up on the
        // switches it sat out.
        Assert.Equal([0], SignalWorld.FreeLines(crossings[1]));
        Assert.Equal([crossings[1]], w.Signals.ObjectsBySectors[LocationWorld.Sector(0, 9)]);
    }

    [Fact]
    public void A_crossing_without_lines_is_skipped_and_one_beyond_the_net_is_reported_and_left_out_of_the_switches()
    {
        using var w = new SignalWorld(Near);
        // By position these are crossings 0 to 3: two without lines, one at x = 900 beyond the net
        // and an ordinary one.
        var crossings = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 0), new SignalWorld.Spec(Near, 0, IntersectionType.Single),
            new SignalWorld.Spec(new Vector3(900, 0, 0), 2), new SignalWorld.Spec(Near, 2));
        Assert.Contains(w.Location.World.Log.Entries, e => e.Message.Contains("\"Crossing 2\"") && e.Message.Contains("beyond the sector net"));
        // The crossing beyond the net still gets the switch made at the load, from 0 to 1; only
        // the later timed ones pass it by.
        Assert.Equal([1], SignalWorld.FreeLines(crossings[2]));
        w.RunToNextSwitch();
        // Without lines there is nothing to step to, so both indexes keep their authored 0, the
        // Single one included.
        Assert.Equal((0, 0), (crossings[0].currentActiveLineIndex, crossings[1].currentActiveLineIndex));
        Assert.Equal([1], SignalWorld.FreeLines(crossings[2]));
        Assert.Equal([0], SignalWorld.FreeLines(crossings[3]));
        Assert.DoesNotContain(w.Location.World.Log.Entries, e => e.Exception is not null);
    }

    [Fact]
    public void Another_location_and_an_unload_drop_the_old_crossings_and_the_next_switches_throw_nothing()
    {
        using var w = new SignalWorld(Near);
        var first = w.LoadCrossings("First", new SignalWorld.Spec(Near, 2))[0];
        var second = w.LoadCrossings("Second", new SignalWorld.Spec(Near, 3))[0];
        Assert.Equal([second], w.Signals.ObjectsBySectors.Values.SelectMany(l => l));
        Assert.Equal([second], w.Signals.ManagedObjects);
        // The second crossing goes from 1 to 2 of its three lines, while the dropped first one
        // stays at the 1 its load gave it.
        w.RunToNextSwitch();
        Assert.Equal(1, first.currentActiveLineIndex);
        Assert.Equal(2, second.currentActiveLineIndex);

        // The first location going changes nothing of the second's; the second going leaves the manager idle.
        w.Location.World.Scenes.UnloadScene("First");
        w.Host.Step(2);
        Assert.Equal([second], w.Signals.ManagedObjects);
        w.Location.World.Scenes.UnloadScene("Second");
        w.Host.Step(2);
        Assert.Empty(w.Signals.ObjectsBySectors);
        Assert.Empty(w.Signals.ManagedObjects);
        // 80 s spans two intervals of 35 s, so a switch still pending after the unload would have
        // had time to run and complain.
        w.Host.RunFor(80);
        AssertQuiet(w);

        var third = w.LoadCrossings("Third", new SignalWorld.Spec(Near, 2))[0];
        w.RunToNextSwitch();
        // Back to 0 from the 1 set at the load, which shows that an idle manager starts switching
        // again with a new location.
        Assert.Equal(0, third.currentActiveLineIndex);
    }

    [Fact]
    public void A_manager_that_has_gone_hears_no_more_loads()
    {
        using var w = new SignalWorld(Near);
        w.Signals.Destroy();
        w.Host.Step();
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2))[0];
        w.Host.RunFor(40);
        // The authored 0 is still there, so neither the switch at the load nor a timed one within
        // 40 s has reached the crossing.
        Assert.Equal(0, crossing.currentActiveLineIndex);
        AssertQuiet(w);
    }

    [Fact]
    public void A_location_without_a_container_leaves_the_manager_idle()
    {
        using var w = new SignalWorld(Near);
        w.Location.LoadLocation("Bare", b => b.Create("Ground"));
        w.Host.RunFor(40);
        Assert.Empty(w.Signals.ManagedObjects);
        AssertQuiet(w);
    }

    [Fact]
    public void An_overlap_on_the_car_stop_layer_sees_a_barrier_the_step_it_goes_up_and_not_once_it_is_down()
    {
        using var w = new SignalWorld(Near);
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2))[0];
        var found = new Collider[4];
        var line0 = crossing.lines[0].carsColliders[0].Transform.Position;
        // Runs a new query on each call, so it reports the barrier as it is at that moment. No
        // host step is taken between ChangeLine and the query, so the change has to show at once.
        int Sensor() => w.Physics.OverlapBox(line0, new Vector3(0.5f), Quaternion.Identity, found, Layers.Mask(Layers.CarStop), QueryTriggers.Ignore);

        Assert.Equal(1, Sensor()); // line 0 is closed after the load
        Assert.Same(crossing.lines[0].carsColliders[0], found[0]);
        crossing.ChangeLine();
        Assert.Equal(0, Sensor());
        crossing.ChangeLine();
        Assert.Equal(1, Sensor());
        // Nothing but a query naming the layer sees it.
        Assert.Equal(0, w.Physics.OverlapBox(line0, new Vector3(0.5f), Quaternion.Identity, found, Layers.AllMask & ~Layers.StopMask));
        // The ray starts 5 m before the barrier and is 10 m long, so it crosses the barrier's
        // place midway and must still report no hit.
        Assert.False(w.Physics.Raycast(line0 - new Vector3(0, 0, 5), Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void A_dynamic_box_and_a_walkers_capsule_pass_through_a_closed_lines_barrier()
    {
        using var w = new SignalWorld(Near);
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Near, 2))[0];
        var barrier = crossing.lines[0].carsColliders[0];
        // Guards the test itself, since passing through a barrier that is down would show nothing.
        Assert.True(barrier.Enabled);
        var at = barrier.Transform.Position;
        RigidBody Mover(string name, int layer, Func<SceneObject, Collider> shape)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at - new Vector3(0, 0, 3);
            shape(o);
            var body = o.AddComponent<RigidBody>();
            // Without gravity the body keeps its height and flies straight at the barrier.
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 5);
            return body;
        }
        var box = Mover("crate", Layers.Prop, o => o.AddComponent<BoxCollider>());
        var capsule = Mover("walker", Layers.Player, o => o.AddComponent<CapsuleCollider>());
        // At 5 m/s for 1.2 s a body covers 6 m. Starting 3 m before the barrier it ends about 3 m
        // past it, so asking for 2 leaves 1 m to spare.
        w.Host.RunFor(1.2);
        Assert.True(box.Position.Z > at.Z + 2, $"the crate stopped at {box.Position}");
        Assert.True(capsule.Position.Z > at.Z + 2, $"the walker stopped at {capsule.Position}");
    }
}
