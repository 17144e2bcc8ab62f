using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// Being hit and going down: the four hit clips the hit records name (the body thrown away from the blow's side),
/// the death that ends on the back, and getting up from the back and from the chest. A body lying on its back has
/// the hips pitched back by 90° and 0.15 m up; on its chest, pitched forward.
/// </summary>
public static class ReactionClips
{
    public const float LyingHeight = 0.15f;

    public static readonly Pose OnBack = Pose.Rest.At(LyingHeight).Body(pitch: -90).Legs(hip: 8, knee: 10, spread: 8).Arms(spread: 55, elbow: 20).Look(turn: 25);
    public static readonly Pose OnChest = Pose.Rest.At(LyingHeight).Body(pitch: 90).Legs(spread: 8, ankle: 50).Arms(raise: 20, spread: 70, elbow: 60).Look(down: -30, turn: 60);

    private static AnimationClip Hit(string name, Pose thrown) =>
        KeyedClip.Once(name, 0.6f, new(0, Pose.Rest), new(0.25f, thrown), new(1, Pose.Rest));

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        yield return (Hit("Animation_HitFront", Pose.Rest.Trunk(-20).Look(down: -20).Lower(0.04f).Leg(Right, hip: -18, knee: 20).Arms(raise: -20, spread: 25, elbow: 35)), ClipKind.Reaction);
        yield return (Hit("Animation_HitBack", Pose.Rest.Trunk(28).Look(down: 15).Lower(0.05f).Leg(Left, hip: 22, knee: 25).Arms(raise: 25, spread: 30, elbow: 30)), ClipKind.Reaction);
        var fromLeft = Pose.Rest.Trunk(0, turn: 15, tilt: 22).Look(tilt: 15).Lower(0.03f).Leg(Right, spread: 14, knee: 10).Arm(Left, spread: 40, elbow: 50).Arm(Right, spread: 25, elbow: 20);
        yield return (Hit("Animation_HitLeft", fromLeft), ClipKind.Reaction);
        yield return (Hit("Animation_HitRight", fromLeft.Mirror()), ClipKind.Reaction);

        var buckle = Pose.Rest.Lower(0.3f).Trunk(25).Legs(hip: 40, knee: 80, ankle: -30).Arms(raise: 30, spread: 20, elbow: 40).Look(down: 20);
        var falling = Pose.Rest.At(0.5f).Body(pitch: -50).Legs(hip: 30, knee: 40).Arms(raise: 40, spread: 60, elbow: 20).Look(down: 25);
        yield return (KeyedClip.Once("Die", 1.4f, new(0, Pose.Rest), new(0.3f, buckle), new(0.65f, falling), new(0.85f, OnBack.At(LyingHeight + 0.03f)), new(1, OnBack)), ClipKind.Reaction);

        var sitUp = Pose.Rest.At(0.2f).Body(pitch: -35).Legs(hip: 60, knee: 110, ankle: -20).Arms(raise: -40, spread: 20, elbow: 5);
        var squat = Pose.Rest.At(0.5f).Trunk(45).Legs(hip: 95, knee: 125, ankle: -35).Arms(raise: 40, spread: 15, elbow: 30).Look(down: -25);
        yield return (KeyedClip.Once("StandUp", 2f, new(0, OnBack), new(0.3f, sitUp), new(0.65f, squat), new(1, Pose.Rest)), ClipKind.Reaction);
        var pushUp = Pose.Rest.At(0.35f).Body(pitch: 70).Legs(hip: -20, knee: 10, ankle: 40).Arms(raise: 70, spread: 20, elbow: 10).Look(down: -40);
        var kneel = Pose.Rest.At(0.5f).Body(pitch: 35).Legs(hip: 10, knee: 110, ankle: 20).Arms(raise: 55, spread: 10, elbow: 10).Look(down: -30);
        yield return (KeyedClip.Once("StandUpFromChest", 2.2f, new(0, OnChest), new(0.25f, pushUp), new(0.5f, kneel), new(0.75f, squat), new(1, Pose.Rest)), ClipKind.Reaction);
    }
}
