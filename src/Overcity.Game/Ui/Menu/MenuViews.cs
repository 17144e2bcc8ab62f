using Overcity.Engine.Input;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.StartScreen;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Ui.Menu;

/// <summary>The menu's toolbar, over every menu screen.</summary>
public interface IMenuToolbarView : IView;
/// <summary>The main menu: continue, shop, map, quit.</summary>
public interface IMainUIView : IView;
public interface IShopView : IView;
public interface IMapView : IView;

/// <summary>The menu's toolbar: the game's name across the top while any menu screen is up.</summary>
[Singleton]
public sealed class MenuToolbarView : BaseView, IMenuToolbarView
{
    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.Toolbar;
}

/// <summary>
/// The main menu until the menus are built: Continue goes back to play (starting the game the first time), Shop and
/// Map open those screens, Quit asks first.
/// </summary>
[Singleton]
// The canvas manager opens this view in its own set-up chain; the buttons need it only when pressed.
[PostResolveDependency(typeof(IPanelManager))]
public sealed class MainUIView : BaseView, IMainUIView
{
    public const Key ContinueKey = Key.Enter;

    [Inject] private ICanvasManager canvasManager = null!;
    /// <summary>Authored.</summary>
    public UiButton continueButton = null!;
    public UiButton shopButton = null!;
    public UiButton mapButton = null!;
    public UiButton quitButton = null!;
    public YesNoView yesNoView = null!;
    [Inject] private IBackButtonManager backButtonManager = null!;

    public override void PostResolved()
    {
        base.PostResolved();
        continueButton.OnClick.AddListener(Continue);
        shopButton.OnClick.AddListener(() => canvasManager.OpenGlobalView(GlobalView.Shop));
        mapButton.OnClick.AddListener(() => canvasManager.OpenGlobalView(GlobalView.Map));
        quitButton.OnClick.AddListener(AskToQuit);
    }

    /// <summary>Quit asks first; yes writes the pending preferences and quits, no only closes the question.</summary>
    public void AskToQuit() => yesNoView.OpenWithStandardConfig(YesNoView.DefaultMessageKey, backButtonManager.Quit, null);

    /// <summary>What the Continue button does (Enter in the menu presses it).</summary>
    public void Continue() => canvasManager.OpenSceneView();

    // Open only while the menu shows it; a question over it takes the keyboard's answer for itself.
    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(ContinueKey) && !PanelManager.IsHaveOpenedPopup()) Continue();
    }

    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.Content;
}

/// <summary>A menu screen that is not built yet: its title, a line of text and a way back to the main menu.</summary>
public abstract class PlaceholderMenuView : BaseView
{
    [Inject] private ICanvasManager canvasManager = null!;
    /// <summary>Authored.</summary>
    public UiButton backButton = null!;

    public override void PostResolved()
    {
        base.PostResolved();
        backButton.OnClick.AddListener(() => canvasManager.OpenGlobalView(GlobalView.Menu));
    }

    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => ViewType.Content;
}

[Singleton]
[PostResolveDependency(typeof(IPanelManager))]
public sealed class ShopView : PlaceholderMenuView, IShopView;

[Singleton]
[PostResolveDependency(typeof(IPanelManager))]
public sealed class MapView : PlaceholderMenuView, IMapView;
