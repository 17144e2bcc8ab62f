using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

/// <summary>Marks a component as a bean: the container registers it under its interfaces and classes and fills its <see cref="InjectAttribute"/> fields.</summary>
public interface IBean;

/// <summary>
/// A bean's set-up hook. It runs once per wiring, after every field of its batch is filled and after the beans it
/// waits for (see <see cref="PostResolveDependencyAttribute"/>) have run theirs; for beans authored inactive it runs
/// before the engine's creation, activation and start-of-life callbacks.
/// </summary>
public interface IPostResolved : IBean
{
    void PostResolved();
}

/// <summary>Told when the prototype that the bean belongs to goes back to its context's pool, before the return callbacks.</summary>
public interface IPreReturned : IBean
{
    void PreReturned();
}

/// <summary>Told when a prototype that this bean asked about goes back to its pool, so it can drop its reference in time.</summary>
public interface IKnowALoss : IBean
{
    void KnowALoss(SceneObject lossGameObject, IBean lossBean);
}
