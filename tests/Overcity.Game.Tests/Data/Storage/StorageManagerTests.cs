/*
 * Tests the owned-items storage against real services and real preference files, built by
 * StorageWorld. One group changes a count and checks the four results together: the stored count,
 * the pending save, the raised event and the tracking counters. The others open worlds over a
 * shared temporary folder to check what is loaded, when the starting items are given, and what
 * happens to saved text that is damaged or of another type. In those, a world has to flush its
 * preferences with EmergencySave before a later world or store reads the folder.
 */
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Storage;
using Overcity.Game.Services.Tracking;

namespace Overcity.Game.Tests.Data.Storage;

public class StorageManagerTests
{
    private const string Ammo = "Ammo/9mm";
    private const string Money = "Currency/Money";
    private const string Gems = "Currency/Gems";
    private const string SkillPoints = "Currency/SkillPoints";
    private const string Level = "Currency/Level";

    /// <summary>
    /// Used as a saved table. The level is counted here although the currency database has no
    /// record for it, which matters where the items are listed.
    /// </summary>
    private static Dictionary<string, int> PlayerTable() => new()
    {
        [Ammo] = 50, [Money] = 5000, [Gems] = 50, [Level] = 5, [SkillPoints] = 50000,
    };

    /// <summary>
    /// Set replaces the count with the argument, Change adds the argument to it; both stop at zero.
    /// </summary>
    public enum Op { Set, Change }

