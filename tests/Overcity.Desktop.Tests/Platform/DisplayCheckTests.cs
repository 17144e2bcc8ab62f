/*
 * Checks how a display is judged usable before a window opens: first from the environment
 * variables, then by probing the X server that DISPLAY names. The environment and the probe are
 * passed in as functions, so most cases need no real display.
 */
using Overcity.Desktop.Platform;

namespace Overcity.Desktop.Tests.Platform;

public class DisplayCheckTests
{
    /// <summary>
    /// Blank values count as unset, and a Wayland display alone is a problem even when the probe
    /// succeeds. With both variables set, a reachable X server is enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "  ", true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", true, "only WAYLAND_DISPLAY (wayland-0) is set")]
    [InlineData(":99", null, false, "cannot reach the X server of DISPLAY=:99")]
    [InlineData(":0", "wayland-0", true, null)]
    [InlineData(":99", null, true, null)]
    public void Problem_FromTheEnvironmentAndTheServerProbe(string? display, string? wayland, bool reachable, string? problem)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var found = DisplayCheck.FindProblem(Env, _ => reachable);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:1", "unix", 1)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void DisplayNames_Parse(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParseDisplay(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData(":x")]
    public void UnreadableDisplayNames_AreLeftToTheWindowLibrary(string display)
    {
        // A name that cannot be parsed is still reported as reachable, so the check does not stop
        // a start over it.
        Assert.False(DisplayCheck.TryParseDisplay(display, out _, out _));
        Assert.True(DisplayCheck.IsXServerReachable(display));
    }

    [Fact]
    public void LocalDisplayWithNoServer_IsUnreachable() =>
        Assert.False(DisplayCheck.IsXServerReachable(":4791"));
}
