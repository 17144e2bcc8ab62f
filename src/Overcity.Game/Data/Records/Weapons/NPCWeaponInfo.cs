/*
 * Holds the records of NPC weapons: a base with what any weapon has, and melee, ranged and
 * launcher kinds built on it. Weapon code reads them through IWeapon, IRangeWeapon or
 * IMeleeWeaponInfo. Art is held as references, and ResolveReferences has to run before the art or
 * the melee moves are used; each override calls its base first, so one call on any record covers
 * its whole chain. After that the clip count is the value still written, and it sits on the record
 * itself, so holders of the same record see the same count.
 */
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.World;

namespace Overcity.Game.Data.Records;

/// <summary>A weapon an NPC carries. Never sold and never raised by stats.</summary>
public class NPCWeaponInfo : IInfo, IWeapon, IAssetWithReferences
{
    /// <summary>
    /// ResolveReferences works on this field, the same storage GameplayModelPrefab reads, so the
    /// property gives the resolved reference afterwards.
    /// </summary>
    private AssetRef<Template> gameplayModelPrefab;
    private AssetRef<Sprite> icon;

    [SelectiveString(nameof(SelectiveStringTagsContainer.NPCWeapon))]
    public string WeaponName { get; init; } = "";
    public WeaponType WeaponType { get; init; }
    public AssetRef<Template> GameplayModelPrefab { get => gameplayModelPrefab; init => gameplayModelPrefab = value; }
    public float Damage { get; init; }
    public DamageType DmgType { get; init; }
    /// <summary>The name of the body bone that strikes in a melee attack.</summary>
    public string MeleeAttackBone { get; init; } = "";
    public AssetRef<Sprite> Icon { get => icon; init => icon = value; }

    public string GetName() => WeaponName;

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        gameplayModelPrefab.TryResolve(assets);
        icon.TryResolve(assets);
    }

    /// <summary>
    /// Uses the run-time type, so a launcher prints as NPCProjectileWeaponInfo and its name, with
    /// no override needed.
    /// </summary>
    public override string ToString() => $"{GetType().Name} \"{WeaponName}\"";
}

/// <summary>An NPC's melee weapon with the moves its fighting picks from.</summary>
public class NPCMeleeWeaponInfo : NPCWeaponInfo, IMeleeWeaponInfo, IRecordWithOwnChecks
{
    /// <summary>
    /// Starts as an empty list, not null, so a record that sets no moves can still be resolved, and
    /// AddProblems then reports it.
    /// </summary>
    private MeleeMoveList moves = new(null);

    public IReadOnlyList<AssetRef<MeleeFightMoveInfo>> MeleeFightMoveInfos { get => moves.Names; init => moves = new(value); }

    /// <summary>
    /// Empty until ResolveReferences has run.
    /// </summary>
    public IReadOnlyList<MeleeFightMoveInfo> GetMeleeFightMoveInfos() => moves.Resolved;

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        // Stricter than the base's art: a move name that is not registered makes this call fail.
        moves.ResolveReferences(assets);
    }

    public void AddProblems(string where, List<string> problems) => moves.AddProblems(where, problems);
}

/// <summary>An NPC's ranged weapon. Unlike the player's, it fires at once when raised.</summary>
public class RangeNPCWeaponInfo : NPCWeaponInfo, IRangeWeapon
{
    public const int DefaultBulletsCount = 1;
    public const float DefaultAlarmRange = 5f;
    public const float DefaultThrowUpDelay = 0f;
    private AssetRef<OverrideController> animatorOverrideController;

    [SelectiveString(nameof(SelectiveStringTagsContainer.Ammo))]
    public string AmmoType { get; init; } = "";
    public float FireRate { get; init; }
    /// <summary>
    /// Not part of IRangeWeapon, so code must hold the concrete type to read it.
    /// </summary>
    public int MaxAmmo { get; init; }
    public float Stability { get; init; }
    public int CartridgeClipSize { get; init; }
    public float ReloadSpeed { get; init; }
    public float MaxRange { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string ShootSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string RechargeSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public string TracerType { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public string MuzzleFireType { get; init; } = "";
    /// <summary>Rounds now in the clip; written at run time, never stored.</summary>
    public int CartridgeAmmo { get; set; }
    public float RangeModifier { get; init; }
    public float StartScatter { get; init; }
    /// <summary>
    /// Divides the damage, so it must not be 0: Damage 30 with 6 pellets deals 5 each, and the
    /// default of 1 deals it whole.
    /// </summary>
    public int BulletsCount { get; init; } = DefaultBulletsCount;
    public float ScatterRecoveryTime { get; init; }
    public float AlarmRange { get; init; } = DefaultAlarmRange;
    public WeaponIKSettings WeaponIKSettings { get; init; } = new();
    public float ThrowUpDelay { get; init; } = DefaultThrowUpDelay;
    public string SubShootVFXType { get; init; } = "";
    /// <summary>The clip set the smart NPC aims, fires and reloads this weapon with, put over its animator when taken in hand; none keeps what plays.</summary>
    public AssetRef<OverrideController> AnimatorOverrideController { get => animatorOverrideController; init => animatorOverrideController = value; }
    /// <summary>
    /// Null because this weapon's clips are for an NPC's animator, given by
    /// AnimatorOverrideController.
    /// </summary>
    public OverrideController? AnimatorOverrideControllerForPlayer => null;

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        animatorOverrideController.TryResolve(assets);
        // The settings hold references of their own; the property must not be set to null, or this
        // call throws.
        WeaponIKSettings.ResolveReferences(assets);
    }
}

/// <summary>An NPC's launcher.</summary>
public sealed class NPCProjectileWeaponInfo : RangeNPCWeaponInfo
{
    private AssetRef<Template> projectilePrefab;

    public AssetRef<Template> ProjectilePrefab { get => projectilePrefab; init => projectilePrefab = value; }

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        projectilePrefab.TryResolve(assets);
    }
}