    // tag, count before, operation and its argument, the event's new count, the tracking counter and its count (none: nothing tracked)
    public static TheoryData<string, int, Op, int, int, TrackingId?, long> Changes => new()
    {
        { Ammo, 50, Op.Set, 100, 100, null, 0 },
        { Ammo, 50, Op.Change, -200, 0, null, 0 },
        { Ammo, 50, Op.Set, -3, 0, null, 0 },
        { Money, 0, Op.Set, 100, 100, TrackingId.MoneyEarned, 100 },
        { Money, 100, Op.Change, -29, 71, TrackingId.MoneySpent, 29 },
        // Only the money there was is spent, and only that is tracked.
        { Money, 10, Op.Change, -29, 0, TrackingId.MoneySpent, 10 },
        // A count stops at the largest whole number instead of wrapping round to a debt.
        { Money, int.MaxValue - 5, Op.Change, 10, int.MaxValue, TrackingId.MoneyEarned, 5 },
        { Gems, 0, Op.Set, 50, 50, TrackingId.GemsEarned, 50 },
        { Gems, 50, Op.Change, -10, 40, TrackingId.GemsSpent, 10 },
        { SkillPoints, 10, Op.Set, 5, 5, TrackingId.SpSpent, 5 },
        { SkillPoints, 5, Op.Set, 10, 10, null, 0 },
        { Level, 5, Op.Set, 6, 6, TrackingId.LvlEarned, 1 },
        { Level, 6, Op.Set, 5, 5, null, 0 },
        { "Item/SmallMedkit", 0, Op.Change, 1, 1, null, 0 },
        { "Item/SmallMedkit", 1, Op.Change, -1, 0, TrackingId.HealUsed, 1 },
        { "Item/Armor", 1, Op.Change, -1, 0, TrackingId.ArmorUsed, 1 },
        { "Item/RepairKit", 1, Op.Change, -1, 0, TrackingId.RepairKitUsed, 1 },
        { "Item/EnergyDrink", 2, Op.Set, 1, 1, TrackingId.EnergyUsed, 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_stored_saved_raised_and_tracked_by_what_really_changed(
        string tag, int before, Op op, int argument, int after, TrackingId? trackedId, long trackedCount)
    {
        using var world = new StorageWorld();
        var storage = world.Storage;
        // Setting the starting count can itself raise an event, track an amount and leave a save
        // pending, so the next lines clear or record all three before the tested change.
        storage.SetItemCount(tag, before);
        world.Events.Clear();
        var trackedBefore = world.Tracked();
        // Flushing here clears the pending flag, so the flag seen later can only come from the
        // tested change.
        world.Data.Preferences.EmergencySave();
        // Counts stop at zero, so -1 can only mean that the listener was not called.
        var seenByListener = -1;
        // The listener asks the storage instead of reading the event, which shows that the new
        // count is stored before the event is raised.
        storage.AddListener<StorageChangeCountEvent>(_ => seenByListener = storage.GetItemCount(tag), EventContextType.Scene);

        if (op == Op.Set) storage.SetItemCount(tag, argument);
        else storage.ChangeItemCount(tag, argument);

        Assert.Equal(after, storage.GetItemCount(tag));
        // The event carries the clamped count, not the requested one: 50 changed by -200 is raised
        // as 50 to 0.
        Assert.Equal([new StorageEventParametrs(tag, before, after)], world.Events);
        Assert.Equal(after, seenByListener);
        Assert.True(world.Data.Preferences.IsPending(StorageManager.BoughtItemsKey));
        // Keeps only the counters that moved. With money 100 changed by -29 the setup already
        // tracked 100 as earned; that is equal on both sides and drops out, leaving 29 spent.
        var delta = world.Tracked().Where(p => p.Value != trackedBefore.GetValueOrDefault(p.Key))
            .ToDictionary(p => p.Key, p => p.Value - trackedBefore.GetValueOrDefault(p.Key));
        // The whole dictionary is compared, so a second counter moving along with the expected one
        // fails the case too.
        Assert.Equal(trackedId is { } id ? new Dictionary<TrackingId, long> { [id] = trackedCount } : [], delta);
    }

    [Theory]
    [InlineData(Op.Set, 7)]
    [InlineData(Op.Change, 0)]
    public void A_change_to_the_same_count_saves_raises_and_tracks_nothing(Op op, int argument)
    {
        using var world = new StorageWorld();
        // Seven is the count that both cases end on: Set writes 7 again and Change adds 0.
        world.Storage.Money = 7;
        // Without this flush the assignment above would still be pending and the check below would
        // fail.
        world.Data.Preferences.EmergencySave();
        world.Events.Clear();
        var tracked = world.Tracked();

        if (op == Op.Set) world.Storage.SetItemCount(Money, argument);
        else world.Storage.ChangeItemCount(Money, argument);

        Assert.Empty(world.Events);
        Assert.False(world.Data.Preferences.IsPending(StorageManager.BoughtItemsKey));
        Assert.Equal(tracked, world.Tracked());
    }

    [Fact]
    public void A_stored_table_is_read_and_the_currency_properties_use_their_tags()
    {
        using var folder = new TemporaryFolder();
        StorageWorld.Seed(folder.Path, StorageManager.BoughtItemsKey, PlayerTable());
        // The starting money must not be given, because a saved table exists: the count stays
        // 5000, neither 1000 nor 6000.
        using var world = new StorageWorld(folder.Path, new DefaultEquip(Money, 1000, false));
        var storage = world.Storage;

        Assert.True(storage.IsItemBought(Ammo));
        Assert.False(storage.IsItemBought("Ammo/Shells"));
        Assert.Equal(50, storage.GetItemCount(Ammo));
        Assert.Equal((5000, 50, 5, 50000), (storage.Money, storage.Gems, storage.Lvl, storage.SkillPoints));
        // The record already in the list shows that GetAllItems leaves the caller's entries in
        // place.
        var records = new List<IInfo> { new BuffInfo { BuffName = "kept" } };
        storage.GetAllItems(records);
        // The level has no record; the list is appended to, in database order.
        Assert.Equal(["kept", Ammo, Money, Gems, SkillPoints], records.Select(r => r.GetName()));

        // Each property is set to zero so that the event it raises reveals the tag behind it. The
        // events must then come in the order of these assignments.
        storage.Money = 0;
        storage.Gems = 0;
        storage.Lvl = 0;
        storage.SkillPoints = 0;
        Assert.Equal(
            [new(Money, 5000, 0), new(Gems, 50, 0), new(Level, 5, 0), new(SkillPoints, 50000, 0)],
            world.Events);
    }

    [Fact]
    public void The_first_run_gives_and_equips_the_starting_items_once_and_counts_survive_a_restart()
    {
        using var folder = new TemporaryFolder();
        // Only the pistol asks to be equipped; the other two are just counted.
        DefaultEquip[] starting = [new(Money, 500, false), new(StorageWorld.Pistol, 1, true), new(Ammo, 60, false)];
        using (var first = new StorageWorld(folder.Path, starting))
        {
            Assert.Equal(500, first.Storage.Money);
            Assert.True(first.Storage.IsItemBought(StorageWorld.Pistol));
            Assert.True(first.Slots.IsEquipped(StorageWorld.Pistol));
            // The tracking was ready for the first run although the storage was authored before it.
            Assert.Equal(new Dictionary<TrackingId, long> { [TrackingId.MoneyEarned] = 500 }, first.Tracked());
            Assert.DoesNotContain(first.Data.Log.Warnings, w => w.Message.Contains(GameplayTrackingManager.NotInitedWarning));
            // Changes made after the first run make the restart check stronger: giving the
            // starting items again would show up as other counts.
            first.Storage.ChangeItemCount(Ammo, -15);
            first.Storage.Gems = 3;
            first.Data.Preferences.EmergencySave();
        }

        using var second = new StorageWorld(folder.Path, starting);
        // Ammo is 60 - 15 = 45, and money is still 500 and the pistol still 1, so nothing was
        // given a second time.
        Assert.Equal((500, 45, 3, 1), (second.Storage.Money, second.Storage.GetItemCount(Ammo), second.Storage.Gems, second.Storage.GetItemCount(StorageWorld.Pistol)));
        Assert.True(second.Slots.IsEquipped(StorageWorld.Pistol));
        // Loading the saved counts is not earning them: the 500 is tracked in the first world
        // only.
        Assert.Empty(second.Tracked());
        Assert.Empty(second.Data.Log.Errors);
    }

    [Fact]
    public void A_first_run_with_nothing_to_give_is_still_remembered()
    {
        using var folder = new TemporaryFolder();
        // No starting items are passed, so the run itself has to leave a mark in the saved
        // preferences.
        using (var first = new StorageWorld(folder.Path))
            first.Data.Preferences.EmergencySave();

        // Starting money is offered only now. It stays at 0 because the folder has already had its
        // first run.
        using var second = new StorageWorld(folder.Path, new DefaultEquip(Money, 500, false));
        Assert.Equal(0, second.Storage.Money);
    }

    [Fact]
    public void A_failing_starting_equip_is_logged_and_the_other_starting_items_are_still_given()
    {
        // Two items that cannot be equipped stand before two good ones, so stopping at the first
        // failure would lose the pistol and the money.
        using var world = new StorageWorld(null,
            new DefaultEquip(Ammo, 30, true),
            new DefaultEquip("Weapon/Unknown", 1, true),
            new DefaultEquip(StorageWorld.Pistol, 1, true),
            new DefaultEquip(Money, 200, false));

        // The ammo is still counted as 30: a failed equip does not take the item away again.
        Assert.Equal((30, 1, 200), (world.Storage.GetItemCount(Ammo), world.Storage.GetItemCount(StorageWorld.Pistol), world.Storage.Money));
        Assert.True(world.Slots.IsEquipped(StorageWorld.Pistol));
        // Assert.Collection wants exactly these two errors in this order, which is the order of
        // the starting items.
        Assert.Collection(world.Data.Log.Errors,
            e => Assert.Contains($"\"{Ammo}\": Tried to equip unequippable", e.Message),
            e => Assert.Contains("\"Weapon/Unknown\"", e.Message));
    }

    [Fact]
    public void A_stored_table_that_cannot_be_read_is_not_a_first_run_and_its_text_is_kept()
    {
        using var folder = new TemporaryFolder();
        // The JSON breaks off after a colon, so not even the complete money entry before it can be
        // loaded.
        const string damaged = "{\"Currency/Money\":12000,\"Ammo/9mm\":";
        // A string argument picks the Seed overload that writes the text raw; the generic one
        // would save it as a proper value.
        StorageWorld.Seed(folder.Path, StorageManager.BoughtItemsKey, damaged);

        using var world = new StorageWorld(folder.Path, new DefaultEquip(Money, 500, false));

        // Zero means that neither the 12000 in the damaged text nor the starting 500 was used.
        Assert.Equal(0, world.Storage.Money);
        Assert.Empty(world.Tracked());
        Assert.Contains(world.Data.Log.Errors, e => e.Message.Contains("could not be read") && e.Message.Contains(StorageManager.BoughtItemsKey));
        // A change and a flush write a new table under the same key, which is the moment the
        // damaged text could be lost.
        world.Storage.Money = 5;
        world.Data.Preferences.EmergencySave();
        using var store = folder.ReadStore();
        // The damaged text is found unchanged under the key with the suffix added.
        Assert.Equal(damaged, store.GetString(StorageManager.BoughtItemsKey + PreferenceManager.UnreadableKeySuffix));
    }

    [Fact]
    public void A_stored_value_of_another_type_is_not_a_first_run()
    {
        using var folder = new TemporaryFolder();
        // This value is saved properly and can be read, but it is a list, so it fails as a table
        // and not as text.
        StorageWorld.Seed(folder.Path, StorageManager.BoughtItemsKey, new List<string> { Money });

        using var world = new StorageWorld(folder.Path, new DefaultEquip(Money, 500, false));

        Assert.Equal(0, world.Storage.Money);
        Assert.Contains(world.Data.Log.Errors, e => e.Message.Contains("not a table of counts"));
    }

    /// <summary>
    /// Only whole counts carry over: 30.0 becomes 30, while 12.5 is dropped and leaves money at 0.
    /// A list or a plain number holds no counts at all.
    /// </summary>
    public static TheoryData<string, int, int> WrongTypedTables => new()
    {
        // stored text, the money and the ammo carried over
        { """{"Currency/Money":12000,"Ammo/9mm":30,"Nope/Unknown":5,"$type":"Dictionary<string,long>"}""", 12000, 30 },
        { """{"Currency/Money":12.5,"Ammo/9mm":30.0,"$type":"Dictionary<string,double>"}""", 0, 30 },
        { """{"$content":["Currency/Money"],"$type":"List<string>"}""", 0, 0 },
        { """{"$content":7,"$type":"int"}""", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WrongTypedTables))]
    public void A_stored_table_of_another_type_is_kept_aside_before_a_change_saves_over_it_and_its_counts_carry_over(string stored, int money, int ammo)
    {
        using var folder = new TemporaryFolder();
        StorageWorld.Seed(folder.Path, StorageManager.BoughtItemsKey, stored);

        // Gems are offered as a starting item and expected to be 0, which shows that a table of
        // another type does not count as a first run.
        using (var world = new StorageWorld(folder.Path, new DefaultEquip(Gems, 500, false)))
        {
            Assert.Equal((money, ammo, 0), (world.Storage.Money, world.Storage.GetItemCount(Ammo), world.Storage.Gems));
            // Changing gems forces a save over the old text without touching the money and ammo
            // that are compared after the reopening.
            world.Storage.ChangeItemCount(Gems, 1);
            world.Data.Preferences.EmergencySave();
        }

        using var store = folder.ReadStore();
        Assert.Equal(stored, store.GetString(StorageManager.BoughtItemsKey + PreferenceManager.UnreadableKeySuffix));
        using var again = new StorageWorld(folder.Path);
        // The second world reads the table written by the first, so the carried counts and the one
        // gem have to come from the new save.
        Assert.Equal((money, ammo, 1), (again.Storage.Money, again.Storage.GetItemCount(Ammo), again.Storage.Gems));
    }

    [Fact]
    public void An_equipped_set_of_another_type_is_kept_aside_before_equipping_saves_over_it()
    {
        using var folder = new TemporaryFolder();
        // The text is a valid table of counts, which is not the type the slots keep under this
        // key.
        const string stored = """{"Weapon/Pistol/G71":1,"$type":"Dictionary<string,int>"}""";
        StorageWorld.Seed(folder.Path, Overcity.Game.Ui.Slots.SlotsManager.EquippedWeaponsKey, stored);

        using (var world = new StorageWorld(folder.Path))
        {
            // Equipping a pistol other than the stored one changes the set, so the flush has
            // something to write over the old text.
            world.Slots.EquipItem(StorageWorld.OtherPistol);
            world.Data.Preferences.EmergencySave();
        }

        using var store = folder.ReadStore();
        Assert.Equal(stored, store.GetString(Overcity.Game.Ui.Slots.SlotsManager.EquippedWeaponsKey + PreferenceManager.UnreadableKeySuffix));
    }
}
