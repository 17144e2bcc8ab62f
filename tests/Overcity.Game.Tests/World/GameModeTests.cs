/*
 * Checks which scenes GameModeManager loads and unloads, in which order, when a mode is started,
 * continued, switched or fails. The nested Game builds a DataWorld with the mode service, a scene
 * database and a journal of scene events; AtTheMenu then brings it to the usual starting point. A
 * test calls RunGameMode or ContinueGame, lets the host settle and compares the journal, the
 * active scene and the loaded scenes. The pattern behind the expectations is that a mode's mission
 * is loaded alone and its location is then added beside it and made active.
 */
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Tests.Container;
using Overcity.Game.Tests.Data;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.World;

/// <summary>
/// Notes every scene event from the scene-loading service's own set-up on, as "before X Mode", "load X Mode",
/// "unload X". Listeners are told newest first, so a handler registered later (the mode service's, at a mode's start)
/// hears a load, and asks for the next scene, before the journal notes that load.
/// </summary>
[PostResolveDependency(typeof(ILoadSceneManager))]
internal sealed class SceneEventJournal : Component, IBean, IPostResolved
{
    public readonly List<string> Events = [];

    [Inject] private ILoadSceneManager scenes = null!;

    public void PostResolved()
    {
        // These listeners are registered once and stay for the life of the world; a test that
        // wants a clean record clears Events instead.
        scenes.AddListener<BeforeLoadSceneEvent>(e => Events.Add($"before {e.SceneContainer?.SceneName} {e.LoadMode}"), EventContextType.Global);
        scenes.AddListener<LoadSceneEvent>(e => Events.Add($"load {e.Scene?.Name} {e.LoadMode}"), EventContextType.Global);
        scenes.AddListener<UnloadSceneEvent>(e => Events.Add($"unload {e.Scene?.Name}"), EventContextType.Global);
    }
}

public class GameModeTests
{
    private const string Global = DataWorld.GlobalScene;
    /// <summary>
    /// All but the last are scene names; Broken is a game mode, whose link leads to a scene that
    /// cannot be loaded.
    /// </summary>
    private const string Menu = "Menu", Mission = "Mission0", Tutorial = "TutorialMission", City = "City", Harbour = "Harbour", Broken = "Broken";

    /// <summary>
    /// A link names a mode, its mission and its location. GlobalGame and AssaultMission share
    /// Mission0 and differ just in the location, which is what the switching tests need: the
    /// mission can stay while City gives way to Harbour.
    /// </summary>
    private static ScenesDatabase Database() => new()
    {
        Scenes =
        [
            new SceneContainer { SceneName = Menu, SceneType = SceneType.Menu },
            new SceneContainer { SceneName = Mission, SceneType = SceneType.Mission },
            new SceneContainer { SceneName = Tutorial, SceneType = SceneType.Mission },
            new SceneContainer { SceneName = City, SceneType = SceneType.Location },
            new SceneContainer { SceneName = Harbour, SceneType = SceneType.Location },
            // In the database, but the game has no such scene to load.
            new SceneContainer { SceneName = "Missing", SceneType = SceneType.Mission },
        ],
        SceneLinks =
        [
            new SceneLink(GameModeType.Tutorial, Tutorial, City),
            new SceneLink(GameModeType.GlobalGame, Mission, City),
            new SceneLink(GameModeType.AssaultMission, Mission, Harbour),
            new SceneLink(Broken, "Missing", City),
        ],
    };

    private sealed class Game : IDisposable
    {
        public Game(string? storageFolder = null, string firstScene = DataWorld.GlobalScene)
        {
            // One instance goes to both the scene loader and the mode service, so they agree on
            // the links. Journal and Modes are filled in by the services callback and are null
            // until it has run.
            var database = Database();
            World = new DataWorld(storageFolder, moreServices: services =>
            {
                services.GetComponent<LoadSceneManager>()!.ScenesDatabase = database;
                Journal = services.AddComponent<SceneEventJournal>();
                Modes = services.AddComponent<GameModeManager>();
                Modes.scenesDatabase = database;
            }, moreScenes: runtime =>
            {
                var registry = runtime.Scenes.Registry;
                registry.Add(new SceneDefinition(Menu, "Scenes/" + Menu, _ => { }));
                registry.Add(new SceneDefinition(Mission, "Scenes/" + Mission, BuildMission));
                registry.Add(new SceneDefinition(Tutorial, "Scenes/" + Tutorial, BuildMission));
                registry.Add(new SceneDefinition(City, "Scenes/" + City, b => b.Create("Block")));
                registry.Add(new SceneDefinition(Harbour, "Scenes/" + Harbour, b => b.Create("Pier")));
            }, firstScene: firstScene);
        }

