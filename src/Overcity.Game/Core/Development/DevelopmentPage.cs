using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Core.Development;

/// <summary>
/// A page of the development overlay that a scene carries: a bean (so it can inject what it shows) that joins the
/// runtime's <see cref="DeveloperPages"/> while it is active and leaves when it is deactivated or destroyed.
/// <see cref="Write"/> and <see cref="DrawDebug"/> run only while the page is shown.
/// </summary>
public abstract class DevelopmentPage : Component, IBean, IDeveloperPage
{
    private bool registered;

    /// <summary>The page's name in the overlay (the component's <see cref="Component.Name"/> is its object's).</summary>
    public abstract string PageName { get; }
    string IDeveloperPage.Name => PageName;
    /// <summary>One of <see cref="DevelopmentPageOrder"/>.</summary>
    public abstract int Order { get; }

    public abstract void Write(DeveloperPageText text);

    public virtual void DrawDebug(DebugDraw debug) { }

    /// <summary>After the page has joined the overlay: where a page binds its own keys.</summary>
    protected virtual void OnPageActivate() { }

    /// <summary>Before the page leaves the overlay.</summary>
    protected virtual void OnPageDeactivate() { }

    protected sealed override void OnActivate()
    {
        if (registered) return;
        DeveloperPages.Of(Runtime).Register(this);
        registered = true;
        OnPageActivate();
    }

    protected sealed override void OnDeactivate()
    {
        if (!registered) return;
        OnPageDeactivate();
        DeveloperPages.Of(Runtime).Unregister(this);
        registered = false;
    }
}

/// <summary>Where each page comes as Period goes through them: one constant per page, in cycling order.</summary>
public static class DevelopmentPageOrder
{
    public const int Npcs = 10;
    public const int Police = 20;
    public const int Roads = 30;
    public const int Traffic = 40;
    public const int VehicleTrack = 50;
}
