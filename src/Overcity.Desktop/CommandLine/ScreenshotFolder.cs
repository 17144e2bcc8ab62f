namespace Overcity.Desktop.CommandLine;

/// <summary>The folder a <c>--screenshot</c> goes into, made at start-up so that a run never ends on a path it cannot write.</summary>
public static class ScreenshotFolder
{
    /// <summary>
    /// Makes the folder of <paramref name="screenshotPath"/> (and those above it) as needed and checks that a file can be
    /// written there (a probe file made and removed); null when it can, else what is wrong.
    /// </summary>
    public static string? Prepare(string screenshotPath)
    {
        string full = Path.GetFullPath(screenshotPath);
        string folder = Path.GetDirectoryName(full)!;
        if (Directory.Exists(full)) return $"--screenshot {screenshotPath} names a folder, not a file";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file where a folder should be says only "file exists"; name the one in the way.
            string? inTheWay = FirstFileAbove(folder);
            return inTheWay is not null
                ? $"--screenshot {screenshotPath} cannot be written: {inTheWay} is a file, not a folder"
                : $"--screenshot {screenshotPath} cannot be written: its folder {folder} cannot be made ({e.Message})";
        }
        try
        {
            // A folder that is there but takes no files would only be found out at the end of the whole run.
            using (File.Create(Path.Combine(folder, $".overcity-probe-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {screenshotPath} cannot be written: its folder {folder} takes no files ({e.Message})";
        }
    }

    private static string? FirstFileAbove(string folder)
    {
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }
}
