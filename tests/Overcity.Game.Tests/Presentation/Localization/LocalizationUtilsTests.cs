/*
 * Pins how LocalizationUtils cuts a text at tildes and which strings it counts as blank, through
 * static calls that need no running game.
 */
using Overcity.Game.Presentation.Localization;

namespace Overcity.Game.Tests.Presentation.Localization;

public class LocalizationUtilsTests
{
    /// <summary>
    /// Empty pieces are dropped in both modes; the flag additionally drops pieces made of spaces,
    /// such as the " " between two keys.
    /// </summary>
    [Theory]
    [InlineData("~a~ ~b~", false, new[] { "a", " ", "b" })]
    [InlineData("~a~ ~b~", true, new[] { "a", "b" })]
    [InlineData("~~a~~~", false, new[] { "a" })]
    [InlineData("plain text", false, new[] { "plain text" })]
    [InlineData("Name: ~k~", true, new[] { "Name: ", "k" })]
    [InlineData("", false, new string[0])]
    public void Texts_cut_at_tildes_into_the_list_without_clearing_it(string text, bool exceptWhiteSpaces, string[] pieces)
    {
        var list = new List<string> { "kept" };
        LocalizationUtils.SpliTextOnKeys(text, list, exceptWhiteSpaces);
        Assert.Equal(["kept", .. pieces], list);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData(" \t ", false)]
    [InlineData(" a ", false)]
    public void Only_spaces_count_as_white(string text, bool white) => Assert.Equal(white, LocalizationUtils.StringIsWhiteSpaces(text));
}
