/*
 * Builds the clothes table and names the pieces a new player wears. Build makes the records
 * through two helpers: Default for the plain body parts and Piece for the priced goods. GameData
 * puts the result in a DatabaseManager, and its DefaultEquips turns the StartingBody tags into
 * worn equipment. The tags tie these together as plain strings, so a renamed default piece must be
 * renamed in both StartingBody and Build.
 */
using Overcity.Content.Characters;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;
using static Overcity.Game.Data.Records.ClothesSlot;

namespace Overcity.Content.Data;

internal static class ClothesData
{
    /// <summary>
    /// Short names for the currency tags that go into CurrencyName. CurrencyData builds its records
    /// from the same constants, so prices and currencies match by string.
    /// </summary>
    private const string Money = SelectiveStringTagsContainer.DefaultCurrency;
    private const string Gems = SelectiveStringTagsContainer.Gems;

    /// <summary>The body the player starts in: one default piece per bare slot.</summary>
    public static IReadOnlyList<string> StartingBody { get; } =
    [
        "Clothes/Default/Head", "Clothes/Default/Face", "Clothes/Default/Body", "Clothes/Default/ArmsFull",
        "Clothes/Default/ForearmsFull", "Clothes/Default/Hands", "Clothes/Default/Thight", "Clothes/Default/Shins",
        "Clothes/Default/Foots",
    ];

    /// <summary>
    /// The twelve default pieces cover nine slots. StartingBody takes one for each slot;
    /// HandlessArm, HandlessForearms and HeadFull are further choices for Arms, Forearms and Head
    /// and are not worn at the start. For priced pieces the slots are listed by hand and do not
    /// follow from the tag, category or type: Gloves sell under Accessory but are of type Clothes
    /// and take Hands, and Coat takes Body, Arms, Forearms and Thighs.
    /// </summary>
    public static ClothesDatabase Build() => new()
    {
        Entities =
        {
            Default("Clothes/Default/ArmsFull", Arms),
            Default("Clothes/Default/Body", Body),
            Default("Clothes/Default/Face", Face),
            Default("Clothes/Default/Foots", Foots),
            Default("Clothes/Default/ForearmsFull", Forearms),
            Default("Clothes/Default/HandlessArm", Arms),
            Default("Clothes/Default/HandlessForearms", Forearms),
            Default("Clothes/Default/Hands", Hands),
            Default("Clothes/Default/Head", Head),
            Default("Clothes/Default/HeadFull", Head),
            Default("Clothes/Default/Shins", Shins),
            Default("Clothes/Default/Thight", Thighs),

            Piece("Clothes/Accessory/Bracelet1", ShopCategory.Accessory, ClothesType.Accessory, IconNames.ClothesBracelet, 600, Money, 2, [LeftBracelet]),
            Piece("Clothes/Accessory/Bracelet2", ShopCategory.Accessory, ClothesType.Accessory, IconNames.ClothesBracelet, 900, Money, 4, [RightBracelet],
                Bonus(StatTypes.MeleeDamage, 0.5f)),
            Piece("Clothes/Accessory/Bracelet3", ShopCategory.Accessory, ClothesType.Accessory, IconNames.ClothesBracelet, 40, Gems, 6, [LeftBracelet],
                Bonus(StatTypes.HPRegen, 1f)),
            Piece("Clothes/Accessory/Chain", ShopCategory.Accessory, ClothesType.Accessory, IconNames.ClothesChain, 3000, Money, 8, [ExternalBody]),

            Piece("Clothes/Head/Hat/Cape", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHat, 400, Money, 1, [Hat]),
            Piece("Clothes/Head/Hat/MotoHelm", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHelmet, 1800, Money, 5, [Hat],
                Bonus(StatTypes.ImpactDefence, 1.5f), Bonus(StatTypes.FallDefence, 1f)),
            Piece("Clothes/Head/Hat/Cape2", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHat, 650, Money, 3, [Hat]),
            Piece("Clothes/Head/Hat/SkullCap", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHat, 500, Money, 2, [Hat]),
            Piece("Clothes/Head/Hat/WinterHat", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHat, 700, Money, 4, [Hat],
                Bonus(StatTypes.SwimmingStaminaCost, 0.5f)),
            Piece("Clothes/Head/Hat/WolfHat", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesHat, 60, Gems, 7, [Hat],
                Bonus(StatTypes.MaxHP, 1f)),
            Piece("Clothes/Head/Face/CarnavalMask", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesMask, 30, Gems, 3, [Mask]),
            Piece("Clothes/Head/Face/WhiteMask", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesMask, 1200, Money, 5, [Mask],
                Bonus(StatTypes.MeleeDefence, 0.5f)),
            Piece("Clothes/Head/Face/Sunglasses", ShopCategory.Head, ClothesType.Accessory, IconNames.ClothesGlasses, 450, Money, 1, [Glass]),
            Piece("Clothes/Head/Face/Bage", ShopCategory.Head, ClothesType.Clothes, IconNames.ClothesBadge, 800, Money, 4, [Face]),

            Piece("Clothes/Body/HarleyJacket", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesJacket, 2500, Money, 6, [Body, Arms, Forearms],
                Bonus(StatTypes.MeleeDefence, 1f), Bonus(StatTypes.ImpactDefence, 0.5f)),
            Piece("Clothes/Body/ZelqorTShirt", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesTShirt, 350, Money, 1, [Body]),
            Piece("Clothes/Body/BrownTShirt", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesTShirt, 300, Money, 1, [Body]),
            Piece("Clothes/Body/Coat", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesCoat, 4000, Money, 9, [Body, Arms, Forearms, Thighs],
                Bonus(StatTypes.ExplosionDefence, 1f), Bonus(StatTypes.BulletsDefence, 0.5f)),
            Piece("Clothes/Body/Hoodie", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesHoodie, 900, Money, 3, [Body, Arms, Forearms],
                Bonus(StatTypes.MaxStamina, 1f)),
            Piece("Clothes/Body/Vest", ShopCategory.Body, ClothesType.Clothes, IconNames.ClothesVest, 80, Gems, 10, [Body],
                Bonus(StatTypes.BulletsDefence, 2f), Bonus(StatTypes.ArmorPower, 1f)),
            Piece("Clothes/Hands/Gloves", ShopCategory.Accessory, ClothesType.Clothes, IconNames.ClothesGloves, 950, Money, 4, [Hands],
                Bonus(StatTypes.MeleeDamage, 1f)),
            Piece("Clothes/Legs/Shorts", ShopCategory.Legs, ClothesType.Clothes, IconNames.ClothesShorts, 350, Money, 1, [Thighs]),
            Piece("Clothes/Legs/Pans", ShopCategory.Legs, ClothesType.Clothes, IconNames.ClothesTrousers, 600, Money, 2, [Thighs, Shins]),
            Piece("Clothes/Legs/Jeans", ShopCategory.Legs, ClothesType.Clothes, IconNames.ClothesTrousers, 1100, Money, 4, [Thighs, Shins],
                Bonus(StatTypes.FallDefence, 0.5f)),
            Piece("Clothes/Legs/SportPants", ShopCategory.Legs, ClothesType.Clothes, IconNames.ClothesTrousers, 800, Money, 3, [Thighs, Shins],
                Bonus(StatTypes.StaminaRegen, 1f)),
            Piece("Clothes/Foot/Slippers", ShopCategory.Shoes, ClothesType.Clothes, IconNames.ClothesShoes, 150, Money, 1, [Foots]),
            Piece("Clothes/Foot/Sneakers", ShopCategory.Shoes, ClothesType.Clothes, IconNames.ClothesShoes, 700, Money, 2, [Foots],
                Bonus(StatTypes.MaxStamina, 0.5f), Bonus(StatTypes.StaminaRegen, 0.5f)),
            Piece("Clothes/Foot/Boots", ShopCategory.Shoes, ClothesType.Clothes, IconNames.ClothesBoots, 1400, Money, 5, [Foots],
                Bonus(StatTypes.FallDefence, 1f)),
        },
    };

