using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Quests;

/// <summary>The quest service as far as the player relies on it.</summary>
public interface IQuestManager : IBean
{
    /// <summary>The player died: the active quest meets its PlayerDeath fail condition.</summary>
    void PlayerWasDie();
}

/// <summary>The revive offer: an advert that keeps the player alive after a killing blow.</summary>
public interface IDontDieManager : IBean
{
    /// <summary>
    /// Offers to keep the player alive; true when the offer opened, after which the service either runs
    /// <paramref name="callback"/> (the blow lands after all) or heals the player. False changes nothing.
    /// </summary>
    bool PlayerDontDie(Action callback);
    /// <summary>The short grace after an offer opens, while no damage lands.</summary>
    bool IsGodMode();
}

/// <summary>Stands in for the quests until they exist: there is no active quest to fail.</summary>
[Singleton]
public sealed class StandInQuestManager : Component, IQuestManager
{
    public int Deaths { get; private set; }

    public void PlayerWasDie() => Deaths++;
}

/// <summary>Stands in for the revive offer until adverts exist: it never offers, so there is no god mode.</summary>
[Singleton]
public sealed class StandInDontDieManager : Component, IDontDieManager
{
    public bool PlayerDontDie(Action callback) => false;
    public bool IsGodMode() => false;
}
