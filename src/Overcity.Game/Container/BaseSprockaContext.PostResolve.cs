using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Overcity.Game.Container;

public abstract partial class BaseSprockaContext
{
    /// <summary>
    /// Calls <see cref="IPostResolved.PostResolved"/> on the batch in waves. The first wave holds the beans without
    /// the hook and those whose class the global context already holds; every later wave holds the beans whose awaited
    /// types have all been provided by beans of earlier waves, beans waiting on a marker before beans waiting on fields,
    /// each group in batch order. Only types that a bean of the batch provides are waited for.
    /// A loop among markers throws; a loop through injected fields leaves its beans unset and is reported as a warning.
    /// </summary>
    protected void PostResolve(IReadOnlyList<IBean> batch)
    {
        var infos = new BeanTypeInfo[batch.Count];
        var provided = new Dictionary<Type, TypeWait>();
        for (int i = 0; i < infos.Length; i++)
        {
            infos[i] = BeanTypeInfo.Get(batch[i].GetType());
            foreach (var type in infos[i].RegistrationTypes) provided.TryAdd(type, default);
        }

        var wave = new List<int>();
        var waiters = new List<Waiter>();
        var ready = new List<Waiter>();
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            Type[]? awaited = null;
            bool onMarker = false;
            if (info.HasPostResolved && !globalContext.ContainsKey(info.Type))
            {
                if (info.Dependencies is { } dependencies) { awaited = dependencies; onMarker = true; }
                else if (info.HasOwnInjectFields) awaited = info.FieldWaitTypes;
            }
            if (awaited is null)
            {
                wave.Add(i);
                continue;
            }
            var waiter = new Waiter(i, onMarker);
            waiters.Add(waiter);
            foreach (var type in awaited)
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(provided, type);
                if (Unsafe.IsNullRef(ref slot)) continue;
                (slot.Waiters ??= []).Add(waiter);
                waiter.Pending++;
            }
            if (waiter.Pending == 0) ready.Add(waiter);
        }

        RunPostResolved(batch, wave);
        // A type is released once the first bean registered under it has run; each waiter counts its awaited types down.
        while (wave.Count > 0)
        {
            foreach (int index in wave)
            {
                foreach (var type in infos[index].RegistrationTypes)
                {
                    ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(provided, type);
                    if (slot.Released) continue;
                    slot.Released = true;
                    if (slot.Waiters is null) continue;
                    foreach (var waiter in slot.Waiters)
                        if (--waiter.Pending == 0) ready.Add(waiter);
                }
            }
            wave.Clear();
            ready.Sort(Waiter.CompareWaveOrder);
            foreach (var waiter in ready)
            {
                waiter.Done = true;
                wave.Add(waiter.BatchIndex);
            }
            ready.Clear();
            RunPostResolved(batch, wave);
        }

        ReportStuck(batch, waiters);
    }

    private static void RunPostResolved(IReadOnlyList<IBean> batch, List<int> wave)
    {
        foreach (int index in wave)
            if (batch[index] is IPostResolved hooked) hooked.PostResolved();
    }

    private void ReportStuck(IReadOnlyList<IBean> batch, List<Waiter> waiters)
    {
        var onMarkers = waiters.FindAll(static w => !w.Done && w.OnMarker);
        if (onMarkers.Count > 0) throw new SprockaException(StuckList(batch, onMarkers) + "\nDependencies loop found.");
        var onFields = waiters.FindAll(static w => !w.Done);
        // Reported in every build: a bean that never gets its set-up is a fault the player meets.
        if (onFields.Count > 0) ContextLog.Warning(StuckList(batch, onFields) + "\nInjects loop found.");
    }

    private static string StuckList(IReadOnlyList<IBean> batch, List<Waiter> stuck)
    {
        var text = new StringBuilder("Can not post resolve beans: [");
        foreach (var waiter in stuck) text.Append(BeanText(batch[waiter.BatchIndex])).Append(", ");
        return text.Append("].").ToString();
    }

    /// <summary>A type some bean of the batch is registered under: whether a bean of it has run, and who waits for it.</summary>
    private struct TypeWait
    {
        public bool Released;
        public List<Waiter>? Waiters;
    }

    private sealed class Waiter(int batchIndex, bool onMarker)
    {
        public int BatchIndex { get; } = batchIndex;
        /// <summary>Waiting on its <see cref="PostResolveDependencyAttribute"/>, not on its fields.</summary>
        public bool OnMarker { get; } = onMarker;
        public int Pending;
        public bool Done;

        public static int CompareWaveOrder(Waiter a, Waiter b) =>
            a.OnMarker != b.OnMarker ? (a.OnMarker ? -1 : 1) : a.BatchIndex.CompareTo(b.BatchIndex);
    }
}
