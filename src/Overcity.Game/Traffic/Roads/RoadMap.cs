using System.Numerics;

namespace Overcity.Game.Traffic.Roads;

/// <summary>Which of a location's two road maps.</summary>
public enum RoadMapType
{
    Pedestrian = 0,
    CAR = 1,
}

/// <summary>
/// One node of a road map: where a car or a walker may be, and the nodes it may go to next, by their index in the
/// same map. A point's index in its map is its identity; readers share points and never change them.
/// </summary>
public sealed class RoadPoint
{
    /// <summary>Managers may spawn here.</summary>
    public bool Spawner = true;
    /// <summary>Car map: a parking place; its successor is any of its links.</summary>
    public bool Parking = true;
    /// <summary>World space, metres.</summary>
    public Vector3 Point;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Car map: the speed cap of a car heading to this point, metres per second.</summary>
    public float SpeedLimit = 10f;
    /// <summary>Pedestrian map: a walker has arrived within this distance, metres.</summary>
    public float ReachRadius = 1f;
    /// <summary>Pedestrian map: a guard post.</summary>
    public bool IsGuard;
    /// <summary>Pedestrian map: the NPC kinds (record names) a guard at this post is drawn from.</summary>
    public List<string> NPCsTypes = [];
    /// <summary>Directed edges: the indices, in the same map, of the points that may follow this one; none ends a route.</summary>
    public List<int> LinkedPointIndexes = [];

    public override string ToString() => $"{Point} -> [{string.Join(", ", LinkedPointIndexes)}]";
}

/// <summary>
/// An authored road map: an ordered list of points, which a fresh asset may not have yet. Nothing changes a map at run
/// time; the baking tool and content fill it.
/// </summary>
public sealed class RoadMap
{
    public List<RoadPoint>? points;

    /// <summary>The point at <paramref name="index"/>; out of range fails as a list access does.</summary>
    public RoadPoint this[int index] =>
        points is { } list ? list[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "the road map has no points");

    /// <summary>The number of points; a map without its list has none.</summary>
    public int Count => points?.Count ?? 0;

    /// <summary>Empties the list when there is one; a map without its list stays so.</summary>
    public void Clear() => points?.Clear();

    public void Add(RoadPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        (points ??= []).Add(point);
    }
}
