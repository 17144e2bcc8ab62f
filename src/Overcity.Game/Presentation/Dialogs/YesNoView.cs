/*
 * Shows one reusable confirmation window and routes its two button presses to whatever actions the
 * caller supplied. Both ways of opening end in the same painting step, which writes texts,
 * pictures and actions from an immutable configuration into the authored widgets. The click
 * handlers are bound once at set-up and look up the action at press time, so repainting is enough
 * to change what a button does. Because closing drops the actions, each opening has to paint
 * again.
 */
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>
/// The confirmation pop-up: a translated question, an optional header picture and two buttons. A button runs its
/// action, then the view closes; closing clears both actions, so a later opening without actions runs nothing.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(IPanelManager))]
public sealed class YesNoView : BaseView, IYesNoView
{
    public const string YesKey = "YES";
    public const string NoKey = "NO";
    public const string DefaultMessageKey = "ARE YOU SURE?";

    public Sprite? standartButtonSprite;
    public Sprite? higlightedButtonSprite;
    public Color standartButtonColor = Color.White;
    public Color highlitedButtonColor = Color.White;
    public ButtonStaff firstButtonStaff = new();
    public ButtonStaff secondButtonStaff = new();
    public UiImage? headerImage;
    public UiText? messageText;
    [Inject] private ILocalizationManager localizationManager = null!;

    /// <summary>
    /// Starts with no actions. A standard opening replaces only the question and the two actions;
    /// labels, highlighting and the absent pictures carry over from here.
    /// </summary>
    private YesNoViewConfig defaultConfig = new(
        new YesNoViewButtonConfig(YesKey, IsHighlight: true, ButtonSprite: null, ClickAction: null),
        new YesNoViewButtonConfig(NoKey, IsHighlight: false, ButtonSprite: null, ClickAction: null),
        HeaderSprite: null, DefaultMessageKey);

    /// <summary>The standard configuration as the last standard opening left it.</summary>
    public YesNoViewConfig DefaultConfig => defaultConfig;

    public override void PostResolved()
    {
        base.PostResolved();
        firstButtonStaff.Button?.OnClick.AddListener(FirstButtonClick);
        secondButtonStaff.Button?.OnClick.AddListener(SecondButtonClick);
    }

    public override IUIController? GetCurrentController() => null;

    public override ViewType GetViewType() => ViewType.PopUp;

    public void OpenWithStandardConfig(string message, Action? yesAction, Action? noAction)
    {
        Open();
        // The records are immutable, so this builds new ones. With a null noAction, for example,
        // the second button still reads NO and its press only closes the view.
        defaultConfig = defaultConfig with
        {
            MessageKey = message,
            FirstButtonConfig = defaultConfig.FirstButtonConfig with { ClickAction = yesAction },
            SecondButtonConfig = defaultConfig.SecondButtonConfig with { ClickAction = noAction },
        };
        Paint(defaultConfig);
    }

    public void OpenWithSpecificConfig(YesNoViewConfig viewConfig)
    {
        // Checked before opening, so a null configuration throws without bringing up the window.
        ArgumentNullException.ThrowIfNull(viewConfig);
        Open();
        Paint(viewConfig);
    }

    public void FirstButtonClick() => Press(firstButtonStaff);

    public void SecondButtonClick() => Press(secondButtonStaff);

    public override void Close()
    {
        base.Close();
        firstButtonStaff.ButtonAction = null;
        secondButtonStaff.ButtonAction = null;
    }

    private void Press(ButtonStaff staff)
    {
        // Taken before closing, which clears it; the view closes even when the action throws, so it never stays up dead.
        var action = staff.ButtonAction;
        // An exception from the action still reaches the caller, after the close in the finally
        // block.
        try { action?.Invoke(); }
        finally { Close(); }
    }

    private void Paint(YesNoViewConfig config)
    {
        SetUpButton(firstButtonStaff, config.FirstButtonConfig);
        SetUpButton(secondButtonStaff, config.SecondButtonConfig);
        if (headerImage is not null)
        {
            // The picture is assigned even when null, so one from an earlier opening does not
            // linger.
            headerImage.Sprite = config.HeaderSprite;
            headerImage.Object.SetActive(config.HeaderSprite is not null);
        }
        if (messageText is not null) messageText.Text = localizationManager.Translate(config.MessageKey);
    }

    private void SetUpButton(ButtonStaff staff, YesNoViewButtonConfig config)
    {
        // This is the image on the button's own object, not the icon; a missing button or image
        // skips the styling, while label and action are still set.
        if (staff.Button?.Object.GetComponent<UiImage>() is { } look)
        {
            look.Sprite = config.IsHighlight ? higlightedButtonSprite : standartButtonSprite;
            look.Color = config.IsHighlight ? highlitedButtonColor : standartButtonColor;
        }
        if (staff.ButtonText is not null) staff.ButtonText.Text = localizationManager.Translate(config.ButtonTextKey);
        staff.ButtonAction = config.ClickAction;
        if (staff.ButtonImage is not null)
        {
            // Switches the icon's holder rather than the icon itself, so a button without an icon
            // hides the whole holder.
            staff.ButtonImage.Object.Parent?.SetActive(config.ButtonSprite is not null);
            staff.ButtonImage.Sprite = config.ButtonSprite;
        }
    }
}
