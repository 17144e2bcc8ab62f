/*
 * Starts the real city on a headless host and checks its police: stars and spawn sets against the
 * content tables, the developer page's keys and text, and the life of a pursuing car. Each test
 * owns a host and starts the city before it asks SceneContext for beans. After that a test sets
 * points or keys, steps the host itself, and reads the outcome from the police manager or the page
 * text.
 */
using Overcity.Content.Npc;
using Overcity.Content.Tests.City;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;

namespace Overcity.Content.Tests.Npc;

public class PoliceContentTests
{
    [Fact]
    public void TheMissionsPolice_GiveAStarAtTenPoints_AndTakeTheirSpawnSetsFromTheCopRecords()
    {
        using var host = new HeadlessHost();
        CityGame.Start(host);
        // Single demands exactly one police manager and IsType its exact class, so neither a
        // second bean nor a subclass would pass.
        var police = Assert.IsType<PoliceManager>(Assert.Single(SceneContext.Instance.GetBeans<IPoliceManager>()));
        Assert.Empty(SceneContext.Instance.GetBeans<StandInPoliceManager>());
        Assert.Empty(host.Captured.Errors);

        Assert.Equal((10f, 5, 1000), (police.GetFirstStarThreshold(), police.MaxCriminalStars(), police.MaxCriminalPoints()));
        // The reset in each round keeps one key's points from carrying over into the next. Landing
        // exactly on a key must already give its stars.
        foreach (var (points, stars) in PoliceContent.StarKeys)
        {
            police.ResetCriminalPoints();
            police.ChangeCriminalPoints((int)points);
            Assert.Equal((int)stars, police.CurrentCriminalStars());
        }
        // Nine is one point short of the first threshold of 10, which checks that edge from below.
        police.ResetCriminalPoints();
        police.ChangeCriminalPoints(9);
        Assert.Equal(0, police.CurrentCriminalStars());
        police.ResetCriminalPoints();

        // Stars 0 the default sets, 1 and 2 the first alarm's, 3 and 4 the second's, 5 the third's.
        string[] levels = ["Default", "Alarm1", "Alarm1", "Alarm2", "Alarm2", "Alarm3"];
        var database = SceneContext.Instance.GetBean<IDatabaseManager>();
        for (int s = 0; s < levels.Length; s++)
        {
            // The index is the star count: at s = 3 the record is "CarCop/Alarm2", and its cars
            // must equal CarListByStars[3]. The six names cover 0 up to the maximum of 5 stars.
            Assert.Equal(database.GetInfo<TrafficSpawnSet>("CarCop/" + levels[s]).SpawnCars, police.CarListByStars[s]);
            Assert.Equal(database.GetInfo<PedestrianSpawnSet>("PedestrianCop/" + levels[s]).SpawnNPC, police.PedestrianListByStars[s]);
        }
        Assert.Contains(police.CarListByStars[5], c => c.VehicleName == "Vehicle/Car/Hummer");
    }

