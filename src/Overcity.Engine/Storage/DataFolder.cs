namespace Overcity.Engine.Storage;

/// <summary>
/// Where the game keeps its files for this user. A command-line option wins over the environment, so a test or a
/// second copy of the game can run against its own folder without touching the player's saves.
/// </summary>
public static class DataFolder
{
    public const string CommandLineOption = "--data-dir";
    public const string EnvironmentVariable = "OVERCITY_DATA_DIR";
    public const string ApplicationFolderName = "overcity";

    /// <summary>
    /// The folder from <c>--data-dir PATH</c> (or <c>--data-dir=PATH</c>), else <c>OVERCITY_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/overcity</c>, else <c>~/.local/share/overcity</c>. <paramref name="getEnvironment"/> defaults to the process environment.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?>? getEnvironment = null) =>
        ResolveWith(FindOption(args), getEnvironment);

    /// <summary>As <see cref="Resolve"/>, with the option's folder already read from the command line (null when none was given).</summary>
    public static string ResolveWith(string? chosenFolder, Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        if (NonEmpty(chosenFolder) is { } chosen) return Path.GetFullPath(chosen);
        if (NonEmpty(getEnvironment(EnvironmentVariable)) is { } fromEnv) return Path.GetFullPath(fromEnv);
        if (NonEmpty(getEnvironment("XDG_DATA_HOME")) is { } xdg) return Path.Combine(Path.GetFullPath(xdg), ApplicationFolderName);
        var home = NonEmpty(getEnvironment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", ApplicationFolderName);
    }

    private static string? FindOption(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == CommandLineOption)
            {
                if (i + 1 >= args.Count || NonEmpty(args[i + 1]) is null)
                    throw new ArgumentException($"{CommandLineOption} needs a folder path after it", nameof(args));
                return args[i + 1];
            }
            if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
                return NonEmpty(arg[(CommandLineOption.Length + 1)..])
                    ?? throw new ArgumentException($"{CommandLineOption}= needs a folder path", nameof(args));
        }
        return null;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
