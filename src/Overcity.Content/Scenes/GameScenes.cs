using Overcity.Content.Traffic;
using System.Numerics;
using Overcity.Content.Effects;
using Overcity.Content.Audio;
using Overcity.Content.Cameras;
using Overcity.Content.Combat;
using Overcity.Content.Data;
using Overcity.Content.City;
using Overcity.Content.Localization;
using Overcity.Content.Map;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Requests;
using Overcity.Game.Data.Storage;
using Overcity.Game.Data.Threading;
using Overcity.Game.Data.Time;
using Overcity.Game.Player;
using Overcity.Game.Player.Input;
using Overcity.Content.Player;
using Overcity.Content.Npc;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Presentation.StartScreen;
using Overcity.Game.Services.Analytics;
using Overcity.Game.Services.Quality;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;
using Overcity.Game.Cameras;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Bundles;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Fractions;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Props;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;
using Overcity.Game.World.Stash;
using Overcity.Game.World.Water;

namespace Overcity.Content.Scenes;

/// <summary>
/// The game's scenes: the global scene with the services that live for the whole run, the menu, the shop, the
/// privacy screen, the two mission scenes and, until the city is there, a stand-in location. Also the scenes
/// database that names them and links each game mode to a mission and a location.
/// </summary>
public static class GameScenes
{
    public const string Global = "Global";
    public const string PrivacyPolicy = "PrivacyPolicy";
    /// <summary>The maker's site; the privacy screen opens its "/privacy-policy/" page.</summary>
    public const string PrivacyPolicyHost = PrivacyPolicyManager.DefaultPolicyHost;
    public const string Menu = "Menu";
    public const string Shop = "Shop";
    public const string Mission0 = "Mission0";
    public const string TutorialMission = "TutorialMission";
    public const string SkyscraperCity = "SkyscraperCity";

    public const string DatabaseAsset = "ScenesDatabase";
    /// <summary>The preference store's key of its list of keys.</summary>
    public const string PreferenceKeyList = "PreferenceKeys";

    public static ScenesDatabase CreateDatabase()
    {
        var db = new ScenesDatabase
        {
            Scenes =
            [
                new SceneContainer { SceneName = Menu, SceneType = SceneType.Menu },
                new SceneContainer { SceneName = Shop, SceneType = SceneType.Shop },
                new SceneContainer { SceneName = Mission0, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = TutorialMission, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = SkyscraperCity, SceneType = SceneType.Location, MapTexture = CityContent.CreateMapRecord() },
            ],
            SceneLinks =
            [
                new SceneLink(GameModeType.Tutorial, TutorialMission, SkyscraperCity),
                new SceneLink(GameModeType.GlobalGame, Mission0, SkyscraperCity),
                new SceneLink(GameModeType.AssaultMission, Mission0, SkyscraperCity),
            ],
        };
        db.Enable();
        return db;
    }

    public static void Register(Runtime runtime)
    {
        var db = runtime.Assets.Register(DatabaseAsset, CreateDatabase());
        var registry = runtime.Scenes.Registry;
        registry.Add(new SceneDefinition(Global, "Scenes/Global", b => BuildGlobal(b, db, runtime.Assets)));
        registry.Add(new SceneDefinition(PrivacyPolicy, "Scenes/PrivacyPolicy", BuildPrivacyPolicy));
        registry.Add(new SceneDefinition(Menu, "Scenes/Menu", b => BuildTitleScene(b, null, null, languageChoice: true)));
        registry.Add(new SceneDefinition(Shop, "Scenes/Shop", b => BuildTitleScene(b, "~ShopTitle~", "~ShopComingSoon~")));
        registry.Add(new SceneDefinition(Mission0, "Scenes/Mission0", BuildMission));
        registry.Add(new SceneDefinition(TutorialMission, "Scenes/TutorialMission", BuildMission));
        if (!registry.Contains(SkyscraperCity))
            registry.Add(new SceneDefinition(SkyscraperCity, "Scenes/SkyscraperCity", BuildStandInLocation));
    }

