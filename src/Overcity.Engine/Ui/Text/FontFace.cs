using System.Buffers.Binary;

namespace Overcity.Engine.Ui.Text;

/// <summary>
/// The metrics of one TrueType/OpenType font file, read from its own tables (head, hhea, maxp, cmap, hmtx, kern):
/// enough to measure and place text headless with the numbers the renderer uses. Outlines are left to the renderer.
/// Lookups are lazy: a code point is mapped the first time it is asked for, so a large CJK font costs little until used.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] data;
    private readonly int cmapSubtable;
    private readonly ushort cmapFormat;
    private readonly int hmtxOffset;
    private readonly int numberOfHMetrics;
    private readonly Dictionary<int, ushort> glyphCache = [];
    private readonly Dictionary<uint, short>? kerning;

    public FontFace(byte[] fontData, string name = "font")
    {
        data = fontData;
        Name = name;
        var tables = ReadTableDirectory(name);
        int head = Require(tables, "head", name);
        int hhea = Require(tables, "hhea", name);
        int maxp = Require(tables, "maxp", name);
        hmtxOffset = Require(tables, "hmtx", name);
        int cmap = Require(tables, "cmap", name);

        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException($"font {name}: unitsPerEm is 0");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        (cmapSubtable, cmapFormat) = PickCmap(cmap, name);
        if (tables.TryGetValue("kern", out int kern)) kerning = ReadKern(kern);
    }

    public static FontFace Load(string path) => new(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path));

    public string Name { get; }
    /// <summary>The font file as read; the shaper and the rasteriser read their own tables from it.</summary>
    public ReadOnlyMemory<byte> Data => data;
    /// <summary>This face as HarfBuzz reads it, made by <see cref="HarfBuzzFont.Of"/> on first use.</summary>
    internal HarfBuzzFont? HarfBuzz { get; set; }
    public int UnitsPerEm { get; }
    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }
    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => kerning is { Count: > 0 };

    /// <summary>
    /// Font units per pixel of size: a font "of size S" spans S pixels from ascender to descender, the way the
    /// renderer's rasteriser sizes glyphs, so measured and drawn text agree.
    /// </summary>
    public float ScaleForSize(float size) => size / (Ascender - Descender);

    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    public ushort GetGlyphIndex(int codePoint)
    {
        if (glyphCache.TryGetValue(codePoint, out var g)) return g;
        g = cmapFormat == 4 ? LookupFormat4(codePoint) : LookupFormat12(codePoint);
        glyphCache[codePoint] = g;
        return g;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvance(ushort glyph)
    {
        int i = glyph < numberOfHMetrics ? glyph : numberOfHMetrics - 1;
        return U16(hmtxOffset + i * 4);
    }

    /// <summary>Pair kerning in font units (negative pulls the pair together); 0 without a kern table.</summary>
    public int GetKerning(ushort left, ushort right) =>
        kerning is not null && kerning.TryGetValue(((uint)left << 16) | right, out var k) ? k : 0;

    private Dictionary<string, int> ReadTableDirectory(string name)
    {
        if (data.Length < 12) throw new InvalidDataException($"font {name}: file too short");
        uint version = U32(0);
        if (version == 0x74746366) throw new InvalidDataException($"font {name}: font collections (.ttc) are not supported; ship a single font");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException($"font {name}: not a TrueType or OpenType file");
        int count = U16(4);
        var tables = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(rec + 8);
        }
        return tables;
    }

    private static int Require(Dictionary<string, int> tables, string tag, string name) =>
        tables.TryGetValue(tag, out int offset) ? offset : throw new InvalidDataException($"font {name}: no '{tag}' table");

    private (int Offset, ushort Format) PickCmap(int cmap, string name)
    {
        int count = U16(cmap + 2);
        int best = -1, bestRank = -1;
        ushort bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int offset = cmap + (int)U32(rec + 4);
            ushort format = U16(offset);
            // Full-repertoire tables first, then the BMP ones; other encodings (Mac Roman, symbol) are of no use here.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => -1,
            };
            if (rank > bestRank) { best = offset; bestRank = rank; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException($"font {name}: no Unicode cmap (format 4 or 12)");
        return (best, bestFormat);
    }

    private ushort LookupFormat4(int cp)
    {
        if ((uint)cp > 0xFFFF) return 0;
        int t = cmapSubtable;
        int segX2 = U16(t + 6);
        int endCodes = t + 14;
        int startCodes = endCodes + segX2 + 2;
        int idDeltas = startCodes + segX2;
        int idRangeOffsets = idDeltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(endCodes + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(startCodes + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(idDeltas + mid * 2);
            int rangeOffsetAt = idRangeOffsets + mid * 2;
            int rangeOffset = U16(rangeOffsetAt);
            if (rangeOffset == 0) return (ushort)((cp + delta) & 0xFFFF);
            int glyphAt = rangeOffsetAt + rangeOffset + (cp - start) * 2;
            if (glyphAt + 2 > data.Length) return 0;
            int g = U16(glyphAt);
            return g == 0 ? (ushort)0 : (ushort)((g + delta) & 0xFFFF);
        }
        return 0;
    }

    private ushort LookupFormat12(int cp)
    {
        int t = cmapSubtable;
        uint groups = U32(t + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = t + 16 + mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (ushort)(U32(g + 8) + (uint)cp - start);
        }
        return 0;
    }

    private Dictionary<uint, short>? ReadKern(int kern)
    {
        // Only the classic horizontal format-0 subtables; GPOS kerning belongs to a shaper.
        int version = U16(kern);
        if (version != 0) return null;
        int count = U16(kern + 2);
        var pairs = new Dictionary<uint, short>();
        int sub = kern + 4;
        for (int s = 0; s < count; s++)
        {
            int length = U16(sub + 2);
            int coverage = U16(sub + 4);
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            if (coverage >> 8 == 0 && horizontal && !minimum && !cross)
            {
                int n = U16(sub + 6);
                for (int i = 0; i < n; i++)
                {
                    int p = sub + 14 + i * 6;
                    uint key = ((uint)U16(p) << 16) | U16(p + 2);
                    pairs[key] = (short)S16(p + 4);
                }
            }
            sub += length;
        }
        return pairs;
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
