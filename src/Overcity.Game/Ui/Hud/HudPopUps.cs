using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Ui.Hud;

/// <summary>The pop-up of the player's death: its message, translated as it opens.</summary>
[Singleton]
public sealed class YouDiedView : BaseView, IYouDiedView
{
    [Inject] private ILocalizationManager localizationManager = null!;
    /// <summary>Authored: the text and its key form. The text carries a <see cref="LocalizedFont"/>.</summary>
    public UiText messageText = null!;
    public string messageKey = "~HudYouDied~";

    public override void Open()
    {
        messageText.Text = localizationManager.Translate(messageKey);
        base.Open();
    }

    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.PopUp;
}

/// <summary>A vehicle's control panel until the vehicles' own are built: the HUD opens it in place of the on-foot panel.</summary>
public class VehicleControlView : BaseView
{
    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.Content;
}

/// <summary>The car's control panel: the car and motorbike driving actor opens it and hands it the speed and the gear.</summary>
public interface ICarView : IView
{
    /// <summary>
    /// Shows the speed, km/h rounded, and the gear: -1 reverse, 0 neutral, 1 and up the forward gears. Texts change
    /// only when what they show changes.
    /// </summary>
    void ShowDrive(float speedKmh, int gear);
}

/// <summary>The car's placeholder panel: the speed in km/h and the gear, each in its authored text.</summary>
public sealed class CarControlView : VehicleControlView, ICarView
{
    private const int MaxShownSpeed = 999;
    private static readonly string[] SpeedTexts = new string[MaxShownSpeed + 1];
    private static readonly string[] GearTexts = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public UiText? speedText;
    public UiText? gearText;
    private int shownSpeed = -1;
    private int shownGear = int.MinValue;

    public int ShownSpeed => shownSpeed;
    public int ShownGear => shownGear;

    public void ShowDrive(float speedKmh, int gear)
    {
        int speed = float.IsFinite(speedKmh) ? Math.Clamp((int)MathF.Round(MathF.Abs(speedKmh)), 0, MaxShownSpeed) : 0;
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            if (speedText is not null) speedText.Text = SpeedTexts[speed] ??= speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        gear = Math.Clamp(gear, -1, GearTexts.Length - 2);
        if (gear != shownGear)
        {
            shownGear = gear;
            if (gearText is not null) gearText.Text = GearTexts[gear + 1];
        }
    }
}
