/*
 * Checks how the data folder is chosen from the command line, environment variables and the user's
 * data folder, and that an option with no folder is refused.
 */
using Overcity.Engine.Storage;

namespace Overcity.Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// The first source that gives a folder wins. The option and the engine's own variable are
    /// taken as they stand, while "overcity" is appended to XDG_DATA_HOME.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/env", "/xdg", "/home/p", "/tmp/a")]
    [InlineData(new[] { "--mode", "GlobalGame", "--data-dir=/tmp/b" }, null, "/xdg", "/home/p", "/tmp/b")]
    [InlineData(new string[0], "/tmp/env", "/xdg", "/home/p", "/tmp/env")]
    [InlineData(new string[0], null, "/xdg", "/home/p", "/xdg/overcity")]
    [InlineData(new string[0], "", "", "/home/p", "/home/p/.local/share/overcity")]
    public void The_folder_comes_from_the_option_then_the_environment_then_the_user_data_folder(string[] args, string? env, string? xdg, string home, string expected)
    {
        var variables = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // Variables are read through a delegate, so the test machine's real environment plays no
        // part.
        Assert.Equal(expected, DataFolder.Resolve(args, name => variables.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void An_option_without_a_folder_is_an_error(string arg)
    {
        var error = Assert.Throws<ArgumentException>(() => DataFolder.Resolve([arg], _ => null));
        Assert.Contains(DataFolder.CommandLineOption, error.Message);
    }
}
