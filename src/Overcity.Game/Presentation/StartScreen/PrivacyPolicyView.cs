using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.StartScreen;

/// <summary>
/// The privacy screen as a pop-up over the menus: opened when the policy is not yet accepted, it runs the caller's
/// action once the player accepts. It keeps the acceptance in the start screen's own stored form, so either form's
/// acceptance holds for the other. Nothing in the game opens it yet.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(IPanelManager))]
public sealed class PrivacyPolicyView : BaseView, IPrivacyPolicyView
{
    public string policyLink = PrivacyPolicyManager.DefaultPolicyHost + PrivacyPolicyManager.PolicyPath;
    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private ICanvasManager canvasManager = null!;
    private bool policyAccepted;
    private Action? onAcceptAction;
    /// <summary>Authored, optional.</summary>
    public UiButton? showPolicyButton;
    public UiButton? acceptButton;
    public UiButton? closeButton;

    public override void PostResolved()
    {
        base.PostResolved();
        showPolicyButton?.OnClick.AddListener(ShowPrivatePolicyClicked);
        acceptButton?.OnClick.AddListener(AcceptButtonClicked);
        closeButton?.OnClick.AddListener(CloseButtonClicked);
    }

    public override IUIController? GetCurrentController() => null;

    public override ViewType GetViewType() => ViewType.PopUp;

    /// <summary>Already accepted: the action runs at once and the view stays closed.</summary>
    public void Open(Action? onAcceptCallback)
    {
        policyAccepted = PrivacyPolicyManager.Prefs.GetBool(Runtime.Storage, PrivacyPolicyManager.Prefs.AcceptedKey);
        if (policyAccepted)
        {
            onAcceptCallback?.Invoke();
            return;
        }
        onAcceptAction = onAcceptCallback;
        Open();
    }

    public void AcceptButtonClicked()
    {
        policyAccepted = true;
        PrivacyPolicyManager.Prefs.SetBool(Runtime.Storage, PrivacyPolicyManager.Prefs.AcceptedKey, true);
        preferenceManager.EmergencySave();
        Close();
        var action = onAcceptAction;
        onAcceptAction = null;
        action?.Invoke();
        canvasManager.OpenSceneView();
    }

    public void CloseButtonClicked() => ZelqorUtils.ApplicationQuit();

    public void ShowPrivatePolicyClicked() => Runtime.Browser.Open(policyLink);
}
