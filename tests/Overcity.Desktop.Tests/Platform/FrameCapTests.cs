/*
 * Checks that the frame cap follows the display's refresh rate, falls back to a default when that
 * rate is 0, and is lifted by the --uncapped option whatever the rate.
 */
using Overcity.Desktop.CommandLine;
using Overcity.Desktop.Platform;

namespace Overcity.Desktop.Tests.Platform;

public class FrameCapTests
{
    [Theory]
    [InlineData(144, false, 144)]
    [InlineData(60, false, 60)]
    [InlineData(0, false, FrameCap.DefaultRate)] // a virtual display does not say
    [InlineData(144, true, FrameCap.Unlimited)]
    [InlineData(0, true, FrameCap.Unlimited)]
    public void TheLoop_IsCappedAtTheDisplaysRate_UnlessUncapped(int refreshRate, bool uncapped, int expected) =>
        Assert.Equal(expected, FrameCap.TargetRate(refreshRate, uncapped));

    [Fact]
    public void Uncapped_IsAnOptionOffByDefault()
    {
        // An empty command line must leave the cap on; the second parse shows the flag is also
        // found after an option that takes a value.
        Assert.False(LaunchOptions.Parse([]).Uncapped);
        Assert.True(LaunchOptions.Parse(["--frames", "10", "--uncapped"]).Uncapped);
    }
}
