using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Services;

/// <summary>Stands in for the effects service until it exists: no effect is drawn.</summary>
[Singleton]
public sealed class NoVFXManager : Component, IVFXManager
{
    public void EmitEffect(VFXParameters parameters) { }
    public void PlayEffect(VFXParameters parameters) { }
}

/// <summary>
/// Stands in for the canvases until they exist: nothing pauses, so no pause event is raised by the game; listeners are
/// kept (Scene ones dropped at every unload) and <see cref="RaiseEvent{T}"/> lets tools and tests raise one. A global bean.
/// </summary>
[Singleton]
public sealed class SilentCanvasManager : Component, ICanvasManager, IPostResolved
{
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    private EventController<PauseEvent, PauseEventParametrs> eventController = null!;

    public void PostResolved() => eventController = new EventController<PauseEvent, PauseEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);

    public void AddListener<TA>(Action<PauseEventParametrs>? action, EventContextType eventContextType) where TA : PauseEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PauseEventParametrs>? action, EventContextType eventContextType) where TR : PauseEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    public void RaiseEvent<T>() where T : PauseEvent => eventController.RaiseEvent<T>(default);

    public void SetSceneCanvas(ISceneCanvas sceneCanvas) { }
    public void OpenSceneView() { }
    public void OpenGlobalView(GlobalView type) { }
}
