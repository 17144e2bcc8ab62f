/*
 * Runs the privacy start screen, its pop-up form and the back key against a real storage folder.
 * StartWorld builds a game over that folder and brings up the start scene, whose manager either
 * waits for acceptance or goes on to the level scene. Tests that start twice dispose the first
 * world before opening the second, so whatever the second one knows about acceptance comes from
 * the folder. OnTheScreen and WentOn tell the two outcomes apart by stepping the game and looking
 * at which scenes exist.
 */
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.StartScreen;
using Overcity.Game.Tests.Cameras;
using Overcity.Game.Tests.Container;
using Overcity.Game.Tests.Data;
using Overcity.Game.Tests.Presentation.Localization;

namespace Overcity.Game.Tests.Presentation.StartScreen;

public sealed class StartScreenTests : IDisposable
{
    private const string Accepted = PrivacyPolicyManager.Prefs.AcceptedKey;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with an empty
    /// folder, while all worlds started within one test share it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overcity-start-").FullName;

    /// <summary>
    /// Runs after the test body, when the worlds held by its using statements are already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A game over <see cref="folder"/> as it starts: the global scene (with the back-key manager), then the start scene
    /// added over it, holding the privacy screen's manager (going on to the empty level scene), the pop-up form and a
    /// yes/no view on its canvas.
    /// </summary>
    private sealed class StartWorld : IDisposable
    {
        public const string StartScene = "Start";

        /// <summary>
        /// Registers the services and the start scene first, then loads that scene over the global
        /// one and steps twice so its components have run before a test looks at them. Manager,
        /// PopUp and YesNo are filled by the scene's build callback, so they stay null until the
        /// load has run it.
        /// </summary>
        public StartWorld(string folder)
        {
            Data = new DataWorld(folder,
                moreServices: s =>
                {
                    s.AddComponent<LocalizationManager>();
                    s.AddComponent<PanelManager>();
                    s.AddComponent<SilentCanvasManager>();
                    s.AddComponent<BackButtonManager>();
                },
                moreScenes: runtime =>
                {
                    LocalizationFiles.RegisterEmptyEnglish(runtime);
                    runtime.Scenes.Registry.Add(new SceneDefinition(StartScene, "Scenes/" + StartScene, b =>
                    {
                        var canvas = b.Preset("Canvas");
                        canvas.AddComponent<UiRect>();
                        canvas.AddComponent<UiCanvas>();
                        Manager = canvas.AddComponent<PrivacyPolicyManager>();
                        // The level scene is where acceptance leads, so its presence is what
                        // OnTheScreen and WentOn look for.
                        Manager.mainSceneName = DataWorld.LevelScene;
                        var popUp = UiFactory.Child(canvas, "Privacy Pop-up");
                        // Both dialogs start inactive, so a test sees one open only after asking
                        // for it.
                        popUp.SetActive(false);
                        PopUp = popUp.AddComponent<PrivacyPolicyView>();
                        var yesNo = UiFactory.Child(canvas, "Yes No");
                        yesNo.SetActive(false);
                        YesNo = yesNo.AddComponent<YesNoView>();
                        b.AddContext<SceneContext>(canvas).GlobalContextSceneName = DataWorld.GlobalScene;
                    }));
                });
            // Additive keeps the global scene, and with it the managers registered above, loaded.
            var load = Runtime.Scenes.LoadAsync(StartScene, LoadSceneMode.Additive);
            Assert.True(Host.RunUntil(() => load.IsDone, 60));
            Host.Step(2);
        }

        public DataWorld Data { get; }
        public Runtime Runtime => Data.Runtime;
        public HeadlessHost Host => Data.Host;
        public PrivacyPolicyManager Manager { get; private set; } = null!;
        public PrivacyPolicyView PopUp { get; private set; } = null!;
        public YesNoView YesNo { get; private set; } = null!;

        /// <summary>
        /// Proves that something does not happen: it steps until the level scene appears or the 0.2
        /// limit runs out, and wants the limit to run out. A level scene that is merely present,
        /// not yet loaded, already makes it false. The call moves the game forward.
        /// </summary>
        public bool OnTheScreen() => Runtime.Scenes.Find(StartScene) is { IsLoaded: true } && !Data.StepUntil(() => Runtime.Scenes.Find(DataWorld.LevelScene) is not null, 0.2);

        /// <summary>
        /// The start scene is looked up only after the wait has succeeded, so both halves must hold
        /// at that point: level loaded, start gone.
        /// </summary>
        public bool WentOn() => Data.StepUntil(() => Runtime.Scenes.Find(DataWorld.LevelScene) is { IsLoaded: true }) && Runtime.Scenes.Find(StartScene) is null;

        public void Dispose() => Data.Dispose();
    }

    /// <summary>
    /// Passing the same folder each time is what lets a second start see what the first one stored.
    /// </summary>
    private StartWorld Start() => new(folder);

