namespace Overcity.Game.Container;

/// <summary>
/// A bean field the container fills: with one bean of the field's type, or, for an array, an <see cref="ICollection{T}"/>
/// or an <see cref="IList{T}"/>, with every bean of the element type. Private fields count on the bean's class and on
/// base classes that are beans themselves; on other base classes only non-private ones do.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class InjectAttribute : Attribute;

/// <summary>
/// On a component class: a scene root that carries such a component holds singleton beans and is wired by its
/// scene's context. Only the component's own class counts, so derived classes must be marked again.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class SingletonAttribute : Attribute;

/// <summary>
/// The types whose beans must have run <see cref="IPostResolved.PostResolved"/> before this bean's; without it a bean
/// waits for the types of its injected fields. An empty marker means "after the first wave". A class without its
/// own marker takes its nearest base class's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class PostResolveDependencyAttribute(params Type[] dependencies) : Attribute
{
    public Type[] Dependencies { get; } = dependencies;
}
