/*
 * Covers the track's aircraft, helicopter and tank turret, along with the cameras that follow
 * them. Each driving test opens a TrackRun and presses Tab until the vehicle it wants is the
 * driven one, so these tests depend on the switching order. Flight has no flag that is sampled per
 * frame here: the aircraft tests infer it from whether a wheel's ray counter moved during a frame
 * that had a fixed step. The camera tests take the camera manager from the shared SceneContext
 * after the TrackRun exists, and compare its view with the vehicle in the same frame.
 */
using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Tests.Vehicles;

public class VehicleTrackSpecialTests
{
    [Fact]
    public void Full_throttle_on_the_runway_drives_the_aircraft_as_a_car_to_its_take_off_speed_then_it_flies_away_wheels_up()
    {
        // The window's script: three Tabs (tank, motorbike, aircraft), then W held.
        using var run = new TrackRun();
        run.Hold(1, Key.Tab);
        run.Hold(1, Key.Tab);
        run.Hold(1, Key.Tab);
        var aircraft = run.Track.Aircraft!;
        Assert.Same(aircraft, run.Track.Driven);
        // One wheel stands for the whole undercarriage: its ray count rises in a step driven on
        // wheels and stays put in a step of flight.
        var wheel = aircraft.WheelsForUpdate[0];
        run.Input.SetKey(Key.W, true);
        float lastDrivenSpeed = 0f, height = 0f;
        int flyingFrames = 0;
        for (int frame = 0; frame < 440; frame++)
        {
            long rays = wheel.RaysCast;
            // Read before the step, so the figure held against the take-off speed is the one the
            // driven step started from, not what it had risen to by its end.
            float before = aircraft.EngineForce;
            run.Host.Step();
            // A frame of 60 a second without a fixed step tells nothing.
            if (run.Host.Runtime.Clock.FixedStepsThisFrame == 0) continue;
            if (wheel.RaysCast != rays)
            {
                // Still on its wheels: it has not flown yet, and it drives below the take-off speed.
                Assert.Equal(0, flyingFrames);
                lastDrivenSpeed = before;
            }
            else flyingFrames++;
            height = MathF.Max(height, aircraft.Transform.Position.Y);
            Assert.InRange(MathF.Abs(aircraft.eulerAngles.Z), 0f, AircraftVehicleParent.TurnAngle);
        }
        run.Input.SetKey(Key.W, false);

        Assert.InRange(lastDrivenSpeed, 5.5f, aircraft.takeoffSpeed);
        // Of the 440 frames, at most 189 may go to the run-up and to frames without a fixed step.
        Assert.True(flyingFrames > 250, $"flew {flyingFrames} frames");
        Assert.False(aircraft.isOnGround);
        Assert.InRange(height, 2.5f, 10f);
        // Wheels up is read from the suspensions, whose target compression has to be close to
        // zero.
        Assert.All(aircraft.SuspensionsForUpdate, s => Assert.InRange(s.targetCompression, 0f, 0.05f));
        // Along the runway, still over it.
        var at = aircraft.Transform.Position;
        Assert.InRange(at.X, VehicleTrackScene.RunwayX - 3f, VehicleTrackScene.RunwayX + 3f);
        // At least 60 m beyond its starting point, yet short of the runway's far end.
        Assert.InRange(at.Z, VehicleTrackScene.AircraftStart.Z + 60f, VehicleTrackScene.RunwayStartZ + VehicleTrackScene.RunwayLength);
        Assert.Empty(run.Host.Captured.Errors);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void In_flight_the_aircraft_s_wheels_touch_nothing_and_its_overlay_page_says_so()
    {
        using var run = new TrackRun();
        for (int i = 0; i < 3; i++) run.Hold(1, Key.Tab);
        var aircraft = run.Track.Aircraft!;
        var wheels = aircraft.WheelsForUpdate;
        run.Input.SetKey(Key.W, true);
        // On its wheels down the runway, then off: a fixed step that casts no wheel's ray is a step of flight.
        int flown = 0;
        // Ends after 60 flying frames or 600 frames in all. The equality check after the loop
        // tells the two apart, so an aircraft that stays down fails there instead of reaching the
        // wheel checks.
        for (int frame = 0; frame < 600 && flown < 60; frame++)
        {
            long rays = wheels[0].RaysCast;
            run.Host.Step();
            if (run.Host.Runtime.Clock.FixedStepsThisFrame > 0 && wheels[0].RaysCast == rays) flown++;
        }
        Assert.Equal(60, flown);
        Assert.False(aircraft.isOnGround);

        // The wheels carried the aircraft down the runway, so these values show that the contact
        // data was reset in flight and not left as it was at the last touch.
        Assert.Equal(0, aircraft.groundedWheels);
        Assert.Equal(0f, aircraft.GetWheelScreechAmount());
        Assert.All(wheels, wheel =>
        {
            Assert.False(wheel.grounded);
            Assert.False(wheel.contactPoint.grounded);
            Assert.Null(wheel.contactPoint.col);
            Assert.Equal((0f, 0f), (wheel.forwardSlip, wheel.sidewaysSlip));
            Assert.Equal(Vector3.Zero, wheel.frictionForce);
            // One step short of 60, which allows for the step in which the wheels left the ground.
            // It is a lower bound because one frame may run more than one fixed step.
            Assert.True(wheel.airTime >= 59 * run.Host.Runtime.Clock.FixedStep, $"{wheel.airTime} s in the air");
        });
        var text = new DeveloperPageText();
        run.Track.Write(text);
        var page = text.Text.ToString();
        Assert.Contains($"wheels grounded 0/{wheels.Length}  screech 0.00", page);
        for (int i = 0; i < wheels.Length; i++) Assert.Contains($"wheel {i}: air", page);
        // The colon matters: the summary line contains "wheels grounded", which a search for
        // "ground" alone would find.
        Assert.DoesNotContain(": ground", page);
        Assert.Empty(run.Host.Captured.Errors);
    }

    [Fact]
    public void The_helicopter_spools_up_while_driven_lifts_on_Space_hovers_and_runs_down_once_left()
    {
        using var run = new TrackRun();
        for (int i = 0; i < 4; i++) run.Hold(1, Key.Tab);
        var helicopter = run.Track.Helicopter!;
        Assert.Same(helicopter, run.Track.DrivenVehicle);
        var start = helicopter.Transform.Position;

        // 10 / 3 s of spooling at 60 frames a second, gravity on and no flight control until then.
        run.Host.Step(150);
        Assert.False(helicopter.isEngineReady);
        Assert.InRange(helicopter.Transform.Position.Y, start.Y - 0.2f, start.Y + 0.2f);
        // The first 150 frames are 2.5 s, short of the 3.33 s of spooling. These 60 bring the
        // total to 3.5 s, just past it.
        run.Host.Step(60);
        Assert.True(helicopter.CanFly());
        // Gravity goes off once the helicopter can fly, which is why its return is checked after
        // the handover.
        Assert.False(helicopter.VehicleBody!.UseGravity);

        run.Hold(60, Key.Space);
        run.Host.Step(240);
        // Up and holding there: the lift has faded and the drag has taken the climb.
        float hover = helicopter.Transform.Position.Y;
        Assert.InRange(hover, 4f, 40f);
        Assert.InRange(helicopter.VehicleBody.Velocity.Y, -0.5f, 0.5f);
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(helicopter.Transform.Position.X, helicopter.Transform.Position.Z)), 0f, 3f);

