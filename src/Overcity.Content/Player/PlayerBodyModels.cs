using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.World.Ids;
using static Overcity.Engine.Animation.HumanoidBone;

namespace Overcity.Content.Player;

/// <summary>
/// The player's two body models, both the humanoid with its clothes slots and placeholders: the Simple model (a main
/// capsule, limb boxes and a head sphere as hit zones inside it, collision routers, the weapon placeholder in the
/// right hand) and the Ragdoll model (eleven jointed rigid bodies, about 75 kg, on the ragdoll layer).
/// </summary>
public static class PlayerBodyModels
{
    public const string Simple = "Player/SimpleBodyModel";
    public const string Ragdoll = "Player/RagdollBodyModel";
    /// <summary>The Ragdoll presenter's animator: the two stand-ups, started by "StandUp", cut short by "Reset".</summary>
    public const string RagdollController = "Player/RagdollController";
    /// <summary>Seconds each stand-up clip plays, whatever its authored length.</summary>
    public const float StandUpLength = BaseRagdollController.StandUpFromChestAnimationLength;
    public const string WeaponPlaceholderName = "Weapon Placeholder";
    public const float CapsuleRadius = 0.3f;

    /// <summary>The hit zones: each bone's box runs to the bone it ends at; mass is the ragdoll body's share.</summary>
    private static readonly (HumanoidBone Bone, HumanoidBone End, float Thickness, float Mass)[] Limbs =
    [
        (Hips, Spine, 0.3f, 12), (Chest, Neck, 0.32f, 17),
        (LeftUpperArm, LeftLowerArm, 0.09f, 3), (LeftLowerArm, LeftHand, 0.08f, 2),
        (RightUpperArm, RightLowerArm, 0.09f, 3), (RightLowerArm, RightHand, 0.08f, 2),
        (LeftUpperLeg, LeftLowerLeg, 0.13f, 9), (LeftLowerLeg, LeftFoot, 0.1f, 6),
        (RightUpperLeg, RightLowerLeg, 0.13f, 9), (RightLowerLeg, RightFoot, 0.1f, 6),
    ];

    private const float HeadRadius = 0.12f, HeadMass = 6;

    /// <summary>
    /// Torque each ragdoll joint brakes with, per kilogram of the limb below it (N·m/kg): a tenth or less of what
    /// gravity turns a limb with, so the body falls limp, but a limb left rocking on a kerb's edge stops.
    /// </summary>
    public const float JointFrictionPerKilogram = 0.1f;

