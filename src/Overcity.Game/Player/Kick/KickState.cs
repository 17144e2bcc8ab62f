namespace Overcity.Game.Player.Kick;

/// <summary>Where a kick is: waiting for one to be possible and asked for, its animation under way, the blow due.</summary>
public enum KickState
{
    Waiting = 0,
    KickAnim = 1,
    ApplyKick = 2,
}
