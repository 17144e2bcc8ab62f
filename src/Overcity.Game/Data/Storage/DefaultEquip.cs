using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Storage;

/// <summary>One piece of starting equipment: given on the first run, and put on when <see cref="NeedEquip"/> is set.</summary>
public readonly record struct DefaultEquip(
    [property: SelectiveString(
        nameof(SelectiveStringTagsContainer.Currency), nameof(SelectiveStringTagsContainer.Ammo), nameof(SelectiveStringTagsContainer.Item),
        nameof(SelectiveStringTagsContainer.Weapon), nameof(SelectiveStringTagsContainer.Clothes))]
    string Name,
    int Count,
    bool NeedEquip);
