namespace Overcity.Desktop.Platform;

/// <summary>
/// How many frames a second the window loop may draw: the display's refresh rate, or <see cref="DefaultRate"/> where
/// the display does not say (a virtual display says 0). Uncapped, for measurements, the loop draws as fast as it can.
/// </summary>
public static class FrameCap
{
    public const int DefaultRate = 60;
    /// <summary>What the window library takes for "no limit".</summary>
    public const int Unlimited = 0;

    public static int TargetRate(int displayRefreshRate, bool uncapped) =>
        uncapped ? Unlimited : displayRefreshRate > 0 ? displayRefreshRate : DefaultRate;
}
