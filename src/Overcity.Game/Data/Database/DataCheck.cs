using System.Collections;
using System.Reflection;
using Overcity.Engine;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Database;

/// <summary>The rule that every tag of a group has a record in one kind of data asset (tags containing "None" excepted).</summary>
/// <param name="Group">The tag group.</param>
/// <param name="DatabaseType">The asset that must hold the records.</param>
/// <param name="NamePrefix">Put before each tag to make the record's name (district records are "District" + location).</param>
public sealed record TagRule(string Group, Type DatabaseType, string NamePrefix = "");

/// <summary>
/// Checks a data set: every required tag has a record, no two records share a tag, every field bound to tag groups
/// holds a tag of those groups, every curve has a key. It runs in the tests and, in development builds, when the
/// database manager is set up. Each problem names its offender.
/// </summary>
public static class DataCheck
{
    /// <summary>
    /// The groups whose records exist. Beyond the groups every complete data set must cover (Ammo, Buff, Clothes,
    /// Currency, Item, NPC, StatSkill, StatType, NPCWeapon, Vehicle, Weapon, PickupName, PedestrianAnimationSet), it
    /// covers every other group that names records: ShopPreviewAnim, VehicleColorsName, LocationSceneNames (ambience
    /// and districts), PedestrianSpawnSet, TrafficSpawnSet and TargetMarkNames. Radio stations and hit animations have
    /// no group.
    /// </summary>
    public static readonly IReadOnlyList<TagRule> DefaultRules =
    [
        new(nameof(SelectiveStringTagsContainer.Ammo), typeof(AmmoDatabase)),
        new(nameof(SelectiveStringTagsContainer.Buff), typeof(BuffDatabase)),
        new(nameof(SelectiveStringTagsContainer.Clothes), typeof(ClothesDatabase)),
        new(nameof(SelectiveStringTagsContainer.Currency), typeof(CurrencyDatabase)),
        new(nameof(SelectiveStringTagsContainer.Item), typeof(ItemDatabase)),
        new(nameof(SelectiveStringTagsContainer.NPC), typeof(NPCDatabase)),
        new(nameof(SelectiveStringTagsContainer.StatSkill), typeof(StatSkillDatabase)),
        new(nameof(SelectiveStringTagsContainer.StatType), typeof(StatTypeDatabase)),
        new(nameof(SelectiveStringTagsContainer.NPCWeapon), typeof(NPCWeaponDatabase)),
        new(nameof(SelectiveStringTagsContainer.Vehicle), typeof(VehicleDatabase)),
        new(nameof(SelectiveStringTagsContainer.Weapon), typeof(WeaponDatabase)),
        new(nameof(SelectiveStringTagsContainer.PickupName), typeof(PickupDatabase)),
        new(nameof(SelectiveStringTagsContainer.PedestrianAnimationSet), typeof(PedestrianAnimationSetDatabase)),
        new(nameof(SelectiveStringTagsContainer.ShopPreviewAnim), typeof(ShopPreviewAnimationsDatabase)),
        new(nameof(SelectiveStringTagsContainer.VehicleColorsName), typeof(VehicleColorsDatabase)),
        new(nameof(SelectiveStringTagsContainer.LocationSceneNames), typeof(AmbientDatabase)),
        new(nameof(SelectiveStringTagsContainer.LocationSceneNames), typeof(DistrictDatabase), DistrictDatabase.DistrictNamePrefix),
        new(nameof(SelectiveStringTagsContainer.PedestrianSpawnSet), typeof(PedestrianSpawnSetDatabase)),
        new(nameof(SelectiveStringTagsContainer.TrafficSpawnSet), typeof(TrafficSpawnSetDatabase)),
        new(nameof(SelectiveStringTagsContainer.TargetMarkNames), typeof(TargetMarkDataBase)),
    ];

    private static readonly Dictionary<Type, PropertyInfo[]> PropertyCache = [];
    private static readonly object Gate = new();

    /// <summary>Every problem of the data set, in a stable order; empty when it is complete.</summary>
    public static List<string> Run(IReadOnlyList<(string Field, IRecordDatabase? Database)> databases, IReadOnlyList<TagRule>? rules = null)
    {
        rules ??= DefaultRules;
        var problems = new List<string>();
        var nullability = new NullabilityInfoContext();

        foreach (var (field, database) in databases)
            if (database is null) problems.Add($"{field}: no data asset is assigned");

        CheckDuplicates(databases, problems);
        foreach (var rule in rules) CheckTagRule(databases, rule, problems);

        foreach (var (field, database) in databases)
        {
            if (database is null) continue;
            for (int i = 0; i < database.Count; i++)
            {
                var record = database.GetRecord(i);
                CheckFields(record, $"{Describe(record)} in {field}", nullability, new HashSet<object>(ReferenceEqualityComparer.Instance), problems);
                if (record is IRecordWithOwnChecks own) own.AddProblems($"{Describe(record)} in {field}", problems);
            }
            CheckFields(database, field, nullability, new HashSet<object>(ReferenceEqualityComparer.Instance), problems, recurseIntoRecords: false);
        }
        return problems;
    }

