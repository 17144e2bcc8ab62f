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
        var provided = new HashSet<Type>();
        foreach (var bean in batch) provided.UnionWith(BeanTypeInfo.Get(bean.GetType()).RegistrationTypes);

        var wave = new List<IBean>();
        var waiters = new List<Waiter>();
        var ready = new List<Waiter>();
        var waitersByType = new Dictionary<Type, List<Waiter>>();
        for (int i = 0; i < batch.Count; i++)
        {
            var bean = batch[i];
            var info = BeanTypeInfo.Get(bean.GetType());
            Type[]? awaited = null;
            bool onMarker = false;
            if (info.HasPostResolved && !globalContext.ContainsKey(info.Type))
            {
                if (info.Dependencies is { } dependencies) { awaited = dependencies; onMarker = true; }
                else if (info.HasOwnInjectFields) awaited = info.FieldWaitTypes;
            }
            if (awaited is null)
            {
                wave.Add(bean);
                continue;
            }
            var waiter = new Waiter(bean, onMarker, i);
            waiters.Add(waiter);
            foreach (var type in awaited)
            {
                if (!provided.Contains(type)) continue;
                waiter.Pending++;
                if (!waitersByType.TryGetValue(type, out var list)) waitersByType.Add(type, list = []);
                list.Add(waiter);
            }
            if (waiter.Pending == 0) ready.Add(waiter);
        }

        RunPostResolved(wave);
        // A type is released once the first bean registered under it has run; each waiter counts its awaited types down.
        var released = new HashSet<Type>();
        while (wave.Count > 0)
        {
            foreach (var bean in wave)
                foreach (var type in BeanTypeInfo.Get(bean.GetType()).RegistrationTypes)
                    if (released.Add(type) && waitersByType.TryGetValue(type, out var list))
                        foreach (var waiter in list)
                            if (--waiter.Pending == 0) ready.Add(waiter);
            wave.Clear();
            ready.Sort(Waiter.CompareWaveOrder);
            foreach (var waiter in ready)
            {
                waiter.Done = true;
                wave.Add(waiter.Bean);
            }
            ready.Clear();
            RunPostResolved(wave);
        }

        ReportStuck(waiters);
    }

    private static void RunPostResolved(List<IBean> wave)
    {
        foreach (var bean in wave)
            if (bean is IPostResolved hooked) hooked.PostResolved();
    }

    private void ReportStuck(List<Waiter> waiters)
    {
        var onMarkers = waiters.FindAll(static w => !w.Done && w.OnMarker);
        if (onMarkers.Count > 0) throw new SprockaException(StuckList(onMarkers) + "\nDependencies loop found.");
        var onFields = waiters.FindAll(static w => !w.Done);
        // Reported in every build: a bean that never gets its set-up is a fault the player meets.
        if (onFields.Count > 0) ContextLog.Warning(StuckList(onFields) + "\nInjects loop found.");
    }

    private static string StuckList(List<Waiter> stuck)
    {
        var text = new StringBuilder("Can not post resolve beans: [");
        foreach (var waiter in stuck) text.Append(BeanText(waiter.Bean)).Append(", ");
        return text.Append("].").ToString();
    }

    private sealed class Waiter(IBean bean, bool onMarker, int batchIndex)
    {
        public IBean Bean { get; } = bean;
        /// <summary>Waiting on its <see cref="PostResolveDependencyAttribute"/>, not on its fields.</summary>
        public bool OnMarker { get; } = onMarker;
        public int BatchIndex { get; } = batchIndex;
        public int Pending;
        public bool Done;

        public static int CompareWaveOrder(Waiter a, Waiter b) =>
            a.OnMarker != b.OnMarker ? (a.OnMarker ? -1 : 1) : a.BatchIndex.CompareTo(b.BatchIndex);
    }
}
