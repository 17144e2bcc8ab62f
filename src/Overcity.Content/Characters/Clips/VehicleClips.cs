using System.Numerics;
using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// In and out of vehicles. A driver sits with the door on the left (the "Mirror" clips are the passenger's side, on
/// the right); walking to the door and leaving the seat move the body by root motion (sideways, out of the door),
/// getting in is placed by the vehicle. Then the seats of the other vehicles: astride a motorbike, standing in a
/// tank's hatch, the helicopter's and the aircraft's seats.
/// </summary>
public static class VehicleClips
{
    /// <summary>Metres the walk to the door covers and the step out of the seat takes sideways.</summary>
    public const float DoorWalk = 2f, StepOut = 0.9f, JumpOutDistance = 1.8f;

    /// <summary>On a chair-high seat (a helicopter's, an aircraft's, a door's sill): thighs level, shins hanging, hips 0.55 m up.</summary>
    public static readonly Pose Seated = Pose.Rest.At(0.55f).Legs(hip: 88, knee: 85, ankle: -5, spread: 6).Arms(raise: 30, spread: 8, elbow: 30, twist: 10);

    /// <summary>
    /// Metres from a car's floor up to its seat's cushion, where the sit point stands and the seated clips put the
    /// root: the hips just above it, the legs stretched forward and down to the pedals.
    /// </summary>
    public const float CarSeatHeight = 0.15f;
    /// <summary>Metres from the cushion up to the top of the head of an occupant sitting in a car.</summary>
    public const float CarSeatedHeadHeight = 0.92f;
    /// <summary>Metres from the cushion down to the lowest point of an occupant's feet in a car.</summary>
    public const float CarSeatedFeetDrop = 0.06f;
    /// <summary>Where a car seat puts the ankles, from the sit point (the figure's own right, up, forward).</summary>
    public static readonly Vector3 CarSeatedAnkles = new(0f, 0.03f, 0.84f);

    /// <summary>
    /// In a car's seat: hips just above the cushion, the thighs rising a little to the knees, the shins stretched
    /// forward to the pedals, so a grown figure sits under a car's roof with its feet above the floor.
    /// </summary>
    public static readonly Pose InCar = Pose.Rest.At(0.11f).Legs(hip: 102, knee: 28, ankle: 28, spread: 6).Arms(raise: 30, spread: 8, elbow: 30, twist: 10);

    private static Pose Wheel(float turn) => InCar.Trunk(-4, turn: turn * 0.15f)
        .Arm(Left, raise: 62 + turn * 0.25f, spread: 12, elbow: 48, twist: 22).Arm(Right, raise: 62 - turn * 0.25f, spread: 12, elbow: 48, twist: 22).Look(turn: turn * 0.3f);

    private static IEnumerable<(AnimationClip, ClipKind)> Sides(AnimationClip driver, Func<string, bool, AnimationClip> mirrored)
    {
        yield return (driver, ClipKind.Vehicle);
        yield return (mirrored(driver.Name + "Mirror", true), ClipKind.Vehicle);
    }

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        var walkStills = LocomotionClips.Stride(new LocomotionClips.Gait(Leg: 22, Knee: 40, Arm: 14, Elbow: 15, Lean: 2));
        var toDoor = walkStills.Concat(walkStills.Take(2)).Select((p, i) => new Still(i / 7f, p)).Append(new Still(1f, Pose.Rest)).ToArray();
        yield return (KeyedClip.Build("WalkToDoor", 1.6f, false, toDoor, new Vector2(0, DoorWalk)), ClipKind.Vehicle);

        Pose reach = Pose.Rest.Trunk(8, turn: -15).Arm(Left, raise: 60, spread: 25, elbow: 35, twist: 15);
        Pose pull = Pose.Rest.Trunk(4, turn: -30).Lower(0.03f).Arm(Left, raise: 35, spread: 55, elbow: 50, twist: 10).Leg(Right, hip: -12, knee: 12);
        AnimationClip Open(string name, bool mirror) => KeyedClip.Once(name, 0.9f, new(0, M(Pose.Rest, mirror)), new(0.35f, M(reach, mirror)), new(0.8f, M(pull, mirror)), new(1, M(pull, mirror)));
        foreach (var c in Sides(Open("OpenDoor", false), Open)) yield return c;

        var duck = Pose.Rest.Trunk(35, turn: -20).Lower(0.2f).Leg(Right, hip: 60, knee: 70).Leg(Left, knee: 25).Arm(Left, raise: 70, spread: 20, elbow: 20).Look(down: -10);
        var perch = Seated.At(0.65f).Trunk(15, turn: 50).Leg(Left, hip: 40, knee: 50).Look(turn: -20);
        AnimationClip In(string name, bool mirror) => KeyedClip.Once(name, 1.4f, new(0, M(Pose.Rest, mirror)), new(0.35f, M(duck, mirror)), new(0.7f, M(perch, mirror)), new(1, M(Seated, mirror)));
        foreach (var c in Sides(In("GetIn", false), In)) yield return c;

