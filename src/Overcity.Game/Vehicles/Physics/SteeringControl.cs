using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// Turns the frame's steering input into the steered wheels' angles. Stepped by the frame after the assist; the steering
/// itself comes later, until then its steps do nothing.
/// </summary>
public sealed class SteeringControl : Component
{
    public CarVehicleParent? vp;

    public void FixedUpdateProcess() { }

    /// <summary>Turns the steered wheels toward <paramref name="steering"/> on a vehicle the physics does not move.</summary>
    public void UpdateProcessFake(float velMag, float steering, float delta) { }

    public void ResetParameters() { }
}
