namespace Overcity.Game.Npc;

/// <summary>The behaviour graph an NPC runs; stored in NPC records and quest data (2 and 6 are not used).</summary>
public enum NPCBehaviourType
{
    Running = 0,
    ChaseAndAttackPlayer = 1,
    QwestNPC1 = 3,
    ChaseAndAttackClosestEnemy = 4,
    /// <summary>Also marks the quest actors, which survive the sweep of ordinary NPCs.</summary>
    QuestActor1 = 5,
    ChaseAndAttackWithLauncher = 7,
}

/// <summary>Which waiting animation set plays while an NPC waits.</summary>
public enum NPCWaitingType
{
    FightIdle = 0,
    LookAround = 100,
}

/// <summary>How a potential target presents itself to the NPCs' target selection.</summary>
public enum NPCTargetState
{
    Passive = 0,
    Active = 1,
    InVehicle = 2,
}

/// <summary>The three obstacle sensors of a body: a smart NPC's presenter and the player's.</summary>
public enum CollisionSensorType
{
    Front = 0,
    Right = 1,
    Left = 2,
}
