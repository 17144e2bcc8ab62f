/*
 * Checks how PreferenceManager keeps values in memory, writes them to a key-value store as typed
 * JSON and reads them back. A saved value is pending until a push: a countdown in game time takes
 * a snapshot, the worker serializes it, and a later frame writes the result back to the store.
 * EmergencySave does the same at once, without frames. Tests step a DataWorld through these
 * stages, sometimes holding the worker to force an ordering, and then inspect either the store in
 * memory or a second store opened on the same folder.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Storage;
using Overcity.Game.Data.Persistence;

namespace Overcity.Game.Tests.Data;

/// <summary>
/// Gives a test its own store location and removes it afterwards. Nothing is created here: whoever
/// writes into the path has to make the directory.
/// </summary>
public sealed class TemporaryFolder : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "overcity-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The store file as a fresh process would read it.</summary>
    public KeyValueStore ReadStore() => KeyValueStore.Open(Path, new EngineLog());

    public void Dispose()
    {
        // A test may end before anything was written, and then there is no directory to delete.
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

public class PreferenceManagerTests
{
    /// <summary>
    /// Passed as the postfix, so the list of known keys is stored under prefix plus postfix, such
    /// as "P.KeyList". Without a postfix it lies under the prefix alone.
    /// </summary>
    private const string KeyList = "KeyList";

    /// <summary>Frames of normal play until a push has been written back and flushed.</summary>
    private static void PlayUntilWritten(DataWorld world, Func<bool> written)
    {
        Assert.True(world.StepUntil(written, 10), "the push was not written back");
        // A key stops being pending when its text reaches the store in memory, while the file is
        // written in the background. Without this wait, ReadStore could still see the old file.
        world.Runtime.Storage.WaitForBackgroundFlush();
    }

    [Fact]
    public void Saved_values_come_back_from_memory_at_once()
    {
        using var world = new DataWorld();
        var progress = new Progress { Level = 128, Title = "x" };
        var prefs = world.Preferences;

        prefs.SaveValue("int", 10);
        prefs.SaveValue("float", 256.512f);
        prefs.SaveValue("text", "caf\u00e9");
        prefs.SaveValue("record", progress);

        Assert.Equal(10, prefs.LoadValue("int", 0));
        Assert.Equal(256.512f, prefs.LoadValue("float", 0f));
        Assert.Equal("caf\u00e9", prefs.LoadValue("text", ""));
        // The very instance that was saved comes back, so no serialization lies between save and
        // load. A caller that changes the object afterwards changes the cached value too.
        Assert.Same(progress, prefs.LoadValue<Progress?>("record", null));
        // No frame has run yet, so nothing has been pushed to the store.
        Assert.Equal("", world.Runtime.Storage.GetString("int"));
    }

    [Fact]
    public void A_fresh_game_over_the_same_store_file_reads_the_last_values()
    {
        using var folder = new TemporaryFolder();
        using (var world = new DataWorld(folder.Path, postfix: KeyList))
        {
            var prefs = world.Preferences;
            prefs.SaveValue("int", 20);
            prefs.SaveValue("float", 512.1024f);
            prefs.SaveValue("record", new Progress { Level = 3, Title = "Boss \"Ω\"" });
            for (int i = 0; i < 500; i++) prefs.SaveValue($"before/{i}", $"text {i}");
            // Splits the data over both ways of writing: the first 500 texts go out by a normal
            // push, while the next 500 and the changed "int" are left to the emergency save alone.
            PlayUntilWritten(world, () => prefs.PendingChangeCount == 0);
            for (int i = 0; i < 500; i++) prefs.SaveValue($"after/{i}", $"later {i}");
            prefs.SaveValue("int", 21);
            prefs.EmergencySave();
        }

        using var again = new DataWorld(folder.Path, postfix: KeyList);
        var loaded = again.Preferences;
        Assert.Equal(21, loaded.LoadValue("int", 0));
        // Comparing the bits shows that the decimal text restores exactly the same float, which a
        // comparison with a tolerance would not prove.
        Assert.Equal(BitConverter.SingleToInt32Bits(512.1024f), BitConverter.SingleToInt32Bits(loaded.LoadValue("float", 0f)));
        var record = loaded.LoadValue<Progress?>("record", null)!;
        Assert.Equal((3, "Boss \"Ω\""), (record.Level, record.Title));
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal($"text {i}", loaded.LoadValue($"before/{i}", ""));
            Assert.Equal($"later {i}", loaded.LoadValue($"after/{i}", ""));
        }
        Assert.Empty(again.Log.Errors);
    }

    [Fact]
    public void Reading_a_missing_key_stores_its_default_with_the_next_push()
    {
        using var folder = new TemporaryFolder();
        using var world = new DataWorld(folder.Path, prefix: "P.", postfix: KeyList);

        // Reading an absent key also records the default as a pending change, so a mere read leads
        // to a write.
        Assert.Equal(7.5f, world.Preferences.LoadValue("volume", 7.5f));
        PlayUntilWritten(world, () => world.Preferences.PendingChangeCount == 0);

        var store = folder.ReadStore();
        // The list holds keys without the prefix, while the stored entries themselves carry it.
        Assert.Equal("""{"$content":["volume"],"$type":"List<string>"}""", store.GetString("P." + KeyList));
        Assert.Equal("""{"$content":7.5,"$type":"float"}""", store.GetString("P.volume"));
    }

    [Fact]
    public void The_stored_forms_of_a_whole_float_a_set_and_a_dictionary()
    {
        using var world = new DataWorld();
        world.Preferences.SaveValue("float", 3f);
        world.Preferences.SaveValue("set", new HashSet<string> { "a", "b" });
        world.Preferences.SaveValue("owned", new Dictionary<string, int> { ["Currency/Money"] = 100 });

        world.Preferences.EmergencySave();

        var store = world.Runtime.Storage;
        // A whole float keeps its ".0" in the text, even though "$type" already names the type.
        Assert.Equal("""{"$content":3.0,"$type":"float"}""", store.GetString("float"));
        Assert.Equal("""{"$content":["a","b"],"$type":"HashSet<string>"}""", store.GetString("set"));
        // A dictionary has no "$content" wrapper: its entries stand directly beside "$type".
        Assert.Equal("""{"Currency/Money":100,"$type":"Dictionary<string,int>"}""", store.GetString("owned"));
        Assert.Equal("""{"$content":["float","set","owned"],"$type":"List<string>"}""", store.GetString(""));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is no JSON, a type name in a form the store does not
    /// use, and a known type with a text where its number belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"$content":1,"$type":"System.Int32, System.Private.CoreLib"}""")]
    [InlineData("""{"Level":"high","$type":"Tests.Progress"}""")]
    public void An_unreadable_value_logs_two_errors_reads_as_the_default_and_its_text_is_kept(string badText)
    {
        using var folder = new TemporaryFolder();
        using (var store = KeyValueStore.Open(folder.Path, new EngineLog()))
        {
            store.SetString("P.", """{"$content":["coins","name"],"$type":"List<string>"}""");
            store.SetString("P.coins", badText);
            store.SetString("P.name", """{"$content":"kept","$type":"string"}""");
        }

        using var world = new DataWorld(folder.Path, prefix: "P.");

        // The errors are already there before any value is asked for, so stored values are read
        // while the world is being built. One bad entry does not stop the next: "name" still
        // loads.
        var errors = world.Log.Errors.Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("PreferenceManager: Can't load value with key P.coins", errors[0]);
        Assert.StartsWith("PreferenceManager throws: ", errors[1]);
        // The default read here becomes a pending change, and the push below writes it over
        // "P.coins".
        Assert.Equal(5, world.Preferences.LoadValue("coins", 5));
        Assert.Equal("kept", world.Preferences.LoadValue("name", ""));

        PlayUntilWritten(world, () => world.Preferences.PendingChangeCount == 0);
        var after = folder.ReadStore();
        Assert.Equal("""{"$content":5,"$type":"int"}""", after.GetString("P.coins"));
        // The bad text moves to a key with the suffix, so overwriting the entry with 5 does not
        // lose what was stored.
        Assert.Equal(badText, after.GetString("P.coins" + PreferenceManager.UnreadableKeySuffix));
        Assert.Contains(world.Log.Warnings, w => w.Message.Contains(badText, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_key_list_is_rebuilt_from_the_stored_keys()
    {
        using var folder = new TemporaryFolder();
        using (var store = KeyValueStore.Open(folder.Path, new EngineLog()))
        {
            // A list cut off in the middle, as a broken write could leave it.
            store.SetString("P.", "{\"$content\":[\"coi");
            store.SetString("P.coins", """{"$content":42,"$type":"int"}""");
            store.SetString("Other.thing", """{"$content":1,"$type":"int"}""");
        }

        using var world = new DataWorld(folder.Path, prefix: "P.");

        Assert.Equal(42, world.Preferences.LoadValue("coins", 0));
        Assert.Equal("PreferenceManager: Can't load value with key P.", world.Log.Errors.First().Message);
        // The rebuild takes only stored keys that start with this world's prefix: "P.coins" gives
        // "coins", while "Other.thing" is left out and reads as the default.
        Assert.Equal(-1, world.Preferences.LoadValue("thing", -1));
    }

    [Fact]
    public void A_key_saved_again_between_a_snapshot_and_its_write_back_stays_pending()
    {
        using var world = new DataWorld();
        var prefs = world.Preferences;
        prefs.SaveValue("coins", 1);
        prefs.SaveValue("gems", 1);
        // The held worker keeps the snapshot, taken with both values at 1, from being written back
        // until the gate is set. That opens the gap in which "coins" changes to 2.
        var gate = world.HoldWorker();
        world.Host.RunFor(PreferenceManager.SerializationCountdown + 0.1);

        prefs.SaveValue("coins", 2);
        gate.Set();
        Assert.True(world.StepUntil(() => !prefs.IsPending("gems")));

        // Writing back clears a key only if its value is still the one in the snapshot. The store
        // therefore briefly holds the older 1, and the next push brings the 2; clearing "coins"
        // here would lose it.
        Assert.True(prefs.IsPending("coins"));
        Assert.Equal("""{"$content":1,"$type":"int"}""", world.Runtime.Storage.GetString("coins"));
        Assert.True(world.StepUntil(() => !prefs.IsPending("coins"), 10));
        Assert.Equal("""{"$content":2,"$type":"int"}""", world.Runtime.Storage.GetString("coins"));
    }

    [Fact]
    public void An_emergency_save_between_a_snapshot_and_its_write_back_wins()
    {
        using var world = new DataWorld();
        var prefs = world.Preferences;
        prefs.SaveValue("coins", 1);
        var gate = world.HoldWorker();
        world.Host.RunFor(PreferenceManager.SerializationCountdown + 0.1);

        prefs.SaveValue("coins", 2);
        prefs.SaveValue("late", true);
        prefs.EmergencySave();
        gate.Set();
        // Waits until the worker is idle and its queued results have run, so the outdated snapshot
        // has had its chance to overwrite the store before the asserts look.
        Assert.True(world.StepUntil(() => !world.Worker.IsWorkerRunning && world.Executor.QueuedCount == 0));

        Assert.Equal("""{"$content":2,"$type":"int"}""", world.Runtime.Storage.GetString("coins"));
        // The snapshot knew only "coins", so a late write of its key list would have dropped
        // "late".
        Assert.Equal("""{"$content":["coins","late"],"$type":"List<string>"}""", world.Runtime.Storage.GetString(""));
        Assert.Equal(0, prefs.PendingChangeCount);
    }

    [Fact]
    public void Changes_saved_while_the_game_is_paused_reach_the_disk_within_seconds()
    {
        using var folder = new TemporaryFolder();
        using var world = new DataWorld(folder.Path);
        // With a time scale of zero, game time stands still and the normal countdown cannot run
        // out. Only the limit in unscaled time can cause the push.
        world.Runtime.Clock.TimeScale = 0;

        world.Preferences.SaveValue("bought", "Weapon/Pistol/G71");
        world.Host.RunFor(PreferenceManager.SerializationCountdown + 0.5);
        Assert.True(world.Preferences.IsPending("bought"));

        // With the worker held, the frames only hand it the push; how long the worker then takes is the machine's
        // business, so the frames stop at the limit and the push must already be in the worker's hands.
        var gate = world.HoldWorker();
        Assert.True(world.Host.RunUntil(() => world.Runtime.Clock.UnscaledTime >= PreferenceManager.MaxUnpushedRealSeconds + 1, 600));
        gate.Set();
        // No frames run during this wait, so a result the worker queues stays there to be seen
        // until PlayUntilWritten steps the world and applies it.
        Assert.True(SpinWait.SpinUntil(() => world.Executor.QueuedCount > 0, TimeSpan.FromSeconds(10)), "no push was handed to the worker in time");

        PlayUntilWritten(world, () => !world.Preferences.IsPending("bought"));
        Assert.Equal("""{"$content":"Weapon/Pistol/G71","$type":"string"}""", folder.ReadStore().GetString("bought"));
    }

    [Fact]
    public void In_normal_play_a_push_follows_three_seconds_of_game_time()
    {
        using var world = new DataWorld();
        world.Preferences.SaveValue("coins", 5);

        world.Host.RunFor(PreferenceManager.SerializationCountdown - 0.2);
        // Lets work that is under way finish first, so a push started too early would show as a
        // key no longer pending.
        Assert.True(world.StepUntil(() => world.Executor.QueuedCount == 0 && !world.Worker.IsWorkerRunning));
        Assert.True(world.Preferences.IsPending("coins"));

        // The first run stopped 0.2 s before the countdown's end, and this one goes 0.1 s past it:
        // 2.8 s, then 3.1 s for a countdown of three seconds.
        world.Host.RunFor(0.3);
        Assert.True(world.StepUntil(() => !world.Preferences.IsPending("coins")));
        Assert.True(world.Runtime.Clock.FixedTime < PreferenceManager.SerializationCountdown + 0.5);
    }

    [Fact]
    public void Quitting_the_game_runs_the_emergency_save()
    {
        using var folder = new TemporaryFolder();
        using var world = new DataWorld(folder.Path);
        world.Preferences.SaveValue("coins", 9);

        // No frame runs between the save and the check of the file, so quitting has to save and
        // flush before it returns.
        world.Runtime.RequestQuit();

        Assert.Equal("""{"$content":9,"$type":"int"}""", folder.ReadStore().GetString("coins"));
    }

    /// <summary>
    /// The ties tell the rounding modes apart: 2.5 to 2 excludes rounding away from zero, and 3.5
    /// to 4 excludes truncation.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1.5f, -2)]
    public void A_float_read_as_an_integer_rounds_half_to_even(float stored, int expected)
    {
        using var world = new DataWorld();
        world.Preferences.SaveValue("value", stored);
        Assert.Equal(expected, world.Preferences.LoadValue("value", 0));
    }

    [Fact]
    public void An_integer_reads_as_a_float_and_a_value_of_another_kind_keeps_what_is_stored()
    {
        using var world = new DataWorld();
        world.Preferences.SaveValue("count", 4);
        world.Preferences.SaveValue("set", new HashSet<string> { "a" });

        Assert.Equal(4f, world.Preferences.LoadValue("count", 0f));
        // A set cannot be read as a list, so the caller gets its default and a warning is logged.
        // Unlike with a missing key, the default is not stored, and the set can still be read
        // below.
        Assert.Null(world.Preferences.LoadValue<List<int>?>("set", null));
        Assert.Single(world.Log.Warnings);
        Assert.IsType<HashSet<string>>(world.Preferences.LoadValue<object?>("set", null));
    }

    [Fact]
    public void A_value_of_a_type_that_cannot_be_stored_is_reported_and_dropped()
    {
        using var world = new DataWorld();
        world.Preferences.SaveValue("odd", new Uri("https://example.invalid"));
        world.Preferences.SaveValue("fine", 1);

        world.Host.RunFor(PreferenceManager.SerializationCountdown + 0.1);
        // Saving the Uri raises nothing at first; the failure comes with the push. The key must
        // then leave the pending changes, or the count would never reach zero, and "fine" must
        // still be written.
        Assert.True(world.StepUntil(() => world.Preferences.PendingChangeCount == 0));

        Assert.Contains(world.Log.Errors, e => e.Message.StartsWith("PreferenceManager: Can't save value with key odd", StringComparison.Ordinal));
        Assert.Equal("""{"$content":1,"$type":"int"}""", world.Runtime.Storage.GetString("fine"));
    }
}
