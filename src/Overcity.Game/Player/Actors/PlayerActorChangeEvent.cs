using Overcity.Game.Core.Events;

namespace Overcity.Game.Player.Actors;

/// <summary>Another actor has become current. Listeners ask the processor which one. Its own family's base, so not sealed.</summary>
public class PlayerActorChangeEvent : BaseEvent
{
    protected PlayerActorChangeEvent() { }
}

/// <summary>The change event's parameters: none.</summary>
public readonly record struct PlayerActorEventParametrs;
