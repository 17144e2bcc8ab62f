/*
 * Tests how the ambient manager chooses the background sound for the player's position and
 * switches to it. AmbientWorld starts a game whose mission services include the manager; a test
 * plays the mission, places the player, settles for some seconds and reads the current key, id and
 * playing clips. The search runs on a worker thread in real time while frames are simulated, so
 * Settle waits for the worker after each step to keep results repeatable. The closing theory calls
 * the static search directly, without a game.
 */
using System.Numerics;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Tests.World;
using Overcity.Game.World.Scenes;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Presentation.Sound;

public class AmbientManagerTests
{
    /// <summary>
    /// Point3 is the key of two points in CityRecord, one inside the box and one far off on the Z
    /// axis.
    /// </summary>
    private const string Point1 = SoundType.CityAmbient, Point2 = SoundType.Ocean1Ambient, Point3 = SoundType.FarCityAmbient, BoxKey = SoundType.CityPark1Ambient;

    /// <summary>
    /// The box spans 40 to 60 on X and holds the third point at 52, so a player at 51 is 1 m from a
    /// point and still inside the box. The other points lie outside it.
    /// </summary>
    private static LocationAmbient CityRecord(string name = SceneLoadingWorld.City) => new()
    {
        LocationName = name,
        BoundSoundList = [new BoundSound { SoundString = BoxKey, Min = new(40, -10, -10), Max = new(60, 10, 10) }],
        PointSoundList =
        [
            new PointSound { Position = new(1, 0, 0), SoundString = Point1 },
            new PointSound { Position = new(100, 0, 0), SoundString = Point2 },
            new PointSound { Position = new(52, 0, 0), SoundString = Point3 },
            new PointSound { Position = new(0, 0, 100), SoundString = Point3 },
        ],
    };

    /// <summary>A game whose missions carry the ambient manager, over a database holding <paramref name="records"/>.</summary>
    private sealed class AmbientWorld : IDisposable
    {
        public AmbientWorld(float frameDelta = 0.1f, params LocationAmbient[] records)
        {
            // Filled before the world is made, because the service callback below captures it.
            var db = new AmbientDatabase();
            db.Entities.AddRange(records);
            World = new SceneLoadingWorld(frameDelta,
                addServices: s =>
                {
                    s.AddComponent<DatabaseManager>().AmbientDatabase = db;
                    // Ambiences loop, as the game's do.
                    s.GetComponent<SoundManager>()!.SoundBase = SoundFixtures.Database(null, [.. SoundType.All.Where(k => k.StartsWith("Ambient/", StringComparison.Ordinal))]);
                },
                addMissionServices: p => p.AddComponent<AmbientManager>());
            World.Start();
        }

        public SceneLoadingWorld World { get; }
        /// <summary>
        /// Looked up on every read, so it follows whatever context is current.
        /// </summary>
        public SoundManager Sound => GlobalContext.Instance.GetBean<SoundManager>();
        public AmbientManager Ambient => MissionPlayer().GetComponent<AmbientManager>()!;
        public List<string> Started { get; } = [];

        /// <summary>
        /// Throws while the Mission scene is not loaded, so Ambient and Player can be used only
        /// after that load.
        /// </summary>
        private Engine.Objects.SceneObject MissionPlayer() =>
            World.Runtime.Scenes.Find(SceneLoadingWorld.Mission)!.RootObjects.First(o => o.Name == "Player");

        public Vector3 Player
        {
            set
            {
                // Moves the spawn position as well as the live object, so a player placed again at
                // the default spawn still stands at the test's point. PlayerObject must exist by
                // now.
                var manager = MissionPlayer().GetComponent<PlayerManager>()!;
                manager.DefaultSpawnPosition = value;
                manager.PlayerObject!.Transform.Position = value;
            }
        }

        public void PlayMission()
        {
            World.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
            // Mission is what was asked for, but the wait is for City, the location that comes in
            // with it. Tests that switch the location off cannot use this method.
            Assert.True(World.Host.RunUntil(() => World.Runtime.Scenes.Find(SceneLoadingWorld.City) is { IsLoaded: true }, 60));
        }

