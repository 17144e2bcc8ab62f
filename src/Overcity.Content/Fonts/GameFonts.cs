namespace Overcity.Content.Fonts;

/// <summary>The fonts shipped with the game, as paths relative to the content folder.</summary>
public static class GameFonts
{
    /// <summary>DejaVu Sans: Latin, Latin-1 and Cyrillic (and more), under the Bitstream Vera licence in LICENSE.txt.</summary>
    public const string Regular = "Fonts/DejaVuSans.ttf";
}
