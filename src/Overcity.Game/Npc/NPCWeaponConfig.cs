using System.Numerics;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc;

/// <summary>
/// One weapon in an NPC's hands, owned by that NPC's controller: the record, where its model sits in the hand, the
/// ammunition and the shot, reload and draw timers. Rebuilt from the kind at every take-over, so nothing of it
/// survives a hand-over.
/// </summary>
public sealed class NPCWeaponConfig
{
    /// <summary>Clips' worth of rounds a ranged weapon carries in reserve: an NPC practically never runs dry.</summary>
    public const int ReserveClips = 100_000;
    /// <summary>A start time that has not been set.</summary>
    public const float NoTime = -1f;

    public IWeapon? Weapon;
    /// <summary>Local position of the weapon model in the hand's weapon placeholder.</summary>
    public Vector3 PositionOffset;
    /// <summary>Local rotation of the weapon model in the placeholder; all zero until set.</summary>
    public Quaternion RotationOffset = default;
    /// <summary>Rounds in reserve, outside the clip.</summary>
    public int ExistingAmmo;
    /// <summary>Rounds in the clip.</summary>
    public int CartridgeAmmo;
    /// <summary>Game time of the last shot.</summary>
    public float LastShootTime;
    public bool RechargeInProgress;
    /// <summary>Game time the reload began; <see cref="NoTime"/> when none runs.</summary>
    public float RechargeStartTime = NoTime;
    /// <summary>Shots per second.</summary>
    public float ShootSpeed;
    /// <summary>Reloads per second.</summary>
    public float ReloadSpeed;
    /// <summary>The weapon was just drawn and may not fire yet.</summary>
    public bool ChangeWeaponInProgress;
    /// <summary>Game time the weapon was drawn; <see cref="NoTime"/> when none.</summary>
    public float ChangeWeaponStartTime = NoTime;

    /// <summary>
    /// One config per weapon of the kind, in the kind's order: each record looked up by name (an unknown name fails
    /// with the database's error naming it), its offsets copied, a ranged weapon with a full clip, a reserve of
    /// <see cref="ReserveClips"/> clips and its own fire and reload rates, a melee weapon with no rounds and both
    /// rates 1. A kind without weapons gives an empty array.
    /// </summary>
    public static NPCWeaponConfig[] PrepareWeapons(NPCInfo info, IDatabaseManager database)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(database);
        var used = info.UsedWeapons;
        if (used.Count == 0) return [];
        var configs = new NPCWeaponConfig[used.Count];
        for (int i = 0; i < configs.Length; i++)
        {
            var settings = used[i];
            var config = new NPCWeaponConfig
            {
                Weapon = database.GetInfo<NPCWeaponInfo>(settings.WeaponName),
                PositionOffset = settings.PositionOffset,
                RotationOffset = settings.RotationOffset,
            };
            if (config.Weapon is IRangeWeapon range)
            {
                config.CartridgeAmmo = range.CartridgeClipSize;
                // Saturated: a clip that large is not authored, but the reserve must never wrap round to a negative count.
                config.ExistingAmmo = (int)Math.Min((long)range.CartridgeClipSize * ReserveClips, int.MaxValue);
                config.ShootSpeed = range.FireRate;
                config.ReloadSpeed = range.ReloadSpeed;
            }
            else
            {
                config.ShootSpeed = 1f;
                config.ReloadSpeed = 1f;
            }
            configs[i] = config;
        }
        return configs;
    }

    public override string ToString() => $"{nameof(NPCWeaponConfig)} {(Weapon as IInfo)?.GetName()} {CartridgeAmmo}/{ExistingAmmo}";
}
