/*
 * Checks how NPCWeaponConfig.PrepareWeapons turns a kind's weapon settings into configs. Weapons
 * builds an in-memory database of three weapons and Kind builds an NPCInfo naming some of them;
 * the tests pass both to PrepareWeapons and compare the configs with the records and settings they
 * came from. One test looks at a bare config instead, for the values that hold before anything is
 * prepared.
 */
using System.Numerics;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;

namespace Overcity.Game.Tests.Npc;

/// <summary>An NPC's weapons as the manager builds them when it takes a body over.</summary>
public class NPCWeaponConfigTests
{
    /// <summary>
    /// Neither identity nor all zero, so a rotation offset that was not carried over would fail the
    /// comparison.
    /// </summary>
    private static readonly Quaternion Tilted = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);

    private static DatabaseManager Weapons()
    {
        var manager = new DatabaseManager
        {
            NpcWeaponDatabase = new NPCWeaponDatabase
            {
                Entities =
                {
                    new RangeNPCWeaponInfo { WeaponName = "NPCWeapon/Glock", WeaponType = WeaponType.Range, CartridgeClipSize = 12, FireRate = 2.5f, ReloadSpeed = 0.6f },
                    new NPCMeleeWeaponInfo { WeaponName = "NPCWeapon/Fist", WeaponType = WeaponType.Melee },
                    new NPCProjectileWeaponInfo
                    {
                        WeaponName = "NPCWeapon/RocketLauncher", WeaponType = WeaponType.Projectile, CartridgeClipSize = 1, FireRate = 0.3f, ReloadSpeed = 0.25f,
                    },
                },
            },
        };
        manager.PostResolved();
        return manager;
    }

    private static NPCInfo Kind(params string[] weapons) => new()
    {
        NpcName = "NPC/Test",
        UsedWeapons = [.. weapons.Select(w => new NPCInfo.NPCWeaponSettings { WeaponName = w, PositionOffset = new Vector3(0.01f, 0.02f, 0.03f), RotationOffset = Tilted })],
    };

    /// <summary>
    /// The reserve is the clip times 100,000: 12 gives 1,200,000, 1 gives 100,000 and the fist's 0
    /// stays 0. The fist's record sets no rates, and its config is expected to show 1 for both.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Rounds => new()
    {
        // weapon, clip, reserve, shots and reloads a second
        { "NPCWeapon/Glock", 12, 1_200_000, 2.5f, 0.6f },
        { "NPCWeapon/RocketLauncher", 1, 100_000, 0.3f, 0.25f },
        { "NPCWeapon/Fist", 0, 0, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_weapon_is_drawn_with_its_rounds_and_rates_and_no_timer_running(string weapon, int clip, int reserve, float shots, float reloads)
    {
        // Kept in a local because Weapons makes new records on each call, and the config must hold
        // the very record this database returns.
        var database = Weapons();
        var config = Assert.Single(NPCWeaponConfig.PrepareWeapons(Kind(weapon), database));

        Assert.Same(database.GetInfo<NPCWeaponInfo>(weapon), config.Weapon);
        Assert.Equal(clip, config.CartridgeAmmo);
        Assert.Equal(reserve, config.ExistingAmmo);
        Assert.Equal(shots, config.ShootSpeed);
        Assert.Equal(reloads, config.ReloadSpeed);
        Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), config.PositionOffset);
        Assert.Equal(Tilted, config.RotationOffset);
        Assert.Equal(-1f, config.RechargeStartTime);
        Assert.Equal(-1f, config.ChangeWeaponStartTime);
        Assert.False(config.RechargeInProgress || config.ChangeWeaponInProgress);
        Assert.Equal(0f, config.LastShootTime);
    }

    [Fact]
    public void The_configs_follow_the_kinds_order_and_a_kind_without_weapons_gets_none()
    {
        var database = Weapons();
        // The database lists Glock, Fist, RocketLauncher, so this different order shows that the
        // kind's list decides.
        var configs = NPCWeaponConfig.PrepareWeapons(Kind("NPCWeapon/RocketLauncher", "NPCWeapon/Glock", "NPCWeapon/Fist"), database);
        Assert.Equal(["NPCWeapon/RocketLauncher", "NPCWeapon/Glock", "NPCWeapon/Fist"], configs.Select(c => ((IInfo)c.Weapon!).GetName()));
        Assert.Empty(NPCWeaponConfig.PrepareWeapons(Kind(), database));
    }

    [Fact]
    public void A_fresh_config_has_no_timer_set_and_an_all_zero_rotation()
    {
        var config = new NPCWeaponConfig();
        Assert.Equal(-1f, config.RechargeStartTime);
        Assert.Equal(-1f, config.ChangeWeaponStartTime);
        // The default has W 0 while Quaternion.Identity has W 1, so an unset offset is not the
        // same as no turn.
        Assert.Equal(default, config.RotationOffset);
        Assert.Null(config.Weapon);
    }

    [Fact]
    public void An_unknown_weapon_fails_with_the_databases_error_naming_it()
    {
        // Glock is known, so the failure comes from the second name. The result is not enumerated
        // here, so PrepareWeapons has to throw during the call itself.
        var error = Assert.Throws<KeyNotFoundException>(() => NPCWeaponConfig.PrepareWeapons(Kind("NPCWeapon/Glock", "NPCWeapon/Bazooka"), Weapons()));
        Assert.Contains("\"NPCWeapon/Bazooka\"", error.Message);
    }
}