    /// <summary>Whether <paramref name="scene"/> is a scene of the game, or a gallery, the camera course or the vehicle track, which all need the global scene under them.</summary>
    public static bool NeedsGlobalScene(Runtime runtime, string scene) =>
        scene == PrivacyPolicy || scene == Controls.ControlsGalleryScene.Name || scene == Audio.SoundGalleryScene.Name || scene == EffectsGalleryScene.Name || scene == Cameras.CameraCourseScene.Name || scene == Player.PlayerGalleryScene.Name || scene == Player.HumanoidGalleryScene.Name || scene == Vehicles.VehicleTrackScene.Name || scene == Npc.NpcGalleryScene.Name || runtime.Assets.TryGet<ScenesDatabase>(DatabaseAsset, out var db) && db.GetSceneContainerByName(scene) is not null;

    /// <summary>
    /// The game's start-up: the global scene, then <paramref name="firstScene"/> (the privacy screen, which goes on to
    /// the menu once the policy is accepted, at once when it was before). A menu or shop is loaded through
    /// the engine directly, as the first screens are (the privacy screen too, which has no record); a mission or a
    /// location starts the game mode that links it. With <paramref name="gameMode"/>, that mode runs once the first
    /// screen is up (after the privacy screen, once the menu is up), as if the player had continued from it. With <paramref name="language"/>, the game changes to that
    /// language once the global scene is in, before the first screen, as if the player had chosen it in the menu.
    /// </summary>
    public static void Start(Runtime runtime, string firstScene = PrivacyPolicy, string? gameMode = null, LanguageType? language = null)
    {
        var db = runtime.Assets.Get<ScenesDatabase>(DatabaseAsset);
        if (!NeedsGlobalScene(runtime, firstScene)) throw new ArgumentException($"\"{firstScene}\" is not a scene of the game", nameof(firstScene));
        if (gameMode is not null && !db.SceneLinks.Exists(l => l.GameMode == gameMode))
            throw new ArgumentException($"\"{gameMode}\" is not a game mode; the modes are: {string.Join(", ", GameModes(runtime))}", nameof(gameMode));
        var record = db.GetSceneContainerByName(firstScene);
        runtime.Scenes.LoadAsync(Global).Completed += _ =>
        {
            if (language is { } chosen) ChooseLanguage(chosen);
            var modes = GlobalContext.Instance.GetBean<IGameModeManager>();
            var canvases = GlobalContext.Instance.GetBean<ICanvasManager>();
            if (record is { SceneType: SceneType.Mission or SceneType.Location })
            {
                modes.RunGameMode(ModeLinking(db, record.SceneName));
                canvases.OpenSceneView();
                return;
            }
            // The menu is the first screen's only: the privacy screen, the shop and the galleries show without it.
            if (firstScene != Menu) HideMenu();
            if (firstScene == PrivacyPolicy) ShowMenuWhenItLoads(runtime, gameMode);
            runtime.Scenes.LoadAsync(firstScene, LoadSceneMode.Additive).Completed += op =>
            {
                // The privacy screen may already have gone on to the menu (an acceptance stored before).
                if (op.Scene is { IsUnloaded: false } scene) runtime.Scenes.SetActiveScene(scene);
                if (gameMode is null || firstScene == PrivacyPolicy) return;
                modes.RunGameMode(gameMode);
                canvases.OpenSceneView();
            };
        };
    }

