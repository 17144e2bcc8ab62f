using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Physics;

/// <summary>
/// What a ray cast or sweep hit. <see cref="Normal"/> faces back towards the caster. For a sweep that starts
/// inside a collider, <see cref="Distance"/> is 0, <see cref="Point"/> the sweep's start and <see cref="Normal"/> the
/// reverse of the sweep direction. The default value (no collider) means "no hit".
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, bool IsTrigger)
{
    public RigidBody? Body => Collider?.AttachedBody;
    public Transform? Transform => Collider?.Transform;
    public SceneObject? Object => Collider?.Object;
}
