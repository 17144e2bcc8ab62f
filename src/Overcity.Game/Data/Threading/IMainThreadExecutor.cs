using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.Threading;

/// <summary>The one way back to the main thread: any thread hands it an action, the main thread runs it a few per frame.</summary>
public interface IMainThreadExecutor : IBean
{
    /// <summary>
    /// Queues <paramref name="runnable"/> for the main thread; Scene actions are dropped when a scene unloads, Global
    /// ones always run. Any other context value drops the action. Returns at once; callable from any thread.
    /// </summary>
    void Run(Action runnable, EventContextType contextType);
}
