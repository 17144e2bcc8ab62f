using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Core.Pooling;

/// <summary>A one-shot callback hung on a lent object, run just before the object goes back to its pool.</summary>
public delegate void PoolEvent(SceneObject poolingObject);

/// <summary>
/// Lends copies of templates and takes them back, one pool per template. Nothing it lends is ever destroyed by its
/// users. A lent copy is active and has no parent until its user gives it one; placements are world space.
/// </summary>
public interface IPoolManager : IBean
{
    /// <summary>Makes the template's pool with <paramref name="initialCount"/> copies, unless it exists or the count is below 1.</summary>
    void InitPoolingPrefab(Template prefab, int initialCount);

    /// <summary>Lends a copy of the template that <paramref name="prefabComponent"/> sits on; gives back the copy's first component of that type.</summary>
    T? GetFromPool<T>(T prefabComponent) where T : Component;

    T? GetFromPool<T>(T prefabComponent, Vector3 position, Quaternion rotation) where T : Component;

    /// <summary>Lends a copy at the world origin with no rotation.</summary>
    SceneObject GetFromPool(Template prefab);

    SceneObject GetFromPool(Template prefab, Vector3 position, Quaternion rotation);

    bool ReturnToPool(Component pooledComponent);

    /// <summary>
    /// True when the object was taken back or already lies in a pool; false for anything the pools did not lend, and for
    /// a copy destroyed while lent, whose lending ends all the same.
    /// </summary>
    bool ReturnToPool(SceneObject pooledObject);

    bool ReturnToPoolWithDelay(Component pooledComponent, float delay);

    /// <summary>Takes this lending back after <paramref name="delay"/> seconds of game time; false when the object is not lent now.</summary>
    bool ReturnToPoolWithDelay(SceneObject pooledObject, float delay);

    /// <summary>Hangs a callback on this lending of the object; false when the object is not lent now.</summary>
    bool AddBeforeReturnEvent(SceneObject pooledObject, PoolEvent poolEvent);

    /// <summary>The template the lent object was copied from; null when it is not lent now.</summary>
    Template? PrefabOf(SceneObject pooledObject);
}
