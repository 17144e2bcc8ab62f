/*
 * Checks that the key-value store keeps its contents across openings, flushes and damaged files.
 * Each test on disk works in its own temporary folder: it prepares or writes the store file, then
 * opens a second store on the same folder to see what really reached the disk. A capturing log
 * tells whether opening raised a warning. An unreadable file must be kept aside as a backup while
 * the store starts afresh, and a leftover temporary file must do no harm.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Storage;

namespace Overcity.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// Opens a store with a log whose entries the test can read. The caller owns the store, and the
    /// folder must outlive it.
    /// </summary>
    private static (KeyValueStore Store, CaptureLogSink Log) Open(StoreFolder folder)
    {
        var log = new EngineLog();
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        return (KeyValueStore.Open(folder.Path, log), captured);
    }

    [Fact]
    public void Flushed_values_are_there_when_the_store_is_opened_again()
    {
        using var folder = new StoreFolder();
        var (store, _) = Open(folder);
        store.SetString("name", "caf\u00e9 \"quoted\"\n");
        store.SetString("empty", "");
        store.Flush();
        // The second value goes through the background path, so both ways of writing are covered.
        // Waiting before closing makes the background flush itself finish, rather than leaving the
        // work to Dispose.
        store.SetString("later", "x");
        store.FlushInBackground();
        store.WaitForBackgroundFlush();
        store.Dispose();

        var (again, log) = Open(folder);

        Assert.Equal("caf\u00e9 \"quoted\"\n", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("x", again.GetString("later"));
        Assert.Equal("", again.GetString("missing"));
        Assert.False(again.HasKey("missing"));
        Assert.Empty(log.Entries);
        // A finished write leaves no temporary file beside the store file.
        Assert.False(File.Exists(folder.StoreFile + KeyValueStore.TemporarySuffix));
    }

    [Fact]
    public void Values_set_but_never_flushed_are_written_when_the_store_closes()
    {
        using var folder = new StoreFolder();
        // Leaving this block disposes the host, which closes its store and so writes the value. No
        // flush is asked for anywhere.
        using (var host = new HeadlessHost(options: new RuntimeOptions { StorageFolder = folder.Path }))
        {
            host.Runtime.Storage.SetString("k", "v");
        }

        var (again, _) = Open(folder);
        Assert.Equal("v", again.GetString("k"));
    }

    [Fact]
    public void Background_flushes_asked_in_a_burst_end_with_the_newest_contents()
    {
        using var folder = new StoreFolder();
        var (store, _) = Open(folder);
        for (int i = 0; i < 200; i++)
        {
            store.SetString("counter", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.FlushInBackground();
            // Direct flushes at 0, 50, 100 and 150 mix with the background ones, so an older
            // snapshot finishing late would show up as a value below 199.
            if (i % 50 == 0) store.Flush();
        }
        store.WaitForBackgroundFlush();
        Assert.False(store.HasUnwrittenChanges);

        // The first store is still open, so the second can only learn the value from the file.
        var copy = KeyValueStore.Open(folder.Path, new EngineLog());
        Assert.Equal("199", copy.GetString("counter"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_and_written_back_without_one()
    {
        using var folder = new StoreFolder();
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of a text. It
        // must not make the file count as unreadable, so neither a warning nor a backup may
        // appear.
        File.WriteAllBytes(folder.StoreFile, [0xEF, 0xBB, 0xBF, .. "{\"level\": \"7\", \"name\": \"caf\u00e9\"}"u8]);

        var (store, log) = Open(folder);
        Assert.Equal(("7", "caf\u00e9"), (store.GetString("level"), store.GetString("name")));
        store.SetString("level", "8");
        store.Flush();
        store.Dispose();

        Assert.Empty(log.Entries);
        Assert.Empty(folder.Backups());
        Assert.False(File.ReadAllBytes(folder.StoreFile).AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]));
        Assert.Equal("8", KeyValueStore.Open(folder.Path, new EngineLog()).GetString("level"));
    }

    /// <summary>
    /// Each file breaks a different rule: one complete JSON object, text values only, valid UTF-8
    /// and paired surrogates. In the invalid UTF-8 case, C3 announces a two-byte character but 28
    /// is no continuation byte.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "truncated", "{\n  \"a\": \"1\",\n  \"b\": \"tw"u8.ToArray() },
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x42] },
        { "an array", "[\"a\",\"b\"]"u8.ToArray() },
        { "a value that is not text", "{\"a\":1}"u8.ToArray() },
        { "two objects", "{\"a\":\"1\"}{\"b\":\"2\"}"u8.ToArray() },
        { "empty", [] },
        { "invalid UTF-8 inside a text", [.. "{\"a\":\"caf"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "an unpaired surrogate escape", "{\"\\ud800x\":\"a\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_from_defaults(string _, byte[] contents)
    {
        using var folder = new StoreFolder();
        File.WriteAllBytes(folder.StoreFile, contents);

        var (store, log) = Open(folder);
        store.SetString("fresh", "1");
        store.Flush();
        store.Dispose();

        // Nothing is salvaged from a damaged file: "a" stands whole before the break in the
        // truncated one, and still reads like a missing key.
        Assert.Equal("", KeyValueStore.Open(folder.Path, new EngineLog()).GetString("a"));
        var backup = Assert.Single(folder.Backups());
        // The backup must equal the damaged file byte for byte, and the single warning must name
        // its path so that a user can find it.
        Assert.Equal(contents, File.ReadAllBytes(backup));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(backup, warning.Message);
        Assert.Equal("1", KeyValueStore.Open(folder.Path, new EngineLog()).GetString("fresh"));
    }

    /// <summary>
    /// Each opening sets one bad file aside, so the two backups need different names. The texts are
    /// sorted because a directory listing promises no order.
    /// </summary>
    [Fact]
    public void A_second_unreadable_file_does_not_overwrite_the_first_backup()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.StoreFile, "first");
        Open(folder).Store.Dispose();
        File.WriteAllText(folder.StoreFile, "second");
        Open(folder).Store.Dispose();

        var backups = folder.Backups().Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(["first", "second"], backups);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_write_is_ignored()
    {
        using var folder = new StoreFolder();
        var (store, _) = Open(folder);
        store.SetString("k", "old");
        store.Dispose();
        // Imitates a process killed halfway through a write: the store file is whole and only the
        // temporary file is cut short. The old value must survive without a warning, and the next
        // flush must cope with the leftover.
        File.WriteAllText(folder.StoreFile + KeyValueStore.TemporarySuffix, "{\"k\":\"half");

        var (again, log) = Open(folder);
        Assert.Equal("old", again.GetString("k"));
        again.SetString("k", "new");
        again.Flush();

        Assert.Empty(log.Entries);
        Assert.Equal("new", KeyValueStore.Open(folder.Path, new EngineLog()).GetString("k"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_removed_when_the_store_opens()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.StoreFile, "{\"k\":\"old\"}");
        File.WriteAllText(folder.StoreFile + KeyValueStore.TemporarySuffix, "{\"k\":\"half");

        // Opening alone removes the leftover, before anything is set or flushed.
        var (store, log) = Open(folder);

        Assert.False(File.Exists(folder.StoreFile + KeyValueStore.TemporarySuffix));
        Assert.Equal("old", store.GetString("k"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_game_over_a_store_file_with_a_bad_byte_starts_with_defaults_and_keeps_the_file_aside()
    {
        using var folder = new StoreFolder();
        // FF never occurs in valid UTF-8, so one bad byte inside a value makes the whole file
        // unreadable.
        byte[] damaged = [.. "{\"Prefs.coins\":\"1"u8, 0xFF, .. "\"}"u8];
        File.WriteAllBytes(folder.StoreFile, damaged);

        using (var host = new HeadlessHost(options: new RuntimeOptions { StorageFolder = folder.Path }))
        {
            // The runtime must start and run frames over the damaged file. The value set
            // afterwards is written when the host is disposed.
            host.Step(3);
            Assert.Equal(0, host.Runtime.Storage.Count);
            Assert.Contains(host.Captured.Warnings, w => w.Message.Contains("could not be read") && w.Message.Contains(KeyValueStore.UnreadableSuffix));
            host.Runtime.Storage.SetString("fresh", "1");
        }

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(folder.Backups())));
        Assert.Equal("1", KeyValueStore.Open(folder.Path, new EngineLog()).GetString("fresh"));
    }

    /// <summary>
    /// Without a folder there is no file path, and both kinds of flush must be harmless calls that
    /// leave the values in memory.
    /// </summary>
    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        using var store = KeyValueStore.InMemory();
        store.SetString("k", "v");
        store.Flush();
        store.FlushInBackground();

        Assert.Null(store.FilePath);
        Assert.Equal("v", store.GetString("k"));
    }
}
