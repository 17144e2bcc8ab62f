using System.Globalization;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Storage;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Threading;

namespace Overcity.Game.Data.Persistence;

/// <summary>
/// Every persistent setting and progress value: typed values under text keys, kept in memory and written to the
/// engine's key-value store as stored text. Every <see cref="SerializationCountdown"/> seconds of game time a push
/// copies the changes, serialises them on the worker thread and writes the texts back on the main thread; while
/// the game is paused (no fixed steps) a pending change is pushed after <see cref="MaxUnpushedRealSeconds"/> of
/// real time instead, so a purchase in the paused shop is not lost to a crash. <see cref="EmergencySave"/> writes
/// everything at once (on quit, and when the privacy policy is accepted). A global bean; main thread only.
/// </summary>
public sealed class PreferenceManager : Component, IPreferenceManager, IPostResolved
{
    /// <summary>Push period, seconds of game time.</summary>
    public const float SerializationCountdown = 3f;
    /// <summary>Longest a change waits for a push in real time when game time stands still or crawls.</summary>
    public const float MaxUnpushedRealSeconds = 5f;
    public const string LoadErrorFormat = "PreferenceManager: Can't load value with key {0}";
    public const string ThrowsFormat = "PreferenceManager throws: {0}";
    /// <summary>Store keys of unreadable texts kept aside end with this (and a number from the second on).</summary>
    public const string UnreadableKeySuffix = "#unreadable";
    private const int LoggedTextLength = 300;

    /// <summary>Every known key, in the order it first entered; a null value is a key known without a value.</summary>
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private readonly List<string> cacheOrder = new(200);
    /// <summary>Keys saved since they were last written, each with the value saved last.</summary>
    private readonly Dictionary<string, object?> changes = new(StringComparer.Ordinal);
    /// <summary>Keys whose stored text could not be read at start-up.</summary>
    private readonly HashSet<string> unreadableKeys = new(StringComparer.Ordinal);
    private float countdown = SerializationCountdown;
    private double lastPushRealTime;
    /// <summary>Counts emergency saves, so that a push snapshotted before one knows its texts are stale.</summary>
    private int emergencySaves;
    /// <summary>Keys in the key list of the latest push or emergency save; keys are never removed, so a count tells whether it grew.</summary>
    private int pushedKeyCount = -1;
    private KeyValueStore storage = null!;
    private EngineLog log = null!;
    private bool isResolved;

    [Inject] private IExternalThreadExecuter externalThreadExecuter = null!;
    [Inject] private IJSONSerializer serializer = null!;
    [Inject] private IMainThreadExecutor mainThreadExecutor = null!;
    [Inject] private ISerializationKeyBuilder serializationKeyBuilder = null!;

    /// <summary>Keys saved and not yet written; for tests and diagnostics.</summary>
    public int PendingChangeCount => changes.Count;

    public bool IsPending(string key) => changes.ContainsKey(key);

    private string KeyListKey => serializationKeyBuilder.BuildKey(serializationKeyBuilder.GetSerializationPostfix());

    public void PostResolved()
    {
        storage = Runtime.Storage;
        log = Runtime.Log;
        lastPushRealTime = Runtime.Clock.UnscaledTime;
        LoadAll();
        Runtime.Quitting += EmergencySave;
        isResolved = true;
    }

