using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Requests;
using Overcity.Game.World.Bundles;

namespace Overcity.Game.Tests.Data.Online;

/// <summary>The addresses of the online services: an authored setting that an environment variable overrides, under each service's safety rule.</summary>
public sealed class AddressOverrideTests
{
    public enum Service { Bundles, Server, Config }

    private const string Refused = "refused: ";

    public static TheoryData<Service, string, string?, string> Overrides => new()
    {
        // service, authored, the environment's value (null: unset), the address in force or what the refusal says
        { Service.Bundles, "https://cdn.example.com/b/", null, "https://cdn.example.com/b/harbour.bundle" },
        { Service.Bundles, "https://cdn.example.com/b/", "", "https://cdn.example.com/b/harbour.bundle" },
        { Service.Bundles, "https://cdn.example.com/b/", "https://mirror.example.org/b/", "https://mirror.example.org/b/harbour.bundle" },
        { Service.Bundles, "", "http://127.0.0.1:8080/", "http://127.0.0.1:8080/harbour.bundle" },
        { Service.Bundles, "https://cdn.example.com/b/", "http://mirror.example.org/b/", Refused + "is not https" },
        { Service.Bundles, "https://cdn.example.com/b/", "mirror", Refused + "has no usable address" },
        { Service.Bundles, "https://cdn.example.com/b/", "http://user:SECRET@mirror.example.org/b/", Refused + "address http://mirror.example.org/b/harbour.bundle is not https" },
        { Service.Server, "https://time.example.com/", null, "https://time.example.com/getTime_1_0" },
        { Service.Server, "https://time.example.com/", "", "https://time.example.com/getTime_1_0" },
        { Service.Server, "https://time.example.com/", "https://time.example.org/api/", "https://time.example.org/api/getTime_1_0" },
        { Service.Server, "", "http://localhost:5000", "http://localhost:5000/getTime_1_0" },
        { Service.Server, "https://time.example.com/", "http://time.example.org", Refused + RequestManager.UnsafeServerError },
        { Service.Server, "https://time.example.com/", "file:///etc/passwd", Refused + RequestManager.UnsafeServerError },
        { Service.Server, "", "", Refused + RequestManager.NoServerError },
        { Service.Config, "https://cfg.example.com/c.json", null, "https://cfg.example.com/c.json" },
        { Service.Config, "https://cfg.example.com/c.json", "", "https://cfg.example.com/c.json" },
        { Service.Config, "https://cfg.example.com/c.json", "/etc/overcity/config.json", "/etc/overcity/config.json" },
        { Service.Config, "", "http://[::1]:9000/c.json", "http://[::1]:9000/c.json" },
        { Service.Config, "https://cfg.example.com/c.json", "http://cfg.example.org/c.json", Refused + nameof(RemoteConfigAvailability.UnsafeAddress) },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Unset_or_empty_keeps_the_authored_address_a_safe_value_replaces_it_and_an_unsafe_one_is_refused(
        Service service, string authored, string? environment, string expected)
    {
        var actual = InForce(service, authored, environment);
        if (!expected.StartsWith(Refused, StringComparison.Ordinal)) Assert.Equal(expected, actual);
        else
        {
            Assert.StartsWith(Refused, actual, StringComparison.Ordinal);
            Assert.Contains(expected[Refused.Length..], actual, StringComparison.Ordinal);
        }
    }

    private static string InForce(Service service, string authored, string? environment)
    {
        switch (service)
        {
            case Service.Bundles:
                try { return NetworkResourcesManager.BundleAddress("harbour", "harbour.bundle", authored, environment).ToString(); }
                catch (DownloadErrorException e) { return Refused + e.DownloadErrorMessage; }
            case Service.Server:
                var (endpoint, _, problem) = RequestManager.ServerEndpoint(authored, environment);
                return endpoint?.ToString() ?? Refused + problem;
            default:
                using (var http = new HttpClient())
                {
                    var client = RemoteConfigManager.CreateClient(authored, environment, http, cacheFolder: null);
                    var availability = client.CheckDependencies();
                    return availability == RemoteConfigAvailability.Available ? client.Source : Refused + availability;
                }
        }
    }
}
