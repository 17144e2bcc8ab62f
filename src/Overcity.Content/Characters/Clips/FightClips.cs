using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// Bare hands and melee weapons: the fist idle, the punches, the kick (its foot lands at <see cref="KickLands"/> of
/// the clip, where the kick's state tag "ForceKick" says the blow is struck), swings of a blunt weapon held in both
/// hands, slashes of a blade in the right, and the two stunned reactions to a melee blow (tag "Hitted"). Every move
/// starts and ends in the guard, so one leads into the next.
/// </summary>
public static class FightClips
{
    /// <summary>Fraction of the kick at which the foot is furthest out: the blow.</summary>
    public const float KickLands = 0.42f;

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind, string Tag)> Build()
    {
        var guard = LocomotionClips.Guard();
        AnimationClip Strike(string name, float length, float at, Pose blow) =>
            KeyedClip.Once(name, length, new(0, guard), new(at, blow), new(1, guard));

        yield return (KeyedClip.Loop("IdleFist", 1f, guard, LocomotionClips.Guard(bounce: 0.03f).Look(down: 8, turn: 8)), ClipKind.Fighting, "");
        yield return (Strike("PunchStep", 0.7f, 0.4f, guard.Lower(0.04f).Trunk(14, turn: 10).Leg(Left, hip: 32, knee: 25)
            .Arm(Left, raise: 88, spread: 4, elbow: 5, twist: 12)), ClipKind.Fighting, "");
        yield return (Strike("PunchStraight", 0.55f, 0.45f, guard.Trunk(10, turn: -30).Arm(Right, raise: 88, spread: 2, elbow: 0, twist: 18)
            .Leg(Right, hip: -10, knee: 10, ankle: 20)), ClipKind.Fighting, "");
        yield return (Strike("PunchHook", 0.6f, 0.45f, guard.Trunk(8, turn: -40).Arm(Right, raise: 88, spread: 45, elbow: 90, twist: 65)), ClipKind.Fighting, "");
        yield return (Strike("PunchUppercut", 0.65f, 0.5f, guard.At(Pose.StandingHeight).Trunk(-6, turn: -20).Arm(Right, raise: 125, spread: 5, elbow: 110, twist: 20)
            .Legs(knee: 5)), ClipKind.Fighting, "");

        var chamber = guard.Trunk(-6).Lower(0.02f).Leg(Right, hip: 75, knee: 105, ankle: -10).Arms(raise: 45, spread: 25, elbow: 110, twist: 20);
        // Chambered the same before and after, so the leg's reach peaks on the blow itself.
        var struck = chamber.Trunk(-16).Leg(Right, hip: 88, knee: 4, ankle: -20);
        yield return (KeyedClip.Once("Kick", 1f, new(0, guard), new(0.22f, chamber), new(KickLands, struck), new(0.62f, chamber), new(1, guard)),
            ClipKind.Fighting, ClipLibrary.KickTag);

        var overhead = guard.Trunk(-8).Arms(raise: 165, spread: 5, elbow: 40, twist: 30);
        var down = guard.Trunk(28).Lower(0.1f).Arms(raise: 55, spread: 2, elbow: 8, twist: 30).Leg(Left, hip: 35, knee: 40);
        yield return (KeyedClip.Once("SwingBlunt", 0.95f, new(0, guard), new(0.4f, overhead), new(0.62f, down), new(1, guard)), ClipKind.Fighting, "");
        var wound = guard.Trunk(0, turn: 55).Arm(Right, raise: 85, spread: 60, elbow: 30).Arm(Left, raise: 80, spread: 10, elbow: 60, twist: 50);
        var swept = guard.Trunk(6, turn: -55).Arm(Right, raise: 85, spread: -5, elbow: 10, twist: 40).Arm(Left, raise: 80, spread: 30, elbow: 30);
        yield return (KeyedClip.Once("SwingBluntSide", 0.95f, new(0, guard), new(0.38f, wound), new(0.62f, swept), new(1, guard)), ClipKind.Fighting, "");
        var high = guard.Trunk(0, turn: 30).Arm(Right, raise: 150, spread: 40, elbow: 30);
        var low = guard.Trunk(18, turn: -35).Arm(Right, raise: 40, spread: -10, elbow: 5, twist: 40).Leg(Right, hip: 25, knee: 30);
        yield return (KeyedClip.Once("SlashBlade", 0.6f, new(0, guard), new(0.3f, high), new(0.55f, low), new(1, guard)), ClipKind.Fighting, "");
        yield return (KeyedClip.Once("SlashBladeBack", 0.6f, new(0, guard), new(0.3f, low.Arm(Right, raise: 70, spread: -20, elbow: 90, twist: 60)),
            new(0.55f, high.Arm(Right, raise: 95, spread: 70, elbow: 10)), new(1, guard)), ClipKind.Fighting, "");

        var snapped = Pose.Rest.Trunk(-22).Look(down: -25).Lower(0.05f).Leg(Right, hip: -20, knee: 25).Arms(raise: 20, spread: 35, elbow: 40);
        yield return (KeyedClip.Once("MeleeHitted1", 0.8f, new(0, guard), new(0.25f, snapped), new(1, guard)), ClipKind.Fighting, ClipLibrary.HittedTag);
        var doubled = Pose.Rest.Trunk(42).Look(down: 15).Lower(0.12f).Legs(hip: 20, knee: 35).Arms(raise: 40, spread: 5, elbow: 95, twist: 45);
        yield return (KeyedClip.Once("MeleeHitted2", 1f, new(0, guard), new(0.25f, doubled), new(0.6f, doubled.Lower(0.02f)), new(1, guard)), ClipKind.Fighting, ClipLibrary.HittedTag);
    }
}
