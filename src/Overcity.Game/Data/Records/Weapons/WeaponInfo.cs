using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;
using Overcity.Game.World;

namespace Overcity.Game.Data.Records;

/// <summary>A weapon the player buys and carries (or a vehicle gun). Its base values are raised by the player's stats.</summary>
public class WeaponInfo : ShopItemInfo, IWeapon
{
    private AssetRef<Template> gameplayModelPrefab;

    [SelectiveString(nameof(SelectiveStringTagsContainer.Weapon))]
    public string WeaponName { get; init; } = "";
    public WeaponType WeaponType { get; init; }
    public AssetRef<Template> GameplayModelPrefab { get => gameplayModelPrefab; init => gameplayModelPrefab = value; }
    /// <summary>Base damage of one hit or one shot.</summary>
    public float Damage { get; init; }
    public DamageType DmgType { get; init; }
    /// <summary>The damage is multiplied by this stat's value + 1.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string DamageStat { get; init; } = "";
    /// <summary>The equipment slot the weapon occupies.</summary>
    public WeaponSlot WeaponSlot { get; init; }

    public override string GetName() => WeaponName;

    /// <summary>The damage with the player's damage stat applied.</summary>
    public float GetScaledDamage(IStatsManager stats) => StatValueRule.Scale(Damage, stats.GetStatValue(DamageStat));

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        gameplayModelPrefab.TryResolve(assets);
    }
}

/// <summary>A melee weapon with the moves its fighting picks from.</summary>
public class MeleeWeaponInfo : WeaponInfo, IMeleeWeaponInfo, IRecordWithOwnChecks
{
    private MeleeMoveList moves = new(null);

    public IReadOnlyList<AssetRef<MeleeFightMoveInfo>> MeleeFightMoveInfos { get => moves.Names; init => moves = new(value); }

    public IReadOnlyList<MeleeFightMoveInfo> GetMeleeFightMoveInfos() => moves.Resolved;

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        moves.ResolveReferences(assets);
    }

    public void AddProblems(string where, List<string> problems) => moves.AddProblems(where, problems);
}

/// <summary>The bare fists: a melee weapon with a cooldown between blows and the sound of a kick.</summary>
public sealed class FistWeaponInfo : MeleeWeaponInfo
{
    public float Cooldown { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string KickSound { get; init; } = "";
}
