/*
 * Checks the schedule, expiry and failure handling of the server time kept by TimeManager, against
 * a loopback HTTP server. Online builds a world whose configuration comes from a temporary
 * document and whose device clock moves only by hand, then waits until that configuration has
 * loaded. Game time advances only through stepped frames, while requests travel on a worker in
 * real time. A test therefore steps frames to make a request due, waits for the server to count
 * it, and steps again so the answer is handled. The route for an answer must be served before the
 * frame that sends its request.
 */
using Overcity.Game.Data.Time;
using Overcity.Game.Tests.TestSupport;

namespace Overcity.Game.Tests.Data.Online;

public sealed class TimeManagerTests : IDisposable
{
    private const string TimePath = "getTime_1_0";
    private static readonly DateTime ServerTime = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly LoopbackHttpServer server = new();
    private readonly TemporaryFolder folder = new();
    /// <summary>
    /// Game time just after the world was built, from which the first sync delay is counted.
    /// Loading the configuration uses up part of that delay, so the first test subtracts what has
    /// passed since.
    /// </summary>
    private double setUpTime;
    /// <summary>
    /// Starts two and a half hours behind ServerTime, so a result taken straight from the device
    /// clock cannot pass for the server's time.
    /// </summary>
    private readonly ManualClock device = new(new DateTimeOffset(2030, 5, 1, 9, 30, 0, TimeSpan.Zero));

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The DateTime must be of kind Utc: DateTimeOffset would apply the machine's own offset to an
    /// unspecified one and shift the milliseconds.
    /// </summary>
    private static LoopbackHttpServer.Route Answer(DateTime utc) =>
        LoopbackHttpServer.Route.Text($$"""{"message": {{new DateTimeOffset(utc).ToUnixTimeMilliseconds()}}}""");

    private OnlineWorld Online()
    {
        // TemporaryFolder only composes a path, so the directory has to exist before the document
        // is written into it.
        Directory.CreateDirectory(folder.Path);
        var document = Path.Combine(folder.Path, "config.json");
        File.WriteAllText(document, """{"FirebaseAccessToken": "t"}""");
        var world = new OnlineWorld(w =>
        {
            w.RemoteConfig.ConfigSource = document;
            w.Requests.ServerUrl = server.BaseUrl;
            w.Requests.RetryTimeouts = [2000];
            w.Time.Clock = device;
        }, withTime: true);
        setUpTime = Now(world);
        // Short frames while the configuration loads, so the first second of the schedule is still ahead.
        world.Data.Host.FrameDelta = 0.0002f;
        world.WaitForConfig();
        // At 0.0002 s a frame, one second of schedule would take 5000 frames, so the normal length
        // is restored before the tests step on.
        world.Data.Host.FrameDelta = Engine.Hosting.HeadlessHost.DefaultFrameDelta;
        return world;
    }

    private static double Now(OnlineWorld world) => world.Data.Runtime.Clock.RealTime;

    /// <summary>Frames of <paramref name="seconds"/> each; requests go out on the worker meanwhile.</summary>
    private static void Play(OnlineWorld world, int frames, float seconds)
    {
        // The frame length stays in force after the call, so later StepUntil or Step calls also
        // advance by this much per frame.
        world.Data.Host.FrameDelta = seconds;
        world.Data.Host.Step(frames);
    }

    /// <summary>
    /// Waits in real time without stepping a frame, so game time stands still and no further
    /// request can fall due meanwhile.
    /// </summary>
    private bool RequestsReach(int count) => SpinWait.SpinUntil(() => server.Requests >= count, TimeSpan.FromSeconds(30));

    /// <summary>
    /// The flag drops only when a frame handles the answer, so this steps the world instead of just
    /// waiting.
    /// </summary>
    private static void AwaitAnswer(OnlineWorld world) =>
        Assert.True(world.Data.StepUntil(() => !world.Time.IsRequestInFlight), "the answer was not handled");

    [Fact]
    public void The_first_request_goes_out_a_second_after_set_up_then_every_half_hour_and_a_minute_after_a_failure()
    {
        server.Serve(TimePath, Answer(ServerTime));
        using var world = Online();
        // One frame that ends 0.1 s short of the first sync. With a delay of 1 s and 0.02 s spent
        // on loading, it lasts 0.88 s.
        Play(world, 1, (float)(TimeManager.FirstSyncDelay - 0.1 - (Now(world) - setUpTime)));
        Assert.False(SpinWait.SpinUntil(() => server.Requests > 0, 100));
        Assert.False(world.Time.GetServerTime());

        Assert.True(world.Data.StepUntil(() => world.Time.GetServerTime()));
        double synced = Now(world);
        // 179 frames of 10 s make 1790 s, ten short of the half hour. The two frames played below
        // reach 1810 s and make the second request due.
        Play(world, 179, 10f);
        Assert.False(SpinWait.SpinUntil(() => server.Requests > 1, 100), "asked again before half an hour");
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("", 500));
        Play(world, 2, 10f);
        Assert.True(RequestsReach(2));

