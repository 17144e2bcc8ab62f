using System.Diagnostics;
using Overcity.Desktop.Platform;

namespace Overcity.Desktop.Tests.Platform;

public class QuitSignalsTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_quit_signal_is_turned_into_a_request_the_loop_sees_and_does_not_end_the_process(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // Generous waits: on a loaded machine starting kill and the runtime's signal thread can each take seconds.
        using var signals = QuitSignals.Register();
        Assert.False(signals.Requested);

        using (var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {Environment.ProcessId}") { UseShellExecute = false })!)
            Assert.True(kill.WaitForExit(30_000), "kill did not finish");

        Assert.True(SpinWait.SpinUntil(() => signals.Requested, TimeSpan.FromSeconds(30)), $"SIG{signal} was not seen");
    }
}