    [Fact]
    public void A_fresh_store_shows_the_screen_accepting_goes_on_and_the_next_start_goes_on_at_once()
    {
        using (var w = Start())
        {
            Assert.True(w.OnTheScreen());
            Assert.False(w.Runtime.Storage.HasKey(Accepted));
            w.Manager.AcceptButtonClicked();
            Assert.True(w.WentOn());
            Assert.Equal("1", w.Runtime.Storage.GetString(Accepted));
        }
        using (var again = Start())
        {
            // No button is pressed in this world: the stored "1" alone has to carry it to the
            // level scene.
            Assert.True(again.WentOn());
            Assert.Equal("1", again.Runtime.Storage.GetString(Accepted));
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("true")]
    [InlineData("1.0")]
    [InlineData("")]
    public void A_stored_acceptance_that_is_not_1_counts_as_not_accepted(string stored)
    {
        // The value is written straight to storage, past the manager, and is judged by the next
        // start. Only the exact text "1" counts, so "1.0", "true" and an empty string all keep the
        // screen up.
        using (var w = Start()) w.Runtime.Storage.SetString(Accepted, stored);
        using var again = Start();
        Assert.True(again.OnTheScreen());
        Assert.False(PrivacyPolicyManager.Prefs.GetBool(again.Runtime.Storage, Accepted));
    }

    [Fact]
    public void Close_quits_and_the_policy_opens_only_as_its_https_page()
    {
        using var w = Start();
        var manager = w.Manager;
        manager.ShowPrivatePolicyClicked();
        Assert.Equal(["https://overcity.example/privacy-policy/"], w.Runtime.Browser.Opened);
        // Checked between the two clicks to show that opening the policy page does not itself ask
        // to quit.
        Assert.False(w.Runtime.QuitRequested);
        manager.CloseButtonClicked();
        Assert.True(w.Runtime.QuitRequested);
    }

    [Fact]
    public void Accepting_in_the_pop_up_form_holds_for_the_start_screen_and_the_preference_store_reads_nothing_wrong()
    {
        var journal = new List<string>();
        using (var w = Start())
        {
            Assert.True(w.OnTheScreen());
            var view = w.PopUp;
            view.Open(() => journal.Add("accepted"));
            Assert.True(view.IsOpened);
            Assert.True(view.PanelManager.IsHaveOpenedPopup());
            // Left pending on purpose: no save is requested here, so finding the key in storage
            // after the accept click shows that accepting wrote it.
            w.Data.Preferences.SaveValue("Pending", 7);

            view.AcceptButtonClicked();
            Assert.Equal(["accepted"], journal);
            Assert.False(view.IsOpened);
            Assert.Equal("1", w.Runtime.Storage.GetString(Accepted));
            // The emergency save wrote what was pending at once.
            Assert.True(w.Runtime.Storage.HasKey("Pending"));
        }
        using (var again = Start())
        {
            Assert.True(again.WentOn());
            // The acceptance flag lies in the same storage as the saved preferences, so the second
            // start must get past it without reporting an unreadable entry.
            Assert.DoesNotContain(again.Data.Log.Warnings.Concat(again.Data.Log.Errors), e => e.Message.Contains("unreadable", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void The_pop_up_form_opened_after_an_acceptance_runs_its_action_at_once_and_stays_closed()
    {
        using var w = Start();
        // Set once the start scene is already up, so Open has to consult the store at the time of
        // the call. The action then runs exactly once, without a click.
        PrivacyPolicyManager.Prefs.SetBool(w.Runtime.Storage, Accepted, true);
        var view = w.PopUp;
        var ran = 0;
        view.Open(() => ran++);
        Assert.Equal(1, ran);
        Assert.False(view.IsOpened);
        Assert.False(view.PanelManager.IsHaveOpenedPopup());
    }

    [Fact]
    public void The_back_key_does_nothing_under_a_dialog_opens_a_registered_panel_once_and_quit_writes_first()
    {
        using var w = Start();
        Assert.True(w.OnTheScreen());
        var back = (BackButtonManager)GlobalContext.Instance.GetBean<IBackButtonManager>();
        var yesNo = w.YesNo;
        var panel = w.PopUp;
        back.SetBackPanel(panel);

        // Three presses follow. Under the dialog the first changes nothing and the panel stays
        // registered. With the dialog dismissed, the second opens the panel and clears the
        // registration. The third, after the panel is closed, finds nothing registered and opens
        // nothing.
        yesNo.OpenWithStandardConfig(YesNoView.DefaultMessageKey, null, null);
        PressBack(w);
        Assert.False(panel.IsOpened);
        Assert.Same(panel, back.BackPanel);
        Assert.False(w.Runtime.QuitRequested);

        yesNo.SecondButtonClick();
        PressBack(w);
        Assert.True(panel.IsOpened);
        Assert.Null(back.BackPanel);
        panel.Close();
        PressBack(w);
        Assert.False(panel.IsOpened);

        w.Data.Preferences.SaveValue("Pending", 3);
        var storedWhenQuitting = false;
        // Storage is sampled inside the Quitting event, because a check after Quit returns could
        // not tell whether the write came before or after it.
        w.Runtime.Quitting += () => storedWhenQuitting = w.Runtime.Storage.HasKey("Pending");
        back.Quit();
        Assert.True(w.Runtime.QuitRequested);
        Assert.True(storedWhenQuitting);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the next call counts as a new
    /// press and not as a key still held.
    /// </summary>
    private static void PressBack(StartWorld w)
    {
        w.Runtime.Input.SetKey(Key.Escape, true);
        w.Host.Step();
        w.Runtime.Input.SetKey(Key.Escape, false);
        w.Host.Step();
    }
}
