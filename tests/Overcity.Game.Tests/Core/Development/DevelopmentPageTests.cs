/*
 * Checks that a developer page enters the runtime's overlay when its object becomes active and
 * leaves it when that object is deactivated or destroyed. One test takes a counting page through
 * two such rounds on a headless host, stepping after each change before it looks at the overlay.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Development;

namespace Overcity.Game.Tests.Core.Development;

public class DevelopmentPageTests
{
    private sealed class CountingPage : DevelopmentPage
    {
        public int Joined, Left;
        public override string PageName => "counting";
        public override int Order => DevelopmentPageOrder.Police;
        public override void Write(DeveloperPageText text) => text.Line("shown");
        protected override void OnPageActivate() => Joined++;
        protected override void OnPageDeactivate() => Left++;
    }

    [Fact]
    public void APage_IsInTheOverlayWhileActive_AndLeavesWhenDeactivatedOrDestroyed()
    {
        using var host = new HeadlessHost();
        var pages = DeveloperPages.Of(host.Runtime);
        var holder = new SceneObject("Pages");
        var page = holder.AddComponent<CountingPage>();
        host.Step();
        Assert.Same(page, Assert.Single(pages.Pages));
        pages.Show(page);
        host.Step();
        Assert.Equal("shown", pages.Text.ToString());

        holder.SetActive(false);
        host.Step();
        Assert.Empty(pages.Pages);
        // The page was the one on show, so leaving must also clear the selection.
        Assert.Null(pages.Shown);

        holder.SetActive(true);
        host.Step();
        Assert.Single(pages.Pages);
        holder.Destroy();
        host.Step();
        Assert.Empty(pages.Pages);
        // Destroying counts as the second exit, just as SetActive(false) was the first.
        Assert.Equal((2, 2), (page.Joined, page.Left));
    }
}
