namespace Overcity.Game.Services.Tracking;

/// <summary>The gameplay-tracking counters. Stored and reported by value; members are added as their reporters arrive.</summary>
public enum TrackingId
{
    PlayerDied = 20,
    Kick = 40,
    NPCKilled = 50,
    PoliceNPCKilled = 60,
    CivilianNPCKilled = 70,
    ArmyNPCKilled = 80,
    GangsterNPCKilled = 90,
    PDOMoved = 120,
    PoliceStar1 = 130,
    PoliceStar2 = 140,
    PoliceStar3 = 150,
    PoliceStar4 = 160,
    PoliceStar5 = 170,
    VehicleDestroyed = 180,
    PoliceVehicleDestroyed = 185,
    MoneyEarned = 240,
    MoneySpent = 250,
    GemsEarned = 260,
    GemsSpent = 270,
    LvlEarned = 280,
    SpSpent = 290,
    HealUsed = 310,
    ArmorUsed = 320,
    RepairKitUsed = 330,
    KnockNPC = 340,
    EnergyUsed = 400,
}
