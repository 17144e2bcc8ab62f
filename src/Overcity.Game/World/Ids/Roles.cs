using System.Numerics;
using Overcity.Engine.Physics;

namespace Overcity.Game.World.Ids;

/// <summary>How a kicker chooses its damage and force.</summary>
public enum KickTargetType
{
    NPC = 0,
    Vehicle = 1,
    PDO = 2,
}

/// <summary>The owned object <paramref name="ownerID"/> touched <paramref name="otherID"/> (-1: an object without an id).</summary>
public interface ICollisionEnterManager : IDialableManager
{
    void CollisionEnter(int ownerID, int otherID, Collision collision);
}

public interface IHitReceiverManager : IDialableManager
{
    void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir);
    bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir);
}

public interface IMeleeHitReceiverManager : IDialableManager
{
    void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType);
}

public interface IExplodableManager : IDialableManager
{
    /// <param name="closestPoint">The point of the object's collider nearest the blast.</param>
    void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode);
}

public interface IKickableManager : IDialableManager
{
    KickTargetType GetKickTargetType();
    void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir);
}

public interface IAerostatAttacherManager : IDialableManager
{
    void AttachAerostat(int targetID, Vector3 worldAttachPoint);
}

public interface IDynamicObjectHolder : IDialableManager
{
    /// <summary>Moves the owned object out of the sphere.</summary>
    void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius);
}

/// <summary>Only the dialer's null answer implements it; nothing dials it.</summary>
public interface ITriggerEnterManager : IDialableManager
{
    void TriggerEnter();
}

public interface IBattlefieldReact : IDialableManager
{
    /// <summary>The owned object <paramref name="objID"/> stands inside battlefield <paramref name="bfID"/>.</summary>
    void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius);
}
