namespace Overcity.Desktop.CommandLine;

/// <summary>The folder a <c>--screenshot</c> goes into, made at start-up so that a run never ends on a path it cannot write.</summary>
public static class ScreenshotFolder
{
    /// <summary>Makes the folder of <paramref name="screenshotPath"/> (and those above it) as needed; null when it is there, else what is wrong.</summary>
    public static string? Prepare(string screenshotPath)
    {
        string full = Path.GetFullPath(screenshotPath);
        string folder = Path.GetDirectoryName(full)!;
        if (Directory.Exists(full)) return $"--screenshot {screenshotPath} names a folder, not a file";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file where a folder should be says only "file exists"; name the one in the way.
            string? inTheWay = FirstFileAbove(folder);
            return inTheWay is not null
                ? $"--screenshot {screenshotPath} cannot be written: {inTheWay} is a file, not a folder"
                : $"--screenshot {screenshotPath} cannot be written: its folder {folder} cannot be made ({e.Message})";
        }
    }

    private static string? FirstFileAbove(string folder)
    {
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }
}
