namespace Overcity.Game.Data.Requests;

/// <summary>The server-time call: a GET of <see cref="Path"/> on the server with the access token in its header.</summary>
public sealed class GetTimeRequest(RequestBaseParams baseParams, Action<Action> scheduleRetry, Uri url, IReadOnlyDictionary<string, string> authTokenHeader,
    Func<bool>? isDropped = null)
    : BaseRequest<GetTimeResponse>(baseParams, scheduleRetry, isDropped)
{
    public const string Path = "/getTime_1_0";

    /// <summary>The endpoint on a server whose base address may carry a path of its own.</summary>
    public static Uri Endpoint(Uri server) => new(server.GetLeftPart(UriPartial.Path).TrimEnd('/') + Path);

    protected override IEnumerable<string> Secrets => authTokenHeader.Values;

    protected override async Task<GetTimeResponse> PerformRequestAsync(int timeout)
    {
        var answer = await DoGetRequestAsync(url, authTokenHeader, timeout).ConfigureAwait(false);
        var response = Deserialize<GetTimeResponse>(answer.Content);
        response.Headers = answer.Headers;
        response.HttpCode = answer.StatusCode;
        return response;
    }
}
