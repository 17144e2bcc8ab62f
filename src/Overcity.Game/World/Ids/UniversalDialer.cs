using System.Runtime.CompilerServices;
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;

namespace Overcity.Game.World.Ids;

public interface IUniversalDialer : IBean
{
    /// <summary>The manager that owns <paramref name="checkId"/> in role <typeparamref name="T"/>, else an object that does nothing.</summary>
    T Dial<T>(int checkId) where T : class, IDialableManager;
}

/// <summary>
/// Finds the manager that owns an id in a role. Every call walks the managers the container found when it wired the
/// dialer, so a manager that takes or drops an id counts at once; the first owner in the list wins. When nobody owns
/// the id the answer is a shared null object that implements every role and does nothing.
/// </summary>
[Singleton]
public sealed class UniversalDialer : Component, IUniversalDialer
{
    [Inject] private IDialableManager[] managerList = [];

    private static readonly DialerNullWrapper dialable = new();

    // The managers in each role, in list order, gathered from the list at a role's first dial, by a slot per role
    // type so finding them is one array read; gathered again if the container wires a new list.
    private IDialableManager[]?[] roles = [];
    private IDialableManager[]? gatheredFrom;

    public T Dial<T>(int checkId) where T : class, IDialableManager
    {
        foreach (var manager in Role<T>())
            // A role holds only managers of its type (gathered by it), so no cast is checked again.
            if (manager.IsContainsID(checkId)) return Unsafe.As<T>(manager);
        return (dialable as T)!;
    }

    private IDialableManager[] Role<T>() where T : class, IDialableManager
    {
        int slot = RoleSlot<T>.Value;
        if (!ReferenceEquals(gatheredFrom, managerList))
        {
            roles = [];
            gatheredFrom = managerList;
        }
        var all = roles;
        return (uint)slot < (uint)all.Length && all[slot] is { } found ? found : Gather<T>(slot);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IDialableManager[] Gather<T>(int slot) where T : class, IDialableManager
    {
        if (roles.Length <= slot) Array.Resize(ref roles, slot + 8);
        return roles[slot] = Array.FindAll(managerList, static m => m is T);
    }

    private static class RoleSlot
    {
        private static int last = -1;
        public static int Take() => Interlocked.Increment(ref last);
    }

    private static class RoleSlot<T>
    {
        public static readonly int Value = RoleSlot.Take();
    }

    /// <summary>The answer when nobody owns an id: false to both questions, NPC for the kick kind, nothing for every action.</summary>
    public sealed class DialerNullWrapper : ICollisionEnterManager, ITriggerEnterManager, IHitReceiverManager, IExplodableManager,
        IAerostatAttacherManager, IMeleeHitReceiverManager, IBattlefieldReact, IKickableManager, IDynamicObjectHolder
    {
        public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
        public bool IsContainsID(int id) => false;
        public void TriggerEnter() { }
        public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
        public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
        public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) { }
        public void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
        public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) { }
        public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
        public KickTargetType GetKickTargetType() => KickTargetType.NPC;
        public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
        public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) { }
    }
}
