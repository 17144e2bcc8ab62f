namespace Overcity.Game.Npc.Police;

// The pursuit while the player is wanted: the search upkeep, cop activation, the police cars sent from afar, the map
// circles and the battlefield source. Until the pursuit is built it does nothing.
public sealed partial class PoliceManager
{
    /// <summary>The pursuit's steps of one frame, run while the frame's stars are above 0.</summary>
    private void RunPursuit() { }

    /// <summary>Drops every police car on its way from afar; on the resets for death and for leaving the search circle.</summary>
    private void RemoveAllGhost() { }
}
