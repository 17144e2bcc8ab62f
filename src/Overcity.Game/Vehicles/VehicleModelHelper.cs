using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles;

/// <summary>
/// On every vehicle model: its seats (0 the driver's, 1 the first passenger's, at most two), its colliders, the ones
/// whose contacts count for the passengers' tagged drop, the collision routers, the damage-effect point and the
/// renderers that take the vehicle's two colours.
/// </summary>
public abstract class VehicleModelHelper : Component
{
    public const int MaxSeats = 2;

    public VehicleSit[] Seats = [];
    public Collider[] AllColliders = [];
    public Collider[] DropRagdollColliders = [];
    public CollisionEnterRouter[] CollisionEnterRouters = [];
    public Transform? DamageParticlePoint;
    public MeshRenderer[] ColorizedParts = [];

    public bool IsDropRagdollCollider(Collider collider) => Array.IndexOf(DropRagdollColliders, collider) >= 0;

    /// <summary>
    /// Paints every colourised renderer with the palette through its own overrides ("_ColorVar0" the first colour,
    /// "_ColorVar1" the second); the shared materials stay as they are.
    /// </summary>
    public void ApplyColorToModel(VehiclePalette palette)
    {
        var parts = ColorizedParts;
        if (parts is null) return;
        int red = ZelqorShaderHelper.GetRedPropertyID(), green = ZelqorShaderHelper.GetGreenPropertyID();
        foreach (var part in parts)
        {
            part.Overrides.SetColor(red, palette.ColorRedChannel);
            part.Overrides.SetColor(green, palette.ColorGreenChannel);
        }
    }
}

/// <summary>
/// On car and motorbike models: the waypoint point, the simple and complex collider bodies, the back lights and the
/// physics frame of the model's wheels, engine and gearbox.
/// </summary>
public class CarModelHelper : VehicleModelHelper
{
    public Transform? WayPointDetector;
    public VehiclePart SimpleBody = new();
    public VehiclePart ComplexBody = new();
    public VehiclePart BackLights = new();
    public CarVehicleParent? Vehicle;

    /// <summary>What keeps <paramref name="model"/> from serving as a car's model (no car model helper on its root, not two seats); none when it can.</summary>
    public static string? ProblemOf(SceneObject model)
    {
        if (model.GetComponent<CarModelHelper>() is not { } helper) return "has no car model helper (CarModelHelper) on its root";
        if (helper.Seats is not { Length: MaxSeats }) return $"has {helper.Seats?.Length ?? 0} seats instead of {MaxSeats}";
        if (Array.IndexOf(helper.Seats, null) is var empty and >= 0) return $"has no seat {empty}";
        return null;
    }
}

/// <summary>On every destroyed model: a wreck's parts stay where they are built, so detaching them does nothing.</summary>
public class DestroyedVehicleModelHelper : VehicleModelHelper
{
    public virtual void DetachParts() { }
    public virtual void ResetDetachParts() { }
}