    /// <summary>The privacy screen hands over to the menu by loading it: the menu then shows, and the mode asked for runs over it.</summary>
    private static void ShowMenuWhenItLoads(Runtime runtime, string? gameMode)
    {
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name != Menu) return;
            runtime.Scenes.SceneLoaded -= OnLoaded;
            GlobalContext.Instance.GetBean<IUICameraManager>().SetMenuCameraState(true);
            GlobalContext.Instance.GetBean<IGlobalCanvas>().OpenGlobalView(GlobalView.Menu);
            if (gameMode is null) return;
            GlobalContext.Instance.GetBean<IGameModeManager>().RunGameMode(gameMode);
            GlobalContext.Instance.GetBean<ICanvasManager>().OpenSceneView();
        }
        runtime.Scenes.SceneLoaded += OnLoaded;
    }

    private static void HideMenu()
    {
        GlobalContext.Instance.GetBean<IUICameraManager>().SetMenuCameraState(false);
        GlobalContext.Instance.GetBean<IGlobalCanvas>().CloseGlobalView();
    }

    /// <summary>A language that does not load costs the choice, not the start: the game goes on in the language it has.</summary>
    private static void ChooseLanguage(LanguageType language)
    {
        try { GlobalContext.Instance.GetBean<ILocalizationManager>().ChangeLanguage(language); }
        catch (LocalizationException e) { Log.Error($"the language '{language}' cannot be chosen: {e.Message}"); }
    }

    /// <summary>The names of the game modes the scenes database links, in its order.</summary>
    public static IEnumerable<string> GameModes(Runtime runtime) =>
        runtime.Assets.Get<ScenesDatabase>(DatabaseAsset).SceneLinks.Select(l => l.GameMode).Distinct();

    private static string ModeLinking(ScenesDatabase db, string sceneName)
    {
        int index = db.SceneLinks.FindIndex(l => l.MissionScene == sceneName || l.LocationScene == sceneName);
        if (index < 0) throw new InvalidOperationException($"no game mode links \"{sceneName}\"");
        return db.SceneLinks[index].GameMode;
    }

    /// <summary>The global scene: a global context whose preset objects hold the run-long services and the loading screen.</summary>
    private static void BuildGlobal(SceneBuilder b, ScenesDatabase db, AssetRegistry assets)
    {
        var services = b.Create("Services");
        services.SetActive(false);
        services.AddComponent<LoadSceneManager>().ScenesDatabase = db;
        services.AddComponent<MainThreadExecutor>();
        services.AddComponent<ExternalThreadExecuter>();
        services.AddComponent<JSONSerializer>();
        services.AddComponent<SerializationKeyBuilder>().Postfix = PreferenceKeyList;
        services.AddComponent<PreferenceManager>();
        GameData.Assign(services.AddComponent<DatabaseManager>(), assets);
        services.AddComponent<StorageManager>().DefaultEquips = GameData.DefaultEquips();
        services.AddComponent<SlotsManager>();
        services.AddComponent<StatsManager>();
        services.AddComponent<GameplayTrackingManager>();
        services.AddComponent<PoolManager>();
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<RemoteConfigManager>();
        services.AddComponent<RequestManager>();
        services.AddComponent<TimeManager>();
        services.AddComponent<GameModeManager>().scenesDatabase = db;
        services.AddComponent<LightManager>();
        services.AddComponent<TimeScaleManager>();
        services.AddComponent<NetworkResourcesManager>();
        services.AddComponent<LocalizationManager>().SpecificParametrs = LocalizationContent.LanguageParametrs(assets);
        var sounds = services.AddComponent<SoundManager>();
        sounds.SoundBase = assets.Get<SoundDatabase>(SoundDatabaseContent.DatabaseName);
        sounds.Mixer = assets.Get<Mixer>(AudioContent.MixerName);
        sounds.RadioPrefab = assets.Get<Template>(AudioContent.RadioSourceName);
        sounds.RadioStations = assets.Get<RadioStationDatabase>(GameData.AssetName(nameof(DatabaseManager.RadioStationDatabase)));
        EffectsContent.AddManager(services, assets);
        services.AddComponent<StandInQualityManager>();
        Vehicles.VehiclePhysicsContent.AddControlManager(services);
        services.AddComponent<SkinnedMeshCombiner>();
        services.AddComponent<InputManager>();
        PreviewContent.AddManager(services, assets);
        services.AddComponent<PanelManager>(); // the menu's views
        services.AddComponent<BackButtonManager>();
        MapContent.AddManager(services, assets);
        services.AddComponent<CanvasManager>();
        var keyboardAndMouse = services.AddComponent<StandaloneInputsManager>();
        keyboardAndMouse.Bindings = PlayerInputs.Bindings();
        keyboardAndMouse.Sensivity = PlayerInputs.MouseSensitivity;
        keyboardAndMouse.UseStandaloneInputsAtStart = true;

        var menuLight = b.Create("Menu Light");
        menuLight.SetActive(false);
        menuLight.Transform.Rotation = Rotations.Euler(40, -30, 0);
        menuLight.AddComponent<Light>().Intensity = 1.1f;
        var li = menuLight.AddComponent<LightInstance>();
        li.LightType = LightType.Menu;
        li.ContextType = EventContextType.Global;

        var loading = BuildLoadingView(b);

        var context = b.Create("Global Context").AddComponent<GlobalContext>();
        context.SingletonBeanPresetObjects.AddRange([services, menuLight, loading]);
        context.SingletonBeanPresetObjects.AddRange(MenuContent.Build(b, assets));
    }

    private static SceneObject BuildLoadingView(SceneBuilder b)
    {
        var canvasObject = b.Create("Loading View");
        canvasObject.Layer = Layers.Ui;
        canvasObject.SetActive(false);
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortOrder = 100;
        var background = UiFactory.Image(canvasObject, "Background", Color.FromHex("#101820"));
        background.Rect.Stretch();
        var panels = new List<SceneObject>();
        foreach (var (name, color) in new[] { ("Skyline", "#1F3A5F"), ("Harbour", "#2E5E4E"), ("Sunset", "#6B3A2E") })
        {
            var panel = UiFactory.Image(canvasObject, "Hint Picture " + name, Color.FromHex(color));
            panel.Rect.Place(UiAlignment.Center, new Vector2(0, -60), new Vector2(640, 300));
            panel.Object.SetActive(false);
            panels.Add(panel.Object);
        }
        var title = UiFactory.Text(canvasObject, "Title", "~GameTitle~", alignment: UiAlignment.Center, size: 56);
        title.Rect.Place(UiAlignment.Top, new Vector2(0, 60), new Vector2(800, 80));
        // The loading view lives for the whole run: its texts listen in the Global context, which scene unloads leave alone.
        title.Object.AddComponent<LocalizedText>().inGlobalContext = true;
        var hint = UiFactory.Text(canvasObject, "Hint", "", alignment: UiAlignment.Center, size: 26);
        hint.Rect.Place(UiAlignment.Bottom, new Vector2(0, -150), new Vector2(1000, 60));
        hint.Object.AddComponent<LocalizedFont>().inGlobalContext = true;
        var slider = UiFactory.Slider(canvasObject, "Progress", 0, 100);
        slider.Interactable = false;
        slider.HandleRect?.Object.SetActive(false); // a progress bar: no knob to drag
        slider.Rect.Place(UiAlignment.Bottom, new Vector2(0, -90), new Vector2(800, 36));
        var percent = UiFactory.Text(canvasObject, "Percent", "0%", alignment: UiAlignment.Center, size: 28);
        percent.Rect.Place(UiAlignment.Bottom, new Vector2(0, -40), new Vector2(200, 40));
        percent.Object.AddComponent<LocalizedFont>().inGlobalContext = true;

        var view = canvasObject.AddComponent<LoadingView>();
        view.LoadingSlder = slider;
        view.LoadingPercentText = percent;
        view.HintText = hint;
        view.HintPanels = panels;
        return canvasObject;
    }

    private static void AddCamera(SceneBuilder b, Vector3 position, Vector3 target, Color background)
    {
        var cam = b.Create("Main Camera");
        cam.Transform.Position = position;
        cam.Transform.LookAt(target);
        var c = cam.AddComponent<Camera>();
        c.IsMain = true;
        c.Clear = CameraClear.SolidColor;
        c.Background = background;
        c.FarClip = 2000f;
    }

    /// <summary>
    /// The start scene: the privacy screen over the skyline, its text and three buttons (read the policy, accept in the
    /// window's middle, close). Its manager goes straight on to the menu when the policy was accepted before.
    /// </summary>
    private static void BuildPrivacyPolicy(SceneBuilder b)
    {
        var canvas = BuildTitleScene(b, "~PrivacyTitle~", null);
        var skin = UiContent.Skin(b.Assets);
        var text = UiFactory.Text(canvas, "Policy Text", "~PrivacyText~", skin, UiAlignment.Center, 30);
        text.Rect.Place(UiAlignment.Center, new Vector2(0, -110), new Vector2(1000, 80));
        text.Object.AddComponent<LocalizedText>();
        var manager = canvas.AddComponent<PrivacyPolicyManager>();
        manager.mainSceneName = Menu;
        manager.policyHost = PrivacyPolicyHost;
        manager.acceptButton = PrivacyButton(canvas, skin, "Accept", "~PrivacyAccept~", Vector2.Zero);
        manager.showPolicyButton = PrivacyButton(canvas, skin, "Show Policy", "~PrivacyShowPolicy~", new Vector2(0, 90));
        manager.closeButton = PrivacyButton(canvas, skin, "Close", "~PrivacyClose~", new Vector2(0, 180));
    }

    private static UiButton PrivacyButton(SceneObject canvas, UiSkin skin, string name, string key, Vector2 at)
    {
        var button = UiFactory.Button(canvas, name + " Button", key, skin);
        button.Object.AddComponent<ButtonClickSound>();
        button.Rect.Place(UiAlignment.Center, at, new Vector2(360, 64));
        button.Object.FindChild("Label")!.AddComponent<LocalizedText>();
        return button;
    }

    /// <summary>
    /// A stand-in screen: the skyline, a title and a line of text, each a translation key; the menu has neither (the
    /// global canvas draws the menu over the skyline) and offers the languages. Its canvas, the result, is a preset
    /// object of the scene's context, which wires the translated texts.
    /// </summary>
    private static SceneObject BuildTitleScene(SceneBuilder b, string? titleKey, string? subtitleKey, bool languageChoice = false)
    {
        // The city's skyline across the harbour, from a boat out at sea.
        AddCamera(b, new Vector3(60, 30, -820), new Vector3(0, 45, 0), Color.FromHex("#8FB8DE"));
        CityScene.AddSkyline(b);

        var canvasObject = b.Create(b.Scene.Name + " Canvas");
        canvasObject.SetActive(false);
        canvasObject.Layer = Layers.Ui;
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<UiCanvas>();
        if (titleKey is not null)
        {
            var t = UiFactory.Text(canvasObject, "Title", titleKey, alignment: UiAlignment.Center, size: 72);
            t.Rect.Place(UiAlignment.Top, new Vector2(0, 120), new Vector2(1000, 100));
            t.Object.AddComponent<LocalizedText>();
        }
        if (subtitleKey is not null)
        {
            var s = UiFactory.Text(canvasObject, "Subtitle", subtitleKey, alignment: UiAlignment.Center, size: 30);
            s.Rect.Place(UiAlignment.Bottom, new Vector2(0, -120), new Vector2(1000, 50));
            s.Object.AddComponent<LocalizedText>();
        }
        if (languageChoice) AddLanguageChoice(canvasObject, UiContent.Skin(b.Assets));

        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = Global;
        context.SingletonBeanPresetObjects.Add(canvasObject);
        return canvasObject;
    }

    /// <summary>
    /// A label and a drop-down of the languages at the top right, below the developer panel and the frame counter; the
    /// list of fifteen opens downwards and ends above the subtitle.
    /// </summary>
    private static void AddLanguageChoice(SceneObject canvasObject, UiSkin skin)
    {
        var label = UiFactory.Text(canvasObject, "Language Label", "~MenuLanguage~", skin, UiAlignment.Right, 24);
        label.Rect.Place(UiAlignment.TopRight, new Vector2(-300, 112), new Vector2(240, 48));
        label.Object.AddComponent<LocalizedText>();
        var dropdown = UiFactory.Dropdown(canvasObject, "Language", [], skin, rowHeight: 28);
        dropdown.Rect.Place(UiAlignment.TopRight, new Vector2(-24, 112), new Vector2(260, 48));
        dropdown.CaptionText!.Object.AddComponent<LocalizedFont>();
        dropdown.Object.AddComponent<LanguageDropdown>();
    }

    /// <summary>
    /// A mission scene: its context with the player manager, the player's actors and the processor that switches them,
    /// the mission's own location-set light, and the player's body, which the camera and the sectors follow.
    /// </summary>
    private static void BuildMission(SceneBuilder b)
    {
        var spawn = CityContent.Layout.DefaultSpawn;
        var player = b.Create("Player Manager");
        player.SetActive(false);
        // The body model is first taken at the manager's own pose.
        player.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        var manager = player.AddComponent<PlayerManager>();
        manager.DefaultSpawnPosition = spawn.Position;
        PlayerVitalsContent.Configure(manager);
        PlayerContent.ConfigureBody(manager, b.Assets);
        player.AddComponent<MissionLightSwitch>();
        var body = PlayerContent.AddPresenters(b, player)[0].Object;

        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = Global;
        context.SingletonBeanPresetObjects.AddRange([player, PlayerContent.AddActors(b), MapContent.AddDevelopmentPanels(b), PlayerVitalsContent.AddServices(b)]);
        context.SingletonBeanPresetObjects.AddRange(BuildWorldServices(b, body));
        context.SingletonBeanPresetObjects.Add(HudContent.Build(b, b.Assets));
        context.SingletonBeanPresetObjects.Add(PlayerShootingContent.Add(b));
        context.SingletonBeanPresetObjects.Add(RadioPanelContent.Build(b, b.Assets));
        if (b.Runtime.IsDevelopmentBuild) ShootingRange.Add(b);
    }

    /// <summary>
    /// The mission's world services: the camera rig on the player's shoulder, the sector
    /// grid, ids and the dialer, battlefields, props and balloons, water with its overlay, fractions, danger areas, districts, scenery batching and stashing,
    /// the city's road maps and the street signals, the police, the NPC manager, the pedestrians and the traffic. Each reads
    /// the location as it loads.
    /// </summary>
    private static SceneObject[] BuildWorldServices(SceneBuilder b, SceneObject followed)
    {
        var world = b.Create("World Services");
        world.SetActive(false);
        world.AddComponent<PanelManager>(); // the HUD's views: the mission's own, found before the global one
        world.AddComponent<SectorManager>();
        world.AddComponent<RuntimeGeneratorID>();
        world.AddComponent<UniversalDialer>();
        world.AddComponent<BattlefieldManager>().OverlapLayerMask = CombatContent.BattlefieldLayerMask;
        CombatContent.AddExplosions(world);
        world.AddComponent<PDOManager>();
        world.AddComponent<AerostatManager>();
        var water = world.AddComponent<WaterManager>();
        water.isDebugMode = false;
        world.AddComponent<UnderwaterCameraProbe>();
        var fractions = world.AddComponent<FractionManager>();
        // The player starts at peace with all but the gangs; what the player does moves these (a change of 1 turns a
        // standing), and the changes are kept.
        fractions.startPlayerRelations =
        [
            new FractionManager.PlayerRelation { FractionType = FractionType.Civilian, RelationValue = 0 },
            new FractionManager.PlayerRelation { FractionType = FractionType.Police, RelationValue = 0 },
            new FractionManager.PlayerRelation { FractionType = FractionType.Gangster, RelationValue = -1 },
            new FractionManager.PlayerRelation { FractionType = FractionType.Army, RelationValue = 0 },
        ];
        fractions.npcRelations =
        [
            new FractionManager.NPCRelation { FirstFraction = FractionType.Police, SecondFraction = FractionType.Gangster, Relation = Relation.Hostile },
            new FractionManager.NPCRelation { FirstFraction = FractionType.Army, SecondFraction = FractionType.Gangster, Relation = Relation.Hostile },
            new FractionManager.NPCRelation { FirstFraction = FractionType.Police, SecondFraction = FractionType.Army, Relation = Relation.Friendly },
        ];
        world.AddComponent<DangerAreaManager>();
        world.AddComponent<AmbientManager>();
        world.AddComponent<DevelopmentRadioKeys>();
        world.AddComponent<DistrictManager>();
        world.AddComponent<SemiStaticBatchingManager>().volumePrefab = Template.Create("Scenery Volume", o => o.Layer = Layers.Building);
        world.AddComponent<StashManager>();
        var roads = world.AddComponent<RoadManager>();
        roads.carMap = b.Assets.Get<RoadMap>(b.Runtime.IsDevelopmentBuild ? CityRoadMaps.CarMapWithRange : CityRoadMaps.CarMap);
        roads.pedestrianMap = b.Assets.Get<RoadMap>(CityRoadMaps.PedestrianMap);
        world.AddComponent<StreetIntersectionManager>();
        if (b.Runtime.IsDevelopmentBuild) world.AddComponent<RoadsDevelopmentPage>();
        PoliceContent.Add(world, b.Runtime.IsDevelopmentBuild);
        NpcManagerContent.Add(b, world);
        PedestrianContent.Add(world, b.Assets);
        TrafficContent.Add(world, b.Assets, b.Runtime.IsDevelopmentBuild);

        return [world, AddUnderwaterOverlay(b), CameraRigContent.AddRig(b, followed.Transform, ownPolice: true, ownNpcs: true, ownPedestrians: true)];
    }

    /// <summary>The tint over the screen while the camera is under water, inactive, for a scene context's preset objects.</summary>
    public static SceneObject AddUnderwaterOverlay(SceneBuilder b)
    {
        var overlay = b.Create("Underwater Overlay");
        overlay.SetActive(false);
        overlay.Layer = Layers.Ui;
        overlay.AddComponent<UiRect>();
        overlay.AddComponent<UiCanvas>().SortOrder = 10;
        var tint = UiFactory.Image(overlay, "Underwater Tint", new Color(0.05f, 0.3f, 0.38f, 0.55f));
        tint.Rect.Stretch();
        tint.RaycastTarget = false;
        overlay.AddComponent<UnderwaterVisualEffect>().underwaterSprite = tint;
        return overlay;
    }

    /// <summary>A small location used until the city is authored: ground, a few blocks, the location's sun and a camera.</summary>
    private static void BuildStandInLocation(SceneBuilder b)
    {
        AddCamera(b, new Vector3(0, 25, -60), new Vector3(0, 0, 20), Color.FromHex("#87CEEB"));
        var sun = b.Create("Location Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
        var light = sun.AddComponent<Light>();
        var helper = b.Create("Location Lights").AddComponent<LocationLightsHelper>();
        helper.Lights.Add(new LocationLightsHelper.LocationLight { LightInstance = light });

        var ground = b.Create("Ground");
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane;
        gr.Material = new Material("Location/Ground") { Color = Color.FromHex("#5D7A4A") };
        var block = new Material("Location/Block") { Color = Color.FromHex("#A7A39A") };
        for (int x = -2; x <= 2; x++)
        for (int z = 0; z <= 4; z++)
        {
            var o = b.Create($"Block {x},{z}");
            float h = 8 + MathF.Abs(x * 7 + z * 3) % 30;
            o.Transform.Position = new Vector3(x * 24, h / 2, z * 24);
            o.Transform.LocalScale = new Vector3(14, h, 14);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = block;
        }
    }
}
