using Overcity.Engine.Objects;

namespace Overcity.Game.Traffic.Roads;

/// <summary>The road-map tool's component in an authoring scene; it holds nothing and does nothing in play.</summary>
public sealed class RoadMapMaker : Component;

/// <summary>Marks an authored field that starts a titled group in the authoring inspector; no effect in play.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class SeparatorAttribute : Attribute
{
    public string Title = "";

    public SeparatorAttribute() { }

    public SeparatorAttribute(string title) => Title = title;
}

/// <summary>
/// One road point in an authoring scene, on an object whose world position and rotation are the point's. The baking
/// tool (<see cref="RoadMapBaker"/>) turns these into a map; nothing in play reads them.
/// </summary>
public sealed class SceneRoadPoint : Component
{
    [Separator("Point")]
    public bool Spawner = true;
    public float SpeedLimit = 10f;
    public float ReachRadius = 1f;
    public bool Parking = true;
    [Separator("Guard post")]
    public bool IsGuard;
    public List<string> NPCsTypes = [];
    [Separator("Links")]
    public List<SceneRoadPoint> LinkedPoint = [];
    /// <summary>Authoring only: the point belongs to the car map, else to the pedestrian map.</summary>
    public bool IsVehical;

    /// <summary>
    /// A new point from this component: its object's world pose, the flags and limit, a copy of the NPC kinds and no
    /// links (the tool fills them, knowing every component's index). The reach radius is not carried: the point keeps 1.
    /// </summary>
    public void CreateRoadPoint(out RoadPoint point)
    {
        point = new RoadPoint
        {
            Point = Transform.Position,
            Rotation = Transform.Rotation,
            Spawner = Spawner,
            SpeedLimit = SpeedLimit,
            Parking = Parking,
            IsGuard = IsGuard,
            NPCsTypes = [.. NPCsTypes],
            LinkedPointIndexes = [],
        };
    }

    /// <summary>
    /// Loads a point back: its pose onto the object, the flags and limit, its NPC kinds, and no links (the tool
    /// reconnects the components). The reach radius is not carried back. No point changes nothing.
    /// </summary>
    public void SetupFromRoadPoint(RoadPoint? point)
    {
        if (point is null) return;
        Transform.SetPositionAndRotation(point.Point, point.Rotation);
        Spawner = point.Spawner;
        SpeedLimit = point.SpeedLimit;
        Parking = point.Parking;
        IsGuard = point.IsGuard;
        NPCsTypes.Clear();
        NPCsTypes.AddRange(point.NPCsTypes);
        LinkedPoint = [];
    }
}
