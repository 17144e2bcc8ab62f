using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Ui.Menu;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>
/// The global scene's root canvas, up for the whole run: the menu toolbar over one of the main menu, shop and map
/// screens, placed by the global context's panel manager. Opens the main menu at start-up.
/// </summary>
[Singleton]
public sealed class GlobalCanvas : Component, IGlobalCanvas, IPostResolved
{
    [Inject] private IPanelManager panelManager = null!;
    [Inject] private IShopView shopView = null!;
    [Inject] private IMainUIView mainUIView = null!;
    [Inject] private IMenuToolbarView menuToolbarView = null!;
    [Inject] private IMapView mapView = null!;

    public void PostResolved()
    {
        CanvasRoot.Check(Object);
        menuToolbarView.Open();
        mainUIView.Open();
    }

    public void OpenGlobalView(GlobalView type)
    {
        menuToolbarView.Open();
        switch (type)
        {
            case GlobalView.Menu: mainUIView.Open(); break;
            case GlobalView.Shop: shopView.Open(); break;
            case GlobalView.Map: mapView.Open(); break;
        }
    }

    public void CloseGlobalView()
    {
        menuToolbarView.Close();
        panelManager.GetCurrentOpenedContentView()?.Close();
    }
}
