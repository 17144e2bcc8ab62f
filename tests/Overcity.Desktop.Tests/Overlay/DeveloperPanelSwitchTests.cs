/*
 * Runs the engine without a window and presses F12 through its input, to check that the developer
 * panel starts shown and that one full key press flips it.
 */
using Overcity.Desktop.Overlay;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;

namespace Overcity.Desktop.Tests.Overlay;

public class DeveloperPanelSwitchTests
{
    [Fact]
    public void ThePanel_StartsShown_AndF12HidesAndShowsIt()
    {
        using var host = new HeadlessHost();
        var panel = DeveloperPanelSwitch.Install(host.Runtime);
        host.Step();
        Assert.True(panel.Shown);
        Assert.Contains(DeveloperKeys.Of(host.Runtime).Bindings, b => b.Key == Key.F12 && b.Name == "developer panel");

        foreach (bool expected in new[] { false, true, false })
        {
            // Press and release each get a step of their own, so the next round brings a new press
            // and not a key still held; three rounds go hidden, shown, hidden.
            host.Runtime.Input.SetKey(Key.F12, true);
            host.Step();
            host.Runtime.Input.SetKey(Key.F12, false);
            host.Step();
            Assert.Equal(expected, panel.Shown);
        }
    }
}
