using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Diagnostics;

public class DeveloperPagesTests
{
    private sealed class Page(string name, int order) : IDeveloperPage
    {
        public int Writes, Draws;
        public Exception? Failure;
        public string Name { get; } = name;
        public int Order { get; } = order;

        public void Write(DeveloperPageText text)
        {
            Writes++;
            if (Failure is not null) throw Failure;
            text.Line($"{Name} line {Writes}");
            text.Line($"second {1.5f:0.0}");
        }

        public void DrawDebug(DebugDraw debug)
        {
            Draws++;
            debug.DrawLine(Vector3.Zero, Vector3.UnitY, Color.White);
        }
    }

    private static (DeveloperPages Pages, Page Npcs, Page Police) TwoPages(HeadlessHost host)
    {
        var pages = DeveloperPages.Install(host.Runtime);
        var npcs = new Page("NPCs", 10);
        var police = new Page("police", 20);
        pages.Register(npcs);
        pages.Register(police);
        return (pages, npcs, police);
    }

    private static void Press(HeadlessHost host)
    {
        host.Runtime.Input.SetKey(DeveloperPages.CycleKey, true);
        host.Step();
        host.Runtime.Input.SetKey(DeveloperPages.CycleKey, false);
        host.Step();
    }

    [Fact]
    public void Period_GoesThroughThePagesByOrder_ThenNone_AndAgain()
    {
        using var host = new HeadlessHost();
        var pages = DeveloperPages.Install(host.Runtime);
        // Registered out of order; two of one order keep the order they came in.
        var traffic = new Page("traffic", 40);
        var npcs = new Page("NPCs", 10);
        var police = new Page("police", 20);
        var extra = new Page("police extra", 20);
        foreach (var p in new[] { traffic, npcs, police, extra }) pages.Register(p);
        Assert.Equal(["NPCs", "police", "police extra", "traffic"], pages.Pages.Select(p => p.Name));
        Assert.Contains(DeveloperKeys.Of(host.Runtime).Bindings, b => b.Key == Key.Period && b.Name == "overlay pages");

        var seen = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            Press(host);
            seen.Add(pages.Shown?.Name);
        }
        Assert.Equal(["NPCs", "police", "police extra", "traffic", null, "NPCs"], seen);
    }

    [Fact]
    public void OnlyTheShownPage_WritesAndDraws_OnceAFrame()
    {
        using var host = new HeadlessHost();
        var (pages, npcs, police) = TwoPages(host);
        host.Step(3);
        Assert.Equal(0, npcs.Writes + police.Writes);
        Assert.True(pages.Text.IsEmpty);

        pages.Show(police);
        host.Step(4);
        Assert.Equal((0, 0), (npcs.Writes, npcs.Draws));
        Assert.Equal((4, 4), (police.Writes, police.Draws));
        Assert.Equal("police line 4\nsecond 1.5", pages.Text.ToString());
        Assert.Single(host.Runtime.Rendering.Debug.Lines);

        pages.Show(null);
        host.Step(2);
        Assert.Equal(4, police.Writes);
        Assert.True(pages.Text.IsEmpty);
        Assert.Empty(host.Runtime.Rendering.Debug.Lines);
    }

    [Fact]
    public void AShownPageThatLeaves_IsNoLongerShown_AndTheNextPressStartsAtTheFirst()
    {
        using var host = new HeadlessHost();
        var (pages, npcs, police) = TwoPages(host);
        pages.Show(police);

        Assert.True(pages.Unregister(police));
        Assert.False(pages.Unregister(police));
        Assert.Null(pages.Shown);
        Press(host);
        Assert.Same(npcs, pages.Shown);
        Assert.Throws<ArgumentException>(() => pages.Show(police));
    }

    [Fact]
    public void TwoPagesOfOneName_AreRefused_NamingIt()
    {
        using var host = new HeadlessHost();
        var pages = DeveloperPages.Of(host.Runtime);
        pages.Register(new Page("roads", 30));
        var error = Assert.Throws<InvalidOperationException>(() => pages.Register(new Page("roads", 31)));
        Assert.Contains("\"roads\"", error.Message);
        Assert.Single(pages.Pages);
    }

    [Fact]
    public void AFailingPage_IsLoggedOncePerShowing_AndShowsItsError_WhileTheGameGoesOn()
    {
        using var host = new HeadlessHost();
        var pages = DeveloperPages.Install(host.Runtime);
        var broken = new Page("broken", 10) { Failure = new InvalidOperationException("no manager") };
        pages.Register(broken);
        pages.Show(broken);
        host.Step(5);

        Assert.Equal(5, broken.Writes);
        Assert.Single(host.Captured.Errors, e => e.Message.Contains("overlay page \"broken\"", StringComparison.Ordinal));
        Assert.Equal("the page failed: no manager", pages.Text.ToString());

        pages.Show(broken);
        host.Step();
        Assert.Equal(2, host.Captured.Errors.Count());
    }

    [Fact]
    public void ReleaseBuild_ShowsNoPage()
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { IsDevelopmentBuild = false });
        var pages = DeveloperPages.Install(host.Runtime);
        var police = new Page("police", 20);
        pages.Register(police);
        Press(host);
        Assert.Null(pages.Shown);
        pages.Show(police);
        host.Step(2);
        Assert.Equal(0, police.Writes);
    }

    [Fact]
    public void PageText_DropsTheLineThatNoLongerFits_Whole_AndEndsWithAnEllipsis()
    {
        var text = new DeveloperPageText();
        string line = new('x', 1000);
        int fits = 0;
        while (!text.Overflowed)
        {
            text.Line($"{line}{fits}");
            if (!text.Overflowed) fits++;
        }
        text.Line("after");
        var result = text.Text;

        Assert.Equal(fits, text.LineCount);
        Assert.True(result.Length <= DeveloperPageText.Capacity);
        Assert.Equal(DeveloperPageText.Ellipsis, result[^1]);
        // The last whole line is there, nothing of the dropped one.
        Assert.EndsWith($"{line}{fits - 1}\n{DeveloperPageText.Ellipsis}", result.ToString(), StringComparison.Ordinal);

        text.Clear();
        text.Line("a");
        text.Line(string.Empty);
        text.Line("b");
        Assert.Equal("a\n\nb", text.Text.ToString());
    }
}