        AwaitAnswer(world);
        // The pause runs from the handled failure, hence the wait above. This frame stops one
        // second before its end, and the two one-second frames after it cross it.
        Play(world, 1, (float)(TimeManager.SyncRetryDeltaTime - 1));
        Assert.False(SpinWait.SpinUntil(() => server.Requests > 2, 100), "retried before a minute");
        Play(world, 2, 1f);
        Assert.True(RequestsReach(3));
        // The earlier synchronisation stays good until it expires.
        Assert.True(world.Time.GetServerTime());

        AwaitAnswer(world);
        // Lands 5 s before the expiry counted from the only successful sync, and the 10 s frame
        // that follows ends 5 s past it. The route still answers 500, so no request in between can
        // renew the time.
        Play(world, 1, (float)(synced + TimeManager.SyncFailDeltaTime - 5 - Now(world)));
        Assert.True(world.Time.GetServerTime());
        Play(world, 1, 10f);
        Assert.False(world.Time.GetServerTime(out var none));
        Assert.Equal(DateTime.MinValue, none);
    }

    [Fact]
    public void The_synchronised_time_moves_with_the_device_clock_but_never_back_and_at_most_the_expiry_forward()
    {
        server.Serve(TimePath, Answer(ServerTime));
        using var world = Online();
        Assert.True(world.Data.StepUntil(() => world.Time.GetServerTime()));
        var synced = device.GetUtcNow();

        Assert.True(world.Time.GetServerTime(out var atOnce));
        device.Advance(TimeSpan.FromSeconds(90));
        world.Time.GetServerTime(out var later);
        // A day's jump exceeds the expiry, so the elapsed time is capped at SyncFailDeltaTime. The
        // jump to a day before the sync counts as zero elapsed time and gives ServerTime again.
        device.SetDeviceTime(synced.AddDays(1));
        world.Time.GetServerTime(out var forward);
        device.SetDeviceTime(synced.AddDays(-1));
        world.Time.GetServerTime(out var back);

        Assert.Equal(ServerTime, atOnce);
        Assert.Equal(ServerTime.AddSeconds(90), later);
        Assert.Equal(ServerTime.AddSeconds(TimeManager.SyncFailDeltaTime), forward);
        Assert.Equal(ServerTime, back);
        // This value follows the raw device clock without either limit, even while that clock
        // stands a day behind the sync.
        Assert.Equal((device.GetUtcNow().UtcDateTime - DateTime.UnixEpoch).TotalMilliseconds, world.Time.GetCurrentUTCUnixMilliseconds());
    }

    [Fact]
    public void An_answer_that_is_not_ok_before_any_synchronisation_leaves_the_time_unsynchronised()
    {
        // The HTTP status is a success here; the negative number alone makes the answer count as
        // failed.
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("{\"message\": -5}"));
        using var world = Online();
        Assert.True(world.Data.StepUntil(() => server.Requests == 1));
        AwaitAnswer(world);

        Assert.False(world.Time.GetServerTime());
        Assert.False(world.Time.GetServerTime(out var none));
        Assert.Equal(DateTime.MinValue, none);
    }

    [Fact]
    public void An_answer_that_throws_while_it_is_read_still_ends_the_request_and_the_next_sync_is_scheduled()
    {
        // The body is a valid time, so only the unknown charset in the header can make reading it
        // fail.
        server.Serve(TimePath, Answer(ServerTime) with { Headers = ["Content-Type: application/json; charset=bogus"] });
        using var world = Online();
        Play(world, 1, TimeManager.FirstSyncDelay + 0.5f);
        Assert.True(RequestsReach(1));

        AwaitAnswer(world);
        Assert.False(world.Time.GetServerTime());
        server.Serve(TimePath, Answer(ServerTime));
        // Two frames of half the pause plus one second: for a pause of 60 s, 62 s in total, enough
        // to make the next request due.
        Play(world, 2, TimeManager.SyncRetryDeltaTime / 2 + 1);
        Assert.True(world.Data.StepUntil(() => world.Time.GetServerTime()), "the time never synced again");
    }

    [Fact]
    public void A_request_whose_answer_never_comes_is_given_up_after_its_longest_time()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("") with { Silent = true });
        using var world = Online();
        Play(world, 1, TimeManager.FirstSyncDelay + 0.5f);
        Assert.True(RequestsReach(1));
        world.Data.Host.Step(2);
        Assert.True(world.Time.IsRequestInFlight);

        // Moving the manual clock past the longest duration replaces a real wait; the next frame
        // compares the times and gives the request up.
        device.Advance(world.Requests.MaxRequestDuration + TimeSpan.FromSeconds(1));
        world.Data.Host.Step(1);

        Assert.False(world.Time.IsRequestInFlight);
        Assert.Contains(world.Data.Log.Warnings, w => w.Message.Contains("no answer to the server-time request"));
        // The late failure of the lost request schedules nothing: the next one goes out after the retry pause.
        Play(world, 1, TimeManager.SyncRetryDeltaTime + 1);
        Assert.True(RequestsReach(2));
    }
}
