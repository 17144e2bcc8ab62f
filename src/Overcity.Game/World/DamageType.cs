namespace Overcity.Game.World;

/// <summary>The kind of damage a hit, a blow or a blast deals. Stored and authored by value.</summary>
public enum DamageType
{
    Simple = 0,
    Blunt = 100,
    Slice = 200,
    Fire = 300,
    Water = 400,
    Collision = 500,
    Energy = 600,
    Bullet = 700,
    Fall = 800,
}
