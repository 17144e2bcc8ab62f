using Overcity.Game.Core.Events;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Services.Analytics;
using Overcity.Game.Tests.TestSupport;
using P = Overcity.Game.Data.RemoteConfig.RemoteConfigParameterName;

namespace Overcity.Game.Tests.Data.Online;

public class RemoteConfigTests
{
    /// <summary>A configuration document in a file of its own.</summary>
    private static string Document(TemporaryFolder folder, string json)
    {
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, "config.json");
        File.WriteAllText(path, json);
        return path;
    }

    public enum Getter { Long, Double, String, Bool }

    private static object Read(IRemoteConfigManager config, P name, Getter getter) => getter switch
    {
        Getter.Long => config.GetLongValue(name),
        Getter.Double => config.GetDoubleValue(name),
        Getter.String => config.GetStringValue(name),
        _ => config.GetBoolValue(name),
    };

    public static TheoryData<P, Getter, object> Defaults => new()
    {
        { P.GameplayStatusUpdateTime, Getter.Long, 180L },
        { P.AudienceNumber, Getter.Long, -1L },
        { P.RewardAdsTime, Getter.Long, -1L },
        { P.MediumQualityFPSThreshold, Getter.Double, 35.5 },
        { P.HighQualityFPSThreshold, Getter.Double, 40.5 },
        { P.UltraQualityFPSThreshold, Getter.Double, 55.5 },
        { P.EnergySpendPercentPerHour, Getter.Double, 100.0 },
        { P.ApplyResolutionScale, Getter.Bool, false },
        { P.EnableKick, Getter.Bool, true },
        { P.EnableAnalytics, Getter.Bool, true },
        { P.EnableCurrentTracking, Getter.Bool, true },
        { P.EnableTotalTracking, Getter.Bool, false },
        { P.EnableDontDie, Getter.Bool, true },
        { P.EnableFSAfterDeath, Getter.Bool, false },
        { P.EnergySystemEnabled, Getter.Bool, true },
        { P.FirebaseAccessToken, Getter.String, "" },
        // A getter never converts: the wrong getter gives its fall-back.
        { P.AudienceNumber, Getter.Double, 1.0 },
        { P.AudienceNumber, Getter.Bool, false },
        { P.EnableKick, Getter.Long, 1L },
        { P.HighQualityFPSThreshold, Getter.String, "" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Without_a_source_the_built_in_defaults_stand(P name, Getter getter, object expected)
    {
        using var world = new OnlineWorld();
        Assert.Equal(expected, Read(world.RemoteConfig, name, getter));
        world.WaitForConfig();
        Assert.Equal(expected, Read(world.RemoteConfig, name, getter));
    }

    [Fact]
    public void Without_a_source_the_log_says_so_and_claims_no_fetch()
    {
        using var world = new OnlineWorld();
        world.WaitForConfig();
        Assert.True(world.Data.StepUntil(() => world.LogLines.Contains(RemoteConfigLoader.NoSourceMessage)));
        Assert.DoesNotContain(world.LogLines, l => l.StartsWith("Fetch", StringComparison.Ordinal) || l.StartsWith("Remote data", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetched_document_sets_what_fits_keeps_the_rest_and_reports_on_the_main_thread()
    {
        using var folder = new TemporaryFolder();
        var source = Document(folder, """
            {"AudienceNumber": 3, "GameplayStatusUpdateTime": "soon", "EnableKick": false, "HighQualityFPSThreshold": "42.5",
             "EnableTotalTracking": "yes", "FirebaseAccessToken": {"t": "s3cret"}, "Unknown": 1}
            """);
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = -1;
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);
        world.RemoteConfig.AddListener<OnLoadRemoteConfigEvent>(_ => raisedOn = Environment.CurrentManagedThreadId, EventContextType.Global);

        world.WaitForConfig();

        var config = world.RemoteConfig;
        Assert.Equal((3L, false, 42.5), (config.GetLongValue(P.AudienceNumber), config.GetBoolValue(P.EnableKick), config.GetDoubleValue(P.HighQualityFPSThreshold)));
        Assert.Equal((180L, false, ""), (config.GetLongValue(P.GameplayStatusUpdateTime), config.GetBoolValue(P.EnableTotalTracking), config.GetStringValue(P.FirebaseAccessToken)));
        Assert.Equal(55.5, config.GetDoubleValue(P.UltraQualityFPSThreshold));
        Assert.Equal([(AnalyticsEventType.AudienceNumber, "3")], world.Analytics.SentEvents);
        Assert.Equal("3", world.Analytics.UserProperties[RemoteConfigManager.AudienceNumberProperty]);
        Assert.Equal((1, mainThread), (world.ConfigLoads, raisedOn));
        Assert.Equal(
        [
            "Remote config error while parsing GameplayStatusUpdateTime, with value: soon to type Long exception:",
            "Remote config error while parsing EnableTotalTracking, with value: yes to type Boolean exception:",
            "Remote config error while parsing FirebaseAccessToken, with value: (hidden) to type String exception:",
        ], world.Data.Log.Errors.Select(e => e.Message.Split('\n')[0]));
        Assert.DoesNotContain(world.LogLines, line => line.Contains("s3cret"));
        Assert.Contains("Remote data loaded and ready.", world.LogLines);
    }

    [Fact]
    public void Every_parameter_is_read_from_the_document_under_its_own_name()
    {
        using var folder = new TemporaryFolder();
        var source = Document(folder, """
            {"AudienceNumber": 2, "RewardAdsTime": 90, "GameplayStatusUpdateTime": 60, "MediumQualityFPSThreshold": 25.5,
             "HighQualityFPSThreshold": 30.5, "UltraQualityFPSThreshold": 45.5, "ApplyResolutionScale": true, "EnableKick": false,
             "EnableAnalytics": true, "EnableCurrentTracking": false, "EnableTotalTracking": true, "EnableDontDie": false,
             "EnableFSAfterDeath": true, "FirebaseAccessToken": "abc", "EnergySystemEnabled": false, "EnergySpendPercentPerHour": 50}
            """);
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);
        world.WaitForConfig();
        var c = world.RemoteConfig;

        Assert.Equal((2L, 90L, 60L), (c.GetLongValue(P.AudienceNumber), c.GetLongValue(P.RewardAdsTime), c.GetLongValue(P.GameplayStatusUpdateTime)));
        Assert.Equal((25.5, 30.5, 45.5, 50.0),
            (c.GetDoubleValue(P.MediumQualityFPSThreshold), c.GetDoubleValue(P.HighQualityFPSThreshold), c.GetDoubleValue(P.UltraQualityFPSThreshold), c.GetDoubleValue(P.EnergySpendPercentPerHour)));
        Assert.Equal([true, false, true, false, true, false, true, false],
            new[] { P.ApplyResolutionScale, P.EnableKick, P.EnableAnalytics, P.EnableCurrentTracking, P.EnableTotalTracking, P.EnableDontDie, P.EnableFSAfterDeath, P.EnergySystemEnabled }
                .Select(c.GetBoolValue));
        Assert.Equal("abc", c.GetStringValue(P.FirebaseAccessToken));
        Assert.Empty(world.Data.Log.Errors);
    }

    [Fact]
    public void Analytics_switched_off_by_the_document_send_no_audience_and_the_load_is_still_raised()
    {
        using var folder = new TemporaryFolder();
        var source = Document(folder, """{"EnableAnalytics": false, "AudienceNumber": 4}""");
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        Assert.False(world.Analytics.IsAnalyticsEnabled);
        Assert.Empty(world.Analytics.SentEvents);
        Assert.Empty(world.Analytics.UserProperties);
        Assert.Equal(1, world.ConfigLoads);
    }

    [Fact]
    public void A_scene_change_right_after_start_up_does_not_drop_the_analytics_switch_or_the_token()
    {
        using var server = new LoopbackHttpServer();
        using var answer = new ManualResetEventSlim(false);
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"EnableAnalytics": false, "FirebaseAccessToken": "t0ken"}""") with { Gate = answer });
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = server.BaseUrl + "config.json");
        var sceneListenerCalls = 0;
        world.RemoteConfig.AddListener<OnLoadRemoteConfigEvent>(_ => sceneListenerCalls++, EventContextType.Scene);

        // The fetch ends and its main-thread step is queued; a scene unloads before the next frame could run it.
        world.Data.Executor.RunsPerFrame = 0;
        answer.Set();
        var loaded = world.RemoteConfig.Loader!.Loaded;
        Assert.True(SpinWait.SpinUntil(() => loaded.IsCompleted, TimeSpan.FromSeconds(30)), "the fetch did not end");
        world.Data.UnloadScene();
        world.Data.Executor.RunsPerFrame = Game.Data.Threading.MainThreadExecutor.DefaultRunsPerFrame;
        world.WaitForConfig();

        Assert.False(world.Analytics.IsAnalyticsEnabled);
        Assert.Equal("t0ken", world.RemoteConfig.GetStringValue(P.FirebaseAccessToken));
        // Scene-lifetime listeners went with the scene.
        Assert.Equal(0, sceneListenerCalls);
    }

    [Fact]
    public void A_web_document_is_cached_for_its_lifetime_and_stands_in_when_a_later_fetch_fails()
    {
        using var server = new LoopbackHttpServer();
        using var store = new TemporaryFolder();
        var source = server.BaseUrl + "config.json";
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 7}"""));
        using (var first = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path))
        {
            first.WaitForConfig();
            Assert.Equal(7L, first.RemoteConfig.GetLongValue(P.AudienceNumber));
        }

        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 8}"""));
        using (var second = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path))
        {
            second.WaitForConfig();
            Assert.Equal(7L, second.RemoteConfig.GetLongValue(P.AudienceNumber));
            Assert.Equal(1, server.Requests);
        }

        File.SetLastWriteTimeUtc(Path.Combine(store.Path, RemoteConfigClient.CacheFileName), DateTime.UtcNow - TimeSpan.FromDays(8));
        server.Serve("config.json", LoopbackHttpServer.Route.Text("oops", 500));
        using var third = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path);
        third.WaitForConfig();
        Assert.Equal(2, server.Requests);
        Assert.Equal(7L, third.RemoteConfig.GetLongValue(P.AudienceNumber));
        Assert.Contains("Fetch encountered an error.", third.LogLines);
    }

    [Fact]
    public void An_answer_in_an_unknown_charset_falls_back_to_the_aged_cache_as_a_server_error_does()
    {
        using var server = new LoopbackHttpServer();
        using var store = new TemporaryFolder();
        var source = server.BaseUrl + "config.json";
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 7, "FirebaseAccessToken": "cached-token"}"""));
        using (var first = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path)) first.WaitForConfig();

        File.SetLastWriteTimeUtc(Path.Combine(store.Path, RemoteConfigClient.CacheFileName), DateTime.UtcNow - TimeSpan.FromDays(8));
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 8}""") with { Headers = ["Content-Type: application/json; charset=bogus"] });
        using var second = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path);
        second.WaitForConfig();
        Assert.Equal(2, server.Requests);
        Assert.Equal(7L, second.RemoteConfig.GetLongValue(P.AudienceNumber));
        Assert.Equal("cached-token", second.RemoteConfig.GetStringValue(P.FirebaseAccessToken));
        Assert.Contains("Fetch encountered an error.", second.LogLines);
        Assert.DoesNotContain(second.LogLines, l => l.Contains("still pending", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(500, "{}", "", "Fetch failed for unknown reason")]
    [InlineData(200, "{\"AudienceNumber\": ", "", "Fetch failed for unknown reason")]
    [InlineData(200, "[1, 2]", "", "Fetch failed for unknown reason")]
    [InlineData(429, "", "Retry-After: 120", "Fetch throttled until ")]
    public void A_failed_fetch_is_logged_and_the_defaults_stand(int status, string body, string header, string line)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("config.json", LoopbackHttpServer.Route.Text(body, status) with { Headers = header.Length > 0 ? [header] : [] });
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = server.BaseUrl + "config.json");

        world.WaitForConfig();

        Assert.Contains("Fetch encountered an error.", world.LogLines);
        Assert.Contains(world.LogLines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(-1L, world.RemoteConfig.GetLongValue(P.AudienceNumber));
        Assert.Equal([(AnalyticsEventType.AudienceNumber, "-1")], world.Analytics.SentEvents);
    }

    [Theory]
    [InlineData("http://config.example.com/config.json")]
    [InlineData("ftp://config.example.com/config.json")]
    public void A_document_address_that_is_not_https_is_never_contacted(string source)
    {
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        Assert.Equal(RemoteConfigAvailability.UnsafeAddress, world.RemoteConfig.Loader!.Availability);
        // The repair's answer and the fetch's end come from different pool threads, in either order.
        Assert.True(world.Data.StepUntil(() => world.Data.Log.Errors.Any(e => e.Message == "Could not resolve all remote config dependencies: UnsafeAddress")));
        Assert.Contains(world.LogLines, l => l.Contains("not contacted"));
        Assert.True(world.RemoteConfig.GetBoolValue(P.EnableAnalytics));
    }

    [Fact]
    public void A_cached_document_that_does_not_parse_is_fetched_again()
    {
        using var server = new LoopbackHttpServer();
        using var store = new TemporaryFolder();
        var source = server.BaseUrl + "config.json";
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 7}"""));
        using (var first = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path)) first.WaitForConfig();

        File.WriteAllText(Path.Combine(store.Path, RemoteConfigClient.CacheFileName), """{"AudienceNumber": 7""");
        server.Serve("config.json", LoopbackHttpServer.Route.Text("""{"AudienceNumber": 8}"""));
        using var second = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source, store.Path);
        second.WaitForConfig();

        Assert.Equal((8L, 2), (second.RemoteConfig.GetLongValue(P.AudienceNumber), server.Requests));
        Assert.DoesNotContain("Fetch encountered an error.", second.LogLines);
    }

    [Fact]
    public void A_cached_document_stands_only_for_the_source_it_came_from()
    {
        using var server = new LoopbackHttpServer();
        using var store = new TemporaryFolder();
        server.Serve("old.json", LoopbackHttpServer.Route.Text("""{"FirebaseAccessToken": "old-token", "AudienceNumber": 7}"""));
        server.Serve("new.json", LoopbackHttpServer.Route.Text("down", 500));
        using (var first = new OnlineWorld(w => w.RemoteConfig.ConfigSource = server.BaseUrl + "old.json", store.Path)) first.WaitForConfig();

        using var second = new OnlineWorld(w => w.RemoteConfig.ConfigSource = server.BaseUrl + "new.json", store.Path);
        second.WaitForConfig();

        Assert.Equal(("", -1L), (second.RemoteConfig.GetStringValue(P.FirebaseAccessToken), second.RemoteConfig.GetLongValue(P.AudienceNumber)));
        Assert.Equal(2, server.Requests);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(store.Path, RemoteConfigClient.CacheFileName)));
        }
    }

    [Theory]
    [InlineData("""{"FirebaseAccessToken": "ab\ud800", "EnergySpendPercentPerHour": 50}""", "ab\\ud800", 0)]
    [InlineData("""{"AudienceNumber": "\udc00", "FirebaseAccessToken": "\ud83d\ude00x\ud83d", "EnergySpendPercentPerHour": 50}""", "\\ud83d\\ude00x\\ud83d", 1)]
    public void Unpaired_surrogates_in_the_document_are_read_as_written_and_the_later_parameters_still_are(string json, string escapedToken, int warnings)
    {
        using var folder = new TemporaryFolder();
        var source = Document(folder, json);
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(escapedToken), world.RemoteConfig.GetStringValue(P.FirebaseAccessToken));
        Assert.Equal(50.0, world.RemoteConfig.GetDoubleValue(P.EnergySpendPercentPerHour));
        Assert.Equal(warnings, world.Data.Log.Warnings.Count(w => w.Message.Contains("could not read AudienceNumber")));
    }

    [Fact]
    public void Numbers_that_are_not_finite_leave_the_defaults_with_an_error_line()
    {
        using var folder = new TemporaryFolder();
        var source = Document(folder, """{"MediumQualityFPSThreshold": "NaN", "HighQualityFPSThreshold": "-Infinity", "UltraQualityFPSThreshold": 1e999, "EnergySpendPercentPerHour": 20}""");
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        var c = world.RemoteConfig;
        Assert.Equal((35.5, 40.5, 55.5, 20.0),
            (c.GetDoubleValue(P.MediumQualityFPSThreshold), c.GetDoubleValue(P.HighQualityFPSThreshold), c.GetDoubleValue(P.UltraQualityFPSThreshold), c.GetDoubleValue(P.EnergySpendPercentPerHour)));
        Assert.Equal(3, world.Data.Log.Errors.Count(e => e.Message.StartsWith("Remote config error while parsing", StringComparison.Ordinal)));
    }

    private const string Token = "tok-4711-secret";

    [Theory]
    [InlineData("file")]
    [InlineData("web")]
    public void A_document_with_an_unquoted_token_does_not_put_the_token_in_the_log(string from)
    {
        using var server = new LoopbackHttpServer();
        using var folder = new TemporaryFolder();
        var json = $$"""{"AudienceNumber": 3, "FirebaseAccessToken": {{Token}}}""";
        server.Serve("config.json", LoopbackHttpServer.Route.Text(json));
        var source = from == "file" ? Document(folder, json) : server.BaseUrl + "config.json";
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        Assert.Contains("Fetch encountered an error.", world.LogLines);
        Assert.Contains(world.LogLines, l => l.Contains("not valid JSON"));
        Assert.DoesNotContain(world.LogLines, l => l.Contains(Token) || l.Contains("tok-"));
    }

    [Fact]
    public void The_user_info_of_a_document_address_is_never_logged()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("config.json", LoopbackHttpServer.Route.Text("down", 500));
        var source = server.BaseUrl.Replace("http://", "http://player:hunter2@", StringComparison.Ordinal) + "config.json";
        using var world = new OnlineWorld(w => w.RemoteConfig.ConfigSource = source);

        world.WaitForConfig();

        Assert.Contains(world.LogLines, l => l.Contains(server.BaseUrl + "config.json"));
        Assert.DoesNotContain(world.LogLines, l => l.Contains("hunter2") || l.Contains("player:"));
    }
}
