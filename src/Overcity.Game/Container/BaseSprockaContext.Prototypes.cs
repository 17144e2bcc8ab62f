using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

// Prototypes (per-use wired copies lent from the context's pools), their return callbacks and loss notices.
// Lookups already climb through the prototype bookkeeping declared beside them (prototypeBeansToOwnGameObject,
// gameObjectToLocalContexts, childToMaster, masterToChild, itemsInUse, beanToPoolConfig); wiring offers
// InjectBeanFields and GetBeanTypes for a lent copy's beans.
public abstract partial class BaseSprockaContext
{
    private const string NotBuiltYet = "not built yet";

    /// <summary>Prepares a pool for each of <see cref="PrototypeBeanPrefabs"/>; the first step of the start-up.</summary>
    private void InitPrototypeConfigs()
    {
        if (PrototypeBeanPrefabs.Count > 0) throw new NotImplementedException(NotBuiltYet);
    }

    public void MakeBeanKnowALoss<T>(T bean, IBean lossingBean) where T : IKnowALoss => throw new NotImplementedException(NotBuiltYet);

    public void MakeBeanKnowALoss<T>(T bean, SceneObject? lossingObject, IBean lossingBean) where T : IKnowALoss => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototype<T>(IBean? masterBean, Transform? parent) where T : class => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototype<T>(Vector3 position, Quaternion rotation, IBean? masterBean, Transform? parent) where T : class => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototype<T>(Transform? parent, SceneObject? masterObject) where T : class => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, SceneObject? masterObject) where T : class => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, IBean? masterBean) where T : class => throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject) where T : class =>
        throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, IBean? masterBean) where T : class =>
        throw new NotImplementedException(NotBuiltYet);

    public T? CreatePrototype<T>(Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject, PoolConfig? poolConfig) where T : class =>
        throw new NotImplementedException(NotBuiltYet);

    public PoolConfig InitPoolingPrefab(Template prefab, int initialCount) => throw new NotImplementedException(NotBuiltYet);

    public bool AddBeforeReturnEvent(IBean bean, ContextEvent contextEvent) => throw new NotImplementedException(NotBuiltYet);

    public bool AddBeforeReturnEvent(SceneObject ownGameObject, ContextEvent contextEvent, IBean bean) => throw new NotImplementedException(NotBuiltYet);

    public bool ReturnBean(SceneObject? obj) => throw new NotImplementedException(NotBuiltYet);

    public bool ReturnBean(IBean? bean) => throw new NotImplementedException(NotBuiltYet);

    public bool ReturnBeanWithDelay(IBean? bean, float delay) => throw new NotImplementedException(NotBuiltYet);

    public bool ReturnBeanWithDelay(SceneObject? obj, float delay) => throw new NotImplementedException(NotBuiltYet);

    public Template? PrefabOf(SceneObject? obj) => throw new NotImplementedException(NotBuiltYet);
}
