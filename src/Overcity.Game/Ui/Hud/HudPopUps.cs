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
public sealed class VehicleControlView : BaseView
{
    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.Content;
}
