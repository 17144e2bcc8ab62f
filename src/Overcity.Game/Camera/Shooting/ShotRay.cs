using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Models;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Cameras.Shooting;

/// <summary>
/// The line of one bullet, shared by the player's and the NPCs' guns: the first collider it meets, unless that is a
/// body's outer capsule (no hit zone of its own, on a root with an id), which gives way to the nearest hit zone of the same body the line
/// meets inside it, so the head, which the capsule's top all but covers, is met as the head. A shooter may name its own
/// body, which the line then passes. Holds its own buffer of hits, made once: a cast allocates nothing.
/// </summary>
public sealed class ShotRay
{
    private readonly RaycastHit[] hits = new RaycastHit[32];

    /// <summary>Physics queries cast so far: one per line, and one more where a line must be walked along.</summary>
    public int Queries { get; private set; }

    /// <param name="outward">Pass the shapes the line starts inside (a gun held inside its shooter's own body).</param>
    /// <param name="passedRoot">The root of the shooter's own body, whose colliders the line passes; none passes nothing.</param>
    public bool Cast(PhysicsWorld physics, Vector3 origin, Vector3 direction, float maxLength, int layerMask, bool outward, Transform? passedRoot,
        out RaycastHit hit)
    {
        bool found = outward
            ? physics.RaycastOutward(origin, direction, out hit, maxLength, layerMask, QueryTriggers.Ignore)
            : physics.Raycast(origin, direction, out hit, maxLength, layerMask, QueryTriggers.Ignore);
        Queries++;
        if (!found) return false;
        // Only a line that enters its own shooter's body pays for the walk along it.
        if (passedRoot is not null && hit.Collider.Transform.Root == passedRoot && !NearestPast(physics, origin, direction, maxLength, layerMask, outward, passedRoot, out hit))
            return false;
        // Only a body (a root with an id) has hit zones inside what the line met first; scenery needs no walk.
        if (hit.Collider.Object.GetComponent<Hittable>() is not null || RuntimeIds.IdOf(hit.Collider.Transform) == RuntimeIds.None) return true;
        var outer = hit.Collider;
        var root = outer.Transform.Root;
        Queries++;
        int count = physics.RaycastAll(origin, direction, hits, maxLength, layerMask, QueryTriggers.Ignore);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var zone = hits[i];
            if (zone.Distance >= nearest || zone.Collider.Transform.Root != root || zone.Collider.Object.GetComponent<Hittable>() is null) continue;
            if (Vector3.DistanceSquared(outer.ClosestPoint(zone.Point), zone.Point) > 1e-6f) continue;
            nearest = zone.Distance;
            hit = zone;
        }
        return true;
    }

    private bool NearestPast(PhysicsWorld physics, Vector3 origin, Vector3 direction, float maxLength, int layerMask, bool outward, Transform passedRoot,
        out RaycastHit hit)
    {
        Queries++;
        int count = physics.RaycastAll(origin, direction, hits, maxLength, layerMask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            hit = hits[i];
            if ((outward && hit.Distance <= 0f) || hit.Collider.Transform.Root == passedRoot) continue;
            return true;
        }
        hit = default;
        return false;
    }
}
