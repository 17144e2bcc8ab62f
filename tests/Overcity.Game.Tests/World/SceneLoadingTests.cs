/*
 * Runs a small headless game frame by frame to check scene loading together with the things that
 * hang on it: relayed events, current mission and location names, build budget, lights, loading
 * screen and time scale. Apart from the test of the scene database alone, a test creates its own
 * SceneLoadingWorld, calls Start to bring in the global scene and the menu, and then asks for
 * loads through the world's services. A load only moves on as the host steps, so the asserts come
 * after RunUntil or Step, except where a test checks what holds at once. The text lines in the
 * world's Events show the order of events, and tests clear them first to see only their own.
 */
using Overcity.Game.Core.Events;
using Overcity.Engine.Scenes;
using Overcity.Game.Data.Time;
using Overcity.Game.Player;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.World;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// Waits, with a limit of 200, until two things hold together: the location is loaded and the
    /// loading screen has closed. The location alone is not enough, as the screen may still be up
    /// in that frame. It relies on the world asking for the location by itself when a mission comes
    /// in.
    /// </summary>
    private static void RunUntilLocationLoaded(SceneLoadingWorld w)
    {
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.City) is { IsLoaded: true } && !w.Loading.IsActive(), 200));
        w.Host.Step(); // the loading routine sees the load complete in the next frame and activates the scene
    }

    [Fact]
    public void Starting_a_mission_from_the_menu_relays_events_in_order_and_holds_the_game_paused_until_the_location_is_in()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        w.Events.Clear();

        // Starts at a value no clock scale in this test takes, so the later check for 0 also fails
        // if the listener never runs for the location.
        float scaleWhileLocationLoads = -1;
        w.Scenes.AddListener<BeforeLoadSceneEvent>(e =>
        {
            // The mission raises this event too, before its player manager exists, so only the
            // location's event is sampled.
            if (e.SceneContainer?.SceneName == SceneLoadingWorld.City) scaleWhileLocationLoads = w.Runtime.Clock.TimeScale;
        }, EventContextType.Global);

        // Only the mission is asked for here. The location follows from the world's own listener,
        // which asks for it additively when the mission's load event arrives.
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        Assert.True(w.Scenes.IsMissionSceneLoaded(SceneLoadingWorld.Mission)); // current as soon as it is asked for
        Assert.True(w.Loading.IsActive());
        RunUntilLocationLoaded(w);

        // The global scene's services live on in the persistent scene; the emptied scene goes with the single load,
        // and has no record in the database.
        Assert.Equal(
            ["before Mission0 Single", "unload Global", "unload Menu", "load Mission0 Single", "before City Additive", "load City Additive"],
            w.Events);
        // Both loads ask to be activated; the location comes in last and so ends up active.
        Assert.Equal(SceneLoadingWorld.City, w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(SceneLoadingWorld.City, w.Scenes.GetCurrentLocationName());
        Assert.True(w.Scenes.IsAnyMissionSceneLoaded(out var mission));
        Assert.Equal(SceneLoadingWorld.Mission, mission);
        Assert.Equal(0f, scaleWhileLocationLoads); // the mission's player manager holds the game paused
        Assert.False(w.TimeScale.IsPause());
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Scenes_build_in_longer_slices_while_the_loading_view_is_up_and_the_budget_from_before_is_put_back_after_the_last_load()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        var before = TimeSpan.FromMilliseconds(5);
        // A known value set by hand, so the last budget check can tell that exactly this one was
        // put back.
        w.Runtime.Scenes.BuildBudgetPerFrame = before;
        var seen = new List<(string Scene, TimeSpan Budget)>();
        // Samples the budget at both ends of each load. The mission's first sample still shows 5
        // ms, because the event before a load is raised ahead of the change to the longer slices.
        w.Scenes.AddListener<BeforeLoadSceneEvent>(e => seen.Add((e.SceneContainer!.SceneName, w.Runtime.Scenes.BuildBudgetPerFrame)), EventContextType.Global);
        w.Scenes.AddListener<LoadSceneEvent>(e => seen.Add((e.Scene!.Name, w.Runtime.Scenes.BuildBudgetPerFrame)), EventContextType.Global);

        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        RunUntilLocationLoaded(w);

        // The location is asked for as the mission comes in, while the mission's load is still under way: the longer
        // slices hold through both, and the budget from before comes back once both are done.
        Assert.Equal(
            [(SceneLoadingWorld.Mission, before), (SceneLoadingWorld.Mission, LoadSceneManager.LoadingBuildBudget),
             (SceneLoadingWorld.City, LoadSceneManager.LoadingBuildBudget), (SceneLoadingWorld.City, LoadSceneManager.LoadingBuildBudget)],
            seen);
        Assert.Equal(before, w.Runtime.Scenes.BuildBudgetPerFrame);
        // Only the start of the message is compared, since the measured time after it differs from
        // run to run.
        Assert.Contains(w.Log.Entries, e => e.Message.StartsWith($"scene \"{SceneLoadingWorld.City}\" loaded in ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A location already in when the mission's player manager starts (no load of it follows): the manager places the
    /// player, closes the loading screen and lets game time run, as when the location comes in after it.
    /// </summary>
    [Fact]
    public void A_location_loaded_before_the_mission_is_played_in_as_soon_as_the_player_s_manager_starts()
    {
        // With no location set, the world's listener asks for nothing when the mission arrives, so
        // the location loaded by hand below is the only one.
        using var w = new SceneLoadingWorld { LocationForMissions = null };
        w.Start();
        w.Scenes.LoadScene(SceneLoadingWorld.City, LoadSceneMode.Additive, activateAfterLoad: true);
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.City) is { IsLoaded: true }, 200));
        // Additive, so that the location already in stays; a single load would unload it.
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Additive, activateAfterLoad: false);
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.Mission) is { IsLoaded: true }, 200));
        // Single throws unless exactly one root object has this name. The mission's other root,
        // "Player Body", does not match, as the names are compared whole.
        var player = w.Runtime.Scenes.Find(SceneLoadingWorld.Mission)!.RootObjects.Single(o => o.Name == "Player").GetComponent<PlayerManager>()!;

        // Read before the ten frames, because the later check needs game time to have moved and
        // not just the scale to be 1.
        double before = w.Runtime.Clock.GameTime;
        w.Host.Step(10);

        Assert.True(player.IsPlayerPlaced);
        Assert.False(player.IsHoldingPause);
        Assert.False(w.TimeScale.IsPause());
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.True(w.Runtime.Clock.GameTime > before, "game time stood still");
        Assert.True(w.Host.RunUntil(() => !w.Loading.IsActive(), 20), "the loading screen stayed up");
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_second_mission_replaces_the_first_at_once_and_the_engine_clears_the_old_names_as_it_unloads()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        Assert.False(w.Scenes.IsAnyLocationSceneLoaded());
        Assert.Equal("", w.Scenes.GetCurrentLocationName());
        Assert.False(w.Scenes.IsAnyMissionSceneLoaded(out var none));
        Assert.Equal("", none);

        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, true);
        RunUntilLocationLoaded(w);
        // Without this the wait below would end at once, on the "load City Additive" left by the
        // first mission.
        w.Events.Clear();

        w.Scenes.LoadScene(SceneLoadingWorld.Mission2, LoadSceneMode.Single, true);
        // No frame has run since the call, so these two checks show that the current name changes
        // on the request itself and not when the load is done.
        Assert.True(w.Scenes.IsMissionSceneLoaded(SceneLoadingWorld.Mission2));
        Assert.False(w.Scenes.IsMissionSceneLoaded(SceneLoadingWorld.Mission));
        Assert.True(w.Host.RunUntil(() => w.Events.Contains("load City Additive"), 200));

        Assert.Equal("before Mission2 Single", w.Events[0]);
        Assert.Contains("unload Mission0", w.Events);
        Assert.Contains("unload City", w.Events);
        // IndexOf gives -1 for a missing entry, which could make an order check pass by accident.
        // Here the line above has already shown that "unload City" is present, so a missing
        // "before City Additive" fails.
        Assert.True(w.Events.IndexOf("before City Additive") > w.Events.IndexOf("unload City")); // asked again once it was gone
        Assert.Equal(SceneLoadingWorld.City, w.Scenes.GetCurrentLocationName());
    }

    [Fact]
    public void Loading_the_current_mission_again_raises_before_load_and_nothing_else()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, true);
        RunUntilLocationLoaded(w);
        w.Events.Clear();

        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, true);
        // Ten frames leave room for a load or unload started by mistake to show up in Events.
        w.Host.Step(10);

        Assert.Equal(["before Mission0 Single"], w.Events);
        Assert.False(w.Loading.IsActive());
    }

    [Fact]
    public void Menu_and_shop_loads_close_the_loading_screen_and_leave_the_current_names()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, true);
        RunUntilLocationLoaded(w);

        // A shop is neither a mission nor a location, so no location request follows, and the
        // additive mode keeps the two current scenes in.
        w.Scenes.LoadScene(SceneLoadingWorld.Shop, LoadSceneMode.Additive, false);
        Assert.True(w.Loading.IsActive());
        Assert.True(w.Host.RunUntil(() => !w.Loading.IsActive(), 50));
        Assert.True(w.Scenes.IsMissionSceneLoaded(SceneLoadingWorld.Mission));
        Assert.True(w.Scenes.IsLocationSceneLoaded(SceneLoadingWorld.City));

        w.Scenes.LoadScene(SceneLoadingWorld.Menu, LoadSceneMode.Single, true);
        // The first menu went with the single load of the mission, so this finds the newly loaded
        // one and not the one from Start.
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.Menu) is { IsLoaded: true } && !w.Loading.IsActive(), 50));
        // Three frames of 0.1 s outlast the delay after which a closed loading screen is hidden.
        w.Host.Step(3);
        Assert.False(w.Loading.Object.ActiveSelf); // hidden 0.1 s after it closed
        Assert.False(w.Scenes.IsAnyMissionSceneLoaded());
        Assert.False(w.Scenes.IsAnyLocationSceneLoaded());
    }

    [Fact]
    public void Unknown_names_fail_without_an_event_and_scenes_without_a_record_are_reported_with_none()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        // Known to the engine's registry but not to the scene database: the engine can load it,
        // while the manager has no container to report for it.
        w.Runtime.Scenes.Registry.Add(new SceneDefinition("PrivacyPolicy", "Scenes/PrivacyPolicy", _ => { }));
        w.Events.Clear();

        var e = Assert.Throws<InvalidOperationException>(() => w.Scenes.LoadScene("Nowhere", LoadSceneMode.Single, true));
        Assert.Equal("Not found scene with name: 'Nowhere' in database!", e.Message);
        Assert.Throws<InvalidOperationException>(() => w.Scenes.IsSceneReady("Nowhere"));
        // Both failed calls are covered: the name is looked up before the event ahead of a load
        // goes out.
        Assert.Empty(w.Events);

        // Goes through the engine and not the manager, which is why the list below has no "before"
        // line. The load event still arrives, without a container, so the world's listener takes
        // it for no mission.
        var op = w.Runtime.Scenes.LoadAsync("PrivacyPolicy", LoadSceneMode.Additive);
        Assert.True(w.Host.RunUntil(() => op.IsDone, 10));
        w.Scenes.UnloadScene("PrivacyPolicy");
        w.Host.Step(3);
        Assert.Equal(["load PrivacyPolicy Additive", "unload PrivacyPolicy"], w.Events);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Available_names_start_from_the_defaults_and_add_each_linked_scene_once()
    {
        // Both links share the mission M1 but differ in location, which gives a duplicate to drop
        // from the names and two candidates for the lookup by mission.
        var db = new ScenesDatabase
        {
            SceneLinks = [new SceneLink("A", "M1", "L1"), new SceneLink("B", "M1", "L2")],
        };
        db.Enable();
        Assert.Equal(["Menu", "M1", "L1", "L2"], db.AvailableScenesNames);
        Assert.Equal("L2", db.GetScenesForGameMode("B").LocationScene);
        // Modes A and B both use M1; the first link in the list decides.
        Assert.Equal("A", db.GetGameModeForMissionScene("M1"));
        Assert.Equal("Not found scenes for game mode 'C'.", Assert.Throws<InvalidOperationException>(() => db.GetScenesForGameMode("C")).Message);
        Assert.Equal("Not found game mode for mission scene 'M9'.", Assert.Throws<InvalidOperationException>(() => db.GetGameModeForMissionScene("M9")).Message);
    }

    [Fact]
    public void Lights_follow_the_menu_and_the_location_and_a_location_unload_drops_only_its_own_lights()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        Assert.Equal(LightType.Menu, w.Lights.CurrentLightType);
        Assert.True(w.MenuLight.ActiveSelf);

        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, true);
        RunUntilLocationLoaded(w);
        Assert.Equal(LightType.Location, w.Lights.CurrentLightType);
        Assert.False(w.MenuLight.ActiveSelf);
        Assert.True(w.MissionLight!.ActiveSelf);
        Assert.True(w.CitySun!.ActiveSelf);

        // Takes away the location and its sun while the mission and its light stay loaded.
        w.Scenes.UnloadScene(SceneLoadingWorld.City);
        w.Host.Step(3);
        // Switching there and back after the unload would reach the sun if the manager still held
        // it; the empty error log at the end covers that.
        w.Lights.SwitchLight(LightType.Menu);
        Assert.True(w.MenuLight.ActiveSelf);
        Assert.False(w.MissionLight.ActiveSelf); // the mission's own light is still switched with the set
        w.Lights.SwitchLight(LightType.Location);
        Assert.True(w.MissionLight.ActiveSelf);
        Assert.False(w.MenuLight.ActiveSelf);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_light_of_the_other_set_is_switched_off_when_it_registers_and_a_light_of_no_set_is_never_switched_again()
    {
        using var w = new SceneLoadingWorld();
        w.Start();
        var location = new TestLight(LightType.Location);
        var stray = new TestLight(LightType.Menu);
        w.Lights.RegisterLight(location, EventContextType.Global);
        // The cast gives a context outside the two light sets. This light is still toggled once,
        // to true, because its type matches the current menu type, and after that it is left
        // alone.
        w.Lights.RegisterLight(stray, (EventContextType)7);
        Assert.Equal([false], location.Toggles);
        Assert.Equal([true], stray.Toggles);

        w.Lights.SwitchLight(LightType.Menu); // the current type: touches nothing
        w.Lights.SwitchLight(LightType.Location);
        // False came from registering while the menu lights were current, true from the switch to
        // the location. The repeated menu switch in between added no entry.
        Assert.Equal([false, true], location.Toggles);
        Assert.Equal([true], stray.Toggles);
    }

    /// <summary>
    /// Keeps each toggle in order and not just the last state, so a test can also see a switch that
    /// should not have happened. It needs no scene object, as it is registered by hand.
    /// </summary>
    private sealed class TestLight(LightType type) : ILight
    {
        public List<bool> Toggles { get; } = [];
        public void ToggleLight(bool status) => Toggles.Add(status);
        public LightType GetLightType() => type;
    }

    [Fact]
    public void The_loading_figure_climbs_on_its_curve_while_the_game_is_paused_and_shows_100_on_close()
    {
        // Same as the world's default, but written out because the figures below depend on the
        // length of a frame.
        using var w = new SceneLoadingWorld(frameDelta: 0.1f);
        w.Start();
        // Stops game time before the screen opens, so a figure tied to the scaled clock would stay
        // at 2 and fail the list below.
        w.TimeScale.Pause(new TimeScaleChanger());
        w.Loading.Open();
        Assert.Equal(2, w.Loading.DisplayedValue);
        Assert.Equal("A hint", w.Loading.HintText!.Text);
        Assert.Single(w.Loading.HintPanels, p => p.ActiveSelf);

        var figures = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            w.Host.Step();
            figures.Add(w.Loading.DisplayedValue);
        }
        // Twelve frames, 1.2 s in all: the figure stands at 2 for four frames and then climbs in
        // growing steps.
        Assert.Equal([2, 2, 2, 2, 3, 4, 5, 7, 9, 11, 13, 16], figures);
        w.Loading.Open(); // a second open does not start the curve again
        Assert.Equal(16, w.Loading.DisplayedValue);

        // Twelve frames have run, so these 288 bring the total to 300. The figure must not be 99
        // yet, and the single step after it, frame 301, must reach it.
        w.Host.Step(301 - 12 - 1);
        Assert.NotEqual(99, w.Loading.DisplayedValue);
        w.Host.Step();
        Assert.Equal(99, w.Loading.DisplayedValue);
        Assert.Equal("99%", w.Loading.LoadingPercentText!.Text);
        // However long the load takes, the climb stops at 99; the 100 is shown by Close alone.
        w.Host.Step(50);
        Assert.Equal(99, w.Loading.DisplayedValue);

        w.Loading.Close();
        Assert.Equal("100%", w.Loading.LoadingPercentText.Text);
        Assert.Equal(100f, w.Loading.LoadingSlder!.Value);
        Assert.All(w.Loading.HintPanels, p => Assert.False(p.ActiveSelf));
        // Closing empties the view at once but leaves its object active for a moment; two frames,
        // 0.2 s, are enough for it to be hidden.
        Assert.True(w.Loading.Object.ActiveSelf);
        w.Host.Step(2);
        Assert.False(w.Loading.Object.ActiveSelf);
    }

    /// <summary>P pauses, S slows, R resumes; each step names a changer (a, b).</summary>
    [Theory]
    [InlineData("Pa", 0f, true)]
    [InlineData("Pa Ra", 1f, false)]
    [InlineData("Sa", 0.5f, false)]
    [InlineData("Pa Sb Ra", 0.5f, false)]   // resuming the pause leaves the slow motion
    [InlineData("Sb Pa Rb", 0f, true)]      // dropping the slow motion stays paused
    [InlineData("Pa Pb Ra", 0f, true)]
    [InlineData("Pa Pa Ra", 0f, true)]      // one resume per call
    [InlineData("Sa Sb Ra Rb", 1f, false)]
    [InlineData("Rx", 1f, false)]           // an unknown changer changes nothing
    public void Time_scale_is_what_the_remaining_changers_ask(string steps, float scale, bool paused)
    {
        // Reads each step as an action letter and a changer letter. "Pa Sb Ra" pauses with a,
        // slows with b and resumes a, which leaves b's 0.5 and no pause.
        using var w = new SceneLoadingWorld();
        w.Start();
        var changers = new Dictionary<char, TimeScaleChanger>();
        foreach (var step in steps.Split(' '))
        {
            // The same letter gives the same object throughout a row, so "Pa Pa Ra" pauses twice
            // with one changer. A letter seen first in a resume, as in "Rx", makes a changer the
            // manager has not met.
            var c = changers.TryGetValue(step[1], out var found) ? found : changers[step[1]] = new TimeScaleChanger();
            switch (step[0])
            {
                case 'P': w.TimeScale.Pause(c); break;
                case 'S': w.TimeScale.ReduceTimeScale(c); break;
                default: w.TimeScale.Resume(c); break;
            }
        }
        // Compared without a tolerance, which works because 0, 0.5 and 1 are exact as floats.
        Assert.Equal(scale, w.Runtime.Clock.TimeScale);
        Assert.Equal(paused, w.TimeScale.IsPause());
    }
}
