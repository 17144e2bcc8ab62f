/*
 * Checks the door logic of a vehicle seat and the switching of its damage check object. Open and
 * Close choose the door state, and AnimationProcess then moves the progress and turns the hinge,
 * so the tests call it by hand with chosen time steps and read the results after it. The table
 * test covers the choice of state alone; the others cover motion, a speed of zero or less, and
 * activation, which a small component counts.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Vehicles;

namespace Overcity.Game.Tests.Vehicles;

public class VehicleSitTests
{
    /// <summary>
    /// Without animation the door jumps to its end state from wherever it is, so the loop adds both
    /// jumps for each enum value. With animation, a door already at the asked end or on its way
    /// there keeps its state, while one moving the other way reverses: CLOSEPROCESS becomes
    /// OPENPROCESS.
    /// </summary>
    public static TheoryData<DoorState, bool, bool, DoorState> DoorMachine()
    {
        var table = new TheoryData<DoorState, bool, bool, DoorState>();
        // (from, open, withAnimation, to)
        foreach (var from in Enum.GetValues<DoorState>())
        {
            table.Add(from, true, false, DoorState.OPEN);
            table.Add(from, false, false, DoorState.CLOSE);
        }
        table.Add(DoorState.CLOSE, true, true, DoorState.OPENPROCESS);
        table.Add(DoorState.CLOSEPROCESS, true, true, DoorState.OPENPROCESS);
        table.Add(DoorState.OPEN, true, true, DoorState.OPEN);
        table.Add(DoorState.OPENPROCESS, true, true, DoorState.OPENPROCESS);
        table.Add(DoorState.OPEN, false, true, DoorState.CLOSEPROCESS);
        table.Add(DoorState.OPENPROCESS, false, true, DoorState.CLOSEPROCESS);
        table.Add(DoorState.CLOSE, false, true, DoorState.CLOSE);
        table.Add(DoorState.CLOSEPROCESS, false, true, DoorState.CLOSEPROCESS);
        return table;
    }

    [Theory]
    [MemberData(nameof(DoorMachine))]
    public void The_door_machine_moves_by_its_table(DoorState from, bool open, bool withAnimation, DoorState to)
    {
        var seat = new VehicleSit { currentState = from };
        if (open) seat.Open(withAnimation);
        else seat.Close(withAnimation);
        Assert.Equal(to, seat.currentState);
    }

    [Fact]
    public void A_door_opens_by_its_speed_turns_its_hinge_and_reverses_from_where_it_stands()
    {
        using var host = new HeadlessHost(0.02f);
        var hinge = new SceneObject("Hinge").Transform;
        // The linear curve keeps eased and raw progress equal, so the angle is progress times 75
        // degrees. The default speed gives 3 a second: 0.1 s moves the door by 0.3, which is 22.5
        // degrees.
        var seat = new VehicleSit { doorJoint = hinge, animationEasing = Curve.Linear(0f, 0f, 1f, 1f) };

        seat.Open(true);
        seat.AnimationProcess(0.1f);
        Assert.Equal(0.3f, seat.GetCurrentAnimationProgress(), 5);
        Assert.Equal(0.3f * 75f, Rotations.ToEuler(hinge.LocalRotation).Y, 2);
        Assert.False(seat.IsOpen());

        // Closing from a third open goes back from there, not from fully open.
        seat.Close(true);
        seat.AnimationProcess(0.05f);
        Assert.Equal(0.15f, seat.GetCurrentAnimationProgress(), 5);

        seat.Open(true);
        // From 0.15 the three steps lead to 0.45, 0.75 and 1.05.
        for (int i = 0; i < 3; i++) seat.AnimationProcess(0.1f);
        // The step that passes 1 opens the door and keeps the progress; the next one sets it to 1.
        Assert.Equal(DoorState.OPEN, seat.GetCurrentDoorState());
        Assert.True(seat.GetCurrentAnimationProgress() > 1f);
        seat.AnimationProcess(0.02f);
        Assert.Equal(1f, seat.GetCurrentAnimationProgress());
        Assert.True(seat.IsOpen());
        Assert.Equal(75f, Rotations.ToEuler(hinge.LocalRotation).Y, 2);
        Assert.Equal(0f, Rotations.ToEuler(hinge.LocalRotation).X, 3);
        Assert.Equal(0f, Rotations.ToEuler(hinge.LocalRotation).Z, 3);

        seat.Close(false);
        // One step after an unanimated close is enough, whatever its length; the hinge is then
        // exactly at identity, so the comparison needs no tolerance.
        seat.AnimationProcess(0.02f);
        Assert.Equal(0f, seat.GetCurrentAnimationProgress());
        Assert.Equal(Quaternion.Identity, hinge.LocalRotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_door_that_does_not_animate_reports_open_whatever_its_state(float speed)
    {
        var seat = new VehicleSit { speedOpen = speed, currentState = DoorState.CLOSE };
        Assert.True(seat.IsOpen());
        Assert.Equal(DoorState.OPEN, seat.GetCurrentDoorState());
        // The stored state does move to OPENPROCESS, but even a full second of processing does not
        // finish it, as a speed of zero or less stops the animation.
        seat.Open(true);
        seat.AnimationProcess(1f);
        Assert.Equal(DoorState.OPENPROCESS, seat.currentState);
    }

    [Fact]
    public void ToggleDamageCollider_switches_only_when_the_state_differs_and_a_seat_without_a_check_is_left_alone()
    {
        using var host = new HeadlessHost(0.02f);
        var check = new SceneObject("Damage Check");
        var seat = new VehicleSit { damageCheckSitPosition = check.Transform };
        int switches = 0;
        check.AddComponent<SwitchCounter>().OnSwitch = () => switches++;
        host.Step();

        seat.ToggleDamageCollider(false);
        seat.ToggleDamageCollider(false);
        Assert.False(check.ActiveSelf);
        Assert.Equal(1, switches);
        seat.ToggleDamageCollider(true);
        Assert.True(check.ActiveInHierarchy);
        Assert.Equal(2, switches);

        new VehicleSit().ToggleDamageCollider(true);
    }

    /// <summary>
    /// The first activation only sets the flag, since it comes from the object's creation and not
    /// from a toggle. Off, off, on therefore counts 1, 1, 2.
    /// </summary>
    private sealed class SwitchCounter : Component
    {
        public Action? OnSwitch;
        private bool started;

        protected override void OnActivate()
        {
            if (started) OnSwitch?.Invoke();
            started = true;
        }

        protected override void OnDeactivate() => OnSwitch?.Invoke();
    }
}
