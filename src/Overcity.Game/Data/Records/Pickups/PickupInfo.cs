/*
 * Describes what lies in the world to be collected, with a shared base for name, model and sound
 * and a sealed record for each kind of content. Ammo, currency and weapon pickups add only the tag
 * of what they give, while a quest pickup carries its own icon and title. Resolving assets starts
 * at the base method, which the quest record extends for its icon. Amounts are not kept here; an
 * NPC drop, for example, pairs a pickup name with its own count.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A pickup lying in the world: its model and the sound of collecting it.</summary>
public abstract class PickupInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Template> modelPrefab;

    [SelectiveString(nameof(SelectiveStringTagsContainer.PickupName))]
    public string PickupName { get; init; } = "";
    public AssetRef<Template> ModelPrefab { get => modelPrefab; init => modelPrefab = value; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string SoundType { get; init; } = "";

    public string GetName() => PickupName;

    public virtual void ResolveReferences(AssetRegistry assets) => modelPrefab.TryResolve(assets);

    /// <summary>
    /// Uses the runtime type, so an ammo record reads as AmmoPickup followed by its quoted name.
    /// </summary>
    public override string ToString() => $"{GetType().Name} \"{PickupName}\"";
}

public sealed class AmmoPickup : PickupInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Ammo))]
    public string AmmoName { get; init; } = "";
}

public sealed class CurrencyPickup : PickupInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Currency))]
    public string CurrencyName { get; init; } = "";
}

public sealed class WeaponPickup : PickupInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Weapon))]
    public string WeaponName { get; init; } = "";
}

/// <summary>An item a quest asks for, shown with its own icon and name.</summary>
public sealed class QuestPickup : PickupInfo
{
    private AssetRef<Sprite> icon;

    public AssetRef<Sprite> Icon { get => icon; init => icon = value; }
    public string TitleKey { get; init; } = "";

    public override void ResolveReferences(AssetRegistry assets)
    {
        // Without the base call the model reference would stay unresolved.
        base.ResolveReferences(assets);
        icon.TryResolve(assets);
    }
}
