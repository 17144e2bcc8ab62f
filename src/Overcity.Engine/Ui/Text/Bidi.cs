using System.Globalization;

namespace Overcity.Engine.Ui.Text;

/// <summary>The bidirectional classes the game's texts need: no embeddings, overrides or isolates.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON,
}

/// <summary>
/// Directions of the characters of one paragraph, after the Unicode bidirectional algorithm without its explicit
/// controls: the paragraph takes the direction of its first strong letter, numbers keep reading left to right inside
/// right-to-left text, and spaces and punctuation between two runs of one direction take that direction. Levels are
/// even for left to right and odd for right to left; a line is put in visual order from them by <see cref="Reorder"/>.
/// </summary>
internal static class Bidi
{
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case 0x200E: return BidiClass.L;   // left-to-right mark
            case 0x200F: return BidiClass.R;   // right-to-left mark
            case 0x061C: return BidiClass.AL;  // Arabic letter mark
            case >= '0' and <= '9': return BidiClass.EN;
            case '+' or '-' or 0x2212: return BidiClass.ES;
            case '#' or '$' or '%' or 0x00B0 or 0x00B1 or 0x066A or 0x2030 or 0x2031: return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0x00A0 or 0x060C or 0x202F: return BidiClass.CS;
            case ' ' or '\t' or 0x3000 or (>= 0x2000 and <= 0x200A): return BidiClass.WS;
            case (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C: return BidiClass.AN;
            case >= 0x06F0 and <= 0x06F9: return BidiClass.EN;
            case >= 0xFF10 and <= 0xFF19: return BidiClass.EN;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Joiners and other invisible format characters follow their neighbour, as marks do.
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
            return BidiClass.NSM;
        if (category == UnicodeCategory.CurrencySymbol) return BidiClass.ET;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
            return BidiClass.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE)
            return BidiClass.AL;
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => BidiClass.L,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            _ => BidiClass.ON,
        };
    }

    /// <summary>
    /// Resolves the level of every UTF-16 unit of a paragraph (no line feeds in it) into <paramref name="levels"/>,
    /// with <paramref name="classes"/> as scratch of the same length, and returns the paragraph's level (0 or 1).
    /// </summary>
    public static byte Resolve(ReadOnlySpan<char> text, Span<byte> levels, Span<BidiClass> classes)
    {
        int n = text.Length;
        byte paragraph = 0;
        bool strongSeen = false;
        for (int i = 0; i < n; i++)
        {
            bool pair = char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]);
            var c = classes[i] = ClassOf(pair ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i]);
            // The second half of a pair follows the first, as a mark does.
            if (pair) classes[++i] = BidiClass.NSM;
            if (!strongSeen && c is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                strongSeen = true;
                paragraph = c == BidiClass.L ? (byte)0 : (byte)1;
            }
        }
        var edge = paragraph == 0 ? BidiClass.L : BidiClass.R;

        // W1: marks take the class of what they sit on.
        for (int i = 0; i < n; i++)
            if (classes[i] == BidiClass.NSM) classes[i] = i == 0 ? edge : classes[i - 1];
        // W2, W3: European digits after an Arabic letter are Arabic numbers; Arabic letters are then plain R.
        var lastStrong = edge;
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.AL) classes[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (classes[i] == BidiClass.AL) classes[i] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them ("1,000", "2.5", "3+4").
        for (int i = 1; i + 1 < n; i++)
        {
            var c = classes[i];
            if (c is not (BidiClass.ES or BidiClass.CS)) continue;
            var before = classes[i - 1];
            if (before != classes[i + 1]) continue;
            if (before == BidiClass.EN) classes[i] = BidiClass.EN;
            else if (before == BidiClass.AN && c == BidiClass.CS) classes[i] = BidiClass.AN;
        }
        // W5: currency and percent signs next to European numbers belong to them.
        for (int i = 0; i < n; i++)
        {
            if (classes[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && classes[end] == BidiClass.ET) end++;
            bool touches = (i > 0 && classes[i - 1] == BidiClass.EN) || (end < n && classes[end] == BidiClass.EN);
            for (int k = i; k < end; k++) classes[k] = touches ? BidiClass.EN : BidiClass.ON;
            i = end - 1;
        }
        // W6, W7: the other separators are neutral; European numbers in left-to-right text are left to right.
        lastStrong = edge;
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            if (c is BidiClass.ES or BidiClass.CS) classes[i] = BidiClass.ON;
            else if (c is BidiClass.L or BidiClass.R) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.L) classes[i] = BidiClass.L;
        }
        // N1, N2: neutrals between two runs of one direction take it (numbers count as right to left); others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (classes[i] is not (BidiClass.WS or BidiClass.ON)) continue;
            int end = i;
            while (end < n && classes[end] is BidiClass.WS or BidiClass.ON) end++;
            var before = i == 0 ? edge : Strength(classes[i - 1]);
            var after = end == n ? edge : Strength(classes[end]);
            var resolved = before == after ? before : edge;
            for (int k = i; k < end; k++) classes[k] = resolved;
            i = end - 1;
        }
        // I1, I2.
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            levels[i] = (byte)(paragraph == 0
                ? c switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 }
                : c switch { BidiClass.L or BidiClass.EN or BidiClass.AN => 2, _ => 1 });
        }
        return paragraph;
    }

    private static BidiClass Strength(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>
    /// Puts a line in visual order: from the highest level down to the lowest odd one, every stretch at that level or
    /// above is reversed. <paramref name="order"/> holds the positions of the line's items in logical order and is
    /// reordered in place; <paramref name="levels"/> are their levels.
    /// </summary>
    public static void Reorder(Span<int> order, ReadOnlySpan<byte> levels)
    {
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            if (l > highest) highest = l;
            if ((l & 1) != 0 && l < lowestOdd) lowestOdd = l;
        }
        if (lowestOdd == byte.MaxValue) return;
        for (int level = highest; level >= lowestOdd; level--)
        {
            for (int i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < order.Length && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }
}
