namespace Overcity.Game.Tests.TestSupport;

/// <summary>
/// A settable clock: <see cref="Advance"/> moves the monotonic timestamp and the device's date and time together,
/// <see cref="SetDeviceTime"/> moves only the device's date and time, as a player changing the clock would.
/// </summary>
internal sealed class ManualClock(DateTimeOffset deviceTime) : TimeProvider
{
    private long ticks;
    private long deviceTicks = deviceTime.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref deviceTicks), TimeSpan.Zero);
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by)
    {
        Interlocked.Add(ref ticks, by.Ticks);
        Interlocked.Add(ref deviceTicks, by.Ticks);
    }

    public void SetDeviceTime(DateTimeOffset time) => Interlocked.Exchange(ref deviceTicks, time.UtcTicks);
}
