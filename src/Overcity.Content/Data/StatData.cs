/*
 * Builds two databases from one table: the stat types with their value curves, and the skill
 * levels sold in the shop. Both builders index the table by tag and then walk a tag list of
 * SelectiveStringTagsContainer, so that list decides which records exist and in what order, and
 * the table supplies their details. Rising makes the curve from a stat's full value, and
 * WeaponFamily writes the five rows each gun class has in common. A listed tag without a row stops
 * the build with an exception, while a row whose tag is not listed is left out silently.
 */
using Overcity.Engine;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Data;

/// <summary>
/// The stats and their skill levels. Every stat's argument runs from 0 (nothing equipped) to <see cref="MaxArgument"/>:
/// five skill levels add one each and clothes add the rest. Values rise fastest early, so the first levels feel
/// strongest. What a value means is its reader's: a bonus on a base (max health 100 + value) or a factor
/// (damage × (value + 1)).
/// </summary>
internal static class StatData
{
    /// <summary>
    /// Also the position of the curve's last key. Five skill levels reach 5, which leaves 3 for
    /// clothes.
    /// </summary>
    public const float MaxArgument = 8f;
    /// <summary>
    /// Raising this makes skills alone climb further along the curve; beyond 1.6, five levels would
    /// pass MaxArgument and the surplus would add nothing.
    /// </summary>
    public const float SkillLevelArgument = 1f;
    // Share of a stat's full value reached halfway along its argument.
    private const float HalfwayShare = 0.6f;

    /// <summary>
    /// MaxValue is the curve's value at MaxArgument. Key is the stem of the text keys, Skills the
    /// shop category its levels are sold under, and Preview the animation name shown there.
    /// </summary>
    private sealed record Stat(string Tag, string Key, string Icon, float MaxValue, ShopCategory Skills, string Preview);

    /// <summary>
    /// Row order has no effect on the result, because both builders look rows up by tag. Tags have
    /// to be unique, or ToDictionary throws.
    /// </summary>
    private static readonly Stat[] Stats =
    [
        new(StatTypes.None, "none", IconNames.StatNone, 0f, ShopCategory.Hidden, "None"),
        new(StatTypes.MaxHP, "max_hp", IconNames.StatHealth, 200f, ShopCategory.SkillCommon, "General"),
        new(StatTypes.HPRegen, "hp_regen", IconNames.StatHealth, 4f, ShopCategory.SkillCommon, "General"),
        new(StatTypes.MaxMedKits, "max_medkits", IconNames.StatHealth, 4f, ShopCategory.SkillCommon, "General"),
        new(StatTypes.ArmorPower, "armor_power", IconNames.StatArmor, 100f, ShopCategory.SkillPower, "Defence"),
        new(StatTypes.MaxArmorKits, "max_armor_items", IconNames.StatArmor, 4f, ShopCategory.SkillPower, "Defence"),
        new(StatTypes.MaxStamina, "max_stamina", IconNames.StatStamina, 100f, ShopCategory.SkillStamina, "Stamina"),
        new(StatTypes.StaminaRegen, "stamina_regen", IconNames.StatStamina, 10f, ShopCategory.SkillStamina, "Stamina"),
        new(StatTypes.SwimmingSpeed, "swimming", IconNames.StatSwimming, 0.8f, ShopCategory.SkillStamina, "Stamina"),
        new(StatTypes.SwimmingStaminaCost, "swimming_stamina_cost", IconNames.StatSwimming, 0.5f, ShopCategory.SkillStamina, "Stamina"),
        new(StatTypes.MeleeDefence, "defence_melee", IconNames.StatDefence, 0.6f, ShopCategory.SkillDefence, "Defence"),
        new(StatTypes.BulletsDefence, "defence_bullets", IconNames.StatDefence, 0.6f, ShopCategory.SkillDefence, "Defence"),
        new(StatTypes.ExplosionDefence, "defence_explosions", IconNames.StatDefence, 0.6f, ShopCategory.SkillDefence, "Defence"),
        new(StatTypes.ImpactDefence, "defence_impact", IconNames.StatDefence, 0.6f, ShopCategory.SkillDefence, "Defence"),
        new(StatTypes.FallDefence, "defence_fall", IconNames.StatDefence, 0.8f, ShopCategory.SkillDefence, "Defence"),
        new(StatTypes.MeleeDamage, "melee_damage", IconNames.StatMelee, 1.5f, ShopCategory.SkillMeleeWeapon, "Melee"),
        new(StatTypes.SteelDamage, "steel_damage", IconNames.StatMelee, 1.5f, ShopCategory.SkillMeleeWeapon, "Melee"),
        .. WeaponFamily("Pistol", "pistol", IconNames.StatPistol, ShopCategory.SkillPistols, "Pistols"),
        .. WeaponFamily("SMG", "smg", IconNames.StatSmg, ShopCategory.SkillSubMachineGuns, "Rifle"),
        .. WeaponFamily("MachineGun", "machine_gun", IconNames.StatMachineGun, ShopCategory.SkillMachineGuns, "Rifle"),
        .. WeaponFamily("Shotgun", "shotgun", IconNames.StatShotgun, ShopCategory.SkillShotguns, "Rifle"),
        .. WeaponFamily("Rifle", "rifle", IconNames.StatRifle, ShopCategory.SkillRifles, "Rifle"),
        .. WeaponFamily("Heavy", "heavy", IconNames.StatHeavy, ShopCategory.SkillLaunchers, "RPG"),
        .. WeaponFamily("Unique", "unique", IconNames.StatUnique, ShopCategory.SkillUniqeGuns, "RPG"),
        new(StatTypes.CarSpeed, "car_speed", IconNames.StatCar, 1f, ShopCategory.SkillCarControl, "General"),
        new(StatTypes.CarAcceleration, "car_acceleration", IconNames.StatCar, 1f, ShopCategory.SkillCarControl, "General"),
        new(StatTypes.CarHealth, "car_health", IconNames.StatCar, 500f, ShopCategory.SkillCarControl, "General"),
    ];

