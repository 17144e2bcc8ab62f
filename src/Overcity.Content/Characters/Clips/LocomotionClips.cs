using System.Numerics;
using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// Standing and moving on foot: the strides of the 2D locomotion blend ("Forward" ahead, "Side" to the right), turns in
/// place, the tired set, the pedestrians' sets (standing and strolling, hands in the pockets, on the phone, smoking,
/// the boxer's) and the waiting sets. Every stride is four stills (a foot reaching
/// ahead, the other passing under the body, and their mirrors), its hips low where the legs are spread so the feet
/// stay on the ground, and its travel the root motion.
/// </summary>
public static class LocomotionClips
{
    /// <summary>Metres per second of the strides beyond the walk and the run (<see cref="CharacterAnimations"/>).</summary>
    public const float SprintSpeed = 5.6f, BackwardWalkSpeed = 1.1f, BackwardRunSpeed = 2.6f, SideWalkSpeed = 1.1f, SideRunSpeed = 2.8f;
    public const float TiredWalkSpeed = 0.9f, PedestrianWalkSpeed = 1.25f;
    /// <summary>Metres from the hip joint to the ankle: how far the hips sink when a leg swings off the vertical.</summary>
    private const float LegLength = 0.87f;
    /// <summary>Share of <see cref="Sink"/> a stride takes: the reaching leg's knee is not quite straight.</summary>
    private const float KneeGive = 0.8f;

    /// <summary>The hips' drop that keeps a foot on the ground with the leg <paramref name="degrees"/> off the vertical.</summary>
    public static float Sink(float degrees) => LegLength * (1f - MathF.Cos(degrees * MathF.PI / 180f));

    public readonly record struct Gait(float Leg, float Knee, float Arm, float Elbow, float Lean, float Bob = 0f, float Spread = 5f);

    /// <summary>The four stills of a stride forward (a negative leg swing walks backward).</summary>
    public static Pose[] Stride(Gait g, Pose? body = null)
    {
        var b = body ?? Pose.Rest;
        var reach = b.Trunk(g.Lean, turn: -4).Lower(Sink(g.Leg) * KneeGive + g.Bob)
            .Leg(Left, hip: g.Leg, knee: 5).Leg(Right, hip: -g.Leg, knee: 12, ankle: 12)
            .Arm(Left, raise: -g.Arm, spread: g.Spread, elbow: g.Elbow * 0.6f).Arm(Right, raise: g.Arm, spread: g.Spread, elbow: g.Elbow);
        var pass = b.Trunk(g.Lean).Lower(Sink(8))
            .Leg(Left, hip: -8, knee: 8).Leg(Right, hip: g.Leg * 0.6f, knee: g.Knee, ankle: -5)
            .Arm(Left, spread: g.Spread, elbow: g.Elbow * 0.8f).Arm(Right, spread: g.Spread, elbow: g.Elbow * 0.8f);
        return [reach, pass, reach.Mirror(), pass.Mirror()];
    }

    /// <summary>Two stills of a step sideways to the right: legs apart, then the left drawn in under the body.</summary>
    public static Pose[] SideStep(float width, float knee, float lean)
    {
        var apart = Pose.Rest.Trunk(lean, tilt: -3).Lower(Sink(width))
            .Leg(Left, spread: width * 0.5f, knee: 5).Leg(Right, spread: width * 0.5f, knee: 5)
            .Arm(Left, spread: 10, elbow: 25).Arm(Right, spread: 14, elbow: 25);
        var gather = Pose.Rest.Trunk(lean, tilt: 3).Lower(Sink(6))
            .Leg(Left, spread: -4, knee: knee, hip: 10).Leg(Right, spread: 2, knee: 8)
            .Arm(Left, spread: 8, elbow: 25).Arm(Right, spread: 8, elbow: 25);
        return [apart, gather];
    }

    private static AnimationClip Moving(string name, float length, float speed, Vector2 direction, Pose[] stills) =>
        KeyedClip.Loop(name, length, direction * speed * length, stills);

    private static readonly Vector2 Ahead = new(0, 1), Back = new(0, -1), ToRight = new(1, 0), ToLeft = new(-1, 0);

