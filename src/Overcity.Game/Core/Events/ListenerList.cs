using Overcity.Engine.Diagnostics;

namespace Overcity.Game.Core.Events;

/// <summary>
/// The callbacks of one event type and one lifetime, oldest first. A raise walks it by position from the newest
/// entry down, over the live array, so raising copies nothing. While a walk is under way, removals only blank
/// their slot (the walk's positions stay valid, so a removed listener that has not been reached is skipped and
/// nobody is called twice) and the blanks are squeezed out when the last walk ends; additions go to the end,
/// below which the walk never looks again.
/// </summary>
internal sealed class ListenerList<TS> where TS : struct
{
    private const int InitialCapacity = 4;

    // Marks a slot whose registration was removed during a walk. A real, empty registration is a null entry.
    private static readonly Action<TS> Removed = static _ => { };

    private Action<TS>?[] items = new Action<TS>?[InitialCapacity];
    private int count;
    private int walks;
    private bool hasRemoved;

    /// <summary>Registrations held now, removed ones still waiting to be squeezed out excepted.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (!ReferenceEquals(items[i], Removed)) n++;
            return n;
        }
    }

    /// <summary>The oldest registration held now (null when it is an empty callback or there is none).</summary>
    public Action<TS>? FirstLive()
    {
        for (int i = 0; i < count; i++) if (!ReferenceEquals(items[i], Removed)) return items[i];
        return null;
    }

    public bool Contains(Action<TS>? action) => IndexOf(action) >= 0;

    public void Add(Action<TS>? action)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = action;
    }

    public bool Remove(Action<TS>? action)
    {
        int at = IndexOf(action);
        if (at < 0) return false;
        if (walks > 0)
        {
            items[at] = Removed;
            hasRemoved = true;
        }
        else
        {
            count--;
            Array.Copy(items, at + 1, items, at, count - at);
            items[count] = null;
        }
        return true;
    }

    public void Clear()
    {
        if (walks > 0)
        {
            for (int i = 0; i < count; i++) items[i] = Removed;
            hasRemoved = count > 0;
        }
        else
        {
            Array.Clear(items, 0, count);
            count = 0;
        }
    }

    /// <summary>
    /// Calls every registration present when the walk starts, newest first. A listener that throws is logged
    /// with <paramref name="eventType"/> and the walk goes on, so one faulty listener cannot starve the rest.
    /// </summary>
    public void Raise(TS eventParametrs, Type eventType)
    {
        int i = count - 1;
        if (i < 0) return;
        walks++;
        try
        {
            // The try sits outside the loop so the ordinary path pays nothing for the isolation; a throw resumes below.
            while (i >= 0)
            {
                try
                {
                    // items is read at each step: an addition during the walk may have replaced the array.
                    for (; i >= 0; i--) items[i]?.Invoke(eventParametrs);
                }
                catch (Exception e)
                {
                    LogFailure(e, eventType);
                    i--;
                }
            }
        }
        finally
        {
            if (--walks == 0 && hasRemoved) Compact();
        }
    }

    /// <summary>Logs a listener's exception, named by the event type it was hearing.</summary>
    public static void LogFailure(Exception e, Type eventType) => Log.Exception(e, $"listener of {eventType.Name}");

    private int IndexOf(Action<TS>? action)
    {
        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (ReferenceEquals(item, Removed)) continue;
            if (action is null ? item is null : action.Equals(item)) return i;
        }
        return -1;
    }

    private void Compact()
    {
        hasRemoved = false;
        int w = 0;
        for (int r = 0; r < count; r++)
            if (!ReferenceEquals(items[r], Removed)) items[w++] = items[r];
        Array.Clear(items, w, count - w);
        count = w;
    }
}
