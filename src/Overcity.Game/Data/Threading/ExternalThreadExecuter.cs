using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Data.Threading;

/// <summary>
/// Runs queued tasks on a single worker thread, made when work arrives and ended when the queue runs dry, so no
/// thread exists between bursts. A scene unload drops the queued Scene tasks and tells the running task through
/// <see cref="ExecuteInfo.IsSceneChanged"/>. A failing task is logged on the main thread; the next one still runs.
/// A global bean.
/// </summary>
public sealed class ExternalThreadExecuter : Component, IExternalThreadExecuter, IPostResolved
{
    public const string NullActionError = "ExternalThreadExecutor: cannot run null action";
    public const string WorkerThreadName = "Overcity worker";

    private readonly BlockingQueue<RunTask> tasks = new();
    private readonly Lock lockObject = new();
    private readonly Action<SceneEventParametrs> sceneSwitch;
    private Thread? externalThread;
    private ExecuteInfo info = null!;
    private EngineLog log = null!;
    private volatile bool sceneChanged;
    private volatile int sceneUnloads;
    private bool isResolved;

    [Inject] private IMainThreadExecutor mainThreadExecutor = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    public ExternalThreadExecuter()
    {
        sceneSwitch = _ => SceneSwitch();
    }

    /// <summary>Whether a worker thread exists now; for tests.</summary>
    public bool IsWorkerRunning
    {
        get { lock (lockObject) return externalThread is not null; }
    }

    public void PostResolved()
    {
        info = new ExecuteInfo(this);
        log = Runtime.Log;
        loadSceneManager.AddListener<UnloadSceneEvent>(sceneSwitch, EventContextType.Global);
        isResolved = true;
    }

    public void Run(Action<ExecuteInfo> runnable, EventContextType contextType)
    {
        if (runnable is null)
        {
            (log ?? Runtime.Log).Error(NullActionError);
            return;
        }
        lock (lockObject)
        {
            tasks.Enqueue(new RunTask(runnable, contextType));
            if (externalThread is null) StartExternalThread();
        }
    }

    public int SceneUnloads => sceneUnloads;

    public void StopAll() => tasks.Clear();

    /// <summary>Drops the queued Scene tasks, keeps the Global ones in order, and tells the running task. Main thread.</summary>
    public void SceneSwitch()
    {
        lock (lockObject)
        {
            var kept = new List<RunTask>();
            foreach (var task in tasks)
                if (task.ContextType == EventContextType.Global) kept.Add(task);
            tasks.Clear();
            foreach (var task in kept) tasks.Enqueue(task);
            sceneChanged = true;
            sceneUnloads++;
        }
    }

    protected override void OnDestroyed()
    {
        StopAll();
        if (isResolved) loadSceneManager.RemoveListener<UnloadSceneEvent>(sceneSwitch, EventContextType.Global);
    }

    // Called under lockObject.
    private void StartExternalThread()
    {
        var thread = new Thread(WorkerBody) { IsBackground = true, Name = WorkerThreadName };
        externalThread = thread;
        thread.Start();
    }

    private void WorkerBody()
    {
        try
        {
            ExternalThreadLoop();
        }
        catch (Exception e)
        {
            lock (lockObject) externalThread = null;
            mainThreadExecutor.Run(() => log.Exception(e, "ExternalThreadExecutor loop"), EventContextType.Scene);
        }
    }

    private void ExternalThreadLoop()
    {
        while (true)
        {
            RunTask? task;
            lock (lockObject)
            {
                sceneChanged = false;
                // Deciding to end under the same lock as Run's check means a task queued right now starts a new worker.
                if (!tasks.TryDequeue(out task))
                {
                    externalThread = null;
                    return;
                }
            }
            try
            {
                task!.Action(info);
            }
            catch (Exception e)
            {
                mainThreadExecutor.Run(() => log.Exception(e, "ExternalThreadExecutor task"), EventContextType.Scene);
            }
        }
    }

    /// <summary>One queued task: the work and the context it belongs to.</summary>
    public sealed record RunTask(Action<ExecuteInfo> Action, EventContextType ContextType);

    /// <summary>The handle every task gets: tells whether a scene unloaded since the task was taken from the queue.</summary>
    public sealed class ExecuteInfo
    {
        private readonly ExternalThreadExecuter ete;

        internal ExecuteInfo(ExternalThreadExecuter ete) => this.ete = ete;

        public bool IsSceneChanged() => ete.sceneChanged;
    }
}
