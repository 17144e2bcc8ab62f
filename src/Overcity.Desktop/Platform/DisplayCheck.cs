using System.Globalization;
using System.Net.Sockets;

namespace Overcity.Desktop.Platform;

/// <summary>
/// Decides, before the window library is touched, whether a window can be opened. On Linux the library's window
/// layer speaks X11 only, and it crashes the whole process (no error to catch) when no X server answers, so we look first.
/// </summary>
public static class DisplayCheck
{
    private const int X11BasePort = 6000;
    private static readonly TimeSpan TcpProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when a window can be opened here, else what is wrong and what to do, for the player.</summary>
    public static string? FindProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FindProblem(Environment.GetEnvironmentVariable, IsXServerReachable)
            : null;

    /// <summary>The decision with its inputs passed in: environment variables and an X server probe taking DISPLAY.</summary>
    public static string? FindProblem(Func<string, string?> environment, Func<string, bool> xServerReachable)
    {
        string? display = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? "Overcity needs a display to open its window, but neither DISPLAY nor WAYLAND_DISPLAY is set. " +
                  "Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/Overcity.Desktop -c Release"
                : $"Overcity opens its window through X11, but only WAYLAND_DISPLAY ({wayland}) is set. " +
                  "Enable XWayland in the desktop session (it sets DISPLAY) and start the game again.";
        }
        if (!xServerReachable(display))
            return $"Overcity cannot reach the X server of DISPLAY={display}. Check that the display is running and DISPLAY is right.";
        return null;
    }

    /// <summary>
    /// Connects to the X server named by a DISPLAY value ("[host]:number[.screen]") and hangs up. A value this does
    /// not understand counts as reachable, so the window library gets its own say.
    /// </summary>
    public static bool IsXServerReachable(string display)
    {
        if (!TryParseDisplay(display, out string host, out int number)) return true;
        try
        {
            if (host.Length == 0 || host == "unix") return CanConnectLocal(number);
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, X11BasePort + number).Wait(TcpProbeTimeout) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }

    /// <summary>Splits "host:number.screen"; the host may be empty.</summary>
    public static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static bool CanConnectLocal(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        // Linux X servers listen on an abstract socket as well as the file; either one answering is enough.
        foreach (string name in (ReadOnlySpan<string>)["\0" + path, path])
        {
            if (name[0] != '\0' && !File.Exists(path)) continue;
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (SocketException) { }
        }
        return false;
    }
}
