using System.Numerics;
using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Models;
using static Overcity.Engine.Animation.HumanoidBone;

namespace Overcity.Content.Player;

/// <summary>
/// What the humanoid movement and fighting of the player and the NPCs play on: the humanoid animator controller, the
/// two friction materials of the main collider, the layers that count as ground, and the melee moves the melee weapon
/// records name.
/// </summary>
public static class HumanoidContent
{
    public const string Controller = "Player/HumanoidMovementController";
    public const string HighFriction = "Player/HighFriction";
    public const string ZeroFriction = "Player/ZeroFriction";
    public const string WeaponLayer = HumanoidFightController.WeaponLayerName;

    /// <summary>What a humanoid stands on: the ground, roads, buildings, props and vehicles.</summary>
    public static readonly int GroundLayerMask = Layers.Mask(Layers.Ground, Layers.Road, Layers.Building, Layers.Prop, Layers.Vehicle);

    public static string MoveName(string move) => "Melee/Moves/" + move;

    /// <summary>
    /// Each move: its clip, when in the clip the blow lands (the clip's own strike pose, a little after it so the
    /// blow has arrived), the striking distance and the striking bone with the point beyond it (a fist's knuckles, a
    /// weapon's head along the forearm's line).
    /// </summary>
    public static readonly (string Name, string Clip, float Hit, float End, float Shift, HumanoidBone Bone, Vector3 Offset)[] Moves =
    [
        ("PunchStraight", "PunchStraight", 0.5f, 0.9f, 1.0f, RightHand, new(0f, -0.06f, 0f)),
        ("PunchStep", "PunchStep", 0.45f, 0.9f, 1.2f, LeftHand, new(0f, -0.06f, 0f)),
        ("PunchHook", "PunchHook", 0.5f, 0.9f, 0.9f, RightHand, new(0f, -0.06f, 0f)),
        ("PunchUppercut", "PunchUppercut", 0.55f, 0.9f, 0.8f, RightHand, new(0f, -0.06f, 0f)),
        ("SwingBlunt", "SwingBlunt", 0.64f, 0.92f, 1.4f, RightHand, new(0f, -0.1f, 0.55f)),
        ("SwingBluntSide", "SwingBluntSide", 0.64f, 0.92f, 1.4f, RightHand, new(0f, -0.1f, 0.55f)),
        ("SlashBlade", "SlashBlade", 0.55f, 0.9f, 1.3f, RightHand, new(0f, -0.1f, 0.45f)),
        ("SlashBladeBack", "SlashBladeBack", 0.55f, 0.9f, 1.3f, RightHand, new(0f, -0.1f, 0.45f)),
    ];

