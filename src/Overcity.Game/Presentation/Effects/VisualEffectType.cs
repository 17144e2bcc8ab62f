/*
 * Holds the string keys that callers put in their parameter records and VFXManager looks up, by
 * ordinal comparison, among the types of its authored effects. A value must therefore match its
 * effect's type exactly, while the slashes mean nothing to the lookup. The list at the end is
 * written by hand, so a new constant must be added there too.
 */
namespace Overcity.Game.Presentation.Effects;

/// <summary>The effect keys: every effect call names one of these. "None" means no effect.</summary>
public static class VisualEffectType
{
    /// <summary>
    /// Records made without a key start with this. VFXManager has no special case for it: unless an
    /// effect is authored under it, a call only logs a warning.
    /// </summary>
    public const string None = "None";
    /// <summary>
    /// A constant is one interned string, so refilling a record with it passes the manager's
    /// reference comparison and skips the dictionary.
    /// </summary>
    public const string LightBulletTracer = "Shot tracer/Bullet/Light";
    public const string DirectedSparks = "Hit/DirectedSparks";
    public const string ElectricSparks = "Environment/ElectricSparks";
    public const string WaterStream = "Environment/WaterStream";
    public const string Garbage = "Environment/Garbage";
    public const string Papers = "Environment/Papers";
    public const string MuzzleFireBulletMedium = "Muzzle fire/Bullet/Medium";
    public const string MuzzleFireBulletHeavy = "Muzzle fire/Bullet/Heavy";
    public const string BulletShell = "Muzzle fire/Bullet/BulletShell";
    public const string BuffPlayerQuad = "Buff/Player/QuadDamage";
    public const string BuffPlayerAdrenaline = "Buff/Player/Adrenaline";
    public const string LevelUpPlayer = "LevelUp/Player";
    public const string HitSparks = "Hit/Sparks";
    public const string HitDust = "Hit/Dust";
    public const string HitBlood = "Hit/Blood";
    public const string ExplosionImpulse = "Explosion/Impulse";
    public const string ExplosionDust = "Explosion/Dust";
    public const string ExplosionFire = "Explosion/Fire";
    public const string AerostatProjectileExplosion = "Explosion/AerostatProjectileExplosion";
    public const string DeathRobotExplosion = "Death/Robot/Explosion";
    /// <summary>
    /// The space and small "e" count: "Head Explosion" would not be found.
    /// </summary>
    public const string DeathRobotHeadExplosion = "Death/Robot/Head explosion";
    public const string DamagedRobotSparks = "Damaged/Robot/Sparks";
    public const string SwimWaterEffect = "Other/Swim";
    public const string RopeBreakEffect = "Other/RopeBreak";
    /// <summary>
    /// Stopping also goes by key, so stop this smoke before switching its record to the medium one.
    /// </summary>
    public const string VehicleLightSmoke = "Damaged/Vehicle/LightSmoke";
    public const string VehicleMediumSmoke = "Damaged/Vehicle/MediumSmoke";
    public const string VehicleFireAndSmoke = "Damaged/Vehicle/FireAndSmoke";

    /// <summary>The 27 effect keys, without "None".</summary>
    public static readonly IReadOnlyList<string> All =
    [
        LightBulletTracer, DirectedSparks, ElectricSparks, WaterStream, Garbage, Papers, MuzzleFireBulletMedium, MuzzleFireBulletHeavy,
        BulletShell, BuffPlayerQuad, BuffPlayerAdrenaline, LevelUpPlayer, HitSparks, HitDust, HitBlood, ExplosionImpulse, ExplosionDust,
        ExplosionFire, AerostatProjectileExplosion, DeathRobotExplosion, DeathRobotHeadExplosion, DamagedRobotSparks, SwimWaterEffect,
        RopeBreakEffect, VehicleLightSmoke, VehicleMediumSmoke, VehicleFireAndSmoke,
    ];
}
