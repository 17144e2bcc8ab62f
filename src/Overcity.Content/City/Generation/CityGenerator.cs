/*
 * Drives the whole generation: Generate makes a fresh generator, and Run calls the phases one
 * after another, each reading and extending the fields that the earlier ones filled. At the end
 * Run gathers those fields into a CityLayout and throws if no phase has set a default spawn. The
 * small helpers at the bottom serve the phases with random draws, district and sector lookups and
 * angles. The order of the phases is part of the result, because ground laid earlier keeps its
 * place and the random draws form one sequence.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// Lays out the "SkyscraperCity" location from fixed rules and a seed: the street grid and its graphs, the ground,
/// the districts and their buildings, the water, the places. The same seed always gives the same city.
/// </summary>
public sealed partial class CityGenerator
{
    public const string LocationName = "SkyscraperCity";
    public const int DefaultSeed = 20240611;
    public const int SectorLineCount = 10;
    /// <summary>
    /// Ten sectors of 100 m make the 1000 m square from -500 to 500. The zone rectangles and the
    /// clamp in DistrictAt are written for that size, so they must change with it.
    /// </summary>
    public const float SectorSize = 100f;

    /// <summary>Top of the sidewalks above the road.</summary>
    public const float SidewalkHeight = 0.15f;
    /// <summary>Depth of a zebra crossing along its road.</summary>
    public const float CrosswalkWidth = 3f;
    /// <summary>Longest gap between two points of a lane or a sidewalk.</summary>
    public const float GraphSpacing = 20f;
    /// <summary>Bottom of the land slab: the quay walls reach down to the sea bed.</summary>
    public const float SlabBottom = -12f;
    public const float OceanSurface = -0.5f;
    public const float HarbourFloor = -10f;
    public const float BeachFloor = -4f;
    public const float LakeSurface = -0.6f;
    public const float LakeFloor = -5f;
    /// <summary>The land ends here; south of it is the ocean.</summary>
    public const float CoastZ = -420f;

    private static readonly float[] XLines = [-400, -300, -200, -100, 0, 100, 200, 300, 400];
    /// <summary>
    /// Ends at 300, one line short of XLines, because the airfield and the base begin at z 308.
    /// </summary>
    private static readonly float[] ZLines = [-400, -300, -200, -100, 0, 100, 200, 300];

    // Zones, in world metres; the grid lines above bound them.
    internal static readonly Rect ParkArea = new(-500, -188, -212, 188);
    internal static readonly Rect LakeArea = new(-430, -80, -290, 80);
    internal static readonly Rect AirfieldArea = new(-500, 308, 112, 500);
    internal static readonly Rect BaseArea = new(128, 308, 500, 500);
    internal static readonly Rect BaseFence = new(132, 330, 492, 492);
    internal static readonly Rect RunwayStrip = new(-470, 440, 60, 470);
    internal static readonly Rect ApronArea = new(-262, 338, -20, 426);
    internal static readonly Rect OceanArea = new(-500, -500, 500, CoastZ);
    internal const float BeachEndX = -200f;
    internal const float BeachSlopeEndZ = -470f;

    private readonly int seed;
    /// <summary>
    /// The single source of chance for the phases. One draw added, removed or moved shifts every
    /// later draw, so the same seed then gives a different city.
    /// </summary>
    private readonly Random random;
    private readonly SectorNet net = new(Vector3.Zero, SectorLineCount, SectorSize);
    private readonly CityDistrict[] districts = new CityDistrict[SectorLineCount * SectorLineCount];
    private readonly SurfaceSet surfaces = new();
    private readonly List<WorldBox> groundSolids = [];
    /// <summary>
    /// A building's Index is its position here, and entries are replaced in place through it, so
    /// the list must not be reordered or thinned out.
    /// </summary>
    private readonly List<Building> buildings = [];
    private readonly List<SceneryItem> scenery = [];
    private readonly List<PropSpot> props = [];
    private readonly List<MapPlace> mapPlaces = [];
    private readonly List<VehicleSpawn> vehicleSpawns = [];
    private readonly List<CityPlace> questStarts = [];
    private readonly List<(string, CityPlace)> questActors = [];
    private readonly RoadGraph carGraph = new();
    private readonly RoadGraph pedestrianGraph = new();
    /// <summary>Everything solid placed so far, to keep new solids clear of old ones.</summary>
    private readonly SolidIndex solids = new();
    private CityPlace? defaultSpawn;

    private CityGenerator(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
    }

    public static CityLayout Generate(int seed = DefaultSeed) => new CityGenerator(seed).Run();

    private CityLayout Run()
    {
        AssignDistricts();
        BuildStreetNetwork();
        PlanSpecialLots();
        PlanKerbBays();
        // Roads go down before zones and zones before the background; each later step gets only
        // the ground still free.
        LayRoadSurfaces();
        LayZones();
        PlaceBuildings();
        FillBackground();
        BuildCarGraph();
        BuildPedestrianGraph();
        BuildSignals();
        PlaceStreetFurniture();
        PlacePlaces();
        var water = BuildGroundSolidsAndWater();
        return new CityLayout
        {
            Name = LocationName,
            Seed = seed,
            Net = net,
            SectorDistricts = districts,
            Junctions = junctions,
            Streets = streets,
            Lanes = lanes,
            KerbBays = kerbBays,
            CarGraph = carGraph,
            PedestrianGraph = pedestrianGraph,
            Signals = signalGroups,
            SignalLamps = signalLamps,
            Ground = surfaces.ToMap(),
            GroundSolids = groundSolids,
            Buildings = buildings,
            Scenery = scenery,
            Props = props,
            Water = water,
            Boundaries = BuildBoundaries(),
            DangerBoxes = [new DangerBox(WorldBox.OnGround(BaseFence, -5f, 80f), "Army")],
            MapPlaces = mapPlaces,
            DefaultSpawn = defaultSpawn ?? throw new InvalidOperationException("the generator placed no default spawn"),
            SpecialVehicleSpawns = vehicleSpawns,
            QuestStarts = questStarts,
            QuestActors = questActors,
            Runway = new Runway(RunwayStrip, new Vector3(RunwayStrip.MinX + 15, 0, RunwayStrip.CenterZ), new Vector3(RunwayStrip.MaxX - 15, 0, RunwayStrip.CenterZ)),
        };
    }

    private void AssignDistricts()
    {
        // Row by row, so sector (3, 4) lands at index 43. DistrictAt by position reads the array
        // with the index from SectorNet, so both must number sectors alike.
        for (int iz = 0; iz < SectorLineCount; iz++)
            for (int ix = 0; ix < SectorLineCount; ix++)
                districts[ix + SectorLineCount * iz] = DistrictAt(ix, iz);
    }

    /// <summary>
    /// The first matching arm wins, so order matters: (7, 2) is Industrial although the Midtown arm
    /// would take it too, while (7, 5) falls through to Midtown and (8, 5) to Residential.
    /// </summary>
    private static CityDistrict DistrictAt(int ix, int iz) => (ix, iz) switch
    {
        (_, >= 8) => ix <= 5 ? CityDistrict.Airfield : CityDistrict.Military,
        (_, 0) => ix <= 2 ? CityDistrict.Beach : CityDistrict.Harbour,
        ( <= 2, >= 3 and <= 6) => CityDistrict.Park,
        ( >= 3 and <= 6, >= 3 and <= 6) => CityDistrict.Downtown,
        ( >= 7, >= 1 and <= 3) => CityDistrict.Industrial,
        ( >= 3 and <= 7, _) => CityDistrict.Midtown,
        _ => CityDistrict.Residential,
    };

    /// <summary>
    /// Clamps just inside the map, so a point on or beyond the edge, such as x 500, gets the
    /// district of the nearest sector instead of an invalid index.
    /// </summary>
    private CityDistrict DistrictAt(float x, float z) => districts[net.SectorOf(new Vector3(Math.Clamp(x, -499.9f, 499.9f), 0, Math.Clamp(z, -499.9f, 499.9f)))];

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    /// <summary>
    /// Chosen whenever both arguments are integers, even where a distance is meant: Range(-418,
    /// -412) yields whole numbers from -418 to -413, while the float overload gives fractions.
    /// </summary>
    private int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);
    /// <summary>
    /// Uses up one draw whatever p is; 0 never succeeds and 1 always does.
    /// </summary>
    private bool Chance(float p) => random.NextDouble() < p;
    /// <summary>
    /// An empty list throws, as there is no item 0 to return.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    private Color Vary(Color c, float amount)
    {
        // One factor for all three channels changes the brightness and keeps the tint, until a
        // channel hits the clamp. An amount of 0.05 gives factors from 0.95 to 1.05.
        float k = 1f + Range(-amount, amount);
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));
    }

    /// <summary>
    /// The strict counterpart of the clamped lookup: a position outside the net stops generation
    /// here rather than passing on a negative index.
    /// </summary>
    private int SectorOf(Vector3 p)
    {
        int s = net.SectorOf(p);
        return s >= 0 ? s : throw new InvalidOperationException($"generated a thing outside the sector net at {p}");
    }

    /// <summary>
    /// Degrees from north (+Z) towards east (+X): north is 0, east 90, west -90. Height is ignored.
    /// </summary>
    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
