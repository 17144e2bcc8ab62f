/*
 * Plays the city's game mode on a headless host and checks the HUD, the menu, the yes/no dialog
 * and the on-foot controls against the game's state. The constructor starts the city, and each
 * test then drives it with key presses, direct button calls or calls on the controllers. Views of
 * the running scene come from SceneContext, while the menu, sound, input and back button come from
 * GlobalContext. Tests that change authored lists or press buttons do so on their own host, since
 * xUnit builds a new instance of the class for each test.
 */
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Presentation.StartScreen;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Menu;
using Overcity.Game.World.Loading;
using Overcity.Content.Tests.City;

namespace Overcity.Content.Tests.Ui;

/// <summary>The HUD and the menu over the city's game mode: the on-foot stand-in, P and Continue.</summary>
public sealed class HudInGameTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, one for each test, and released by Dispose when that
    /// test ends.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public HudInGameTests()
    {
        CityGame.Start(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up at each use and not cached, so it can only be read once the constructor has
    /// started the city.
    /// </summary>
    private static DefaultView OnFoot => SceneContext.Instance.GetBean<DefaultView>();
    private static CommonGameView Hud => SceneContext.Instance.GetBean<CommonGameView>();

    /// <summary>
    /// Holds the key for one frame and releases it for the next. Without the second step the
    /// release would not be seen in a frame of its own, and a later press of the same key could
    /// look like one long hold.
    /// </summary>
    private void Press(Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void Play_shows_the_hud_and_the_on_foot_panel_and_P_pauses_under_the_menu_until_continue()
    {
        Assert.True(Hud.IsOpened);
        Assert.True(OnFoot.IsOpened);
        Assert.True(host.Runtime.Input.CursorLocked);
        var menu = GlobalContext.Instance.GetBean<MainUIView>();
        Assert.False(menu.IsOpened);

        // Frames go on stepping while the time scale is 0, which is why the continue key can still
        // be read below.
        Press(CommonGameView.PauseKey);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.True(menu.IsOpened);
        Assert.False(Hud.IsOpened);
        Assert.False(host.Runtime.Input.CursorLocked);

        Press(MainUIView.ContinueKey);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.True(OnFoot.IsOpened);
        Assert.True(host.Runtime.Input.CursorLocked);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void The_back_key_under_the_huds_yes_no_opens_nothing_and_after_it_the_registered_panel_once()
    {
        var back = (BackButtonManager)GlobalContext.Instance.GetBean<IBackButtonManager>();
        var menu = GlobalContext.Instance.GetBean<MainUIView>();
        var yesNo = SceneContext.Instance.GetBean<YesNoView>();
        // The dialog's scene and the menu have separate panel managers, so the back key has to
        // respect an open dialog across both.
        Assert.False(SceneContext.Instance.GetBean<IPanelManager>() == GlobalContext.Instance.GetBean<IPanelManager>(), "the HUD shares the menu's panels");
        back.SetBackPanel(menu);

        // The two nulls leave both buttons without an action of the test's own.
        yesNo.OpenWithStandardConfig(YesNoView.DefaultMessageKey, null, null);
        Press(BackButtonManager.BackKey);
        Assert.False(menu.IsOpened);
        // The back key must not use up the registration while the dialog is open; the menu has to
        // stay registered for the next press.
        Assert.Same(menu, back.BackPanel);

        // Answering with the second button clears the dialog out of the way, so the same key now
        // reaches the registered panel.
        yesNo.SecondButtonClick();
        Press(BackButtonManager.BackKey);
        Assert.True(menu.IsOpened);
        // Opening the panel consumes the registration, so another press would not open it a second
        // time.
        Assert.Null(back.BackPanel);
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void Every_button_of_the_menu_the_yes_no_dialogs_and_the_hud_clicks()
    {
        // Inactive objects are included because the menu and the dialogs are closed at this point
        // and their buttons would otherwise be missed.
        var buttons = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<UiButton>(includeInactive: true)).ToList();
        // One known button each from the menu, a dialog and the HUD: the check over all buttons
        // would also pass on an empty list.
        Assert.Contains(buttons, b => b.Object.Name == "Continue Button");
        Assert.Contains(buttons, b => b.Object.Name == "First Button");
        Assert.Contains(buttons, b => b.Object.Name == "Pause Button");
        Assert.All(buttons, b => Assert.True(b.Object.GetComponent<ButtonClickSound>() is not null, $"{b.Object.Name} is silent"));

        var sounds = GlobalContext.Instance.GetBean<SoundManager>();
        var yesNo = SceneContext.Instance.GetBean<YesNoView>();
        yesNo.OpenWithStandardConfig(YesNoView.DefaultMessageKey, null, null);
        host.Step();
        // Invokes the click event directly, without a pointer, so the sound must hang on the event
        // itself.
        yesNo.Object.GetComponentsInChildren<UiButton>().First(b => b.Object.Name == "First Button").OnClick.Invoke();
        Assert.Contains(sounds.ActivePlaybacks.Values, p => p.Clip.Name == "Sound/UI/ButtonClick");
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void The_bars_start_from_the_player_a_fresh_one_with_no_armour_and_follow_each_change()
    {
        var controller = SceneContext.Instance.GetBean<CommonGameUIController>();
        var player = SceneContext.Instance.GetBean<Overcity.Game.Player.PlayerManager>();
        Assert.Equal(0f, player.GetPlayerArmor());
        Assert.Equal((1f, 0f, 1f), (controller.hpBar.FillAmount, controller.armorBar.FillAmount, controller.staminaBar.FillAmount));
        player.AddArmor(40);
        // The test does not fix how the damage is shared between armour and health. It reads both
        // back from the player and only asks that the bars agree and that some health was lost.
        player.Hit(player.GetPlayerID(), -1, 30, Overcity.Game.World.DamageType.Simple, default, default);
        // Armour is shown out of a fixed 100, health out of the player's own maximum.
        Assert.Equal(player.GetPlayerArmor() / 100f, controller.armorBar.FillAmount, 3);
        Assert.Equal(player.GetPlayerHP() / player.GetPlayerMaxHP(), controller.hpBar.FillAmount, 3);
        Assert.True(controller.hpBar.FillAmount < 1f);
    }

    [Fact]
    public void The_energy_bar_starts_full_and_shows_a_value_through_its_ease_out_curve()
    {
        var controller = SceneContext.Instance.GetBean<CommonGameUIController>();
        var slider = controller.energyBar!.Object.GetComponent<UiSlider>()!;
        Assert.Equal(1f, slider.Value, 3);
        controller.SetEnergyParameters(0.5f, 2);
        // The bar keeps the raw value it was given; only the slider shows the curved one, here 1 -
        // (1 - 0.5)^2 = 0.75.
        Assert.Equal(0.5f, controller.energyBar.GetValue());
        Assert.Equal(0.75f, slider.Value, 2); // 1 - (1 - x)^2
        Assert.Equal(2, controller.EnergyLevel);
        // A value below the range must show as empty. The bare curve would give 1 - (1 + 3)^2 =
        // -15.
        controller.SetEnergyParameters(-3f, 0);
        Assert.Equal(0f, slider.Value, 3);
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void The_right_hand_panel_changes_by_type_and_a_type_not_authored_names_itself()
    {
        var view = OnFoot;
        view.ChangeRightContollPanel(RightControllPanelType.Swimming);
        Assert.False(view.sprintButton.Object.ActiveSelf);
        Assert.True(view.Object.FindChild("Swimming Panel")!.ActiveSelf);
        Assert.False(view.Object.FindChild("Walking Panel")!.ActiveSelf);
        view.ChangeRightContollPanel(RightControllPanelType.Walking);
        Assert.True(view.sprintButton.Object.ActiveSelf);

        // Taking the entry out of the list makes the type one that was not authored.
        view.rightPanels.RemoveAll(p => p.Type == RightControllPanelType.Ragdoll);
        var e = Assert.Throws<InvalidOperationException>(() => view.ChangeRightContollPanel(RightControllPanelType.Ragdoll));
        Assert.Equal("Not found right controll panel for type 'Ragdoll'.", e.Message);
        // The failed change leaves the old panel up, so the lookup has to come before anything is
        // switched off.
        Assert.True(view.Object.FindChild("Walking Panel")!.ActiveSelf);

        var controller = SceneContext.Instance.GetBean<DefaultUIController>();
        controller.interactSprites.RemoveAll(s => s.Type == InteractButtonType.Car);
        Assert.Equal("Sprite for interact button with type 'Car' not assigned.",
            Assert.Throws<InvalidOperationException>(() => controller.ChangeInteractButtonType(InteractButtonType.Car)).Message);
    }

    [Fact]
    public void Disabling_a_held_sprint_button_releases_it_and_greys_it()
    {
        var inputs = GlobalContext.Instance.GetBean<IInputManager>();
        var sprint = OnFoot.sprintButton;
        // No pointer-up follows, so the button is still held when it is disabled.
        sprint.OnPointerDown(new PointerEventData());
        Assert.Equal(1f, inputs.GetLastValue(InputType.Sprint));

        OnFoot.SetSprintActive(false);
        // Disabling must write the 0 itself: with no release coming, the last value would stay at
        // 1 and the player would go on sprinting.
        Assert.Equal(0f, inputs.GetLastValue(InputType.Sprint));
        Assert.False(sprint.IsHeld);
        Assert.Equal(OnFoot.disabledButtonColor, sprint.Object.GetComponent<UiImage>()!.Color);

        OnFoot.SetSprintActive(true);
        Assert.True(sprint.Enabled);
        Assert.Equal(OnFoot.normalButtonColor, sprint.Object.GetComponent<UiImage>()!.Color);
    }
}
