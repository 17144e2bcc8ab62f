using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

/// <summary>A callback run when a lent prototype object goes back to its pool, with the bean it was registered for.</summary>
public delegate void ContextEvent(SceneObject poolingObject, IBean bean);

/// <summary>
/// The container as beans and other code see it: lookups by type, prototypes lent from the context's pools and
/// taken back, return callbacks and loss notices. A context is itself a bean, injectable by this interface or its class.
/// A "master" is either a bean of a lent prototype or that prototype's object; lookups climb from a prototype
/// through its masters to the context, then to the global context.
/// </summary>
public interface SprockaContext : IBean
{
    /// <summary>Tells <paramref name="bean"/> when the prototype of <paramref name="lossingBean"/> goes back to its pool.</summary>
    void MakeBeanKnowALoss<T>(T bean, IBean lossingBean) where T : IKnowALoss;

    void MakeBeanKnowALoss<T>(T bean, SceneObject? lossingObject, IBean lossingBean) where T : IKnowALoss;

    /// <summary>The first T bean found in the lent prototypes, searching up each chain until <paramref name="closestMasterBean"/>; null when none.</summary>
    T? FarBean<T>(IBean? closestMasterBean) where T : class;

    List<T> FarBeans<T>(IBean? closestMasterBean) where T : class;

    /// <summary>The first T bean on the way from the asker's prototype to the global context; throws <see cref="NoSuchBeanException"/> when none.</summary>
    T GetBean<T>(IBean? contextBean = null) where T : class;

    T GetBean<T>(SceneObject? ownGameObject) where T : class;

    /// <summary>Every T bean at every level of the lookup, in order; an empty list when none.</summary>
    List<T> GetBeans<T>(IBean? contextBean = null) where T : class;

    List<T> GetBeans<T>(SceneObject? ownGameObject) where T : class;

    /// <summary>The object of the lent prototype that the bean belongs to; null for singletons.</summary>
    SceneObject? GetOwnGameObject(IBean? contextBean);

    T? CreatePrototype<T>(IBean? masterBean, Transform? parent) where T : class;

    T? CreatePrototype<T>(Vector3 position, Quaternion rotation, IBean? masterBean, Transform? parent) where T : class;

    T? CreatePrototype<T>(Transform? parent, SceneObject? masterObject) where T : class;

    T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, SceneObject? masterObject) where T : class;

    T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, IBean? masterBean) where T : class;

    T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject) where T : class;

    T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, IBean? masterBean) where T : class;

    T? CreatePrototype<T>(Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject, BaseSprockaContext.PoolConfig? poolConfig) where T : class;

    /// <summary>The pool of the template's name, made with <paramref name="initialCount"/> copies when there is none.</summary>
    BaseSprockaContext.PoolConfig InitPoolingPrefab(Template prefab, int initialCount);

    BaseSprockaContext.PoolConfig InitPoolingPrefab(Component prefabComponent, int initialCount);

    bool AddBeforeReturnEvent(IBean bean, ContextEvent contextEvent);

    bool AddBeforeReturnEvent(SceneObject ownGameObject, ContextEvent contextEvent, IBean bean);

    bool ReturnBean(SceneObject? obj);

    bool ReturnBean(IBean? bean);

    bool ReturnBeanWithDelay(IBean? bean, float delay);

    bool ReturnBeanWithDelay(SceneObject? obj, float delay);

    /// <summary>The template a lent prototype object was copied from; null for anything else.</summary>
    Template? PrefabOf(SceneObject? obj);

    /// <summary>Whether lookups that find nothing fall back to substitute beans; beans may skip checks of authored data then.</summary>
    bool IsTest();
}