        public DataWorld World { get; }
        public SceneEventJournal Journal { get; private set; } = null!;
        public GameModeManager Modes { get; private set; } = null!;
        public Runtime Runtime => World.Runtime;

        /// <summary>The menu over the global scene, as the game's start-up leaves it; the journal starts empty.</summary>
        public Game AtTheMenu()
        {
            var menu = Runtime.Scenes.LoadAsync(Menu, LoadSceneMode.Additive);
            Assert.True(World.Host.RunUntil(() => menu.IsDone, 60));
            Runtime.Scenes.SetActiveScene(menu.Scene!);
            // Cleared last, because loading the menu is itself a scene event and would otherwise
            // lead every expected list.
            Journal.Events.Clear();
            return this;
        }

        /// <summary>
        /// A fixed number of steps, not a wait for a condition, so that a scene nobody should have
        /// asked for also has time to show up.
        /// </summary>
        public void Settle() => World.Host.Step(30);

        /// <summary>
        /// Sorted by ordinal, so expected lists must be alphabetical: City, Harbour, Mission0,
        /// TutorialMission. The global scene is filtered out, and its unloading shows just in the
        /// journal.
        /// </summary>
        public IEnumerable<string> LoadedScenes => Runtime.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n is not (DataWorld.GlobalScene or SceneManager.PersistentSceneName)).Order(StringComparer.Ordinal);

        public void Dispose() => World.Dispose();

