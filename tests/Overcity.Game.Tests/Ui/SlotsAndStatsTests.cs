/*
 * Exercises equipping and the stats that follow from it, through the managers of a StorageWorld
 * that each test builds for itself. EquipItem on the slots manager changes what is worn, raises a
 * SlotsEquipmentEvent and leads the stats manager to recalculate, which the tests watch through
 * listeners and GetStatValue. Refused items must leave the worn set and the event count as they
 * were. The restart test needs its save to run before the first world is disposed, because the
 * second world reads the same folder.
 */
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Tests.Data;
using Overcity.Game.Tests.Data.Storage;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;

namespace Overcity.Game.Tests.Ui;

public class SlotsAndStatsTests
{
    /// <summary>
    /// Keeps the order in which the slots manager lists the items, so the comparisons made with it
    /// check order as well as content.
    /// </summary>
    private static string[] Equipped(StorageWorld world)
    {
        var items = new List<IInfo>();
        world.Slots.GetAllEquippedItems(items);
        return [.. items.Select(i => i.GetName())];
    }

    [Fact]
    public void Equipping_replaces_what_shares_a_slot_raises_the_change_and_moves_the_stats()
    {
        using var world = new StorageWorld();
        var changes = 0;
        var recalculations = new List<float>();
        world.Slots.AddListener<SlotsEquipmentEvent>(_ => changes++, EventContextType.Global);
        // Raised after the values are new: a listener reads the stat the change made.
        world.Stats.AddListener<StatsRecalculateEvent>(_ => recalculations.Add(world.Stats.GetStatValue("Stat/MaxHP")), EventContextType.Global);
        Assert.Equal(0f, world.Stats.GetStatValue("Stat/MaxHP"));

        world.Slots.EquipItem(StorageWorld.Vest);
        world.Slots.EquipItem(StorageWorld.Jeans);
        world.Slots.EquipItem(StorageWorld.Coat);
        world.Slots.EquipItem(StorageWorld.Pistol);
        world.Slots.EquipItem("Weapon/Melee/Cane");
        world.Slots.EquipItem(StorageWorld.OtherPistol);
        world.Slots.EquipItem(StorageWorld.HealthLevel1);

        // The coat covers the vest's body slot; the other pistol takes the pistol slot; the jeans and the cane stay.
        // Listed in database order: clothes, skill levels, weapons.
        Assert.Equal([StorageWorld.Coat, StorageWorld.Jeans, StorageWorld.HealthLevel1, StorageWorld.OtherPistol, "Weapon/Melee/Cane"], Equipped(world));
        // One event for each of the seven EquipItem calls: pushing out the vest or the first
        // pistol raises no extra one for the item removed.
        Assert.Equal(7, changes);
        // Argument 1 + 1 (jeans) + 0.5 (the skill level) on a curve rising 100 per unit.
        Assert.Equal(150f, world.Stats.GetStatValue("Stat/MaxHP"), 3);
        Assert.Equal(7, recalculations.Count);
        Assert.Equal(150f, recalculations[^1], 3);

        // Only the clothes, in database order, appended to what the list held.
        var clothes = new List<Overcity.Game.Data.Records.ClothesInfo> { null! };
        // The null put in beforehand shows that the method appends. Had it cleared the list,
        // Skip(1) would drop the coat and the comparison would fail. Skip also has to come before
        // Select, since GetName on the null entry would throw.
        world.Slots.GetAllEquippedClothes(clothes);
        Assert.Equal([StorageWorld.Coat, StorageWorld.Jeans], clothes.Skip(1).Select(c => c.GetName()));
    }

    [Theory]
    [InlineData(StorageWorld.Jeans, "Tried to equip unequippable")]
    [InlineData("Ammo/9mm", "Tried to equip unequippable")]
    [InlineData("Currency/Money", "Tried to equip unequippable")]
    public void What_cannot_be_equipped_or_is_already_worn_fails_without_a_change(string tag, string message)
    {
        using var world = new StorageWorld();
        world.Slots.EquipItem(StorageWorld.Jeans);
        // Counting starts after the jeans are on, so the change made by the setup is not included
        // in the expected zero.
        var changes = 0;
        world.Slots.AddListener<SlotsEquipmentEvent>(_ => changes++, EventContextType.Global);

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => world.Slots.EquipItem(tag)).Message);
        // A tag missing from the database fails with another exception type than an item that
        // exists but cannot be worn.
        Assert.Throws<KeyNotFoundException>(() => world.Slots.EquipItem("Clothes/Unknown"));
        Assert.Equal([StorageWorld.Jeans], Equipped(world));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void An_unknown_stat_names_itself()
    {
        using var world = new StorageWorld();
        Assert.Equal(StatsManager.NoSuchStatError + "Stat/Luck", Assert.Throws<KeyNotFoundException>(() => world.Stats.GetStatValue("Stat/Luck")).Message);
    }

    [Fact]
    public void The_equipment_survives_a_restart()
    {
        // Declared before both worlds, so it is disposed last, after the second world has let go
        // of its files.
        using var folder = new TemporaryFolder();
        using (var first = new StorageWorld(folder.Path))
        {
            first.Slots.EquipItem(StorageWorld.Jeans);
            first.Slots.EquipItem(StorageWorld.Pistol);
            first.Data.Preferences.EmergencySave();
        }

        using var second = new StorageWorld(folder.Path);
        Assert.Equal([StorageWorld.Jeans, StorageWorld.Pistol], Equipped(second));
        // Jeans alone give the argument 1 + 1 = 2, one unit up the curve, hence 100.
        Assert.Equal(100f, second.Stats.GetStatValue("Stat/MaxHP"), 3);
    }
}
