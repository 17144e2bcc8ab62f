namespace Overcity.Game.Data.Requests;

/// <summary>
/// The rate limit shared by every request of the service: at most <see cref="MaxRequestCountPerPeriod"/> attempts in
/// <see cref="RequestStatsPeriodMinutes"/>. It counts on a monotonic clock, so moving the device's date and time
/// neither lifts nor tightens it. Callers hold their own lock around a check and its record.
/// </summary>
public sealed class RequestSpamChecker(TimeProvider clock)
{
    public const double RequestStatsPeriodMinutes = 1.0;
    public const int MaxRequestCountPerPeriod = 10;

    private static readonly TimeSpan Period = TimeSpan.FromMinutes(RequestStatsPeriodMinutes);
    private readonly List<long> requestStats = [];

    public bool RequestCountIsOk()
    {
        requestStats.RemoveAll(sent => clock.GetElapsedTime(sent) > Period);
        return requestStats.Count < MaxRequestCountPerPeriod;
    }

    public void RequestSend() => requestStats.Add(clock.GetTimestamp());
}