        /// <summary>Steps until the worker's answer came back: a check's switch lands a frame or two after it starts.</summary>
        public void Settle(double seconds)
        {
            var worker = GlobalContext.Instance.GetBean<Overcity.Game.Data.Threading.ExternalThreadExecuter>();
            // Rounds up to whole frames: 4.5 s at 0.1 s a frame is 45 steps. Taking off 1e-9 keeps
            // a quotient a hair above a whole number from costing an extra frame.
            int frames = (int)Math.Ceiling(seconds / World.Host.FrameDelta - 1e-9);
            for (int i = 0; i < frames; i++)
            {
                World.Host.Step();
                // Waits up to 5 s of real time after each step, so that the next step finds the
                // answer of a search begun in this one.
                Assert.True(SpinWait.SpinUntil(() => !worker.IsWorkerRunning, 5000), "the worker did not finish its search");
            }
        }

        /// <summary>Every ambience playback now: key by id.</summary>
        public string[] Playing => [.. Sound.ActivePlaybacks.Values.Select(p => p.Clip.Name)];

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Walks the player from point to point to box to point, checking the key and id after each
    /// move.
    /// </summary>
    [Fact]
    public void Points_and_boxes_switch_once_each_a_plain_play_first_then_two_second_crossfades()
    {
        using var w = new AmbientWorld(0.1f, CityRecord());
        w.PlayMission();
        w.Settle(1);
        Assert.Equal(Point1, w.Ambient.CurrentAmbientKey);
        int first = w.Ambient.CurrentAmbientId;
        Assert.Equal(["Sound/" + Point1], w.Playing);
        // The first sound had nothing to fade from, so it started as a plain play.
        Assert.Equal(0, w.Sound.CrossfadeCount);

        w.Player = new Vector3(99, 0, 0); // beside the second point
        // Longer than the 4 s between checks, so one check falls inside. The 2 s crossfade may
        // still be running afterwards, which is why the next look at Playing uses Contains.
        w.Settle(4.5);
        Assert.Equal(Point2, w.Ambient.CurrentAmbientKey);
        Assert.NotEqual(first, w.Ambient.CurrentAmbientId);
        Assert.Contains("Sound/" + Point2, w.Playing);
        int second = w.Ambient.CurrentAmbientId;
        // Covers two more checks. An unchanged id shows that neither restarted the same sound.
        w.Settle(8.5); // staying there changes nothing
        Assert.Equal(second, w.Ambient.CurrentAmbientId);
        Assert.Equal(["Sound/" + Point2], w.Playing); // the 2 s crossfade ended and gave the first one back

        w.Player = new Vector3(51, 0, 0); // in the box, though the third point is nearer
        w.Settle(4.5);
        Assert.Equal(BoxKey, w.Ambient.CurrentAmbientKey);
        int box = w.Ambient.CurrentAmbientId;
        w.Settle(8.5);
        Assert.Equal(box, w.Ambient.CurrentAmbientId);

        w.Player = new Vector3(0, 0, 99); // out, beside the fourth point (the third's key)
        w.Settle(4.5);
        Assert.Equal(Point3, w.Ambient.CurrentAmbientKey);
        // The fade out of the box has ended as well, so its sound is no longer among the
        // playbacks.
        Assert.Equal(["Sound/" + Point3], w.Playing.Distinct());
    }

    [Fact]
    public void A_check_runs_every_four_seconds_of_game_time()
    {
        using var w = new AmbientWorld(0.05f, CityRecord());
        w.PlayMission();
        w.Settle(0.5);
        Assert.Equal(Point1, w.Ambient.CurrentAmbientKey);
        // Each 0.05 s frame is now 0.5 s of game time, so 4 s pass in 8 frames, or 0.4 s of
        // Settle's unscaled seconds.
        w.World.Runtime.Clock.TimeScale = 10f;
        w.Player = new Vector3(99, 0, 0);
        // At time scale 10 a check comes every 0.4 s of real time: well within a second.
        w.Settle(0.6);
        Assert.Equal(Point2, w.Ambient.CurrentAmbientKey);

        w.World.Runtime.Clock.TimeScale = 1f;
        w.Player = new Vector3(0, 0, 99);
        w.Settle(2);
        Assert.Equal(Point2, w.Ambient.CurrentAmbientKey); // not yet: 4 s of game time
        // With the 2 s before, 5 s have passed at normal scale, more than one whole interval, so a
        // check must have come.
        w.Settle(3);
        Assert.Equal(Point3, w.Ambient.CurrentAmbientKey);
    }

