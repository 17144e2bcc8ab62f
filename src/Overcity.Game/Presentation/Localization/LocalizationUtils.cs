namespace Overcity.Game.Presentation.Localization;

/// <summary>The cutting of texts into their "~"-separated pieces.</summary>
public static class LocalizationUtils
{
    public const char KeySeparator = '~';

    /// <summary>True when the text is empty once spaces (U+0020 only) are trimmed from both ends.</summary>
    public static bool StringIsWhiteSpaces(string str) => str.AsSpan().Trim(' ').IsEmpty;

    /// <summary>
    /// Appends the pieces of <paramref name="text"/> between tildes to <paramref name="listToFill"/> (not cleared first),
    /// in order; empty pieces are dropped, and so are pieces of spaces when <paramref name="exceptWhiteSpaces"/> is set.
    /// </summary>
    public static void SpliTextOnKeys(string text, List<string> listToFill, bool exceptWhiteSpaces)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf(KeySeparator, start);
            if (end < 0) end = text.Length;
            if (end > start)
            {
                var piece = text.Substring(start, end - start);
                if (!exceptWhiteSpaces || !StringIsWhiteSpaces(piece)) listToFill.Add(piece);
            }
            start = end + 1;
        }
    }
}
