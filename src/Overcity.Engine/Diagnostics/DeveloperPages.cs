using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Diagnostics;

/// <summary>
/// One named page of the development overlay: its lines, and what it draws into the frame. Both are asked for only
/// while the page is shown, once a frame, after the late frame callbacks.
/// </summary>
public interface IDeveloperPage
{
    /// <summary>The page's name in the overlay; one page per name.</summary>
    string Name { get; }
    /// <summary>The page's place when <see cref="DeveloperPages.CycleKey"/> goes through the pages: lower first.</summary>
    int Order { get; }
    void Write(DeveloperPageText text);
    void DrawDebug(DebugDraw debug) { }
}

/// <summary>
/// The development overlay's pages, one shown at a time: <see cref="CycleKey"/> shows the first page by
/// <see cref="IDeveloperPage.Order"/>, then each next, then none. A page joins with <see cref="Register"/> and leaves
/// with <see cref="Unregister"/> (a shown page that leaves is no longer shown). The shown page writes into
/// <see cref="Text"/>, which the front end draws; a page that throws is logged once and its error shown instead.
/// Development builds only.
/// </summary>
public sealed class DeveloperPages : RuntimeModule
{
    public const Key CycleKey = Key.Period;

    private readonly List<IDeveloperPage> pages = [];
    private readonly DeveloperPageText text = new();
    private bool shownFailed;

    /// <summary>The runtime's pages, added on first use.</summary>
    public static DeveloperPages Of(Runtime runtime) => runtime.GetOrAddModule(static () => new DeveloperPages());

    /// <summary>Binds <see cref="CycleKey"/> to going through the pages.</summary>
    public static DeveloperPages Install(Runtime runtime)
    {
        var pages = Of(runtime);
        DeveloperKeys.Of(runtime).Register(CycleKey, "overlay pages", pages.ShowNext, () => pages.Shown is not null);
        return pages;
    }

    /// <summary>In cycling order.</summary>
    public IReadOnlyList<IDeveloperPage> Pages => pages;

    public IDeveloperPage? Shown { get; private set; }

    /// <summary>The shown page's lines of this frame; empty while none is shown.</summary>
    public ReadOnlySpan<char> Text => Shown is null ? default : text.Text;

    public void Register(IDeveloperPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentException.ThrowIfNullOrWhiteSpace(page.Name);
        foreach (var p in pages)
            if (p.Name == page.Name) throw new InvalidOperationException($"an overlay page named \"{page.Name}\" is already registered");
        // After the pages of the same order, so equals keep the order they came in.
        int at = pages.Count;
        while (at > 0 && pages[at - 1].Order > page.Order) at--;
        pages.Insert(at, page);
    }

    public bool Unregister(IDeveloperPage page)
    {
        if (!pages.Remove(page)) return false;
        if (ReferenceEquals(Shown, page)) Show(null);
        return true;
    }

    /// <summary>The page after the shown one, the first when none is shown, none after the last.</summary>
    public void ShowNext()
    {
        int index = Shown is null ? -1 : pages.IndexOf(Shown);
        Show(index + 1 < pages.Count ? pages[index + 1] : null);
    }

    /// <summary>Shows <paramref name="page"/> (one of the pages), or none.</summary>
    public void Show(IDeveloperPage? page)
    {
        if (page is not null && !pages.Contains(page)) throw new ArgumentException($"overlay page \"{page.Name}\" is not registered", nameof(page));
        Shown = page;
        shownFailed = false;
        text.Clear();
    }

    protected override void AfterLateFrame()
    {
        if (!Runtime.IsDevelopmentBuild || Shown is not { } page) return;
        text.Clear();
        try
        {
            page.Write(text);
            page.DrawDebug(Runtime.Rendering.Debug);
        }
        catch (Exception e)
        {
            text.Clear();
            text.Line($"the page failed: {e.Message}");
            // Once per showing: the page would fail again every frame.
            if (!shownFailed) Runtime.Log.Exception(e, $"overlay page \"{page.Name}\"");
            shownFailed = true;
        }
    }
}
