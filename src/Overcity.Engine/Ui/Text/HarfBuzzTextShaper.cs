using System.Globalization;
using Overcity.Engine.Diagnostics;
using HarfBuzzSharp;

namespace Overcity.Engine.Ui.Text;

/// <summary>
/// Shapes text with HarfBuzz: joined Arabic forms, Indic conjuncts, ligatures and the fonts' own kerning. Each paragraph
/// takes the direction of its first strong letter; it is split into runs of one direction, one script and one font
/// (a run keeps the first font of the chain that has all its letters, so a word is not split between two fonts), and
/// each run is shaped on its own. One HarfBuzz buffer is reused: shaping allocates nothing once its buffers have grown.
/// A font HarfBuzz cannot read, or a HarfBuzz library that cannot be loaded, is logged once and its text shaped
/// the simple way, one glyph per character; nothing throws out of shaping.
/// </summary>
public sealed class HarfBuzzTextShaper : ITextShaper, IDisposable
{
    private HarfBuzzSharp.Buffer? buffer;
    private UnicodeFunctions? unicode;
    private bool unavailable;
    private readonly HashSet<FontFace> unreadable = new(ReferenceEqualityComparer.Instance);
    private byte[] levels = new byte[64];
    private BidiClass[] classes = new BidiClass[64];

    public void Shape(ReadOnlySpan<char> text, UiFont font, List<ShapedGlyph> output)
    {
        if (text.Length > levels.Length)
        {
            int size = Math.Max(text.Length, levels.Length * 2);
            levels = new byte[size];
            classes = new BidiClass[size];
        }
        if (buffer is null && !unavailable) Start();
        int start = 0;
        while (true)
        {
            int feed = text[start..].IndexOf('\n');
            int end = feed < 0 ? text.Length : start + feed;
            byte paragraph = Bidi.Resolve(text[start..end], levels.AsSpan(start, end - start), classes.AsSpan(start, end - start));
            ShapeParagraph(text, start, end, font, paragraph, output);
            if (feed < 0) return;
            output.Add(new ShapedGlyph { Font = font, CodePoint = '\n', Cluster = end, Level = paragraph, ParagraphLevel = paragraph });
            start = end + 1;
        }
    }

    private void Start()
    {
        try
        {
            buffer = new HarfBuzzSharp.Buffer();
            unicode = UnicodeFunctions.Default;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            unavailable = true;
            buffer = null;
            Log.Error($"the HarfBuzz library could not be loaded ({e.Message}); text is shaped one glyph per character, without joining or right-to-left forms");
        }
    }

    private void ShapeParagraph(ReadOnlySpan<char> text, int start, int end, UiFont font, byte paragraph, List<ShapedGlyph> output)
    {
        int i = start;
        while (i < end)
        {
            if (text[i] == '\r') { i++; continue; }
            // A stretch of one level and one script; spaces, digits and marks go with the letters around them.
            byte level = levels[i];
            var script = Script.Common;
            int itemEnd = i;
            while (itemEnd < end && text[itemEnd] != '\r' && levels[itemEnd] == level)
            {
                int cp = CodePointAt(text, itemEnd, out int units);
                var s = ScriptOf(cp);
                if (!IsCommon(s))
                {
                    if (IsCommon(script)) script = s;
                    else if (s != script) break;
                }
                itemEnd += units;
            }
            var itemFont = FontForAll(text, i, itemEnd, font);
            while (i < itemEnd)
            {
                int runStart = i;
                var runFont = FontFor(CodePointAt(text, i, out int units), itemFont, font);
                i += units;
                while (i < itemEnd)
                {
                    int cp = CodePointAt(text, i, out units);
                    var f = FollowsPrevious(cp, runFont) ? runFont : FontFor(cp, itemFont, font);
                    if (!ReferenceEquals(f, runFont)) break;
                    i += units;
                }
                ShapeRun(text, runStart, i, runFont, level, paragraph, script, output);
            }
        }
    }

