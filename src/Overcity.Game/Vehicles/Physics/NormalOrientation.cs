using System.Numerics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The frame's ground-aligned pose, refreshed every fixed step: at the vehicle's position, its local z along the ground
/// normal of the grounded wheels (the vehicle's up while none is grounded) and its local y along the vehicle's forward.
/// The assist pushes drifts in it and the balance leans in it.
/// </summary>
public struct NormalOrientation
{
    public Vector3 Position;
    public Quaternion Rotation;

    public readonly Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public readonly Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));
}
