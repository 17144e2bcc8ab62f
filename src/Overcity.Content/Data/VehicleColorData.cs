/*
 * Builds the database of colour schemes that can be bought for vehicles. Each row gives Scheme a
 * tag, two colours and a price, and Scheme derives the text keys and fills in the rest. Prices are
 * in the default currency unless a row names gems, as the last two do.
 */
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Data;

internal static class VehicleColorData
{
    public static VehicleColorsDatabase Build() => new()
    {
        Entities =
        {
            Scheme("Cheer", new Color(1f, 0.82f, 0.1f), new Color(0.15f, 0.15f, 0.15f), 500),
            Scheme("Warm", new Color(0.85f, 0.35f, 0.1f), new Color(0.95f, 0.85f, 0.7f), 500),
            Scheme("Exciting", new Color(0.9f, 0.1f, 0.45f), new Color(0.1f, 0.1f, 0.1f), 800),
            Scheme("Impulse", new Color(0.1f, 0.55f, 0.95f), new Color(0.95f, 0.95f, 0.95f), 800),
            Scheme("Love", new Color(0.95f, 0.45f, 0.6f), new Color(1f, 1f, 1f), 1000),
            Scheme("Intense", new Color(0.75f, 0.05f, 0.05f), new Color(0.05f, 0.05f, 0.05f), 1200),
            Scheme("Wealth", new Color(0.83f, 0.69f, 0.22f), new Color(0.1f, 0.1f, 0.1f), 1500),
            Scheme("Royalty", new Color(0.4f, 0.15f, 0.6f), new Color(0.83f, 0.69f, 0.22f), 1500),
            Scheme("Secure", new Color(0.2f, 0.25f, 0.3f), new Color(0.7f, 0.7f, 0.72f), 600),
            Scheme("Nature", new Color(0.2f, 0.55f, 0.2f), new Color(0.45f, 0.35f, 0.2f), 600),
            Scheme("Tranquil", new Color(0.55f, 0.8f, 0.85f), new Color(0.95f, 0.95f, 0.9f), 700),
            Scheme("VipDravinelSport", new Color(0.05f, 0.05f, 0.05f), new Color(0.9f, 0.75f, 0.1f), 80, SelectiveStringTagsContainer.Gems),
            Scheme("RedOdyssey", new Color(0.7f, 0f, 0.05f), new Color(0.9f, 0.9f, 0.9f), 60, SelectiveStringTagsContainer.Gems),
        },
    };

    private static VehicleColorsInfo Scheme(string tag, Color red, Color green, int price, string currency = SelectiveStringTagsContainer.DefaultCurrency) => new()
    {
        VehicleColorsName = tag,
        Palette = new VehiclePalette(red, green),
        ShopCategory = ShopCategory.VehicleColors,
        TitleKey = "vehicle_colors." + tag.ToLowerInvariant(),
        DescriptionKey = "vehicle_colors." + tag.ToLowerInvariant() + ".description",
        Icon = IconNames.VehicleColors,
        ShopPreviewAnim = "None",
        CurrencyName = currency,
        CurrencyPrice = price,
        LvlRequier = 1,
    };
}
