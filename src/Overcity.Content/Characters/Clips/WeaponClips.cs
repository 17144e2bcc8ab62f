using Overcity.Engine.Animation;
using static Overcity.Content.Characters.Clips.Side;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// The upper body's weapon poses, played on the "Weapon Layer" over the legs' own clip: aim and fire per kind (the
/// pistol in the right hand steadied by the left, rifle and shotgun held across the body, the launcher on the right
/// shoulder), the reloads, using an item and choosing a gun. They key only the trunk, arms and head.
/// </summary>
public static class WeaponClips
{
    /// <summary>The right arm straight out to the front at shoulder height, the left hand cupping it.</summary>
    public static readonly Pose PistolAim = Pose.Rest.Trunk(4, turn: 8)
        .Arm(Right, raise: 88, spread: 2, twist: 14).Arm(Left, raise: 80, spread: 0, elbow: 28, twist: 42).Look(down: 4, turn: -8);

    public static readonly Pose RifleAim = Pose.Rest.Trunk(6, turn: 20)
        .Arm(Right, raise: 35, spread: 30, elbow: 95, twist: 40).Arm(Left, raise: 78, spread: 5, elbow: 22, twist: 38).Look(down: 6, turn: -20, tilt: 6);

    public static readonly Pose ShotgunAim = RifleAim.Trunk(8, turn: 24).Arm(Left, raise: 70, spread: 5, elbow: 30, twist: 40);

    public static readonly Pose LauncherAim = Pose.Rest.Trunk(2, turn: 12)
        .Arm(Right, raise: 40, spread: 40, elbow: 125, twist: 30).Arm(Left, raise: 82, spread: 0, elbow: 40, twist: 30).Look(down: 2, turn: -12, tilt: 10);

    private static AnimationClip Aim(string name, Pose pose) =>
        KeyedClip.Loop(name, 2f, pose, pose.Add(HumanoidBone.Chest, x: 1.2f).Add(HumanoidBone.Head, x: -0.6f));

    /// <summary>The kick of a shot: the arms thrown up and the chest back by <paramref name="recoil"/> degrees, then settled.</summary>
    private static AnimationClip Fire(string name, float length, Pose aim, float recoil) => KeyedClip.Once(name, length,
        new(0, aim), new(0.25f, aim.Add(HumanoidBone.Chest, x: -recoil * 0.5f).Add(HumanoidBone.RightUpperArm, x: -recoil).Add(HumanoidBone.LeftUpperArm, x: -recoil * 0.7f)),
        new(1, aim));

    public static IEnumerable<(AnimationClip Clip, ClipKind Kind)> Build()
    {
        yield return (Aim("AimPistol", PistolAim), ClipKind.Weapon);
        yield return (Fire("FirePistol", 0.25f, PistolAim, 12), ClipKind.Weapon);
        yield return (Aim("AimRifle", RifleAim), ClipKind.Weapon);
        yield return (Fire("FireRifle", 0.15f, RifleAim, 5), ClipKind.Weapon);
        yield return (Aim("AimShotgun", ShotgunAim), ClipKind.Weapon);
        yield return (Fire("FireShotgun", 0.5f, ShotgunAim, 16), ClipKind.Weapon);
        yield return (Aim("AimLauncher", LauncherAim), ClipKind.Weapon);
        yield return (Fire("FireLauncher", 0.8f, LauncherAim, 10), ClipKind.Weapon);

        var low = PistolAim.Arm(Right, raise: 40, spread: 5, elbow: 40, twist: 25).Look(down: 25, turn: -5);
        var toBelt = low.Arm(Left, raise: -15, spread: 12, elbow: 40);
        yield return (KeyedClip.Once("ReloadPistol", 1.2f, new(0, PistolAim), new(0.2f, low.Arm(Left, raise: 45, elbow: 80, twist: 40)), new(0.45f, toBelt),
            new(0.75f, low.Arm(Left, raise: 40, elbow: 75, twist: 45)), new(1, PistolAim)), ClipKind.Weapon);
        var lowered = RifleAim.Arm(Left, raise: 45, spread: 8, elbow: 70, twist: 40).Look(down: 30, turn: -10);
        yield return (KeyedClip.Once("ReloadRifle", 1.8f, new(0, RifleAim), new(0.2f, lowered), new(0.4f, lowered.Arm(Left, raise: -5, spread: 20, elbow: 30)),
            new(0.6f, lowered.Arm(Left, raise: -10, spread: 15, elbow: 50)), new(0.8f, lowered.Arm(Left, raise: 50, elbow: 90, twist: 45)), new(1, RifleAim)), ClipKind.Weapon);

        var toChest = Pose.Rest.Arm(Right, raise: 55, spread: 15, elbow: 125, twist: 45).Arm(Left, raise: 30, spread: 10, elbow: 100, twist: 45).Look(down: 25);
        yield return (KeyedClip.Once("UseItem", 1.2f, new(0, Pose.Rest), new(0.3f, toChest), new(0.7f, toChest.Look(down: 18)), new(1, Pose.Rest)), ClipKind.Weapon);
        var holster = Pose.Rest.Trunk(4, turn: 10).Arm(Right, raise: -15, spread: 15, elbow: 50, twist: -10).Look(down: 20, turn: 15);
        yield return (KeyedClip.Once("ChooseGun", 0.7f, new(0, Pose.Rest), new(0.45f, holster), new(1, PistolAim)), ClipKind.Weapon);
    }
}
