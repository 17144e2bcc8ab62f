using System.Numerics;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player.Models;

/// <summary>The per-caller factors of the knock-down test against heavy bodies.</summary>
public readonly record struct ForceCheckParametrs(float BigMassForceMultipler, float MinVelocityMagForBigMassMultipler);

/// <summary>Pose copy between two humanoid models and the test whether a blow knocks a body down.</summary>
public static class ModelUtils
{
    public const float DotResultForCollisionFromBack = 0.2f;
    public const float CollisionFromBackMultipler = 2f;
    public const float MinCollisionForceForRagdoll = 10f;
    public const float MinMassForMultipler = 1000f;
    public const float MassForceMultipler = 3f;
    public const float MinBigMassObjectMagnitude = 2f;

    /// <summary>
    /// Puts the target where the source stands and gives it the source's pose: the source's saved pose while it is
    /// fresh (so a pose saved before a hand-over survives a frame of the old model's animation), else its live bones.
    /// </summary>
    public static void CopyModelTransforms(ModelHelper source, ModelHelper target)
    {
        target.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        target.Transform.LocalScale = source.Transform.LocalScale;
        if (source.IsHaveActialCache())
        {
            foreach (var b in target.BodyBones)
            {
                if (!source.TryGetCacheBoneInfo(b.BoneType, out var c)) continue;
                b.BoneTransform.SetLocalPositionAndRotation(c.LocalPosition, c.LocalRotation);
                b.BoneTransform.LocalScale = c.LocalScale;
            }
            return;
        }
        foreach (var b in source.BodyBones)
        {
            if (target.GetBoneTransform(b.BoneType) is not { } t) continue;
            t.SetLocalPositionAndRotation(b.BoneTransform.LocalPosition, b.BoneTransform.LocalRotation);
            t.LocalScale = b.BoneTransform.LocalScale;
        }
    }

    public static bool IsEnoughForceForRagdoll(Collision collision, Vector3 sourceForward, ForceCheckParametrs parameters) =>
        IsEnoughForceForRagdoll(collision, sourceForward, parameters, out _);

    public static bool IsEnoughForceForRagdoll(Collision collision, Vector3 sourceForward, ForceCheckParametrs parameters, out float relativeSpeed)
    {
        var normal = collision.ContactCount > 0 ? collision.Contacts[0].Normal : Vector3.Zero;
        relativeSpeed = CountedContactSpeed(collision.RelativeVelocity, normal, sourceForward, collision.OtherBody, parameters);
        return relativeSpeed > MinCollisionForceForRagdoll;
    }

    /// <summary>The contact speed as the test counts it, struck from behind and by heavy bodies weighed in.</summary>
    public static float CountedContactSpeed(Vector3 relativeVelocity, Vector3 contactNormal, Vector3 sourceForward, RigidBody? otherBody,
        ForceCheckParametrs parameters)
    {
        float speed = Vector3.Dot(relativeVelocity, contactNormal);
        var direction = relativeVelocity.LengthSquared() > 0 ? Vector3.Normalize(relativeVelocity) : Vector3.Zero;
        if (Vector3.Dot(sourceForward, direction) > DotResultForCollisionFromBack) speed *= CollisionFromBackMultipler;
        if (otherBody is not null && otherBody.Mass >= MinMassForMultipler && otherBody.Velocity.Length() > parameters.MinVelocityMagForBigMassMultipler)
            speed *= parameters.BigMassForceMultipler;
        return speed;
    }
}
