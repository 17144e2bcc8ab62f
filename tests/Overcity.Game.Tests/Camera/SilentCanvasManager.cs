using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// The canvases for the camera's tests: nothing pauses; listeners are kept (Scene ones dropped at every unload) and
/// <see cref="RaiseEvent{T}"/> lets a test raise a pause event. A global bean.
/// </summary>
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
