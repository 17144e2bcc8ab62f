using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Rendering;
using Overcity.Game.Npc.Police;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc.Police;

/// <summary>
/// The pursuit while the player is wanted, through the police fixture: the player at the origin, its sector net of 100 m
/// sectors, a car road map of each test's own and recording holders, map and battlefields.
/// </summary>
public class PolicePursuitTests
{
    // Two stars with the fixture's curve.
    private const int Wanted = 150;
    // A sector far from the player's (the origin's sector is 55): x in [-500, -400), z in [200, 300).
    private static readonly Vector3 FarSector = new(-450, 0, 250);

    private static RoadPoint Point(Vector3 at, params int[] links) => new() { Spawner = true, Parking = false, Point = at, LinkedPointIndexes = [.. links] };

    private static Action<RoadMap> Points(params RoadPoint[] points) => map =>
    {
        foreach (var p in points) map.Add(p);
    };

    private static List<RecordingMap.Mark> MarksOf(PoliceWorld w, int id) => w.Map.Marks.FindAll(m => m.Id == id);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHolderIsAskedOnlyForAPolicemanInsideTheSearchCircle(bool atThePlayer)
    {
        using var w = new PoliceWorld(holders: 1, pursuitHolders: false);
        w.Holders[0].Police.ActivateAnswer = true;
        if (atThePlayer) w.MoveCop(Vector3.Zero);
        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);
        Assert.True(w.Police.CurrentCriminalStars() > 0);

