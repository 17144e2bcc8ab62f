using Overcity.Game.Core.Events;
using Overcity.Game.Data.Requests;
using Overcity.Game.Tests.TestSupport;

namespace Overcity.Game.Tests.Data.Online;

public sealed class RequestManagerTests : IDisposable
{
    private const string Token = "tok-4711-secret";
    private const string TimePath = "getTime_1_0";

    private readonly LoopbackHttpServer server = new();
    private readonly TemporaryFolder folder = new();

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>A game whose configuration document brings the token and whose server is the local one.</summary>
    private OnlineWorld Online(Action<RequestManager>? configure = null, string token = Token, string? storageFolder = null)
    {
        Directory.CreateDirectory(folder.Path);
        var document = Path.Combine(folder.Path, "config.json");
        File.WriteAllText(document, $$"""{"FirebaseAccessToken": "{{token}}"}""");
        var world = new OnlineWorld(w =>
        {
            w.RemoteConfig.ConfigSource = document;
            w.Requests.ServerUrl = server.BaseUrl;
            configure?.Invoke(w.Requests);
        }, storageFolder);
        world.WaitForConfig();
        return world;
    }

    private static string Now(long offsetMs = 0) =>
        $$"""{"message": {{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + offsetMs}}}""";

    [Fact]
    public void Without_a_token_the_callback_runs_at_once_and_nothing_is_sent()
    {
        using var world = Online(token: "");
        GetTimeResponse? answer = null;

        world.Requests.GetServerTimeRequest(r => answer = r, EventContextType.Global);

        Assert.NotNull(answer);
        Assert.Equal((RequestManager.NoAccessTokenError, 0, false), (answer.ErrorMessage, answer.HttpCode, answer.IsOk));
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_good_answer_carries_the_server_time_and_the_token_went_in_its_header_only()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(Now()));
        using var world = Online();
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = -1;
        GetTimeResponse? answer = null;

        world.Requests.GetServerTimeRequest(r => (answer, calledOn) = (r, Environment.CurrentManagedThreadId), EventContextType.Global);
        Assert.True(world.Data.StepUntil(() => answer is not null));

