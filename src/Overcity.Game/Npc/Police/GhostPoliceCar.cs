using System.Numerics;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Game.Npc.Police;

/// <summary>
/// A police car that exists only as data, far from the player: it drives the car road map point to point with no body,
/// no physics and no path search, and becomes a real smart police car when it reaches the player's active sectors.
/// </summary>
public sealed class GhostPoliceCar
{
    /// <summary>Its run-time id, also the id of its map mark and circle.</summary>
    public int ID;
    /// <summary>The vehicle tag of the car it will become.</summary>
    public string CarName = "";
    /// <summary>The NPC tags of its crew, one or two.</summary>
    public string[] NpcNames = [];
    public Vector3 Pos;
    /// <summary>The car-map point it drives to; none: it stands still.</summary>
    public RoadPoint? NextRoadPoint;
    public Quaternion Rot = Quaternion.Identity;

    public override string ToString() => $"ghost police car {ID} \"{CarName}\" at {Pos}";
}