    /// <summary>Each ragdoll bone's parent body, with the swing cone and twist range of the joint between them.</summary>
    private static readonly (HumanoidBone Bone, HumanoidBone Parent, float Swing, float Twist)[] Joints =
    [
        (Chest, Hips, 30, 20), (Head, Chest, 40, 45),
        (LeftUpperArm, Chest, 80, 60), (RightUpperArm, Chest, 80, 60),
        (LeftLowerArm, LeftUpperArm, 70, 10), (RightLowerArm, RightUpperArm, 70, 10),
        (LeftUpperLeg, Hips, 60, 20), (RightUpperLeg, Hips, 60, 20),
        (LeftLowerLeg, LeftUpperLeg, 70, 5), (RightLowerLeg, RightUpperLeg, 70, 5),
    ];

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        assets.Register(Simple, CharacterContent.HumanoidVariant(assets, Simple, (root, bones) => BuildSimple(root, bones, avatar)));
        assets.Register(Ragdoll, CharacterContent.HumanoidVariant(assets, Ragdoll, (root, bones) => BuildRagdoll(root, bones, avatar)));
        assets.Register(RagdollController, BuildRagdollController(assets.Get<ClipLibrary>(ClipLibrary.AssetName)));
    }

    /// <summary>
    /// Idle until a stand-up: "StandUp" starts the one "StandUpFromChest" picks, at once (the stand-up blends from the
    /// lying pose itself), sped up to last <see cref="StandUpLength"/>; it ends in the idle. "Reset" goes back to the
    /// idle at once and is tested first, so a reset left over from a stand-up cut short is used up before the next starts.
    /// </summary>
    public static AnimationController BuildRagdollController(ClipLibrary clips)
    {
        var controller = new AnimationController(RagdollController)
            .AddTrigger(BaseRagdollController.StandUpStateName)
            .AddBool(BaseRagdollController.StandUpFromChestStateName)
            .AddTrigger(BaseRagdollController.ResetStateName);
        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", clips.Get("Idle")).WithTag("Idle");
        layer.AddAnyStateTransition(idle, 0f).When(BaseRagdollController.ResetStateName, ConditionMode.If);
        foreach (var (name, fromChest) in new[] { ("StandUp", false), ("StandUpFromChest", true) })
        {
            var clip = clips.Get(name);
            var state = layer.AddState(name, clip).WithTag("StandUp").WithSpeed(clip.Length / StandUpLength);
            layer.AddAnyStateTransition(state, 0f)
                .When(BaseRagdollController.StandUpStateName, ConditionMode.If)
                .When(BaseRagdollController.StandUpFromChestStateName, fromChest ? ConditionMode.If : ConditionMode.IfNot);
            state.AddTransition(idle, 0.2f).AtExitTime(1f);
        }
        return controller;
    }

    /// <summary>Total mass of the ragdoll model's bodies.</summary>
    public static float RagdollMass => Limbs.Sum(l => l.Mass) + HeadMass;

    private static void BuildSimple(SceneObject root, Transform[] bones, Avatar avatar)
    {
        AddSimpleBody(root, bones);
        Finish(root, bones, avatar, Layers.Player);
    }

    private static void BuildRagdoll(SceneObject root, Transform[] bones, Avatar avatar)
    {
        AddRagdollBody(bones);
        Finish(root, bones, avatar, Layers.PlayerRagdoll);
    }

    /// <summary>
    /// The animated body's physics on a humanoid variant (the player's Simple model, an NPC's model): the main capsule
    /// on the root, the first collider, and the hit zones inside it, each with a collision router; and the weapon
    /// placeholder in the right hand.
    /// </summary>
    public static void AddSimpleBody(SceneObject root, Transform[] bones)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = HumanoidRig.Height;
        capsule.Center = new Vector3(0, HumanoidRig.Height / 2, 0);
        root.AddComponent<CollisionEnterRouter>();
        AddHitZones(bones, ragdoll: false);
        AddWeaponPlaceholder(bones);
    }

    /// <summary>
    /// The ragdoll's physics on a humanoid variant (the player's, an NPC's): the hit zones as rigid bodies joined by
    /// limited, soft, braked ball-and-socket joints, and the weapon placeholder in the right hand.
    /// </summary>
    public static void AddRagdollBody(Transform[] bones)
    {
        AddHitZones(bones, ragdoll: true);
        foreach (var (bone, parent, swing, twist) in Joints)
        {
            var o = Bone(bones, bone).Object;
            var joint = o.AddComponent<BallSocketJoint>();
            joint.TwistAxis = Vector3.UnitY;
            joint.SwingLimit = swing;
            joint.SetTwistLimits(-twist, twist);
            joint.SoftLimits = true;
            joint.Friction = JointFrictionPerKilogram * o.GetComponent<RigidBody>()!.Mass;
            joint.ConnectedBody = Bone(bones, parent).Object.GetComponent<RigidBody>();
        }
        AddWeaponPlaceholder(bones);
    }

    private static void AddWeaponPlaceholder(Transform[] bones) =>
        Bone(bones, RightHand).Object.AddChild(WeaponPlaceholderName, new Vector3(0.01f, -0.07f, 0.02f)).AddComponent<WeaponPlaceholderPseudoTag>();

    private static void AddHitZones(Transform[] bones, bool ragdoll)
    {
        foreach (var (bone, end, thickness, mass) in Limbs)
        {
            var o = Bone(bones, bone).Object;
            var span = HumanoidRig.RestPosition(end) - HumanoidRig.RestPosition(bone);
            var box = o.AddComponent<BoxCollider>();
            box.Center = span / 2;
            box.Size = new Vector3(thickness, MathF.Max(span.Length() - 0.02f, 0.05f), thickness * 0.8f);
            o.AddComponent<Hittable>().bodyPartType = BodyPartType.Body;
            o.AddComponent<CollisionEnterRouter>();
            if (ragdoll) Body(o, mass);
        }
        var head = Bone(bones, Head).Object;
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Radius = HeadRadius;
        sphere.Center = new Vector3(0, 0.08f, 0.01f);
        head.AddComponent<Hittable>().bodyPartType = BodyPartType.Head;
        head.AddComponent<CollisionEnterRouter>();
        if (ragdoll) Body(head, HeadMass);
    }

    private static void Body(SceneObject o, float mass)
    {
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.AngularDrag = 0.5f;
    }

    /// <summary>The slot list and the helper's arrays, the same for both models.</summary>
    private static void Finish(SceneObject root, Transform[] bones, Avatar avatar, int layer)
    {
        var headPlaceholder = Bone(bones, Head).Object.AddChild(CharacterContent.PlaceholderName(ClothesSlot.Head), new Vector3(0, 0.1f, 0));
        var helper = root.AddComponent<PlayerModelHelper>();
        foreach (var (slot, _) in CharacterContent.BodyParts)
            helper.clotheObjectsInfo.Add(new ClotheObjectsInfo
            {
                slot = slot,
                renderer = root.FindChild(CharacterContent.PartName(slot))!.GetRequiredComponent<SkinnedRenderer>(),
                placeHolder = slot == ClothesSlot.Head ? headPlaceholder.Transform : null,
            });
        foreach (var (slot, bone, _) in CharacterContent.Placeholders)
            helper.clotheObjectsInfo.Add(new ClotheObjectsInfo { slot = slot, placeHolder = Bone(bones, bone).Find(CharacterContent.PlaceholderName(slot)) });
        root.SetLayerRecursively(layer);
        helper.FillFromHierarchy(avatar);
    }

    private static Transform Bone(Transform[] bones, HumanoidBone bone) => bones[HumanoidRig.IndexOf(bone)];
}