    public static StatTypeDatabase BuildStatTypes()
    {
        var byTag = Stats.ToDictionary(static s => s.Tag);
        var database = new StatTypeDatabase();
        // Goes up by 10 before each use, so the first stat gets 10, the second 20, following the
        // tag list's order.
        int weight = 0;
        foreach (var tag in SelectiveStringTagsContainer.StatType)
        {
            // Throws KeyNotFoundException for a tag that has no row, so a stat added to the tag
            // list needs a row here as well.
            var stat = byTag[tag];
            database.Entities.Add(new StatTypeInfo
            {
                StatName = tag,
                SortWeight = weight += 10,
                TitleKey = $"stat.{stat.Key}",
                Icon = stat.Icon,
                ValueCurve = tag == StatTypes.None ? Curve.Constant(0f) : Rising(stat.MaxValue),
            });
        }
        return database;
    }

    /// <summary>
    /// Makes one record per skill tag, reading stat and level out of the tag itself. Levels of a
    /// stat share its title, icon and category and differ in description, price and required player
    /// level.
    /// </summary>
    public static StatSkillDatabase BuildSkills()
    {
        var byTag = Stats.ToDictionary(static s => s.Tag);
        var database = new StatSkillDatabase();
        foreach (var tag in SelectiveStringTagsContainer.StatSkill)
        {
            // Splits at the last slash, since stat tags contain slashes themselves:
            // Stat/Pistol/Damage/lvl3 gives the stat Stat/Pistol/Damage and level 3. A tag without
            // a slash makes cut -1, and the slice below throws.
            int cut = tag.LastIndexOf('/');
            var statTag = tag[..cut];
            // Skips the four characters of "/lvl" and parses the rest, without allocating a
            // substring. Anything but a number there throws FormatException.
            int level = int.Parse(tag.AsSpan(cut + "/lvl".Length), System.Globalization.CultureInfo.InvariantCulture);
            var stat = byTag[statTag];
            // Price equals the level, so levels 1 to 5 cost 15 skill points together. The required
            // player level rises by 3 each time: 1, 4, 7, 10, 13.
            database.Entities.Add(new StatSkillInfo
            {
                StatSkillName = tag,
                StatTypeName = statTag,
                StatLvl = level,
                IncreaseArg = SkillLevelArgument,
                ShopCategory = stat.Skills,
                TitleKey = $"stat.{stat.Key}",
                DescriptionKey = $"stat.{stat.Key}.level{level}",
                Icon = stat.Icon,
                ShopPreviewAnim = stat.Preview,
                CurrencyName = SelectiveStringTagsContainer.SkillPoints,
                CurrencyPrice = level,
                LvlRequier = 1 + (level - 1) * 3,
            });
        }
        return database;
    }

    /// <summary>0 at argument 0, 60 % of the full value halfway, the full value at the end; flat beyond both ends.</summary>
    private static Curve Rising(float maxValue)
    {
        // For max health, with a full value of 200, the keys lie at (0, 0), (4, 120) and (8, 200).
        float mid = MaxArgument / 2f;
        // Slope of the straight line through the first half: 0.6 × 200 / 4 = 30 per argument
        // point.
        float firstSlope = HalfwayShare * maxValue / mid;
        // The same for the second half: 0.4 × 200 / 4 = 20, lower because HalfwayShare is above
        // one half.
        float secondSlope = (1f - HalfwayShare) * maxValue / mid;
        // The middle key takes the average slope, 25 in the example, on both sides, so the curve
        // bends there without a kink.
        return new Curve(
            new Keyframe(0f, 0f, firstSlope, firstSlope),
            new Keyframe(mid, HalfwayShare * maxValue, (firstSlope + secondSlope) / 2f, (firstSlope + secondSlope) / 2f),
            new Keyframe(MaxArgument, maxValue, secondSlope, secondSlope));
    }

    /// <summary>
    /// Tags are put together from the family name, so the spelling must match the tag list: "SMG"
    /// gives Stat/SMG/Damage. The full values are the same for each family, so a change here shifts
    /// the balance of all seven.
    /// </summary>
    private static IEnumerable<Stat> WeaponFamily(string family, string key, string icon, ShopCategory skills, string preview) =>
    [
        new($"Stat/{family}/Damage", $"{key}_damage", icon, 1f, skills, preview),
        new($"Stat/{family}/ReloadSpeed", $"{key}_reload_speed", icon, 0.8f, skills, preview),
        new($"Stat/{family}/Clip", $"{key}_clip", icon, 1f, skills, preview),
        new($"Stat/{family}/MaxAmmo", $"{key}_max_ammo", icon, 1f, skills, preview),
        new($"Stat/{family}/FireRate", $"{key}_fire_rate", icon, 0.5f, skills, preview),
    ];
}