        private static void BuildMission(SceneBuilder b) =>
            b.Create("Scene Context").AddComponent<SceneContext>().GlobalContextSceneName = DataWorld.GlobalScene;
    }

    [Fact]
    public void Starting_the_open_world_from_the_menu_loads_the_mission_alone_and_then_its_location_beside_it()
    {
        using var game = new Game().AtTheMenu();

        game.Modes.RunGameMode(GameModeType.GlobalGame);
        // The mode has already changed when RunGameMode returns, before a step has brought a scene
        // in.
        Assert.Equal(GameModeType.GlobalGame, game.Modes.CurrentGameMode());
        game.Settle();

        // The single load clears away the global scene and the menu. City's "before" stands ahead
        // of the mission's "load" because the mode service hears that load first and asks for City
        // at once, before the journal writes it down.
        Assert.Equal([$"before {Mission} Single", $"unload {Global}", $"unload {Menu}", $"before {City} Additive", $"load {Mission} Single", $"load {City} Additive"], game.Journal.Events);
        Assert.Equal(City, game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal([City, Mission], game.LoadedScenes);
        Assert.Empty(game.World.Log.Warnings);
    }

    [Fact]
    public void A_game_started_inside_a_mission_scene_continues_with_that_missions_mode()
    {
        using var game = new Game(firstScene: Tutorial);
        game.Settle();

        // No mode was run: it is found from the mission scene the game started in, through the
        // link that names it. The mission is not loaded a second time; just its location is added.
        Assert.Equal(GameModeType.Tutorial, game.Modes.CurrentGameMode());
        Assert.Equal([$"before {City} Additive", $"load {City} Additive"], game.Journal.Events.Where(e => !e.StartsWith("load Global", StringComparison.Ordinal)));
        Assert.Equal(City, game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal([City, Tutorial], game.LoadedScenes);

        game.Modes.ContinueGame();
        game.Settle();
        Assert.Equal(GameModeType.Tutorial, game.Modes.CurrentGameMode());
    }

    [Fact]
    public void Continuing_runs_the_tutorial_on_the_first_run_and_the_open_world_after_a_restart()
    {
        using var folder = new TemporaryFolder();
        using (var first = new Game(folder.Path).AtTheMenu())
        {
            first.Modes.ContinueGame();
            first.Settle();
            Assert.Equal(GameModeType.Tutorial, first.Modes.CurrentGameMode());
            // The flag is already stored once the tutorial has been started and settled, not at
            // some later point of play.
            Assert.True(first.World.Preferences.LoadValue(GameModeManager.TutorialIsPassedKey, false));
            Assert.Equal([City, Tutorial], first.LoadedScenes);
            // The first game quits and is disposed by its block before the second opens the same
            // folder, so the second can know of the tutorial just from what was saved there.
            first.Runtime.RequestQuit();
        }

        using var again = new Game(folder.Path).AtTheMenu();
        again.Modes.ContinueGame();
        again.Settle();
        Assert.Equal(GameModeType.GlobalGame, again.Modes.CurrentGameMode());
        Assert.Equal([City, Mission], again.LoadedScenes);
    }

    [Fact]
    public void Running_the_current_mode_again_or_continuing_while_a_mode_runs_loads_nothing()
    {
        using var game = new Game().AtTheMenu();
        game.Modes.RunGameMode(GameModeType.GlobalGame);
        game.Settle();
        game.Journal.Events.Clear();

        game.Modes.RunGameMode(GameModeType.GlobalGame);
        game.Modes.ContinueGame();
        game.Settle();

        Assert.Empty(game.Journal.Events);
        Assert.Equal(GameModeType.GlobalGame, game.Modes.CurrentGameMode());
    }

    /// <summary>
    /// The two modes fail at different points. NoSuchMode has no link at all, while Broken has one
    /// whose mission is in the database but was never registered with the runtime, so its name
    /// turns up in the loading error.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMode", "Not found scenes for game mode 'NoSuchMode'.")]
    [InlineData(Broken, "Missing")]
    public void A_mode_that_cannot_start_throws_and_leaves_the_mode_as_it_was(string mode, string messagePart)
    {
        using var game = new Game().AtTheMenu();

        var error = Assert.ThrowsAny<Exception>(() => game.Modes.RunGameMode(mode));
        Assert.Contains(messagePart, error.Message);
        Assert.Equal(GameModeType.None, game.Modes.CurrentGameMode());

        // No handler of the failed start is left behind: the next start is clean and takes the right location.
        game.Modes.RunGameMode(GameModeType.AssaultMission);
        game.Settle();
        // Broken's location is City; a handler left over from it would answer this mission's load
        // by asking for City, and the list would show that.
        Assert.Equal([$"before {Mission} Single", $"unload {Global}", $"unload {Menu}", $"before {Harbour} Additive", $"load {Mission} Single", $"load {Harbour} Additive"], game.Journal.Events);
        Assert.Empty(game.World.Log.Warnings);
    }

    [Fact]
    public void Switching_to_a_mode_whose_mission_is_already_loaded_still_loads_its_location()
    {
        using var game = new Game().AtTheMenu();
        game.Modes.RunGameMode(GameModeType.GlobalGame);
        game.Settle();
        game.Journal.Events.Clear();

        game.Modes.RunGameMode(GameModeType.AssaultMission);
        game.Settle();

        Assert.Equal(GameModeType.AssaultMission, game.Modes.CurrentGameMode());
        // The mission is asked for again but neither unloaded nor loaded, so there is no "load"
        // event to set off the location; Harbour must be requested all the same, and City goes
        // after that request.
        Assert.Equal([$"before {Mission} Single", $"before {Harbour} Additive", $"unload {City}", $"load {Harbour} Additive"], game.Journal.Events);
        Assert.Equal(Harbour, game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal([Harbour, Mission], game.LoadedScenes);
    }

    [Fact]
    public void A_switch_while_the_mission_is_still_loading_takes_the_new_modes_location_once_it_is_in()
    {
        using var game = new Game().AtTheMenu();

        game.Modes.RunGameMode(GameModeType.GlobalGame);
        // No step lies between the two calls, so the first mission load is still under way. Both
        // requests are noted, but the mission comes in once and is followed by Harbour; City is
        // not asked for.
        game.Modes.RunGameMode(GameModeType.AssaultMission);
        game.Settle();

        Assert.Equal(GameModeType.AssaultMission, game.Modes.CurrentGameMode());
        Assert.Equal([$"before {Mission} Single", $"before {Mission} Single", $"unload {Global}", $"unload {Menu}", $"before {Harbour} Additive", $"load {Mission} Single", $"load {Harbour} Additive"], game.Journal.Events);
        Assert.Equal([Harbour, Mission], game.LoadedScenes);
        Assert.Empty(game.World.Log.Warnings);
    }
}
