/*
 * Checks that a vehicle status holds what is needed to rebuild a view: its pose, door progress and
 * door states, and the velocities where the view has a rigid body. The tests take views from a
 * VehicleViewWorld, call SaveData with one and RestoreData with another, and compare the status
 * with both. The remaining tests fix the starting values of a new status, among them a zero
 * rotation that has to be restored as upright, and the ids of the special vehicle statuses.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Tests.Vehicles;

public class VehicleStatusTests
{
    [Fact]
    public void A_new_status_starts_closed_silent_removable_and_unposed()
    {
        var status = new CarStatus();
        Assert.Equal([0f, 0f], status.DoorsRotation);
        Assert.Equal([DoorState.CLOSE, DoorState.CLOSE], status.DoorStates);
        Assert.Equal(-1, status.SpecificProcessSoundID);
        Assert.Equal(-1, status.EngineSoundID);
        Assert.True(status.RemovableInactiveSector);
        // The default quaternion is four zeros, not identity, so it can be told apart from a saved
        // rotation.
        Assert.Equal(default, status.LastWorldRotation);
        Assert.Null(status.NpcStatus);
        Assert.Null(status.AerostatController);
        Assert.Equal(default, status.CurrentVehiclePalette);
    }

    [Fact]
    public void Special_statuses_are_vehicle_statuses_carrying_their_id()
    {
        VehicleStatus tank = new TankStatus(42);
        Assert.Equal(42, tank.VehicleID);
        Assert.Equal(42, ((SpecialVehicleStatus)tank).VehicleId);
        Assert.IsAssignableFrom<SpecialVehicleStatus>(new HelicopterStatus(1));
        Assert.IsAssignableFrom<SpecialVehicleStatus>(new AircraftStatus(2));
    }

    public static TheoryData<string> PoseKinds => ["Complex", "Simple"];

    [Theory]
    [MemberData(nameof(PoseKinds))]
    public void Pose_and_doors_are_saved_from_a_fresh_view_and_restored_onto_another_exactly(string kind)
    {
        using var world = new VehicleViewWorld();
        var rotation = Rotations.Euler(0f, 30f, 0f);
        // Each call asks the world for a view, so the restore is checked on one that the setters
        // below have not touched.
        VehiclePresenter Fresh() => kind == "Complex"
            ? world.View<ComplexCarPresenter>(world.ComplexView)
            : world.View<SimpleCarPresenter>(world.SimpleView);

        var first = Fresh();
        first.SetPosition(Vector3.One);
        first.SetRotation(rotation);
        var seats = first.GetSeats();
        // 40 and 50 lie far outside the 0 to 1 range of a moving door. They come back unchanged
        // only if nothing clamps them, and no step runs here that could animate them.
        seats[0].SetCurrentAnimationProgress(40f);
        seats[1].SetCurrentAnimationProgress(50f);
        seats[0].SetCurrentDoorState(DoorState.CLOSEPROCESS);
        seats[1].SetCurrentDoorState(DoorState.OPENPROCESS);

        var status = new CarStatus();
        status.SaveData(first);
        Assert.Equal(first.Transform.Position, status.LastWorldPosition);
        Assert.Equal(first.Transform.Rotation, status.LastWorldRotation);
        Assert.Equal([40f, 50f], status.DoorsRotation);
        Assert.Equal([DoorState.CLOSEPROCESS, DoorState.OPENPROCESS], status.DoorStates);

        var second = Fresh();
        status.RestoreData(second);
        Assert.Equal(status.LastWorldPosition, second.Transform.Position);
        Assert.Equal(status.LastWorldRotation, second.Transform.Rotation);
        Assert.Equal([40f, 50f], second.GetSeats().Select(s => s.GetCurrentAnimationProgress()));
        Assert.Equal([DoorState.CLOSEPROCESS, DoorState.OPENPROCESS], second.GetSeats().Select(s => s.GetCurrentDoorState()));
        // The body is read with no step in between, so the restore has to move it together with
        // the transform.
        if (second is IRigidBody physics) Assert.Equal(Vector3.One, physics.GetRigidBody().Position);
    }

    [Fact]
    public void A_body_carries_its_velocities_through_the_status_and_a_view_without_one_keeps_them()
    {
        using var world = new VehicleViewWorld();
        var moving = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        world.Host.Step();
        // The velocities are set after the step and saved before another one, so no simulation
        // alters them and exact equality holds.
        moving.GetRigidBody().Velocity = new Vector3(3f, 0f, 4f);
        moving.GetRigidBody().AngularVelocity = new Vector3(0f, 1f, 0f);

        var status = new CarStatus();
        status.SaveData(moving);
        Assert.Equal(new Vector3(3f, 0f, 4f), status.LastVelocity);
        Assert.Equal(new Vector3(0f, 1f, 0f), status.LastAngularVelocity);

        // This view has no body: saving takes its position but leaves the earlier velocities in
        // the status, ready for a later view that has one.
        var still = world.View<SimpleCarPresenter>(world.SimpleView);
        still.SetPosition(new Vector3(5f, 0f, 5f));
        status.SaveData(still);
        Assert.Equal(new Vector3(5f, 0f, 5f), status.LastWorldPosition);
        Assert.Equal(new Vector3(3f, 0f, 4f), status.LastVelocity);
        Assert.Equal(new Vector3(0f, 1f, 0f), status.LastAngularVelocity);

        // The position is changed first, because restoring the one just saved would leave the view
        // where it already stands and prove nothing.
        status.LastWorldPosition = new Vector3(-2f, 0f, 8f);
        status.RestoreData(still);
        Assert.Equal(new Vector3(-2f, 0f, 8f), still.Transform.Position);

        var next = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        world.Host.Step();
        status.RestoreData(next);
        Assert.Equal(new Vector3(3f, 0f, 4f), next.GetRigidBody().Velocity);
        Assert.Equal(new Vector3(-2f, 0f, 8f), next.GetRigidBody().Position);
    }

    [Fact]
    public void A_status_whose_pose_was_never_saved_stands_its_view_upright()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        world.Host.Step();
        // Only the position is set, so the rotation is still four zeros, which is no valid turn.
        // The restore has to replace it with identity, and the step after it shows that the body
        // keeps that turn through simulation.
        new CarStatus { LastWorldPosition = new Vector3(1f, 2f, 3f) }.RestoreData(view);
        Assert.Equal(Quaternion.Identity, view.Transform.Rotation);
        world.Host.Step();
        Assert.Equal(Quaternion.Identity, view.GetRigidBody().Rotation);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), view.Transform.Position) < 1e-4f);
    }
}
