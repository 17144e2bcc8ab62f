/*
 * Starts the game the way a player would and checks the privacy screen, the menu that follows it
 * and the quit dialog. The first test runs two hosts one after the other over one storage folder,
 * so that the acceptance stored by the first is found by the second. The quit test opens the menu
 * directly and needs no stored acceptance.
 */
using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Ui.Menu;

namespace Overcity.Content.Tests.Ui;

public sealed class StartScreenSceneTests : IDisposable
{
    /// <summary>
    /// A new, empty folder for each test, which is what makes the first start a fresh game.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overcity-privacy-").FullName;

    /// <summary>
    /// Runs after the test method, when its hosts are already disposed; the delete is recursive
    /// because the game may have written files there.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The caller owns the host and must dispose it before opening another on the same folder.
    /// </summary>
    private HeadlessHost Open()
    {
        var host = new HeadlessHost(options: new RuntimeOptions { StorageFolder = folder });
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameContent.DefaultScene);
        return host;
    }

    /// <summary>
    /// Gives false when the menu is not up within 300 frames, so the caller decides how to report
    /// it.
    /// </summary>
    private static bool MenuUp(HeadlessHost host) =>
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu && GlobalContext.Instance.GetBean<IMainUIView>().IsActive(), maxFrames: 300);

    /// <summary>
    /// Press and release each get a frame, at the same point, so the screen sees a full click.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Runtime.Input.SetPointer(new PointerSample(0, at, true));
        host.Step();
        host.Runtime.Input.SetPointer(new PointerSample(0, at, false));
        host.Step();
    }

    private static Vector2 Middle(HeadlessHost host) => new(host.Runtime.Display.Width / 2f, host.Runtime.Display.Height / 2f);

    [Fact]
    public void A_fresh_game_shows_the_privacy_screen_a_click_in_the_middle_accepts_and_the_next_start_opens_the_menu_at_once()
    {
        using (var host = Open())
        {
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.PrivacyPolicy, maxFrames: 100));
            // Ten more frames show that the screen waits for the player and does not move on by
            // itself.
            host.Step(10);
            Assert.Equal(GameScenes.PrivacyPolicy, host.Runtime.Scenes.ActiveScene.Name);
            var privacyButtons = host.Runtime.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Overcity.Engine.Ui.UiButton>(includeInactive: true)).ToList();
            Assert.Equal(3, privacyButtons.Count);
            Assert.All(privacyButtons, b => Assert.True(b.Object.GetComponent<Overcity.Game.Presentation.Sound.ButtonClickSound>() is not null, $"{b.Object.Name} is silent"));
            // The menu must stay closed until the policy is accepted.
            Assert.False(GlobalContext.Instance.GetBean<IMainUIView>().IsActive());
            Click(host, Middle(host));
            Assert.True(MenuUp(host), "the menu did not come up after the acceptance");
            Assert.Null(host.Runtime.Scenes.Find(GameScenes.PrivacyPolicy));
            Assert.Empty(host.Captured.Errors);
            Assert.Empty(host.Captured.Warnings);
        }
        using (var again = Open())
        {
            Assert.True(MenuUp(again), "the menu did not open at once");
            Assert.Empty(again.Captured.Warnings);
        }
    }

    [Fact]
    public void The_menus_quit_asks_are_you_sure_and_no_keeps_the_game()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(MenuUp(host));
        host.Step(5);
        // Quit is the fourth button of the menu's column.
        Click(host, Middle(host) + new Vector2(0, 150f * host.Runtime.Display.Height / 720f));
        // The global dialog is one object used for each question, so this reference also serves
        // for the second question below.
        var yesNo = (YesNoView)GlobalContext.Instance.GetBean<IYesNoView>();
        Assert.True(yesNo.IsOpened);
        Assert.Equal("ARE YOU SURE?", yesNo.messageText!.Text);
        Assert.Equal(("YES", "NO"), (yesNo.firstButtonStaff.ButtonText!.Text, yesNo.secondButtonStaff.ButtonText!.Text));

        // The second button is "NO": the dialog closes and no quit may be requested.
        yesNo.secondButtonStaff.Button!.Press();
        host.Step();
        Assert.False(yesNo.IsOpened);
        Assert.False(host.Runtime.QuitRequested);

        // Escape alone must not quit either, even when held for two frames.
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.Step(2);
        Assert.False(host.Runtime.QuitRequested);

        quitFromTheMenu(host, yesNo);
        Assert.True(host.Runtime.QuitRequested);
        Assert.Empty(host.Captured.Warnings);
    }

    /// <summary>
    /// Asks through the view's method, not the menu button, then answers with the first button,
    /// "YES". The step lets the answer take effect.
    /// </summary>
    private static void quitFromTheMenu(HeadlessHost host, YesNoView yesNo)
    {
        GlobalContext.Instance.GetBean<IMainUIView>();
        ((MainUIView)GlobalContext.Instance.GetBean<IMainUIView>()).AskToQuit();
        yesNo.firstButtonStaff.Button!.Press();
        host.Step();
    }
}