    /// <summary>The first font of the chain with every letter of <c>text[start..end)</c>; none when no font has them all.</summary>
    private UiFont? FontForAll(ReadOnlySpan<char> text, int start, int end, UiFont font)
    {
        if (HasLetters(text, start, end, font)) return font;
        foreach (var f in font.Fallbacks)
            if (HasLetters(text, start, end, f)) return f;
        return null;
    }

    private bool HasLetters(ReadOnlySpan<char> text, int start, int end, UiFont font)
    {
        var face = font.Face;
        for (int i = start; i < end;)
        {
            int cp = CodePointAt(text, i, out int units);
            i += units;
            if (!IsCommon(ScriptOf(cp)) && !face.HasGlyph(cp)) return false;
        }
        return true;
    }

    private static UiFont FontFor(int cp, UiFont? itemFont, UiFont font) =>
        itemFont is not null && itemFont.Face.HasGlyph(cp) ? itemFont : font.ForCodePoint(cp);

    /// <summary>Marks and joiners stay in the run of the letter they belong to, or they would not join or stack on it.</summary>
    private static bool FollowsPrevious(int cp, UiFont runFont)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category == UnicodeCategory.Format) return true;
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            && runFont.Face.HasGlyph(cp);
    }

    private void ShapeRun(ReadOnlySpan<char> text, int start, int end, UiFont font, byte level, byte paragraph, Script script,
        List<ShapedGlyph> output)
    {
        var face = font.Face;
        if (buffer is null || unreadable.Contains(face) || !TryHarfBuzz(face, out var hb))
        {
            SimpleTextShaper.AppendRun(text, start, end, font, useFallbacks: false, level, paragraph, output);
            return;
        }
        int first = output.Count;
        try
        {
            bool rtl = (level & 1) != 0;
            buffer.ClearContents();
            // The whole text goes in as context, so letters at a run's edge join as they do in the text.
            buffer.AddUtf16(text, start, end - start);
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Script = script;
            buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
            buffer.Flags = BufferFlags.RemoveDefaultIgnorables;
            hb.Font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float scale = face.ScaleForSize(1f);
            for (int k = 0; k < infos.Length; k++)
            {
                // HarfBuzz hands a right-to-left run over in drawing order; the layout wants it in reading order.
                int g = rtl ? infos.Length - 1 - k : k;
                int cluster = (int)infos[g].Cluster;
                ref readonly var p = ref positions[g];
                output.Add(new ShapedGlyph
                {
                    Font = font,
                    GlyphIndex = (ushort)infos[g].Codepoint,
                    CodePoint = CodePointAt(text, cluster, out _),
                    Cluster = cluster,
                    Advance = p.XAdvance * scale,
                    OffsetX = p.XOffset * scale,
                    OffsetY = p.YOffset * scale,
                    Level = level,
                    ParagraphLevel = paragraph,
                });
            }
        }
        catch (Exception e)
        {
            unreadable.Add(face);
            Log.Error($"font {font.Name}: HarfBuzz failed to shape its text ({e.Message}); it is shaped one glyph per character from now on");
            output.RemoveRange(first, output.Count - first);
            SimpleTextShaper.AppendRun(text, start, end, font, useFallbacks: false, level, paragraph, output);
        }
    }

    private bool TryHarfBuzz(FontFace face, out HarfBuzzFont font)
    {
        try
        {
            font = HarfBuzzFont.Of(face);
            return true;
        }
        catch (Exception e)
        {
            unreadable.Add(face);
            Log.Error($"font {face.Name}: HarfBuzz cannot read it ({e.Message}); its text is shaped one glyph per character");
            font = null!;
            return false;
        }
    }

    private Script ScriptOf(int cp) => unicode is null ? Script.Common : unicode.GetScript(cp);

    private static bool IsCommon(Script s) => s == Script.Common || s == Script.Inherited || s == Script.Unknown || s == Script.Invalid;

    private static int CodePointAt(ReadOnlySpan<char> text, int i, out int units)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        units = 1;
        return text[i];
    }

    public void Dispose()
    {
        buffer?.Dispose();
        buffer = null;
    }
}
