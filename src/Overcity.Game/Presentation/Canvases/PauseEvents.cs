using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>The pause event family: raised by the canvas manager when a menu screen pauses play and when play resumes.</summary>
public abstract class PauseEvent : BaseEvent;

/// <summary>A menu screen opened over play: time has stopped.</summary>
public sealed class PauseActivateEvent : PauseEvent { private PauseActivateEvent() { } }

/// <summary>Play resumes; the camera re-reads its stored settings, the radio plays on.</summary>
public sealed class PauseDeactivateEvent : PauseEvent { private PauseDeactivateEvent() { } }

/// <summary>What a pause event tells: nothing beyond which one it is.</summary>
public readonly record struct PauseEventParametrs;
