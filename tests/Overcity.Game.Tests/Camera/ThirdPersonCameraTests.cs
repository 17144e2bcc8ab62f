/*
 * Checks the third-person, swimming and hard-control cameras: where they stand, how input turns
 * them, when they swing behind a walking hero and how walls and water move them. Each test
 * activates a mode on its own rig, runs frames, and compares the posture with one rebuilt from the
 * pivot, the view direction and the distance. Collision answers come from a physics dummy that
 * reaches a tried pose only at a later step, so wall tests step the host and run several frames
 * before they assert. Many frames carry an input of 0.001, just enough to keep the mode from
 * treating itself as at rest.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using static Overcity.Game.Tests.Cameras.CameraModeRig;

namespace Overcity.Game.Tests.Cameras;

public sealed class ThirdPersonCameraTests : IDisposable
{
    private readonly CameraModeRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The caller's changes run last and so override these defaults. From the 4 m distance, Aim
    /// leads to 2 m without auto-rotation and Ragdoll to 6 m with it. Default is deliberately left
    /// out of the list for the test that falls back to it.
    /// </summary>
    private ThirdPersonCameraBehaviour ThirdPerson(Action<ThirdPersonCameraBehaviour>? author = null) =>
        rig.Activate<ThirdPersonCameraBehaviour>(mode =>
        {
            mode.headOffset = Head;
            mode.distance = 4f;
            mode.configs = [new(ThirPersonConfigType.Aim, false, -2f), new(ThirPersonConfigType.Ragdoll, true, 2f)];
            author?.Invoke(mode);
        });

    /// <summary>
    /// The two rows stand on either side of the threshold: 0.0001 still counts as no input and
    /// 0.00011 does not.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, true)]
    [InlineData(0.00011f, false)]
    public void A_resting_target_in_range_gives_back_last_frames_posture_unless_there_is_input(float input, bool same)
    {
        var mode = ThirdPerson(m => m.headOffset = new Vector3(0, 0.5f, 1f)); // the camera comes within 4 m of the feet
        // The first frames after activation compute: until the dummy has stood where they tried, its answers are about
        // where it stood before.
        rig.Frames(mode, 2);
        // A fresh copy tells the two outcomes apart: a resting mode returns this very object,
        // while a computing one returns its own.
        var given = rig.Posture = new CameraPosture(rig.Posture);
        long checks = rig.Dummy.ChecksMade;
        var next = rig.Frame(mode, new Vector2(input, input));
        Assert.Equal(same, ReferenceEquals(given, next));
        // Rest also saves the collision query: no check is made then, and exactly one when the
        // frame computes.
        Assert.Equal(same ? 0 : 1, rig.Dummy.ChecksMade - checks);
    }

    [Fact]
    public void The_posture_stands_behind_the_pivot_and_the_returned_object_is_reused()
    {
        var mode = ThirdPerson(m => m.rightOffset = 0.5f);
        var a = rig.Frame(mode, new Vector2(0.001f, 0));
        var b = rig.Frame(mode, new Vector2(0.001f, 0));
        Assert.Same(a, b);
        var forward = Vector3.Transform(Vector3.UnitZ, b.rotation);
        var pivot = HeroAt + Head;
        // Forward is flattened first so that the sideways shift stays level at any pitch. For a
        // view along +z, the product with up is -x, the left side.
        var left = Vector3.Cross(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.UnitY);
        // Four metres back along the full, pitched view, then half a metre to the left.
        var expected = pivot - forward * 4f + left * 0.5f;
        Assert.True(Vector3.Distance(expected, b.position) < 1e-3f, $"{b.position} should be {expected}");
        Assert.True(left.X < -0.99f, "a positive right offset shifts the camera to the left of the view");
    }

    [Fact]
    public void Positive_horizontal_input_turns_left_and_the_pitch_stops_at_its_limit_while_the_yaw_never_does()
    {
        var mode = ThirdPerson(m =>
        {
            // Constant curves make the turn rate 3 radians a second whatever the size of the
            // input.
            m.xSpeed = Curve.Constant(3f);
            m.ySpeed = Curve.Constant(3f);
        });
        rig.Frame(mode, new Vector2(0.5f, 0));
        // Half input still gives the full 3 × 0.02 = 0.06 radians, because the curve's value is
        // used as the rate and the input supplies the sign.
        Assert.Equal(-3f * Dt, mode.InputAngles.Y, 4);

        // 60 frames would add 3.6 radians, far more than the 1.22 of the 70 degree limit.
        rig.Frames(mode, 60, new Vector2(0, 1));
        Assert.Equal(70f * Rotations.Deg2Rad, mode.InputAngles.X, 4);
        Assert.Equal(70f, Rotations.ToEuler(rig.Posture.rotation).X, 1);

        // 120 frames of 0.06 are 7.2 radians, more than the 6.28 of a full circle, so a wrapped or
        // limited yaw would fail here.
        rig.Frames(mode, 120, new Vector2(1, 0));
        Assert.True(mode.InputAngles.Y < -2f * MathF.PI, "the yaw turns on past a full circle");
    }

    [Fact]
    public void Raw_input_is_an_exact_rate_that_skips_the_curves()
    {
        var mode = ThirdPerson(m =>
        {
            m.xSpeed = Curve.Constant(5f);
            m.speedMultiplier = 2f;
        });
        // The pitch after activation need not be zero, so the change is measured from it.
        float before = mode.InputAngles.X;
        rig.Frame(mode, new Vector2(0, 1), raw: true);
        // Raw input is itself the rate: 1 × 0.02 × 2 = 0.04 radians. Through the curve it would
        // have been 0.2. The multiplier applies to raw input as well.
        Assert.Equal(before + 1f * Dt * 2f, mode.InputAngles.X, 5);
        Assert.Equal(2f, mode.GetSpeedMultipler());
    }

    [Fact]
    public void Not_a_number_from_the_curves_becomes_a_zero_angle()
    {
        // ySpeed is the curve for the turn about the y axis, which horizontal input drives; xSpeed
        // likewise belongs to the pitch.
        var mode = ThirdPerson(m => m.ySpeed = Curve.Constant(float.NaN));
        var posture = rig.Frame(mode, new Vector2(1, 0));
        Assert.Equal(0f, mode.InputAngles.Y);
        // A NaN angle would otherwise spread through the rotation into the position, and would
        // stay there on later frames.
        Assert.False(float.IsNaN(posture.rotation.W));
        Assert.False(float.IsNaN(posture.position.X));
    }

    /// <summary>The hero walks along +x, facing it, while the camera looks along +z.</summary>
    private void WalkAlongX(ThirdPersonCameraBehaviour mode, int frames)
    {
        // The body faces its walking direction, since that is where the camera should swing to.
        // Moving 0.05 m before each frame keeps the target from counting as at rest, and repeated
        // calls simply continue the walk.
        rig.Hero.Rotation = Rotations.Euler(0, 90, 0);
        for (int i = 0; i < frames; i++)
        {
            rig.Hero.Position += new Vector3(0.05f, 0, 0);
            rig.Frame(mode);
        }
    }

    [Fact]
    public void After_three_seconds_of_walking_without_input_the_camera_swings_behind_by_frame_time_times_ten()
    {
        var mode = ThirdPerson();
        // 149 frames are 2.98 s, one short of the three seconds, so the view must not have moved
        // yet.
        WalkAlongX(mode, 149);
        Assert.Equal(0f, Yaw(rig.Posture.rotation), 2);

        WalkAlongX(mode, 3);
        // The remaining way to the hero's yaw of 90, taken the short way round.
        float before = Smoothing.DeltaAngle(Yaw(rig.Posture.rotation), 90f);
        Assert.True(before < 90f, "the swing has begun");
        WalkAlongX(mode, 1);
        float after = Smoothing.DeltaAngle(Yaw(rig.Posture.rotation), 90f);
        // Each frame covers 0.02 × 10 = a fifth of what remains: 50 degrees left would become 40.
        Assert.Equal(before * (1f - Dt * 10f), after, 1);
        Assert.Equal(0f, Smoothing.DeltaAngle(0, Rotations.ToEuler(rig.Posture.rotation).Z), 2);

        // Input right after the swing turns on from where the swing left the camera.
        float swung = Yaw(rig.Posture.rotation);
        // The input angles must have followed the swing. If they still held the old yaw, this tiny
        // input would throw the view back to about 0.
        rig.Frame(mode, new Vector2(0.001f, 0));
        Assert.Equal(swung, Yaw(rig.Posture.rotation), 1);
    }

    [Fact]
    public void A_config_without_auto_rotation_keeps_the_camera_where_it_was_turned()
    {
        var mode = ThirdPerson();
        mode.SetConfig(ThirPersonConfigType.Aim, false);
        // 200 frames are 4 seconds, well past the point where auto-rotation would have begun.
        WalkAlongX(mode, 200);
        Assert.Equal(0f, Yaw(rig.Posture.rotation), 2);
    }

    [Fact]
    public void A_new_configs_distance_is_eased_in_within_half_a_second_and_asking_again_does_not_restart_it()
    {
        var mode = ThirdPerson();
        Assert.Equal(4f, mode.Distance);
        mode.SetConfig(ThirPersonConfigType.Aim, false);
        rig.Host.Step();
        // The first step after the change still shows the old distance; the easing becomes visible
        // on the steps that follow.
        Assert.Equal(4f, mode.Distance);
        rig.Host.Step(10);
        float midway = mode.Distance;
        Assert.InRange(midway, 2.01f, 3.99f);
        // Asking again for the config already in force, halfway through the easing.
        mode.SetConfig(ThirPersonConfigType.Aim, false);
        // 26 steps since the first request, just over half a second. A restart at the second
        // request would have had only 15 steps, too few to arrive at 2 m.
        rig.Host.Step(15);
        Assert.Equal(2f, mode.Distance, 4);

        // An unknown name selects Default, even though the list does not hold it.
        mode.SetConfig("No such config", false);
        Assert.Equal(ThirPersonConfigType.Default, mode.CurrentConfig!.Value.ConfigType);
        // On activation the distance is set at once: 4 + 2 = 6 without a single step in between.
        mode.SetConfig(ThirPersonConfigType.Ragdoll, onActivate: true);
        Assert.Equal(6f, mode.Distance);
    }

    [Fact]
    public void A_wall_between_pivot_and_camera_pulls_it_in_and_off_the_wall_along_the_normal()
    {
        var mode = ThirdPerson();
        // Turned 30 degrees so the wall's normal has a sideways part.
        var wall = Wall("wall", HeroAt + Head + new Vector3(0, 0, -2), new Vector3(6, 6, 0.2f), Rotations.Euler(0, 30, 0));
        rig.Host.Step();
        rig.Frames(mode, 3, new Vector2(0.001f, 0)); // the dummy reaches the posture one step late

        var posture = rig.Posture;
        var forward = Vector3.Transform(Vector3.UnitZ, posture.rotation);
        var pivot = HeroAt + Head;
        var desired = pivot - forward * 4f;
        // Asks the dummy the same question the mode asks, so that the expected position uses the
        // real contact's offset and normal.
        Assert.False(rig.Dummy.PostureIsClear(pivot, out float offset));
        var normal = rig.Dummy.GetLastCollisionNormal();
        // Makes sure the sideways term really takes part; with a wall square to the view the
        // formula below could pass without it.
        Assert.True(MathF.Abs(normal.X) > 0.3f, "the turned wall pushes sideways");
        // Starts from the unobstructed place, goes forward by the reported offset plus the margin,
        // then off the wall by half the view's width times that offset.
        var expected = desired + forward * (offset + ThirdPersonCameraBehaviour.ObstacleMargin) + normal * rig.HalfWidth * offset;
        Assert.True(Vector3.Distance(expected, posture.position) < 0.01f, $"{posture.position} should be {expected}");
        Assert.True(Vector3.Distance(pivot, posture.position) < 2.3f, "pulled in to the wall, 2 m from the pivot");
        _ = wall;
    }

    [Fact]
    public void A_resting_camera_asks_again_until_the_dummy_has_stood_at_the_pose_tried()
    {
        // The dummy starts 2 m to the side of where the camera goes; a wall stands between the pivot and that place only.
        rig.Dummy.Transform.Position = HeroAt + new Vector3(-2f, 2.1f, -3f);
        rig.Host.Step();
        var mode = ThirdPerson(m => m.headOffset = new Vector3(0, 0.5f, 1f));
        // This wall is 1 m wide and centred on the hero, so the dummy's starting place 2 m to the
        // side has a clear view. An answer taken there would wrongly leave the camera beyond the
        // wall.
        Wall("wall", HeroAt + new Vector3(0f, 1f, -1.5f), new Vector3(1f, 4f, 0.2f));
        rig.Host.Step();
        rig.Frames(mode, 4);
        var pivot = HeroAt + new Vector3(0, 0.5f, 1f);
        // The unobstructed distance is 4 m and the wall stands 2.5 m behind the pivot, so less
        // than 3 m shows that the camera was pulled in.
        Assert.True(Vector3.Distance(pivot, rig.Posture.position) < 3f, $"the camera at {rig.Posture.position} stays behind the wall");
        // At rest now, with the dummy's answer about the pose it holds.
        long checks = rig.Dummy.ChecksMade;
        // Now that the answer belongs to the pose being held, resting frames may reuse it and ask
        // nothing.
        rig.Frames(mode, 3);
        Assert.Equal(0, rig.Dummy.ChecksMade - checks);
    }

    [Fact]
    public void A_pivot_ahead_of_the_body_stops_short_of_a_wall_in_front_and_the_camera_keeps_its_side()
    {
        var mode = ThirdPerson(m => m.headOffset = Head + new Vector3(0, 0, 0.8f));
        // A 0.3 m wall 0.3 m before the hero's face: the pivot 0.8 m ahead would stand beyond it.
        Wall("wall", HeroAt + new Vector3(0, 1f, 0.45f), new Vector3(6f, 6f, 0.3f));
        rig.Host.Step();
        rig.Frames(mode, 3, new Vector2(0.001f, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Posture.rotation);
        // Nothing stands behind the hero, so the camera keeps its full 4 m, and walking them back
        // along the view gives the pivot actually used.
        var pivot = rig.Posture.position + forward * 4f;
        // The near face is at 0.45 - 0.15 = 0.3 m ahead of the hero, and the pivot stops the
        // margin short of it.
        Assert.Equal(HeroAt.Z + 0.3f - ThirdPersonCameraBehaviour.PivotMargin, pivot.Z, 2);
        Assert.True(rig.Posture.position.Z < HeroAt.Z, "the camera stays behind the body");
    }

    [Fact]
    public void The_push_off_a_wall_just_behind_the_pivot_never_carries_the_camera_past_it()
    {
        var mode = ThirdPerson();
        // Facing the pivot 0.2 m behind it, the wall sends the camera 3.5 m forward and 1 m more along its normal.
        Wall("wall", HeroAt + Head + new Vector3(0, 0, -0.25f), new Vector3(6f, 6f, 0.1f));
        rig.Host.Step();
        rig.Frames(mode, 3, new Vector2(0.001f, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Posture.rotation);
        // Signed distance along the view: negative is behind the pivot, positive past it.
        // Unlimited, 3.5 m forward and 1 m along the normal would exceed the 4 m of distance and
        // end half a metre past the pivot.
        float ahead = Vector3.Dot(rig.Posture.position - (HeroAt + Head), forward);
        Assert.True(ahead <= 1e-4f, $"the camera stands {ahead} m past the pivot");
        // The lower bound rules out the opposite failure, a camera left standing behind the wall.
        Assert.True(ahead > -0.3f, $"the camera stands {-ahead} m behind the pivot, not pulled in");
    }

    [Theory]
    [InlineData(9.5f, 10.5f, true)]  // at the surface: never below 10.5
    [InlineData(7f, 9.5f, false)]    // diving: at most 9.5
    public void The_swimming_camera_keeps_half_a_metre_off_the_surface(float heroY, float limit, bool above)
    {
        // Centred at height 5 and 10 m tall, the water has its surface at y = 10, which puts the
        // two limits half a metre above and below it.
        rig.Water.AddBounds(new Overcity.Engine.Rendering.Bounds(new Vector3(0, 5, 20), new Vector3(100, 10, 100)));
        rig.Hero.Position = new Vector3(0, heroY, 20);
        var mode = rig.Activate<SwimmingCameraBehaviour>(m =>
        {
            m.headOffset = new Vector3(0, 0.3f, 0);
            m.distance = 4f;
        });
        // Looking fully down and then fully up pushes the camera towards the surface from either
        // side. The limit is checked on each frame, so a brief crossing on the way would fail too.
        foreach (float pitch in new[] { 1f, -1f })
        {
            for (int i = 0; i < 40; i++)
            {
                var p = rig.Frame(mode, new Vector2(0, pitch));
                if (above) Assert.True(p.position.Y >= limit - 1e-4f, $"camera at {p.position.Y}");
                else Assert.True(p.position.Y <= limit + 1e-4f, $"camera at {p.position.Y}");
            }
        }
        Assert.True(mode.IsNeedAimAssist());
        Assert.Equal(CameraBehaviourNames.SwimmingCameraName, mode.GetName());
    }

    [Fact]
    public void The_hard_control_camera_looks_along_the_given_direction_from_behind_its_pivot()
    {
        var mode = rig.Activate<HardControllThirdPersonCameraBehaviour>(m =>
        {
            m.Offset = new Vector3(0.5f, 1.6f, 0);
            m.Distance = 3f;
        });
        // The direction has to be given before the frame that is to use it; input plays no part in
        // this test.
        mode.LookOnDirection(new Vector3(1, 0, 0));
        var posture = rig.Frame(mode);
        // Looking along +x, right is -z, so the offset's 0.5 becomes -0.5 on z while its height
        // stays. The 3 m of distance then lead back along -x.
        var expected = HeroAt + new Vector3(0, 1.6f, -0.5f) - new Vector3(3, 0, 0);
        Assert.True(Vector3.Distance(expected, posture.position) < 1e-4f, $"{posture.position} should be {expected}");
        Assert.Equal(90f, Yaw(posture.rotation), 2);
        Assert.Same(posture, rig.Frame(mode));
        Assert.False(mode.IsNeedAimAssist());
    }
}
