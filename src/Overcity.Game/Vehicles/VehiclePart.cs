using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles;

/// <summary>A part of a vehicle model switched on and off as a whole: a collider body, the back lights.</summary>
public class VehiclePart : ICopyWithReferences
{
    public SceneObject? Root;

    public void SetActivePart(bool active) => Root?.SetActive(active);

    public bool IsActivePart() => Root is { ActiveInHierarchy: true };

    public virtual object CopyWith(Func<object, object> remap) => new VehiclePart { Root = Remap(Root, remap) };

    protected static T? Remap<T>(T? value, Func<object, object> remap) where T : class => value is null ? null : (T)remap(value);
}