    /// <summary>The moves of each kind of melee weapon, by move name.</summary>
    public static readonly string[] Punches = ["PunchStraight", "PunchStep", "PunchHook", "PunchUppercut"];
    public static readonly string[] Swings = ["SwingBlunt", "SwingBluntSide"];
    public static readonly string[] Slashes = ["SlashBlade", "SlashBladeBack"];

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var library = assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        // High friction with the highest combine rank, so a body standing still holds on any slope; zero with the lowest, so a moving one never sticks to a wall.
        assets.Register(HighFriction, new PhysicsMaterial(HighFriction, friction: 2f) { FrictionCombine = MaterialCombine.Maximum });
        assets.Register(ZeroFriction, new PhysicsMaterial(ZeroFriction, friction: 0f) { FrictionCombine = MaterialCombine.Minimum });
        assets.Register(Controller, BuildController(library));
        foreach (var (name, clip, hit, end, shift, bone, offset) in Moves)
            assets.Register(MoveName(name), new MeleeFightMoveInfo(MoveName(name))
            {
                HitClip = ClipLibrary.ClipAsset(clip), IdleClip = ClipLibrary.ClipAsset("IdleFist"),
                HitTimePercent = hit, AnimationTimePercent = end, MoveShift = shift, AttackBone = bone, AttackBoneOffset = offset,
                MoveTimeInterval = new MinMaxPair(0.2f, 0.6f), MoveAngle = 30f,
            });
    }

    /// <summary>
    /// Parameters "Forward", "Side", "OnGround", "Jump", "JumpLeg", "Aim", "Fight", "HitID", "Hit", "MeleeAttackSpeed".
    /// "Base Layer" (IK pass on): "Locomotion" (the library's blend by "Side" and "Forward": idle, walks, runs, sprint,
    /// strafes), "Airborne" (either leg forward by "JumpLeg", entered through "JumpStart" when rising), "Fall" (sinking
    /// fast), "Land"; the fight from any state on "Hit": "PunchStraight" with "HitID" 1, "PunchStep" with 0 (the slots
    /// the moves fill), both at "MeleeAttackSpeed", then "IdleFist" until "Fight" goes off. "Weapon Layer" (upper body):
    /// nothing, or the aim stance while "Aim". The kick, "ForceKick" (trigger, state and tag), from any state on the trigger,
    /// back to the locomotion at its end.
    /// </summary>
    private static AnimationController BuildController(ClipLibrary library)
    {
        var c = new AnimationController(Controller);
        AddBaseLayer(c, library);

        var weapon = c.AddLayer(WeaponLayer);
        var empty = weapon.AddState("Empty");
        var aim = weapon.AddState("Aim", library.Get("AimPistol")).WithTag("Aim");
        weapon.DefaultState = empty;
        empty.AddTransition(aim, 0.15f).When("Aim", ConditionMode.If);
        aim.AddTransition(empty, 0.2f).When("Aim", ConditionMode.IfNot);
        return c;
    }

    /// <summary>The parameters and the "Base Layer" every humanoid walks, fights and kicks by; answers its "Locomotion" state.</summary>
    internal static AnimatorState AddBaseLayer(AnimationController c, ClipLibrary library)
    {
        c.AddFloat("Forward").AddFloat("Side").AddBool("OnGround", true).AddFloat("Jump").AddFloat("JumpLeg").AddBool("Aim")
            .AddBool("Fight").AddInt("HitID").AddTrigger("Hit").AddFloat("MeleeAttackSpeed", 1f).AddTrigger(KickController.KickAnimationStateNameAndTag);
        var layer = c.AddLayer("Base Layer", ikPass: true);
        var locomotion = library.AddLocomotion(layer).WithTag("Locomotion");
        layer.DefaultState = locomotion;

        var jumpStart = layer.AddState("JumpStart", library.Get("JumpStart")).WithTag("Air");
        var airborne = layer.AddBlendState("Airborne", "JumpLeg").WithTag("Air");
        airborne.Blend!.Add(-1f, library.Get("JumpLegLeft")).Add(1f, library.Get("JumpLegRight"));
        var fall = layer.AddState("Fall", library.Get("Fall")).WithTag("Air");
        var land = layer.AddState("Land", library.Get("Land")).WithTag("Land");
        locomotion.AddTransition(jumpStart, 0.1f).When("OnGround", ConditionMode.IfNot).When("Jump", ConditionMode.Greater, 0.5f);
        locomotion.AddTransition(airborne, 0.2f).When("OnGround", ConditionMode.IfNot);
        jumpStart.AddTransition(airborne, 0.15f).AtExitTime(0.9f);
        jumpStart.AddTransition(land, 0.1f).When("OnGround", ConditionMode.If);
        airborne.AddTransition(fall, 0.3f).When("Jump", ConditionMode.Less, -4f);
        airborne.AddTransition(land, 0.1f).When("OnGround", ConditionMode.If);
        fall.AddTransition(land, 0.1f).When("OnGround", ConditionMode.If);
        land.AddTransition(locomotion, 0.2f).AtExitTime(0.7f);
        land.AddTransition(airborne, 0.2f).When("OnGround", ConditionMode.IfNot);

        var straight = layer.AddState(HumanoidFightController.StraightHitSlot, library.Get("PunchStraight")).WithTag("Fight").WithSpeed(1f, "MeleeAttackSpeed");
        var step = layer.AddState(HumanoidFightController.StepHitSlot, library.Get("PunchStep")).WithTag("Fight").WithSpeed(1f, "MeleeAttackSpeed");
        var guard = layer.AddState(HumanoidFightController.IdleSlot, library.Get("IdleFist")).WithTag("Fight");
        layer.AddAnyStateTransition(straight, 0.1f).When("Hit", ConditionMode.If).When("HitID", ConditionMode.Equals, 1f);
        layer.AddAnyStateTransition(step, 0.1f).When("Hit", ConditionMode.If).When("HitID", ConditionMode.Equals, 0f);
        foreach (var strike in new[] { straight, step })
        {
            strike.AddTransition(guard, 0.15f).AtExitTime(1f);
            strike.AddTransition(locomotion, 0.25f).When("Fight", ConditionMode.IfNot);
        }
        guard.AddTransition(locomotion, 0.25f).When("Fight", ConditionMode.IfNot);

        // The kick: its tag tells the kicker the clip is playing, and the foot lands at the clip's KickLands.
        var kick = layer.AddState(KickController.KickAnimationStateNameAndTag, library.Get("Kick")).WithTag(KickController.KickAnimationStateNameAndTag);
        layer.AddAnyStateTransition(kick, 0.1f).When(KickController.KickAnimationStateNameAndTag, ConditionMode.If);
        kick.AddTransition(locomotion, 0.2f).AtExitTime(1f);
        return locomotion;
    }
}
