using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc;

/// <summary>
/// The run-time record of one NPC body. It travels by reference with the body from owner to owner (a pedestrian, a
/// car's occupant, the NPC manager) and is never copied, so damage or death written by one holder is seen by all.
/// A new record is all zero; its maker fills <see cref="NPCID"/>, <see cref="NPCInfo"/> and <see cref="CurrentHP"/>.
/// </summary>
public sealed class NPCStatus
{
    /// <summary>The body's run-time id, unique among world objects; its presenter carries the same id.</summary>
    public int NPCID;
    /// <summary>The kind.</summary>
    public NPCInfo? NPCInfo;
    /// <summary>Current health; may go below zero.</summary>
    public float CurrentHP;
    /// <summary>Set once, at death; never cleared.</summary>
    public bool IsDead;
    /// <summary>Game time of death, moved on when the dead body is kicked.</summary>
    public float NPCDieTime;

    public override string ToString() => $"{nameof(NPCStatus)} {NPCID} \"{NPCInfo?.GetName()}\"";
}