    /// <summary>The fists raised, weight on the balls of the feet: fighting's and the waiting set's stance.</summary>
    public static Pose Guard(float bounce = 0f) => Pose.Rest.Trunk(8, turn: -15).Lower(0.06f + bounce)
        .Leg(Left, hip: 14, knee: 22, spread: 6).Leg(Right, hip: -6, knee: 16, ankle: 6, spread: 6)
        .Arm(Left, raise: 55, spread: 12, elbow: 120, twist: 20).Arm(Right, raise: 40, spread: 18, elbow: 130, twist: 25)
        .Look(down: 6, turn: 12);

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        var walk = new Gait(Leg: 24, Knee: 45, Arm: 18, Elbow: 15, Lean: 2);
        var run = new Gait(Leg: 40, Knee: 85, Arm: 40, Elbow: 80, Lean: 10, Bob: 0.02f);
        var sprint = new Gait(Leg: 50, Knee: 105, Arm: 60, Elbow: 95, Lean: 18, Bob: 0.03f);
        yield return (Moving("Sprint", 0.6f, SprintSpeed, Ahead, Stride(sprint)), ClipKind.Locomotion);
        yield return (Moving("WalkBackward", 1.1f, BackwardWalkSpeed, Back, Stride(walk with { Leg = -20, Lean = -2 })), ClipKind.Locomotion);
        yield return (Moving("RunBackward", 0.75f, BackwardRunSpeed, Back, Stride(run with { Leg = -30, Knee = 70, Lean = -4 })), ClipKind.Locomotion);
        yield return (Moving("WalkRight", 0.9f, SideWalkSpeed, ToRight, SideStep(26, 30, 2)), ClipKind.Locomotion);
        yield return (Moving("WalkLeft", 0.9f, SideWalkSpeed, ToLeft, Mirror(SideStep(26, 30, 2))), ClipKind.Locomotion);
        yield return (Moving("RunRight", 0.6f, SideRunSpeed, ToRight, SideStep(36, 55, 8)), ClipKind.Locomotion);
        yield return (Moving("RunLeft", 0.6f, SideRunSpeed, ToLeft, Mirror(SideStep(36, 55, 8))), ClipKind.Locomotion);

        var step = Pose.Rest.Lower(0.02f).Leg(Right, hip: 20, knee: 35).Arms(spread: 6, elbow: 10);
        Pose[] turning = [Pose.Rest.Arms(spread: 5, elbow: 8), step, Pose.Rest.Arms(spread: 5, elbow: 8), step.Mirror()];
        yield return (KeyedClip.Build("TurnRight", 0.8f, true, Evenly(turning), turn: 90), ClipKind.Locomotion);
        yield return (KeyedClip.Build("TurnLeft", 0.8f, true, Evenly(Mirror(turning)), turn: -90), ClipKind.Locomotion);

        var weary = Pose.Rest.Look(down: 18);
        yield return (Moving("TiredWalk", 1.4f, TiredWalkSpeed, Ahead, Stride(new Gait(Leg: 18, Knee: 30, Arm: 6, Elbow: 5, Lean: 14, Spread: 8), weary)), ClipKind.Locomotion);
        var bentOver = Pose.Rest.Trunk(38).Lower(0.08f).Legs(hip: 22, knee: 30, ankle: -8).Arms(raise: 42, spread: 4, elbow: 18).Look(down: -20);
        yield return (KeyedClip.Loop("TiredIdle", 1.6f, bentOver, bentOver.Add(Overcity.Engine.Animation.HumanoidBone.Chest, x: 6).Lower(0.015f)), ClipKind.Locomotion);

