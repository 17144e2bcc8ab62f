using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Scenes;

/// <summary>The scene-loading service's event family; the base itself is never raised.</summary>
public abstract class SceneEvent : BaseEvent;

/// <summary>An accepted request to load a scene, before anything is loaded; the parameters carry no scene yet.</summary>
public sealed class BeforeLoadSceneEvent : SceneEvent
{
    private BeforeLoadSceneEvent() { }
}

/// <summary>The engine has loaded a scene.</summary>
public sealed class LoadSceneEvent : SceneEvent
{
    private LoadSceneEvent() { }
}

/// <summary>The engine has unloaded a scene. Event controllers that clear on unload drop their Scene-lifetime listeners here.</summary>
public sealed class UnloadSceneEvent : SceneEvent
{
    private UnloadSceneEvent() { }
}
