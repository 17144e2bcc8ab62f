/*
 * Builds the databases of shop items and timed buffs from short rows. Each row calls Item or Buff,
 * which fills in what the rows have in common and derives the text keys from a short key. Each
 * call of a Build method makes a new database with new records.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Data;

internal static class ItemData
{
    /// <summary>
    /// Shortens the rows; being a constant, it can also be passed where a default argument has to
    /// be one.
    /// </summary>
    private const string Gems = SelectiveStringTagsContainer.Gems;

    public static ItemDatabase BuildItems() => new()
    {
        Entities =
        {
            Item("Item/SmallMedkit", "medkit", IconNames.SmallMedkit, price: 150, maxCount: 3, StatTypes.MaxMedKits),
            Item("Item/Armor", "armor", IconNames.Armor, price: 250, maxCount: 2, StatTypes.MaxArmorKits),
            Item("Item/RepairKit", "repair_kit", IconNames.RepairKit, price: 400, maxCount: 2, StatTypes.None, level: 3),
            Item("Item/EnergyDrink", "energy_drink", IconNames.EnergyDrink, price: 5, maxCount: 5, StatTypes.None, currency: Gems),
        },
    };

    /// <summary>
    /// Price is in gems for each of these, since Buff sets the currency itself.
    /// </summary>
    public static BuffDatabase BuildBuffs() => new()
    {
        Entities =
        {
            Buff("Buff/Immortal", "immortal", IconNames.BuffImmortal, duration: 20f, price: 20),
            Buff("Buff/Timelapse", "timelapse", IconNames.BuffTimelapse, duration: 15f, price: 15),
            Buff("Buff/Speedup", "speedup", IconNames.BuffSpeedup, duration: 60f, price: 10),
        },
    };

    /// <summary>
    /// Key "medkit" gives the title key item.medkit and the description key
    /// item.medkit.description. Level and currency are optional, so a row names them only when it
    /// departs from level 1 or the default currency.
    /// </summary>
    private static ItemInfo Item(string tag, string key, string icon, int price, int maxCount, string maxCountStat,
        int level = 1, string currency = SelectiveStringTagsContainer.DefaultCurrency) => new()
    {
        ItemName = tag,
        ShopCategory = ShopCategory.Items,
        TitleKey = $"item.{key}",
        DescriptionKey = $"item.{key}.description",
        Icon = icon,
        ShopPreviewAnim = "General",
        CurrencyName = currency,
        CurrencyPrice = price,
        LvlRequier = level,
        MaxCount = maxCount,
        MaxCountStat = maxCountStat,
    };

    /// <summary>
    /// Unlike Item, this takes no level or currency: buffs need level 2 and cost gems.
    /// </summary>
    private static BuffInfo Buff(string tag, string key, string icon, float duration, int price) => new()
    {
        BuffName = tag,
        ShopCategory = ShopCategory.Buff,
        TitleKey = $"buff.{key}",
        DescriptionKey = $"buff.{key}.description",
        Icon = icon,
        ShopPreviewAnim = "WeaponBoost",
        CurrencyName = Gems,
        CurrencyPrice = price,
        LvlRequier = 2,
        Duration = duration,
    };
}
