/*
 * Checks the path from text to placed glyphs: direction and reordering, shaping through HarfBuzz,
 * then line layout, measuring and the label that uses them. Shape returns the raw glyphs of a
 * string with advances for size 1, while Lay runs the full layout with wrapping and colour tags.
 * Both link a glyph to its source through Cluster, an index into the text, and most assertions
 * here compare clusters, glyph indices or summed advances. The three static fonts are chained once
 * and shared by the tests, and SimpleTextShaper serves as the baseline that HarfBuzz results are
 * held against.
 */
using System.Buffers.Binary;
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Tests.Ui;

/// <summary>HarfBuzz shaping and right-to-left layout with the fonts the game ships.</summary>
public sealed class TextShapingTests
{
    private static readonly UiFont Latin = UiTestKit.LoadFont("DejaVuSans.ttf");
    private static readonly UiFont Arabic = UiTestKit.LoadFont("NotoNaskhArabic-Regular.ttf");
    private static readonly UiFont Bengali = UiTestKit.LoadFont("NotoSansBengali-Regular.ttf");

    /// <summary>
    /// Runs once, after the font fields are set and before a test reads them. The fonts are shared,
    /// so a test that needs a different or damaged font must build its own. The links form cycles
    /// (Latin to Arabic and back), so a fallback search cannot simply follow them to an end.
    /// </summary>
    static TextShapingTests()
    {
        // As the game chains them: the Latin face falls back to the script faces, they fall back to it.
        Latin.Fallbacks.Add(Arabic);
        Latin.Fallbacks.Add(Bengali);
        Arabic.Fallbacks.Add(Latin);
        Bengali.Fallbacks.Add(Latin);
    }

    /// <summary>
    /// Advances come back for size 1, so callers multiply by the font size. Pass a shaper to keep
    /// its state across calls; otherwise each call gets a new one.
    /// </summary>
    private static List<ShapedGlyph> Shape(string text, UiFont font, ITextShaper? shaper = null)
    {
        var output = new List<ShapedGlyph>();
        (shaper ?? new HarfBuzzTextShaper()).Shape(text, font, output);
        return output;
    }

    /// <summary>
    /// The default width of 2000 keeps short samples on one line; pass a small width to force
    /// wrapping. Vertical overflow is allowed so that a text of many lines keeps them all.
    /// </summary>
    private static TextLayout Lay(string text, UiFont font, float size, float width = 2000, UiAlignment alignment = UiAlignment.TopLeft)
    {
        var layout = new TextLayout(new HarfBuzzTextShaper());
        layout.Build(text, new TextSettings
        {
            Font = font, Size = size, Color = Color.White, RichText = true, Alignment = alignment, Box = new Vector2(width, 1000),
            HorizontalOverflow = UiHorizontalOverflow.Wrap, VerticalOverflow = UiVerticalOverflow.Overflow,
        });
        return layout;
    }

    /// <summary>
    /// Reverses UTF-16 units, which would split surrogate pairs, so the samples marked with
    /// &lt;...&gt; must stay free of them.
    /// </summary>
    private static string Reversed(string s) => new(s.Reverse().ToArray());

    /// <summary>
    /// The first strong character sets the direction of the paragraph, even when it is invisible:
    /// U+200F before "abc" makes it right to left, so the mark ends up at the right. In such a
    /// paragraph the trailing "!" moves to the left end, while "1,000" keeps its inner order.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("سلام", "<سلام>")]
    [InlineData("اردو 123", "123 <اردو>")]
    [InlineData("123 سلام", "<سلام> 123")]
    [InlineData("abc سلام def", "abc <سلام> def")]
    [InlineData("سلام abc", "abc <سلام>")]
    [InlineData("سلام 1,000 abc!", "!abc 1,000 <سلام>")]
    [InlineData("\u200Fabc", "abc\u200F")]
    public void A_paragraph_reads_in_the_direction_of_its_first_strong_letter_and_numbers_stay_left_to_right(string text, string visual)
    {
        // <...> marks a stretch written right to left: it is drawn reversed.
        var expected = System.Text.RegularExpressions.Regex.Replace(visual, "<([^>]*)>", m => Reversed(m.Groups[1].Value));
        var levels = new byte[text.Length];
        Bidi.Resolve(text, levels, new BidiClass[text.Length]);
        // Starts as the identity; Reorder permutes it so that order[i] is the text index drawn at
        // place i. For "اردو 123" that gives 5, 6, 7, 4, 3, 2, 1, 0.
        var order = Enumerable.Range(0, text.Length).ToArray();
        Bidi.Reorder(order, levels);
        Assert.Equal(expected, new string(order.Select(i => text[i]).ToArray()));
    }

