/*
 * Checks the camera parts that need no manager: the hit shake and run roll of EffectHandler, the
 * fade of TransparencyHandler, and the value types for ray results and postures. The effect tests
 * call the handler by hand once per frame, so the time that passes is the number of calls times
 * Frame. Each handler gets a seeded random source, which makes its shake repeatable. The fade test
 * needs a headless host because it works on real scene objects and renderers.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;

namespace Overcity.Game.Tests.Cameras;

/// <summary>The screen shake and the fading of the followed body, each frame of 0.02 s.</summary>
public sealed class CameraEffectTests
{
    private const float Frame = 0.02f;

    private static (Quaternion Rotation, float Fov) Advance(EffectHandler h, float seconds)
    {
        Quaternion r = Quaternion.Identity;
        float fov = 0f;
        // Rounds because a float division can land just below a whole number, and a plain cast
        // would then lose a frame; 0.5 s gives 25 calls. Only the last call's values are returned.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) h.GetCameraParameters(Frame, out r, out fov);
        return (r, fov);
    }

    /// <summary>
    /// DeltaAngle gives the shortest signed turn, so a roll of 359.5 degrees reads as -0.5 and its
    /// size can be compared.
    /// </summary>
    private static float Roll(Quaternion q) => Smoothing.DeltaAngle(0f, Rotations.ToEuler(q).Z);

    [Fact]
    public void A_hit_narrows_the_view_to_58_degrees_and_eases_back_to_60_in_half_a_second_a_second_hit_keeping_its_kick()
    {
        var h = new EffectHandler(new Random(7));
        h.GetCameraParameters(Frame, out var rotation, out float fov);
        Assert.Equal(Quaternion.Identity, rotation);
        Assert.Equal(60f, fov);

        h.StartCameraEffect(CameraEffect.Hit);
        var kick = h.HitDirection;
        // The direction of the kick comes from the random source, but its length is fixed.
        Assert.Equal(EffectHandler.hitEffectXYShiftAmplitude, kick.Length(), 3);
        (rotation, fov) = Advance(h, Frame);
        Assert.InRange(fov, 58f, 58.05f);
        Assert.True(Rotations.Angle(Quaternion.Identity, rotation) > 4f);
        // With the frame above, 0.22 s have passed, so the second hit arrives while the first
        // still runs.
        Advance(h, 0.2f);
        h.StartCameraEffect(CameraEffect.Hit);
        Assert.Equal(kick, h.HitDirection);
        (_, fov) = Advance(h, Frame);
        // A view near 58 again shows that the second hit restarts the time, though the direction
        // stays.
        Assert.InRange(fov, 58f, 58.05f);
        (rotation, fov) = Advance(h, 0.5f);
        // 26 frames after the second hit, 0.52 s, the effect is over, so the resting values must
        // match exactly.
        Assert.Equal(60f, fov);
        Assert.Equal(Quaternion.Identity, rotation);
        Assert.Equal(CameraEffect.None, h.CurrentEffect);
    }

    [Fact]
    public void The_run_roll_grows_to_half_a_degree_over_about_three_seconds_and_keeps_swinging_until_stopped()
    {
        var h = new EffectHandler(new Random(7));
        h.StartCameraEffect(CameraEffect.Run);
        float early = 0f, late = 0f;
        for (int i = 0; i < 300; i++)
        {
            h.GetCameraParameters(Frame, out var r, out float fov);
            Assert.Equal(60f, fov);
            float roll = MathF.Abs(Roll(r));
            // The roll swings through zero, so its peak is what counts: early covers the first
            // second, late everything from 3.4 s on, and the growth between is not measured.
            if (i < 50) early = MathF.Max(early, roll);
            else if (i >= 170) late = MathF.Max(late, roll);
        }
        Assert.True(early < 0.2f, $"the first second rolls {early}");
        Assert.InRange(late, 0.48f, 0.5f);
        h.StopCameraEffect();
        h.GetCameraParameters(Frame, out var after, out _);
        Assert.Equal(Quaternion.Identity, after);
    }

    [Fact]
    public void An_effect_that_is_not_one_throws_and_keeps_the_current_one()
    {
        var h = new EffectHandler(new Random(7));
        h.StartCameraEffect(CameraEffect.Run);
        // 150 is no defined effect; it must be refused before the current effect is replaced.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.StartCameraEffect((CameraEffect)150));
        Assert.Equal(CameraEffect.Run, h.CurrentEffect);
        h.StartCameraEffect(CameraEffect.None);
        Assert.Equal(CameraEffect.None, h.CurrentEffect);
    }

    /// <summary>
    /// Alpha is the distance divided by fadeDistance, held at 1 beyond it: 0.75 / 1.5 gives 0.5,
    /// and 3 / 1.5 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(0f, 0f)]
    public void Fading_runs_from_full_at_the_fade_distance_to_none_at_the_target(float distance, float alpha)
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("Body").AddComponent<MeshRenderer>();
        r.Material = new Material("Skin") { Color = new Color(0.2f, 0.4f, 0.6f) };
        var handler = new TransparencyHandler();
        handler.Init(new TransparencyProcessInfo { fadeDistance = 1.5f });
        handler.SetMaterials([r, new SceneObject("Line").AddComponent<LineRenderer>()]);
        // The line renderer is left out; only the mesh renderer is taken on for fading.
        Assert.Single(handler.Renderers);
        handler.Process(distance);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), r.Overrides.Color);
        // The fade is written to the renderer's override, so other users of the same material keep
        // their full alpha.
        Assert.Equal(1f, r.Material.Color.A);
        handler.ClearMaterials();
        Assert.Null(r.Overrides.Color);
    }

    [Fact]
    public void Ray_results_are_equal_by_all_five_fields_and_postures_lerp_by_the_frame()
    {
        var a = new CameraRayResult(true, 1.5f, null, new RaycastHit(null!, Vector3.One, Vector3.UnitY, 3f, false), 4);
        var b = new CameraRayResult(true, 1.5f, null, new RaycastHit(null!, Vector3.One, Vector3.UnitY, 3f, false), 4);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // Differs from a in the last field alone.
        Assert.NotEqual(a, new CameraRayResult(true, 1.5f, null, a.RaycastHit, 5));
        Assert.NotEqual(a, CameraRayResult.Miss(1.5f));

        var start = new CameraPosture(Vector3.Zero, Quaternion.Identity);
        var end = new CameraPosture(new Vector3(10, 0, 0), Rotations.Euler(0, 90, 0));
        // The blend share is speed times frame time: 25 * 0.02 = 0.5, halfway.
        var half = CameraPosture.Lerp(start, end, 25f, 25f, Frame);
        Assert.Equal(5f, half.position.X, 4);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, half.rotation), 1);
        // 1000 * 0.02 = 20 is held at 1, so a high speed lands on the end and does not overshoot.
        Assert.Equal(end.position, CameraPosture.Lerp(start, end, 1000f, 1000f, Frame).position);
    }
}