    public void SaveValue<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        object? boxed = value;
        if (!cache.ContainsKey(key)) cacheOrder.Add(key);
        cache[key] = boxed;
        changes[key] = boxed;
    }

    public T LoadValue<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (cache.TryGetValue(key, out var value) && value is not null)
        {
            if (value is T same) return same;
            if (TryConvert(value, out T converted)) return converted;
            // Keep what is stored: the caller will save its default over it, which must not wipe the player's value.
            var backupKey = KeepAside(key);
            log.Warning($"PreferenceManager: the value under key {key} is a {value.GetType().Name}, not a {typeof(T).Name}; gave the default and kept the value under {backupKey}");
            return defaultValue;
        }
        SaveValue(key, defaultValue);
        return defaultValue;
    }

    public bool WasUnreadable(string key) => unreadableKeys.Contains(key);

    public string? KeepAside(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var storeKey = serializationKeyBuilder.BuildKey(key);
        // The text as the store holds it, unless this run has saved another value since: then that value's text.
        string? text = null;
        if (!changes.ContainsKey(key)) text = storage.GetString(storeKey);
        if (string.IsNullOrEmpty(text) && cache.TryGetValue(key, out var value) && value is not null && TrySerialize(value, out var written, out _)) text = written;
        return string.IsNullOrEmpty(text) ? null : KeepTextAside(storeKey, text);
    }

    public void EmergencySave()
    {
        if (!isResolved) return;
        storage.SetString(KeyListKey, serializer.Serialize(new List<string>(cacheOrder)));
        pushedKeyCount = cacheOrder.Count;
        foreach (var (key, value) in changes)
        {
            if (TrySerialize(value, out var text, out var error)) storage.SetString(serializationKeyBuilder.BuildKey(key), text);
            else LogUnsavable(key, error);
        }
        // One write of the whole file: the key list and the values land together or not at all.
        storage.Flush();
        changes.Clear();
        countdown = SerializationCountdown;
        lastPushRealTime = Runtime.Clock.UnscaledTime;
        emergencySaves++;
    }

    protected override void OnFixedStep()
    {
        if (!isResolved) return;
        countdown -= Runtime.Clock.Delta;
        if (countdown <= 0) Push();
    }

    protected override void OnFrame()
    {
        if (!isResolved || changes.Count == 0) return;
        if (Runtime.Clock.UnscaledTime - lastPushRealTime >= MaxUnpushedRealSeconds) Push();
    }

    protected override void OnDestroyed()
    {
        if (isResolved) Runtime.Quitting -= EmergencySave;
    }

    /// <summary>Snapshots on the main thread, serialises on the worker, writes back through the main-thread executor.</summary>
    internal void Push()
    {
        countdown = SerializationCountdown;
        lastPushRealTime = Runtime.Clock.UnscaledTime;
        if (changes.Count == 0 && cacheOrder.Count == pushedKeyCount)
        {
            // Nothing the store lacks: the push would rewrite the same texts. Only a file write that failed is tried again.
            if (storage.HasUnwrittenChanges) storage.FlushInBackground();
            return;
        }
        SerializeInBackground(TakeSnapshot());
    }

    /// <summary>
    /// Kept out of <see cref="Push"/>: the closures capture <paramref name="push"/>, and the compiler would make their
    /// shared object on entry to the method that holds them, so the idle push every few seconds would allocate it too.
    /// </summary>
    private void SerializeInBackground(PendingPush push)
    {
        externalThreadExecuter.Run(_ =>
        {
            SerializeKeys(push);
            mainThreadExecutor.Run(() => WriteBackKeys(push), EventContextType.Global);
        }, EventContextType.Global);
        externalThreadExecuter.Run(_ =>
        {
            SerializeValues(push);
            mainThreadExecutor.Run(() => WriteBackValues(push), EventContextType.Global);
        }, EventContextType.Global);
    }

    /// <summary>The key list and a copy of the change set in which collections and records are copied too, so the worker shares nothing with the game.</summary>
    internal PendingPush TakeSnapshot()
    {
        var pushed = new KeyValuePair<string, object?>[changes.Count];
        int i = 0;
        foreach (var (key, value) in changes) pushed[i++] = new(key, serializer.DeepCopy(value));
        pushedKeyCount = cacheOrder.Count;
        return new PendingPush([.. cacheOrder], pushed, emergencySaves);
    }

    /// <summary>Worker thread.</summary>
    internal void SerializeKeys(PendingPush push) => push.KeysText = serializer.Serialize(new List<string>(push.Keys));

    /// <summary>Worker thread: the store key and text of every pushed change, and the keys whose values cannot be written.</summary>
    internal void SerializeValues(PendingPush push)
    {
        var texts = new List<KeyValuePair<string, string>>(push.Changes.Length);
        List<(string Key, string? Error)>? unsavable = null;
        foreach (var (key, value) in push.Changes)
        {
            if (TrySerialize(value, out var text, out var error)) texts.Add(new(serializationKeyBuilder.BuildKey(key), text));
            else (unsavable ??= []).Add((key, error));
        }
        push.StoreTexts = texts;
        push.Unsavable = unsavable;
    }

    internal void WriteBackKeys(PendingPush push)
    {
        // An emergency save since the snapshot has written a newer key list already.
        if (push.EmergencySaves != emergencySaves) return;
        storage.SetString(KeyListKey, push.KeysText!);
        storage.FlushInBackground();
    }

    internal void WriteBackValues(PendingPush push)
    {
        if (push.EmergencySaves != emergencySaves) return;
        storage.SetStrings(push.StoreTexts!);
        storage.FlushInBackground();
        // A value that can never be written (its type is not a stored type) leaves the change set, or every push
        // would fail on it again; the error names the key so the programmer can register the type.
        if (push.Unsavable is { } unsavable)
            foreach (var (key, error) in unsavable)
            {
                LogUnsavable(key, error);
                changes.Remove(key);
            }
        // A key saved again since the snapshot with another value stays pending for the next push.
        foreach (var (key, pushedValue) in push.Changes)
            if (changes.Remove(key, out var current) && !serializer.ContentEquals(current, pushedValue)) changes[key] = current;
    }

    private bool TrySerialize(object? value, out string text, out string? error)
    {
        try
        {
            text = serializer.Serialize(value);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            text = "";
            error = e.Message;
            return false;
        }
    }

    private void LogUnsavable(string key, string? error) =>
        log.Error($"PreferenceManager: Can't save value with key {serializationKeyBuilder.BuildKey(key)}: {error}");

    private void LoadAll()
    {
        var listKey = KeyListKey;
        var listText = storage.GetString(listKey);
        if (listText.Length > 0)
        {
            if (serializer.TryDeserialize(listText, typeof(List<string>), out var read, out var problem) && read is List<string> keys)
            {
                foreach (var key in keys) AddKnownKey(key);
            }
            else
            {
                ReportUnreadable(listKey, listText, problem);
                // The values are still in the store under the prefix: find their keys there instead of losing them all.
                RecoverKeys(listKey);
            }
        }

        foreach (var key in cacheOrder.ToArray())
        {
            var storeKey = serializationKeyBuilder.BuildKey(key);
            var text = storage.GetString(storeKey);
            if (text.Length == 0) continue;
            if (serializer.TryDeserialize(text, typeof(object), out var value, out var problem)) cache[key] = value;
            else
            {
                ReportUnreadable(storeKey, text, problem);
                unreadableKeys.Add(key);
            }
        }
    }

    private void AddKnownKey(string key)
    {
        if (cache.TryAdd(key, null)) cacheOrder.Add(key);
    }

    private void RecoverKeys(string listKey)
    {
        var prefix = serializationKeyBuilder.BuildKey("");
        var found = storage.Keys
            .Where(k => k != listKey && k.StartsWith(prefix, StringComparison.Ordinal) && !k.Contains(UnreadableKeySuffix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var storeKey in found) AddKnownKey(storeKey[prefix.Length..]);
        log.Warning($"PreferenceManager: rebuilt the key list from the store: {cacheOrder.Count} keys");
    }

    /// <summary>
    /// The two error lines, then the text is kept under a backup store key that no push touches, so the default that
    /// the next read stores does not destroy the only copy of the player's data.
    /// </summary>
    private void ReportUnreadable(string storeKey, string text, string? problem)
    {
        log.Error(string.Format(CultureInfo.InvariantCulture, LoadErrorFormat, storeKey));
        log.Error(string.Format(CultureInfo.InvariantCulture, ThrowsFormat, problem));
        var backupKey = KeepTextAside(storeKey, text);
        var shown = text.Length <= LoggedTextLength ? text : text[..LoggedTextLength] + "…";
        log.Warning($"PreferenceManager: kept the unreadable text of key {storeKey} under {backupKey}: {shown}");
    }

    /// <summary>Puts the text under the first backup key of <paramref name="storeKey"/> that is free or holds the same text already.</summary>
    private string KeepTextAside(string storeKey, string text)
    {
        var backupKey = storeKey + UnreadableKeySuffix;
        for (int n = 2; storage.HasKey(backupKey) && storage.GetString(backupKey) != text; n++)
            backupKey = storeKey + UnreadableKeySuffix + n.ToString(CultureInfo.InvariantCulture);
        storage.SetString(backupKey, text);
        return backupKey;
    }

    private static bool TryConvert<T>(object value, out T converted)
    {
        converted = default!;
        var target = typeof(T);
        try
        {
            if (target.IsEnum)
            {
                if (value is string name && Enum.TryParse(target, name, out var member)) converted = (T)member!;
                else if (value is int or long) converted = (T)Enum.ToObject(target, value);
                else return false;
                return true;
            }
            if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
            {
                // Convert rounds a float to the nearest integer, ties to even.
                converted = (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        return false;
    }

    /// <summary>One push in flight: its snapshot, then the texts the worker made of it.</summary>
    internal sealed class PendingPush(string[] keys, KeyValuePair<string, object?>[] changes, int emergencySaves)
    {
        public string[] Keys { get; } = keys;
        public KeyValuePair<string, object?>[] Changes { get; } = changes;
        public int EmergencySaves { get; } = emergencySaves;
        public string? KeysText { get; set; }
        /// <summary>Store key and text of each change that could be written.</summary>
        public List<KeyValuePair<string, string>>? StoreTexts { get; set; }
        public List<(string Key, string? Error)>? Unsavable { get; set; }
    }
}
