/*
 * Composes the air and water clips from a few parameterised poses and yields each with its kind.
 * ClipLibrary draws on Build when it registers its clips, and it throws on a repeated name, so
 * names must stay unique. Loops are given two poses and one-shot clips a list of timed keys, whose
 * times run from 0 to 1 whatever the clip's length. Base poses are reused after further calls on
 * them, which relies on those calls returning a new pose.
 */
using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// Off the ground: the jump's take-off, the air with either leg forward ("JumpLeg" picks one), falling, the landings,
/// the free fall's glide; and in the water the strokes, the dive and treading water. The body lies along its travel
/// in the water (pitched forward) with the head raised to keep the face out.
/// </summary>
public static class AirWaterClips
{
    /// <summary>
    /// The factor scales the hips alone: 1 gives 35 and -12, while the landings' 0.4 gives 14 and
    /// -4.8 with the knees still at 45 and 60.
    /// </summary>
    public static Pose Airborne(float legs = 1f) => Pose.Rest.Trunk(6)
        .Leg(Left, hip: 35 * legs, knee: 45).Leg(Right, hip: -12 * legs, knee: 60, ankle: 15)
        .Arm(Left, raise: 30, spread: 35, elbow: 30).Arm(Right, raise: 10, spread: 40, elbow: 30);

    /// <summary>
    /// Hip, knee and ankle keep the ratio 55 : 100 : -45, so the ankle makes up the difference
    /// between the other two and the foot stays level at any depth. A depth of 0.6 lowers the body
    /// by 0.192 and bends the knees 60.
    /// </summary>
    private static Pose Crouch(float depth) => Pose.Rest.Trunk(25 * depth).Lower(0.32f * depth)
        .Legs(hip: 55 * depth, knee: 100 * depth, ankle: -45 * depth).Arms(raise: -25 * depth, spread: 8, elbow: 20);

    /// <summary>Prone along the water, face lifted.</summary>
    private static Pose Afloat(float pitch) => Pose.Rest.Body(pitch: pitch).Look(down: -pitch * 0.6f);

    /// <summary>
    /// One half of a stroke: the left arm reaches while the right trails, and the legs kick in
    /// opposition. Mirroring it gives the other half.
    /// </summary>
    private static Pose Stroke(float pitch, float kick, float reach) => Afloat(pitch)
        .Arm(Left, raise: reach, spread: 12, elbow: 15).Arm(Right, raise: -20, spread: 10, elbow: 35)
        .Leg(Left, hip: kick, knee: 15).Leg(Right, hip: -kick, knee: 5).Add(Overcity.Engine.Animation.HumanoidBone.Chest, y: 10);

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        var up = Pose.Rest.Legs(ankle: 35).Arms(raise: 70, spread: 20, elbow: 15).Trunk(-4);
        yield return (KeyedClip.Once("JumpStart", 0.4f, new(0, Pose.Rest), new(0.55f, Crouch(0.6f)), new(1, up)), ClipKind.Air);
        var inAir = Airborne();
        yield return (KeyedClip.Loop("JumpLegLeft", 0.9f, inAir, inAir.Add(Overcity.Engine.Animation.HumanoidBone.LeftLowerLeg, x: 12)), ClipKind.Air);
        // The extra bend comes after the mirroring, so it is put on the right leg, which is now
        // the forward one.
        yield return (KeyedClip.Loop("JumpLegRight", 0.9f, inAir.Mirror(), inAir.Mirror().Add(Overcity.Engine.Animation.HumanoidBone.RightLowerLeg, x: 12)), ClipKind.Air);
        var flail = Pose.Rest.Trunk(-8).Legs(hip: 15, knee: 40).Arms(raise: 40, spread: 75, elbow: 20).Look(down: 20);
        yield return (KeyedClip.Loop("Fall", 0.7f, flail, flail.Arm(Left, raise: 60, spread: 95, elbow: 35).Leg(Right, hip: 30, knee: 60)), ClipKind.Air);
        yield return (KeyedClip.Once("Land", 0.45f, new(0, Airborne(0.4f)), new(0.35f, Crouch(0.5f)), new(1, Pose.Rest)), ClipKind.Air);
        var braced = Crouch(1f).Trunk(45).Arm(Right, raise: 70, spread: 10, elbow: 10).Look(down: -25);
        // The braced pose is held almost still between 0.2 and 0.6 of the clip, about 0.22 to 0.66
        // seconds, before the figure rises.
        yield return (KeyedClip.Once("HardLand", 1.1f, new(0, Airborne(0.4f)), new(0.2f, braced), new(0.6f, braced.Lower(-0.02f)), new(1, Pose.Rest)), ClipKind.Air);
        var spread = Pose.Rest.Body(pitch: 75).Look(down: -45).Arms(raise: 10, spread: 75, elbow: 25).Legs(spread: 15, knee: 35);
        yield return (KeyedClip.Loop("Glide", 1.6f, spread, spread.Arms(raise: 18, spread: 70, elbow: 30)), ClipKind.Air);

        var stroke = Stroke(70, 14, 165);
        yield return (KeyedClip.Loop("Swim", 1.3f, stroke, stroke.Mirror()), ClipKind.Water);
        var fast = Stroke(80, 22, 175).Trunk(0, turn: 8);
        yield return (KeyedClip.Loop("SwimFast", 0.8f, fast, fast.Mirror()), ClipKind.Water);
        var arrow = Pose.Rest.Arms(raise: 175, spread: 5).Legs(ankle: 40);
        // Ends 5 degrees past horizontal, head downward, where the strokes lie at 70 and 80.
        yield return (KeyedClip.Once("Dive", 0.9f, new(0, Pose.Rest), new(0.35f, Crouch(0.5f).Arms(raise: 120, spread: 5)), new(1, arrow.Body(pitch: 95))), ClipKind.Water);
        var tread = Pose.Rest.Look(down: -5).Arms(raise: 25, spread: 55, elbow: 30).Leg(Left, hip: 30, knee: 70).Leg(Right, hip: 5, knee: 30);
        // Only the legs trade sides through the mirror; the arms are set alike, so they sweep
        // inward together from a spread of 55 to 35.
        yield return (KeyedClip.Loop("TreadWater", 1.6f, tread, tread.Arms(raise: 30, spread: 35, elbow: 45).Mirror()), ClipKind.Water);
    }
}
