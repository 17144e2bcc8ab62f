/*
 * Tests the event controller: the order of delivery, the rules for adding and removing, listeners
 * that throw or change the lists during a raise, and the dropping of Scene listeners on a scene
 * unload. Listeners are Ear objects that write their name into one shared journal, which is then
 * compared with the expected sequence of calls. An Ear's Then callback lets a test throw or change
 * the lists from inside a raise. A headless host captures the warnings and errors that the tests
 * check.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Scenes;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Core.Events;

public class EventControllerTests
{
    /// <summary>
    /// Shared by the ears of a test, so it records the order across listeners. xUnit creates a new
    /// instance of the class for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> journal = [];

    /// <summary>
    /// With withValue set, an entry carries the value received, as in A=1 instead of A.
    /// </summary>
    private Ear EarOf(string name, bool withValue = false) => new(name, journal, withValue);

    /// <summary>
    /// Can do without a scene service only because clearing on unload is off; the constructor
    /// refuses null when it is on.
    /// </summary>
    private static EventController<PingEvent, PingParametrs> Standalone() => new(null, autoUnloadSceneEvents: false);

    [Fact]
    public void Raise_CallsSceneListenersNewestFirst_ThenGlobalNewestFirst_WithTheValuesPassed()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear a = EarOf("A", true), b = EarOf("B", true), c = EarOf("C", true), d = EarOf("D", true);
        // Global first, so the order cannot come from registration order alone.
        bus.AddListener<PingEvent>(c.Hear, EventContextType.Global);
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene);
        bus.AddListener<PingEvent>(d.Hear, EventContextType.Global);
        bus.AddListener<PingEvent>(b.Hear, EventContextType.Scene);

        bus.RaiseEvent<PingEvent>(new PingParametrs(1));
        bus.RaiseEvent<PingEvent>(new PingParametrs(5));

        // Scene registrations were A then B, Global ones C then D. Each group reversed, Scene
        // first, gives B, A, D, C, and the second raise repeats that order with 5.
        Assert.Equal(["B=1", "A=1", "D=1", "C=1", "B=5", "A=5", "D=5", "C=5"], journal);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void Raise_ReachesOnlyListenersOfExactlyTheRaisedType()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear plain = EarOf("plain", true), loud = EarOf("loud", true);
        bus.AddListener<PingEvent>(plain.Hear, EventContextType.Global);
        // Both events use the same controller and parameter type, so only the type argument keeps
        // their listeners apart.
        bus.AddListener<LoudPingEvent>(loud.Hear, EventContextType.Global);

        bus.RaiseEvent<PingEvent>(new PingParametrs(1));
        bus.RaiseEvent<LoudPingEvent>(new PingParametrs(2));

        Assert.Equal(["plain=1", "loud=2"], journal);
    }

    [Fact]
    public void DuplicateAdd_WarnsAndKeepsOneRegistration_EvenForANewCallbackOfTheSameHandler()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        var a = EarOf("A");
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene);
        // A new delegate object, but delegates with the same target and method are equal, so this
        // counts as a duplicate.
        bus.AddListener<PingEvent>(new Action<PingParametrs>(a.Hear), EventContextType.Scene);
        // The same handler under the other lifetime is a separate registration.
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Global);

        bus.RaiseEvent<PingEvent>(default);

        // One entry comes from the Scene registration and one from the Global; a kept duplicate
        // would have made three.
        Assert.Equal(["A", "A"], journal);
        Assert.Single(host.Captured.Warnings, w => w.Message == "Multiple subscribe!");
    }

    [Fact]
    public void EmptyCallback_CountsAsARegistration_AndIsSkippedByRaises()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        var a = EarOf("A");
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene);
        bus.AddListener<PingEvent>(null, EventContextType.Scene);
        // The first null is stored as a registration of its own, so this second one is the
        // duplicate that warns.
        bus.AddListener<PingEvent>(null, EventContextType.Scene);

        bus.RaiseEvent<PingEvent>(default);

        Assert.Equal(["A"], journal);
        // A and the one stored null make two; removing the null below leaves A's.
        Assert.Equal(2, bus.ListenerCount<PingEvent>(EventContextType.Scene));
        Assert.Single(host.Captured.Warnings, w => w.Message == "Multiple subscribe!");
        bus.RemoveListener<PingEvent>(null, EventContextType.Scene);
        Assert.Equal(1, bus.ListenerCount<PingEvent>(EventContextType.Scene));
    }

    [Fact]
    public void Remove_WithANewCallbackOfTheSameHandler_EndsTheRegistration()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear a = EarOf("A"), b = EarOf("B");
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene);
        bus.AddListener<PingEvent>(b.Hear, EventContextType.Global);
        bus.RemoveListener<PingEvent>(new Action<PingParametrs>(a.Hear), EventContextType.Scene);
        bus.RaiseEvent<PingEvent>(default);
        bus.RemoveListener<PingEvent>(new Action<PingParametrs>(b.Hear), EventContextType.Global);
        bus.RaiseEvent<PingEvent>(default);

        // The first raise reaches only B, as A is already removed, and the second reaches nobody.
        Assert.Equal(["B"], journal);
        Assert.Empty(host.Captured.Warnings);
    }

    [Theory]
    [InlineData(EventContextType.Scene, EventContextType.Global)]
    [InlineData(EventContextType.Global, EventContextType.Scene)]
    public void Remove_WithTheOtherLifetime_WarnsAndKeepsTheRegistration(EventContextType registered, EventContextType removed)
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        var a = EarOf("A");
        bus.AddListener<PingEvent>(a.Hear, registered);
        bus.RemoveListener<PingEvent>(a.Hear, removed);
        // Also a type that was never registered at all.
        bus.RemoveListener<LoudPingEvent>(a.Hear, registered);

        bus.RaiseEvent<PingEvent>(default);

        Assert.Equal(["A"], journal);
        // One warning is for the wrong lifetime, the other for the event type without listeners.
        Assert.Equal(2, host.Captured.Warnings.Count(w => w.Message == "Remove unhandled action!"));
    }

    [Fact]
    public void ThrowingListener_IsLoggedWithTheEventType_AndTheRestOfTheRaiseGoesOn()
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear a = EarOf("A"), b = EarOf("B"), c = EarOf("C"), d = EarOf("D");
        b.Then = _ => throw new InvalidOperationException("loading screen stuck");
        bus.AddListener<LoudPingEvent>(a.Hear, EventContextType.Scene);
        bus.AddListener<LoudPingEvent>(b.Hear, EventContextType.Scene);
        bus.AddListener<LoudPingEvent>(c.Hear, EventContextType.Global);
        bus.AddListener<LoudPingEvent>(d.Hear, EventContextType.Global);

        bus.RaiseEvent<LoudPingEvent>(default);
        bus.RaiseEvent<LoudPingEvent>(default);

        // B is still called in the second raise, so throwing does not end a registration, and A, D
        // and C follow it both times.
        Assert.Equal(["B", "A", "D", "C", "B", "A", "D", "C"], journal);
        var errors = host.Captured.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Contains(nameof(LoudPingEvent), e.Message);
            Assert.IsType<InvalidOperationException>(e.Exception);
        });
    }

    /// <summary>
    /// What a listener does to the controller while being called. AddToSameList means the list of
    /// the acting listener's own lifetime.
    /// </summary>
    public enum Reentry
    {
        RemoveSelf,
        RemoveCalled,
        RemoveNotYetCalled,
        AddToSameList,
        AddToGlobalList,
        RaiseAgain,
    }

    /// <summary>
    /// Scene listeners A, B, C are walked C, B, A; B acts during the first raise. Each row gives what the first
    /// and the second raise deliver (the Global listener G closes every raise).
    /// </summary>
    [Theory]
    [InlineData(Reentry.RemoveSelf, "C B A G", "C A G")]
    [InlineData(Reentry.RemoveCalled, "C B A G", "B A G")]
    [InlineData(Reentry.RemoveNotYetCalled, "C B G", "C B G")]
    [InlineData(Reentry.AddToSameList, "C B A G", "N C B A G")]
    [InlineData(Reentry.AddToGlobalList, "C B A N G", "C B A N G")]
    [InlineData(Reentry.RaiseAgain, "C B C B A G A G", "C B A G")]
    public void ListenerChangingTheListsDuringARaise(Reentry action, string first, string second)
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear a = EarOf("A"), b = EarOf("B"), c = EarOf("C"), g = EarOf("G"), n = EarOf("N");
        // N is not registered here; it joins only if the action adds it. A, B and C are added in
        // that order below, which gives the walk C, B, A.
        ActOnce(bus, b, action, EventContextType.Scene, called: c, notYetCalled: a, added: n);
        bus.AddListener<PingEvent>(g.Hear, EventContextType.Global);
        bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene);
        bus.AddListener<PingEvent>(b.Hear, EventContextType.Scene);
        bus.AddListener<PingEvent>(c.Hear, EventContextType.Scene);

        // In the RaiseAgain row, C and B are called, B starts a nested raise that delivers C B A G
        // in full, and then the outer raise goes on with A and G. An added Scene listener N misses
        // the raise under way and comes first in the next one. An added Global N is heard at once,
        // because the Global walk starts only after the Scene walk.
        AssertTwoRaises(bus, first, second);
        Assert.Empty(host.Captured.Warnings);
    }

    /// <summary>
    /// The same changes made by the only listener of the event, B, registered with <paramref name="lifetime"/>.
    /// A Global listener it adds hears the raise under way only when B itself is a Scene listener.
    /// </summary>
    [Theory]
    [InlineData(EventContextType.Scene, Reentry.RemoveSelf, "B", "")]
    [InlineData(EventContextType.Scene, Reentry.AddToSameList, "B", "N B")]
    [InlineData(EventContextType.Scene, Reentry.AddToGlobalList, "B N", "B N")]
    [InlineData(EventContextType.Scene, Reentry.RaiseAgain, "B B", "B")]
    [InlineData(EventContextType.Global, Reentry.RemoveSelf, "B", "")]
    [InlineData(EventContextType.Global, Reentry.AddToSameList, "B", "N B")]
    [InlineData(EventContextType.Global, Reentry.RaiseAgain, "B B", "B")]
    public void LoneListenerChangingTheListsDuringARaise(EventContextType lifetime, Reentry action, string first, string second)
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        Ear b = EarOf("B"), n = EarOf("N");
        // There are no neighbours here, so the rows must not use RemoveCalled or
        // RemoveNotYetCalled, which need these two arguments.
        ActOnce(bus, b, action, lifetime, called: null, notYetCalled: null, added: n);
        bus.AddListener<PingEvent>(b.Hear, lifetime);

        // An empty expected string means that the second raise called nobody.
        AssertTwoRaises(bus, first, second);
        Assert.Empty(host.Captured.Warnings);
    }

    [Theory]
    [InlineData(EventContextType.Scene)]
    [InlineData(EventContextType.Global)]
    public void LoneThrowingListener_IsLogged_AndTheRaiserGoesOn(EventContextType lifetime)
    {
        using var host = new HeadlessHost();
        var bus = Standalone();
        var b = EarOf("B");
        b.Then = _ => throw new InvalidOperationException("loading screen stuck");
        bus.AddListener<LoudPingEvent>(b.Hear, lifetime);

        // Returning from both raises shows that the exception does not reach the raiser, even with
        // no other listener to go on to.
        bus.RaiseEvent<LoudPingEvent>(default);
        bus.RaiseEvent<LoudPingEvent>(default);

        Assert.Equal(["B", "B"], journal);
        Assert.Equal(2, host.Captured.Errors.Count(e => e.Message.Contains(nameof(LoudPingEvent))));
    }

    /// <summary>
    /// Clears the journal between the raises, so each expected string covers its own raise only.
    /// </summary>
    private void AssertTwoRaises(EventController<PingEvent, PingParametrs> bus, string first, string second)
    {
        bus.RaiseEvent<PingEvent>(default);
        Assert.Equal(first, string.Join(' ', journal));
        journal.Clear();
        bus.RaiseEvent<PingEvent>(default);
        Assert.Equal(second, string.Join(' ', journal));
    }

    /// <summary>Makes <paramref name="actor"/> do <paramref name="action"/> the first time it hears a raise.</summary>
    private static void ActOnce(
        EventController<PingEvent, PingParametrs> bus, Ear actor, Reentry action, EventContextType lifetime,
        Ear? called, Ear? notYetCalled, Ear added)
    {
        bool acted = false;
        actor.Then = _ =>
        {
            if (acted) return;
            // Set before the action runs, because RaiseAgain calls this same listener again from
            // inside the switch and would otherwise recurse without end.
            acted = true;
            switch (action)
            {
                case Reentry.RemoveSelf: bus.RemoveListener<PingEvent>(actor.Hear, lifetime); break;
                case Reentry.RemoveCalled: bus.RemoveListener<PingEvent>(called!.Hear, lifetime); break;
                case Reentry.RemoveNotYetCalled: bus.RemoveListener<PingEvent>(notYetCalled!.Hear, lifetime); break;
                case Reentry.AddToSameList: bus.AddListener<PingEvent>(added.Hear, lifetime); break;
                case Reentry.AddToGlobalList: bus.AddListener<PingEvent>(added.Hear, EventContextType.Global); break;
                case Reentry.RaiseAgain: bus.RaiseEvent<PingEvent>(default); break;
            }
        };
    }

    [Fact]
    public void SceneUnload_DropsSceneListenersOfClearingControllers_AndKeepsTheRest()
    {
        using var host = new HeadlessHost();
        // A scene with an empty builder is enough, since only its loading and unloading matter.
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Side", "Scenes/Side", _ => { }));
        using var scenes = new SceneEventRaiser(host.Runtime);
        var clearing = new EventController<PingEvent, PingParametrs>(scenes, autoUnloadSceneEvents: true);
        var keeping = Standalone();
        Ear cs = EarOf("clearing-scene"), cg = EarOf("clearing-global"), ks = EarOf("keeping-scene");
        clearing.AddListener<PingEvent>(cs.Hear, EventContextType.Scene);
        clearing.AddListener<PingEvent>(cg.Hear, EventContextType.Global);
        keeping.AddListener<PingEvent>(ks.Hear, EventContextType.Scene);
        // Kept apart from the journal, so the unload notifications and the later pings are
        // compared as separate sequences.
        var unloads = new List<string>();
        scenes.AddListener<UnloadSceneEvent>(p => unloads.Add("scene-lifetime " + p.Scene?.Name), EventContextType.Scene);
        scenes.AddListener<UnloadSceneEvent>(p => unloads.Add("global-lifetime " + p.Scene?.Name), EventContextType.Global);

        host.Runtime.Scenes.LoadAsync("Side", LoadSceneMode.Additive);
        // Loading and unloading are asynchronous, so each gets a step to complete before the test
        // goes on.
        host.Step();
        host.Runtime.Scenes.UnloadAsync("Side");
        host.Step();
        clearing.RaiseEvent<PingEvent>(default);
        keeping.RaiseEvent<PingEvent>(default);
        // A second unload, raised by hand without a scene. Its name is null, which leaves the bare
        // text with a trailing space in the expected list.
        scenes.RaiseUnload();

        Assert.Equal(["clearing-global", "keeping-scene"], journal);
        // The scene family drops its own Scene listeners too, after they have heard that unload.
        Assert.Equal(["scene-lifetime Side", "global-lifetime Side", "global-lifetime "], unloads);
        // Shows that the registration is gone, and not merely silent during the raise.
        Assert.Equal(0, clearing.ListenerCount<PingEvent>(EventContextType.Scene));
    }

    [Fact]
    public void SceneListenerAddedDuringAnUnload_IsDroppedByThatUnload()
    {
        using var host = new HeadlessHost();
        using var scenes = new SceneEventRaiser(host.Runtime);
        var bus = new EventController<PingEvent, PingParametrs>(scenes, autoUnloadSceneEvents: true);
        var a = EarOf("A");
        // A Scene listener of the unload itself re-registers while the walk is under way; the unload still wins.
        scenes.AddListener<UnloadSceneEvent>(_ => bus.AddListener<PingEvent>(a.Hear, EventContextType.Scene), EventContextType.Scene);

        // The listener adds A during this call, and the controller drops its Scene listeners only
        // after that, so the ping below finds nobody.
        scenes.RaiseUnload();
        bus.RaiseEvent<PingEvent>(default);

        Assert.Empty(journal);
    }

    [Fact]
    public void ClearingWithoutASceneService_IsRefusedAtConstruction()
    {
        // Clearing depends on hearing unload events, so a controller asked to clear without a
        // source for them fails at once, with the event type in the message.
        var e = Assert.Throws<InvalidOperationException>(() => new EventController<PingEvent, PingParametrs>(null, autoUnloadSceneEvents: true));
        Assert.Contains(nameof(PingEvent), e.Message);
    }
}
