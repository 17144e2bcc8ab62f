using System.Numerics;

namespace Overcity.Content.City;

public enum CityPlaceKind
{
    Home = 1,
    Hospital = 2,
    Police = 3,
    TutorialStart = 4,
    Helipad = 10,
    TankPark = 11,
    Airstrip = 12,
    GasStation = 13,
    ParkingLot = 14,
}

/// <summary>A named spot on the ground: a place on the map, a spawn point, a quest start. Yaw in degrees, 0 faces +Z.</summary>
public sealed record CityPlace(string Name, Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}

public sealed record MapPlace(CityPlaceKind Kind, CityPlace Place);

/// <summary>Where a special vehicle stands parked: the vehicle record's tag and its place.</summary>
public sealed record VehicleSpawn(string VehicleName, CityPlace Place);

/// <summary>A region that belongs to a fraction (named as the fractions are).</summary>
public sealed record DangerBox(WorldBox Box, string Owner);

public enum WaterKind
{
    Ocean = 0,
    Lake = 1,
}

/// <summary>A volume of water: the box from its floor to its surface.</summary>
public sealed record WaterBody(string Name, WaterKind Kind, WorldBox Volume)
{
    public float SurfaceHeight => Volume.Max.Y;
    public float Depth => Volume.Size.Y;
}

public enum PropKind
{
    Bench = 0,
    Bin = 1,
    Hydrant = 2,
    Barrel = 3,
    Crate = 4,
    Cone = 5,
    LampPost = 6,
    TrafficLightPost = 7,
    Bollard = 8,
    Planter = 9,
}

/// <summary>
/// A spot for a piece of street furniture. Loose props (bins, barrels, crates, cones) are the ones that may be
/// knocked about; the others stay where they stand.
/// </summary>
public sealed record PropSpot(int Index, PropKind Kind, Vector3 Position, float Yaw, int Sector)
{
    public bool IsLoose => Kind is PropKind.Bin or PropKind.Barrel or PropKind.Crate or PropKind.Cone;

    /// <summary>The box a prop of a kind takes, looking along +Z, standing on its position.</summary>
    public static Vector3 SizeOf(PropKind kind) => kind switch
    {
        PropKind.Bench => new(1.8f, 0.9f, 0.6f),
        PropKind.Bin => new(0.6f, 1f, 0.6f),
        PropKind.Hydrant => new(0.4f, 0.8f, 0.4f),
        PropKind.Barrel => new(0.6f, 0.9f, 0.6f),
        PropKind.Crate => new(1f, 1f, 1f),
        PropKind.Cone => new(0.4f, 0.75f, 0.4f),
        PropKind.LampPost => new(0.3f, 6f, 0.3f),
        PropKind.TrafficLightPost => new(0.3f, 4f, 0.3f),
        PropKind.Bollard => new(0.4f, 0.6f, 0.4f),
        _ => new(1.2f, 0.8f, 1.2f),
    };

    public Vector3 Size => SizeOf(Kind);

    /// <summary>The box it takes in the world (turned by quarter turns only).</summary>
    public WorldBox Box
    {
        get
        {
            var s = Size;
            bool turned = MathF.Abs(MathF.Sin(Yaw * MathF.PI / 180f)) > 0.5f;
            var foot = turned ? new Vector3(s.Z, s.Y, s.X) : s;
            return new WorldBox(Position + new Vector3(0, foot.Y / 2, 0), foot);
        }
    }
}

public enum SceneryKind
{
    Tree = 0,
    Palm = 1,
    Container = 2,
    Tank = 3,
    Crane = 4,
    Fence = 5,
    Wall = 6,
    Canopy = 7,
    Pump = 8,
    Hangar = 9,
    Tower = 10,
    Fountain = 11,
    Sandbags = 12,
    Pier = 13,
}

/// <summary>A static scenery item that is not a building: trees, containers, fences, cranes. Solid boxes may be empty.</summary>
public sealed record SceneryItem(int Index, SceneryKind Kind, Vector3 Position, float Yaw, Vector3 Size, Engine.Rendering.Color Color, int Sector, IReadOnlyList<WorldBox> Solids);
