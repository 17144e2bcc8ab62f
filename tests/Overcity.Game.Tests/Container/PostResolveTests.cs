/*
 * Checks the order in which a starting SceneContext calls the PostResolved hooks of its beans, and
 * what happens when no order exists. The small bean classes form the dependency graphs:
 * PostResolveDependency markers name types to wait for, while Inject fields link beans without a
 * marker. Each test authors beans through LoadBeans, which loads a scene and so runs the start-up,
 * and then reads the world's journal, where a hook leaves an entry made of the object's name and
 * ".PostResolved". A ring of injected fields only gives a warning, but a ring of markers or a
 * throwing hook ends the start-up.
 */
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

/// <summary>A bean without a set-up hook, injected by some of the beans below.</summary>
internal sealed class Recorder : Component, IBean;

/// <summary>
/// Together with the markers below this gives A after B, C and D; B after G; C after D and E; F
/// after G and E. D, E and G carry no marker, so the graph has no ring and an order exists.
/// </summary>
[PostResolveDependency(typeof(DependentB), typeof(DependentC), typeof(DependentD))]
internal sealed class DependentA : JournalBean;

[PostResolveDependency(typeof(DependentG))]
internal sealed class DependentB : JournalBean;

[PostResolveDependency(typeof(DependentD), typeof(DependentE))]
internal sealed class DependentC : JournalBean;

internal sealed class DependentD : JournalBean
{
    [Inject] public Recorder? Recorder = null;
}

internal sealed class DependentE : JournalBean
{
    [Inject] public Recorder? Recorder = null;
}

[PostResolveDependency(typeof(DependentG), typeof(DependentE))]
internal sealed class DependentF : JournalBean;

internal sealed class DependentG : JournalBean
{
    [Inject] public Recorder? Recorder = null;
}

/// <summary>
/// The three Ring beans refer to each other by injected fields alone: first to second, second to
/// third, third to first. None has a marker, which keeps this case apart from the MarkerLoop pair.
/// </summary>
internal sealed class RingFirst : JournalBean
{
    [Inject] public RingSecond? Next = null;
}

internal sealed class RingSecond : JournalBean
{
    [Inject] public RingThird? Next = null;
}

internal sealed class RingThird : JournalBean
{
    [Inject] public RingFirst? Next = null;
}

[PostResolveDependency(typeof(MarkerLoopB))]
internal sealed class MarkerLoopA : JournalBean;

[PostResolveDependency(typeof(MarkerLoopA))]
internal sealed class MarkerLoopB : JournalBean;

/// <summary>An interface that is not a bean interface, yet names a bean to wait for.</summary>
public interface IClock;

/// <summary>
/// Has no marker, but injects another bean. That puts it behind a bean with an empty marker, as the
/// expected order in the marker test shows.
/// </summary>
internal sealed class ClockBean : JournalBean, IClock
{
    [Inject] public Greeter? Greeter = null;
}

[PostResolveDependency(typeof(IClock))]
internal sealed class WaitsForClock : JournalBean;

/// <summary>An empty marker: after the first wave, whatever the injected fields.</summary>
[PostResolveDependency]
internal sealed class AfterFirstWave : JournalBean
{
    /// <summary>
    /// Points at a bean whose hook runs later than this one's, so the test can show that the empty
    /// marker outweighs the field.
    /// </summary>
    [Inject] public ClockBean? Clock = null;
}

/// <summary>Inherits its base's marker.</summary>
internal sealed class InheritsMarker : DependentBaseWithMarker;

/// <summary>
/// The marker sits on the abstract base, so InheritsMarker waits for ClockBean only if the
/// attribute is looked up through inheritance.
/// </summary>
[PostResolveDependency(typeof(ClockBean))]
internal abstract class DependentBaseWithMarker : JournalBean;

/// <summary>A first-wave bean whose set-up fails.</summary>
internal sealed class FailingSetUp : JournalBean
{
    public override void PostResolved()
    {
        // The journal entry is written before the throw, so the test can tell that the hook was
        // reached.
        base.PostResolved();
        throw new InvalidOperationException("set-up failed");
    }
}

/// <summary>
/// With the empty marker this bean must come after FailingSetUp, which has none. Its missing
/// journal entry therefore proves that the start-up stopped between waves.
/// </summary>
[PostResolveDependency]
internal sealed class SecondWave : JournalBean;