    [Fact]
    public void The_search_runs_on_the_worker_and_the_switch_on_the_main_thread()
    {
        using var w = new AmbientWorld(0.1f, CityRecord());
        w.PlayMission();
        w.Settle(1);
        // Zero would mean that no search was recorded. The test's own thread steps the host, so it
        // is the main thread the other two assertions compare with.
        Assert.NotEqual(0, w.Ambient.LastSearchThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.Ambient.LastSearchThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, w.Ambient.LastSwitchThreadId);
    }

    [Fact]
    public void A_location_without_a_record_warns_naming_it_and_plays_nothing()
    {
        // The only record is for another location, while the mission still loads City.
        using var w = new AmbientWorld(0.1f, CityRecord("Elsewhere"));
        w.PlayMission();
        // Longer than one check interval, so a sound started late by a later check would show too.
        w.Settle(5);
        Assert.False(w.Ambient.LocationLoaded);
        Assert.Null(w.Ambient.CurrentAmbientKey);
        Assert.Empty(w.Playing);
        Assert.Contains(w.World.Log.Entries, e => e.Message.Contains("\"City\" has no ambient record"));
    }

    [Fact]
    public void Shop_and_mission_loads_start_nothing()
    {
        using var w = new AmbientWorld(0.1f, CityRecord());
        // Without a location City never loads, so PlayMission would wait in vain; the test loads
        // Mission itself and waits for that.
        w.World.LocationForMissions = null;
        w.World.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        Assert.True(w.World.Host.RunUntil(() => w.World.Runtime.Scenes.Find(SceneLoadingWorld.Mission) is { IsLoaded: true }, 60));
        // Additive, so the mission's player and its ambient manager stay loaded and can still be
        // read below.
        w.World.Scenes.LoadScene(SceneLoadingWorld.Shop, LoadSceneMode.Additive, activateAfterLoad: false);
        w.Settle(5);
        Assert.False(w.Ambient.LocationLoaded);
        Assert.Empty(w.Playing);
    }

    /// <summary>
    /// Positions read against the boxes in the theory below, 40 to 52 and 45 to 60 on X. At 40 the
    /// player is on the first box's face and the point at 52 is nearer than the one at 100; at 76
    /// both points are 24 away.
    /// </summary>
    public static TheoryData<Vector3, string?> Searches => new()
    {
        { new(40, 0, 0), Point3 },           // on the box's face: outside, so the nearest point
        { new(50, 0, 0), "first" },          // in both boxes: the first
        { new(50.5f, 0, 0), "first" },
        { new(56, 0, 0), "second" },          // only in the second
        { new(76, 0, 0), Point2 },           // equally far from (52,0,0) and (100,0,0): the later point
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_takes_the_first_box_holding_the_player_strictly_else_the_nearest_point(Vector3 at, string? expected)
    {
        // The boxes overlap from 45 to 52, so a position there shows that list order decides.
        BoundSound[] boxes =
        [
            new() { SoundString = "first", Min = new(40, -10, -10), Max = new(52, 10, 10) },
            new() { SoundString = "second", Min = new(45, -10, -10), Max = new(60, 10, 10) },
        ];
        PointSound[] points = [new() { Position = new(52, 0, 0), SoundString = Point3 }, new() { Position = new(100, 0, 0), SoundString = Point2 }];
        Assert.Equal(expected, AmbientManager.FindTarget(at, boxes, points));
        // With neither boxes nor points there is no target, wherever the player stands.
        Assert.Null(AmbientManager.FindTarget(at, [], []));
    }
}
