/*
 * Takes the three kinds of car presenter through their pooled life: lent, set up with a model from
 * the same pool, used, and returned. Each test builds its own VehicleViewWorld and disposes it at
 * the end, so no pool counts carry over from one test to the next. View hands out a presenter
 * already set up, while Lend leaves Setup to the test, for cases that must act before it or expect
 * it to throw. Doors, sensors and collisions change as the host steps, so those tests step it
 * before they assert.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Vehicles;

public class VehiclePresenterTests
{
    public static TheoryData<string> Kinds => ["Complex", "DummyPhysics", "Simple"];

    /// <summary>
    /// The last arm takes any other string as Simple, so a new name in Kinds needs its own arm here
    /// or it would only repeat the Simple case.
    /// </summary>
    private static VehiclePresenter ViewOf(VehicleViewWorld world, string kind) => kind switch
    {
        "Complex" => world.View<ComplexCarPresenter>(world.ComplexView),
        "DummyPhysics" => world.View<DummyPhysicsCarPresenter>(world.DummyView),
        _ => world.View<SimpleCarPresenter>(world.SimpleView),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void One_setup_lends_one_model_and_DeInit_returns_it_with_the_frame_unbound_first(string kind)
    {
        using var world = new VehicleViewWorld();
        var view = ViewOf(world, kind);
        Assert.Equal(1, world.Lent(world.CarModel));
        // Fetched before the return, because the view lets go of its model there and the frame is
        // still needed for the check afterwards.
        var frame = ((ICarPresenter)view).GetCarVehicle();
        Assert.Same(view.Transform, frame.Transform.Parent);

        world.Return(view);
        Assert.Equal(0, world.Lent(world.CarModel));
        // Only the Complex view binds its frame at setup, so for the other two kinds this is null
        // even before the return.
        Assert.Null(frame.VehicleBody);
        Assert.Null(view.ModelHelper);
        Assert.Empty(view.GetSeats());
    }

    [Fact]
    public void A_model_pooled_anywhere_sits_at_zero_local_pose_in_its_view()
    {
        using var world = new VehicleViewWorld();
        // Goes into the pool far away and turned on all three axes, so any pose left over from its
        // last use would show.
        var stray = world.Pool.GetFromPool(world.CarModel, new Vector3(0f, 500f, 0f), Rotations.Euler(90f, 90f, 90f));
        world.Pool.ReturnToPool(stray);
        // Lent without a setup so that the view can be moved first: a model placed at the world's
        // origin instead of the view's would then miss local zero.
        var view = world.Lend<SimpleCarPresenter>(world.SimpleView);
        view.SetPosition(new Vector3(10f, 0f, 5f));
        view.Setup(world.Context, world.CarModel, VehicleViewWorld.Palette, 1000f, 7);

        var model = view.ModelHelper!.Transform;
        // Proves that the view got the displaced model and not a fresh one, without which the zero
        // pose below would show nothing.
        Assert.Same(stray, model.Object);
        Assert.Same(view.Transform, model.Parent);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Assert.Equal(7, view.ID);
        Assert.Equal(7, view.Source!.GetID());
        Assert.Same(view.Transform, view.Source.GetMainObjectTransform());
    }

    [Theory]
    [InlineData("Complex", true, true)]
    [InlineData("DummyPhysics", false, false)]
    [InlineData("Simple", false, false)]
    public void Each_kind_sets_its_bodies_and_frame_and_switches_the_back_lights_off(string kind, bool complexBody, bool frameBound)
    {
        using var world = new VehicleViewWorld();
        var view = (CarPresenter)ViewOf(world, kind);
        var helper = (CarModelHelper)view.ModelHelper!;
        Assert.Equal(complexBody, helper.ComplexBody.IsActivePart());
        Assert.Equal(!complexBody, helper.SimpleBody.IsActivePart());
        Assert.Equal(frameBound, view.GetCarVehicle().VehicleBody is not null);
        // Kinds that carry no rigid body skip these two checks.
        if (view is IRigidBody physics)
        {
            Assert.Equal(1200f, physics.GetRigidBody().Mass);
            Assert.Equal(0.2f, physics.GetRigidBody().MaxDepenetrationVelocity);
        }
        var lights = view.GetBackLights();
        Assert.False(lights.IsActivePart());
        // The lights go on and off again because the first check alone would also pass with a
        // switch that does nothing.
        lights.SetActivePart(true);
        Assert.True(lights.IsActivePart());
        Assert.True(lights.Root!.ActiveSelf);
        lights.SetActivePart(false);
        Assert.False(lights.Root.ActiveSelf);
        Assert.Same(helper.WayPointDetector, view.GetWayPointSensorTransform());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Doors_start_closed_open_within_a_second_of_steps_and_close_again(string kind)
    {
        using var world = new VehicleViewWorld();
        var view = ViewOf(world, kind);
        var seats = view.GetSeats();
        Assert.Equal(2, seats.Length);
        Assert.All(seats, s => Assert.False(s.IsOpen()));
        // Identity is the shut pose of a door joint, and the later checks measure opening and
        // closing against it.
        Assert.All(seats, s => Assert.Equal(Quaternion.Identity, s.doorJoint!.LocalRotation));
        Assert.All(seats, s => Assert.False(s.damageCheckSitPosition!.Object.ActiveSelf));

        foreach (var seat in seats) seat.Open(true);
        // Doors move over steps, not at the call; 50 is the allowance for a full swing, so slower
        // doors would need more here and below.
        world.Host.Step(50);
        Assert.All(seats, s => Assert.True(s.IsOpen()));
        Assert.All(seats, s => Assert.NotEqual(Quaternion.Identity, s.doorJoint!.LocalRotation));

        foreach (var seat in seats) seat.Close(true);
        world.Host.Step(50);
        Assert.All(seats, s => Assert.Equal(DoorState.CLOSE, s.GetCurrentDoorState()));
        Assert.All(seats, s => Assert.Equal(Quaternion.Identity, s.doorJoint!.LocalRotation));
    }

    [Fact]
    public void A_reused_model_comes_back_with_its_doors_shut_and_damage_checks_off()
    {
        using var world = new VehicleViewWorld();
        var first = world.View<SimpleCarPresenter>(world.SimpleView);
        foreach (var seat in first.GetSeats())
        {
            // Leaves the model dirty on purpose, with doors open and damage checks on, so the
            // second view shows whether that state outlives the pool.
            seat.Open(false);
            seat.ToggleDamageCollider(true);
        }
        world.Host.Step();
        world.Return(first);

        var second = world.View<SimpleCarPresenter>(world.SimpleView);
        world.Host.Step();
        Assert.All(second.GetSeats(), s => Assert.Equal(DoorState.CLOSE, s.GetCurrentDoorState()));
        Assert.All(second.GetSeats(), s => Assert.Equal(Quaternion.Identity, s.doorJoint!.LocalRotation));
        Assert.All(second.GetSeats(), s => Assert.False(s.damageCheckSitPosition!.Object.ActiveSelf));
    }

    [Fact]
    public void Sensors_are_off_after_setup_and_release_and_a_seen_obstacle_is_latched_until_reset()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<ComplexCarPresenter>(world.ComplexView);
        // Kept in an array because the same sensors are checked again after the view has been
        // returned.
        var sensors = new[] { view.GetFrontSensor(), view.GetLeftSensor(), view.GetLeftSideSensor(), view.GetRightSensor(), view.GetRightSideSensor() };
        Assert.All(sensors, s => Assert.False(s.Object.ActiveSelf));

        var front = view.GetFrontSensor();
        front.SetStartCenterAndSize(new Vector3(0f, 0f, 1f), new Vector3(2f, 1f, 2f));
        // The expansion grows the box forward only: depth 2 + 4 = 6 and centre 1 + 4 / 2 = 3, so
        // the near face stays at 0 while the far face moves from 2 to 6.
        front.SetZExpand(4f);
        Assert.Equal(new Vector3(2f, 1f, 6f), front.trigger!.Size);
        Assert.Equal(new Vector3(0f, 0f, 3f), front.trigger.Center);
        view.SetActiveAllSensors(true);
        Assert.All(sensors, s => Assert.True(s.Object.ActiveSelf));

        var obstacle = new SceneObject("Obstacle");
        // Centred 4 ahead, past the starting far face at 2 but inside the expanded one at 6.
        obstacle.Transform.Position = front.Transform.Position + new Vector3(0f, 0f, 4f);
        obstacle.AddComponent<BoxCollider>();
        var ghost = new SceneObject("Another trigger");
        ghost.Transform.Position = view.GetLeftSideSensor().Transform.Position;
        // A trigger inside the left side sensor, which must not count as an obstacle.
        ghost.AddComponent<BoxCollider>().IsTrigger = true;
        world.Host.Step(2);
        Assert.True(front.IsBlocked);
        Assert.False(view.GetLeftSideSensor().IsBlocked);

        // With the obstacle gone the sensor still reports blocked; a reader has to call ResetState
        // to learn whether the way is free now.
        obstacle.Destroy();
        world.Host.Step(3);
        Assert.True(front.IsBlocked);
        front.ResetState();
        world.Host.Step(2);
        Assert.False(front.IsBlocked);

        // The sensors are still switched on here, so it is the return that has to turn them off.
        world.Return(view);
        Assert.All(sensors, s => Assert.False(s.Object.ActiveSelf));
    }

    [Fact]
    public void A_sensor_is_blocked_only_by_solids_of_its_blocking_layers()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<ComplexCarPresenter>(world.ComplexView);
        var front = view.GetFrontSensor();
        front.blockingLayers = Layers.Mask(Layers.Prop, Layers.Vehicle);
        front.SetStartCenterAndSize(new Vector3(0f, 0f, 1f), new Vector3(2f, 1f, 2f));
        view.SetActiveAllSensors(true);
        // The centre of the sensor's box in world space; both objects are put there, so only their
        // layers can make the results differ.
        var inside = front.Transform.TransformPoint(new Vector3(0f, 0f, 1f));

        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = inside;
        ground.AddComponent<BoxCollider>();
        world.Host.Step(2);
        Assert.False(front.IsBlocked);

        // The ground box stays in place, so the block that follows comes from the crate's layer,
        // which is in the mask.
        var crate = new SceneObject("Crate") { Layer = Layers.Prop };
        crate.Transform.Position = inside;
        crate.AddComponent<BoxCollider>();
        world.Host.Step(2);
        Assert.True(front.IsBlocked);
    }

    [Fact]
    public void Collisions_reach_the_owner_once_per_other_root_and_step_with_minus_one_for_a_root_without_an_id()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        world.Host.Step();

        var crate = new SceneObject("Crate");
        // The crate's near face starts 2.1 ahead of the view, and without gravity it drifts
        // straight back into the car at 3 m/s.
        crate.Transform.Position = view.Transform.Position + new Vector3(0f, 0.6f, 2.6f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1f);
        var body = crate.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, -3f);
        Assert.True(world.Host.RunUntil(() => world.Owner.Collisions.Count > 0, 60));
        // One more step after the first report, so that a contact reported again would add a
        // second entry and fail the exact comparison below.
        world.Host.Step();

        Assert.Equal([(view.ID, RuntimeIds.None)], world.Owner.Collisions);
    }

    [Fact]
    public void Init_refuses_a_view_that_still_holds_a_model()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<SimpleCarPresenter>(world.SimpleView);
        // The view already holds the model from its setup, so calling Init again without a return
        // in between must throw.
        var error = Assert.Throws<InvalidOperationException>(view.Init);
        Assert.Equal(VehiclePresenter.NotClearMessage, error.Message);
    }

    [Fact]
    public void A_car_view_given_a_model_without_car_parts_fails_naming_it_and_loses_nothing()
    {
        using var world = new VehicleViewWorld();
        var plain = TestVehicleViews.PlainModel();
        var view = world.Lend<SimpleCarPresenter>(world.SimpleView);
        var error = Assert.Throws<InvalidOperationException>(() => view.Setup(world.Context, plain, VehicleViewWorld.Palette, 1f, 3));
        Assert.Contains("\"Test/PlainModel\"", error.Message);
        // The failed view is returned like any other, and after that the pool must count no plain
        // model as lent.
        world.Return(view);
        Assert.Equal(0, world.Lent(plain));
    }

    [Fact]
    public void Painting_writes_both_colours_into_each_renderers_overrides_and_leaves_the_material()
    {
        using var world = new VehicleViewWorld();
        var view = world.View<SimpleCarPresenter>(world.SimpleView);
        var paint = view.ModelHelper!.ColorizedParts[0];
        Assert.Equal(VehicleViewWorld.Palette.ColorRedChannel, paint.Overrides.Color);
        Assert.Equal(VehicleViewWorld.Palette.ColorGreenChannel, paint.Overrides.SecondColor);
        Assert.Same(TestVehicleViews.Paint, paint.Material);
        // The material is shared, so a colour written into it would repaint every other car drawn
        // with it; the overrides keep paint per renderer.
        Assert.Equal(Color.White, TestVehicleViews.Paint.Color);
        Assert.Equal(Color.White, TestVehicleViews.Paint.SecondColor);

        // A hundred set-ups later every painted renderer still draws the one shared material.
        world.Return(view);
        // Compares by reference, so a copy of the material with equal values would still count as
        // a second one.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 100; i++)
        {
            var again = world.View<SimpleCarPresenter>(world.SimpleView);
            foreach (var part in again.ModelHelper!.ColorizedParts) materials.UnionWith(part.Materials);
            world.Return(again);
        }
        // Single fails on an empty set as well as on a second material, so the loop must have met
        // painted parts.
        Assert.Same(TestVehicleViews.Paint, Assert.Single(materials));
    }
}
