using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// The meshes of one sector, made from the layout alone: its ground near and far, each building (with the point its
/// object stands on) and scenery item, its water seen from above and below, and its far stand-in. None when it has none.
/// </summary>
public sealed record SectorMeshes(Mesh Ground, Mesh FarGround, (Mesh Mesh, Vector3 Origin)[] Buildings, Mesh[] Scenery, Mesh? TopWater, Mesh? UnderWater,
    Mesh? FarStandIn);

/// <summary>
/// Makes every sector's meshes on worker threads, in sector order, while the main thread lays out the objects that show
/// them: the geometry is most of the city's build and needs nothing but the layout. Each worker has its own
/// <see cref="MeshBuilder"/>; a sector's meshes are the same whichever worker makes them.
/// </summary>
public sealed class CitySectorMeshes
{
    /// <summary>Workers at most: the navigation mesh builds beside them, and the machine may be busy with other work.</summary>
    public const int MaxWorkers = 4;

    private readonly CityLayout city;
    private readonly TaskCompletionSource<SectorMeshes>[] sectors;
    private readonly ILookup<int, Building> buildingsBySector;
    private readonly ILookup<int, SceneryItem> sceneryBySector;
    private int next = -1;

    private CitySectorMeshes(CityLayout city)
    {
        this.city = city;
        sectors = new TaskCompletionSource<SectorMeshes>[city.Net.SectorCount];
        for (int i = 0; i < sectors.Length; i++) sectors[i] = new TaskCompletionSource<SectorMeshes>(TaskCreationOptions.RunContinuationsAsynchronously);
        buildingsBySector = city.Buildings.ToLookup(x => x.Sector);
        sceneryBySector = city.Scenery.ToLookup(x => x.Sector);
    }

    /// <summary>Starts the workers on <paramref name="city"/>'s sectors.</summary>
    public static CitySectorMeshes Start(CityLayout city)
    {
        var meshes = new CitySectorMeshes(city);
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, MaxWorkers);
        for (int i = 0; i < workers; i++) Task.Run(meshes.Work);
        return meshes;
    }

    /// <summary>The sector's meshes once made; a failure to make them is thrown where they are read.</summary>
    public Task<SectorMeshes> Of(int sector) => sectors[sector].Task;

    private void Work()
    {
        var m = new MeshBuilder();
        for (int sector = Interlocked.Increment(ref next); sector < sectors.Length; sector = Interlocked.Increment(ref next))
        {
            try { sectors[sector].SetResult(Make(m, sector)); }
            catch (Exception e) { sectors[sector].SetException(e); }
        }
    }

    private SectorMeshes Make(MeshBuilder m, int sector)
    {
        m.Clear();
        m.Origin = Vector3.Zero;
        GroundGeometry.BuildSector(m, city, sector);
        var ground = m.ToMesh($"Ground {sector}");

        m.Clear();
        m.Origin = Vector3.Zero;
        GroundGeometry.BuildSectorFar(m, city, sector);
        var farGround = m.ToMesh($"Far Ground {sector}");

        var buildings = new List<(Mesh, Vector3)>();
        foreach (var building in buildingsBySector[sector])
        {
            m.Clear();
            var body = building.Body;
            m.Origin = body.Min with { X = body.Center.X, Z = body.Center.Z };
            BuildingGeometry.Build(m, building);
            buildings.Add((m.ToMesh(building.Name), m.Origin));
        }
        var scenery = new List<Mesh>();
        foreach (var item in sceneryBySector[sector])
        {
            m.Clear();
            m.Origin = item.Position;
            SceneryGeometry.Build(m, item);
            scenery.Add(m.ToMesh($"{item.Kind} {item.Index}"));
        }
        var top = Water(m, sector, fromBelow: false);
        var under = Water(m, sector, fromBelow: true);

        m.Clear();
        m.Origin = Vector3.Zero;
        foreach (var building in buildingsBySector[sector]) BuildingGeometry.BuildFar(m, building);
        foreach (var item in sceneryBySector[sector]) SceneryGeometry.BuildFar(m, item);
        var standIn = m.IsEmpty ? null : m.ToMesh($"Far Sector {sector}");
        return new SectorMeshes(ground, farGround, [.. buildings], [.. scenery], top, under, standIn);
    }

    private Mesh? Water(MeshBuilder m, int sector, bool fromBelow)
    {
        m.Clear();
        m.Origin = Vector3.Zero;
        GroundGeometry.BuildWater(m, city, sector, fromBelow);
        return m.IsEmpty ? null : m.ToMesh($"{(fromBelow ? "UnderWater" : "TopWater")} {sector}");
    }
}
