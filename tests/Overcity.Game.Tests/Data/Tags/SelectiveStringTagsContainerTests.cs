/*
 * Pins down the fixed tables of tag strings: how large each group is, the order of groups and
 * tags, and which tags belong where. GroupSizes is the expected table for both the size test and
 * the order test. The remaining tests compare the groups with the stat constants and check
 * SelectiveStringAttribute, which looks up its accepted tags in the groups it names.
 */
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Tests.Data.Tags;

public class SelectiveStringTagsContainerTests
{
    /// <summary>
    /// The order of the rows matters too, since a test compares it with GroupNames. The sizes add
    /// up to 762, so a new tag means changing its row and that total.
    /// </summary>
    public static TheoryData<string, int> GroupSizes => new()
    {
        { "NPC", 42 }, { "Vehicle", 20 }, { "Clothes", 40 }, { "Currency", 3 }, { "Buff", 3 }, { "StatSkill", 270 },
        { "StatType", 55 }, { "Ammo", 6 }, { "Item", 4 }, { "NPCWeapon", 7 }, { "Weapon", 39 }, { "SoundTypes", 102 },
        { "VisualEffect", 32 }, { "GameModeName", 4 }, { "BaseSceneNames", 4 }, { "LocationSceneNames", 1 }, { "QuestName", 40 },
        { "GameTips", 4 }, { "PickupName", 7 }, { "ShopPreviewAnim", 12 }, { "VehicleColorsName", 13 }, { "TutorialUIElements", 21 },
        { "PedestrianAnimationSet", 5 }, { "PedestrianSpawnSet", 10 }, { "TrafficSpawnSet", 10 }, { "ThirdPersonCameraConfig", 2 },
        { "FreeFallCameraConfig", 1 }, { "TargetMarkNames", 3 }, { "CustomTutorialScenario", 2 },
    };

    [Theory]
    [MemberData(nameof(GroupSizes))]
    public void Every_group_has_its_size_and_only_sound_types_repeat(string group, int size)
    {
        var tags = SelectiveStringTagsContainer.GetGroup(group);
        Assert.Equal(size, tags.Count);
        Assert.All(tags, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        // The 102 sound types hold 97 different strings, so five entries are repeats; in every
        // other group the two numbers are equal.
        Assert.Equal(group == "SoundTypes" ? 97 : size, tags.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void The_table_holds_29_groups_and_762_tags_in_the_holders_order()
    {
        var names = SelectiveStringTagsContainer.GroupNames.ToList();
        Assert.Equal(GroupSizes.Select(r => (string)r[0]), names);
        Assert.Equal(762, names.Sum(n => SelectiveStringTagsContainer.GetGroup(n).Count));
    }

    [Fact]
    public void Skill_levels_are_five_per_stat_in_the_skills_screen_order()
    {
        // The group has 270 entries, which is 54 stats with five levels each, so every fifth index
        // starts a new stat.
        var skills = SelectiveStringTagsContainer.StatSkill;
        Assert.Equal("Stat/MaxHP/lvl1", skills[0]);
        Assert.Equal("Stat/MaxHP/lvl5", skills[4]);
        Assert.Equal("Stat/HPRegen/lvl1", skills[5]);
        Assert.Equal("Stat/MaxMedKits/lvl1", skills[10]);
        Assert.Equal("Stat/CarControl/Health/lvl5", skills[^1]);

        // Every stat but "Stat/None" has exactly its five levels, and the order differs from the stat group's.
        var stats = SelectiveStringTagsContainer.StatType.Where(s => s != StatTypes.None).ToHashSet();
        // Cuts at the last slash because stat names contain slashes themselves:
        // "Stat/CarControl/Health/lvl5" gives "Stat/CarControl/Health".
        var skillStats = skills.Select(s => s[..s.LastIndexOf('/')]).ToList();
        // Both sides are sorted, so this compares only which stats occur and leaves their order to
        // the last assertion.
        Assert.Equal(stats.Order(), skillStats.Distinct().Order());
        Assert.All(skillStats.GroupBy(s => s), g => Assert.Equal(5, g.Count()));
        // Skip(1) passes over the leading "Stat/None", so the two sequences hold the same stats
        // and can differ only in order.
        Assert.NotEqual(SelectiveStringTagsContainer.StatType.Skip(1), skillStats.Distinct());
    }

    [Fact]
    public void Constants_and_groups_keep_their_boundaries()
    {
        Assert.Equal("Currency/Money", SelectiveStringTagsContainer.DefaultCurrency);
        Assert.Equal(["Currency/Money", "Currency/Gems", "Currency/SkillPoints"], SelectiveStringTagsContainer.Currency);
        // The level has a constant of its own but is no member of the currency group, so a marker
        // for currencies refuses it.
        Assert.DoesNotContain(SelectiveStringTagsContainer.Level, SelectiveStringTagsContainer.Currency);
        Assert.DoesNotContain(StatTypes.FireDefence, SelectiveStringTagsContainer.StatType);
        Assert.DoesNotContain(SelectiveStringTagsContainer.StatSkill, t => t.StartsWith(StatTypes.FireDefence, StringComparison.Ordinal));

        // Quest names end with "None", while the groups in the loop begin with it; code that uses
        // an index depends on which end it is.
        Assert.Equal("None", SelectiveStringTagsContainer.QuestName[^1]);
        foreach (var group in new[] { "SoundTypes", "VisualEffect", "GameModeName", "ShopPreviewAnim" })
            Assert.Equal("None", SelectiveStringTagsContainer.GetGroup(group)[0]);
    }

    [Fact]
    public void Stat_constants_are_the_stat_group_plus_fire_defence()
    {
        // IsLiteral keeps only the const fields. There are 56 of them: the 55 tags of the stat
        // group and fire defence.
        var constants = typeof(StatTypes).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(56, constants.Count);
        Assert.Equal(SelectiveStringTagsContainer.StatType.Append(StatTypes.FireDefence).Order(), constants.Order());
    }

    [Fact]
    public void A_marker_accepts_the_union_of_its_groups_and_nothing_else()
    {
        var reward = new SelectiveStringAttribute("Currency", "Ammo", "Item", "Weapon", "Clothes");
        Assert.Equal(["Currency", "Ammo", "Item", "Weapon", "Clothes"], reward.ValidTagsContainerName);
        foreach (var tag in new[] { "Currency/Gems", "Ammo/9mm", "Item/Armor", "Weapon/Pistol/G71", "Clothes/Legs/Jeans" })
            Assert.True(reward.Accepts(tag), tag);
        // The refused tags are near misses: one outside the currency group, two from groups not
        // named, one differing only in case, and the empty string.
        foreach (var tag in new[] { "Currency/Level", "Stat/MaxHP", "NPCWeapon/Glock", "Weapon/Pistol/g71", "" })
            Assert.False(reward.Accepts(tag), tag);

        // A misspelt group name fails when the attribute is constructed, with the name in the
        // message, and not at the first lookup.
        var unknown = Assert.Throws<ArgumentException>(() => new SelectiveStringAttribute("Weapons"));
        Assert.Contains("\"Weapons\"", unknown.Message);
        // Group names are case-sensitive, and a direct lookup throws a different exception from
        // the attribute's.
        Assert.Throws<KeyNotFoundException>(() => SelectiveStringTagsContainer.GetGroup("weapon"));
    }
}
