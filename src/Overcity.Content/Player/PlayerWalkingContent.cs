using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Walking;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Player;

/// <summary>What the walking actor is authored with: its animator controller, the two friction materials and the kick's strength per target.</summary>
public static class PlayerWalkingContent
{
    public const string WalkingController = "Player/WalkingController";
    public const string HitLayer = "Hit Layer";
    /// <summary>The clip the flinch starts with, until a hit draws one of the hit records.</summary>
    public const string FirstHitClip = "Animation_HitFront";

    /// <summary>What a kick does to each kind of target: a person hurts more, a car takes the most force, a prop only flies.</summary>
    public static readonly KickParametrs[] KickParametrs =
    [
        new(KickTargetType.NPC, 15f, 300f), new(KickTargetType.Vehicle, 10f, 1500f), new(KickTargetType.PDO, 0f, 200f),
    ];

    /// <summary>Registers the walking controller; the clip library must be registered first.</summary>
    public static void Register(Runtime runtime) =>
        runtime.Assets.Register(WalkingController, BuildController(runtime.Assets.Get<ClipLibrary>(ClipLibrary.AssetName)));

    /// <summary>
    /// The humanoid controller (locomotion, jump, fall, land, the fight, the kick, the aim stance) with the player's own:
    /// the locomotion played at "MoveSpeed" (0.83), "Shoot", "HasWeapon", "Recharge", "Reset" and on its own layer the flinch "SimpleMeleeHit" on "MeleeHit", whose clip each hit draws.
    /// </summary>
    public static AnimationController BuildController(ClipLibrary library)
    {
        var c = HumanoidContent.BuildController(library, WalkingController)
            .AddTrigger(DefaultPlayerActor.ShootAnimationStateName).AddBool(DefaultPlayerActor.HasWeaponAnimationStateName)
            .AddTrigger(DefaultPlayerActor.ReloadAnimationStateName).AddTrigger(DefaultPlayerActor.ResetAnimationStateName)
            .AddTrigger(DefaultPlayerActor.MeleeHitAnimationStateName).AddFloat(DefaultPlayerActor.MoveSpeedName, 0.83f);
        // "Reset" leads nowhere: a fresh controller starts in locomotion anyway, and a transition on it would wait,
        // unspent, in locomotion and cut the next kick or strike short.
        c.Layers[0].DefaultState!.WithSpeed(1f, DefaultPlayerActor.MoveSpeedName);

        var hits = c.AddLayer(HitLayer);
        var none = hits.AddState("Empty");
        hits.DefaultState = none;
        var flinch = hits.AddState(DefaultPlayerActor.SimpleMeleeHitAnimationStateName,
            library.Get(FirstHitClip).CopyAs(DefaultPlayerActor.SimpleMeleeHitAnimationStateName));
        hits.AddAnyStateTransition(flinch, 0.05f).When(DefaultPlayerActor.MeleeHitAnimationStateName, ConditionMode.If);
        flinch.AddTransition(none, 0.15f).AtExitTime(0.9f);
        return c;
    }

    /// <summary>The walking actor on the mission's actors object, with its authored data.</summary>
    public static DefaultPlayerActor AddActor(SceneObject actors, Runtime runtime)
    {
        var walker = actors.AddComponent<DefaultPlayerActor>();
        var assets = runtime.Assets;
        walker.animatorController = assets.TryGet<AnimationController>(WalkingController, out var controller) ? controller : null;
        walker.highFrictionMaterial = assets.TryGet<PhysicsMaterial>(HumanoidContent.HighFriction, out var high) ? high : null;
        walker.zeroFrictionMaterial = assets.TryGet<PhysicsMaterial>(HumanoidContent.ZeroFriction, out var zero) ? zero : null;
        walker.kickParametrs = [.. KickParametrs];
        return walker;
    }
}
