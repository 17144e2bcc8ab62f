using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.StartScreen;

/// <summary>
/// The back key and the game's quit action. The key never stacks behind a dialog: while a pop-up is open it does
/// nothing. Each registration serves one press. A global bean; main thread only.
/// </summary>
[Singleton]
public sealed class BackButtonManager : Component, IBackButtonManager
{
    public const Key BackKey = Key.Escape;

    private IView? backPanel;
    [Inject] private IPanelManager panelManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;

    public IView? BackPanel => backPanel;

    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(BackKey)) BackButtonClicked();
    }

    public void SetBackPanel(IView view) => backPanel = view;

    public void BackButtonClicked()
    {
        if (IsPopUpOpen() || backPanel is not { } panel) return;
        backPanel = null;
        panel.Open();
    }

    /// <summary>A pop-up of the run-long panels, or of the current scene's own (the mission's HUD keeps its yes/no dialogs there).</summary>
    private bool IsPopUpOpen()
    {
        if (panelManager.IsHaveOpenedPopup()) return true;
        if (ContextRegistrations.Present(ContextRegistrations.For(Runtime).Scene) is not { } scene) return false;
        foreach (var panels in scene.GetBeans<IPanelManager>())
            if (panels.IsHaveOpenedPopup()) return true;
        return false;
    }

    /// <summary>Bound to quit buttons: what the player changed is on disk before the game goes.</summary>
    public void Quit()
    {
        preferenceManager.EmergencySave();
        ZelqorUtils.ApplicationQuit();
    }
}
