using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Player.Models;

/// <summary>One humanoid bone of a model and the transform that carries it.</summary>
public sealed class BodyBone : ICopyWithReferences
{
    public HumanoidBone BoneType;
    public Transform BoneTransform = null!;

    public BodyBone() { }

    public BodyBone(HumanoidBone boneType, Transform boneTransform)
    {
        BoneType = boneType;
        BoneTransform = boneTransform;
    }

    public object CopyWith(Func<object, object> remap) => new BodyBone(BoneType, (Transform)remap(BoneTransform));
}

/// <summary>The local pose of one bone as it was saved; a bone never saved reads as all zeros.</summary>
public readonly record struct CacheBoneInfo(HumanoidBone BoneType, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale);

/// <summary>The hit zone a collider of a body stands for.</summary>
public enum BodyPartType
{
    Body = 0,
    Head = 1,
}

/// <summary>On a collider of a character or vehicle body: which part of the body a shot on it hits.</summary>
public sealed class Hittable : Component
{
    public BodyPartType bodyPartType;

    public BodyPartType GetBodyPartType() => bodyPartType;
}

/// <summary>Marks where a body model holds its weapon model.</summary>
public sealed class WeaponPlaceholderPseudoTag : Component;
