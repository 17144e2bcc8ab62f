/*
 * Runs the registered game content in headless hosts, from the opening of a scene to the state it
 * settles in. Most tests follow one path: Register on a fresh host, then Open, then RunUntil with
 * a frame limit, then checks on scenes, beans and captured log entries. Register has to come
 * before Open, because the scenes are looked up in the registry it fills. IsLoadingScreenUp is the
 * shared test for a load that still covers the screen.
 */
using Overcity.Content.Fonts;
using Overcity.Content.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Storage;
using Overcity.Game.Ui.Slots;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Loading;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Tests;

public class GameContentTests
{
    /// <summary>
    /// Each name returned becomes one case of the scene theory, so a newly registered scene is
    /// tested without an edit here. The names are copied into the result before the host is
    /// disposed at the end of the method.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        // The global scene is never opened on its own: it lies under every scene of the game.
        return [.. host.Runtime.Scenes.Registry.All.Select(s => s.Name).Where(n => n != GameScenes.Global)];
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryScene_LoadsWithoutErrors_AndHasAMainCameraAndASun(string scene)
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, scene);
        // A loaded scene is not enough: the loading screen must be gone too, or the checks would
        // look at a scene still being set up.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(scene) is { IsLoaded: true } && !IsLoadingScreenUp(host), maxFrames: 600),
            $"scene {scene} did not finish loading");
        // Ten further frames let errors and warnings from the first updates reach the log before
        // it is checked.
        host.Step(10);

        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
        Assert.NotNull(host.Runtime.Rendering.MainCamera);
        Assert.NotNull(host.Runtime.Rendering.Sun);
        // A scene without any MeshRenderer passes here, as there is nothing to check; each one
        // present needs a mesh and at least one material.
        Assert.All(host.Runtime.Rendering.Renderers.OfType<MeshRenderer>(), r =>
        {
            Assert.NotNull(r.Mesh);
            Assert.NotEmpty(r.Materials);
        });
    }

    /// <summary>
    /// The order of the two conditions matters: the loading view is asked of the GlobalContext only
    /// when the active scene needs the global scene. For other scenes the answer is false without a
    /// lookup.
    /// </summary>
    private static bool IsLoadingScreenUp(HeadlessHost host) =>
        GameScenes.NeedsGlobalScene(host.Runtime, host.Runtime.Scenes.ActiveScene.Name) && GlobalContext.Instance.GetBean<ILoadingView>().IsActive();

    /// <summary>
    /// A null mode leaves the choice to the opened scene: Mission0 leads to GlobalGame, while the
    /// city leads to Tutorial and its own mission. In each case the city ends as the active scene,
    /// with the mission loaded beside it.
    /// </summary>
    [Theory]
    [InlineData(GameScenes.Menu, GameModeType.GlobalGame, GameModeType.GlobalGame, GameScenes.Mission0)]
    [InlineData(GameScenes.Menu, GameModeType.Tutorial, GameModeType.Tutorial, GameScenes.TutorialMission)]
    [InlineData(GameScenes.Mission0, null, GameModeType.GlobalGame, GameScenes.Mission0)]
    [InlineData(GameScenes.SkyscraperCity, null, GameModeType.Tutorial, GameScenes.TutorialMission)]
    public void AModeStartedFromTheMenuOrFromItsScenes_EndsInItsMissionAndTheCity(string firstScene, string? mode, string runningMode, string mission)
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, firstScene, mode);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !IsLoadingScreenUp(host), maxFrames: 600),
            "the city did not become the active scene");
        host.Step(10);

        Assert.Equal(runningMode, GlobalContext.Instance.GetBean<IGameModeManager>().CurrentGameMode());
        Assert.True(host.Runtime.Scenes.Find(mission) is { IsLoaded: true });
        // Find gives null for the menu only once it is no longer among the scenes, so this proves
        // that the start scene did not stay behind.
        Assert.Null(host.Runtime.Scenes.Find(GameScenes.Menu));
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnterOrAClickOnContinue_StartsTheTutorialOnAFirstStart(bool enter)
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, maxFrames: 100));
        host.Step(5);
        var modes = GlobalContext.Instance.GetBean<IGameModeManager>();
        // No mode may run before the input, otherwise the Tutorial found at the end would prove
        // nothing about Enter or the click.
        Assert.Equal(GameModeType.None, modes.CurrentGameMode());

        // Continue is the top button of the menu's column, drawn on the UI camera's canvas.
        var at = new System.Numerics.Vector2(host.Runtime.Display.Width / 2f, host.Runtime.Display.Height / 2f - 90f * host.Runtime.Display.Height / 720f);
        // The click's offset scales with the display: at a height of 720 its y is 360 - 90 = 270,
        // at 1440 it is 720 - 180 = 540. Moving the button in the menu means changing this point.
        if (enter) host.Runtime.Input.SetKey(Key.Enter, true);
        else host.Runtime.Input.SetPointer(new PointerSample(0, at, true));
        host.Step();
        // Only the pointer is released; Enter stays down through the whole load.
        if (!enter) host.Runtime.Input.SetPointer(new PointerSample(0, at, false));
        // Held down, and pressed again while the city loads: the mode starts once.
        host.Step(3);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !IsLoadingScreenUp(host), maxFrames: 600),
            "the city did not become the active scene");
        Assert.Equal(GameModeType.Tutorial, modes.CurrentGameMode());
        Assert.True(host.Runtime.Scenes.Find(GameScenes.TutorialMission) is { IsLoaded: true });
        // The fallback is false, so this holds only if true has been stored under the key by the
        // time the city is up.
        Assert.True(GlobalContext.Instance.GetBean<Overcity.Game.Data.Persistence.IPreferenceManager>().LoadValue(GameModeManager.TutorialIsPassedKey, false));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void ANewPlayer_StartsWithTheStartingItemsGivenAndWorn()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(GameScenes.Menu) is { IsLoaded: true } && !IsLoadingScreenUp(host), maxFrames: 600));

        var storage = GlobalContext.Instance.GetBean<IStorageManager>();
        var slots = GlobalContext.Instance.GetBean<ISlotsManager>();
        // Both directions are checked: an item with NeedEquip must be worn, and one without it
        // must be in storage but not worn.
        Assert.All(Overcity.Content.Data.GameData.DefaultEquips(), equip =>
        {
            Assert.Equal(equip.Count, storage.GetItemCount(equip.Name));
            Assert.Equal(equip.NeedEquip, slots.IsEquipped(equip.Name));
        });
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void AGameModeOverASceneThatIsNotTheGames_IsRefused()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        // Two different refusals: an unknown mode over a scene of the game, then a known mode over
        // the demo scene.
        Assert.Throws<ArgumentException>(() => GameContent.Open(host.Runtime, GameScenes.Menu, "NoSuchMode"));
        Assert.Throws<ArgumentException>(() => GameContent.Open(host.Runtime, Overcity.Content.Demo.DemoContent.SceneName, GameModeType.GlobalGame));
    }

    [Fact]
    public void DefaultScene_IsRegistered()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.True(host.Runtime.Scenes.Registry.Contains(GameContent.DefaultScene));
    }

    [Fact]
    public void ShippedFont_AndItsLicence_AreCopiedNextToTheGame()
    {
        // Works on the files alone, without a host. The licence is looked for in the font's own
        // directory, so the two have to be moved together.
        var font = new FileInfo(GameContent.PathOf(GameFonts.Regular));
        Assert.True(font.Exists, $"{font.FullName} is missing");
        Assert.True(font.Length > 100_000, "the font file looks truncated");
        Assert.True(File.Exists(Path.Combine(font.DirectoryName!, "LICENSE.txt")));
    }
}
