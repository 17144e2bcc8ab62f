using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.Threading;

/// <summary>
/// One worker thread for work that must not lengthen frames. Tasks run one at a time in queue order and never touch
/// the engine; results go back through <see cref="IMainThreadExecutor"/>.
/// </summary>
public interface IExternalThreadExecuter : IBean
{
    /// <summary>Queues a task for the worker (started if none runs). Scene tasks still queued at a scene unload are dropped. Returns at once.</summary>
    void Run(Action<ExternalThreadExecuter.ExecuteInfo> runnable, EventContextType contextType);

    /// <summary>
    /// How many scene unloads have dropped Scene work so far. Scene work that outlives its queue (a request waiting on
    /// the network, a retry) compares it with the count when it began, and ends when it differs.
    /// </summary>
    int SceneUnloads { get; }

    /// <summary>Drops every queued task; a running one finishes.</summary>
    void StopAll();
}