    /// <summary>
    /// Makes a plain body part that fills exactly one slot. All of them share one title,
    /// description and icon, so only the tag, the slot and the model tell them apart. Price,
    /// currency, level and bonuses are not set and keep the record's own defaults.
    /// </summary>
    private static ClothesInfo Default(string tag, ClothesSlot slot) => new()
    {
        ClothesName = tag,
        ClothesType = ClothesType.Clothes,
        ShopCategory = ShopCategory.DefaultCloth,
        TitleKey = "clothes.default",
        DescriptionKey = "clothes.default.description",
        Icon = IconNames.ClothesDefault,
        ShopPreviewAnim = "General",
        OccupiedSlots = [slot],
        RiggedModelPrefab = CharacterContent.ModelName(tag),
    };

    /// <summary>
    /// Makes a priced piece. The text keys and the model name are derived from the tag, and the
    /// preview from the shop category, so changing a tag also changes which texts and model are
    /// looked up. Leaving out the bonuses gives an empty array, not null.
    /// </summary>
    private static ClothesInfo Piece(string tag, ShopCategory category, ClothesType type, string icon, int price, string currency,
        int level, ClothesSlot[] slots, params StatsUpgrade[] bonuses)
    {
        // Cuts the first 8 characters and puts "clothes." in their place:
        // "Clothes/Head/Hat/WolfHat" becomes "clothes.head.hat.wolfhat". The prefix is not
        // checked, so a tag that starts differently gives a wrong key, and one shorter than 8
        // characters throws. Tags that differ only in case would share a key. The invariant
        // lower-casing keeps keys the same under every system language.
        var key = "clothes." + tag["Clothes/".Length..].Replace('/', '.').ToLowerInvariant();
        return new ClothesInfo
        {
            ClothesName = tag,
            ClothesType = type,
            ShopCategory = category,
            TitleKey = key,
            DescriptionKey = key + ".description",
            Icon = icon,
            ShopPreviewAnim = PreviewFor(category),
            CurrencyName = currency,
            CurrencyPrice = price,
            LvlRequier = level,
            OccupiedSlots = slots,
            StatsUpgrade = bonuses,
            RiggedModelPrefab = CharacterContent.ModelName(tag),
        };
    }

    /// <summary>
    /// Chooses the preview by shop category alone, not by slot or type. Sunglasses are in Head and
    /// so get "Hats", shoes share "Pants" with legs, and Gloves, sold as Accessory, fall through to
    /// "General", as would any category added later without a case here.
    /// </summary>
    private static string PreviewFor(ShopCategory category) => category switch
    {
        ShopCategory.Head => "Hats",
        ShopCategory.Body => "Jacket",
        ShopCategory.Legs or ShopCategory.Shoes => "Pants",
        _ => "General",
    };

    /// <summary>
    /// Makes a new record for each bonus, so pieces that raise the same stat by the same amount
    /// still do not share one.
    /// </summary>
    private static StatsUpgrade Bonus(string stat, float modifier) => new() { StatName = stat, Modifier = modifier };
}
