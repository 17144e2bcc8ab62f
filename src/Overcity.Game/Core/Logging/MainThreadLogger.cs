using Overcity.Game.Core.Events;
using Overcity.Game.Data.Threading;

namespace Overcity.Game.Core.Logging;

/// <summary>
/// A log for code off the main thread: each message becomes a Scene action of the main-thread executor that writes
/// it to the engine's log, in queue order and within the executor's per-frame budget. Messages still queued when a
/// scene unloads are lost with the rest of the Scene queue.
/// </summary>
public sealed class MainThreadLogger(IMainThreadExecutor mainThreadExecutor) : ILogger
{
    public void Log(string message) => mainThreadExecutor.Run(() => Engine.Diagnostics.Log.Info(message), EventContextType.Scene);

    public void LogWarning(string message) => mainThreadExecutor.Run(() => Engine.Diagnostics.Log.Warning(message), EventContextType.Scene);

    public void LogError(string message) => mainThreadExecutor.Run(() => Engine.Diagnostics.Log.Error(message), EventContextType.Scene);

    public void LogDebug(string message) => mainThreadExecutor.Run(() => Engine.Diagnostics.Log.Debug(message), EventContextType.Scene);
}
