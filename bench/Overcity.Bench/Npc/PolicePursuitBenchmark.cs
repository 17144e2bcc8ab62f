using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Timing;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Npc;

/// <summary>
/// The police's frame at three stars in the city's game mode, the game clock moved on by 1/60 s before each, so the
/// periodic steps come at their rates (the search upkeep every 30th frame, the circles every 6th): four holders of
/// <see cref="PolicemenPerHolder"/> policemen each, 200 to 300 m from the player (an NPC manager and smart cars, whose
/// 100 are active cops, so activation waits at the cap, and two cheap holders), with <see cref="Ghosts"/> ghost police
/// cars driving the city's car roads, or none. The real map draws the circles and marks and the real battlefields take
/// the source. The ghosts never reach the player: the sector service answers them as the city's does, but as not
/// active. The set-up checks that the ghosts add no body, no collider and no path request.
/// </summary>
[MemoryDiagnoser]
public class PolicePursuitBenchmark
{
    public const int Holders = 4, PolicemenPerHolder = 50;
    public const float FrameDelta = 1f / 60f;

    [Params(0, 10)]
    public int Ghosts;

    private HeadlessHost host = null!;
    private PoliceManager police = null!;
    private Clock clock = null!;
    private Action frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        police = (PoliceManager)context.GetBean<IPoliceManager>();
        clock = host.Runtime.Clock;
        var player = context.GetBean<IPlayerManager>().GetPlayerPosition();

        var owner = new SceneObject("Bench Police Holders");
        var npcs = owner.AddComponent<BenchNpcs>();
        var smartCars = owner.AddComponent<BenchSmartCars>();
        var sectors = owner.AddComponent<SectorsNeverActiveForGhosts>();
        sectors.City = context.GetBean<ISectorManager>();
        var (first, second) = (owner.AddComponent<BenchPolicemanHolder>(), owner.AddComponent<BenchPolicemanHolder>());
        IPolicemanHolder[] holders = [first, npcs, second, smartCars];
        List<IDPosition>[] lists = [first.Cops, npcs.Cops, second.Cops, smartCars.Cops];
        int id = 200_000;
        for (int h = 0; h < Holders; h++)
        {
            var cops = lists[h];
            for (int i = 0; i < PolicemenPerHolder; i++)
            {
                float angle = (h * PolicemenPerHolder + i) * 0.61f;
                cops.Add(new IDPosition(id++, player + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (200f + i * 2f)));
            }
        }
        Set("policemansHolders", holders);
        Set("npcManager", npcs);
        Set("smartCarManager", smartCars);
        Set("sectorManager", sectors);
        police.maxGhostCops = Ghosts;

        police.PlayerCreateCriminal(Criminal.RangeHitEmpty, RuntimeIds.None, player);
        police.ChangeCriminalPoints(300);
        if (police.CurrentCriminalStars() != 3) throw new InvalidOperationException($"{police.CurrentCriminalStars()} stars, not 3");
        frame = typeof(PoliceManager).GetMethod("OnFrame", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action>(police);

        var world = PhysicsWorld.Of(host.Runtime);
        var navigation = NavigationSystem.Of(host.Runtime);
        var before = (world.BodyCount, world.StaticColliderCount, navigation.PendingRequests);
        for (int i = 0; i < 100_000 && police.GhostPoliceCars.Count < Ghosts; i++) PursuitFrame();
        if (police.GhostPoliceCars.Count != Ghosts) throw new InvalidOperationException($"{police.GhostPoliceCars.Count} ghosts, not {Ghosts}");
        for (int i = 0; i < 600; i++) PursuitFrame();
        var after = (world.BodyCount, world.StaticColliderCount, navigation.PendingRequests);
        if (after != before) throw new InvalidOperationException($"the ghosts' frames changed the bodies, colliders and path requests {before} to {after}");
        if (police.GhostPoliceCars.Count != Ghosts || police.CurrentCriminalStars() != 3)
            throw new InvalidOperationException($"{police.GhostPoliceCars.Count} ghosts at {police.CurrentCriminalStars()} stars after the warm-up");
    }

    private void Set(string field, object value) =>
        typeof(PoliceManager).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(police, value);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PursuitFrame()
    {
        clock.BeginFrame(FrameDelta);
        frame();
        return police.GhostPoliceCars.Count;
    }

    private sealed class BenchNpcs : InertNPCManager
    {
        public readonly List<IDPosition> Cops = new(PolicemenPerHolder);

        public override void GetAlivePolicemansPositions(ref List<IDPosition> positions)
        {
            positions.Clear();
            positions.AddRange(Cops);
        }
    }

    private sealed class BenchSmartCars : EmptyVehicleManager, ISmartCarManager
    {
        public readonly List<IDPosition> Cops = new(PolicemenPerHolder);

        public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
        {
            positions.Clear();
            positions.AddRange(Cops);
        }

        public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation) =>
            throw new InvalidOperationException("a ghost reached the player in the benchmark");
        public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation) => RuntimeIds.None;
        public void SetCarBehaviour(int id, CarBehaviourType behaviourType) { }
        public bool MakePolicemanActive(int ID) => false;
        public bool IsIDPoliceman(int ID) => false;
        public void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
        public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
    }

    /// <summary>The city's sectors, except that no position is in an active one (the city's answer is still worked out).</summary>
    private sealed class SectorsNeverActiveForGhosts : Component, ISectorManager
    {
        public ISectorManager City = null!;

        public bool IsInActiveSector(Vector3 position) => City.IsInActiveSector(position) && false;
        public int GetSector(Vector3 position) => City.GetSector(position);
        public bool IsOnNet(Vector3 position) => City.IsOnNet(position);
        public int GetSectorCount() => City.GetSectorCount();
        public void GetAroundSectors(int centerSector, List<int> listForFill) => City.GetAroundSectors(centerSector, listForFill);
        public void GetAllActiveSectors(List<int> listForFill) => City.GetAllActiveSectors(listForFill);
        public Vector3 GetDynamicWorldCenter() => City.GetDynamicWorldCenter();
        public float DistanceBetweenSectors(int sector1, int sector2) => City.DistanceBetweenSectors(sector1, sector2);
        public Vector3 GetSectorCenter(int sectorId) => City.GetSectorCenter(sectorId);
        public void AddAdditionalTrackTransform(Transform transform) => City.AddAdditionalTrackTransform(transform);
        public void RemoveAdditionalTrackTransform(Transform transform) => City.RemoveAdditionalTrackTransform(transform);
        public void AddListener<TA>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TA : SectorEvent =>
            City.AddListener<TA>(action, eventContextType);
        public void RemoveListener<TR>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TR : SectorEvent =>
            City.RemoveListener<TR>(action, eventContextType);
    }
}