public class PostResolveTests
{
    /// <summary>
    /// Loads a scene whose beans sit on presets under one "Beans" object, which is also what the
    /// context is given. The author callback receives a function that makes a named child preset
    /// there. Loading runs the start-up, so the journal and logs are ready to read when this
    /// returns.
    /// </summary>
    private static void LoadBeans(ContainerWorld world, Action<Func<string, SceneObject>> author, bool isDebug = false)
    {
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            var context = b.AddContext<SceneContext>(beans);
            context.IsDebug = isDebug;
            author(name => b.Preset(name, beans));
        });
    }

    [Fact]
    public void Seven_beans_run_once_each_after_everything_they_wait_for()
    {
        using var world = new ContainerWorld();
        LoadBeans(world, place =>
        {
            place("Recorder").AddComponent<Recorder>();
            place("A").With<DependentA>(world.Journal);
            place("B").With<DependentB>(world.Journal);
            place("C").With<DependentC>(world.Journal);
            place("D").With<DependentD>(world.Journal);
            place("E").With<DependentE>(world.Journal);
            place("F").With<DependentF>(world.Journal);
            place("G").With<DependentG>(world.Journal);
        });

        var order = world.Journal.Entries;
        // These two counts must come before the order checks: IndexOf gives -1 for a bean that
        // never ran, and "A after B" would then hold even though B is missing.
        Assert.Equal(7, order.Count);
        Assert.Equal(7, order.Distinct().Count());
        int At(string bean) => order.IndexOf(bean + ".PostResolved");
        // The beans are authored as A to G, so A comes first in the scene and passes only if its
        // marker moves it behind B, C and D.
        Assert.All(new[] { "B", "C", "D" }, d => Assert.True(At("A") > At(d), $"A ran before {d}"));
        Assert.True(At("B") > At("G"));
        Assert.True(At("C") > At("D") && At("C") > At("E"));
        Assert.True(At("F") > At("G") && At("F") > At("E"));
    }

    /// <summary>
    /// The outcome must not depend on either flag, so the same single warning is expected in all
    /// three rows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_ring_of_injected_fields_is_never_set_up_and_is_reported_in_every_build(bool isDebug, bool developmentBuild)
    {
        using var world = new ContainerWorld(developmentBuild);
        LoadBeans(world, place =>
        {
            place("R1").With<RingFirst>(world.Journal);
            place("R2").With<RingSecond>(world.Journal);
            place("R3").With<RingThird>(world.Journal);
        }, isDebug);

        Assert.Empty(world.Journal.Entries);
        Assert.Empty(world.Log.Errors);
        var warning = Assert.Single(world.Log.Warnings);
        // Beans are listed in the order they were authored, and each one is followed by a comma
        // and a space, the last included, hence the odd "), ]" ending.
        Assert.Equal(
            $"Can not post resolve beans: [R1 ({typeof(RingFirst).FullName}), R2 ({typeof(RingSecond).FullName}), R3 ({typeof(RingThird).FullName}), ].\nInjects loop found.",
            warning.Message);
        // The shared parent is active although none of the three hooks ran: a ring of fields costs
        // those beans their set-up but does not hold back the scene. A ring of markers does, as
        // the next test shows.
        Assert.True(SceneContext.Instance.GetBean<RingFirst>().Object.Parent!.ActiveSelf, "the start-up went on to activate its objects");
    }

    [Fact]
    public void Markers_that_name_each_other_end_the_start_up_before_anything_is_activated()
    {
        using var world = new ContainerWorld();
        MarkerLoopA a = null!;
        LoadBeans(world, place =>
        {
            a = place("LoopA").With<MarkerLoopA>(world.Journal);
            place("LoopB").With<MarkerLoopB>(world.Journal);
            place("Clock").With<ClockBean>(world.Journal);
            place("Greeter").AddComponent<Greeter>();
        });

        // The failure arrives as an exception recorded by the world, not as one thrown out of
        // LoadBeans.
        var error = Assert.Single(world.Thrown<SprockaException>());
        Assert.Equal(
            $"Can not post resolve beans: [LoopA ({typeof(MarkerLoopA).FullName}), LoopB ({typeof(MarkerLoopB).FullName}), ].\nDependencies loop found.",
            error.Message);
        // ClockBean stands outside the ring, so its hook runs before the ring is found. The
        // start-up then ends, and the parent of the beans stays inactive.
        Assert.Equal(["Clock.PostResolved"], world.Journal.Entries);
        Assert.False(a.Object.Parent!.ActiveSelf);
    }

    [Fact]
    public void Markers_may_name_plain_interfaces_empty_markers_run_early_and_markers_are_inherited()
    {
        using var world = new ContainerWorld();
        LoadBeans(world, place =>
        {
            place("Waiter").With<WaitsForClock>(world.Journal);
            place("Inheritor").With<InheritsMarker>(world.Journal);
            place("Clock").With<ClockBean>(world.Journal);
            place("Early").With<AfterFirstWave>(world.Journal);
            place("Greeter").AddComponent<Greeter>();
        });

        // Waiter and Inheritor are authored before Clock yet run after it. Waiter names just the
        // IClock interface, so the wait has to be matched to the bean that implements it.
        Assert.Equal(["Early.PostResolved", "Clock.PostResolved", "Waiter.PostResolved", "Inheritor.PostResolved"], world.Journal.Entries);
        // Early ran before Clock's own hook, yet its field is filled. An injected bean may thus be
        // present without having been set up.
        Assert.NotNull(SceneContext.Instance.GetBean<AfterFirstWave>().Clock);
    }

    [Fact]
    public void A_set_up_that_throws_ends_the_start_up_so_later_waves_do_not_run_and_nothing_is_activated()
    {
        using var world = new ContainerWorld();
        SceneObject later = null!;
        LoadBeans(world, place =>
        {
            later = place("Later");
            // Authored ahead of the failing bean, so its place in the scene cannot be why its hook
            // does not run.
            later.With<SecondWave>(world.Journal);
            place("Failing").With<FailingSetUp>(world.Journal);
        });

        Assert.Equal("set-up failed", Assert.Single(world.Thrown<InvalidOperationException>()).Message);
        // The hook of SecondWave left no entry, and the parent below stays inactive because
        // activation comes after the hooks.
        Assert.Equal(["Failing.PostResolved"], world.Journal.Entries);
        Assert.False(later.Parent!.ActiveSelf);
    }
}
