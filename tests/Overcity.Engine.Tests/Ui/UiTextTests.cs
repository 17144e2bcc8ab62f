/*
 * Checks text from the font tables up to the glyphs handed to the renderer. The first tests read
 * the font face and compare measured widths with sums taken straight from it; the next build a
 * TextLayout and inspect its lines, glyphs and colours. Others go through a text element on a
 * canvas, and one through the UI's render list. Tests that need only a layout run without a host,
 * and they share one static font that none of them alters.
 */
using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiTextTests
{
    private static readonly UiFont Font = UiTestKit.LoadFont();

    [Fact]
    public void Font_tables_give_the_metrics_of_latin_and_cyrillic_glyphs()
    {
        var face = Font.Face;
        // Advances and kerning are in these font units, so they need ScaleForSize before they can
        // be compared with layout sizes.
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.True(face.Ascender > 0 && face.Descender < 0);
        foreach (var ch in "AWaw Жжё€") Assert.True(face.HasGlyph(ch), $"no glyph for {ch}");
        Assert.False(face.HasGlyph(0x4E2D)); // 中 comes from the fallback font
        Assert.True(face.GetAdvance(face.GetGlyphIndex('i')) < face.GetAdvance(face.GetGlyphIndex('W')));
        Assert.True(face.HasKerning);
        // The slopes of A and V fit into each other, so their kerning is negative and pulls the
        // pair together.
        Assert.True(face.GetKerning(face.GetGlyphIndex('A'), face.GetGlyphIndex('V')) < 0);
    }

    [Fact]
    public void Measured_width_is_the_sum_of_advances_with_kerning_and_colour_tags_take_no_room()
    {
        var layout = new TextLayout();
        var face = Font.Face;
        float scale = face.ScaleForSize(32);
        float expected = 0;
        const string word = "AVATAR";
        // Six letters give six advances but only five kerning pairs, hence the check before
        // looking at the next letter.
        for (int i = 0; i < word.Length; i++)
        {
            ushort g = face.GetGlyphIndex(word[i]);
            expected += face.GetAdvance(g) * scale;
            if (i + 1 < word.Length) expected += face.GetKerning(g, face.GetGlyphIndex(word[i + 1])) * scale;
        }
        Assert.Equal(expected, layout.Measure(word, Font, 32).X, 3);
        // One line is as high as the font size, not as the line height; line height counts only
        // from one baseline to the next.
        Assert.Equal(32, layout.Measure(word, Font, 32).Y, 3);

        float plain = layout.Measure("Cash: 100 $", Font, 24).X;
        Assert.Equal(plain, layout.Measure("Cash: <color=#ffcc00>100</color> $", Font, 24).X, 3);
        // Without rich text the tag is text and takes room.
        Assert.True(layout.Measure("Cash: <color=#ffcc00>100</color> $", Font, 24, richText: false).X > plain);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_nest()
    {
        var layout = new TextLayout();
        layout.Build("a<color=red>b<color=#0000FF80>c</color>d</color>e<color=nope>f", new TextSettings
        {
            Font = Font, Size = 20, Color = Color.White, RichText = true, Box = new Vector2(1000, 100),
            HorizontalOverflow = UiHorizontalOverflow.Wrap, VerticalOverflow = UiVerticalOverflow.Overflow,
        });
        // Tags that are understood leave no glyphs, so the indices below count visible letters: a,
        // b, c, d, e are 0 to 4. The unknown colour name isn't a tag, and its characters stay in
        // the text.
        var glyphs = layout.Glyphs.Select(g => ((char)g.CodePoint, g.Color)).ToList();
        Assert.Equal("abcde<color=nope>f", new string(glyphs.Select(g => g.Item1).ToArray()));
        Assert.Equal(Color.White, glyphs[0].Color);
        Assert.Equal(Color.Red, glyphs[1].Color);
        // The eight-digit form ends in alpha: hex 80 is 128.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), glyphs[2].Color);
        // Closing the inner tag returns to the enclosing red, and closing that one to the base
        // white, so colours behave as a stack.
        Assert.Equal(Color.Red, glyphs[3].Color);
        Assert.Equal(Color.White, glyphs[4].Color);
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog again and again", 200f)]
    [InlineData("Съешь же ещё этих мягких французских булок да выпей чаю", 260f)]
    [InlineData("Supercalifragilisticexpialidocious is long", 150f)]
    public void Wrapped_lines_fit_the_width_and_break_at_spaces(string text, float width)
    {
        const float size = 24;
        var layout = new TextLayout();
        layout.Build(text, new TextSettings
        {
            Font = Font, Size = size, Color = Color.White, Box = new Vector2(width, 1000),
            HorizontalOverflow = UiHorizontalOverflow.Wrap, VerticalOverflow = UiVerticalOverflow.Overflow,
        });
        // Lines hold ranges into the shared glyph list, so each string is rebuilt from FirstGlyph
        // and GlyphCount.
        var lines = layout.Lines.Select(l => new string(Enumerable.Range(l.FirstGlyph, l.GlyphCount).Select(i => (char)layout.Glyphs[i].CodePoint).ToArray())).ToList();
        Assert.True(lines.Count > 1);
        // A word longer than the width is broken between letters, so every line fits.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"line of {l.Width} in {width}"));
        // Spaces produce no glyphs, and joining the lines must give back the other characters in
        // order, with none lost or doubled at a break.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines));
        float lineHeight = Font.LineHeight(size);
        // With three lines of size 24 this is two line heights plus 24, because the last line adds
        // only its size.
        Assert.Equal((lines.Count - 1) * lineHeight + size, layout.Size.Y, 2);
        Assert.Equal(lineHeight, layout.Lines[1].Baseline - layout.Lines[0].Baseline, 3);

        // Lines break at spaces: a word that fits the width is never split across lines.
        var ruler = new TextLayout();
        // Words wider than the box are left out, since they have to be broken; the long word of
        // the third case is one.
        foreach (var word in text.Split(' ').Where(w => ruler.Measure(w, Font, size).X <= width))
            Assert.Contains(lines, l => l.Contains(word));
    }

    [Fact]
    public void Cjk_text_breaks_between_characters_using_the_fallback_font()
    {
        // A new font around the same face takes the fallback, so the shared static font stays
        // without one for the other tests.
        var font = new UiFont("Latin", Font.Face);
        font.Fallbacks.Add(UiTestKit.LoadFont("DroidSansFallbackFull.ttf"));
        var layout = new TextLayout();
        layout.Build("中文文本没有空格也能换行显示出来", new TextSettings
        {
            Font = font, Size = 20, Color = Color.White, Box = new Vector2(100, 1000),
            HorizontalOverflow = UiHorizontalOverflow.Wrap, VerticalOverflow = UiVerticalOverflow.Overflow,
        });
        // About five characters of size 20 fit into 100 units, so these 16 need at least three
        // lines although there is no space to break at.
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.01f));
        Assert.All(layout.Glyphs, g => Assert.Same(font.Fallbacks[0], g.Font));
        // Glyph index 0 is a font's missing-glyph box, so any other index shows that the fallback
        // really has the character.
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.GlyphIndex));
    }

    [Fact]
    public void Text_element_aligns_truncates_and_fits_its_box()
    {
        using var kit = new UiTestKit();
        // No frame is run in this test: reading Layout or DrawnSize after a setter must already
        // reflect the new value.
        var text = UiFactory.Text(kit.Root, "Label", "Line one\nLine two\nLine three");
        text.FontSize = 20;
        text.Rect.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(300, 50));
        Assert.Equal(2, text.Layout.Lines.Count); // a third line would end below the box
        Assert.Equal(1, text.Layout.TruncatedLines);

        text.Alignment = UiAlignment.BottomRight;
        text.VerticalOverflow = UiVerticalOverflow.Overflow;
        var last = text.Layout.Lines[^1];
        // The last line fills the bottom 20 units of the 50-unit box, so its top is at 30 and its
        // baseline one ascent below that.
        Assert.Equal(50 - 20 + Font.Ascent(20), last.Baseline, 2);
        var lastGlyph = text.Layout.Glyphs[^1];
        Assert.True(lastGlyph.Position.X < 300 && lastGlyph.Position.X > 250);

        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 60;
        text.VerticalOverflow = UiVerticalOverflow.Truncate;
        // Three lines did not fit at size 20, so the fitted size has to lie between the minimum of
        // 8 and 20, even though the maximum is 60.
        float fitted = text.DrawnSize;
        Assert.InRange(fitted, 8, 20);
        Assert.Equal(3, text.Layout.Lines.Count);
        Assert.True(text.Layout.Size.Y <= 50.01f);
        // Only the box grows here, from 50 to 400 high, so a larger drawn size shows that the fit
        // is worked out again when the rectangle changes.
        text.Rect.SizeDelta = new Vector2(300, 400);
        Assert.True(text.DrawnSize > fitted);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 1f, 90f)]    // rotated clockwise on screen: rows run down the screen
    [InlineData(30f, 1f, 1f, 30f)]
    [InlineData(0f, -1f, 1f, 180f)]   // mirrored: rows run right to left, columns still down
    public void Drawn_glyphs_follow_the_rotation_and_mirroring_of_their_rectangle(float rotation, float scaleX, float scaleY, float rowAngle)
    {
        using var kit = new UiTestKit(1920, 1080);
        var text = UiFactory.Text(kit.Root, "Label", "Tilt");
        text.FontSize = 20;
        text.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(200, 40));
        text.Rect.Rotation = rotation;
        text.Rect.Scale = new Vector2(scaleX, scaleY);
        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);

        var glyphs = list.Glyphs;
        Assert.Equal(4, glyphs.Length);
        Assert.Equal(30, list.Batches[0].PixelSize); // 20 units at 1.5 pixels each
        float a = rowAngle * MathF.PI / 180;
        // Screen Y points down, so a positive angle turns clockwise: 90 degrees gives (0, 1), a
        // row running down, and the mirrored case's 180 gives (-1, 0).
        var right = new Vector2(MathF.Cos(a), MathF.Sin(a));
        foreach (var g in glyphs)
        {
            Assert.Equal(right.X, g.Right.X, 4);
            Assert.Equal(right.Y, g.Right.Y, 4);
            Assert.Equal(1f, g.Down.Length(), 4);
            // Unit length and a right angle to the row mean that the glyph is turned or mirrored
            // but not sheared or stretched; the size is carried by PixelSize alone.
            Assert.Equal(0f, Vector2.Dot(g.Right, g.Down), 4);
        }
        // The pens advance along the rows.
        var step = Vector2.Normalize(glyphs[1].Origin - glyphs[0].Origin);
        Assert.Equal(right.X, step.X, 3);
        Assert.Equal(right.Y, step.Y, 3);
    }

    [Theory]
    [InlineData("\u200E")] // the left-to-right mark after a right-to-left language's name
    [InlineData("\u200B")] // zero-width space
    [InlineData("\uFEFF")] // byte-order mark left in a text file
    public void Invisible_format_characters_take_no_room_and_draw_nothing(string mark)
    {
        var layout = new TextLayout();
        float plain = layout.Measure("Play", Font, 24).X;
        Assert.Equal(plain, layout.Measure("Play" + mark, Font, 24).X, 3);
        // Inside the word the mark also stands between two letters, so it must neither add an
        // advance nor disturb the spacing of the pair around it.
        Assert.Equal(plain, layout.Measure("Pl" + mark + "ay", Font, 24).X, 3);
        layout.Build("Pl" + mark + "ay", new TextSettings { Font = Font, Size = 24, Color = Color.White, Box = new Vector2(500, 100) });
        Assert.Equal("Play", string.Concat(layout.Glyphs.Select(g => (char)g.CodePoint)));
    }
}
