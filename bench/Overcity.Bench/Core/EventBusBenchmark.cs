using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Overcity.Game.Core.Events;

namespace Overcity.Bench.Core;

/// <summary>
/// One raise to N listeners through an event controller, against the same listeners combined into a plain
/// multicast delegate, and against that delegate called inside a try/catch: the least a raise that keeps one
/// listener's exception from its caller can cost. Listeners are instance methods of separate receivers, as on the
/// game's bus.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmark
{
    [Params(1, 10, 100)]
    public int Listeners;

    private EventController<BenchEvent, BenchParametrs> controller = null!;
    private Action<BenchParametrs>? multicast;

    public abstract class BenchEvent : BaseEvent;

    public sealed class BenchRaisedEvent : BenchEvent
    {
        private BenchRaisedEvent() { }
    }

    public sealed class BenchOtherEvent : BenchEvent
    {
        private BenchOtherEvent() { }
    }

    public readonly record struct BenchParametrs(int Value, float Amount);

    // Game listeners do real work and are never inlined into the raiser; without this the lone multicast target
    // would be inlined whole and the baseline would measure nothing.
    public sealed class Receiver
    {
        public long Sum;
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Hear(BenchParametrs p) => Sum += p.Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        controller = new EventController<BenchEvent, BenchParametrs>(null, autoUnloadSceneEvents: false);
        // A second event type in the family, so the type look-up is not trivially the only entry.
        controller.AddListener<BenchOtherEvent>(new Receiver().Hear, EventContextType.Global);
        multicast = null;
        for (int i = 0; i < Listeners; i++)
        {
            var r = new Receiver();
            // Split between lifetimes, as on the game's bus.
            controller.AddListener<BenchRaisedEvent>(r.Hear, i % 2 == 0 ? EventContextType.Scene : EventContextType.Global);
            multicast += r.Hear;
        }
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => multicast!(new BenchParametrs(1, 2f));

    [Benchmark]
    public void GuardedMulticastDelegate() => Guarded(multicast!, new BenchParametrs(1, 2f));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Guarded(Action<BenchParametrs> listeners, BenchParametrs p)
    {
        try
        {
            listeners(p);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
        }
    }

    [Benchmark]
    public void EventControllerRaise() => controller.RaiseEvent<BenchRaisedEvent>(new BenchParametrs(1, 2f));
}
