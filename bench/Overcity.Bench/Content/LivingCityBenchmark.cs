using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Services;
using Overcity.Game.Quests;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Traffic;

namespace Overcity.Bench.Content;

/// <summary>
/// The whole mission frame in the city, headless: every service, physics, animation, navigation, sound and effects, no
/// drawing. `Full` is the city as its defaults people it: 25 moving and 5 parked traffic cars, 25 pedestrians with
/// their guards, the police at three stars with the pursuit under way (ghost police cars, smart police cars on their
/// graphs), the player walking the sidewalk by the spawn east and west across the sector border at x = -300 (turning
/// round at its ends and wherever people waiting at a crossing hold him up) and firing a pistol once a second (god mode
/// on, so the police cannot end the walk). `Empty` is the same walk and the same shots with traffic's and the
/// pedestrians' counts at zero and no stars. After 40 s of game time to let the city fill, one operation is 10,000 frames at
/// 60 a second, each timed alone: BenchmarkDotNet gives the mean frame and the bytes and collections per 1,000 frames;
/// the median and the 99th percentile of the frame, the frames that allocated, the bytes per frame and the collections
/// of each generation over the 10,000 frames are written to the log ("// frames: ...") after each iteration.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class LivingCityBenchmark
{
    public const int Frames = 10_000;
    public const float FrameDelta = 1f / 60f;
    /// <summary>Game seconds between the city coming up and the first measured frame: traffic, the pedestrians and the pursuit fill in.</summary>
    public const double WarmUpSeconds = 40;
    /// <summary>
    /// The north sidewalk of the street along z = -300 by the spawn, walked between these x, across x = -300 and back: a
    /// line clear of its lamp and signal posts (kerb side) and benches (back).
    /// </summary>
    public const float SidewalkZ = -293.5f, WestEnd = -392f, EastEnd = -212f;
    public const int ShotEveryFrames = 60;
    /// <summary>Frames between two looks at how far the walk got: less than half a metre, and the player turns round.</summary>
    public const int BlockedFrames = 120;
    public const int Stars = 3;

    [Params("Full", "Empty")]
    public string City = "";

    private HeadlessHost host = null!;
    private IInputManager input = null!;
    private IPlayerManager player = null!;
    private ICurrentActorProcessor actors = null!;
    private PoliceManager police = null!;
    private readonly long[] frameTicks = new long[Frames];
    private readonly long[] frameBytes = new long[Frames];
    private bool eastward = true;
    private int turns, crossings, lastSector = -1;
    private float lastCheckX;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(FrameDelta);
        Overcity.Content.GameContent.Register(host.Runtime);
        Overcity.Content.GameContent.Open(host.Runtime, GameScenes.SkyscraperCity);
        if (!host.RunUntil(() => LocationLoadBenchmark.CityIsUp(host), LocationLoadBenchmark.MaxFrames)) throw new InvalidOperationException("the city did not come up");
        var scene = SceneContext.Instance;
        input = GlobalContext.Instance.GetBean<IInputManager>();
        player = scene.GetBean<IPlayerManager>();
        actors = scene.GetBean<ICurrentActorProcessor>();
        ((StandInDontDieManager)scene.GetBean<IDontDieManager>()).GodMode = true;
        // Off, the keyboard and mouse let go of the channels the walk and the shots hold.
        input.SetStandaloneInputsStatus(false);
        var traffic = scene.GetBean<TrafficManager>();
        var pedestrians = scene.GetBean<PedestrianManager>();
        if (City == "Empty")
        {
            traffic.maxMovedCarCount = traffic.maxParkingCarCount = 0;
            pedestrians.maxPedestrianCount = pedestrians.maxGuardsCount = 0;
        }
        ArmPistol(scene);
        TurnAround(eastward: true, at: new Vector3(WestEnd, 0.2f, SidewalkZ));
        host.Step(2);
        police = (PoliceManager)scene.GetBean<IPoliceManager>();
        // Frozen, the points stay at zero: the empty city's shots make no stars.
        if (City == "Empty") police.ToggleFreezeCriminalPoints(true);
        else KeepStars();
        for (int i = 0; i < (int)(WarmUpSeconds / FrameDelta); i++) Frame();
        Console.WriteLine($"// {City}: {traffic.ManagedCars.Count} traffic cars, {pedestrians.ManagedPedestrians.Count} pedestrians and guards, "
            + $"{police.CurrentCriminalStars()} stars, {police.GhostPoliceCars.Count} ghost police cars, player at {player.GetPlayerPosition()}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Ten thousand frames, each timed and its bytes counted.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TenThousandFrames()
    {
        int turnsBefore = turns, crossingsBefore = crossings;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetTotalAllocatedBytes(precise: false);
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Frame();
            frameTicks[i] = Stopwatch.GetTimestamp() - start;
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bytes = GC.GetTotalAllocatedBytes(precise: false) - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        Array.Sort(frameTicks);
        int allocating = 0;
        foreach (long b in frameBytes) if (b > 0) allocating++;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"// frames: median {ms(frameTicks[Frames / 2]):F3} ms, p99 {ms(frameTicks[Frames * 99 / 100]):F3} ms, max {ms(frameTicks[^1]):F3} ms; "
            + $"{bytes / (double)Frames:F0} B a frame ({allocating} frames allocated on the main thread); collections gen0 {gen0}, gen1 {gen1}, gen2 {gen2}; the walk turned {turns - turnsBefore} times and crossed into another sector {crossings - crossingsBefore} times");
    }

    /// <summary>One frame of play: the trigger pulled for one frame in every <see cref="ShotEveryFrames"/>, the walk turned at its ends.</summary>
    private void Frame()
    {
        int inShot = frame++ % ShotEveryFrames;
        if (inShot == 0)
        {
            input.RaiseInputEvent(InputType.Shoot, 1f);
            if (City == "Full" && police.CurrentCriminalStars() < Stars) KeepStars();
        }
        else if (inShot == 1) input.RaiseInputEvent(InputType.Shoot, 0f);
        var at = player.GetPlayerPosition();
        int sector = CityContent.Layout.Net.SectorOf(at);
        if (sector != lastSector) crossings++;
        lastSector = sector;
        // Turned at the ends of the walk, and where people waiting at a crossing or a car in the way have held the player up.
        if (frame % BlockedFrames == 0)
        {
            bool held = MathF.Abs(at.X - lastCheckX) < 0.5f;
            lastCheckX = at.X;
            if (held) TurnAround(!eastward, at);
        }
        if (eastward ? at.X > EastEnd : at.X < WestEnd) TurnAround(!eastward, at);
        Steer();
        host.Runtime.Tick(FrameDelta);
    }

    /// <summary>
    /// The move keys as a player holds them to walk east or west: the stick is read in the camera's view, so the way along
    /// the sidewalk is put into the camera's forward and right each frame (the keyboard raises its channels every frame too).
    /// </summary>
    private void Steer()
    {
        var view = host.Runtime.Rendering.MainCamera?.Transform;
        if (view is null) return;
        // Along the line, drawn back onto it where the walk has drifted off.
        var way = Vector3.Normalize(new Vector3(eastward ? 1f : -1f, 0f, (SidewalkZ - player.GetPlayerPosition().Z) * 0.5f));
        var forward = Vector3.Normalize(view.Forward with { Y = 0f });
        var right = Vector3.Normalize(view.Right with { Y = 0f });
        input.RaiseInputEvent(InputType.VerticalMove, Vector3.Dot(way, forward));
        input.RaiseInputEvent(InputType.HorizontalMove, Vector3.Dot(way, right));
    }

    /// <summary>Stands the player on the sidewalk at <paramref name="at"/>'s x, facing east or west, walking on.</summary>
    private void TurnAround(bool eastward, Vector3 at)
    {
        this.eastward = eastward;
        turns++;
        if (!actors.TeleportPlayer(new Vector3(at.X, at.Y, SidewalkZ), Rotations.Euler(0f, eastward ? 90f : -90f, 0f)))
            throw new InvalidOperationException("the player could not be turned round on the sidewalk");
    }

    /// <summary>The pistol in slot 0 at a muzzle on the body's right, rounds without end so only its cooldown paces it.</summary>
    private void ArmPistol(SceneContext scene)
    {
        var weapons = host.Runtime.Assets.GetAll<WeaponDatabase>().Single().Entities;
        var pistol = (IRangeWeapon)ResultingWeapon.Calculate(weapons.Single(w => w.GetName() == "Weapon/Pistol/G71"), null);
        var muzzle = new SceneObject("Bench Muzzle").Transform;
        muzzle.SetParent(player.GetCurrentPlayerPresenter()!.GetTransform(), keepWorld: false);
        muzzle.LocalPosition = new Vector3(0.45f, 1.4f, 0.3f);
        scene.GetBean<IInventoryManager>().ToggleInfinityAmmo(true);
        scene.GetBean<IPlayerShootManager>().EquipSlotWeapon(pistol, [muzzle], 0);
    }

    /// <summary>Crimes at the player's feet until the police want him at <see cref="Stars"/>, as a player on a rampage keeps them.</summary>
    private void KeepStars()
    {
        for (int i = 0; i < 1000 && police.CurrentCriminalStars() < Stars; i++)
            police.PlayerCreateCriminal(Criminal.KillNPC, -1, player.GetPlayerPosition());
        if (police.CurrentCriminalStars() < Stars) throw new InvalidOperationException($"the police want the player at {police.CurrentCriminalStars()} stars, not {Stars}");
    }
}
