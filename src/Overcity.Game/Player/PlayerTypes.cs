using Overcity.Engine.Assets;
using Overcity.Game.World;

namespace Overcity.Game.Player;

/// <summary>The body model a presenter needs. Authored by value.</summary>
public enum PlayerModelType
{
    None = 0,
    /// <summary>The animated body of the Complex and the Simple presenter.</summary>
    Simple = 10,
    /// <summary>The body whose bones are loose rigid bodies.</summary>
    Ragdoll = 20,
}

/// <summary>What costs stamina. Authored by value.</summary>
public enum StaminaActionType
{
    Sprint = 0,
    Jump = 10,
    Swimming = 20,
    FastSwimming = 30,
    Kick = 40,
}

/// <summary>A body-model template of a type.</summary>
public sealed class PlayerModel
{
    public PlayerModelType Type;
    /// <summary>The body model; it carries a <see cref="Presenters.PlayerModelHelper"/>.</summary>
    public AssetRef<Template> Template;
}

/// <summary>Stamina taken per confirmed action: <see cref="Cost"/> plus the value of <see cref="Stat"/> (none when empty or "Stat/None").</summary>
public sealed class StaminaCost
{
    public StaminaActionType ActionType;
    public float Cost;
    public string Stat = "";
    /// <summary>Filled at each stats recalculation; 0 without a stat.</summary>
    public float StatValue;
}

/// <summary>Removes the value of <see cref="Stat"/> as a fraction of the damage of the kinds it covers.</summary>
public sealed class DamageReducer
{
    public string Stat = "";
    public DamageType[] DamageTypes = [];
    /// <summary>Filled at each stats recalculation: the fraction of damage removed.</summary>
    public float StatValue;
}
