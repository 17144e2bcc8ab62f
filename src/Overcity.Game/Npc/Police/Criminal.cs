namespace Overcity.Game.Npc.Police;

/// <summary>The player's crimes, as the police price them. Stored and authored by value.</summary>
public enum Criminal
{
    MeleeHitNPC = 0,
    MeleeHitCar = 10,
    RangeHitNPC = 20,
    RangeHitCar = 30,
    RangeHitEmpty = 31,
    KnockNPCOnCar = 40,
    KnockCarOnCar = 50,
    KillNPC = 60,
    KillCar = 70,
}
