/*
 * Builds the currency table: money, gems and skill points, each with a title key and an icon.
 * Other data refers to a currency by its name string, so the names come from the shared tag
 * constants.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Data;

internal static class CurrencyData
{
    public static CurrencyDatabase Build() => new()
    {
        Entities =
        {
            new CurrencyInfo { CurrencyName = SelectiveStringTagsContainer.DefaultCurrency, TitleKey = "currency.money", Icon = IconNames.Money },
            new CurrencyInfo { CurrencyName = SelectiveStringTagsContainer.Gems, TitleKey = "currency.gems", Icon = IconNames.Gems },
            new CurrencyInfo { CurrencyName = SelectiveStringTagsContainer.SkillPoints, TitleKey = "currency.skill_points", Icon = IconNames.SkillPoints },
        },
    };
}
