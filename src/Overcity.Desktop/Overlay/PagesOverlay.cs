using System.Globalization;
using System.Numerics;
using Overcity.Desktop.Text;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Raylib_cs;

namespace Overcity.Desktop.Overlay;

/// <summary>
/// The shown page of the development overlay (<see cref="DeveloperPages"/>, Period goes through them) as a panel at
/// the left: its name and place in the list, then the lines it wrote this frame. Both texts are cached and rewritten
/// only when they change.
/// </summary>
public sealed class PagesOverlay : IDisposable
{
    public const float TitleSize = 19f;
    public const float LineSize = 16f;
    public const float Margin = 12f;
    public const float Padding = 10f;
    public const float LineGap = 4f;
    public const int TitleScratchLength = 128;

    private static readonly Raylib_cs.Color PanelColor = new(12, 16, 24, 190);
    private static readonly Raylib_cs.Color TitleColor = new(255, 225, 140, 255);
    private static readonly Raylib_cs.Color TextColor = new(215, 225, 240, 255);

    private readonly Runtime runtime;
    private readonly GameFont font;
    private readonly DeveloperPages pages;
    private readonly TextBuffer title = new();
    private readonly TextBuffer lines = new();

    public PagesOverlay(Runtime runtime, GameFont font)
    {
        this.runtime = runtime;
        this.font = font;
        pages = DeveloperPages.Install(runtime);
    }

    /// <summary>Draws the shown page's panel with its top at <paramref name="top"/>.</summary>
    public void Draw(float top)
    {
        if (!runtime.IsDevelopmentBuild || pages.Shown is not { } page) return;
        Span<char> scratch = stackalloc char[TitleScratchLength];
        int place = 0;
        var list = pages.Pages;
        while (place < list.Count && !ReferenceEquals(list[place], page)) place++;
        if (scratch.TryWrite(CultureInfo.InvariantCulture, $"{page.Name} ({place + 1}/{list.Count}) · {DeveloperPages.CycleKey}: next", out int n))
            title.Set(scratch[..n]);
        lines.Set(pages.Text);

        var titleSize = font.Measure(title, TitleSize);
        var linesSize = lines.Text.IsEmpty ? Vector2.Zero : font.Measure(lines, LineSize);
        float width = MathF.Max(titleSize.X, linesSize.X) + 2 * Padding;
        float height = titleSize.Y + (lines.Text.IsEmpty ? 0 : LineGap + linesSize.Y) + 2 * Padding;
        Raylib.DrawRectangleRec(new Rectangle(Margin, top, width, height), PanelColor);
        var at = new Vector2(Margin + Padding, top + Padding);
        font.Draw(title, at, TitleSize, TitleColor);
        if (lines.Text.IsEmpty) return;
        at.Y += titleSize.Y + LineGap;
        font.Draw(lines, at, LineSize, TextColor);
    }

    public void Dispose()
    {
        title.Dispose();
        lines.Dispose();
    }
}
