using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.World.Districts;

/// <summary>Kind of a district, as the markers placed in a location name it; stored values.</summary>
public enum DistrictType
{
    Casual1 = 0,
    Casual2 = 10,
    Casual3 = 20,
    Tresk = 30,
    Asian = 40,
    Military = 50,
}

/// <summary>An authoring marker of the district a place belongs to; no game code reads it.</summary>
public sealed class DistrictPoint : Component
{
    public DistrictType Type;
}

public interface IDistrictManager : IBean
{
    /// <summary>The tag of an NPC kind to walk in the sector, drawn by the current location's weights.</summary>
    string GetPedestrianForSector(int sector);
    /// <summary>A car to drive in the sector, drawn by the current location's weights.</summary>
    CarForSpawn GetCarForSector(int sector);
}

/// <summary>
/// Who walks and drives in each sector of the current location: its <see cref="LocationDistricts"/> record, taken at each
/// location load. Pedestrian and car picks draw from one generator per run, seeded with <see cref="Seed"/>. A record that
/// is missing, or a sector it leaves without a list, is reported at the load naming the record; its picks then fall back to
/// the plain car and pedestrian of <see cref="CarForSpawn"/>.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class DistrictManager : Component, IDistrictManager, IPostResolved
{
    public const int Seed = 1002;

    private static readonly ConditionalWeakTable<Runtime, Random> generators = [];
    private static readonly CarForSpawn defaultCar = new();

    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ISectorManager sectorManager = null!;

    private LocationDistricts? currentDistricts;
    private bool listening;

    public LocationDistricts? CurrentDistricts => currentDistricts;

    /// <summary>The one generator of the run: made at its first use with <see cref="Seed"/>, never reset between scenes.</summary>
    public static Random GeneratorOf(Runtime runtime) => generators.GetValue(runtime, static _ => new Random(Seed));

    public void PostResolved()
    {
        // Global lifetime, removed when the manager goes: one location's unload must not deafen it to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoad, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoad, EventContextType.Global);
        listening = false;
    }

    public void OnSceneLoad(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        string tag = DistrictDatabase.DistrictNamePrefix + loadSceneManager.GetCurrentLocationName();
        currentDistricts = null;
        try
        {
            currentDistricts = databaseManager.GetInfo<LocationDistricts>(tag);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidCastException)
        {
            Runtime.Log.Error($"districts: no district record \"{tag}\" ({ex.Message}); every sector gets the default pedestrian and car");
            return;
        }
        if (Problems(currentDistricts, sectorManager.GetSectorCount()) is { } problems)
            Runtime.Log.Error($"districts: record \"{tag}\" {problems}; those sectors get the default pedestrian and car");
    }

    public string GetPedestrianForSector(int sector) =>
        SpawnOf(sector) is { NPCDistribution.Count: > 0 } spawn ? spawn.GetRandomNpc(Draw()) : CarForSpawn.DefaultNPCName;

    public CarForSpawn GetCarForSector(int sector) =>
        SpawnOf(sector) is { CarDistribution.Count: > 0 } spawn ? spawn.GetRandomCar(Draw()) : defaultCar;

    private float Draw() => (float)GeneratorOf(Runtime).NextDouble();

    private SectorSpawn? SpawnOf(int sector)
    {
        if (sector < 0 || sector >= sectorManager.GetSectorCount())
            throw new ArgumentOutOfRangeException(nameof(sector), sector, "not a sector of the net");
        var list = currentDistricts?.SpawnDistributionBySector;
        return list is not null && sector < list.Count ? list[sector] : null;
    }

    /// <summary>What is wrong with a record for a net of <paramref name="sectorCount"/> sectors, or null.</summary>
    private static string? Problems(LocationDistricts record, int sectorCount)
    {
        var parts = new List<string>();
        var sectors = record.SpawnDistributionBySector;
        if (sectors.Count != sectorCount) parts.Add($"has {sectors.Count} sector entries for {sectorCount} sectors");
        var noNpc = new List<int>();
        var noCar = new List<int>();
        for (int s = 0; s < Math.Min(sectors.Count, sectorCount); s++)
        {
            if (sectors[s] is not { NPCDistribution.Count: > 0 }) noNpc.Add(s);
            if (sectors[s] is not { CarDistribution.Count: > 0 }) noCar.Add(s);
        }
        if (noNpc.Count > 0) parts.Add($"has no NPC kinds for sectors {string.Join(", ", noNpc)}");
        if (noCar.Count > 0) parts.Add($"has no cars for sectors {string.Join(", ", noCar)}");
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }
}
