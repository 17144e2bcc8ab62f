using System.Text;
using Overcity.Game.Core.Logging;
using Overcity.Game.Data.Persistence;

namespace Overcity.Game.Data.Requests;

/// <summary>What every request of the service shares: one attempt per time-out (milliseconds), the serializer, the rate limit, the log and the HTTP client.</summary>
public sealed record RequestBaseParams(IReadOnlyList<int> RetryTimeouts, IJSONSerializer JsonSerializer, RequestSpamChecker SpamChecker, ILogger Logger, HttpClient Http);

/// <summary>
/// A request with retries: one attempt per entry of the time-out list, each counted against the rate limit, until
/// one is answered with status 200. The worker thread only starts an attempt: the network wait is asynchronous, so a
/// slow or hanging server never holds the worker (and the preference pushes queued behind it). Between attempts it
/// does not wait either: <c>scheduleRetry</c> queues the next attempt after the service's pause. The callback gets the
/// last response exactly once, OK or not, whatever an attempt threw, and whatever went wrong is logged first; a
/// request whose <c>isDropped</c> turns true (its scene unloaded) makes no further attempt and calls nothing back.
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

    private static readonly Func<bool> NeverDropped = static () => false;

    private readonly RequestSpamChecker spamChecker;
    private readonly IReadOnlyList<int> retryTimeouts;
    private readonly object syncRoot = new();
    private readonly IJSONSerializer jsonSerializer;
    private readonly HttpClient http;
    private readonly Action<Action> scheduleRetry;
    private readonly Func<bool> isDropped;
    private readonly ILogger logger;
    private Action<T> callbackInternal = null!;
    private int finished;

    /// <param name="scheduleRetry">Runs the given attempt later on the worker thread.</param>
    /// <param name="isDropped">True once the request's lifetime has ended; null for a request that always answers.</param>
    protected BaseRequest(RequestBaseParams baseParams, Action<Action> scheduleRetry, Func<bool>? isDropped = null)
    {
        spamChecker = baseParams.SpamChecker;
        retryTimeouts = baseParams.RetryTimeouts;
        jsonSerializer = baseParams.JsonSerializer;
        logger = baseParams.Logger;
        http = baseParams.Http;
        this.scheduleRetry = scheduleRetry;
        this.isDropped = isDropped ?? NeverDropped;
    }

    public void PerformReliableRequest(Action<T> callback)
    {
        callbackInternal = callback;
        Attempt(0);
    }

    /// <summary>Texts that must never reach the log, such as the access token a request carries.</summary>
    protected virtual IEnumerable<string> Secrets => [];

    private string Clean(string? text) => LogText.Clean(text, Secrets);

    /// <summary>One attempt with a time-out in milliseconds.</summary>
    protected abstract Task<T> PerformRequestAsync(int timeout);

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
                // The parser's message may quote the answer's text, and a server may echo secrets: it is logged cleaned.
                logger.LogError(Clean(e.Message));
                logger.LogDebug(e.StackTrace ?? "");
                return new T2();
            }
        }
    }

    /// <summary>A GET whose failures of any kind (no connection, time-out, an answer that cannot be read) are logged and give status 0.</summary>
    protected async Task<Response> DoGetRequestAsync(Uri url, IReadOnlyDictionary<string, string>? headers, int timeout)
    {
        using var request = CreateRequest(HttpMethod.Get, url, headers);
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            return await ReadResponseAsync(answer, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // One line a failed attempt, the reason in it; the trace only for a log at its debug level.
            logger.LogError($"{LogText.Address(url)}: {e.GetType().Name}: {Clean(e.Message)}");
            logger.LogDebug(e.StackTrace ?? "");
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

    private static async Task<Response> ReadResponseAsync(HttpResponseMessage answer, CancellationToken cancel)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers) headers[name] = string.Join(", ", values);
        var content = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return new Response((int)answer.StatusCode, headers, content, ErrorCode.NoError);
    }

    /// <summary>On the worker thread: the rate limit, then the attempt, whose answer is handled wherever its wait ends.</summary>
    private void Attempt(int index)
    {
        if (isDropped()) return;
        lock (syncRoot)
        {
            if (!spamChecker.RequestCountIsOk())
            {
                Finish(new T { ErrorMessage = "Too many requests. Ignoring " + typeof(T).Name });
                return;
            }
            spamChecker.RequestSend();
        }
        Task<T> attempt;
        try
        {
            attempt = PerformRequestAsync(retryTimeouts[index]);
        }
        catch (Exception e)
        {
            attempt = Task.FromException<T>(e);
        }
        attempt.ContinueWith(done => AfterAttempt(index, done), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void AfterAttempt(int index, Task<T> attempt)
    {
        T response;
        if (attempt.IsCompletedSuccessfully) response = attempt.Result;
        else
        {
            // Whatever the attempt threw is a failed answer: the caller is promised one callback.
            var error = attempt.Exception?.GetBaseException() ?? new OperationCanceledException();
            logger.LogError(GetType().Name + ": " + Clean(error.Message) + "\n" + error.StackTrace);
            response = new T { ErrorMessage = Clean(error.Message) };
        }
        if (response.HttpCode == 200 || index == retryTimeouts.Count - 1) Finish(response);
        else if (!isDropped()) scheduleRetry(() => Attempt(index + 1));
    }

    private void Finish(T response)
    {
        if (isDropped() || Interlocked.Exchange(ref finished, 1) != 0) return;
        if (!response.IsOk) logger.LogError(GetType().Name + " error. " + Clean(response.GetErrorMessage()));
        callbackInternal(response);
    }
}
