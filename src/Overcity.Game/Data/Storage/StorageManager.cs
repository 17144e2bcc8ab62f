using System.Collections.Frozen;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Tags;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Slots;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Data.Storage;

/// <summary>
/// The owned-item counts, kept as one table under <see cref="BoughtItemsKey"/> in the preference store. Changes of
/// the currencies, the level and the usable items are counted for gameplay tracking by the change that really
/// happened. On the first run it hands out <see cref="DefaultEquips"/>; a stored table that cannot be read is not a
/// first run, so the starting items never land on top of the player's progress. It injects the slots and the
/// tracking, so it is set up after both and no first-run count is lost. A global bean.
/// </summary>
public sealed class StorageManager : Component, IStorageManager, IPostResolved
{
    public const string BoughtItemsKey = "BoughtItems";

    private static readonly FrozenDictionary<string, (TrackingId? Rise, TrackingId? Fall)> itemsTrackingIds =
        new Dictionary<string, (TrackingId?, TrackingId?)>(StringComparer.Ordinal)
        {
            [SelectiveStringTagsContainer.DefaultCurrency] = (TrackingId.MoneyEarned, TrackingId.MoneySpent),
            [SelectiveStringTagsContainer.Gems] = (TrackingId.GemsEarned, TrackingId.GemsSpent),
            [SelectiveStringTagsContainer.SkillPoints] = (null, TrackingId.SpSpent),
            [SelectiveStringTagsContainer.Level] = (TrackingId.LvlEarned, null),
            ["Item/SmallMedkit"] = (null, TrackingId.HealUsed),
            ["Item/Armor"] = (null, TrackingId.ArmorUsed),
            ["Item/RepairKit"] = (null, TrackingId.RepairKitUsed),
            ["Item/EnergyDrink"] = (null, TrackingId.EnergyUsed),
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The starting equipment, authored; given in this order on the first run.</summary>
    public List<DefaultEquip> DefaultEquips = [];

    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ISlotsManager slotsManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;

    private EventController<StorageEvent, StorageEventParametrs>? eventController;
    private Dictionary<string, int> boughtItems = new(StringComparer.Ordinal);

    public int Money { get => GetItemCount(SelectiveStringTagsContainer.DefaultCurrency); set => SetItemCount(SelectiveStringTagsContainer.DefaultCurrency, value); }
    public int Gems { get => GetItemCount(SelectiveStringTagsContainer.Gems); set => SetItemCount(SelectiveStringTagsContainer.Gems, value); }
    public int Lvl { get => GetItemCount(SelectiveStringTagsContainer.Level); set => SetItemCount(SelectiveStringTagsContainer.Level, value); }
    public int SkillPoints { get => GetItemCount(SelectiveStringTagsContainer.SkillPoints); set => SetItemCount(SelectiveStringTagsContainer.SkillPoints, value); }

    public void PostResolved()
    {
        eventController = new EventController<StorageEvent, StorageEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);

        // The fresh table is also the default that a missing key stores, so the first change saves into it.
        var fresh = new Dictionary<string, int>(StringComparer.Ordinal);
        var stored = preferenceManager.LoadValue<object?>(BoughtItemsKey, fresh);
        if (stored is Dictionary<string, int> table && !ReferenceEquals(table, fresh))
        {
            boughtItems = table;
            return;
        }
        boughtItems = fresh;
        if (!ReferenceEquals(stored, fresh))
        {
            // The first count change saves the table over the key: the player's value goes aside before that.
            var backupKey = preferenceManager.KeepAside(BoughtItemsKey);
            int carried = CarryOverCounts(stored!);
            Log.Error($"StorageManager: the stored \"{BoughtItemsKey}\" is a {stored!.GetType().Name}, not a table of counts; kept it under {backupKey}, carried over {carried} counts, and the starting items are not given again");
            if (carried > 0) preferenceManager.SaveValue(BoughtItemsKey, boughtItems);
            return;
        }
        if (preferenceManager.WasUnreadable(BoughtItemsKey))
        {
            Log.Error($"StorageManager: the stored \"{BoughtItemsKey}\" could not be read; its text is kept aside and the starting items are not given again");
            return;
        }
        GiveStartingItems();
    }

