using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Services;

/// <summary>The pause event family: raised by the canvases when a menu screen pauses play and when play resumes.</summary>
public abstract class PauseEvent : BaseEvent;

/// <summary>A menu screen opened over play: time stops.</summary>
public sealed class PauseActivateEvent : PauseEvent { private PauseActivateEvent() { } }

/// <summary>Play resumes; the camera re-reads its stored settings.</summary>
public sealed class PauseDeactivateEvent : PauseEvent { private PauseDeactivateEvent() { } }

/// <summary>What a pause event tells: nothing yet beyond which one it is.</summary>
public readonly record struct PauseEventParametrs;

/// <summary>The canvases and the pause: the source of the pause event family.</summary>
public interface ICanvasManager : IBean, IEventController<PauseEvent, PauseEventParametrs>;
