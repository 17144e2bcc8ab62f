using System.Text;
using Overcity.Game.Core.Logging;
using Overcity.Game.Data.Persistence;

namespace Overcity.Game.Data.Requests;

/// <summary>What every request of the service shares: one attempt per time-out (milliseconds), the serializer, the rate limit, the log and the HTTP client.</summary>
public sealed record RequestBaseParams(IReadOnlyList<int> RetryTimeouts, IJSONSerializer JsonSerializer, RequestSpamChecker SpamChecker, ILogger Logger, HttpClient Http);

/// <summary>
/// A request with retries: one attempt per entry of the time-out list, each counted against the rate limit, until
/// one is answered with status 200. Between attempts it does not wait on the worker thread: <c>scheduleRetry</c>
/// queues the next attempt after the service's pause. Runs on the worker thread; the callback gets the last
/// response once, OK or not, and whatever went wrong is logged first.
/// </summary>
public abstract class BaseRequest<T> where T : BaseResponse, new()
{
    public enum ErrorCode
    {
        NoError = 0,
        RequestError = 1,
        ResponseStreamError = 2,
    }

    public readonly record struct Response(int StatusCode, Dictionary<string, string>? Headers, string? Content, ErrorCode Error);

    private readonly RequestSpamChecker spamChecker;
    private readonly IReadOnlyList<int> retryTimeouts;
    private readonly object syncRoot = new();
    private readonly IJSONSerializer jsonSerializer;
    private readonly HttpClient http;
    private readonly Action<Action> scheduleRetry;
    private readonly ILogger logger;
    private Action<T> callbackInternal = null!;

    /// <param name="scheduleRetry">Runs the given attempt later on the worker thread.</param>
    protected BaseRequest(RequestBaseParams baseParams, Action<Action> scheduleRetry)
    {
        spamChecker = baseParams.SpamChecker;
        retryTimeouts = baseParams.RetryTimeouts;
        jsonSerializer = baseParams.JsonSerializer;
        logger = baseParams.Logger;
        http = baseParams.Http;
        this.scheduleRetry = scheduleRetry;
    }

    public void PerformReliableRequest(Action<T> callback)
    {
        callbackInternal = callback;
        Attempt(0);
    }

    /// <summary>One attempt with a time-out in milliseconds.</summary>
    protected abstract T PerformRequest(int timeout);

    protected T2 Deserialize<T2>(string? json) where T2 : new()
    {
        if (string.IsNullOrEmpty(json)) return new T2();
        lock (syncRoot)
        {
            try
            {
                return jsonSerializer.Deserialize<T2>(json) ?? new T2();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                logger.LogError(e.Message + "\n" + e.StackTrace);
                return new T2();
            }
        }
    }

    protected Response DoGetRequest(Uri url, IReadOnlyDictionary<string, string>? headers, int timeout)
    {
        using var request = CreateRequest(HttpMethod.Get, url, headers);
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var answer = http.Send(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
            return ReadResponse(answer, cancel.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            logger.LogError(url + "\n" + e.Message + "\n" + e.StackTrace);
            return new Response(0, null, null, ErrorCode.RequestError);
        }
    }

    private static HttpRequestMessage CreateRequest(HttpMethod method, Uri url, IReadOnlyDictionary<string, string>? headers)
    {
        var request = new HttpRequestMessage(method, url) { Content = new StringContent("", Encoding.UTF8, "application/json") };
        if (headers is not null)
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return request;
    }

    private static Response ReadResponse(HttpResponseMessage answer, CancellationToken cancel)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers) headers[name] = string.Join(", ", values);
        var content = answer.Content.ReadAsStringAsync(cancel).GetAwaiter().GetResult();
        return new Response((int)answer.StatusCode, headers, content, ErrorCode.NoError);
    }

    private void Attempt(int index)
    {
        lock (syncRoot)
        {
            if (!spamChecker.RequestCountIsOk())
            {
                Finish(new T { ErrorMessage = "Too many requests. Ignoring " + typeof(T).Name });
                return;
            }
            spamChecker.RequestSend();
        }
        var response = PerformRequest(retryTimeouts[index]);
        if (response.HttpCode == 200 || index == retryTimeouts.Count - 1) Finish(response);
        else scheduleRetry(() => Attempt(index + 1));
    }

    private void Finish(T response)
    {
        if (!response.IsOk) logger.LogError(GetType().Name + " error. " + response.GetErrorMessage());
        callbackInternal(response);
    }
}
