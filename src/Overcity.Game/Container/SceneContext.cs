using Overcity.Engine.Scenes;

namespace Overcity.Game.Container;

/// <summary>
/// The context of one scene's beans, one per scene. It borrows the global context's registry, so scene beans can
/// inject global services while global beans never see scene beans. Without a global context it loads the global
/// scene named by <see cref="GlobalContextSceneName"/> additively and wires once that scene has loaded, or, with no
/// name, runs alone.
/// </summary>
public sealed class SceneContext : BaseSprockaContext
{
    private static readonly Lock SyncRoot = new();

    private bool waitingForGlobalScene;

    /// <summary>The scene that holds the global context, loaded by this context when no global context exists.</summary>
    public string GlobalContextSceneName { get; set; } = "";

    /// <summary>The registered scene context; throws <see cref="SprockaException"/> when there is none.</summary>
    public static SceneContext Instance =>
        ContextRegistrations.ReadInstance(static r => r.Scene, SyncRoot, static () => new SprockaException("SceneContext is not initialized"));

    protected override void OnCreate()
    {
        var registrations = ContextRegistrations.For(Runtime);
        var registered = ContextRegistrations.Present(registrations.Scene);
        if (registered is not null && !ReferenceEquals(registered, this)) throw new SprockaException("Sprocka Context duplication");
        registrations.Scene = this;

        if (ContextRegistrations.Present(registrations.Global) is { } global)
        {
            SetGlobalContext(global.SingletonContext);
            InitBeans();
            return;
        }
        if (GlobalContextSceneName.Length > 0)
        {
            if (Runtime.Scenes.Registry.Contains(GlobalContextSceneName))
            {
                Runtime.Scenes.LoadAsync(GlobalContextSceneName, LoadSceneMode.Additive);
                ContextLog.Warning($"Loading additive scene ({GlobalContextSceneName})");
                Runtime.Scenes.SceneLoaded += OnSceneLoaded;
                waitingForGlobalScene = true;
                return;
            }
            ContextLog.Warning($"{BeanText(this)}: the global scene \"{GlobalContextSceneName}\" is not registered");
        }
        if (IsDebug) ContextLog.Info("Working without Global Sprocka Context");
        InitBeans();
    }

    /// <summary>Wires this context once the global scene it asked for has loaded (its global context is wired by then).</summary>
    internal void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GlobalContextSceneName && scene.Path != GlobalContextSceneName) return;
        StopWaiting();
        if (ContextRegistrations.Present(ContextRegistrations.For(Runtime).Global) is { } global) SetGlobalContext(global.SingletonContext);
        else if (IsDebug) ContextLog.Info("Working without Global Sprocka Context");
        InitBeans();
        if (IsDebug)
            ContextLog.Warning($"Global context and additive scene ({scene.Name}) was created by local context (on scene {Runtime.Scenes.ActiveScene.Name})\n" +
                               "That shoudn't happen in properly executed project");
    }

    protected override void OnDestroyed()
    {
        StopWaiting();
        if (Object.Runtime is { } runtime && ContextRegistrations.For(runtime) is var registrations && ReferenceEquals(registrations.Scene, this))
            registrations.Scene = null;
    }

    private void StopWaiting()
    {
        if (!waitingForGlobalScene) return;
        waitingForGlobalScene = false;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
