using System.Net;

namespace Overcity.Game.Core.Utilities;

/// <summary>
/// Where the game's network services live, and the rule for talking to them: addresses are settings (an authored
/// field that an environment variable overrides), never written in code, and traffic that carries secrets or data
/// that steers the game goes over https, or plain http only to this machine.
/// </summary>
public static class NetworkSettings
{
    /// <summary>The environment variable's value (null when unset) when it is not empty, otherwise the authored value.</summary>
    public static string Overridden(string authored, string? environmentValue) =>
        string.IsNullOrEmpty(environmentValue) ? authored : environmentValue;

    /// <summary>True for https, and for plain http to a loopback host.</summary>
    public static bool IsHttpsOrLoopback(Uri url)
    {
        if (url.Scheme == Uri.UriSchemeHttps) return true;
        bool loopback = url.IsLoopback || IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip);
        return url.Scheme == Uri.UriSchemeHttp && loopback;
    }

    /// <summary>
    /// A client that never follows redirects (a redirect could carry custom headers such as an access token to
    /// another host or down to plain http) and reads at most <paramref name="maxResponseBytes"/> of an answer.
    /// </summary>
    public static HttpClient CreateHttpClient(int maxResponseBytes) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { MaxResponseContentBufferSize = maxResponseBytes };
}
