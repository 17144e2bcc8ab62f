/*
 * Tests how a scene context finds beans, fills their [Inject] fields and runs their set-up hook
 * ahead of the engine's own callbacks. Each test builds a scene inside the callback given to
 * ContainerWorld.Load, keeps references to the components made there, and checks them after Load
 * has returned, when wiring is over. The small component classes at the top are the beans and root
 * markers that get wired; those built on JournalBean share the world's journal, which the order
 * tests read back. Step is called only where a test depends on engine callbacks such as OnStart.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

/// <summary>
/// Gives the one Greeter a second type to be looked up by; the tests compare object identity, not
/// the greeting.
/// </summary>
public interface IGreeter
{
    string Greet();
}

/// <summary>
/// A bean without a set-up hook, so it leaves no trace in the journal and tests can compare the
/// journal without filtering it out.
/// </summary>
internal sealed class Greeter : Component, IBean, IGreeter
{
    public string Greet() => "hello from " + Name;
}

/// <summary>Marks a scene root as a holder of singleton beans.</summary>
[Singleton]
internal class SingletonHolder : Component;

/// <summary>Derives from a marked class without its own marker: its root is not scanned.</summary>
internal sealed class UnmarkedHolder : SingletonHolder;

/// <summary>
/// Holds a private marked field in a base class that is itself a bean through JournalBean. Such a
/// field is filled even in a derived bean, unlike the private one of PlainBase.
/// </summary>
internal abstract class GreeterBase : JournalBean
{
    [Inject] private Greeter? privateOfBeanBase = null;
    public Greeter? PrivateOfBeanBase => privateOfBeanBase;
}

/// <summary>
/// Has one marked field for each supported shape of injection. With the inherited private field
/// that makes seven, a number the debug logging test counts by type, so adding or removing a field
/// here changes that test.
/// </summary>
internal sealed class Consumer : GreeterBase
{
    [Inject] public IGreeter? ByInterface = null;
    [Inject] public Greeter? ByClass = null;
    [Inject] public IGreeter[]? AsArray = null;
    [Inject] public ICollection<IGreeter>? AsCollection = null;
    [Inject] public IList<IGreeter>? AsList = null;
    /// <summary>
    /// Declared with a more general type than the SceneContext the tests add, which shows that the
    /// context can be injected under a base type.
    /// </summary>
    [Inject] public SprockaContext? Context = null;

    /// <summary>What the fields held when <see cref="PostResolved"/> ran.</summary>
    public bool FilledAtPostResolve;

    /// <summary>
    /// Takes the snapshot on entry, so it records what was filled when set-up ran and not what a
    /// test sees after loading. The base call has to stay: this class writes no journal entry
    /// itself, and the order tests look for Consumer.PostResolved.
    /// </summary>
    public override void PostResolved()
    {
        FilledAtPostResolve = ByInterface is not null && ByClass is not null && AsArray is not null && PrivateOfBeanBase is not null && Context is not null;
        base.PostResolved();
    }
}

/// <summary>A component base that is not a bean: only its non-private marked fields are filled in beans deriving from it.</summary>
internal abstract class PlainBase : Component
{
    /// <summary>
    /// Stays null in a deriving bean, because private fields are filled only in base classes that
    /// are beans themselves.
    /// </summary>
    [Inject] private Greeter? privateOfPlainBase = null;
    [Inject] protected Greeter? ProtectedOfPlainBase = null;
    public Greeter? PrivateOfPlainBase => privateOfPlainBase;
    public Greeter? Protected => ProtectedOfPlainBase;
}

/// <summary>
/// Becomes a bean only at this level, so the fields it inherits are judged by their visibility.
/// </summary>
internal sealed class BeanOnPlainBase : PlainBase, IBean;

/// <summary>Runs in the second wave before <see cref="Consumer"/> (a marker naming a type nobody provides) and looks at it.</summary>
[PostResolveDependency(typeof(string))]
internal sealed class EarlyObserver : JournalBean
{
    [Inject] public Consumer? Consumer = null;
    public bool SawConsumerFilledButNotSetUp;

    public override void PostResolved()
    {
        // True only if the consumer was injected, its own field was already filled and its hook
        // had not yet run. A null Consumer fails the pattern and gives false, so a true result
        // proves that filling finished for another bean before set-up began.
        SawConsumerFilledButNotSetUp = Consumer is { ByClass: not null, PostResolvedCount: 0 };
        base.PostResolved();
    }
}

/// <summary>
/// Forms a cycle with MutualB and also points at itself. Neither class has a set-up hook, so no
/// order between the two is needed.
/// </summary>
internal sealed class MutualA : Component, IBean
{
    [Inject] public MutualB? Other = null;
    [Inject] public MutualA? Itself = null;
}

internal sealed class MutualB : Component, IBean
{
    [Inject] public MutualA? Other = null;
}

public class WiringTests
{
    [Fact]
    public void A_bean_is_the_same_object_by_class_by_interface_and_in_every_collection_and_fields_of_base_classes_follow_visibility()
    {
        using var world = new ContainerWorld();
        // These are assigned inside the load callback; null! only satisfies the compiler until
        // then.
        Consumer consumer = null!;
        Greeter greeter = null!;
        BeanOnPlainBase onPlain = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            greeter = beans.AddComponent<Greeter>();
            consumer = beans.With<Consumer>(world.Journal);
            onPlain = beans.AddComponent<BeanOnPlainBase>();
            b.AddContext<SceneContext>(beans);
        });

        Assert.Same(greeter, consumer.ByInterface);
        Assert.Same(greeter, consumer.ByClass);
        // Assert.Single fails unless there is exactly one element and then returns it, so these
        // lines also show that the bean is not listed twice under its interface.
        Assert.Same(greeter, Assert.Single(consumer.AsArray!));
        Assert.Same(greeter, Assert.Single(consumer.AsCollection!));
        Assert.Same(greeter, Assert.Single(consumer.AsList!));
        Assert.Same(greeter, consumer.PrivateOfBeanBase);
        Assert.Same(SceneContext.Instance, consumer.Context);
        Assert.Same(greeter, SceneContext.Instance.GetBean<IGreeter>());
        Assert.Same(greeter, Assert.Single(SceneContext.Instance.GetBeans<IGreeter>()));

        // BeanOnPlainBase gets the protected field of its non-bean base but not the private one.
        Assert.Same(greeter, onPlain.Protected);
        Assert.Null(onPlain.PrivateOfPlainBase);
    }

    [Fact]
    public void Every_field_is_filled_before_any_set_up_and_set_up_comes_before_the_engine_callbacks_of_inactive_objects()
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        EarlyObserver observer = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            beans.AddComponent<Greeter>();
            // The observer and the consumer sit on inactive children, so no engine callback can
            // run on them before the test activates one.
            observer = b.Preset("Observer", beans).With<EarlyObserver>(world.Journal);
            consumer = b.Preset("Consumer", beans).With<Consumer>(world.Journal);
            b.AddContext<SceneContext>(beans);
        });
        // Gives the engine a chance to run callbacks, so that a missing OnCreate entry below means
        // something.
        world.Host.Step();

        Assert.True(observer.SawConsumerFilledButNotSetUp);
        Assert.True(consumer.FilledAtPostResolve);
        // The same reference is read again after the activation below, so the test relies on
        // Entries being the live list.
        var entries = world.Journal.Entries;
        // IndexOf gives -1 for an absent entry, which would also pass here; the
        // SawConsumerFilledButNotSetUp check above is what shows that the observer's hook ran.
        Assert.True(entries.IndexOf("Observer.PostResolved") < entries.IndexOf("Consumer.PostResolved"));
        // The inactive children of the preset object stay inactive, yet their beans were wired and set up.
        Assert.DoesNotContain("Consumer.OnCreate", entries);

        // Works because the context has already activated the parent preset. PostResolved must not
        // appear a second time: activation adds just the three engine callbacks.
        consumer.Object.SetActive(true);
        world.Host.Step();
        Assert.Equal(["Consumer.PostResolved", "Consumer.OnCreate", "Consumer.OnActivate", "Consumer.OnStart"],
            entries.Where(e => e.StartsWith("Consumer.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Preset_objects_are_activated_after_set_up_and_their_beans_start_with_wired_fields()
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        world.Load("Level", b =>
        {
            // The consumer sits on the preset object itself, which the context activates, so no
            // SetActive is needed to get the engine callbacks.
            var beans = b.Preset("Consumer");
            beans.AddComponent<Greeter>();
            consumer = beans.With<Consumer>(world.Journal);
            b.AddContext<SceneContext>(beans);
        });
        world.Host.Step();

        Assert.True(consumer.Object.ActiveSelf);
        // The whole journal is compared, since the consumer is the only bean here that writes to
        // it.
        Assert.Equal(["Consumer.PostResolved", "Consumer.OnCreate", "Consumer.OnActivate", "Consumer.OnStart"], world.Journal.Entries);
    }

    /// <summary>
    /// The ways a greeter can reach the context: on its own preset root, below a preset, in a copy
    /// of a template, or below a marked scene root.
    /// </summary>
    public enum GreeterPlace { PresetObject, InactiveChildOfPreset, TemplateCopy, ActiveChildOfMarkedRoot }

    [Theory]
    [InlineData(GreeterPlace.PresetObject)]
    [InlineData(GreeterPlace.InactiveChildOfPreset)]
    [InlineData(GreeterPlace.TemplateCopy)]
    [InlineData(GreeterPlace.ActiveChildOfMarkedRoot)]
    public void Beans_are_registered_wherever_the_context_is_handed_them(GreeterPlace place)
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            consumer = beans.With<Consumer>(world.Journal);
            // The greeter does not exist yet at this point. The lists can still be extended below
            // because wiring starts only after this callback.
            var context = b.AddContext<SceneContext>(beans);
            switch (place)
            {
                case GreeterPlace.PresetObject:
                    b.Preset("Greeter").AddComponent<Greeter>();
                    // AddComponent returns the component, so the object is picked up as the last
                    // scene root. This holds only while the greeter's preset is the newest root.
                    context.SingletonBeanPresetObjects.Add(b.Scene.RootObjects[^1]);
                    break;
                case GreeterPlace.InactiveChildOfPreset:
                    b.Preset("Greeter", beans).AddComponent<Greeter>();
                    break;
                case GreeterPlace.TemplateCopy:
                    // The template has to be inactive, because an active one logs an error and the
                    // test ends by requiring none.
                    context.SingletonBeanPrefabs.Add(Template.Create("Greeter", root => root.AddComponent<Greeter>(), active: false));
                    break;
                case GreeterPlace.ActiveChildOfMarkedRoot:
                    // Holder and child are both active, as the scan of marked roots passes over
                    // inactive children.
                    var holder = b.Create("Holder");
                    holder.AddComponent<SingletonHolder>();
                    b.Create("Greeter", holder).AddComponent<Greeter>();
                    break;
            }
        });

        // The consumer is the same in every row, so a filled field shows that the greeter was
        // registered from that place.
        Assert.NotNull(consumer.ByClass);
        Assert.Equal(1, consumer.PostResolvedCount);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Template_copies_sit_under_the_context_and_are_activated_with_the_presets()
    {
        using var world = new ContainerWorld();
        SceneContext context = null!;
        world.Load("Level", b =>
        {
            context = b.AddContext<SceneContext>();
            context.SingletonBeanPrefabs.Add(Template.Create("Greeter", root => root.AddComponent<Greeter>(), active: false));
        });

        var copy = context.GetBean<Greeter>().Object;
        // The suffix shows that the registered bean belongs to a copy and not to the template
        // itself.
        Assert.Equal("Greeter(Clone)", copy.Name);
        Assert.Same(context.Object, copy.Parent);
        // The template was created inactive, so the copy can be active only because the context
        // switched it on after wiring.
        Assert.True(copy.ActiveInHierarchy);
    }

    /// <summary>
    /// Roots whose greeter must stay unknown to the context, each failing a different condition of
    /// the scan.
    /// </summary>
    public enum RootKind { Unmarked, MarkedOnlyThroughBaseClass, MarkedButBeanOnInactiveChild, MarkedButInactive }

    [Theory]
    [InlineData(RootKind.Unmarked)]
    [InlineData(RootKind.MarkedOnlyThroughBaseClass)]
    [InlineData(RootKind.MarkedButBeanOnInactiveChild)]
    [InlineData(RootKind.MarkedButInactive)]
    public void Beans_of_roots_the_scan_does_not_take_are_not_found(RootKind kind)
    {
        using var world = new ContainerWorld();
        world.Load("Level", b =>
        {
            b.AddContext<SceneContext>();
            var root = b.Create("Root");
            switch (kind)
            {
                case RootKind.Unmarked:
                    root.AddComponent<Greeter>();
                    break;
                case RootKind.MarkedOnlyThroughBaseClass:
                    // UnmarkedHolder inherits from a marked class, but the marker is not followed
                    // through inheritance.
                    root.AddComponent<UnmarkedHolder>();
                    root.AddComponent<Greeter>();
                    break;
                case RootKind.MarkedButBeanOnInactiveChild:
                    root.AddComponent<SingletonHolder>();
                    // Counterpart of ActiveChildOfMarkedRoot above: the same layout with an active
                    // child is found.
                    b.Preset("Child", root).AddComponent<Greeter>();
                    break;
                case RootKind.MarkedButInactive:
                    root.SetActive(false);
                    root.AddComponent<SingletonHolder>();
                    root.AddComponent<Greeter>();
                    break;
            }
        });

        // A single lookup throws when there is no match, while the lookup for many returns an
        // empty result.
        var error = Assert.Throws<NoSuchBeanException>(() => SceneContext.Instance.GetBean<Greeter>());
        Assert.Equal("Couldn't resolve bean by type: " + typeof(Greeter).FullName, error.Message);
        Assert.Empty(SceneContext.Instance.GetBeans<IGreeter>());
        // Its beans would start unwired when the context activates it, so an inactive marked root is reported.
        bool reported = world.Log.Warnings.Any(w => w.Message.EndsWith("the singleton root Root is inactive, so its beans are not wired; author it active", StringComparison.Ordinal));
        // Comparing the two booleans checks both directions: the warning must appear for the
        // inactive root and must be absent for the other three kinds.
        Assert.Equal(kind == RootKind.MarkedButInactive, reported);
    }

    [Fact]
    public void A_context_below_a_marked_root_wires_the_beans_of_that_root()
    {
        using var world = new ContainerWorld();
        Greeter greeter = null!;
        world.Load("Level", b =>
        {
            var holder = b.Create("Holder");
            holder.AddComponent<SingletonHolder>();
            greeter = holder.AddComponent<Greeter>();
            // Added by hand so that the context becomes a child of the marked root. It has no
            // presets, so the root scan is the only way to the greeter.
            b.Create("Context", holder).AddComponent<SceneContext>();
        });

        Assert.Same(greeter, SceneContext.Instance.GetBean<IGreeter>());
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_debug_flag_every_injection_is_logged_with_the_type_looked_up(bool isDebug)
    {
        using var world = new ContainerWorld();
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            beans.AddComponent<Greeter>();
            beans.With<Consumer>(world.Journal);
            b.AddContext<SceneContext>(beans).IsDebug = isDebug;
        });

        string prefix = $"Processing bean = Beans ({typeof(Consumer).FullName}), [Inject]ing = ";
        // Cutting off the prefix leaves the name of the type looked up. Array, collection and list
        // fields therefore count under their element type, IGreeter.
        var logged = world.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).Select(m => m[prefix.Length..]).ToList();
        if (!isDebug)
        {
            Assert.Empty(logged);
            return;
        }
        // One line per field: four fields of IGreeter (single, array, collection, list), two of Greeter, one of the context.
        Assert.Equal(4, logged.Count(t => t == typeof(IGreeter).FullName));
        Assert.Equal(2, logged.Count(t => t == typeof(Greeter).FullName));
        Assert.Equal(1, logged.Count(t => t == typeof(SprockaContext).FullName));
        // 4 + 2 + 1 = 7, so no injection into the consumer was logged under any further type.
        Assert.Equal(7, logged.Count);
    }

    /// <summary>
    /// Both components exist before filling starts, so a cycle needs no starting point: each field
    /// just receives a reference to an object that is already there.
    /// </summary>
    [Fact]
    public void Beans_that_inject_each_other_or_themselves_without_set_up_hooks_are_filled()
    {
        using var world = new ContainerWorld();
        MutualA a = null!;
        MutualB b2 = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            a = beans.AddComponent<MutualA>();
            b2 = beans.AddComponent<MutualB>();
            b.AddContext<SceneContext>(beans);
        });

        Assert.Same(b2, a.Other);
        Assert.Same(a, b2.Other);
        Assert.Same(a, a.Itself);
    }

    [Fact]
    public void A_bean_reached_through_a_preset_and_a_marked_root_is_set_up_once()
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        world.Load("Level", b =>
        {
            var holder = b.Create("Holder");
            holder.AddComponent<SingletonHolder>();
            holder.AddComponent<Greeter>();
            // Reached twice, by the scan of the marked root and through the preset list. It has to
            // be active, because the scan skips inactive children, and that costs the one expected
            // error.
            var preset = b.Create("Consumer", holder);
            consumer = preset.With<Consumer>(world.Journal);
            b.AddContext<SceneContext>(preset);
        });

        Assert.Equal(1, consumer.PostResolvedCount);
        Assert.Single(world.Log.Errors); // the preset is active, which is reported
    }

    [Fact]
    public void Active_presets_and_templates_are_reported_and_wiring_goes_on()
    {
        using var world = new ContainerWorld();
        world.Load("Level", b =>
        {
            var active = b.Create("ActivePreset");
            active.AddComponent<Greeter>();
            var context = b.AddContext<SceneContext>(active);
            // Created active, which is reported twice: once for the template and once for its
            // copy, which is active too. MutualA and MutualB need each other, so a filled Other
            // shows that both templates were still wired.
            context.SingletonBeanPrefabs.Add(Template.Create("ActiveTemplate", root => root.AddComponent<MutualA>()));
            context.SingletonBeanPrefabs.Add(Template.Create("Partner", root => root.AddComponent<MutualB>(), active: false));
        });

        // The order is part of the check: the template is reported first, then the listed preset,
        // then the copy made from the template.
        Assert.Equal(
        [
            "Prefab ActiveTemplate .activeSelf should be set to false. Otherwise invokation order will be violated.",
            "Singleton's ActivePreset .activeSelf should be set to false. Otherwise invokation order will be violated.",
            "Singleton's ActiveTemplate(Clone) .activeSelf should be set to false. Otherwise invokation order will be violated.",
        ], world.Log.Errors.Select(e => e.Message));
        Assert.NotNull(SceneContext.Instance.GetBean<MutualA>().Other);
        Assert.NotNull(SceneContext.Instance.GetBean<Greeter>());
    }

    [Fact]
    public void An_empty_slot_in_the_preset_list_is_reported_and_left_out()
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Consumer");
            beans.AddComponent<Greeter>();
            consumer = beans.With<Consumer>(world.Journal);
            // The empty slot comes first, so the set-up of the real preset shows that the rest of
            // the list is still processed.
            b.AddContext<SceneContext>(null!, beans);
        });

        Assert.Single(world.Log.Warnings, w => w.Message == $"Context ({typeof(SceneContext).FullName}): a preset object is missing or destroyed and is left out");
        Assert.Empty(world.Log.Errors);
        Assert.Equal(1, consumer.PostResolvedCount);
        Assert.True(consumer.Object.ActiveSelf);
    }

    [Fact]
    public void A_missing_bean_ends_the_start_up_and_nothing_is_set_up_or_activated()
    {
        using var world = new ContainerWorld();
        Consumer consumer = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Consumer");
            consumer = beans.With<Consumer>(world.Journal);
            b.AddContext<SceneContext>(beans);
        });

        // The exception is read from the world's record, because Load itself returns normally.
        var error = Assert.Single(world.Thrown<NoSuchBeanException>());
        // The class name does not contain the interface name, so this fixes IGreeter as the lookup
        // that failed.
        Assert.Contains(typeof(IGreeter).FullName!, error.Message);
        // Filling comes before all set-up and activation, so a failure there leaves the journal
        // empty and the preset inactive.
        Assert.Empty(world.Journal.Entries);
        Assert.False(consumer.Object.ActiveSelf);
    }
}