        // The pedestrians: a loose idle and stroll, and hands in the pockets with a slower, stiffer arm.
        var loose = Pose.Rest.Leg(Left, spread: 6, knee: 6).Leg(Right, spread: 3).Arm(Left, spread: 6, elbow: 10).Arm(Right, spread: 8, elbow: 14).Body(roll: -3);
        yield return (KeyedClip.Loop("Idle1", 3.2f, loose, loose.Mirror().Look(turn: -10), loose.Look(turn: 12)), ClipKind.Locomotion);
        yield return (Moving("Walk1", 1.15f, PedestrianWalkSpeed, Ahead, Stride(walk with { Leg = 22, Arm = 14 })), ClipKind.Locomotion);
        var pockets = Pose.Rest.Arms(raise: -12, spread: 14, elbow: 35, twist: 10);
        var crossed = Pose.Rest.Leg(Left, spread: 4).Leg(Right, spread: 4).Arms(raise: 12, spread: 8, elbow: 90, inward: 72).Look(down: -4);
        yield return (KeyedClip.Loop("Idle2", 3.6f, crossed, crossed.Lower(0.01f).Look(down: -4, turn: 15), crossed.Look(down: 4, turn: -8)), ClipKind.Locomotion);
        yield return (Moving("Walk2", 1.2f, PedestrianWalkSpeed, Ahead, Stride(new Gait(Leg: 21, Knee: 40, Arm: 4, Elbow: 35, Lean: 4, Spread: 14), pockets)), ClipKind.Locomotion);
        // On the phone: the right hand at the ear, the head tipped to it; the left arm swings alone.
        var phone = Pose.Rest.Arm(Right, raise: 28, spread: 22, elbow: 150, twist: 42, wrist: 10);
        var talking = loose.With(phone).Look(down: 4, tilt: -8);
        yield return (KeyedClip.Loop("PhoneIdle", 4f, talking, talking.Look(down: 8, turn: -14, tilt: -8), talking.Look(turn: 10, tilt: -6).Body(roll: 2)), ClipKind.Locomotion);
        yield return (Moving("PhoneWalk", 1.2f, PedestrianWalkSpeed, Ahead, Holding(Stride(walk with { Leg = 20, Arm = 12 }), phone.Look(down: 6, tilt: -8))), ClipKind.Locomotion);
        // Smoking: the right hand by the chest with the cigarette, lifted to the mouth now and then.
        var cigarette = Pose.Rest.Arm(Right, raise: 18, spread: 14, elbow: 105, twist: 28);
        var puff = Pose.Rest.Arm(Right, raise: 42, spread: 16, elbow: 148, twist: 40, wrist: 12).Look(down: -6);
        var smoker = loose.Arm(Left, spread: 6, elbow: 70, inward: 40);
        yield return (KeyedClip.Loop("SmokeIdle", 4.4f, smoker.With(cigarette), smoker.With(puff), smoker.With(cigarette).Look(turn: 12), smoker.With(cigarette)),
            ClipKind.Locomotion);
        yield return (Moving("SmokeWalk", 1.2f, PedestrianWalkSpeed, Ahead, Holding(Stride(walk with { Leg = 21, Arm = 12 }), cigarette)), ClipKind.Locomotion);
        // The boxer: fists at a low guard, shifting his weight; a rolling walk with the fists up.
        var lowGuard = Pose.Rest.Arm(Left, raise: 35, spread: 12, elbow: 115, twist: 22).Arm(Right, raise: 28, spread: 16, elbow: 120, twist: 25);
        var squared = lowGuard.Leg(Left, hip: 8, knee: 14, spread: 6).Leg(Right, hip: -4, knee: 10, spread: 6).Lower(0.03f).Trunk(5, turn: -10);
        yield return (KeyedClip.Loop("BoxerIdle", 1.6f, squared, squared.Lower(0.025f).Trunk(6, turn: -4).Look(turn: 8), squared.Body(roll: -3)), ClipKind.Locomotion);
        yield return (Moving("BoxerWalk", 1.1f, PedestrianWalkSpeed, Ahead, Holding(Stride(walk with { Leg = 23, Lean = 6 }), lowGuard)), ClipKind.Locomotion);

        yield return (KeyedClip.Loop("FightIdle", 0.8f, Guard(), Guard(bounce: 0.03f)), ClipKind.Locomotion);
        var glance = Pose.Rest.Arms(spread: 5, elbow: 10);
        yield return (KeyedClip.Loop("LookAround", 4f, glance, glance.Look(turn: 55).Trunk(turn: 15), glance.Look(turn: 55, down: 5).Trunk(turn: 15),
            glance, glance.Look(turn: -55).Trunk(turn: -15), glance.Look(turn: -50, down: -5).Trunk(turn: -15)), ClipKind.Locomotion);
    }

    /// <summary>The stills with the bones <paramref name="held"/> names taken from it: an arm that keeps its pose through a stride.</summary>
    public static Pose[] Holding(Pose[] stills, Pose held) => [.. stills.Select(p => p.With(held))];

    public static Pose[] Mirror(Pose[] stills) => [.. stills.Select(p => p.Mirror())];

    public static Still[] Evenly(Pose[] stills) => [.. stills.Select((p, i) => new Still((float)i / stills.Length, p))];
}
