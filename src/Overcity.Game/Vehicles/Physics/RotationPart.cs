using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// A steering-wheel or handlebar model turned by the steering: <see cref="steerAngle"/> (-1..1) gives an angle in
/// degrees by the range of its side, about the model's local up from its rotation as built.
/// </summary>
public sealed class RotationPart : Component
{
    /// <summary>The model's local rotation as built, prepared by <see cref="SetInitialParams"/>.</summary>
    public Quaternion initialRotation = Quaternion.Identity;
    /// <summary>Degrees at full negative steering (normally negative) and at full positive steering.</summary>
    public float steerRangeMin, steerRangeMax;
    public float steerFactor = 1f;
    /// <summary>Current position, -1..1.</summary>
    public float steerAngle;
    /// <summary>Current angle, degrees.</summary>
    public float steerDegrees;

    /// <summary>Keeps the model's current local rotation as the one every turn starts from; done when the model is built.</summary>
    public void SetInitialParams() => initialRotation = Transform.LocalRotation;

    public void Rotate()
    {
        steerDegrees = MathF.Abs(steerAngle) * (steerAngle > 0f ? steerRangeMax : steerRangeMin);
        Transform.LocalRotation = initialRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * (MathF.PI / 180f));
    }
}
