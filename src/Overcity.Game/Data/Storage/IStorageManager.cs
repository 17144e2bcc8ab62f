using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Storage;

/// <summary>
/// How many of each thing the player owns, one whole-number count per tag (a count of 1 means a piece of clothing,
/// a weapon or a skill level is owned), currencies and the level included. Counts never go below 0. Every change
/// is saved at once and raised as <see cref="StorageChangeCountEvent"/>. Main thread only.
/// </summary>
public interface IStorageManager : IBean, IEventController<StorageEvent, StorageEventParametrs>
{
    bool IsItemBought(string itemID);

    /// <summary>The count of the tag; 0 when it has none.</summary>
    int GetItemCount(string itemID);

    /// <summary>Sets the count; a count below 0 is stored as 0.</summary>
    void SetItemCount(string itemID, int newCount);

    /// <summary>Adds <paramref name="amount"/>, holding the count between 0 and <see cref="int.MaxValue"/>.</summary>
    void ChangeItemCount(string itemID, int amount);

    /// <summary>Appends every record whose tag is owned, in database order, without clearing the list. Tags without a record are left out.</summary>
    void GetAllItems(List<IInfo> allItems);

    int Money { get; set; }
    int Gems { get; set; }
    int Lvl { get; set; }
    int SkillPoints { get; set; }
}
