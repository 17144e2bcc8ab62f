using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.Requests;

/// <summary>HTTP requests on the worker thread, answered on the main thread.</summary>
public interface IRequestManager : IBean
{
    /// <summary>
    /// Asks the server for its time. <paramref name="callback"/> runs once on the main thread with a response that is
    /// OK or not (at once, before this returns, when there is no access token or no usable server address). With
    /// <see cref="EventContextType.Scene"/> the work and its answer are dropped when a scene unloads first.
    /// </summary>
    void GetServerTimeRequest(Action<GetTimeResponse> callback, EventContextType contextType);

    /// <summary>The longest a request can take, every retry included, before its callback runs.</summary>
    TimeSpan MaxRequestDuration { get; }
}