    /// <summary>
    /// The expected clusters run from left to right as drawn. Spaces leave no glyph in the layout,
    /// so their indices are absent, such as 4 in "اردو 123". In "Hi سلام!" the ligature of letters
    /// 4 and 5 carries cluster 4, so 5 is missing as well.
    /// </summary>
    [Theory]
    [InlineData("سلام", true, new[] { 3, 2, 1, 0 })]
    [InlineData("بهاس ملايو", true, new[] { 9, 8, 7, 6, 5, 3, 2, 1, 0 })]
    [InlineData("اردو 123", true, new[] { 5, 6, 7, 3, 2, 1, 0 })]
    [InlineData("Hi سلام!", false, new[] { 0, 1, 6, 4, 3, 7 })] // the Latin face's Arabic has a lam-alef ligature
    public void Arabic_script_joins_and_is_drawn_right_to_left(string text, bool arabicFirst, int[] drawnClusters)
    {
        var font = arabicFirst ? Arabic : Latin;
        var layout = Lay(text, font, 32);
        // One cluster may produce several glyphs, so neighbouring repeats are collapsed before
        // comparing.
        var drawn = layout.Glyphs.Select(g => g.Cluster).Where((c, i) => i == 0 || layout.Glyphs[i - 1].Cluster != c).ToArray();
        Assert.Equal(drawnClusters, drawn);
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.GlyphIndex));
        // Pens advance left to right in drawing order.
        for (int i = 1; i < layout.Glyphs.Count; i++) Assert.True(layout.Glyphs[i].Position.X >= layout.Glyphs[i - 1].Position.X - 0.01f);

        // A word's first letter that joins the next takes its initial form, not the isolated glyph of the cmap.
        foreach (var g in layout.Glyphs)
        {
            bool wordStart = g.Cluster == 0 || text[g.Cluster - 1] == ' ';
            // Skips glyphs with no initial form to expect: letters inside a word, alef, which does
            // not join the letter after it, characters below the Arabic block, and letters with
            // nothing following in their word.
            if (!wordStart || text[g.Cluster] is 'ا' or < '\u0600' || g.Cluster + 1 >= text.Length || text[g.Cluster + 1] == ' ') continue;
            Assert.NotEqual(g.Font.Face.GetGlyphIndex(text[g.Cluster]), g.GlyphIndex);
        }
    }

    [Fact]
    public void Colour_tags_colour_their_letters_in_right_to_left_text()
    {
        var layout = Lay("دنیا <color=red>سلام</color> 42", Arabic, 24);
        // Clusters index the text with the tags removed: 12 characters, less two spaces, leave 10.
        // The red word covers 5 to 8 and the number 10 and 11.
        Assert.Equal(10, layout.Glyphs.Select(g => g.Cluster).Distinct().Count());
        Assert.All(layout.Glyphs, g => Assert.Equal(g.Cluster is >= 5 and <= 8 ? Color.Red : Color.White, g.Color));
        // Drawn right to left: the number at the left, then the red word, then the first word at the right.
        Assert.Equal([10, 11], layout.Glyphs.Take(2).Select(g => g.Cluster));
        Assert.Equal(0, layout.Glyphs[^1].Cluster);
    }

    [Theory]
    [InlineData("ক্ষ")]
    [InlineData("বন্ধু")]
    [InlineData("স্ক্রিন")]
    public void Bengali_conjuncts_shape_into_fewer_glyphs_than_code_points(string text)
    {
        var glyphs = Shape(text, Bengali);
        Assert.True(glyphs.Count < text.Length, $"{glyphs.Count} glyphs for {text.Length} code points");
        Assert.All(glyphs, g => Assert.NotEqual(0, g.GlyphIndex));
        // Vowel signs can be drawn before the consonant they follow in the text, yet clusters must
        // still not decrease in left-to-right text.
        Assert.Equal(glyphs.Select(g => g.Cluster).Order(), glyphs.Select(g => g.Cluster));
    }

    /// <summary>
    /// Glyphs must match exactly, but the total advance may differ by about one font unit, which is
    /// what unit stands for at size 1. That absorbs rounding between the two shapers.
    /// </summary>
    [Fact]
    public void Latin_shapes_as_the_simple_shaper_does_kerning_included()
    {
        var face = Latin.Face;
        float unit = face.ScaleForSize(1f);
        foreach (var text in new[] { "AV", "AVATAR", "Wave to Tokyo" })
        {
            var shaped = Shape(text, Latin);
            var simple = Shape(text, Latin, new SimpleTextShaper());
            Assert.Equal(simple.Select(g => g.GlyphIndex), shaped.Select(g => g.GlyphIndex));
            Assert.InRange(shaped.Sum(g => g.Advance) - simple.Sum(g => g.Advance), -unit * 1.01f, unit * 1.01f);
        }
        // Agreement alone would also hold if neither shaper kerned, so A before V must be narrower
        // than its plain advance.
        Assert.True(Shape("AV", Latin)[0].Advance < face.GetAdvance(face.GetGlyphIndex('A')) * unit, "A and V kern together");
    }

    [Theory]
    [InlineData("یہ ایک جملہ ہے", "Arabic")]
    [InlineData("বাংলা ভাষা", "Bengali")]
    [InlineData("Wave to Tokyo", "Latin")]
    public void A_measured_shaped_line_is_as_wide_as_its_advances(string text, string fontName)
    {
        var font = fontName switch { "Arabic" => Arabic, "Bengali" => Bengali, _ => Latin };
        float sum = Shape(text, font).Sum(g => g.Advance) * 30;
        Assert.Equal(sum, new TextLayout(new HarfBuzzTextShaper()).Measure(text, font, 30).X, 2);
    }

    [Fact]
    public void A_wrapped_urdu_paragraph_breaks_between_words_and_starts_at_the_right()
    {
        const string text = "یہ ایک لمبا جملہ ہے جو کئی سطروں میں ٹوٹ جاتا ہے";
        const float width = 100;
        var layout = Lay(text, Arabic, 24, width);
        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.GlyphIndex));

        // Counts the spaces before a cluster, which gives the number of its word, starting at 0.
        int WordOf(int cluster) => text[..cluster].Count(c => c == ' ');
        int nextWord = 0;
        foreach (var line in layout.Lines)
        {
            Assert.True(line.RightToLeft);
            Assert.InRange(line.Width, 1, width + 0.01f);
            // A line owns a contiguous run of the layout's glyphs, stored in drawing order, so its
            // leftmost glyph comes first.
            var glyphs = layout.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).ToList();
            var words = glyphs.Select(g => WordOf(g.Cluster)).Distinct().Order().ToList();
            // Whole words in reading order: each line takes up where the last one stopped.
            Assert.Equal(Enumerable.Range(nextWord, words.Count), words);
            nextWord += words.Count;
            // The line's first word is drawn rightmost, and the line ends at the box's right edge.
            Assert.Equal(words[0], WordOf(glyphs[^1].Cluster));
            Assert.InRange(glyphs[0].Position.X, width - line.Width - 1, width - line.Width + 1);
        }
        Assert.Equal(text.Count(c => c == ' ') + 1, nextWord);
        Assert.Equal(0, layout.Glyphs[layout.Lines[0].GlyphCount - 1].Cluster);

        // Right alignment of a right-to-left paragraph puts it on the left.
        var right = Lay(text, Arabic, 24, width, UiAlignment.TopRight);
        Assert.InRange(right.Glyphs[0].Position.X, -1, 1);
    }

    [Fact]
    public void A_bengali_label_is_as_wide_as_its_shaped_glyphs()
    {
        using var kit = new UiTestKit();
        const string text = "ক্ষমা করবেন";
        var label = UiFactory.Text(kit.Root, "Label", text, size: 28);
        label.Font = Bengali;
        kit.Host.Step();
        float shaped = Shape(text, Bengali).Sum(g => g.Advance) * 28;
        float perCodePoint = Shape(text, Bengali, new SimpleTextShaper()).Sum(g => g.Advance) * 28;
        Assert.Equal(shaped, label.PreferredWidth, 2);
        Assert.NotEqual(perCodePoint, label.PreferredWidth, 1);
        // The text has one space, which gets no glyph, so one glyph per remaining character would
        // make Length - 1. Fewer means that the conjuncts were formed in the label too.
        Assert.True(label.Layout.Glyphs.Count < text.Length - 1);
    }

    /// <summary>
    /// Covers empty text, bare line breaks, lone surrogates, a combining mark with no base,
    /// joiners, direction marks and mixed scripts with tags. Errors that were caught and logged
    /// count as failures too, hence the host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("\r\nسلام\r\nabc\r")]
    [InlineData("\uD800 lone \uDC00 halves")]
    [InlineData("\u0301a\u200D\u200C")]
    [InlineData("😀 ক্‍ষ \u200Fسلام\u200E 12.5% ₹40")]
    [InlineData("<color=red>اردو</color> and <color=#00ff00>বাংলা</color>")]
    public void Odd_text_lays_out_without_throwing_and_keeps_its_clusters_in_the_text(string text)
    {
        using var host = new HeadlessHost();
        // Thirty copies make the same input wrap at width 150, so line breaking meets it as well.
        var long_ = string.Concat(Enumerable.Repeat(text + " ", 30));
        foreach (var t in new[] { text, long_ })
        {
            var layout = Lay(t, Latin, 20, 150);
            // The clamp keeps the range valid for empty text, where Length - 1 would be -1.
            Assert.All(layout.Glyphs, g => Assert.InRange(g.Cluster, 0, Math.Max(0, t.Length - 1)));
        }
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void Code_points_no_font_has_show_the_first_fonts_missing_glyph()
    {
        using var host = new HeadlessHost();
        var glyphs = Shape("a\u0F40b", Latin);
        Assert.Equal(3, glyphs.Count);
        Assert.Same(Latin, glyphs[1].Font);
        Assert.Equal(0, glyphs[1].GlyphIndex);
        Assert.True(glyphs[1].Advance > 0, "the missing-glyph box takes room");
        Assert.Empty(host.Captured.Errors);
    }

    /// <summary>
    /// Measuring twice with one shaper and finding a single error shows that the failure is
    /// remembered per font. The fallback result must equal the simple shaper's width, and the
    /// Bengali conjunct at the end must still form one glyph.
    /// </summary>
    [Fact]
    public void A_font_harfbuzz_cannot_read_is_logged_once_and_shaped_the_simple_way()
    {
        using var host = new HeadlessHost();
        // A maxp table of an unknown version: our own reader takes its glyph count, HarfBuzz drops the table.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(TableOffset(bytes, "maxp")), 0x00090000);
        var broken = new UiFont("Broken", new FontFace(bytes, "broken-sans"));
        var shaper = new HarfBuzzTextShaper();
        var layout = new TextLayout(shaper);

        float first = layout.Measure("AVATAR", broken, 20).X;
        float again = layout.Measure("AVATAR", broken, 20).X;
        var simple = Shape("AVATAR", broken, new SimpleTextShaper());
        Assert.Equal(simple.Sum(g => g.Advance) * 20, first, 3);
        Assert.Equal(first, again);
        var error = Assert.Single(host.Captured.Errors);
        Assert.Contains("broken-sans", error.Message);
        // Other fonts still shape with HarfBuzz through the same shaper.
        Assert.True(Shape("ক্ষ", Bengali, shaper).Count == 1);
    }

    /// <summary>
    /// Walks the font's table directory: the table count is at byte 4, and 16-byte records start at
    /// byte 12 with the tag first and the table offset 8 bytes in. The third record thus starts at
    /// 44 and its offset is read at 52. A missing tag throws, so the caller cannot patch the wrong
    /// bytes.
    /// </summary>
    private static int TableOffset(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + i * 16 + 8));
        throw new InvalidOperationException($"no {tag} table");
    }
}
