using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Models;

/// <summary>
/// On the root of a humanoid model (the player's body models, NPCs, pedestrians): its bones, rigid bodies, colliders,
/// hit zones, collision routers and weapon placeholder, found once when the model is built, and a saved bone pose
/// that another model can take over while it is fresh.
/// </summary>
public class ModelHelper : Component
{
    /// <summary>Seconds of game time a saved pose stays good for.</summary>
    public const float CacheLifeTime = 0.1f;
    public const int CacheCapacity = 50;
    public const string NoAvatarError = "Can not auto fill body bones without animator and avatar.";

    public List<BodyBone> BodyBones = [];
    public RigidBody[] Rigidbodies = [];
    /// <summary>Every collider under the model; the first is the main collider.</summary>
    public Collider[] Colliders = [];
    public Hittable[] Hittables = [];
    public CollisionEnterRouter[] CollisionEnterRouters = [];
    public Transform? WeaponPlaceholder;

    private readonly List<CacheBoneInfo> bonesCache = new(CacheCapacity);
    private double cacheSaveTime = double.MinValue;

    /// <summary>
    /// Fills the arrays, the placeholder and the body bones from the model's own hierarchy, inactive parts included:
    /// one body bone per humanoid bone the avatar finds on the model. Without an avatar the bones stay as they were.
    /// </summary>
    public void FillFromHierarchy(Avatar? avatar)
    {
        Rigidbodies = [.. Object.GetComponentsInChildren<RigidBody>(includeInactive: true)];
        Colliders = [.. Object.GetComponentsInChildren<Collider>(includeInactive: true)];
        Hittables = [.. Object.GetComponentsInChildren<Hittable>(includeInactive: true)];
        CollisionEnterRouters = [.. Object.GetComponentsInChildren<CollisionEnterRouter>(includeInactive: true)];
        WeaponPlaceholder = Object.GetComponentInChildren<WeaponPlaceholderPseudoTag>(includeInactive: true)?.Transform;
        if (avatar is null)
        {
            Log.Error(NoAvatarError);
            return;
        }
        BodyBones.Clear();
        for (int i = 0; i < HumanoidBones.Count; i++)
            if (avatar.FindBone(Object, (HumanoidBone)i) is { } t) BodyBones.Add(new BodyBone((HumanoidBone)i, t));
    }

    /// <summary>The first body bone of that type; null when the model has none.</summary>
    public Transform? GetBoneTransform(HumanoidBone bone)
    {
        foreach (var b in BodyBones)
            if (b.BoneType == bone) return b.BoneTransform;
        return null;
    }

    public bool IsHaveActialCache() => Now - cacheSaveTime <= CacheLifeTime + 1e-6;

    /// <summary>Saves the local pose of every body bone; callers save just before another model takes the pose over.</summary>
    public void SaveBonesCache()
    {
        bonesCache.Clear();
        foreach (var b in BodyBones)
        {
            var t = b.BoneTransform;
            bonesCache.Add(new CacheBoneInfo(b.BoneType, t.LocalPosition, t.LocalRotation, t.LocalScale));
        }
        cacheSaveTime = Now;
    }

    /// <summary>The saved pose of that bone; all zeros when it was not saved.</summary>
    public CacheBoneInfo GetCacheBoneInfo(HumanoidBone bone)
    {
        foreach (var c in bonesCache)
            if (c.BoneType == bone) return c;
        return new CacheBoneInfo(bone, Vector3.Zero, default, Vector3.Zero);
    }

    internal bool TryGetCacheBoneInfo(HumanoidBone bone, out CacheBoneInfo info)
    {
        foreach (var c in bonesCache)
            if (c.BoneType == bone)
            {
                info = c;
                return true;
            }
        info = default;
        return false;
    }

    private static double Now => Runtime.Current.Clock.GameTime;
}