        Assert.True(answer!.IsOk);
        Assert.Equal(mainThread, calledOn);
        Assert.InRange(answer.DateTimeUTC, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(5));
        Assert.Equal(new string?[] { Token }, server.HeaderValues(RequestManager.AuthTokenName));
        Assert.StartsWith("GET /getTime_1_0 ", server.Heads.Single(), StringComparison.Ordinal);
        Assert.DoesNotContain(world.LogLines, l => l.Contains(Token));
    }

    public static TheoryData<int, string, int, string> BadAnswers => new()
    {
        // status, body, attempts made, the error line
        { 404, "", 3, "GetTimeRequest error. HTTP code: NotFound, " },
        { 500, "{\"message\": 5}", 3, "GetTimeRequest error. HTTP code: InternalServerError, " },
        // A 200 ends the retries even when its answer is of no use.
        { 200, "{\"message\": 0}", 1, "GetTimeRequest error. HTTP code: OK, " },
        { 200, "<html>busy</html>", 1, "GetTimeRequest error. HTTP code: OK, " },
        { 200, "{\"message\": \"soon\"}", 1, "GetTimeRequest error. HTTP code: OK, " },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_retried_until_a_200_then_logged_and_handed_back_once(int status, string body, int attempts, string line)
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(body, status));
        using var world = Online();
        var answers = 0;
        GetTimeResponse? answer = null;

        world.Requests.GetServerTimeRequest(r => { answer = r; answers++; }, EventContextType.Global);
        Assert.True(world.Data.StepUntil(() => answer is not null && world.LogLines.Contains(line)));
        world.Data.Host.Step(10);

        Assert.False(answer!.IsOk);
        Assert.Equal((status, attempts, 1), (answer.HttpCode, server.Requests, answers));
        Assert.DoesNotContain(world.LogLines, l => l.Contains(Token));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_once_per_attempt()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("") with { Silent = true });
        using var world = Online(r => r.RetryTimeouts = [150, 150]);

        var answer = world.RequestTime();

        Assert.Equal((0, 2), (answer.HttpCode, server.Requests));
        Assert.Equal(2, world.Data.Log.Errors.Count(e => e.Message.StartsWith(server.BaseUrl + TimePath + ": ", StringComparison.Ordinal)));
        Assert.True(world.Data.StepUntil(() => world.LogLines.Contains("GetTimeRequest error. HTTP code: 0, ")));
        // One line an attempt, with its reason; the stack trace stays out of a log at the usual level.
        Assert.All(world.Data.Log.Entries, e => Assert.DoesNotContain('\n', e.Message));
        Assert.Contains(world.Data.Log.Errors, e => e.Message.Contains("TaskCanceledException", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Data.Log.Entries, e => e.Level == Overcity.Engine.Diagnostics.LogLevel.Debug);
    }

    [Fact]
    public void A_log_at_its_debug_level_also_gets_the_stack_trace_of_a_failed_attempt()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("") with { Silent = true });
        using var world = Online(r => r.RetryTimeouts = [150]);
        world.Data.Runtime.Log.MinimumLevel = Overcity.Engine.Diagnostics.LogLevel.Debug;

        world.RequestTime();

        Assert.True(world.Data.StepUntil(() => world.Data.Log.Entries.Any(e => e.Level == Overcity.Engine.Diagnostics.LogLevel.Debug && e.Message.Contains(" at ", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_slow_answer_outlasts_a_short_attempt_and_reaches_a_longer_one()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(Now()) with { DelayMs = 400 });
        using var world = Online(r => r.RetryTimeouts = [100, 3000]);

        var answer = world.RequestTime();

        Assert.True(answer.IsOk);
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void Retries_wait_between_attempts_while_the_worker_runs_other_work()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("", 503));
        using var world = Online(r => r.RetryDelayMilliseconds = 400);
        GetTimeResponse? answer = null;
        var stopwatch = System.Diagnostics.Stopwatch.StartNew();
        world.Requests.GetServerTimeRequest(r => answer = r, EventContextType.Global);
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(30)));

        var otherWorkRan = false;
        world.Data.Worker.Run(_ => otherWorkRan = server.Requests == 1, EventContextType.Global);
        Assert.True(world.Data.StepUntil(() => answer is not null, 10));

        Assert.True(otherWorkRan, "the worker was held while the retry waited");
        Assert.Equal(3, server.Requests);
        Assert.True(stopwatch.ElapsedMilliseconds >= 800, $"three attempts took only {stopwatch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void The_eleventh_attempt_in_a_minute_is_refused_on_the_monotonic_clock()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(Now()));
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var world = Online(r => r.Clock = clock);

        for (int i = 0; i < RequestSpamChecker.MaxRequestCountPerPeriod; i++) Assert.True(world.RequestTime().IsOk);
        // Moving the device's date forward does not lift the limit.
        clock.SetDeviceTime(DateTimeOffset.UtcNow.AddHours(3));
        var refused = world.RequestTime();
        clock.Advance(TimeSpan.FromSeconds(61));
        var later = world.RequestTime();

        Assert.Equal(("Too many requests. Ignoring GetTimeResponse", 0, false), (refused.ErrorMessage, refused.HttpCode, refused.IsOk));
        Assert.True(later.IsOk);
        Assert.Equal(11, server.Requests);
    }

    [Fact]
    public void A_redirect_is_not_followed_so_the_token_goes_nowhere_else()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("", 302) with { Headers = [$"Location: {server.BaseUrl}elsewhere"] });
        server.Serve("elsewhere", LoopbackHttpServer.Route.Text(Now()));
        using var world = Online(r => r.RetryTimeouts = [1000]);

        var answer = world.RequestTime();

        Assert.Equal((302, false), (answer.HttpCode, answer.IsOk));
        Assert.All(server.Heads, head => Assert.StartsWith("GET /getTime_1_0 ", head, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://time.example.com", RequestManager.UnsafeServerError)]
    [InlineData("file:///etc/passwd", RequestManager.UnsafeServerError)]
    [InlineData("", RequestManager.NoServerError)]
    public void A_server_address_that_is_not_https_gets_no_token(string address, string error)
    {
        using var world = Online(r => r.ServerUrl = address);
        GetTimeResponse? answer = null;

        world.Requests.GetServerTimeRequest(r => answer = r, EventContextType.Global);

        Assert.Equal((error, false), (answer!.ErrorMessage, answer.IsOk));
        Assert.Equal(0, server.Requests);
        Assert.DoesNotContain(world.LogLines, l => l.Contains(Token));
    }

    [Fact]
    public void A_server_address_with_user_info_is_logged_without_it()
    {
        using var world = Online(r => r.ServerUrl = "http://user:SECRET@example.com/");
        Assert.Contains(world.LogLines, l => l.Contains(RequestManager.UnsafeServerError + ": http://example.com/", StringComparison.Ordinal));
        Assert.DoesNotContain(world.LogLines, l => l.Contains("SECRET", StringComparison.Ordinal) || l.Contains("user:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_retry_list_is_refused_at_set_up()
    {
        using var world = Online(r => r.RetryTimeouts = []);
        var error = Assert.Single(world.Data.Log.Errors.Select(e => e.Exception).OfType<InvalidOperationException>());
        Assert.Contains(nameof(RequestManager.RetryTimeouts), error.Message);
    }

    [Fact]
    public void A_token_that_arrives_with_a_later_configuration_load_goes_in_the_next_request()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(Now()));
        using var world = Online(token: "");
        Assert.Equal(RequestManager.NoAccessTokenError, world.RequestTime().ErrorMessage);

        File.WriteAllText(Path.Combine(folder.Path, "config.json"), $$"""{"FirebaseAccessToken": "{{Token}}"}""");
        world.RemoteConfig.Loader!.FetchData();
        Assert.True(world.Data.StepUntil(() => world.ConfigLoads == 2));

        Assert.True(world.RequestTime().IsOk);
        Assert.Equal(new string?[] { Token }, server.HeaderValues(RequestManager.AuthTokenName));
    }

    [Theory]
    [InlineData("an unknown character set")]
    [InlineData("a body cut off mid-way")]
    public void An_answer_that_cannot_be_read_is_a_failed_response_handed_back_exactly_once(string answerKind)
    {
        server.Serve(TimePath, answerKind == "a body cut off mid-way"
            ? new LoopbackHttpServer.Route("{\"message\": 17"u8.ToArray(), ClaimedLength: 400)
            : LoopbackHttpServer.Route.Text(Now()) with { Headers = ["Content-Type: application/json; charset=bogus"] });
        using var world = Online(r => r.RetryTimeouts = [1000, 1000]);
        var answers = new List<GetTimeResponse>();

        world.Requests.GetServerTimeRequest(answers.Add, EventContextType.Global);
        Assert.True(world.Data.StepUntil(() => answers.Count > 0 && world.LogLines.Contains("GetTimeRequest error. HTTP code: 0, ")), "no answer came back");
        world.Data.StepUntil(() => false, 0.3);

        var answer = Assert.Single(answers);
        Assert.Equal((0, false, 2), (answer.HttpCode, answer.IsOk, server.Requests));
        Assert.Equal(2, world.Data.Log.Errors.Count(e => e.Message.StartsWith(server.BaseUrl + TimePath + ": ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hanging_server_does_not_hold_the_preference_pushes()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("") with { Silent = true });
        using var store = new TemporaryFolder();
        using var world = Online(r => r.RetryTimeouts = [20000], storageFolder: store.Path);
        world.Requests.GetServerTimeRequest(_ => { }, EventContextType.Global);
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(30)));

        for (int push = 1; push <= 2; push++)
        {
            world.Data.Preferences.SaveValue("Progress", push);
            world.Data.Host.Step((int)Math.Ceiling(Overcity.Game.Data.Persistence.PreferenceManager.SerializationCountdown / Engine.Hosting.HeadlessHost.DefaultFrameDelta) + 1);
            Assert.True(world.Data.StepUntil(() => !world.Data.Preferences.IsPending("Progress") && !world.Data.Runtime.Storage.HasUnwrittenChanges, 2),
                $"push {push} waited behind the request");
        }
    }

    [Fact]
    public void A_scene_request_makes_no_retry_and_calls_nothing_back_once_its_scene_has_unloaded()
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text("", 503));
        using var world = Online(r => r.RetryDelayMilliseconds = 300);
        var called = false;

        world.Requests.GetServerTimeRequest(_ => called = true, EventContextType.Scene);
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(30)));
        world.Data.UnloadScene();
        world.Data.StepUntil(() => false, 1.2);

        Assert.Equal((1, false), (server.Requests, called));
    }

    public static TheoryData<string, int> EchoedTokens => new()
    {
        { "plain text", 500 },
        { $$"""{"message": 0, "ErrorMessage": "token {{Token}} is not valid\nforged line"}""", 500 },
        { $$"""{"message": 0, "ErrorMessage": "{{Token}}"}""", 200 },
    };

    [Theory]
    [MemberData(nameof(EchoedTokens))]
    public void A_server_that_echoes_the_token_does_not_put_it_in_the_log(string body, int status)
    {
        server.Serve(TimePath, LoopbackHttpServer.Route.Text(body == "plain text" ? Token : body, status));
        using var world = Online(r => r.RetryTimeouts = [1000]);

        var answer = world.RequestTime();
        Assert.True(world.Data.StepUntil(() => world.LogLines.Any(l => l.StartsWith("GetTimeRequest error.", StringComparison.Ordinal))));

        Assert.False(answer.IsOk);
        Assert.DoesNotContain(world.LogLines, l => l.Contains(Token));
        Assert.DoesNotContain(world.LogLines, l => l.Contains("forged line") && l.Contains('\n'));
    }
}
