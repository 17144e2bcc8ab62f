using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Core.Pooling;

/// <summary>
/// One-shot callbacks hung on lent objects, each serving one lending: they run newest first just before the object
/// goes back, and the object's list is then emptied. A failing callback is logged and the rest still run.
/// The pool manager and the container's prototype pools each keep one.
/// </summary>
internal abstract class BeforeReturnCallbacks<TCallback>
{
    // An object's list, once made, is kept and reused by its later lendings.
    private readonly Dictionary<SceneObject, List<TCallback>> callbacksByObject = [];

    /// <summary>Adds the callback to the object's list unless an equal one is in it already.</summary>
    public void AddEvent(SceneObject pooledObject, TCallback callback)
    {
        if (!callbacksByObject.TryGetValue(pooledObject, out var list))
        {
            list = [];
            callbacksByObject.Add(pooledObject, list);
        }
        var comparer = EqualityComparer<TCallback>.Default;
        foreach (var existing in list)
            if (comparer.Equals(existing, callback)) return;
        list.Add(callback);
    }

    /// <summary>Drops the object's list unheard: for an object that will never come back.</summary>
    public void Forget(SceneObject pooledObject) => callbacksByObject.Remove(pooledObject);

    public void InvokeEvents(SceneObject pooledObject)
    {
        if (!callbacksByObject.TryGetValue(pooledObject, out var list) || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // The length is read again at each step: a callback may have cleared the list through a nested return.
            if (i >= list.Count) continue;
            var callback = list[i];
            if (IsEmpty(callback)) continue;
            try
            {
                Call(pooledObject, callback);
            }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
            }
        }
        list.Clear();
    }

    protected abstract bool IsEmpty(TCallback callback);

    protected abstract void Call(SceneObject pooledObject, TCallback callback);
}

/// <summary>The pool manager's before-return callbacks.</summary>
internal sealed class PoolEventProcessor : BeforeReturnCallbacks<PoolEvent?>
{
    protected override bool IsEmpty(PoolEvent? callback) => callback is null;

    protected override void Call(SceneObject pooledObject, PoolEvent? callback) => callback!(pooledObject);
}
