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

/// <summary>
/// What a lean ray query hit: the collider and how far along the ray. <see cref="RawNormal"/> faces back towards the
/// caster, as <see cref="RaycastHit.Normal"/> does, but keeps the length the solver gave it; <see cref="Normal"/>
/// makes it of unit length when it is wanted. The default value (no collider) means "no hit".
/// </summary>
public readonly record struct RayContact(Collider Collider, float Distance, Vector3 RawNormal)
{
    /// <summary>The normal of unit length, as a full hit has it.</summary>
    public Vector3 Normal => Vector3.Normalize(RawNormal);

    public Transform? Transform => Collider?.Transform;
}
