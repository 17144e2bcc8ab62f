using Overcity.Game.Container;

namespace Overcity.Game.Ui.Energy;

/// <summary>What one energy level does to the player. Authored per level.</summary>
public sealed class EnergyLevelParameters
{
    /// <summary>The largest magnitude of a move axis.</summary>
    public float MoveInputClamp = 1f;
    /// <summary>Speed of the locomotion animations.</summary>
    public float AnimatorMoveSpeedMiltiplier = 1f;
    /// <summary>The player's damage with melee and hitscan shots.</summary>
    public float PlayerDamageMultiplier = 1f;
    /// <summary>The player's melee attack speed.</summary>
    public float PlayerAttackSpeedMultiplier = 1f;
    /// <summary>Factor on the damage the player takes.</summary>
    public float PlayerDamageFromNPCMultiplier = 1f;
    /// <summary>Factor on the experience gained.</summary>
    public float ExpMultiplier = 1f;
}

/// <summary>
/// A bean that follows the energy level. The energy service calls every such bean at its set-up and on each change
/// of level, only while its energy system is on; until that service exists nothing calls it.
/// </summary>
public interface IEnergyLevelHandler : IBean
{
    void SetEnergyLevelParameters(int levelIndex, EnergyLevelParameters parameters);
}
