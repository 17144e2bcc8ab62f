using System.Runtime.InteropServices;

namespace Overcity.Desktop.Platform;

/// <summary>
/// SIGTERM (a logout, a shutdown, a plain kill) and SIGINT (Ctrl+C) asked of the game. Without this the runtime ends the
/// process at once and the progress since the last push is lost; instead the game loop sees <see cref="Requested"/>,
/// ends like the window's close button (the quit handlers, with the emergency save, run) and exits with 0. A second
/// signal while the first is still being handled ends the process as the system would, so a stuck game can still be
/// stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private QuitSignals() { }

    public static QuitSignals Register()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without the signal has no such way out to handle.
            }
        }
        return signals;
    }

    /// <summary>True once a quit signal has come; read by the game loop every frame.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    // On a thread of the runtime's own: only the flag is set here; the main thread does the rest.
    private void Handle(PosixSignalContext context) => context.Cancel = Interlocked.Increment(ref received) == 1;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
