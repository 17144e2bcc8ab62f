namespace Overcity.Game.World.Fractions;

/// <summary>The side a vehicle kind belongs to; stored values, the fractions' own where they share one.</summary>
public enum Kindred
{
    None = 1,
    Police = 10,
    Gangster = 20,
    Army = 30,
}
