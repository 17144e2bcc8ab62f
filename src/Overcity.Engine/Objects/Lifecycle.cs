using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Objects;

/// <summary>
/// Drives component callbacks for one runtime: the three per-step phases, start-of-life,
/// and destruction deferred to the end of the frame. Main thread only.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineLog log;
    private readonly PhaseList framePhase = new(0);
    private readonly PhaseList fixedPhase = new(1);
    private readonly PhaseList latePhase = new(2);
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startBatch = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    private readonly Routines.RoutineScheduler routines;

    public Lifecycle(EngineLog log, Routines.RoutineScheduler routines)
    {
        this.log = log;
        this.routines = routines;
    }

    public int FrameCallbackCount => framePhase.LiveCount;

    public void OnObjectActivated(Component c)
    {
        if (c.IsRemoved) return;
        c.TypeInfo ??= ComponentTypeInfo.Get(c.GetType());
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.InvokeCreate(), "OnCreate");
            if (!c.Object.ActiveInHierarchy || c.IsRemoved) return;
        }
        if (c.Enabled) Activate(c);
    }

    public void OnObjectDeactivated(Component c)
    {
        routines.StopAll(c);
        Deactivate(c);
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.IsRemoved) return;
        if (c.Enabled) OnObjectActivated(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (c.ActiveCalled) return;
        c.ActiveCalled = true;
        var info = c.TypeInfo!;
        if (info.HasFrame) framePhase.Add(c, info.Order);
        if (info.HasFixedStep) fixedPhase.Add(c, info.Order);
        if (info.HasLateFrame) latePhase.Add(c, info.Order);
        if (!c.Started) pendingStart.Add(c);
        Invoke(c, static x => x.InvokeActivate(), "OnActivate");
    }

    private void Deactivate(Component c)
    {
        if (!c.ActiveCalled) return;
        c.ActiveCalled = false;
        framePhase.Remove(c);
        fixedPhase.Remove(c);
        latePhase.Remove(c);
        Invoke(c, static x => x.InvokeDeactivate(), "OnDeactivate");
    }

    public void OnComponentDestroyed(Component c)
    {
        if (c.IsRemoved) return;
        routines.StopAll(c);
        if (c.Created) Invoke(c, static x => x.InvokeDestroyed(), "OnDestroyed");
        c.IsRemoved = true;
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsRemoved) return;
        OnObjectDeactivated(c);
        OnComponentDestroyed(c);
    }

    public void RequestDestroy(SceneObject o)
    {
        o.IsDestroyRequested = true;
        destroyObjects.Add(o);
    }

    public void RequestDestroy(Component c)
    {
        c.DestroyRequested = true;
        destroyComponents.Add(c);
    }

    /// <summary>Start-of-life for everything activated since the last call that has not started through a phase yet.</summary>
    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
            if (!c.Started && c.ActiveCalled) RunStart(c);
        startBatch.Clear();
    }

    private void RunStart(Component c)
    {
        c.Started = true;
        Invoke(c, static x => x.InvokeStart(), "OnStart");
    }

    public void RunFixedStep() => Run<FixedInvoker>(fixedPhase, "OnFixedStep");
    public void RunFrame() => Run<FrameInvoker>(framePhase, "OnFrame");
    public void RunLateFrame() => Run<LateInvoker>(latePhase, "OnLateFrame");

    private interface IPhaseInvoker
    {
        static abstract void Call(Component c);
        static abstract int Kind { get; }
    }

    private struct FrameInvoker : IPhaseInvoker
    {
        public static void Call(Component c) => c.InvokeFrame();
        public static int Kind => 0;
    }

    private struct FixedInvoker : IPhaseInvoker
    {
        public static void Call(Component c) => c.InvokeFixedStep();
        public static int Kind => 1;
    }

    private struct LateInvoker : IPhaseInvoker
    {
        public static void Call(Component c) => c.InvokeLateFrame();
        public static int Kind => 2;
    }

    private void Run<T>(PhaseList list, string phase) where T : struct, IPhaseInvoker
    {
        list.BeginIteration();
        var items = list.Items;
        int count = list.Count;
        int i = 0;
        // The try sits outside the loop so the common path pays nothing for isolation; a throw resumes at the next entry.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = items[i].Component;
                    if (c.Phases[T.Kind] != PhaseList.Present) continue;
                    if (!c.Started)
                    {
                        RunStart(c);
                        if (!c.ActiveCalled) continue;
                    }
                    T.Call(c);
                }
            }
            catch (Exception e)
            {
                var c = items[i].Component;
                log.Exception(e, $"{phase} of {c.GetType().Name} on \"{c.Object?.Name}\"");
                i++;
            }
        }
        list.EndIteration();
    }

    /// <summary>End-of-frame destruction of everything asked for during the frame, including what those destructions ask for.</summary>
    public void ProcessDestroyQueue()
    {
        for (int guard = 0; guard < 16 && (destroyObjects.Count > 0 || destroyComponents.Count > 0); guard++)
        {
            if (destroyComponents.Count > 0)
            {
                var batch = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in batch)
                    if (!c.IsRemoved && c.Object is { } o) o.RemoveComponent(c);
            }
            if (destroyObjects.Count > 0)
            {
                var batch = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var o in batch) o.DestroyNow();
            }
        }
    }

    public void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { log.Exception(e, $"{name} of {c.GetType().Name} on \"{c.Object?.Name}\""); }
    }

    /// <summary>
    /// Components of one phase, sorted by execution order then by activation. Removal only flags the entry
    /// (O(1)); flagged entries are dropped when the pass ends, so removing during a pass is safe.
    /// Additions during a pass wait for it to end and first run in the next pass.
    /// </summary>
    private sealed class PhaseList(int kind)
    {
        public const byte Absent = 0, Present = 1, Leaving = 2;
        private Entry[] items = new Entry[64];
        private int count;
        private readonly List<Entry> pending = [];
        private bool iterating;
        private bool hasLeaving;

        public struct Entry
        {
            public Component Component;
            public int Order;
        }

        public int Count => count;
        /// <summary>The backing array; stable while a pass runs, since additions wait in <see cref="pending"/>.</summary>
        public Entry[] Items => items;

        public int LiveCount
        {
            get
            {
                int n = 0;
                for (int i = 0; i < count; i++) if (items[i].Component.Phases[kind] == Present) n++;
                return n;
            }
        }

        public Component? At(int i)
        {
            var c = items[i].Component;
            return c.Phases[kind] == Present ? c : null;
        }

        public void Add(Component c, int order)
        {
            byte state = c.Phases[kind];
            if (state == Present) return;
            c.Phases[kind] = Present;
            if (state == Leaving) return; // still listed at its old place
            var e = new Entry { Component = c, Order = order };
            if (iterating) pending.Add(e);
            else Insert(e);
        }

        public void Remove(Component c)
        {
            if (c.Phases[kind] != Present) return;
            c.Phases[kind] = Leaving;
            hasLeaving = true;
        }

        private void Insert(Entry e)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            int at = count;
            while (at > 0 && items[at - 1].Order > e.Order) at--;
            if (at < count) Array.Copy(items, at, items, at + 1, count - at);
            items[at] = e;
            count++;
        }

        public void BeginIteration() => iterating = true;

        public void EndIteration()
        {
            iterating = false;
            if (hasLeaving) Compact();
            if (pending.Count > 0)
            {
                foreach (var e in pending)
                {
                    ref var state = ref e.Component.Phases[kind];
                    if (state == Present) Insert(e);
                    else state = Absent; // added and removed within one pass: it never got listed
                }
                pending.Clear();
            }
        }

        private void Compact()
        {
            hasLeaving = false;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r].Component;
                if (c.Phases[kind] == Present) items[w++] = items[r];
                else c.Phases[kind] = Absent;
            }
            Array.Clear(items, w, count - w);
            count = w;
        }
    }
}
