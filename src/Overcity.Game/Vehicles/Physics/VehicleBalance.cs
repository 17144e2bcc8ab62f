using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>Keeps a two-wheeler upright and leans it into turns, stepped last but the tracks. Until the balance comes its step does nothing.</summary>
public sealed class VehicleBalance : Component
{
    public CarVehicleParent? vp;

    public void FixedUpdateProcess() { }
}
