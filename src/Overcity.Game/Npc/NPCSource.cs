using Overcity.Game.Player;

namespace Overcity.Game.Npc;

/// <summary>The id carrier on a character's body collider, through which the player's kick sensor recognises it.</summary>
public sealed class NPCSource : BaseSource
{
    public override SourceOwnerType GetSourceOwnerType() => SourceOwnerType.NPC;
}
