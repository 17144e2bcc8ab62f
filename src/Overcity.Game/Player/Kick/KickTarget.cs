using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player.Kick;

/// <summary>
/// A potential kick target: its run-time id, the collider its reach is measured to, the transform the kicker turns to,
/// and when it was lost (-1 while the sensors or the crosshair still find it; game seconds otherwise).
/// </summary>
public readonly record struct KickTarget(int ID, Collider Collider, Transform Transform, float LostTargetTime)
{
    public KickTarget(int id, Collider collider, Transform transform) : this(id, collider, transform, -1f) { }

    public bool IsLost => LostTargetTime >= 0f;
}
