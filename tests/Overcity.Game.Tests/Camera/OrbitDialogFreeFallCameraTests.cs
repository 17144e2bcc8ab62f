/*
 * Checks the free-fall, dialog and orbit camera modes by driving them frame by frame and comparing
 * the resulting posture with geometry worked out by hand. Each test activates a mode on its own
 * CameraModeRig, feeds it input through Frame or Frames, and reads the answer from the returned
 * posture or from rig.Posture. The modes hand back the same posture object frame after frame, so a
 * value needed later has to be computed or copied before the next frame runs. Durations are
 * written as frame counts at 50 frames a second.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Cameras;
using static Overcity.Game.Tests.Cameras.CameraModeRig;

namespace Overcity.Game.Tests.Cameras;

public sealed class OrbitDialogFreeFallCameraTests : IDisposable
{
    private readonly CameraModeRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Turns +z, the view axis of an unrotated camera, by q. Walking the camera's distance along
    /// this vector leads from the camera back to the pivot it looks at.
    /// </summary>
    private static Vector3 ForwardOf(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    [Fact]
    public void Free_fall_turns_about_a_pivot_one_and_a_half_metres_up_and_after_three_seconds_swings_to_look_along_the_body_tilted_up()
    {
        var mode = rig.Activate<FreeFallCameraBehaviour>(m => m.distance = 6f, FreeFallConfigType.Default);
        var posture = rig.Frame(mode, new Vector2(0.01f, 0));
        // The pivot is worked out now because the loop below overwrites this same posture object,
        // as the last assertion confirms.
        var pivot = posture.position + ForwardOf(posture.rotation) * 6f;
        Assert.True(Vector3.Distance(HeroAt + new Vector3(0, 1.5f, 0), pivot) < 1e-3f, $"pivot at {pivot}");

        rig.Hero.Rotation = Rotations.Euler(0, 90, 0);
        // 400 frames are 8 seconds, which leaves 5 for the swing after the three-second wait. The
        // hero drops 0.1 m before each frame, so the mode sees a moving target throughout.
        for (int i = 0; i < 400; i++)
        {
            rig.Hero.Position += new Vector3(0, -0.1f, 0);
            rig.Frame(mode);
        }
        // A yaw of 90 degrees turns the body from +z to +x. Half a unit up for each unit ahead is
        // a view about 26.6 degrees above the horizontal.
        var expected = Vector3.Normalize(new Vector3(1f, 0.5f, 0f));
        var forward = ForwardOf(rig.Posture.rotation);
        // A dot product of 0.999 allows about 2.6 degrees of error, since the swing only closes in
        // on its goal.
        Assert.True(Vector3.Dot(expected, forward) > 0.999f, $"looks along {forward}, should be {expected}");
        Assert.Same(posture, rig.Posture);
    }

    [Fact]
    public void A_free_fall_config_takes_all_five_values_and_an_unknown_name_selects_Default()
    {
        var glide = new FreeFallCameraBehaviour.Config("Glide", false, 2f, new Vector3(0, 3f, 0), Vector3.Zero);
        var mode = rig.Activate<FreeFallCameraBehaviour>(m => m.configs = [glide], "Glide");
        Assert.Equal(glide, mode.CurrentFallConfig);
        // CurrentConfig is the nullable view of the same choice that the modes share; it must
        // carry the distance and rotation flag of the free-fall config.
        Assert.Equal(2f, mode.CurrentConfig!.Value.AdditionalDistance);
        Assert.False(mode.CurrentConfig!.Value.EnableAutoRotation);

        // The list holds Glide alone, so Default and its two offsets must come from the mode
        // itself, not from configs.
        mode.SetConfig("Skydive", false);
        Assert.Equal(FreeFallConfigType.Default, mode.CurrentFallConfig.ConfigType);
        Assert.Equal(new Vector3(0, 1.5f, 0), mode.CurrentFallConfig.TargetOffset);
        Assert.Equal(new Vector3(0, 0.5f, 0), mode.CurrentFallConfig.CameraOffset);
        Assert.True(mode.IsNeedAimAssist());
        Assert.Equal(CameraBehaviourNames.FreeFallCameraName, mode.GetName());
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 2f)]    // in front of the face, 2 m off and above
    [InlineData(0f, 0f, 1f, 0f)]    // the flat forward is not normalised: 1 m of offset gives 0.894 m
    [InlineData(1f, 1.6f, 0f, 2.5f)]
    public void The_dialog_camera_faces_the_target_from_the_front_looking_down_half_a_unit(float x, float y, float z, float distance)
    {
        var mode = rig.Activate<DialogCameraBehaviour>(m =>
        {
            m.Offset = new Vector3(x, y, z);
            m.Distance = distance;
        });
        // Full input on both axes is passed on purpose: the fixed look direction below must come
        // out regardless.
        var posture = rig.Frame(mode, new Vector2(1, 1));
        var look = Vector3.Normalize(new Vector3(0, -0.5f, -1f));
        Assert.True(Vector3.Dot(look, ForwardOf(posture.rotation)) > 0.9999f);
        // Right of a view along −z is −x; flat forward is (0, 0, −1) × cos of the down look.
        var expected = HeroAt + new Vector3(-x, y, -z * 2f / MathF.Sqrt(5f)) - look * distance;
        Assert.True(Vector3.Distance(expected, posture.position) < 1e-4f, $"{posture.position} should be {expected}");
        // Only without an offset does the line of sight pass through HeroAt itself, so only then
        // is the distance to it the configured one.
        if (x == 0 && y == 0 && z == 0)
        {
            Assert.True(posture.position.Z > HeroAt.Z && posture.position.Y > HeroAt.Y, "on the +z side and above");
            Assert.Equal(distance, Vector3.Distance(HeroAt, posture.position), 4);
        }
        Assert.Same(posture, rig.Frame(mode));
        Assert.Equal(0f, mode.GetSpeedMultipler());
        Assert.IsNotAssignableFrom<IFOVControlled>(mode);
    }

    [Fact]
    public void The_orbit_circles_at_ten_metres_thirty_degrees_up_once_every_36_seconds()
    {
        var mode = rig.Activate<OrbitCameraBehaviour>();
        var first = rig.Frame(mode);
        // With the first frame this makes 1800 frames of 0.2 degrees, one full circle. The angle
        // is not wrapped: it reads 360 here and 362 ten frames later.
        rig.Frames(mode, 36 * 50 - 1);
        Assert.Equal(360f, mode.AlphaAngle, 0.21f); // one frame is 0.2 degrees
        Assert.Same(first, rig.Posture);

        rig.Host.Step(); // the pose tried last reaches the dummy at the next physics step
        var offset = rig.Dummy.GetPosture().position - HeroAt;
        Assert.Equal(10f, offset.Length(), 3);
        // The height over the radius is the sine of the elevation: 5 m up on a 10 m orbit is 30
        // degrees.
        Assert.Equal(30f, MathF.Asin(offset.Y / 10f) * Rotations.Rad2Deg, 1);
        var toHero = Vector3.Normalize(HeroAt - rig.Posture.position);
        Assert.True(Vector3.Dot(toHero, ForwardOf(rig.Posture.rotation)) > 0.99f, "the view is on the target");
        rig.Frames(mode, 10, new Vector2(1, 1));
        Assert.Equal(362f, mode.AlphaAngle, 0.21f); // input does nothing
    }

    [Theory]
    [InlineData(1f, 0f, -60f, 0f)]
    [InlineData(-1f, 0f, 60f, 0f)]
    [InlineData(0f, 1f, 0f, 240f)] // four seconds: past the vertical
    public void The_controllable_orbit_turns_sixty_degrees_a_second_at_full_input_without_limits(float x, float y, float alpha, float beta)
    {
        var mode = rig.Activate<ControllableOrbitCameraBehaviour>();
        // At 60 degrees a second, 50 frames give 60 degrees and 200 frames give 240. Going past 90
        // shows that the pitch has no stop.
        int frames = beta != 0 ? 200 : 50;
        rig.Frames(mode, frames, new Vector2(x, y));
        Assert.Equal(alpha, mode.AlphaAngle, 2);
        Assert.Equal(beta, mode.BetaAngle, 2);
    }

    /// <summary>How far a wall 6 m behind the hero pushes each orbit forward once settled, and the settled posture.</summary>
    private (float pushed, CameraPosture settled) SettleBehindWall(OrbitCameraBehaviourBase mode)
    {
        rig.Frames(mode, 600);
        // 10 m is the orbit's free radius, so what is missing from it is the push. The posture is
        // copied because later frames write into the object the rig holds.
        return (10f - Vector3.Distance(HeroAt, rig.Posture.position), new CameraPosture(rig.Posture));
    }

    [Fact]
    public void A_wall_moves_the_orbits_forward_by_the_dummys_offset_the_controllable_one_also_by_its_size_approached_at_the_lerp_speeds()
    {
        Wall("wall", HeroAt + new Vector3(0, 0, -6f), new Vector3(40, 40, 0.5f));
        // Without its own turning the orbit stays on the wall's side of the hero and can settle.
        var orbit = rig.Activate<OrbitCameraBehaviour>(m => m.UpRotationSpeed = 0f);
        var (orbitPushed, _) = SettleBehindWall(orbit);
        ((ICameraBehaviour)orbit).OnDeactivate();
        // At 30 degrees up, the line to the camera meets the wall's near face, 5.75 m back, after
        // 5.75 / cos 30 = 6.64 m. That calls for a push of at least 3.36 m.
        Assert.True(orbitPushed > 3f, $"pushed {orbitPushed} m");
        Assert.True(rig.Posture.position.Z > HeroAt.Z - 6f, "in front of the wall");

        var controllable = rig.Activate<ControllableOrbitCameraBehaviour>();
        // Half a second at 60 degrees a second. Both orbits then meet the wall at the same angle,
        // so their pushes differ by the dummy's size alone.
        rig.Frames(controllable, 25, new Vector2(0, 1)); // up to the automatic orbit's 30 degrees
        Assert.Equal(30f, controllable.BetaAngle, 3);
        var (controllablePushed, settled) = SettleBehindWall(controllable);
        Assert.Equal(rig.Dummy.GetSize(), controllablePushed - orbitPushed, 2);

        // From far off, one frame covers the lerp speed × frame time of the way, no more.
        var start = new CameraPosture(HeroAt + new Vector3(0, 0, 30f), settled.rotation);
        // The mode eases from the posture the rig holds, so replacing it sets where the next frame
        // starts.
        rig.Posture = start;
        var next = rig.Frame(controllable);
        var expected = Vector3.Lerp(start.position, settled.position, Dt);
        Assert.True(Vector3.Distance(expected, next.position) < 0.01f, $"{next.position} should be {expected}");
    }
}
