/*
 * Keeps three sets of equipped tags, loads them in PostResolved and writes a set back whenever an
 * item is added to it. EquipItem looks the tag up, lets the record's type choose the set, removes
 * what conflicts, then saves and raises the equipment event. The queries filter database records
 * against the sets, so only tags are stored here.
 */
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Records;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Ui.Slots;

/// <summary>
/// The equipped clothes, weapons and skill levels, each a set of tags in the preference store. This is the part the
/// owned-items storage and the stats need; taking items off and the shop's slot screens come with the shop. A
/// global bean.
/// </summary>
public sealed class SlotsManager : Component, ISlotsManager, IPostResolved
{
    public const string UnequippableError = "Tried to equip unequippable";
    public const string EquippedClothesKey = "EquippedClothes";
    public const string EquippedWeaponsKey = "EquippedWeapons";
    public const string EquippedSkillsKey = "EquippedSkills";

    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    private EventController<SlotsEquipmentEvent, SlotsEquipmentEventParametrs>? eventController;
    /// <summary>
    /// A clothing tag enters as the itemID, is removed by ClothesName and is read back by
    /// GetName(), so the three must be the same string for a record. Weapons rely on the same match
    /// with WeaponName.
    /// </summary>
    private HashSet<string> equippedClothes = [];
    private HashSet<string> equippedWeapons = [];
    private HashSet<string> equippedSkills = [];

    public void PostResolved()
    {
        eventController = new EventController<SlotsEquipmentEvent, SlotsEquipmentEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        equippedClothes = preferenceManager.LoadValue(EquippedClothesKey, new HashSet<string>(StringComparer.Ordinal));
        equippedWeapons = preferenceManager.LoadValue(EquippedWeaponsKey, new HashSet<string>(StringComparer.Ordinal));
        equippedSkills = preferenceManager.LoadValue(EquippedSkillsKey, new HashSet<string>(StringComparer.Ordinal));
    }

    public void EquipItem(string itemID)
    {
        // Checked before the look-up, so a tag already equipped throws with no set changed and no
        // event raised.
        if (IsEquipped(itemID)) throw new InvalidOperationException(UnequippableError);
        switch (databaseManager.GetInfo<IInfo>(itemID))
        {
            case ClothesInfo clothes:
                // One shared slot is enough to take off the whole piece: if the worn one covers
                // slots A and B and the new one B and C, the worn one goes and frees A as well.
                // The loop walks the database's records, not the set it removes from.
                foreach (var worn in databaseManager.GetAllInfoByType<ClothesInfo>())
                    if (equippedClothes.Contains(worn.ClothesName) && worn.OccupiedSlots.Intersect(clothes.OccupiedSlots).Any())
                        equippedClothes.Remove(worn.ClothesName);
                Equip(equippedClothes, EquippedClothesKey, itemID);
                break;
            case WeaponInfo weapon:
                // Removing a tag the set lacks does nothing, so there is no need to check first
                // what is carried.
                foreach (var carried in databaseManager.GetAllInfoByType<WeaponInfo>())
                    if (carried.WeaponSlot == weapon.WeaponSlot) equippedWeapons.Remove(carried.WeaponName);
                Equip(equippedWeapons, EquippedWeaponsKey, itemID);
                break;
            case StatSkillInfo:
                // Nothing is removed here, so skill records add up in the set.
                Equip(equippedSkills, EquippedSkillsKey, itemID);
                break;
            default:
                throw new InvalidOperationException(UnequippableError);
        }
        // Comes after the set is changed and saved, so a listener that asks back, as StatsManager
        // does, gets the new equipment.
        Events.RaiseEvent<SlotsEquipmentEvent>(default);
    }

    public bool IsEquipped(string itemID) =>
        equippedClothes.Contains(itemID) || equippedWeapons.Contains(itemID) || equippedSkills.Contains(itemID);

    public void GetAllEquippedItems(List<IInfo> allItems)
    {
        // Asking for IInfo covers clothes, weapons and skills in one pass; a stored tag without a
        // record adds nothing.
        foreach (var record in databaseManager.GetAllInfoByType<IInfo>())
            if (IsEquipped(record.GetName())) allItems.Add(record);
    }

    public void GetAllEquippedClothes(List<ClothesInfo> clothes)
    {
        foreach (var record in databaseManager.GetAllInfoByType<ClothesInfo>())
            if (equippedClothes.Contains(record.GetName())) clothes.Add(record);
    }

    public void AddListener<TA>(Action<SlotsEquipmentEventParametrs>? action, EventContextType eventContextType) where TA : SlotsEquipmentEvent =>
        Events.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<SlotsEquipmentEventParametrs>? action, EventContextType eventContextType) where TR : SlotsEquipmentEvent =>
        Events.RemoveListener<TR>(action, eventContextType);

    private EventController<SlotsEquipmentEvent, SlotsEquipmentEventParametrs> Events =>
        eventController ?? throw new NotInitializedException($"{nameof(SlotsManager)} is used before its set-up");

    /// <summary>
    /// Saves the whole set, so this one write also stores the removals EquipItem made just before.
    /// </summary>
    private void Equip(HashSet<string> set, string key, string itemID)
    {
        set.Add(itemID);
        preferenceManager.SaveValue(key, set);
    }
}
