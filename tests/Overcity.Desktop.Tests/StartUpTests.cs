/*
 * Runs the start-up with bad options, without a reachable display or with a quit signal, and reads
 * the exit code and the log file it leaves. Most tests call DesktopHost.Run in this process, while
 * the signal test starts the built program as a child. Each test works in its own temporary
 * folder, and the display variables are changed in the constructor and put back in Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Overcity.Desktop.CommandLine;

namespace Overcity.Desktop.Tests;

/// <summary>Starts that fail before any window opens: the exit code, and the reason in the log file.</summary>
[Collection(ProcessWideStart.Name)]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder. The two
    /// fields below take the display variables before the constructor body changes them.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overcity-start-").FullName;
    private readonly string? display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public StartUpTests()
    {
        // No X server answers on this display, so no test here ever opens a window.
        Environment.SetEnvironmentVariable("DISPLAY", ":97");
        // Setting a variable to null removes it, so with DISPLAY the only one left, the check has
        // to go to the X server. Dispose relies on the same rule when a variable was unset before.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        Directory.Delete(folder, recursive: true);
    }

    private string LogText => File.ReadAllText(Path.Combine(folder, "data", DesktopHost.LogFileName));

    /// <summary>
    /// The data folder goes in front of the test's own arguments, so the log is written where
    /// LogText reads it.
    /// </summary>
    private int Run(params string[] args) => DesktopHost.Run(["--data-dir", Path.Combine(folder, "data"), .. args]);

    [Fact]
    public void AScreenshotIntoAFolderThatIsAFile_IsRefusedAtStartUp_NamingTheFile()
    {
        string file = Path.Combine(folder, "taken");
        File.WriteAllText(file, "not a folder");

        // The path treats the file "taken" as a folder, so the picture's parent can be neither
        // used nor created.
        Assert.Equal(ExitCodes.BadOptions, Run("--screenshot", Path.Combine(file, "shot.png")));
        Assert.Contains($"{file} is a file, not a folder", LogText);
    }

    /// <summary>
    /// Both cases have the dead display, yet the unknown scene ends with BadOptions: scene names
    /// are checked before the display.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene", ExitCodes.BadOptions, "there is no scene named \"NoSuchScene\"")]
    [InlineData("Demo", ExitCodes.NoDisplay, "cannot reach the X server of DISPLAY=:97")]
    public void AFailedStart_WritesItsReasonIntoTheLogFile(string scene, int exitCode, string reason)
    {
        Assert.Equal(exitCode, Run("--scene", scene));
        Assert.Contains(reason, LogText);
    }

    [Fact]
    public void AScreenshotIntoAFolderThatTakesNoFiles_IsRefusedAtStartUp_WithOneLine()
    {
        // /proc is there for every user, root too, and takes no new files.
        Assert.Equal(ExitCodes.BadOptions, Run("--screenshot", "/proc/overcity-shot.png"));
        var line = Assert.Single(File.ReadAllLines(Path.Combine(folder, "data", DesktopHost.LogFileName)), l => l.Contains("--screenshot", StringComparison.Ordinal));
        Assert.Contains("--screenshot /proc/overcity-shot.png cannot be written: its folder /proc takes no files", line);
        // Prepare returns null when the folder can be used. It creates the missing folder and must
        // leave no file behind from finding out whether it can be written to.
        Assert.Null(ScreenshotFolder.Prepare(Path.Combine(folder, "writable", "shot.png")));
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "writable")));
    }

    /// <summary>
    /// Sends a signal to another process by its id; 0 means it was sent, not that the process has
    /// acted on it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public void AQuitSignalDuringTheStartUp_EndsTheRunCleanlyWithExitZero(int signal)
    {
        // The signal goes to a whole process, so the game runs as a child here and its real exit
        // code can be read.
        var game = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Overcity"), ["--data-dir", Path.Combine(folder, "data"), "--scene", "Demo"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        game.Environment["DISPLAY"] = ":97";
        game.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(game)!;
        // The output is read and thrown away: with both streams redirected and nobody reading, the
        // child could block on a full pipe and not end.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The log file is the game's first work after the handlers, some 0.2 s into the run: the signal comes then,
        // while the store opens and the content registers, a second before the window would open.
        string log = Path.Combine(folder, "data", DesktopHost.LogFileName);
        // Waiting also stops if the child ends early, so a crash at start-up does not use up the
        // full 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(log) || process.HasExited, TimeSpan.FromSeconds(30)), "the game made no log file");
        Assert.Equal(0, kill(process.Id, signal));
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.Equal(ExitCodes.Ok, process.ExitCode);
        Assert.Contains(DesktopHost.StoppedBeforeStartMessage, File.ReadAllText(log));
    }

    [Fact]
    public void TheScreenshotsFolder_IsMadeAtStartUp_AndAFolderInPlaceOfTheFileIsNamed()
    {
        string shot = Path.Combine(folder, "shots", "deep", "shot.png");
        Assert.Null(ScreenshotFolder.Prepare(shot));
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
        // The folder has the name of a picture, so the refusal must come from what is on the disk
        // and not from the name.
        Directory.CreateDirectory(Path.Combine(folder, "dir.png"));
        Assert.Contains("names a folder", ScreenshotFolder.Prepare(Path.Combine(folder, "dir.png")));
    }
}
