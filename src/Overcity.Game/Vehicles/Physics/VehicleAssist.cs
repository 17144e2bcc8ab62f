using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The arcade aids of a vehicle (drift, downforce, righting, drag in water), stepped first after the frame's own
/// update. The aids come later; until then its steps do nothing.
/// </summary>
public sealed class VehicleAssist : Component
{
    public CarVehicleParent? vp;

    public void FixedUpdateProcess() { }

    public void ResetParameters() { }
}
