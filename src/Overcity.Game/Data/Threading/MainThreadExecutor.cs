using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Data.Threading;

/// <summary>
/// Runs actions queued from any thread on the main thread, at most <see cref="RunsPerFrame"/> per frame, Scene
/// actions before Global ones. Scene actions still queued when a scene unloads never run. Nothing runs before the
/// executor's set-up; actions queued earlier wait for it. A global bean.
/// </summary>
public sealed class MainThreadExecutor : Component, IMainThreadExecutor, IPostResolved
{
    public const int DefaultRunsPerFrame = 5;

    /// <summary>The most actions taken from both queues together in one frame. Authored.</summary>
    public int RunsPerFrame = DefaultRunsPerFrame;

    private readonly Queue<Action> globalRunnables = new();
    private readonly Queue<Action> sceneRunnables = new();
    private readonly Lock gate = new();
    private readonly Action<SceneEventParametrs> onSceneUnload;
    private bool isResolved;

    [Inject] private ILoadSceneManager loadSceneManager = null!;

    public MainThreadExecutor()
    {
        onSceneUnload = OnSceneUnload;
    }

    /// <summary>Actions waiting in both queues; for tests and the developer overlay.</summary>
    public int QueuedCount
    {
        get { lock (gate) return globalRunnables.Count + sceneRunnables.Count; }
    }

    public void Run(Action runnable, EventContextType contextType)
    {
        lock (gate)
        {
            switch (contextType)
            {
                case EventContextType.Global: globalRunnables.Enqueue(runnable); break;
                case EventContextType.Scene: sceneRunnables.Enqueue(runnable); break;
            }
        }
    }

    public void PostResolved()
    {
        // Global, so the registration itself outlives every scene unload.
        loadSceneManager.AddListener<UnloadSceneEvent>(onSceneUnload, EventContextType.Global);
        isResolved = true;
    }

    protected override void OnFrame()
    {
        if (!isResolved) return;
        for (int i = 0; i < RunsPerFrame; i++)
        {
            Action? next;
            lock (gate)
            {
                if (!sceneRunnables.TryDequeue(out next) && !globalRunnables.TryDequeue(out next)) return;
            }
            // A throwing action ends this frame's runs; the engine logs it and the rest wait for the next frame.
            next();
        }
    }

    protected override void OnDestroyed()
    {
        if (isResolved) loadSceneManager.RemoveListener<UnloadSceneEvent>(onSceneUnload, EventContextType.Global);
    }

    private void OnSceneUnload(SceneEventParametrs sceneEvent)
    {
        lock (gate) sceneRunnables.Clear();
    }
}
