using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Ui.Slots;

/// <summary>What the player wears, carries in the weapon slots and has learnt of the skills.</summary>
public interface ISlotsManager : IBean, IEventController<SlotsEquipmentEvent, SlotsEquipmentEventParametrs>
{
    /// <summary>
    /// Equips the record with this tag: a clothing piece takes off whatever covers any of its slots, a weapon
    /// replaces the weapon of its slot, a skill level is added. An unknown tag throws the database's key-not-found
    /// error; anything else, or an item already equipped, throws "Tried to equip unequippable".
    /// </summary>
    void EquipItem(string itemID);

    bool IsEquipped(string itemID);

    /// <summary>Appends every equipped record to <paramref name="allItems"/>, in database order, without clearing it.</summary>
    void GetAllEquippedItems(List<IInfo> allItems);

    /// <summary>Appends every clothes record whose tag is equipped to <paramref name="clothes"/>, in database order, without clearing it.</summary>
    void GetAllEquippedClothes(List<ClothesInfo> clothes);
}
