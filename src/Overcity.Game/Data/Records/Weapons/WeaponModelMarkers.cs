using Overcity.Engine.Objects;

namespace Overcity.Game.Data.Records;

/// <summary>
/// On a weapon's IK template: where the character's hands and right elbow go while it holds the weapon, and the pivot
/// that carries the aim. The hands take the points' positions and rotations, the elbow its point's position.
/// </summary>
public sealed class WeaponIKPoints : Component
{
    public Transform? RightHandPoint;
    public Transform? RightElbowPoint;
    public Transform? LeftHandPoint;
    public Transform? WeaponPivot;
}

/// <summary>Marks the muzzle of a weapon model: where shots and the muzzle fire start.</summary>
public sealed class WeaponMuzzlePseudoTag : Component;

/// <summary>Marks where a weapon model plays its secondary shot effect.</summary>
public sealed class WeaponSubShootVFXPseudoTag : Component;

/// <summary>The points a weapon model marks.</summary>
public static class WeaponModelPoints
{
    /// <summary>
    /// The first marker of a kind among the model's children, inactive ones included: the muzzle
    /// (<see cref="WeaponMuzzlePseudoTag"/>) or the secondary shot effect's point; null when the model has none.
    /// </summary>
    public static Transform? Find<TMarker>(SceneObject model) where TMarker : Component =>
        model.GetComponentInChildren<TMarker>(includeInactive: true)?.Transform;
}
