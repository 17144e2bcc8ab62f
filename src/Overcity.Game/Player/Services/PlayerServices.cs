using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Player.Services;

/// <summary>The player's state as the world layer sees it, and the source of the player event family.</summary>
public interface IPlayerManager : IBean, IEventController<PlayerEvent, PlayerEventParametrs>
{
    int GetPlayerID();
    Vector3 GetPlayerPosition();
    /// <summary>The presenter that shows the body now; null while there is none.</summary>
    IPlayerPresenter? GetCurrentPlayerPresenter();
    /// <summary>The current presenter's own collider entered a trigger.</summary>
    void PresenterEnterInTrigger(Collider col);
    /// <summary>The current presenter's own collider left a trigger.</summary>
    void PresenterExitFromTrigger(Collider col);
}

/// <summary>An authored description of one attack move of a melee weapon; weapon records hold lists of them.</summary>
public sealed class MeleeFightMoveInfo
{
    public string Name = "";
}