        var lap = InCar.Arm(Right, raise: 35, spread: 5, elbow: 45, twist: 25);
        AnimationClip Sit(string name, bool mirror) => KeyedClip.Loop(name, 3f, M(lap, mirror), M(lap.Look(turn: 15, down: 5), mirror));
        foreach (var c in Sides(Sit("Sit", false), Sit)) yield return c;
        yield return (KeyedClip.Loop("Drive", 2.4f, Wheel(0), Wheel(-35), Wheel(0), Wheel(35)), ClipKind.Vehicle);

        var legsOut = Seated.Trunk(10, turn: 40).Legs(hip: 60, knee: 70, spread: 30).Arm(Right, raise: 50, spread: 10, elbow: 40);
        var rising = Pose.Rest.Trunk(30, turn: -10).Lower(0.2f).Legs(hip: 40, knee: 60).Arm(Right, raise: 40, spread: 20, elbow: 30);
        AnimationClip Out(string name, bool mirror) => KeyedClip.Build(name, 1.3f, false,
            [new(0, M(Seated, mirror)), new(0.3f, M(legsOut, mirror)), new(0.65f, M(rising, mirror)), new(1, Pose.Rest)], new Vector2(mirror ? StepOut : -StepOut, 0));
        foreach (var c in Sides(Out("GetOut", false), Out)) yield return c;

        var leap = Pose.Rest.At(0.8f).Body(roll: -30).Trunk(20).Legs(hip: 50, knee: 80).Arms(raise: 60, spread: 50, elbow: 30).Look(down: 10);
        var tumble = Pose.Rest.At(0.35f).Body(pitch: 30, roll: -60).Legs(hip: 70, knee: 110).Arms(raise: 90, spread: 20, elbow: 90);
        var crouched = Pose.Rest.Lower(0.35f).Trunk(30).Legs(hip: 60, knee: 100, ankle: -40).Arms(raise: 30, spread: 20, elbow: 30);
        AnimationClip Jump(string name, bool mirror) => KeyedClip.Build(name, 1.2f, false,
            [new(0, M(InCar, mirror)), new(0.25f, M(leap, mirror)), new(0.55f, M(tumble, mirror)), new(0.8f, M(crouched, mirror)), new(1, Pose.Rest)],
            new Vector2(mirror ? JumpOutDistance : -JumpOutDistance, 0));
        foreach (var c in Sides(Jump("JumpOut", false), Jump)) yield return c;

        var thrown = Seated.At(0.7f).Body(pitch: -25).Legs(hip: 100, knee: 120).Arms(raise: 170, spread: 30, elbow: 20).Look(down: -20);
        yield return (KeyedClip.Once("Eject", 1f, new(0, InCar), new(0.2f, thrown), new(1, thrown.Legs(hip: 60, knee: 40).Arms(raise: 120, spread: 60))), ClipKind.Vehicle);
        var slumped = InCar.Trunk(28, tilt: -12).Look(down: 45, tilt: -20).Arms(raise: 15, spread: 12, elbow: 10);
        yield return (KeyedClip.Loop("deadInCar", 3f, slumped, slumped.Add(HumanoidBone.Chest, x: 0.5f)), ClipKind.Vehicle);
        var spilled = Pose.Rest.At(0.15f).Body(pitch: -90, roll: 15).Legs(hip: 20, knee: 30).Arms(raise: 20, spread: 70, elbow: 20).Look(turn: 40);
        yield return (KeyedClip.Build("deadExit", 1.5f, false,
            [new(0, slumped), new(0.35f, slumped.At(0.5f).Body(roll: -50)), new(0.7f, spilled.At(0.3f)), new(1, spilled)], new Vector2(-StepOut, 0)), ClipKind.Vehicle);

        var astride = Pose.Rest.At(0.82f).Trunk(38).Legs(hip: 62, knee: 95, ankle: 10, spread: 16).Arms(raise: 65, spread: 18, elbow: 35, twist: 10).Look(down: -32);
        yield return (KeyedClip.Loop("RideMotorbike", 2f, astride, astride.Trunk(40, tilt: 3)), ClipKind.Vehicle);
        var hatch = Pose.Rest.Arms(raise: 40, spread: 45, elbow: 80, twist: 30);
        yield return (KeyedClip.Loop("RideTankHatch", 4f, hatch, hatch.Look(turn: 40).Trunk(turn: 15), hatch, hatch.Look(turn: -40).Trunk(turn: -15)), ClipKind.Vehicle);
        var pilot = Seated.Arm(Right, raise: 38, spread: 5, elbow: 60, twist: 15).Arm(Left, raise: 15, spread: 20, elbow: 75, twist: 5).Legs(hip: 80, knee: 70, spread: 10);
        yield return (KeyedClip.Loop("SitHelicopter", 3f, pilot, pilot.Look(turn: 20, down: 8)), ClipKind.Vehicle);
        var cockpit = Seated.Trunk(-12).Arms(raise: 50, spread: 10, elbow: 50, twist: 15).Legs(hip: 70, knee: 40);
        yield return (KeyedClip.Loop("SitAircraft", 3f, cockpit, cockpit.Look(turn: -15)), ClipKind.Vehicle);
    }

    private static Pose M(Pose pose, bool mirror) => mirror ? pose.Mirror() : pose;
}