        // Handed on: the engine runs down by 1 a second and gravity acts again.
        run.Hold(1, Key.Tab);
        // The fifth Tab comes round from the helicopter to the car, so the switching order is a
        // ring.
        Assert.Same(run.Car, run.Track.Driven);
        // Read straight after the handover, because the 60 frames that follow should take 1 off
        // it, give or take 0.1.
        float engine = helicopter.EngineForce;
        run.Host.Step(60);
        Assert.False(helicopter.engineOn);
        Assert.True(helicopter.VehicleBody.UseGravity);
        Assert.InRange(helicopter.EngineForce, engine - 1.1f, engine - 0.9f);
        Assert.Empty(run.Host.Captured.Errors);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void The_helicopter_is_seen_from_behind_and_above_as_it_climbs_and_hovers_in_the_camera_only_the_player_turns()
    {
        // The window's script: a Tab every ten frames (tank, motorbike, aircraft, helicopter), the spool-up, then Space
        // held. The helicopter's view starts from the aircraft's, which looks down past its raised nose.
        using var run = new TrackRun();
        var camera = SceneContext.Instance.GetBean<ICameraManager>();
        run.Host.Step(9);
        run.Hold(1, Key.Tab);
        Assert.Equal(CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName, camera.GetCurrentMode()?.GetName());
        for (int i = 0; i < 3; i++)
        {
            run.Host.Step(9);
            run.Hold(1, Key.Tab);
        }
        var helicopter = run.Track.Helicopter!;
        Assert.Same(helicopter, run.Track.DrivenVehicle);
        Assert.Equal(CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName, camera.GetCurrentMode()?.GetName());
        // Again 3.5 s, enough for the spool-up to finish before Space goes down.
        run.Host.Step(210);
        Assert.True(helicopter.CanFly());

        float start = helicopter.Transform.Position.Y;
        run.Input.SetKey(Key.Space, true);
        for (int frame = 0; frame < 150; frame++)
        {
            // Space is held for the first 80 frames and released for the last 70, so the camera is
            // checked through both the climb and the hover.
            if (frame == 80) run.Input.SetKey(Key.Space, false);
            run.Host.Step();
            var at = helicopter.Transform.Position;
            var eye = camera.GetGameCameraPosition();
            Assert.True(eye.Y > at.Y + 1f, $"frame {frame}: the camera at {eye} is not above the helicopter at {at}");
            Assert.True(camera.GetGameCameraForward().Y < 0f, $"frame {frame}: the camera looks up ({camera.GetGameCameraForward()})");
        }
        Assert.True(helicopter.Transform.Position.Y > start + 3f, "the helicopter climbed");
        // It has turned its tail to the camera: the camera stands behind it.
        var toHelicopter = helicopter.Transform.Position - camera.GetGameCameraPosition();
        var heading = helicopter.Transform.Forward;
        // Both directions are flattened to the ground first, so the camera's height has no effect.
        // A dot product above 0.9 means within about 26 degrees of straight behind.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(toHelicopter.X, toHelicopter.Z)), Vector2.Normalize(new Vector2(heading.X, heading.Z))) > 0.9f,
            $"the camera is not behind the helicopter: {toHelicopter} against its heading {heading}");
        Assert.Empty(run.Host.Captured.Errors);
    }

    [Fact]
    public void The_tanks_turret_is_hinged_to_the_hull_and_aims_along_the_view_while_the_tank_is_driven()
    {
        using var run = new TrackRun();
        var turret = run.Track.TankTurret!;
        var body = turret.turretRigidBody!;
        Assert.Same(run.Tank.VehicleBody, turret.turretJoint!.ConnectedBody);
        Assert.False(body.IsKinematic);
        // Taken in the hull's own space before the tank moves, so the drive and any turn drop out
        // of the later comparison and only play in the hinge is left.
        var seat = run.Tank.Transform.InverseTransformPoint(body.Transform.Position);

        run.Hold(1, Key.Tab);
        run.Hold(120, Key.W);
        var camera = SceneContext.Instance.GetBean<ICameraManager>();
        var ray = camera.GetShootRay();
        Assert.True(Vector3.Distance(ray.Origin + ray.Direction * VehicleTrack.TurretAimDistance, turret.aimPoint) < 2f);
        var barrel = Vector3.Transform(Vector3.UnitZ, turret.BarrelLocalRotation);
        // The height part of a unit vector is the sine of its elevation. The clamp keeps a value
        // rounded slightly past 1 from giving NaN, which no range check could judge.
        float elevation = MathF.Asin(Math.Clamp(barrel.Y, -1f, 1f)) * Rotations.Rad2Deg;
        Assert.InRange(elevation, -turret.depression - 0.5f, turret.elevation + 0.5f);
        // On its hinge it rides on the hull where it was built.
        Assert.True(Vector3.Distance(seat, run.Tank.Transform.InverseTransformPoint(body.Transform.Position)) < 0.1f);
        Assert.InRange(Vector3.Dot(body.Transform.Up, run.Tank.Transform.Up), 0.99f, 1f);
        Assert.Empty(run.Host.Captured.Errors);
    }

    [Fact]
    public void The_tanks_turret_swings_round_after_the_view_as_the_mouse_turns_it()
    {
        using var run = new TrackRun();
        run.Hold(1, Key.Tab);
        run.Host.Step(60);
        var turret = run.Track.TankTurret!.turretRigidBody!.Transform;
        var camera = SceneContext.Instance.GetBean<ICameraManager>();
        float before = Heading(turret.Forward);
        // The mouse swept sideways for half a second turns the view well off the hull's heading.
        for (int i = 0; i < 30; i++)
        {
            run.Input.SetMouse(new Vector2(640f, 360f), new Vector2(12f, 0f), 0f);
            run.Host.Step();
        }
        // Without this zero movement the view could go on turning while the turret is given time
        // to catch up.
        run.Input.SetMouse(new Vector2(640f, 360f), Vector2.Zero, 0f);
        float view = Heading(camera.GetGameCameraForward());
        // Keeps the final check meaningful: had the view hardly moved, a turret that never turned
        // would pass it.
        Assert.True(MathF.Abs(Smoothing.DeltaAngle(before, view)) > 30f, $"the view turned from {before} to {view}");
        run.Host.Step(180);
        // Read again after the wait, since the turret follows the view as it is now. The
        // difference is taken as a wrapped angle, so 179 and -179 count as 2 degrees apart.
        view = Heading(camera.GetGameCameraForward());
        Assert.InRange(Smoothing.DeltaAngle(view, Heading(turret.Forward)), -12f, 12f);
        Assert.Empty(run.Host.Captured.Errors);
    }

    /// <summary>
    /// Leaves out the height part, so a view that looks down compares fairly with a level turret.
    /// </summary>
    private static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rotations.Rad2Deg;

    [Fact]
    public void The_special_vehicles_models_pass_the_model_check()
    {
        Assert.Empty(VehicleModelCheck.Problems(SpecialVehicleModels.BuildAircraft().Root));
        Assert.Empty(VehicleModelCheck.Problems(VehicleTrackTank.Build(SpecialVehicleModels.TankModel).Root));
    }
}
