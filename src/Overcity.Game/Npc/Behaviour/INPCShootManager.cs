using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>How NPCs fire their guns and ask for a line of sight.</summary>
public interface INPCShootManager : IBean
{
}

/// <summary>Stands in for NPC shooting until it exists: no weapon is ever ready and no target ever in sight.</summary>
[Singleton]
public sealed class StandInNPCShootManager : Overcity.Engine.Objects.Component, INPCShootManager
{
}
