using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.World.DangerAreas;

/// <summary>A box of turf that belongs to a fraction: its world centre and its full size along the world axes.</summary>
public readonly record struct DangerArea(Vector3 Center, Vector3 Size, FractionType FractionOwner)
{
    /// <summary>An area of no size at the centre, owned by the player (none).</summary>
    public DangerArea(Vector3 center) : this(center, Vector3.Zero, FractionType.Player) { }

    /// <summary>Bounds included on every axis.</summary>
    public bool Contains(Vector3 point) => DangerAreaManager.IsPointInBox(point, Center, Size);
}

/// <summary>
/// On a location: its danger areas. <see cref="ConvertCollidersToAreas"/> turns the box colliders placed under this
/// object into areas while authoring; the game reads only <see cref="Areas"/>.
/// </summary>
public sealed class DangerAreaHelper : Component
{
    /// <summary>Metres within which a collider's centre counts as the same area.</summary>
    public const float MinDiffBetweenAreas = 0.5f;
    public const string RotatedColliderError = "Collider with name '{0}' has not zero rotation. He will be ignored!";

    public List<DangerArea> Areas = [];
    public Color GizmosColor = Color.Red;
    public bool DebugShowAreas;

    /// <summary>
    /// Each unrotated box collider under this object (inactive ones too) becomes an area with owner Player, or resizes the
    /// area already within <see cref="MinDiffBetweenAreas"/> of its centre; rotated ones are reported and left out.
    /// </summary>
    public void ConvertCollidersToAreas()
    {
        foreach (var collider in Object.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var t = collider.Transform;
            if (t.Rotation != Quaternion.Identity)
            {
                Runtime.Log.Error(string.Format(RotatedColliderError, collider.Object.Name));
                continue;
            }
            var center = t.Position + collider.Center;
            int near = Areas.FindIndex(a => Vector3.Distance(a.Center, center) < MinDiffBetweenAreas);
            if (near >= 0) Areas[near] = Areas[near] with { Size = collider.Size };
            else Areas.Add(new DangerArea(center, collider.Size, FractionType.Player));
        }
    }
}
