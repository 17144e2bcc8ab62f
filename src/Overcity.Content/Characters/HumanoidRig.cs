using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Content.Characters;

/// <summary>
/// The humanoid skeleton every body and clothes part is skinned to: 21 bones of a figure 1.8 m tall standing at the
/// origin, facing +Z, arms hanging. Bone transforms are named after their bone and nested as a body is; in the rest
/// pose every bone's rotation is the identity, so a bind pose is just the way back from the bone's rest position.
/// The index of a bone in <see cref="Bones"/> is the index mesh weights use.
/// </summary>
public static class HumanoidRig
{
    public readonly record struct BoneDef(HumanoidBone Bone, HumanoidBone? Parent, Vector3 RestPosition);

    public static readonly BoneDef[] Bones =
    [
        new(HumanoidBone.Hips, null, new(0f, 1.0f, 0f)),
        new(HumanoidBone.Spine, HumanoidBone.Hips, new(0f, 1.1f, 0f)),
        new(HumanoidBone.Chest, HumanoidBone.Spine, new(0f, 1.3f, 0f)),
        new(HumanoidBone.Neck, HumanoidBone.Chest, new(0f, 1.52f, 0f)),
        new(HumanoidBone.Head, HumanoidBone.Neck, new(0f, 1.62f, 0f)),
        new(HumanoidBone.LeftShoulder, HumanoidBone.Chest, new(-0.06f, 1.46f, 0f)),
        new(HumanoidBone.LeftUpperArm, HumanoidBone.LeftShoulder, new(-0.2f, 1.46f, 0f)),
        new(HumanoidBone.LeftLowerArm, HumanoidBone.LeftUpperArm, new(-0.22f, 1.17f, 0f)),
        new(HumanoidBone.LeftHand, HumanoidBone.LeftLowerArm, new(-0.23f, 0.92f, 0f)),
        new(HumanoidBone.RightShoulder, HumanoidBone.Chest, new(0.06f, 1.46f, 0f)),
        new(HumanoidBone.RightUpperArm, HumanoidBone.RightShoulder, new(0.2f, 1.46f, 0f)),
        new(HumanoidBone.RightLowerArm, HumanoidBone.RightUpperArm, new(0.22f, 1.17f, 0f)),
        new(HumanoidBone.RightHand, HumanoidBone.RightLowerArm, new(0.23f, 0.92f, 0f)),
        new(HumanoidBone.LeftUpperLeg, HumanoidBone.Hips, new(-0.1f, 0.96f, 0f)),
        new(HumanoidBone.LeftLowerLeg, HumanoidBone.LeftUpperLeg, new(-0.1f, 0.53f, 0f)),
        new(HumanoidBone.LeftFoot, HumanoidBone.LeftLowerLeg, new(-0.1f, 0.09f, 0f)),
        new(HumanoidBone.LeftToes, HumanoidBone.LeftFoot, new(-0.1f, 0.03f, 0.13f)),
        new(HumanoidBone.RightUpperLeg, HumanoidBone.Hips, new(0.1f, 0.96f, 0f)),
        new(HumanoidBone.RightLowerLeg, HumanoidBone.RightUpperLeg, new(0.1f, 0.53f, 0f)),
        new(HumanoidBone.RightFoot, HumanoidBone.RightLowerLeg, new(0.1f, 0.09f, 0f)),
        new(HumanoidBone.RightToes, HumanoidBone.RightFoot, new(0.1f, 0.03f, 0.13f)),
    ];

    /// <summary>The figure's height, the top of the head.</summary>
    public const float Height = 1.8f;

    public static int IndexOf(HumanoidBone bone)
    {
        for (int i = 0; i < Bones.Length; i++)
            if (Bones[i].Bone == bone) return i;
        throw new ArgumentException($"{bone} is not a bone of the humanoid rig", nameof(bone));
    }

    public static Vector3 RestPosition(HumanoidBone bone) => Bones[IndexOf(bone)].RestPosition;

    /// <summary>The bone's transform path under the model's root ("Hips/Spine/Chest").</summary>
    public static string PathOf(HumanoidBone bone)
    {
        var def = Bones[IndexOf(bone)];
        return def.Parent is { } parent ? PathOf(parent) + "/" + bone : bone.ToString();
    }

    public static Avatar CreateAvatar(string name)
    {
        var avatar = new Avatar(name);
        foreach (var def in Bones) avatar.Map(def.Bone, PathOf(def.Bone));
        return avatar;
    }

    /// <summary>One bind pose per bone, in <see cref="Bones"/> order: from the model's space into the bone's, at rest.</summary>
    public static Matrix4x4[] BindPoses() => [.. Bones.Select(b => Matrix4x4.CreateTranslation(-b.RestPosition))];

    /// <summary>Builds the skeleton under <paramref name="root"/> (a template's object) and gives its transforms in <see cref="Bones"/> order.</summary>
    public static Transform[] BuildSkeleton(SceneObject root)
    {
        var made = new Transform[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var def = Bones[i];
            var parent = def.Parent is { } p ? made[IndexOf(p)] : root.Transform;
            var o = parent.Object.AddChild(def.Bone.ToString());
            o.Transform.LocalPosition = def.RestPosition - (def.Parent is { } q ? RestPosition(q) : Vector3.Zero);
            made[i] = o.Transform;
        }
        return made;
    }
}
