/*
 * Runs the vehicle camera modes frame by frame on a camera rig and checks the angles, positions
 * and obstacle-check points they produce. The Vehicle helper activates a mode with known input
 * curves and one named config. Each test then steps frames through the rig, with or without moving
 * the hero that stands in as the vehicle, and reads the mode's state or the rig's posture. Time
 * passes as a count of frames, so most tests first run EntryFrames to get past the second in which
 * a fresh mode ignores input.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using static Overcity.Game.Tests.Cameras.CameraModeRig;

namespace Overcity.Game.Tests.Cameras;

public sealed class VehicleCameraTests : IDisposable
{
    /// <summary>Frames of the entry swing, and a few more.</summary>
    private const int EntryFrames = 55;

    /// <summary>
    /// xUnit builds a new instance of the class for every test case and disposes it afterwards, so
    /// each case gets its own rig and leaves no camera or hero state to the next.
    /// </summary>
    private readonly CameraModeRig rig = new();

    public void Dispose() => rig.Dispose();

    private T Vehicle<T>(string config = "Vehicle/Car/Sedan", Action<T>? author = null) where T : ThirdPersonCarCameraBehaviour, new() =>
        rig.Activate<T>(m =>
        {
            // Full input turns at 2 rad per second. At the 0.02 s frames that the 0.8 rad for 20
            // frames below imply, that is 0.04 rad a frame.
            m.xSpeed = Curve.Linear(0f, 0f, 1f, 2f);
            m.ySpeed = Curve.Linear(0f, 0f, 1f, 2f);
            // The offset adds to the default pivot and distance: 2 + 1 puts the pivot 3 m up, 6 +
            // 3 puts the camera 9 m back.
            m.configs = [new("Vehicle/Bus", new Vector3(0, 1f, 3f), Vector3.Zero)];
            // Runs after the defaults above, so a test can override any of them.
            author?.Invoke(m);
        }, config);

    private static float YawOf(CameraPosture p) => Rotations.ToEuler(p.rotation).Y;

    private void Drive(ThirdPersonCarCameraBehaviour mode, Vector3 perFrame, int frames, Vector2 input = default)
    {
        for (int i = 0; i < frames; i++)
        {
            // The vehicle moves before the frame runs, so the mode sees this frame's travel and
            // not the previous one's.
            rig.Hero.Position += perFrame;
            rig.Frame(mode, input);
        }
    }

    [Fact]
    public void For_a_second_after_activation_the_view_swings_along_the_vehicle_and_ignores_input_then_input_turns_it()
    {
        rig.Hero.Rotation = Rotations.Euler(0, 90, 0);
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        var angles = mode.InputAngles;
        var first = rig.Frame(mode, new Vector2(1, 1));
        // With the frame before, this makes 46 frames or 0.92 s, still inside the first second.
        // The 10 frames after the checks cross its end, and the few left turn the view well over
        // the 5 degrees asked for.
        rig.Frames(mode, 45, new Vector2(1, 1));
        Assert.Equal(angles, mode.InputAngles);
        Assert.Equal(90f, YawOf(rig.Posture), 1);
        // The mode writes into one posture object instead of handing out a new one each frame.
        Assert.Same(first, rig.Posture);

        rig.Frames(mode, 10, new Vector2(1, 0));
        Assert.True(Smoothing.DeltaAngle(90f, YawOf(rig.Posture)) < -5f, "input turns the swung view after the first second");
        Assert.False(mode.IsNeedChangeRotationValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_after_the_last_input_a_moving_vehicle_pulls_the_view_behind_its_travel_and_a_standing_one_holds_it(bool moving)
    {
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        rig.Frames(mode, EntryFrames);
        rig.Frames(mode, 20, new Vector2(1, 0)); // turned 0.8 rad to the left
        // Kept as a number, because the posture object itself changes with later frames.
        float turned = YawOf(rig.Posture);
        // 40 frames are 0.8 s, short of the second that must pass without input. The 500 frames
        // that follow give the swing 10 s to finish, and 0.2 m a frame along X is travel with a
        // yaw of 90 degrees.
        Drive(mode, moving ? new Vector3(0.2f, 0, 0) : Vector3.Zero, 40);
        Assert.Equal(turned, YawOf(rig.Posture), 2); // within the second after input nothing swings
        Drive(mode, moving ? new Vector3(0.2f, 0, 0) : Vector3.Zero, 500);
        Assert.Equal(0f, Smoothing.DeltaAngle(moving ? 90f : turned, YawOf(rig.Posture)), 0);

        // Input after a swing carries on from the swung view.
        rig.Frame(mode, new Vector2(0.01f, 0));
        // Such a small input turns the view by far less than a degree, so a larger gap would mean
        // that the input angles had kept their value from before the swing.
        Assert.Equal(0f, Smoothing.DeltaAngle(YawOf(rig.Posture), mode.InputAngles.Y * Rotations.Rad2Deg), 0);
    }

    [Fact]
    public void Vertical_input_pitches_only_between_the_limits()
    {
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        rig.Frames(mode, EntryFrames);
        // 100 frames of full input would add 4 rad, far beyond the 40 degrees (about 0.7 rad) at
        // which the pitch must stop.
        rig.Frames(mode, 100, new Vector2(0, 1));
        Assert.Equal(40f * Rotations.Deg2Rad, mode.InputAngles.X, 4);
        rig.Frames(mode, 100, new Vector2(0, -1));
        Assert.Equal(-20f * Rotations.Deg2Rad, mode.InputAngles.X, 4);
        // Euler angles read back from a rotation are wrapped, so -20 degrees appears as 340.
        Assert.Equal(340f, Rotations.ToEuler(rig.Posture.rotation).X, 1);
    }

    /// <summary>
    /// 20 m/s gives 20 / 5 = 4. 3 m/s would give 0.6, but 1 is expected, so the factor has a floor
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(20f, 4f)]
    [InlineData(3f, 1f)]
    public void With_the_camera_on_its_spot_the_distance_catches_up_by_the_speed_over_five(float speed, float factor)
    {
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        rig.Frames(mode, EntryFrames);
        var r = rig.Posture.rotation;
        rig.Hero.Position += new Vector3(0, 0, speed * Dt);
        // Last frame's camera already on the spot the vehicle's new position asks for.
        rig.Posture = new CameraPosture(rig.Hero.Position + new Vector3(0, 2, 0) - Vector3.Transform(Vector3.UnitZ, r) * 6f, r);
        rig.Frame(mode);
        Assert.Equal(factor, mode.LastElongationFactor, 3);
    }

    [Fact]
    public void With_bounds_the_check_starts_at_the_box_point_nearest_the_camera_and_after_reactivation_at_the_pivot()
    {
        rig.Hero.Rotation = Rotations.Euler(0, 90, 0);
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        // The box reaches from 0 to 1.5 m in height and 2.25 m to either end. Clamping the camera
        // at (0, 2, -6) into it gives (0, 1.5, -2.25), which the yaw of 90 degrees turns to
        // (-2.25, 1.5, 0).
        mode.SetTargetBounds(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.5f));
        rig.Frames(mode, 400); // standing: the camera settles on its spot
        // The camera is 6 m behind and 2 m up: the box's back top edge, in the vehicle's space (0, 1.5, −2.25).
        var expected = rig.Hero.Position + new Vector3(-2.25f, 1.5f, 0);
        Assert.True(Vector3.Distance(expected, mode.LastCheckPoint) < 1e-3f, $"{mode.LastCheckPoint} should be {expected}");

        ((ICameraBehaviour)mode).OnDeactivate();
        mode.OnActivate(rig.References, rig.Hero);
        rig.Frame(mode);
        Assert.Equal(rig.Hero.Position + new Vector3(0, 2, 0), mode.LastCheckPoint);
    }

    [Fact]
    public void The_gun_mode_never_swings_by_itself_and_checks_from_the_pivot()
    {
        // The 4 m cube would put the nearest box point at (0, 2, -2), so a check that used the
        // bounds could not pass for one from the pivot at (0, 2, 0).
        var mode = Vehicle<ThirdPersonTankCameraBehaviour>(author: m => m.SetTargetBounds(Vector3.Zero, Vector3.One * 4));
        Assert.Equal(0f, YawOf(rig.Posture), 2);
        Drive(mode, new Vector3(0.2f, 0, 0), 1500);
        Assert.Equal(0f, YawOf(rig.Posture), 2);
        Assert.Equal(rig.Hero.Position + new Vector3(0, 2, 0), mode.LastCheckPoint);
        Assert.Equal(CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName, mode.GetName());
    }

    [Theory]
    [InlineData(9.9f, 10.5f, true)] // afloat: never below 10.5
    [InlineData(5f, 9.5f, false)]   // sunk: at most 9.5
    public void In_water_the_camera_keeps_half_a_metre_off_the_surface(float vehicleY, float limit, bool above)
    {
        // The box is centred at height 5 and is 10 high, which puts the surface at 10.
        rig.Water.AddBounds(new Bounds(new Vector3(0, 5, 20), new Vector3(100, 10, 100)));
        rig.Hero.Position = new Vector3(0, vehicleY, 20);
        var mode = Vehicle<CarInWaterCameraBehaviour>();
        rig.Frames(mode, EntryFrames);
        // Both pitch directions are needed. With the car mode's 6 m distance and its limits, the
        // floating car's camera would drop to about 9.9 when looking up, and the sunken car's
        // would rise to about 10.9 when looking down.
        foreach (float pitch in new[] { 1f, -1f })
            for (int i = 0; i < 60; i++)
            {
                var p = rig.Frame(mode, new Vector2(0, pitch));
                if (above) Assert.True(p.position.Y >= limit - 1e-4f, $"camera at {p.position.Y}");
                else Assert.True(p.position.Y <= limit + 1e-4f, $"camera at {p.position.Y}");
            }
        Assert.Equal(CameraBehaviourNames.CarInWaterCameraName, mode.GetName());
    }

    [Theory]
    [InlineData("Vehicle/Bus", "Vehicle/Bus", 3f, 9f)]
    [InlineData("Vehicle/Car/Sedan", ThirdPersonCarCameraBehaviour.DefaultConfigName, 2f, 6f)]
    public void A_config_named_like_the_vehicle_moves_pivot_and_distance_any_other_name_takes_DefaultConfig(string vehicle, string config, float height, float back)
    {
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>(vehicle);
        Assert.Equal(config, mode.CurrentConfig.ConfigName);
        rig.Frames(mode, 200);
        var p = rig.Posture;
        // Walks from the camera along its view by the expected distance; this lands on the pivot
        // only if both height and distance follow the config.
        var pivot = p.position + Vector3.Transform(Vector3.UnitZ, p.rotation) * back;
        Assert.True(Vector3.Distance(HeroAt + new Vector3(0, height, 0), pivot) < 0.01f, $"pivot at {pivot}");
        Assert.False(mode.IsNeedAimAssist());
    }

    [Fact]
    public void A_blocked_view_comes_forward_by_the_dummys_offset_and_off_the_wall_the_more_the_nearer_the_pivot()
    {
        // The 30 degree turn gives the wall's normal a sideways part of about 0.5. A wall square
        // to the view would push along the view only and leave the sideways push untested.
        Wall("wall", HeroAt + new Vector3(0, 0, -3f), new Vector3(20, 20, 0.5f), Rotations.Euler(0, 30, 0));
        var mode = Vehicle<ThirdPersonCarCameraBehaviour>();
        rig.Frames(mode, EntryFrames);
        var posture = rig.Frame(mode);
        var forward = Vector3.Transform(Vector3.UnitZ, posture.rotation);
        var pivot = HeroAt + new Vector3(0, 2, 0);
        var moved = pivot - forward * 6f + forward * mode.ObstacleOffset;
        float d = Vector3.Distance(moved, pivot);
        Assert.True(d < 6f, "the wall is in the way");
        // The push off the wall grows from nothing at the full 6 m to half the camera's width at
        // the pivot; at d = 3 it is half of that.
        var expected = moved + rig.Dummy.GetLastCollisionNormal() * rig.HalfWidth * (6f - d) / 6f;
        Assert.True(MathF.Abs(rig.Dummy.GetLastCollisionNormal().X) > 0.3f, "the turned wall pushes sideways");
        Assert.True(Vector3.Distance(expected, posture.position) < 1e-3f, $"{posture.position} should be {expected}");
        Assert.Equal(Vector3.Distance(pivot, posture.position), mode.LastBackOffset, 4);
    }
}