        w.Host.RunFor(2);
        var asked = w.Holders[0].Police.ActivationsAsked;
        Assert.Equal(atThePlayer, asked.Count > 0);
        Assert.All(asked, id => Assert.Equal(PoliceWorld.CopId, id));
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Fact]
    public void Activation_AsksOneHolderInTurn_UntilItsFirstYes_AndStopsAtTheCap_UntilACopIsLost()
    {
        using var w = new PoliceWorld(holders: 1);
        // Two policemen of the plain holder in the circle, the NPC manager's just outside it, a smart car's inside;
        // nobody says yes yet.
        w.MoveCop(new Vector3(10, 0, 0));
        w.Holders[0].Cops.Add(new IDPosition(502, new Vector3(0, 0, 124.9f)));
        w.Npcs.Cops.Add(new IDPosition(601, new Vector3(125, 0, 0)));
        w.SmartCars.Cops.Add(new IDPosition(701, new Vector3(-30, 0, 0)));
        w.Police.ChangeCriminalPoints(Wanted);

        // One holder a second, in the container's order, each policeman inside in list order, the turn passing on
        // whatever they answer.
        w.Host.Step();
        Assert.Equal(1, w.Police.NextActivateManager);
        Assert.Equal([PoliceWorld.CopId, 502], w.Holders[0].Police.ActivationsAsked);
        w.Host.RunFor(1);
        Assert.Equal(2, w.Police.NextActivateManager);
        Assert.Empty(w.Npcs.Police.ActivationsAsked);
        w.Host.RunFor(1);
        Assert.Equal([701], w.SmartCars.Police.ActivationsAsked);
        Assert.Equal(0, w.Police.NextActivateManager);
        // The first yes ends the step.
        w.Holders[0].Police.ActivateAnswer = true;
        w.Host.RunFor(1);
        Assert.Equal([PoliceWorld.CopId, 502, PoliceWorld.CopId], w.Holders[0].Police.ActivationsAsked);
        Assert.Equal(1, w.Police.NextActivateManager);

        // Three active cops: the step waits, its time not moved, and runs on the first frame after one is lost.
        w.SmartCars.Cops.Add(new IDPosition(702, new Vector3(500, 0, 500)));
        Assert.Equal(3, w.Police.CopCount());
        w.Host.RunFor(5);
        Assert.Equal(1, w.Police.NextActivateManager);
        double waiting = w.Police.NextCopsActivationTime;
        Assert.True(w.Now > waiting + 3);
        w.Npcs.Cops.Clear();
        w.Host.Step();
        Assert.Equal(2, w.Police.NextActivateManager);
        Assert.Equal(w.Now + w.Police.sendCopsActivationDelay, w.Police.NextCopsActivationTime, 6);
    }

    [Theory]
    [InlineData("three cops: it vanishes", 3, false)]
    [InlineData("two cops: a police car", 2, true)]
    [InlineData("two cops, the car refused: dropped", 2, false)]
    public void AGhostReachingTheActiveSectors_BecomesASmartPoliceCarBelowTheCap_AndLeavesEitherWay(string name, int cops, bool becomesACar)
    {
        // Eastwards along a lane inside one far sector.
        using var w = new PoliceWorld(carMap: Points(Point(new Vector3(-480, 0, 250), 1), Point(new Vector3(-410, 0, 250))));
        for (int i = 0; i < cops; i++) w.Npcs.Cops.Add(new IDPosition(600 + i, new Vector3(1000, 0, 1000)));
        w.SmartCars.RefuseSpawns = name.Contains("refused");
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.RunFor(3);
        var ghost = Assert.Single(w.Police.GhostPoliceCars);
        var (at, heading) = (ghost.Pos, ghost.Rot);
        Assert.InRange(at.X, -480 + 5.5f, -480 + 6.5f);
        Assert.True(Rotations.TryLookRotationLevel(Vector3.UnitX, out var east));
        Assert.True(Quaternion.Dot(east, heading) > 0.9999f, $"{name}: heading {heading}");

        w.Sectors.ActivateOnly(FarSector);
        w.Host.Step();
        Assert.Empty(w.Police.GhostPoliceCars);
        if (cops >= 3) Assert.Empty(w.SmartCars.Spawns);
        else
        {
            var spawn = Assert.Single(w.SmartCars.Spawns);
            Assert.Equal((ghost.CarName, at, heading), (spawn.CarName, spawn.Position, spawn.Rotation));
            Assert.Equal(ghost.NpcNames, spawn.NpcNames);
            Assert.Equal(RecordsDatabase.PoliceCar, spawn.CarName);
        }
        Assert.Equal(becomesACar ? 1 : 0, w.SmartCars.Cops.Count);
    }

    [Fact]
    public void AGhostOnAPointWithoutLinks_Halts_AndKeepsItsMarkAndCircleWhileTheStarsLast()
    {
        var at = new Vector3(-450, 0, 250);
        using var w = new PoliceWorld(carMap: Points(Point(at)));
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.Step();
        var ghost = Assert.Single(w.Police.GhostPoliceCars);
        Assert.Null(ghost.NextRoadPoint);
        Assert.Equal([RecordsDatabase.PoliceCar], [ghost.CarName]);
        Assert.InRange(ghost.NpcNames.Length, 1, 2);
        Assert.All(ghost.NpcNames, n => Assert.Equal(RecordsDatabase.PoliceNpc, n));

        w.Host.RunFor(20);
        Assert.Equal(at, ghost.Pos);
        var marks = MarksOf(w, ghost.ID);
        Assert.Equal(201, marks.Count);
        Assert.All(marks, m => Assert.Equal((MapIconType.PoliceCar, at), (m.Type, m.Position)));
        var circles = w.Map.Circles.FindAll(c => c.Id == ghost.ID);
        Assert.Equal(201, circles.Count);
        Assert.All(circles, c => Assert.Equal((at, 40f, new Color(0, 0, 1, 1)), (c.Position, c.Radius, c.Colour)));

        // Without stars the pursuit stops: the ghost stays, unmoving and unmarked, until they rise again.
        w.Police.ResetCriminalPoints();
        w.Host.RunFor(2);
        Assert.Equal(201, MarksOf(w, ghost.ID).Count);
        Assert.Same(ghost, Assert.Single(w.Police.GhostPoliceCars));
    }

    [Theory]
    [InlineData(49f, 1)]
    [InlineData(50f, 2)]
    public void AGhostIsNotCreatedCloserThanTheLeastDistanceToAnother_AndTheNextTryWaitsItsDelay(float apart, int ghosts)
    {
        using var w = new PoliceWorld(carMap: Points(Point(new Vector3(-480, 0, 250)), Point(new Vector3(-480 + apart, 0, 250))));
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.Step();
        Assert.Single(w.Police.GhostPoliceCars);
        for (int tries = 0; tries < 12; tries++)
        {
            double next = w.Police.NextSpawnGhostCopsTime;
            Assert.True(w.Host.RunUntil(() => w.Police.NextSpawnGhostCopsTime != next, 100));
            // The try ran in the last frame, the first after its time; the next one is its delay later.
            Assert.True(w.Now - next is > 0 and <= PoliceWorld.FrameDelta * 1.01, $"tried {w.Now - next} s late");
            Assert.Equal(w.Now + 5.0, w.Police.NextSpawnGhostCopsTime, 6);
        }
        Assert.Equal(ghosts, w.Police.GhostPoliceCars.Count);
    }

    [Fact]
    public void Ghosts_StartOnlyAtSpawnersThatAreNotParking_InSectorsThatAreNotActive()
    {
        var good = new Vector3(-450, 0, 250);
        var parking = Point(new Vector3(-350, 0, 250));
        parking.Parking = true;
        var notSpawner = Point(new Vector3(-250, 0, 250));
        notSpawner.Spawner = false;
        // On the net's far edge, in no sector, and beyond the net.
        using var w = new PoliceWorld(p => p.minDistanceBetweenGhostSpawn = 0f,
            carMap: Points(parking, notSpawner, Point(new Vector3(500, 0, 0)), Point(new Vector3(900, 0, 0)), Point(good)));
        Assert.Equal(1, w.Police.GhostSectorCount);
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.RunFor(30);
        Assert.Equal(6, w.Police.GhostPoliceCars.Count);
        Assert.All(w.Police.GhostPoliceCars, g => Assert.Equal(good, g.Pos));
        Assert.Equal(6, w.Police.GhostPoliceCars.Select(g => g.ID).Distinct().Count());

        // Its sector active: no candidate, no ghost, nothing said; those there vanish without cars (three cops).
        w.Npcs.Cops.AddRange([new IDPosition(601, good), new IDPosition(602, good), new IDPosition(603, good)]);
        w.Sectors.ActivateOnly(good);
        w.Host.RunFor(30);
        Assert.Empty(w.Police.GhostPoliceCars);
        Assert.Empty(w.SmartCars.Spawns);
        Assert.Empty(w.Host.Captured.Warnings);
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Theory]
    [InlineData("at 2 m/s", 2f, 0.1f)]
    // 10 m a frame would swing round the point 23 m off (13, 3, 7 past, 3, ...) if it stepped past it.
    [InlineData("fast, never past its point", 100f, 0.1f)]
    [InlineData("at 60 frames a second", 2f, 1f / 60f)]
    public void AGhostDrivesAlongTheRoadAtItsSpeed_TakingALinkAtEachPoint_AndLeavesTheNetUnharmed(string name, float speed, float frameDelta)
    {
        // 23 m east, then on to a point beyond the net's west edge.
        var a = new Vector3(-450, 0, 250);
        var b = a + new Vector3(23, 0, 0);
        var offNet = new Vector3(-600, 0, 250);
        using var w = new PoliceWorld(p => p.moveSpeedGhost = speed, carMap: Points(Point(a, 1), new RoadPoint { Spawner = false, Point = b, LinkedPointIndexes = [2] },
            new RoadPoint { Spawner = false, Point = offNet }), frameDelta: frameDelta);
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.Step();
        var ghost = Assert.Single(w.Police.GhostPoliceCars);
        Assert.Equal(b, ghost.NextRoadPoint!.Point);

        double start = w.Now;
        Assert.True(w.Host.RunUntil(() => ghost.NextRoadPoint?.Point == offNet, 20_000), name);
        // At its speed, within a frame's step of the half metre it needs to reach the point.
        double expected = (23 - 0.5) / speed;
        Assert.InRange(w.Now - start, expected - frameDelta * 1.01, Math.Max(expected, 0) + 2 * frameDelta);
        Assert.True(Vectors.Distance(ghost.Pos, b) < 0.5f, $"{name}: {ghost.Pos}");

        // Westwards now, off the net and on to its last point, where it stands.
        Assert.True(w.Host.RunUntil(() => ghost.NextRoadPoint is null, 200_000), name);
        Assert.True(Vectors.Distance(ghost.Pos, offNet) < 0.5f);
        Assert.True(Rotations.TryLookRotationLevel(-Vector3.UnitX, out var west));
        Assert.True(Quaternion.Dot(west, ghost.Rot) > 0.9999f);
        Assert.Empty(w.Host.Captured.Errors);
    }

    public static TheoryData<string, int, bool> NearTheMovedPlayer => new()
    {
        { "an NPC policeman", 0, true },
        { "a smart police car", 1, true },
        { "a pedestrian cop or traffic police car", 2, false },
        { "an NPC policeman 40 m off", 3, false },
        { "nobody", -1, false },
    };

    [Theory]
    [MemberData(nameof(NearTheMovedPlayer))]
    public void TheSearchCircle_FollowsThePlayer_WhileAnActiveCopIsNearHim_AndElseStaysWhereHeWasLastSeen(string name, int who, bool follows)
    {
        using var w = new PoliceWorld(p => p.resetCriminalPointsDelay = 1000f);
        w.MoveCop(PoliceWorld.FarOff);
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.Step();
        Assert.Equal(Vector3.Zero, w.Police.SearchCriminalPosition());

        for (int frame = 0; frame < 30; frame++)
        {
            w.Player.Position = new Vector3(2 * frame, 0, 0);
            var beside = w.Player.Position + new Vector3(0, 0, who == 3 ? 40 : 39.9f);
            var cop = new IDPosition(650, beside);
            var list = who switch { 0 or 3 => w.Npcs.Cops, 1 => w.SmartCars.Cops, 2 => w.Holders[0].Cops, _ => null };
            if (list is not null)
            {
                list.RemoveAll(c => c.ID == 650);
                list.Add(cop);
            }
            w.Host.Step();
        }
        var centre = w.Police.SearchCriminalPosition();
        if (follows) Assert.True(centre.X >= 2 * 24, $"{name}: the centre stayed at {centre}");
        else Assert.True(centre == Vector3.Zero, $"{name}: the centre moved to {centre}");
        // The search circle is drawn where the centre is, under the player's id.
        var drawn = w.Map.Circles.FindLast(c => c.Id == FakePlayer.Id);
        Assert.Equal((centre, 125f, new Color(0, 0, 1, 1)), (drawn.Position, drawn.Radius, drawn.Colour));
    }

    [Fact]
    public void OverTenSecondsAtSixtyFrames_TheStepsKeepTheirRates()
    {
        using var w = new PoliceWorld(p => p.resetCriminalPointsDelay = 1000f, frameDelta: 1f / 60f,
            carMap: Points(Point(new Vector3(-450, 0, 250)), Point(new Vector3(-350, 0, 350)), Point(new Vector3(-250, 0, 450))));
        // A policeman of each holder in the circle, none saying yes; an NPC policeman walking with the player.
        w.MoveCop(new Vector3(50, 0, 0));
        w.SmartCars.Cops.Add(new IDPosition(701, new Vector3(0, 0, 60)));
        w.Police.ChangeCriminalPoints(Wanted);
        var centres = new List<Vector3>();
        for (int frame = 0; frame < 600; frame++)
        {
            w.Player.Position = new Vector3(0.01f * frame, 0, 0);
            w.Npcs.Cops.Clear();
            w.Npcs.Cops.Add(new IDPosition(601, w.Player.Position));
            w.Host.Step();
            var centre = w.Police.SearchCriminalPosition();
            if (centres.Count == 0 || centres[^1] != centre) centres.Add(centre);
        }
        // Twice a second the centre went to the player, who moved every frame.
        Assert.Equal(20, centres.Count);
        // One holder asked a second, each in turn.
        int asked = w.Holders[0].Police.ActivationsAsked.Count + w.Npcs.Police.ActivationsAsked.Count + w.SmartCars.Police.ActivationsAsked.Count;
        Assert.Equal(10, asked);
        Assert.Equal([4, 3, 3], new[] { w.Holders[0].Police.ActivationsAsked.Count, w.Npcs.Police.ActivationsAsked.Count, w.SmartCars.Police.ActivationsAsked.Count });
        // Ten search circles a second, each with its active cops' circles; none for the plain holder's policeman.
        Assert.Equal(100, w.Map.Circles.Count(c => c.Id == FakePlayer.Id));
        Assert.Equal(100, w.Map.Circles.Count(c => c.Id == 601));
        Assert.Equal(100, w.Map.Circles.Count(c => c.Id == 701));
        Assert.DoesNotContain(w.Map.Circles, c => c.Id == PoliceWorld.CopId);
        // A ghost at the first frame and one five seconds later.
        Assert.Equal(2, w.Police.GhostPoliceCars.Count);
        // The police-attention source every frame at the player, 3 m a star.
        Assert.Equal(600, w.Battlefields.Sources.Count);
        var last = w.Battlefields.Sources[^1];
        Assert.Equal((FakePlayer.Id, BfSourceType.PlayerPoliceAttention, w.Player.Position), (last.Creator, last.Type, last.Point));
        Assert.Equal(6f, last.Radius, 4);
    }

    [Theory]
    [InlineData("the player's death")]
    [InlineData("the search circle left too long")]
    public void TheResetsForDeathAndForLeavingTheCircle_RemoveEveryGhost(string reset)
    {
        using var w = new PoliceWorld(p => p.minDistanceBetweenGhostSpawn = 0f, carMap: Points(Point(FarSector)));
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.RunFor(11);
        Assert.Equal(3, w.Police.GhostPoliceCars.Count);
        if (reset.Contains("death")) w.Player.HP = 0f;
        else w.Player.Position = new Vector3(300, 0, 0);
        Assert.True(w.Host.RunUntil(() => w.Police.CurrentCriminalPoints() == 0, 400), reset);
        Assert.Empty(w.Police.GhostPoliceCars);
    }

    [Fact]
    public void TheSameSeed_SendsTheSameGhosts()
    {
        var map = Points(Point(new Vector3(-450, 0, 250), 1), Point(new Vector3(-450, 0, -250), 0), Point(new Vector3(250, 0, 350), 0, 1), Point(new Vector3(350, 0, -450), 2));
        string Run()
        {
            using var w = new PoliceWorld(p => p.policeNPCName = [RecordsDatabase.PoliceNpc, "NPC/Police2Weak"], carMap: map,
                setupDatabase: d => d.Records["NPC/Police2Weak"] = new Overcity.Game.Data.Records.NPCInfo { NpcName = "NPC/Police2Weak" });
            w.Police.ChangeCriminalPoints(Wanted);
            w.Host.RunFor(40);
            return string.Join("; ", w.Police.GhostPoliceCars.Select(g => $"{g.CarName} {string.Join(",", g.NpcNames)} {g.Pos} {g.NextRoadPoint?.Point}"));
        }
        string first = Run();
        Assert.Equal(first, Run());
        Assert.True(first.Split("; ").Length >= 4, first);
    }

    [Fact]
    public void WithNoHolders_ThePursuitRunsWithoutActivations_OrErrors()
    {
        using var w = new PoliceWorld(holders: 0, pursuitHolders: false, carMap: Points(Point(FarSector)));
        w.Police.ChangeCriminalPoints(Wanted);
        w.Host.RunFor(5);
        Assert.Equal(0, w.Police.NextActivateManager);
        Assert.Single(w.Police.GhostPoliceCars);
        // Every 0.1 s, or every second frame of 0.1 s where a frame's time lands on the due time itself.
        Assert.InRange(w.Map.Circles.Count(c => c.Id == FakePlayer.Id), 25, 50);
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Fact]
    public void WhileClean_ThereIsNoPursuit()
    {
        using var w = new PoliceWorld(carMap: Points(Point(FarSector)));
        w.Police.ChangeCriminalPoints(5);
        w.Host.RunFor(3);
        Assert.Empty(w.Police.GhostPoliceCars);
        Assert.Empty(w.Map.Circles);
        Assert.Empty(w.Battlefields.Sources);
    }
}
