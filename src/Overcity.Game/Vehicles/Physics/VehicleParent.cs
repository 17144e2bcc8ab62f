using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// What every vehicle frame has: the rigid body of the view it is bound to (none while the view has no body of its own
/// or is in the pool) and the medium round it. The frame never runs by itself: the vehicle's owner of the moment binds
/// it and steps it.
/// </summary>
public abstract class VehicleParent : Component
{
    public RigidBody? VehicleBody;
    /// <summary>Set by the owner before each fixed step: Water while the vehicle is in water, else None.</summary>
    public VehicleEnvironment VehicleEnv;

    /// <summary>Binds <paramref name="body"/> (or none) and starts afresh: a given body comes to rest, the medium is None.</summary>
    public virtual void SetupVehicle(RigidBody? body)
    {
        VehicleBody = body;
        if (body is not null)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        VehicleEnv = VehicleEnvironment.None;
    }

    /// <summary>
    /// The value of greatest magnitude, signed; 0 for none or all zeros. On equal magnitudes the earlier one stays.
    /// Takes a span, so callers pass values on the stack and nothing is allocated.
    /// </summary>
    public static float MaxAbs(ReadOnlySpan<float> values)
    {
        float kept = 0f;
        foreach (float v in values)
            if (MathF.Abs(v) > MathF.Abs(kept)) kept = v;
        return kept;
    }
}
