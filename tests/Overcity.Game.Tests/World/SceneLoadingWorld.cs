/*
 * Builds a small game in a headless host for tests to drive. The constructor only registers scene
 * definitions and the scene database; Start then loads the global scene and the menu, which runs
 * the builders and makes the services available through GlobalContext. Listeners added in Start
 * write scene events to Events as text, and the one for loads also asks for the location when a
 * mission comes in. The service properties therefore need Start first, and Dispose ends the worker
 * and the host.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Time;
using Overcity.Game.Player;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Threading;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Tests.Presentation.Localization;
using Overcity.Game.Tests.Presentation.Sound;
using Overcity.Game.World.Bundles;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.World;

/// <summary>
/// A small game: a global scene with the run-long services and a loading view, a menu, a shop, a mission with its
/// player manager and light, and a location with its own sun. Records every scene event in <see cref="Events"/>.
/// </summary>
internal sealed class SceneLoadingWorld : IDisposable
{
    /// <summary>
    /// Used for the registry, the database and the event lines alike, so tests compare against the
    /// same names. Global has no record in the database, only a definition in the registry.
    /// </summary>
    public const string Global = "Global", Menu = "Menu", Shop = "Shop", Mission = "Mission0", Mission2 = "Mission2", City = "City";

    /// <summary>
    /// The three callbacks are kept because scenes are built only when they load, after the
    /// constructor has returned.
    /// </summary>
    private readonly Action<NetworkResourcesManager>? configureBundles;
    private readonly Action<SceneObject>? addServices;
    private readonly Action<SceneObject>? addMissionServices;
    /// <summary>
    /// Set when the global scene is built and kept for Dispose; null if Start was not called.
    /// </summary>
    private ExternalThreadExecuter? worker;

    /// <param name="configureBundles">Sets up the bundle service (its bundle lists, folder and address) before it starts.</param>
    /// <param name="storageFolder">The folder the host keeps the player's files in, as the desktop's data folder; null: none.</param>
    /// <param name="addServices">Adds further run-long services to the global scene's services object.</param>
    /// <param name="addMissionServices">Adds further scene beans to each mission's player object.</param>
    public SceneLoadingWorld(float frameDelta = 0.1f, Action<NetworkResourcesManager>? configureBundles = null, string? storageFolder = null,
        Action<SceneObject>? addServices = null, Action<SceneObject>? addMissionServices = null)
    {
        this.addMissionServices = addMissionServices;
        this.configureBundles = configureBundles;
        this.addServices = addServices;
        Host = new HeadlessHost(frameDelta, storageFolder is null ? null : new RuntimeOptions { StorageFolder = storageFolder });
        // One English hint, under the key that the loading view is given in BuildGlobal, so its
        // text can be checked.
        LocalizationFiles.Register(Runtime, LanguageType.En, "Hint1;A hint\n");
        // Only the first mission is linked to the location here. Mission2 gets the same location
        // through LocationForMissions, which does not look at the links.
        Database = new ScenesDatabase
        {
            Scenes =
            [
                new SceneContainer { SceneName = Menu, SceneType = SceneType.Menu },
                new SceneContainer { SceneName = Shop, SceneType = SceneType.Shop },
                new SceneContainer { SceneName = Mission, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = Mission2, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = City, SceneType = SceneType.Location },
            ],
            SceneLinks = [new SceneLink("GlobalGame", Mission, City)],
        };
        var registry = Runtime.Scenes.Registry;
        registry.Add(new SceneDefinition(Global, "Scenes/Global", BuildGlobal));
        registry.Add(new SceneDefinition(Menu, "Scenes/Menu", b => b.Create("Menu Camera").AddComponent<Camera>()));
        registry.Add(new SceneDefinition(Shop, "Scenes/Shop", b => b.Create("Shop Camera").AddComponent<Camera>()));
        registry.Add(new SceneDefinition(Mission, "Scenes/Mission0", BuildMission));
        registry.Add(new SceneDefinition(Mission2, "Scenes/Mission2", BuildMission));
        // BuildCity yields three times and then finishes, which makes four steps.
        registry.Add(new SceneDefinition(City, "Scenes/City", BuildCity, estimatedSteps: 4));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log => Host.Captured;
    public ScenesDatabase Database { get; }
    /// <summary>
    /// Lines read "before Mission0 Single", "load City Additive" or "unload Menu"; an unload
    /// carries no mode. Tests compare these strings exactly, so a change of format in the listeners
    /// breaks them.
    /// </summary>
    public List<string> Events { get; } = [];
    /// <summary>When set, a loaded mission asks for this location, as the game-mode service does.</summary>
    public string? LocationForMissions = City;

    /// <summary>
    /// Looked up on each use and not stored, as the services exist only once the global scene has
    /// been built.
    /// </summary>
    public LoadSceneManager Scenes => GlobalContext.Instance.GetBean<LoadSceneManager>();
    public LightManager Lights => GlobalContext.Instance.GetBean<LightManager>();
    public LoadingView Loading => GlobalContext.Instance.GetBean<LoadingView>();
    public NetworkResourcesManager Bundles => GlobalContext.Instance.GetBean<NetworkResourcesManager>();
    public TimeScaleManager TimeScale => GlobalContext.Instance.GetBean<TimeScaleManager>();
    /// <summary>
    /// Filled in by the scene builders and not by the constructor. Each mission built replaces
    /// MissionLight and each city CitySun, so after a second load they refer to the newer objects.
    /// </summary>
    public SceneObject MenuLight { get; private set; } = null!;
    public SceneObject? MissionLight { get; private set; }
    public SceneObject? CitySun { get; private set; }

    /// <summary>Loads the global scene and the menu, as the game's start-up does.</summary>
    public void Start()
    {
        // The single load goes first because it replaces what is loaded; the menu is then added
        // beside it and made the active scene.
        var g = Runtime.Scenes.LoadAsync(Global, LoadSceneMode.Single);
        Assert.True(Host.RunUntil(() => g.IsDone, 10));
        var m = Runtime.Scenes.LoadAsync(Menu, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => m.IsDone, 10));
        Runtime.Scenes.SetActiveScene(m.Scene!);
        // The manager is a bean of the global scene, so listeners can be added only after that
        // load is done.
        Scenes.AddListener<BeforeLoadSceneEvent>(e => Events.Add($"before {e.SceneContainer?.SceneName} {e.LoadMode}"), EventContextType.Global);
        Scenes.AddListener<LoadSceneEvent>(OnLoaded, EventContextType.Global);
        Scenes.AddListener<UnloadSceneEvent>(e => Events.Add($"unload {e.Scene?.Name}"), EventContextType.Global);
        Host.Step(2);
    }

    /// <summary>Registers a scene and loads it beside the others, as a gameplay scene over the global one.</summary>
    public Scene LoadScene(string name, Action<SceneBuilder> build)
    {
        // Loads through the engine and not the manager, so the name needs no database record and
        // no "before" line is written. The scene must come in within a limit of 10.
        Runtime.Scenes.Registry.Add(new SceneDefinition(name, "Scenes/" + name, build));
        var op = Runtime.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        return op.Scene!;
    }

    /// <summary>
    /// The line is written before the location is asked for, because that request raises its own
    /// "before" event. In the other order "before City Additive" would stand ahead of "load
    /// Mission0 Single".
    /// </summary>
    private void OnLoaded(SceneEventParametrs e)
    {
        Events.Add($"load {e.Scene?.Name} {e.LoadMode}");
        // A scene with no record has a null container and fails the pattern, as does a null
        // LocationForMissions; both ask for nothing.
        if (e.SceneContainer is { SceneType: SceneType.Mission } && LocationForMissions is { } location)
            Scenes.LoadScene(location, LoadSceneMode.Additive, activateAfterLoad: true);
    }

    private void BuildGlobal(SceneBuilder b)
    {
        var services = b.Create("Services");
        // Inactive while components are added, so the database, the bundle setup and further
        // services are in place before they start.
        services.SetActive(false);
        services.AddComponent<LoadSceneManager>().ScenesDatabase = Database;
        services.AddComponent<LightManager>();
        services.AddComponent<TimeScaleManager>();
        var bundles = services.AddComponent<NetworkResourcesManager>();
        configureBundles?.Invoke(bundles);
        services.AddComponent<MainThreadExecutor>();
        worker = services.AddComponent<ExternalThreadExecuter>();
        services.AddComponent<JSONSerializer>();
        services.AddComponent<SerializationKeyBuilder>();
        services.AddComponent<PreferenceManager>();
        services.AddComponent<LocalizationManager>();
        services.AddComponent<PoolManager>();
        SoundFixtures.AddManager(services);
        services.AddComponent<VFXManager>();
        // Runs while the object is still inactive, so added services start along with the others.
        addServices?.Invoke(services);

        MenuLight = b.Create("Menu Light");
        MenuLight.SetActive(false);
        MenuLight.AddComponent<Light>();
        MenuLight.AddComponent<LightInstance>().LightType = LightType.Menu;

        var view = b.Create("Loading View");
        view.SetActive(false);
        view.AddComponent<UiRect>();
        view.AddComponent<UiCanvas>();
        var loading = view.AddComponent<LoadingView>();
        loading.HintKeys = ["Hint1"];
        // The range matches a figure in percent: closing the view sets the slider to 100.
        loading.LoadingSlder = UiFactory.Slider(view, "Progress", 0, 100);
        loading.LoadingPercentText = UiFactory.Text(view, "Percent", "");
        loading.HintText = UiFactory.Text(view, "Hint", "");
        var picture = UiFactory.Image(view, "Picture", Color.White).Object;
        // Hidden at first, so a test can see that opening the view is what shows it.
        picture.SetActive(false);
        loading.HintPanels = [picture];

        var context = b.Create("Global Context").AddComponent<GlobalContext>();
        // The objects prepared inactive above are handed over together, once they are fully set
        // up.
        context.SingletonBeanPresetObjects.AddRange([services, MenuLight, view]);
    }

    /// <summary>
    /// Serves both missions, which thus differ only in name.
    /// </summary>
    private void BuildMission(SceneBuilder b)
    {
        var player = b.Create("Player");
        player.SetActive(false);
        // No body models here: a plain object stands for the body.
        player.AddComponent<PlayerManager>().PlayerObject = b.Create("Player Body");
        player.AddComponent<MissionLightSwitch>();
        addMissionServices?.Invoke(player);
        MissionLight = b.Create("Mission Light");
        MissionLight.SetActive(false);
        MissionLight.AddComponent<Light>();
        var li = MissionLight.AddComponent<LightInstance>();
        li.LightType = LightType.Location;
        // Ties the light to the scene set, unlike the menu light, which keeps the default context.
        // The location's unload leaves it registered, since it belongs to the mission.
        li.ContextType = EventContextType.Scene;
        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.SingletonBeanPresetObjects.AddRange([player, MissionLight]);
    }

    /// <summary>
    /// Each yield ends one build step, so the load is spread out and there is a time in which the
    /// location is asked for but not in. The blocks stand at x = 0, 10 and 20. The sun comes in the
    /// last step, so CitySun is not set until then.
    /// </summary>
    private IEnumerable<object?> BuildCity(SceneBuilder b)
    {
        for (int i = 0; i < 3; i++)
        {
            b.Create($"Block {i}").Transform.Position = new Vector3(i * 10, 0, 0);
            yield return null;
        }
        CitySun = b.Create("Sun");
        var light = CitySun.AddComponent<Light>();
        // The sun has no LightInstance of its own; the helper's list is what names it as a light
        // of the location.
        b.Create("Location Lights").AddComponent<LocationLightsHelper>().Lights.Add(new LocationLightsHelper.LocationLight { LightInstance = light });
    }

    /// <summary>
    /// Stops the worker first, while the host it belongs to still exists. The null check covers a
    /// world that was never started.
    /// </summary>
    public void Dispose()
    {
        worker?.StopAll();
        Host.Dispose();
    }
}