    public bool IsItemBought(string itemID) => GetItemCount(itemID) > 0;

    public int GetItemCount(string itemID) => boughtItems.GetValueOrDefault(itemID);

    public void SetItemCount(string itemID, int newCount)
    {
        if (newCount < 0)
        {
            Log.Warning($"StorageManager: the count {newCount} of \"{itemID}\" is below 0; stored 0");
            newCount = 0;
        }
        Store(itemID, newCount);
    }

    public void ChangeItemCount(string itemID, int amount)
    {
        if (amount == 0) return;
        Store(itemID, (int)Math.Clamp((long)GetItemCount(itemID) + amount, 0, int.MaxValue));
    }

    public void GetAllItems(List<IInfo> allItems)
    {
        foreach (var record in databaseManager.GetAllInfoByType<IInfo>())
            if (IsItemBought(record.GetName())) allItems.Add(record);
    }

    public void AddListener<TA>(Action<StorageEventParametrs>? action, EventContextType eventContextType) where TA : StorageEvent =>
        Events.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<StorageEventParametrs>? action, EventContextType eventContextType) where TR : StorageEvent =>
        Events.RemoveListener<TR>(action, eventContextType);

    private EventController<StorageEvent, StorageEventParametrs> Events =>
        eventController ?? throw new NotInitializedException($"{nameof(StorageManager)} is used before its set-up");

    private void Store(string itemID, int newCount)
    {
        int oldCount = GetItemCount(itemID);
        boughtItems[itemID] = newCount;
        if (newCount == oldCount) return;
        preferenceManager.SaveValue(BoughtItemsKey, boughtItems);
        Events.RaiseEvent<StorageChangeCountEvent>(new StorageEventParametrs(itemID, oldCount, newCount));
        Track(itemID, (long)newCount - oldCount);
    }

    private void Track(string itemID, long delta)
    {
        if (delta == 0 || !itemsTrackingIds.TryGetValue(itemID, out var ids)) return;
        if ((delta > 0 ? ids.Rise : ids.Fall) is { } id)
            gameplayTrackingManager.TrackEvent(id, (int)Math.Min(Math.Abs(delta), int.MaxValue));
    }

    /// <summary>The whole numbers a table of another kind holds under tags the game knows; the number carried over.</summary>
    private int CarryOverCounts(object stored)
    {
        if (stored is not System.Collections.IDictionary table) return 0;
        var known = new HashSet<string>(StringComparer.Ordinal) { SelectiveStringTagsContainer.Level };
        foreach (var record in databaseManager.GetAllInfoByType<IInfo>()) known.Add(record.GetName());
        int carried = 0;
        var entries = table.GetEnumerator();
        while (entries.MoveNext())
        {
            if (entries.Key is not string tag || !known.Contains(tag) || !TryCount(entries.Value, out int count)) continue;
            boughtItems[tag] = count;
            carried++;
        }
        return carried;
    }

    private static bool TryCount(object? value, out int count)
    {
        double number = value switch
        {
            int i => i,
            long l => l,
            float f => f,
            double d => d,
            _ => double.NaN,
        };
        count = 0;
        if (!double.IsFinite(number) || Math.Floor(number) != number) return false;
        count = (int)Math.Clamp(number, 0, int.MaxValue);
        return true;
    }

    private void GiveStartingItems()
    {
        foreach (var equip in DefaultEquips)
        {
            SetItemCount(equip.Name, equip.Count);
            if (!equip.NeedEquip) continue;
            try
            {
                slotsManager.EquipItem(equip.Name);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
            {
                Log.Error($"StorageManager: could not equip the starting item \"{equip.Name}\": {e.Message}");
            }
        }
        // Saved even when nothing changed, so the next start knows the starting items were given.
        preferenceManager.SaveValue(BoughtItemsKey, boughtItems);
    }
}