    private static void CheckDuplicates(IReadOnlyList<(string Field, IRecordDatabase? Database)> databases, List<string> problems)
    {
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (field, database) in databases)
        {
            if (database is null) continue;
            for (int i = 0; i < database.Count; i++)
            {
                var record = database.GetRecord(i);
                var where = $"{Describe(record)} (#{i} in {field})";
                var tag = record.GetName();
                if (first.TryGetValue(tag, out var earlier)) problems.Add($"tag \"{tag}\" is shared by {earlier} and {where}");
                else first[tag] = where;
            }
        }
    }

    private static void CheckTagRule(IReadOnlyList<(string Field, IRecordDatabase? Database)> databases, TagRule rule, List<string> problems)
    {
        var holders = databases.Where(d => d.Database is not null && rule.DatabaseType.IsInstanceOfType(d.Database)).ToList();
        if (holders.Count == 0) return; // reported above as unassigned
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, database) in holders)
            for (int i = 0; i < database!.Count; i++) names.Add(database.GetRecord(i).GetName());
        foreach (var tag in SelectiveStringTagsContainer.GetGroup(rule.Group))
        {
            if (SelectiveStringTagsContainer.IsNoneTag(tag)) continue;
            if (!names.Contains(rule.NamePrefix + tag))
                problems.Add($"{rule.Group} tag \"{tag}\" has no record \"{rule.NamePrefix + tag}\" in {holders[0].Field}");
        }
    }

    private static void CheckFields(object owner, string where, NullabilityInfoContext nullability, HashSet<object> visited, List<string> problems, bool recurseIntoRecords = true)
    {
        if (!visited.Add(owner)) return;
        foreach (var property in PropertiesOf(owner.GetType()))
        {
            if (!recurseIntoRecords && property.PropertyType.IsAssignableTo(typeof(IEnumerable)) && property.GetCustomAttribute<SelectiveStringAttribute>() is null)
                continue;
            var value = property.GetValue(owner);
            var path = $"{where}: {property.Name}";
            var bound = property.GetCustomAttribute<SelectiveStringAttribute>(inherit: true);
            if (bound is not null)
            {
                CheckBound(value, bound, path, problems);
                continue;
            }
            if (property.PropertyType == typeof(Curve))
            {
                if (value is null)
                {
                    if (nullability.Create(property).ReadState != NullabilityState.Nullable) problems.Add($"{path} has no curve");
                }
                else if (((Curve)value).Length == 0) problems.Add($"{path} is a curve without keys");
                continue;
            }
            if (value is null || value is string || value.GetType().IsValueType) continue;
            if (IsAuthoredRecordPart(value.GetType())) CheckFields(value, path, nullability, visited, problems);
            else if (value is IEnumerable items && !IsAuthoredRecordPart(value.GetType()))
            {
                int i = 0;
                foreach (var item in items)
                {
                    if (item is not null && IsAuthoredRecordPart(item.GetType())) CheckFields(item, $"{where}: {property.Name}[{i}]", nullability, visited, problems);
                    i++;
                }
            }
        }
    }

    private static void CheckBound(object? value, SelectiveStringAttribute bound, string path, List<string> problems)
    {
        var groups = string.Join(", ", bound.ValidTagsContainerName);
        switch (value)
        {
            case string tag:
                CheckTag(tag, bound, groups, path, problems);
                break;
            case IEnumerable<string> tags:
                int i = 0;
                foreach (var tag in tags) CheckTag(tag, bound, groups, $"{path}[{i++}]", problems);
                break;
            default:
                problems.Add($"{path} is bound to tags ({groups}) but holds no text");
                break;
        }
    }

    private static void CheckTag(string? tag, SelectiveStringAttribute bound, string groups, string path, List<string> problems)
    {
        if (string.IsNullOrEmpty(tag)) problems.Add($"{path} is empty (a tag of {groups})");
        else if (!bound.Accepts(tag)) problems.Add($"{path} holds \"{tag}\", which is not a tag of {groups}");
    }

    // Records and the authored parts inside them (upgrades, weapon settings, spawn entries) are the game's own classes.
    private static bool IsAuthoredRecordPart(Type type) =>
        type.IsClass && type.Assembly == typeof(DataCheck).Assembly && !typeof(IEnumerable).IsAssignableFrom(type);

    private static string Describe(IInfo record) => $"{record.GetType().Name} \"{record.GetName()}\"";

    private static PropertyInfo[] PropertiesOf(Type type)
    {
        lock (Gate)
        {
            if (!PropertyCache.TryGetValue(type, out var properties))
            {
                properties = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                    .Where(static p => p.GetIndexParameters().Length == 0 && p.CanRead)
                    .ToArray();
                PropertyCache[type] = properties;
            }
            return properties;
        }
    }
}

/// <summary>A record with rules of its own beyond the tag rules (a melee weapon needs a move); the check adds its problems.</summary>
public interface IRecordWithOwnChecks
{
    /// <param name="where">How the problems name the record ("MeleeWeaponInfo \"Weapon/Melee/Cane\" in WeaponDatabase").</param>
    void AddProblems(string where, List<string> problems);
}
