using Overcity.Game.Vehicles;

namespace Overcity.Game.Npc.Presenters;

/// <summary>One occupied seat: which seat, and the seated NPC's presenter.</summary>
public sealed class SitNPC
{
    public SitNPC(SitPosition sitPosition, TransportNPCPresenter transportNpcPresenter)
    {
        SitPosition = sitPosition;
        TransportNpcPresenter = transportNpcPresenter ?? throw new ArgumentNullException(nameof(transportNpcPresenter));
    }

    public SitPosition SitPosition { get; }
    public TransportNPCPresenter TransportNpcPresenter { get; }
}
