using System.Numerics;
using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Walking;
using Overcity.Game.Ui.Slots;

namespace Overcity.Content.Player;

/// <summary>
/// What the player walks and aims with: the walking controller (the humanoid's base layer, a tired locomotion under
/// "Stamina", and the "Weapon Layer" of aim, shot, reload and item use whose weight the weapon IK drives), one clip
/// set per kind of ranged weapon over it, and one IK points template per kind (where the hands hold the weapon,
/// relative to the pivot at the chest that turns with the aim).
/// </summary>
public static class WalkingContent
{
    public const string Controller = "Player/WalkingController";
    public const string WeaponLayer = DefaultPlayerActorIKController.WeaponLayerName;
    /// <summary>The slots a weapon's clip set fills: its aim pose, its shot and its reload.</summary>
    public const string AimSlot = "WeaponAim", ShootSlot = "WeaponShoot", ReloadSlot = DefaultPlayerActorIKController.WeaponReloadAnimationName;
    public const string ItemUseSlot = DefaultPlayerActorIKController.ItemUseAnimationName;
    /// <summary>The walking actor's parameters: a shot, a weapon in hand, a reload, a fresh start, a hit reaction, the locomotion's speed.</summary>
    public const string Shoot = "Shoot", HasWeapon = "HasWeapon", Recharge = "Recharge", Reset = "Reset", MeleeHit = "MeleeHit", MoveSpeed = "MoveSpeed";
    /// <summary>The trigger that plays the clip in the "ItemUse" slot on the weapon layer.</summary>
    public const string ItemUse = "ItemUse";
    /// <summary>"Stamina" above this crosses into the tired locomotion, below it back.</summary>
    public const float TiredThreshold = 0.5f;
    /// <summary>Degrees the aim may turn the weapon from the body's facing.</summary>
    public const int AimLimit = 70;
    public const float RecoilShift = WeaponIKSettings.DefaultIKRecoilShift;

    public enum WeaponKind { Pistol, Rifle, Shotgun, Launcher }

    public static WeaponKind KindOf(WeaponSlot slot) => slot switch
    {
        WeaponSlot.Pistol => WeaponKind.Pistol,
        WeaponSlot.Shotgun => WeaponKind.Shotgun,
        WeaponSlot.Launcher => WeaponKind.Launcher,
        _ => WeaponKind.Rifle,
    };

    public static string ClipSetName(WeaponKind kind) => "Player/WeaponClips/" + kind;
    public static string IKPointsName(WeaponKind kind) => "Player/WeaponIK/" + kind;

    /// <summary>
    /// Per kind, relative to the pivot (the chest, facing the aim): the right hand on the grip, the right elbow's hint,
    /// the left hand (the pistol's cupping the right, the long guns' on the fore-end with the stock at the shoulder, the
    /// launcher's on the tube). Every point lies within the arm's reach of about 0.53 m from its shoulder.
    /// </summary>
    public static readonly (WeaponKind Kind, Vector3 RightHand, Vector3 RightElbow, Vector3 LeftHand)[] Grips =
    [
        (WeaponKind.Pistol, new(0.1f, 0.14f, 0.44f), new(0.32f, -0.12f, 0.15f), new(0.07f, 0.1f, 0.42f)),
        (WeaponKind.Rifle, new(0.15f, 0.19f, 0.3f), new(0.38f, -0.05f, 0.05f), new(0.02f, 0.15f, 0.46f)),
        (WeaponKind.Shotgun, new(0.15f, 0.18f, 0.28f), new(0.38f, -0.05f, 0.05f), new(0.02f, 0.14f, 0.45f)),
        (WeaponKind.Launcher, new(0.18f, 0.22f, 0.12f), new(0.36f, -0.02f, -0.1f), new(0.08f, 0.2f, 0.4f)),
    ];

