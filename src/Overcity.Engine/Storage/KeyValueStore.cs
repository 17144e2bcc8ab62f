using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Storage;

/// <summary>
/// The platform's key-value preference store: text values under text keys, held in memory and written to one
/// file by <see cref="Flush"/> or <see cref="FlushInBackground"/>. A write goes to a temporary file that is flushed
/// to the disk and then renamed over the old one, so a crash or a kill at any moment leaves either the old file or
/// the new one whole. A file that cannot be read is moved aside (never overwritten) with a warning, and the store
/// starts empty; the half-written temporary file of a killed write is removed on opening. Safe to call from any thread;
/// the game calls it from the main thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "preferences.json";
    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];
    public const string TemporarySuffix = ".tmp";
    public const string UnreadableSuffix = ".unreadable-";

    private static readonly JsonWriterOptions FileWriterOptions = new()
    {
        Indented = true,
        // The file is ours alone; readable text beats escaping every non-ASCII letter.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly EngineLog? log;
    private readonly ManualResetEventSlim backgroundIdle = new(initialState: true);
    private long version;
    private long writtenVersion;
    private bool backgroundRequested;
    private bool backgroundRunning;
    private bool writesDisabled;
    private bool disposed;

    private KeyValueStore(string? filePath, EngineLog? log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>A store that lives only as long as the process: for tests and tools. Flushes do nothing.</summary>
    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store file <see cref="FileName"/> in <paramref name="folder"/>; the folder is made on the first write.</summary>
    public static KeyValueStore Open(string folder, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var store = new KeyValueStore(Path.Combine(Path.GetFullPath(folder), FileName), log);
        store.Load();
        return store;
    }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>True when something was set since the last completed write.</summary>
    public bool HasUnwrittenChanges
    {
        get { lock (gate) return version != Interlocked.Read(ref writtenVersion); }
    }

    /// <summary>A copy of every key held now.</summary>
    public string[] Keys
    {
        get { lock (gate) return [.. values.Keys]; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>; empty text when nothing is stored there.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) ? value : "";
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            Set(key, value);
        }
    }

    // Under gate.
    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool exists);
        if (exists && string.Equals(slot, value, StringComparison.Ordinal)) return;
        slot = value;
        version++;
    }

    /// <summary>Sets many values under one lock: a push's write-back of hundreds of texts in one go.</summary>
    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        lock (gate)
        {
            ThrowIfDisposed();
            for (int i = 0; i < entries.Count; i++) Set(entries[i].Key, entries[i].Value);
        }
    }

    /// <summary>Writes the store to its file now and returns when the file is on the disk (or the write failed and was logged).</summary>
    public void Flush()
    {
        if (FilePath is null) return;
        Snapshot snapshot;
        lock (gate)
        {
            ThrowIfDisposed();
            snapshot = TakeSnapshot();
        }
        Write(snapshot);
    }

    /// <summary>
    /// Asks for a write and returns at once: the copy and the disk work happen on a pool thread. Requests that come
    /// while a write runs are folded into one write of the newest contents.
    /// </summary>
    public void FlushInBackground()
    {
        if (FilePath is null) return;
        lock (gate)
        {
            ThrowIfDisposed();
            if (version == Interlocked.Read(ref writtenVersion)) return;
            backgroundRequested = true;
            if (backgroundRunning) return;
            backgroundRunning = true;
            backgroundIdle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.RunBackgroundWrites(), this, preferLocal: false);
    }

    /// <summary>Blocks until no background write is running or asked for.</summary>
    public void WaitForBackgroundFlush() => backgroundIdle.Wait();

    /// <summary>Waits for background writes, writes whatever is still unwritten, and closes the store.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
        }
        WaitForBackgroundFlush();
        if (HasUnwrittenChanges) Flush();
        lock (gate) disposed = true;
        backgroundIdle.Dispose();
    }

    private void RunBackgroundWrites()
    {
        while (true)
        {
            Snapshot snapshot;
            lock (gate)
            {
                if (!backgroundRequested)
                {
                    backgroundRunning = false;
                    backgroundIdle.Set();
                    return;
                }
                backgroundRequested = false;
                snapshot = TakeSnapshot();
            }
            try { Write(snapshot); }
            catch (Exception e) { log?.Exception(e, "preference store background write"); }
        }
    }

    private Snapshot TakeSnapshot()
    {
        var entries = new KeyValuePair<string, string>[values.Count];
        int i = 0;
        foreach (var pair in values) entries[i++] = pair;
        return new Snapshot(entries, version);
    }

    private void Write(Snapshot snapshot)
    {
        lock (writeGate)
        {
            // A newer write already landed (a synchronous flush overtook a background one): this one would go back in time.
            if (writesDisabled || snapshot.Version <= Interlocked.Read(ref writtenVersion)) return;
            var path = FilePath!;
            var temporary = path + TemporarySuffix;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 64 * 1024))
                {
                    using (var writer = new Utf8JsonWriter(stream, FileWriterOptions))
                    {
                        writer.WriteStartObject();
                        foreach (var (key, value) in snapshot.Entries) writer.WriteString(key, value);
                        writer.WriteEndObject();
                    }
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, path, overwrite: true);
                Interlocked.Exchange(ref writtenVersion, snapshot.Version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing is lost yet: the values stay in memory and the next flush tries again.
                log?.Warning($"preference store: could not write {path}: {e.Message}");
            }
        }
    }

    private void Load()
    {
        var path = FilePath!;
        RemoveLeftoverTemporary(path + TemporarySuffix);
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            problem = TryParse(File.ReadAllBytes(path), values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        values.Clear();
        var backup = FreeBackupPath(path);
        try
        {
            File.Move(path, backup, overwrite: false);
            log?.Warning($"preference store: {path} could not be read ({problem}); kept it as {backup} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would destroy the only copy of the player's data; keep it and run without saving.
            writesDisabled = true;
            log?.Error($"preference store: {path} could not be read ({problem}) nor moved aside ({e.Message}); saving is off for this run");
        }
    }

    /// <summary>
    /// A temporary file is only ever renamed over the store once whole, so one still there is the half-written file of a
    /// write that was killed: the store file beside it is the good one.
    /// </summary>
    private void RemoveLeftoverTemporary(string temporary)
    {
        try
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"preference store: could not remove the leftover {temporary}: {e.Message}");
        }
    }

    /// <summary>Reads a store file into <paramref name="into"/>; the reason when it is not a whole store file.</summary>
    private static string? TryParse(byte[] bytes, Dictionary<string, string> into)
    {
        // A text editor's save may open the file with a byte-order mark; the reader takes none, so it is passed over
        // (the store itself writes without one).
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Utf8ByteOrderMark)) json = json[Utf8ByteOrderMark.Length..];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "the file does not hold a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return $"the value of \"{key}\" is not text";
                into[key] = reader.GetString()!;
            }
            if (reader.TokenType != JsonTokenType.EndObject) return "the object is not closed";
            if (reader.Read()) return "text follows the object";
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader's GetString refuses invalid UTF-8 and unpaired surrogate escapes with the second kind; our
            // writer makes neither, so such a file was damaged and is set aside like any other.
            return e.Message;
        }
    }

    private static string FreeBackupPath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = path + UnreadableSuffix + stamp;
        for (int n = 2; File.Exists(candidate); n++) candidate = $"{path}{UnreadableSuffix}{stamp}-{n}";
        return candidate;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private readonly record struct Snapshot(KeyValuePair<string, string>[] Entries, long Version);
}
