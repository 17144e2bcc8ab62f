using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// The shop's and the menu's posing: each preview shows off what the shop category dresses (a hand to the hat, the
/// jacket's lapels, a look down the legs), "General" stands hands on hips, "Preview1" and "Preview2" are the menu
/// figure's two idles. All loop slowly between two or three stills.
/// </summary>
public static class PreviewClips
{
    public static readonly Pose HandsOnHips = Pose.Rest.Leg(Left, spread: 7).Leg(Right, spread: 7).Arms(raise: -10, spread: 42, inward: 105);

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        yield return (KeyedClip.Loop("General", 3f, HandsOnHips, HandsOnHips.Trunk(0, turn: 8).Look(turn: -8).Lower(0.01f)), ClipKind.Preview);
        var brim = HandsOnHips.Arm(Right, raise: 130, spread: 35, elbow: 125, twist: 35).Look(down: -6, tilt: -8);
        yield return (KeyedClip.Loop("Hats", 3f, brim, brim.Look(down: -10, turn: 15, tilt: -4)), ClipKind.Preview);
        var lapels = Pose.Rest.Arms(raise: 48, spread: 6, elbow: 135, twist: 48).Look(down: -5);
        yield return (KeyedClip.Loop("Jacket", 3.4f, lapels.Trunk(-4, turn: 18), lapels.Trunk(-4, turn: -18)), ClipKind.Preview);
        var legs = HandsOnHips.Leg(Left, hip: 18, knee: 6, ankle: -12, spread: 4).Look(down: 30).Trunk(6);
        yield return (KeyedClip.Loop("Pants", 3.2f, legs, legs.Mirror()), ClipKind.Preview);
        var flex = Pose.Rest.Leg(Left, spread: 8).Leg(Right, spread: 8).Arms(raise: 90, spread: 60, elbow: 110, twist: -20);
        yield return (KeyedClip.Loop("Preview1", 2.6f, flex, flex.Trunk(-5).Arms(raise: 95, spread: 70, elbow: 120, twist: -25)), ClipKind.Preview);
        var easy = Pose.Rest.Leg(Right, spread: 6, knee: 8).Arm(Left, spread: 6, elbow: 12).Arm(Right, raise: -10, spread: 12, elbow: 40, twist: -20).Body(roll: 3);
        yield return (KeyedClip.Loop("Preview2", 4f, easy, easy.Look(turn: 20).Trunk(0, turn: 10), easy.Look(turn: -15)), ClipKind.Preview);
    }
}
