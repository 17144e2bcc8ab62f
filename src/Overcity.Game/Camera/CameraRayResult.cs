using Overcity.Engine.Physics;

namespace Overcity.Game.Cameras;

/// <summary>
/// What a camera ray found: whether it hit, when it was cast (seconds since the level was loaded, so a reader can tell
/// a stale one), the collider and the full hit, and the run-time id on the hit object's root (-1 for none).
/// </summary>
public readonly struct CameraRayResult(bool gotObject, float time, Collider? objectCollider, RaycastHit raycastHit, int hittedId)
    : IEquatable<CameraRayResult>
{
    public bool GotObject { get; } = gotObject;
    public float Time { get; } = time;
    public Collider? ObjectCollider { get; } = objectCollider;
    public RaycastHit RaycastHit { get; } = raycastHit;
    public int HittedId { get; } = hittedId;

    /// <summary>A ray cast at <paramref name="time"/> that hit nothing.</summary>
    public static CameraRayResult Miss(float time) => new(false, time, null, default, -1);

    public bool Equals(CameraRayResult other) =>
        GotObject == other.GotObject && Time.Equals(other.Time) && ReferenceEquals(ObjectCollider, other.ObjectCollider)
        && RaycastHit.Equals(other.RaycastHit) && HittedId == other.HittedId;

    public override bool Equals(object? obj) => obj is CameraRayResult other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = GotObject.GetHashCode();
            hash = (hash * 397) ^ Time.GetHashCode();
            hash = (hash * 397) ^ (ObjectCollider?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ RaycastHit.GetHashCode();
            return (hash * 397) ^ HittedId;
        }
    }

    public static bool operator ==(CameraRayResult left, CameraRayResult right) => left.Equals(right);
    public static bool operator !=(CameraRayResult left, CameraRayResult right) => !left.Equals(right);
}
