using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Walking;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Player;

/// <summary>What the walking actor is authored with besides the walking controller (<see cref="WalkingContent"/>): its hit layer, the two friction materials and the kick's strength per target.</summary>
public static class PlayerWalkingContent
{
    public const string HitLayer = "Hit Layer";
    /// <summary>The clip the flinch starts with, until a hit draws one of the hit records.</summary>
    public const string FirstHitClip = "Animation_HitFront";

    /// <summary>What a kick does to each kind of target: a person hurts more, a car takes the most force, a prop only flies.</summary>
    public static readonly KickParametrs[] KickParametrs =
    [
        new(KickTargetType.NPC, 15f, 300f), new(KickTargetType.Vehicle, 10f, 1500f), new(KickTargetType.PDO, 0f, 200f),
    ];

    /// <summary>
    /// The flinch on its own layer over the walk, the aim and the weapon: "SimpleMeleeHit" (the slot each hit fills with
    /// the clip of a drawn hit record, the front hit until then) on "MeleeHit", back to nothing at its end.
    /// </summary>
    public static void AddHitLayer(AnimationController c, ClipLibrary library)
    {
        var hits = c.AddLayer(HitLayer);
        var none = hits.AddState("Empty");
        hits.DefaultState = none;
        var flinch = hits.AddState(DefaultPlayerActor.SimpleMeleeHitAnimationStateName,
            WalkingContent.Renamed(library.Get(FirstHitClip), DefaultPlayerActor.SimpleMeleeHitAnimationStateName));
        hits.AddAnyStateTransition(flinch, 0.05f).When(DefaultPlayerActor.MeleeHitAnimationStateName, ConditionMode.If);
        flinch.AddTransition(none, 0.15f).AtExitTime(0.9f);
    }

    /// <summary>The walking actor on the mission's actors object, with its authored data.</summary>
    public static DefaultPlayerActor AddActor(SceneObject actors, Runtime runtime)
    {
        var walker = actors.AddComponent<DefaultPlayerActor>();
        var assets = runtime.Assets;
        // Its own instance: the weapons and the hit reactions write their clips into it.
        walker.animatorController = assets.TryGet<AnimationController>(WalkingContent.Controller, out var controller) ? new OverrideController(controller) : null;
        walker.highFrictionMaterial = assets.TryGet<PhysicsMaterial>(HumanoidContent.HighFriction, out var high) ? high : null;
        walker.zeroFrictionMaterial = assets.TryGet<PhysicsMaterial>(HumanoidContent.ZeroFriction, out var zero) ? zero : null;
        walker.kickParametrs = [.. KickParametrs];
        return walker;
    }
}
