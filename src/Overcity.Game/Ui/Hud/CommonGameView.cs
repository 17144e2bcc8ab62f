using Overcity.Engine.Input;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Events;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.Widgets;

namespace Overcity.Game.Ui.Hud;

/// <summary>
/// The HUD's toolbar over every control panel: the pause button (P on a keyboard), the minimap and the health,
/// armour and stamina bars. The game holds the cursor in play and lets it go while a pop-up is up.
/// </summary>
[Singleton]
public sealed class CommonGameView : BaseView, ICommonGameView
{
    public const Key PauseKey = Key.P;

    [Inject] private ICanvasManager canvasManager = null!;
    /// <summary>Authored.</summary>
    public CommonGameUIController controller = null!;
    public UiButton pauseButton = null!;

    private bool popUpWasOpen;

    public override void PostResolved()
    {
        base.PostResolved();
        pauseButton.OnClick.AddListener(Pause);
    }

    public override IUIController? GetCurrentController() => controller;
    public override ViewType GetViewType() => ViewType.Toolbar;

    public void Pause() => canvasManager.OpenGlobalView(GlobalView.Menu);

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.WasPressed(PauseKey))
        {
            Pause();
            return;
        }
        bool popUp = PanelManager.IsHaveOpenedPopup();
        if (popUp == popUpWasOpen) return;
        popUpWasOpen = popUp;
        if (!input.DeveloperCameraHoldsMouse) input.CursorLocked = !popUp;
    }
}

/// <summary>The HUD toolbar's logic: the bars follow the player's events; the blood splash flashes red and fades.</summary>
[Singleton]
public sealed class CommonGameUIController : BaseUIController, ICommonGameUIController, IPostResolved
{
    /// <summary>Real seconds the blood splash takes to fade; a paused game still fades it.</summary>
    public const float BloodFadeSeconds = 0.6f;
    public const float BloodAlpha = 0.55f;

    [Inject] private IPlayerManager playerManager = null!;
    /// <summary>Authored: filled images.</summary>
    public UiImage hpBar = null!;
    public UiImage armorBar = null!;
    public UiImage staminaBar = null!;
    public UiImage bloodSplash = null!;
    /// <summary>Authored: the energy bar, the value shown through its curve; full until <see cref="SetEnergyParameters"/>.</summary>
    public SliderNonLinear? energyBar;
    /// <summary>The armour a full bar shows.</summary>
    public float maxArmor = 100f;

    private float bloodLeft;

    public void PostResolved()
    {
        playerManager.AddListener<PlayerHPChangeEvent>(OnHP, EventContextType.Scene);
        playerManager.AddListener<PlayerArmorChangeEvent>(OnArmor, EventContextType.Scene);
        playerManager.AddListener<PlayerStaminaChangeEvent>(OnStamina, EventContextType.Scene);
        // The bars start from the player as the HUD finds it: the events come only with the first change.
        hpBar.FillAmount = Fraction(playerManager.GetPlayerHP(), playerManager.GetPlayerMaxHP());
        armorBar.FillAmount = Fraction(playerManager.GetPlayerArmor(), maxArmor);
        staminaBar.FillAmount = Fraction(playerManager.GetPlayerStamina(), playerManager.GetPlayerMaxStamina());
        SetAlpha(bloodSplash, 0f);
        energyBar?.SetValue(1f);
    }

    /// <summary>The energy level reached (the count of lit marks).</summary>
    public int EnergyLevel { get; private set; }

    /// <summary>Shows <paramref name="energy"/> (0 to 1) on the energy bar; the energy service calls it on each change.</summary>
    public void SetEnergyParameters(float energy, int energyLevel)
    {
        energyBar?.SetValue(Math.Clamp(energy, 0f, 1f));
        EnergyLevel = energyLevel;
    }

    public void EmitUIBlood()
    {
        bloodLeft = BloodFadeSeconds;
        SetAlpha(bloodSplash, BloodAlpha);
    }

    protected override void OnFrame()
    {
        if (bloodLeft <= 0f) return;
        bloodLeft = MathF.Max(0f, bloodLeft - Runtime.Clock.UnscaledFrameDelta);
        SetAlpha(bloodSplash, BloodAlpha * bloodLeft / BloodFadeSeconds);
    }

    private void OnHP(PlayerEventParametrs p) => hpBar.FillAmount = Fraction(p.HPParametrs.CurrentHP, p.HPParametrs.MaxHP);
    private void OnArmor(PlayerEventParametrs p) => armorBar.FillAmount = Fraction(p.ArmorParametrs.CurrentArmor, maxArmor);
    private void OnStamina(PlayerEventParametrs p) => staminaBar.FillAmount = Fraction(p.StaminaParametrs.CurrentStamina, p.StaminaParametrs.CurrentMaxStamina);

    private static float Fraction(float value, float max) => max > 0f ? value / max : 0f;

    private static void SetAlpha(UiImage image, float alpha)
    {
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
