namespace Overcity.Engine.Ui.Text;

/// <summary>
/// A font asset: a TrueType/OpenType file whose metrics the engine reads itself (parsed on first use) and whose glyphs
/// the renderer rasterises from the same file. Fallbacks supply glyphs this font lacks (a CJK font behind a Latin one).
/// </summary>
public sealed class UiFont
{
    private FontFace? face;
    private readonly Func<FontFace>? load;

    /// <summary>A font read from a file when first measured; <paramref name="filePath"/> is also what the renderer loads.</summary>
    public UiFont(string name, string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        FilePath = filePath;
        load = () => File.Exists(filePath)
            ? FontFace.Load(filePath)
            : throw new FileNotFoundException($"font \"{name}\": no file at {filePath}", filePath);
    }

    public UiFont(string name, FontFace face, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
        this.face = face;
    }

    public string Name { get; }
    /// <summary>The font file on disk, for the renderer; null for a font made in memory (tests).</summary>
    public string? FilePath { get; }
    public List<UiFont> Fallbacks { get; } = [];

    public FontFace Face => face ??= load!();

    /// <summary>This font when it has the glyph, else the first fallback that has it, else this font (its missing-glyph box).</summary>
    public UiFont ForCodePoint(int codePoint)
    {
        if (Face.HasGlyph(codePoint)) return this;
        foreach (var f in Fallbacks)
            if (f.Face.HasGlyph(codePoint)) return f;
        return this;
    }

    /// <summary>Baseline distance below a line's top, in pixels at <paramref name="size"/>.</summary>
    public float Ascent(float size) => Face.Ascender * Face.ScaleForSize(size);

    /// <summary>Distance between baselines at <paramref name="size"/> with line spacing 1.</summary>
    public float LineHeight(float size) => (Face.Ascender - Face.Descender + Face.LineGap) * Face.ScaleForSize(size);

    public override string ToString() => $"Font {Name}";
}
