using System.Numerics;
using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.FreeFall;
using Overcity.Game.Player.Swimming;

namespace Overcity.Content.Player;

/// <summary>What the free-fall and swimming actors are authored with: their animator controllers and the swimmer's two materials.</summary>
public static class PlayerActorContent
{
    public const string GlidingController = "Player/GlidingController";
    public const string SwimmingController = "Player/SwimmingController";
    public const float ZeroStaminaDamage = 5f;
    public const string HighFrictionMaterial = "Player/HighFriction";
    public const string ZeroFrictionMaterial = "Player/ZeroFriction";

    /// <summary>Registers the two controllers; the clip library must be registered first.</summary>
    public static void Register(Runtime runtime)
    {
        var library = runtime.Assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        runtime.Assets.Register(GlidingController, BuildGliding(library));
        runtime.Assets.Register(SwimmingController, BuildSwimming(library));
    }

    /// <summary>The glide spread out, pitched into a dive by forward input and reared back into the fall by backward input; the sides lean by the same poses.</summary>
    public static AnimationController BuildGliding(ClipLibrary library)
    {
        var controller = new AnimationController(GlidingController)
            .AddFloat(FreeFallMovementController.ForwardInputName).AddFloat(FreeFallMovementController.SideInputName);
        var glide = controller.AddLayer("Base Layer").AddBlendState("Glide", FreeFallMovementController.SideInputName, FreeFallMovementController.ForwardInputName);
        glide.Blend!.Add(Vector2.Zero, library.Get("Glide")).Add(new Vector2(0, 1), library.Get("Dive")).Add(new Vector2(0, -1), library.Get("Fall"))
            .Add(new Vector2(-1, 0), library.Get("Glide")).Add(new Vector2(1, 0), library.Get("Glide"));
        return controller;
    }

    /// <summary>Treading water at rest, the crawl at the surface ("speed" up to 1, the fast crawl at 1.5), the strokes under water ("isDeep").</summary>
    public static AnimationController BuildSwimming(ClipLibrary library)
    {
        var controller = new AnimationController(SwimmingController)
            .AddFloat(SwimingController.SpeedAnimationStateName).AddBool(SwimingController.OnDeepAnimationStateName)
            .AddFloat(SwimingController.SwimAnimSpeedStateName, 1f);
        var layer = controller.AddLayer("Base Layer");
        var surface = layer.AddBlendState("Surface", SwimingController.SpeedAnimationStateName).WithSpeed(1f, SwimingController.SwimAnimSpeedStateName);
        surface.Blend!.Add(0f, library.Get("TreadWater")).Add(1f, library.Get("Swim")).Add(SwimingController.speedUpValue, library.Get("SwimFast"));
        var deep = layer.AddBlendState("Deep", SwimingController.SpeedAnimationStateName).WithSpeed(1f, SwimingController.SwimAnimSpeedStateName);
        deep.Blend!.Add(0f, library.Get("TreadWater")).Add(1f, library.Get("Dive"));
        surface.AddTransition(deep, 0.3f).When(SwimingController.OnDeepAnimationStateName, ConditionMode.If);
        deep.AddTransition(surface, 0.3f).When(SwimingController.OnDeepAnimationStateName, ConditionMode.IfNot);
        return controller;
    }

    /// <summary>The two actors on the mission's actors object, with their authored data.</summary>
    public static void AddActors(SceneObject actors, Runtime runtime)
    {
        var fall = actors.AddComponent<FreeFallPlayerActor>();
        fall.animatorController = runtime.Assets.TryGet<AnimationController>(GlidingController, out var gliding) ? gliding : null;
        var swim = actors.AddComponent<SwimmingPlayerActor>();
        swim.animatorController = runtime.Assets.TryGet<AnimationController>(SwimmingController, out var swimming) ? swimming : null;
        swim.zeroStaminaDamage = ZeroStaminaDamage;
        // The main collider's surface on land (the body's usual one) and in water, where it slides along the bed and up a ramp.
        swim.highFrictionMaterial = new PhysicsMaterial(HighFrictionMaterial, PhysicsMaterial.DefaultFriction);
        swim.zeroFrictionMaterial = new PhysicsMaterial(ZeroFrictionMaterial, 0f) { FrictionCombine = MaterialCombine.Minimum };
    }
}
