/*
 * Builds the ammo table of the game database, which GameData places in a DatabaseManager; each
 * call makes new records.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Content.Data;

internal static class AmmoData
{
    public static AmmoDatabase Build() => new()
    {
        Entities =
        {
            Ammo("Ammo/9mm", "9mm", IconNames.Ammo9mm, clip: 12, price: 60, level: 1),
            Ammo("Ammo/5.56mm", "556mm", IconNames.Ammo556mm, clip: 30, price: 150, level: 5),
            Ammo("Ammo/12cal", "12cal", IconNames.Ammo12cal, clip: 8, price: 120, level: 4),
            Ammo("Ammo/LauncherGrenade", "grenade", IconNames.AmmoGrenade, clip: 6, price: 400, level: 10),
            Ammo("Ammo/Rocket", "rocket", IconNames.AmmoRocket, clip: 1, price: 250, level: 12),
            Ammo("Ammo/Aerostats", "aerostats", IconNames.AmmoAerostats, clip: 5, price: 200, level: 6),
        },
    };

    /// <summary>
    /// The tag and the text key are separate arguments because they can differ: "Ammo/5.56mm" has
    /// the key "556mm", giving "ammo.556mm" and "ammo.556mm.description". No currency is set, so
    /// CurrencyName keeps the record's own default.
    /// </summary>
    private static AmmoInfo Ammo(string tag, string key, string icon, int clip, int price, int level) => new()
    {
        AmmoName = tag,
        ShopCategory = ShopCategory.Ammo,
        TitleKey = $"ammo.{key}",
        DescriptionKey = $"ammo.{key}.description",
        Icon = icon,
        ShopPreviewAnim = "None",
        CurrencyPrice = price,
        LvlRequier = level,
        ClipSize = clip,
    };
}
