/*
 * Turns tagged text into the two lists text layout works from: the plain characters and the colour
 * spans that index into them. Parse makes one pass over the text, asks TryParseColor to read each
 * opening tag's value and records colour changes through Push. Both lists belong to the caller and
 * are cleared on entry, so they can be reused. TextLayout binary-searches the spans by character
 * index, so they must start at 0 and stay in ascending order.
 */
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui.Text;

/// <summary>A colour that applies from a character of the plain text onwards (until the next span).</summary>
public readonly record struct ColorSpan(int Start, Color Color);

/// <summary>
/// Strips colour tags ("&lt;color=#ff0000&gt;", "&lt;color=red&gt;", "&lt;/color&gt;", nestable) from a text, keeping
/// the plain characters and where each colour starts. Anything that is not a well-formed colour tag stays as text.
/// </summary>
public static class RichText
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";
    private const int MaxNesting = 16;

    /// <summary>
    /// With a white base, "a&lt;color=red&gt;b&lt;/color&gt;c" gives plain "abc" and spans (0,
    /// white), (1, red), (2, white).
    /// </summary>
    public static void Parse(string text, bool rich, Color baseColor, List<char> plain, List<ColorSpan> spans)
    {
        plain.Clear();
        spans.Clear();
        spans.Add(new ColorSpan(0, baseColor));
        if (!rich || text.IndexOf('<') < 0)
        {
            foreach (var c in text) plain.Add(c);
            return;
        }
        // Holds the colour in force outside each open tag, so a closing tag restores it by
        // popping.
        Span<Color> stack = stackalloc Color[MaxNesting];
        int depth = 0;
        var current = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                var rest = text.AsSpan(i);
                if (rest.StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase) && depth > 0)
                {
                    current = stack[--depth];
                    Push(spans, plain.Count, current);
                    // Stops on the tag's last character; the loop's own increment then steps past
                    // it.
                    i += CloseTag.Length - 1;
                    continue;
                }
                if (rest.StartsWith(OpenTag, StringComparison.OrdinalIgnoreCase) && depth < MaxNesting)
                {
                    int end = rest.IndexOf('>');
                    // The index counts from the '<', so "<color=>" gives 7, the prefix length, and
                    // stays as text for want of a value.
                    if (end > OpenTag.Length && TryParseColor(rest[OpenTag.Length..end].Trim('"'), out var col))
                    {
                        stack[depth++] = current;
                        current = col;
                        Push(spans, plain.Count, current);
                        i += end;
                        continue;
                    }
                }
            }
            plain.Add(c);
        }
    }

    private static void Push(List<ColorSpan> spans, int at, Color color)
    {
        // Tags with no text between them share a start, so the later colour replaces the earlier:
        // "<color=red><color=blue>x" leaves one span, (0, blue). Parse's base span guarantees a
        // last element.
        if (spans[^1].Start == at) spans[^1] = new ColorSpan(at, color);
        else spans.Add(new ColorSpan(at, color));
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8)) return false;
            Span<byte> b = stackalloc byte[4];
            // Alpha is preset to opaque for six digits; eight overwrite it. "#ff8000" gives 255,
            // 128, 0, 255.
            b[3] = 255;
            for (int k = 0; k < hex.Length / 2; k++)
                if (!byte.TryParse(hex.Slice(k * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out b[k])) return false;
            color = Color.FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.FromBytes(0, 128, 0); return true;
            case "lime": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.FromBytes(255, 255, 0); return true;
            case "orange": color = Color.FromBytes(255, 165, 0); return true;
            case "cyan": color = Color.Cyan; return true;
            case "magenta": color = Color.Magenta; return true;
            case "grey" or "gray": color = Color.FromBytes(128, 128, 128); return true;
            case "purple": color = Color.FromBytes(128, 0, 128); return true;
            case "brown": color = Color.FromBytes(165, 42, 42); return true;
            default: return false;
        }
    }
}
