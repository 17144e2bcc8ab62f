/*
 * Presses the debug view's key on a stepped world and checks the lines it leaves in the debug
 * renderer. The release between the two presses makes the second one a new key-down, which
 * switches the view off.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Tests.World.Sectors;

public sealed class SectorDebugViewTests
{
    [Fact]
    public void F2_draws_the_net_and_frames_the_active_sectors_around_the_target_until_pressed_again()
    {
        using var w = new SectorWorld(new Vector3(-450, 0, -450), frameDelta: 0.02f);
        var view = SectorManager.InstallDebugView(w.World.Runtime);
        var input = w.World.Runtime.Input;
        var debug = w.World.Runtime.Rendering.Debug;
        w.World.Host.Step();
        Assert.Empty(debug.Lines);

        input.SetKey(SectorManager.DebugViewKey, true);
        w.World.Host.Step();
        input.SetKey(SectorManager.DebugViewKey, false);
        Assert.True(view.On);
        var lines = debug.Lines;
        // With n = 10 the sum is 22 net lines + 96 frame edges + 1 post = 119.
        int n = w.Sectors.SectorLineCount;
        // The net's lines, two frames of 12 edges per active sector (4 around the corner sector 0), the target's post.
        Assert.Equal(2 * (n + 1) + 4 * 2 * 12 + 1, lines.Count);
        // The height test counts only level lines, so an upright line in the centre colour would
        // not add to the 24.
        Assert.Equal(2 * 12, lines.Count(l => l.Color == SectorManager.CentreColour && l.From.Y == l.To.Y));
        var framed = lines.Where(l => l.Color == SectorManager.ActiveColour || l.Color == SectorManager.CentreColour).Where(l => l.From.Y == l.To.Y);
        // The four sectors end at -300 on both axes, and the strict comparison also rejects a line
        // that starts exactly on that border.
        Assert.All(framed, l => Assert.True(l.From.X < -300 && l.From.Z < -300, $"a frame line at {l.From} lies outside sectors 0, 1, 10 and 11"));

        input.SetKey(SectorManager.DebugViewKey, true);
        w.World.Host.Step();
        Assert.False(view.On);
        Assert.Empty(debug.Lines);
    }
}
