using System.Globalization;
using System.Net;
using System.Text.Json;
using Overcity.Engine.Storage;
using Overcity.Game.Core.Utilities;

namespace Overcity.Game.Data.RemoteConfig;

/// <summary>Whether the client can fetch from its source. Only <see cref="Available"/> is good.</summary>
public enum RemoteConfigAvailability
{
    Available = 0,
    /// <summary>Not checked yet.</summary>
    Unavailable = 1,
    /// <summary>The source is a web address that is neither https nor plain http to this machine; it is never contacted.</summary>
    UnsafeAddress = 2,
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>
/// The game's own remote configuration client. The document is one JSON object from parameter key to value
/// (a number, true or false, or text), read from a web address or a local file; with no source the defaults stand.
/// A document fetched from the web is kept in a cache file beside the preference store (readable by this user only,
/// written whole or not at all) with the hash of its source beside it, and used again, without asking, while it is
/// younger than the cache lifetime, parses and came from the same source; when a fetch fails the last cached document
/// of that source is used. Log texts never quote the document or show an address's user info.
/// Fetched values apply only after <see cref="Activate"/>. Typed reads fall back to the defaults for keys the
/// active document lacks, throw <see cref="FormatException"/> for values that do not fit and
/// <see cref="KeyNotFoundException"/> for keys with neither a value nor a default. Safe from any thread.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string HiddenValue = "(hidden)";
    public const string CacheFileName = "remote-config.json";
    /// <summary>Beside the cache: the SHA-256 of the source the cached document came from.</summary>
    public const string CacheSourceFileName = "remote-config.source";
    public const int MaxDocumentBytes = 256 * 1024;
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);
    /// <summary>How long a server that answers 429 without Retry-After is left alone.</summary>
    public static readonly TimeSpan DefaultThrottle = TimeSpan.FromHours(1);

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 4 };

    private readonly string source;
    private readonly HttpClient http;
    private readonly string? cacheFile;
    private readonly string? cacheSourceFile;
    private readonly object gate = new();
    private Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement>? fetched;
    private Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);

    /// <param name="source">A web address, a local file path, or empty for none.</param>
    /// <param name="http">The client web fetches go through; not owned.</param>
    /// <param name="cacheFolder">Where the fetched document is cached; null keeps no cache.</param>
    public RemoteConfigClient(string source, HttpClient http, string? cacheFolder)
    {
        this.source = source.Trim();
        this.http = http;
        cacheFile = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheFileName);
        cacheSourceFile = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheSourceFileName);
    }

    /// <summary>The web address or local file the document comes from; empty for none.</summary>
    public string Source => source;
    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Success;
    public FetchFailureReason LastFetchFailureReason { get; private set; }
    /// <summary>UTC time until which the server asked not to be asked again.</summary>
    public DateTime ThrottledEndTime { get; private set; }

    private Uri? WebAddress =>
        Uri.TryCreate(source, UriKind.Absolute, out var url) && url.Scheme is not "file" ? url : null;

    public RemoteConfigAvailability CheckDependencies() =>
        WebAddress is { } url && !NetworkSettings.IsHttpsOrLoopback(url) ? RemoteConfigAvailability.UnsafeAddress : RemoteConfigAvailability.Available;

    /// <summary>Nothing on the device can be repaired for this client: the settings decide. Answers the check again.</summary>
    public Task<RemoteConfigAvailability> FixDependenciesAsync() => Task.FromResult(CheckDependencies());

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        lock (gate) defaults = new Dictionary<string, object>(values, StringComparer.Ordinal);
    }

    /// <summary>Fetches the document on the thread pool. The task fails with the reason when nothing could be fetched.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => Fetch(cacheExpiration));

    /// <summary>Makes the fetched values the active ones; false when there was nothing new.</summary>
    public bool Activate()
    {
        lock (gate)
        {
            if (fetched is null) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    }

    public string GetString(string key) => Read(key, static e => e.ValueKind switch
    {
        // Lone surrogates stay as they are: the standard reader would refuse the whole text.
        JsonValueKind.String => JsonStrings.Read(e),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => throw NotA("text", e),
    }, static d => Convert.ToString(d, CultureInfo.InvariantCulture) ?? "");

    public long GetLong(string key) => Read(key, static e => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt64(out var n) => n,
        JsonValueKind.String when long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => throw NotA("whole number", e),
    }, static d => Convert.ToInt64(d, CultureInfo.InvariantCulture));

    /// <summary>A finite number: "NaN" and the infinities are no threshold or rate, so they fail like text that is no number.</summary>
    public double GetDouble(string key) => Read(key, static e => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetDouble(out var n) && double.IsFinite(n) => n,
        JsonValueKind.String when double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) => n,
        _ => throw NotA("finite number", e),
    }, static d => Convert.ToDouble(d, CultureInfo.InvariantCulture));

    public bool GetBoolean(string key) => Read(key, static e => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when bool.TryParse(e.GetString(), out var b) => b,
        _ => throw NotA("true or false", e),
    }, static d => Convert.ToBoolean(d, CultureInfo.InvariantCulture));

    /// <summary>The active value as the document writes it, for error lines; empty when the key is not in the document.</summary>
    public string GetValueText(string key)
    {
        lock (gate) return active.TryGetValue(key, out var e) ? (e.ValueKind == JsonValueKind.String ? JsonStrings.Read(e) : e.GetRawText()) : "";
    }

    private T Read<T>(string key, Func<JsonElement, T> fromDocument, Func<object, T> fromDefault)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var element)) return fromDocument(element);
            return defaults.TryGetValue(key, out var value) ? fromDefault(value) : throw new KeyNotFoundException($"no value and no default for \"{key}\"");
        }
    }

    private static FormatException NotA(string what, JsonElement element) =>
        new($"the value is not {what} (a JSON {element.ValueKind.ToString().ToLowerInvariant()})");

    private void Fetch(TimeSpan cacheExpiration)
    {
        LastFetchStatus = LastFetchStatus.Pending;
        try
        {
            var document = source.Length == 0 ? "{}" : WebAddress is { } url ? FetchFromWeb(url, cacheExpiration) : ReadFile(source);
            var values = Parse(document);
            lock (gate) fetched = values;
            LastFetchStatus = LastFetchStatus.Success;
        }
        // Every failure falls back alike (an answer in a charset the reader does not know throws InvalidOperationException):
        // a fetch that ends otherwise would stay pending and keep the cached document from standing in.
        catch (Exception e)
        {
            LastFetchFailureReason = e is FetchThrottledException ? FetchFailureReason.Throttled : FetchFailureReason.Error;
            LastFetchStatus = LastFetchStatus.Failure;
            // The last document fetched stands in for the one that could not be.
            if (ReadCache(TimeSpan.MaxValue) is { } cached && TryParse(cached) is { } values) lock (gate) fetched = values;
            throw new InvalidOperationException($"remote configuration from {Describe()}: {e.Message}", e);
        }
    }

    private string FetchFromWeb(Uri url, TimeSpan cacheExpiration)
    {
        if (!NetworkSettings.IsHttpsOrLoopback(url))
            throw new HttpRequestException("the address is neither https nor plain http to this machine, so it is not contacted");
        // A cache that does not parse (damaged on the disk) is no reason to go without the server's document.
        if (ReadCache(cacheExpiration) is { } fresh && TryParse(fresh) is not null) return fresh;
        using var cancel = new CancellationTokenSource(FetchTimeout);
        using var answer = http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel.Token).GetAwaiter().GetResult();
        if (answer.StatusCode == HttpStatusCode.TooManyRequests)
        {
            ThrottledEndTime = DateTime.UtcNow + (answer.Headers.RetryAfter?.Delta ?? DefaultThrottle);
            throw new FetchThrottledException();
        }
        if (answer.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"the server answered {(int)answer.StatusCode} {answer.StatusCode}");
        var text = answer.Content.ReadAsStringAsync(cancel.Token).GetAwaiter().GetResult();
        Parse(text);
        WriteCache(text);
        return text;
    }

    private static string ReadFile(string path)
    {
        var file = new FileInfo(path);
        if (file.Exists && file.Length > MaxDocumentBytes) throw new InvalidDataException($"the file is larger than {MaxDocumentBytes} bytes");
        return File.ReadAllText(path);
    }

    private string? ReadCache(TimeSpan maxAge)
    {
        try
        {
            if (cacheFile is null || !File.Exists(cacheFile)) return null;
            // Only the document of this source: after the setting changes, another source's token must not be sent.
            if (!File.Exists(cacheSourceFile) || File.ReadAllText(cacheSourceFile!) != SourceHash()) return null;
            if (maxAge != TimeSpan.MaxValue && DateTime.UtcNow - File.GetLastWriteTimeUtc(cacheFile) > maxAge) return null;
            return ReadFile(cacheFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private void WriteCache(string text)
    {
        if (cacheFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            // The old source's mark goes first: a kill between the two writes leaves a cache of no source, never one
            // labelled with the wrong source.
            File.Delete(cacheSourceFile!);
            WriteWhole(cacheFile, text);
            WriteWhole(cacheSourceFile!, SourceHash());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs a fetch at the next start.
        }
    }

    /// <summary>Written to a temporary file readable by this user only (the document holds the access token), flushed to the disk, then renamed over the old one.</summary>
    private static void WriteWhole(string path, string text)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private string SourceHash() => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(source)));

    private static Dictionary<string, JsonElement> Parse(string text)
    {
        if (text.Length > MaxDocumentBytes) throw new InvalidDataException($"the document is larger than {MaxDocumentBytes} bytes");
        using var document = ParseDocument(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject()) values[member.Name] = member.Value.Clone();
        return values;
    }

    /// <summary>The parser's own message quotes the text it stumbled on, which may be the token: only the place is told.</summary>
    private static JsonDocument ParseDocument(string text)
    {
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the document is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    private static Dictionary<string, JsonElement>? TryParse(string text)
    {
        try { return Parse(text); }
        catch (Exception e) when (e is JsonException or InvalidDataException) { return null; }
    }

    private string Describe() => WebAddress is { } url ? Core.Logging.LogText.Address(new Uri(url.GetLeftPart(UriPartial.Path))) : "file " + source;

    private sealed class FetchThrottledException() : Exception("the server asked not to be asked again yet");
}
