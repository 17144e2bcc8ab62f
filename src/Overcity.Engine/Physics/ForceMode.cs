namespace Overcity.Engine.Physics;

/// <summary>
/// How a force or torque given to a body turns into motion. Each mode is named by what it means for the
/// body's velocity after one fixed step of length dt (mass m, inertia I, no other influence):
/// <list type="table">
/// <item><term><see cref="Force"/></term><description>continuous, mass-dependent: Δv = F / m · dt (Δω = I⁻¹ τ · dt)</description></item>
/// <item><term><see cref="Acceleration"/></term><description>continuous, mass-independent: Δv = a · dt (Δω = α · dt)</description></item>
/// <item><term><see cref="Impulse"/></term><description>instant, mass-dependent: Δv = J / m (Δω = I⁻¹ L), applied at once</description></item>
/// <item><term><see cref="VelocityChange"/></term><description>instant, mass-independent: Δv = the value (Δω = the value), applied at once</description></item>
/// </list>
/// Continuous modes accumulate until the next solver step and are then cleared, so they are given every step
/// they should act. Kinematic and static bodies ignore all of them.
/// </summary>
public enum ForceMode
{
    Force = 0,
    Acceleration = 5,
    Impulse = 1,
    VelocityChange = 2,
}

/// <summary>Axes along which a body may not move or about which it may not turn, in world space.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Include = 0,
    Ignore = 1,
}