    [Fact]
    public void ThePolicePage_ShowsTheCrimeOfT_AndShiftTResetsIt()
    {
        using var host = new HeadlessHost();
        DeveloperPages.Install(host.Runtime);
        CityGame.Start(host);
        var pages = DeveloperPages.Of(host.Runtime);
        var page = Assert.Single(pages.Pages, p => p.Name == "police");
        var police = SceneContext.Instance.GetBean<IPoliceManager>();
        var player = SceneContext.Instance.GetBean<IPlayerManager>();
        pages.Show(page);

        Press(host, PoliceDevelopmentPage.CrimeKey);
        // The price is looked up in the content table, so it may change without breaking the test,
        // but only while it stays under 10 points: the text below expects 0 stars.
        var price = Array.Find(PoliceContent.Prices, p => p.CriminalType == PoliceDevelopmentPage.TestCrime).CriminalPoints;
        Assert.Equal(price, police.CurrentCriminalPoints());
        Assert.InRange(System.Numerics.Vector3.Distance(player.GetPlayerPosition(), police.SearchCriminalPosition()), 0f, 0.01f);
        string text = pages.Text.ToString();
        Assert.Contains($"points {price} of 1000 · stars 0 of 5", text);
        Assert.Contains($"last crime RangeHitNPC (id -1): +{price} points", text);
        Assert.Contains("player inside", text);
        Assert.Contains("active cops 0 of 3 · ghost cars 0 of 10 in ", text);

        // Shift goes down before the press and up only after it, so both frames of Press see it
        // held. Released sooner, T could count as another crime instead of a reset.
        host.Runtime.Input.SetKey(Key.LeftShift, true);
        Press(host, PoliceDevelopmentPage.CrimeKey);
        host.Runtime.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(0, police.CurrentCriminalPoints());
        Assert.Contains("points 0 of 1000", pages.Text.ToString());
    }

    [Fact]
    public void ThreeStarsInTheCity_SendAGhostPoliceCarFromAfar_WhichBecomesASmartPoliceCarWhenThePlayerComesToIt()
    {
        using var host = new HeadlessHost();
        CityGame.Start(host);
        var police = Assert.IsType<PoliceManager>(SceneContext.Instance.GetBean<IPoliceManager>());
        var player = SceneContext.Instance.GetBean<IPlayerManager>();
        var sectors = SceneContext.Instance.GetBean<ISectorManager>();
        var smartCars = SceneContext.Instance.GetBean<ISmartCarManager>();
        Assert.True(police.GhostSectorCount > 10, $"{police.GhostSectorCount} sectors for ghosts");

        police.PlayerCreateCriminal(Criminal.RangeHitEmpty, -1, player.GetPlayerPosition());
        // These points come on top of what the crime itself cost, and the sum must still lie in
        // the three-star band.
        police.ChangeCriminalPoints(300);
        Assert.Equal(3, police.CurrentCriminalStars());
        // One frame has to be enough to send the car, and just one may come.
        host.Step();
        var ghost = Assert.Single(police.GhostPoliceCars);
        Assert.False(sectors.IsInActiveSector(ghost.Pos));
        Assert.Contains(ghost.CarName, PoliceContent.PoliceVehicles);
        Assert.All(ghost.NpcNames, n => Assert.Contains(n, PoliceContent.PoliceCrews));
        Assert.NotNull(ghost.NextRoadPoint);
        // Vector3 is a struct, so this keeps the old place while the ghost drives on. The distance
        // after 60 frames is measured straight from start to end, about 2 units, so a sharp bend
        // in the road would shorten it.
        var start = ghost.Pos;
        host.Step(60);
        Assert.InRange(System.Numerics.Vector3.Distance(start, ghost.Pos), 1.9f, 2.1f);

        var cars = new List<IDPosition>();
        // The player is put half a unit above the ghost's own position, which was outside the
        // active sectors until now. The loop below then polls for at most 600 frames until a live
        // policeman is reported.
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(ghost.Pos + new System.Numerics.Vector3(0, 0.5f, 0), System.Numerics.Quaternion.Identity));
        Assert.True(host.RunUntil(() =>
        {
            smartCars.GetAlivePolicemansPositions(ref cars);
            return cars.Count > 0;
        }, 600), "no police car came of the ghost");
        Assert.DoesNotContain(ghost, police.GhostPoliceCars);
        // The ghost has left the manager's list, but the reference held here still gives its last
        // position, and the real car must be within 3 units of it.
        Assert.InRange(System.Numerics.Vector3.Distance(cars[0].pos, ghost.Pos), 0f, 3f);
        Assert.Empty(host.Captured.Errors);
    }

    /// <summary>
    /// Holds the key for one frame and gives the release a frame of its own, so that a second press
    /// of the same key starts from a key that is up. Each call takes two frames.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }
}
