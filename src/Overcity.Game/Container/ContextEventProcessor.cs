using System.Runtime.CompilerServices;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Container;

/// <summary>A before-return callback of a lent prototype and the bean handed to it.</summary>
public readonly struct EventBeanPair(ContextEvent? contextEvent, IBean? bean) : IEquatable<EventBeanPair>
{
    public ContextEvent? ContextEvent { get; } = contextEvent;
    public IBean? Bean { get; } = bean;

    /// <summary>Equal when the callbacks call the same function on the same target and the beans are the same object.</summary>
    public bool Equals(EventBeanPair other) => Equals(ContextEvent, other.ContextEvent) && ReferenceEquals(Bean, other.Bean);

    public override bool Equals(object? obj) => obj is EventBeanPair other && Equals(other);

    public override int GetHashCode() => (ContextEvent?.GetHashCode() ?? 0) ^ (Bean is null ? 0 : RuntimeHelpers.GetHashCode(Bean));
}

/// <summary>A context's before-return callbacks: run newest first when a prototype goes back, after its slaves have gone.</summary>
internal sealed class ContextEventProcessor : BeforeReturnCallbacks<EventBeanPair>
{
    protected override bool IsEmpty(EventBeanPair callback) => callback.ContextEvent is null;

    protected override void Call(SceneObject pooledObject, EventBeanPair callback) => callback.ContextEvent!(pooledObject, callback.Bean!);
}