    /// <summary>Each kind's aim pose, shot and reload, the clips its clip set puts in the three weapon slots.</summary>
    internal static readonly (WeaponKind Kind, string Aim, string Shoot, string Reload)[] ClipSets =
    [
        (WeaponKind.Pistol, "AimPistol", "FirePistol", "ReloadPistol"),
        (WeaponKind.Rifle, "AimRifle", "FireRifle", "ReloadRifle"),
        (WeaponKind.Shotgun, "AimShotgun", "FireShotgun", "ReloadRifle"),
        (WeaponKind.Launcher, "AimLauncher", "FireLauncher", "ReloadRifle"),
    ];

    /// <summary>Registers the controller, the clip sets and the IK points templates; the clip library must be registered first.</summary>
    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var library = assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        var controller = assets.Register(Controller, BuildController(library));
        RegisterClipSets(assets, library, controller, ClipSetName);
        foreach (var (kind, right, elbow, left) in Grips)
            assets.Register(IKPointsName(kind), Template.Create(IKPointsName(kind), root =>
            {
                var points = root.AddComponent<WeaponIKPoints>();
                var pivot = root.AddChild("Pivot");
                points.WeaponPivot = pivot.Transform;
                points.RightHandPoint = pivot.AddChild("RightHand", right).Transform;
                points.RightElbowPoint = pivot.AddChild("RightElbow", elbow).Transform;
                points.LeftHandPoint = pivot.AddChild("LeftHand", left).Transform;
            }));
    }

    /// <summary>
    /// One clip set per kind over a controller whose weapon layer plays the three slots (<see cref="AddWeaponSlots"/>),
    /// each registered under its kind's name.
    /// </summary>
    internal static void RegisterClipSets(AssetRegistry assets, ClipLibrary library, AnimationController controller, Func<WeaponKind, string> nameOf)
    {
        foreach (var (kind, aim, shoot, reload) in ClipSets)
        {
            var set = new OverrideController(controller, nameOf(kind));
            set[AimSlot] = library.Get(aim);
            set[ShootSlot] = library.Get(shoot);
            set[ReloadSlot] = library.Get(reload);
            assets.Register(nameOf(kind), set);
        }
    }

    /// <summary>
    /// The weapon slots' states on a weapon layer, the pistol's clips authored in them: "Aim" (slot "WeaponAim", tag
    /// "Aim"), "Shoot" (slot "WeaponShoot", tag "Aim"), "Reload" (slot "WeaponReload", tag "Reload", at the reload speed).
    /// </summary>
    internal static (AnimatorState Aim, AnimatorState Shoot, AnimatorState Reload) AddWeaponSlots(AnimatorLayer weapon, ClipLibrary library, string reloadSpeed)
    {
        var aim = weapon.AddState("Aim", Renamed(library.Get("AimPistol"), AimSlot)).WithTag("Aim");
        var shoot = weapon.AddState("Shoot", Renamed(library.Get("FirePistol"), ShootSlot)).WithTag("Aim");
        var reload = weapon.AddState("Reload", Renamed(library.Get("ReloadPistol"), ReloadSlot)).WithTag("Reload").WithSpeed(1f, reloadSpeed);
        return (aim, shoot, reload);
    }

    /// <summary>The IK settings of a player's ranged weapon of a slot: at the chest, its kind's points, the aim limit and the recoil.</summary>
    public static WeaponIKSettings IKSettings(WeaponSlot slot, Curve scatter, Curve reloadLeftHand) => new()
    {
        IKParent = nameof(HumanoidBone.Chest), IKPointsPrefab = IKPointsName(KindOf(slot)), IKRecoilShift = RecoilShift,
        RotationLimiter = new RotateLimiter { YLimit = AimLimit }, ScatterIKWeightCurve = scatter, ReloadLeftHandIKWeightCurve = reloadLeftHand,
    };

    /// <summary>
    /// The humanoid's parameters and "Base Layer", a "TiredLocomotion" it crosses into while "Stamina" is above one half,
    /// the walking actor's parameters, and the "Weapon Layer" (weight 0 until the weapon IK lifts it): "Aim" (slot
    /// "WeaponAim"), "Shoot" on the trigger (slot "WeaponShoot"), "Reload" on "Recharge" (slot "WeaponReload", at
    /// "WeaponReloadSpeed"), "ItemUse" on its trigger (slot "ItemUse").
    /// </summary>
    public static AnimationController BuildController(ClipLibrary library)
    {
        var c = new AnimationController(Controller);
        var locomotion = HumanoidContent.AddBaseLayer(c, library);
        c.AddFloat(PlayerMovementController.StaminaAnimationStateName).AddFloat(DefaultPlayerActorIKController.WeaponReloadSpeedName, 1f)
            .AddTrigger(Shoot).AddBool(HasWeapon).AddTrigger(Recharge).AddTrigger(Reset).AddTrigger(MeleeHit).AddFloat(MoveSpeed, 1f).AddTrigger(ItemUse);
        locomotion.WithSpeed(1f, MoveSpeed);

        var tired = locomotion.Layer.AddBlendState("TiredLocomotion", "Side", "Forward").WithTag("Locomotion").WithSpeed(1f, MoveSpeed);
        foreach (var (clip, at) in ClipLibrary.LocomotionBlend)
            tired.Blend!.Add(at, library.Get(clip switch { "Idle" => "TiredIdle", "Walk" or "Run" or "Sprint" => "TiredWalk", _ => clip }));
        locomotion.AddTransition(tired, 0.4f).When(PlayerMovementController.StaminaAnimationStateName, ConditionMode.Greater, TiredThreshold);
        tired.AddTransition(locomotion, 0.4f).When(PlayerMovementController.StaminaAnimationStateName, ConditionMode.Less, TiredThreshold);
        // Leaving the ground works from the tired walk as from the fresh one.
        foreach (var t in locomotion.Transitions)
            if (t.To.Tag == "Air")
            {
                var copy = tired.AddTransition(t.To, t.Duration);
                foreach (var condition in t.Conditions) copy.Conditions.Add(condition);
            }

        var weapon = c.AddLayer(WeaponLayer, weight: 0f);
        var (aim, shoot, reload) = AddWeaponSlots(weapon, library, DefaultPlayerActorIKController.WeaponReloadSpeedName);
        var use = weapon.AddState("ItemUse", Renamed(library.Get("UseItem"), ItemUseSlot)).WithTag("ItemUse");
        weapon.DefaultState = aim;
        weapon.AddAnyStateTransition(shoot, 0.05f).When(Shoot, ConditionMode.If);
        weapon.AddAnyStateTransition(reload, 0.1f).When(Recharge, ConditionMode.If);
        weapon.AddAnyStateTransition(use, 0.15f).When(ItemUse, ConditionMode.If);
        shoot.AddTransition(aim, 0.1f).AtExitTime(0.9f);
        reload.AddTransition(aim, 0.15f).AtExitTime(0.95f);
        use.AddTransition(aim, 0.2f).AtExitTime(0.95f);
        PlayerWalkingContent.AddHitLayer(c, library);
        return c;
    }

    /// <summary>
    /// The clip under a slot's own name, its curves shared: a slot is named after the clip authored in it, and these
    /// slots are filled per weapon, so none may carry a weapon's own clip name.
    /// </summary>
    internal static AnimationClip Renamed(AnimationClip clip, string name)
    {
        var copy = new AnimationClip(name, clip.Length, clip.Loop);
        foreach (var curve in clip.Curves)
        {
            var k = curve.Components;
            if (curve.Property == AnimatedProperty.BoneRotation) copy.BoneRotation(curve.Bone, k[0], k[1], k[2]);
            else if (curve.Property == AnimatedProperty.HipsPosition) copy.HipsPosition(k[0], k[1], k[2]);
            else copy.Animate(curve.Path, curve.Property, k);
        }
        return copy;
    }
}
