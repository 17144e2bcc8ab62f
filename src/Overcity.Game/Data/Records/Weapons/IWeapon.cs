using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.World;

namespace Overcity.Game.Data.Records;

/// <summary>Any weapon as the shooting, melee, inventory and NPC code read it: a record or one computed from a record.</summary>
public interface IWeapon
{
    WeaponType WeaponType { get; }
    /// <summary>The model placed in the character's hand.</summary>
    AssetRef<Template> GameplayModelPrefab { get; }
    /// <summary>Damage of one hit or one shot.</summary>
    float Damage { get; }
    AssetRef<Sprite> Icon { get; }
    DamageType DmgType { get; }
}

/// <summary>A ranged weapon. Everything is read-only but the rounds in the clip.</summary>
public interface IRangeWeapon : IWeapon
{
    /// <summary>A tag of the Ammo group.</summary>
    string AmmoType { get; }
    /// <summary>Shots per second: the shooting waits 1 / FireRate seconds between shots.</summary>
    float FireRate { get; }
    /// <summary>Steadiness of aim; higher scatters less right after a shot.</summary>
    float Stability { get; }
    int CartridgeClipSize { get; }
    /// <summary>Reloads per second: a reload takes 1 / ReloadSpeed seconds.</summary>
    float ReloadSpeed { get; }
    /// <summary>Range of the damage fall-off.</summary>
    float MaxRange { get; }
    string ShootSound { get; }
    string RechargeSound { get; }
    string TracerType { get; }
    string MuzzleFireType { get; }
    string SubShootVFXType { get; }
    int CartridgeAmmo { get; set; }
    /// <summary>Shape factor of the damage fall-off over distance.</summary>
    float RangeModifier { get; }
    /// <summary>Scatter of a shot when the weapon is fully steady.</summary>
    float StartScatter { get; }
    /// <summary>Pellets per shot; each deals the weapon's damage divided by this.</summary>
    int BulletsCount { get; }
    /// <summary>Seconds after a shot until the scatter is back to <see cref="StartScatter"/>.</summary>
    float ScatterRecoveryTime { get; }
    /// <summary>Radius of the battlefield each shot opens around the shooter; 0 opens none.</summary>
    float AlarmRange { get; }
    /// <summary>Seconds between the fire request and the shot while the weapon is raised.</summary>
    float ThrowUpDelay { get; }
    WeaponIKSettings WeaponIKSettings { get; }
    /// <summary>The clips the player's animator plays with this weapon in hand (aim, fire, reload); none for the NPCs' weapons.</summary>
    OverrideController? AnimatorOverrideControllerForPlayer { get; }
}
