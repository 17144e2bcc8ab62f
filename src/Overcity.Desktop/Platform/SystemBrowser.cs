using System.Diagnostics;

namespace Overcity.Desktop.Platform;

/// <summary>The desktop's browser: xdg-open with the (already checked) address as its one argument, no shell between.</summary>
public static class SystemBrowser
{
    public static void Open(string address)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdg-open did not start");
    }
}
