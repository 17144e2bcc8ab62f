/*
 * Loads small authored scenes into a headless runtime and checks how a scene context and the
 * global context find each other, share beans and end. DefineGlobalScene and DefineLevel only
 * register scenes; loading a level lets its context bring in the global scene by name, after which
 * the level's service is injected and set up. The tests then compare bean instances, set-up counts
 * and log entries. Both contexts are reached through static Instance properties, so their state
 * must end with the runtime that made them. Errors thrown in engine callbacks show up in the
 * world's log, which is why many tests end by checking that it is empty.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

public interface IClockwork
{
    int Ticks { get; }
}

/// <summary>
/// Lives in the global scene, where its injected context must be the global one; the same field
/// type in a scene bean receives the scene's context.
/// </summary>
internal sealed class Clockwork : JournalBean, IClockwork
{
    [Inject] public Greeter? Greeter = null;
    [Inject] public SprockaContext? Context = null;
    public int Ticks => 7;
}

/// <summary>A scene bean that injects global services and checks the global context at its set-up.</summary>
internal sealed class SceneService : JournalBean
{
    [Inject] public IClockwork? Clockwork = null;
    [Inject] public SprockaContext? Context = null;
    public bool GlobalContextPresentAtSetUp;

    public override void PostResolved()
    {
        // Instance throws instead of returning null while there is no global context, so in that
        // case neither this flag nor the count in the base method would change.
        GlobalContextPresentAtSetUp = GlobalContext.Instance is not null;
        base.PostResolved();
    }
}

/// <summary>
/// The marker names a class whose set-up must come first. This one and the marker on LocalDial name
/// each other, which would be a loop if both were followed within one context.
/// </summary>
[PostResolveDependency(typeof(LocalDial))]
internal sealed class GlobalClock : JournalBean;

[PostResolveDependency(typeof(GlobalClock))]
internal sealed class LocalDial : JournalBean;

public class ContextTests
{
    private const string GlobalScene = "Global";

    /// <summary>The global scene: a context with a preset service and a template copy, and a marked root holding a greeter.</summary>
    private static void DefineGlobalScene(ContainerWorld world, Action<SceneBuilder>? more = null) =>
        world.Define(GlobalScene, b =>
        {
            var services = b.Preset("Services");
            services.With<Clockwork>(world.Journal);
            // The template is authored inactive and is not a bean itself; the context makes a
            // copy, and that copy is what a lookup returns and what must be active.
            b.AddContext<GlobalContext>(services).SingletonBeanPrefabs.Add(Template.Create("Recorder", root => root.AddComponent<Recorder>(), active: false));
            // Holder is in neither of the context's lists, yet its greeter is served as a bean and
            // outlives later scene loads.
            var holder = b.Create("Holder");
            holder.AddComponent<SingletonHolder>();
            holder.AddComponent<Greeter>();
            more?.Invoke(b);
        });

    /// <summary>A gameplay scene whose context names the global scene and whose service injects global beans.</summary>
    private static void DefineLevel(ContainerWorld world, string name, Action<SceneService> created, Action<SceneBuilder>? more = null) =>
        world.Define(name, b =>
        {
            var beans = b.Preset(name + "Service");
            // The builder runs when the scene is loaded, not when it is defined, so a caller's
            // variable stays null until then.
            created(beans.With<SceneService>(world.Journal));
            b.AddContext<SceneContext>(beans).GlobalContextSceneName = GlobalScene;
            more?.Invoke(b);
        });

    [Fact]
    public void The_global_scene_is_loaded_once_and_its_context_serves_every_later_scene()
    {
        using var world = new ContainerWorld();
        DefineGlobalScene(world);
        SceneService first = null!, second = null!;
        DefineLevel(world, "A", s => first = s);
        DefineLevel(world, "B", s => second = s);
        int globalLoads = 0;
        // Subscribed before the first load, so that the global scene pulled in by level A is
        // counted too.
        world.Runtime.Scenes.SceneLoaded += (scene, _) => globalLoads += scene.Name == GlobalScene ? 1 : 0;

        world.Load("A");
        // Level A can finish loading before the global scene it asked for is there. Its beans are
        // set up once the global context exists, hence the wait for the count.
        Assert.True(world.Host.RunUntil(() => first.PostResolvedCount == 1, 60));
        var global = GlobalContext.Instance;
        var clockwork = global.GetBean<Clockwork>();
        Assert.Same(clockwork, first.Clockwork);
        Assert.True(first.GlobalContextPresentAtSetUp);

        // A single load unloads level A, so whatever is still alive below was kept on purpose. No
        // wait is needed this time, as the global context is already there to inject from.
        world.Load("B");

        Assert.Equal(1, globalLoads);
        // One warning for two levels: level B found the global context and asked for no load.
        Assert.Single(world.Log.Warnings, w => w.Message == "Loading additive scene (Global)");
        Assert.Same(global, GlobalContext.Instance);
        Assert.True(clockwork.IsAlive() && clockwork.Object.ActiveInHierarchy);
        Assert.True(global.GetBean<Greeter>().IsAlive(), "the marked root of the global scene survives");
        Assert.True(global.GetBean<Recorder>() is { Object.ActiveInHierarchy: true } copy && copy.IsAlive(), "the template copy survives");
        Assert.Same(clockwork, second.Clockwork);
        Assert.Same(SceneContext.Instance, second.Context);
        Assert.Same(global, clockwork.Context);
        Assert.NotNull(clockwork.Greeter);
        Assert.False(first.IsAlive());
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_scene_sees_global_beans_but_the_global_context_never_sees_scene_beans()
    {
        using var world = new ContainerWorld();
        DefineGlobalScene(world);
        // With the global scene loaded first, level A has nothing to fetch, so the last check
        // finds no additive-load warning.
        world.Load(GlobalScene);
        SceneService service = null!;
        DefineLevel(world, "A", s => service = s);
        world.Load("A", LoadSceneMode.Additive);

        Assert.Same(GlobalContext.Instance.GetBean<IClockwork>(), SceneContext.Instance.GetBean<IClockwork>());
        Assert.Same(service, SceneContext.Instance.GetBean<SceneService>());
        // A lookup for one bean throws when nothing fits, while a lookup for many returns an empty
        // collection.
        Assert.Throws<NoSuchBeanException>(() => GlobalContext.Instance.GetBean<SceneService>());
        Assert.Empty(GlobalContext.Instance.GetBeans<SceneService>());
        // The scene's own beans come before the global ones, and each context counts as a bean of
        // its own.
        Assert.Equal(new SprockaContext[] { SceneContext.Instance, GlobalContext.Instance }, SceneContext.Instance.GetBeans<SprockaContext>());
        Assert.DoesNotContain(world.Log.Warnings, w => w.Message.StartsWith("Loading additive scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_the_global_scene_again_brings_a_context_that_removes_itself_and_nobody_wires_twice()
    {
        using var world = new ContainerWorld();
        DefineGlobalScene(world);
        SceneService service = null!;
        DefineLevel(world, "A", s => service = s);
        world.Load("A");
        Assert.True(world.Host.RunUntil(() => service.PostResolvedCount == 1, 60));
        var global = GlobalContext.Instance;

        var again = world.Load(GlobalScene, LoadSceneMode.Additive);
        // Gives the surplus context a frame to be gone before the roots of the reloaded scene are
        // searched.
        world.Host.Step();

        Assert.Same(global, GlobalContext.Instance);
        Assert.DoesNotContain(again.RootObjects, o => o.GetComponent<GlobalContext>() is not null);
        // A count of 2 would mean that the second global context had set up beans that were
        // already running.
        Assert.Equal(1, service.PostResolvedCount);
        Assert.Equal(1, global.GetBean<Clockwork>().PostResolvedCount);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void A_scene_context_without_a_global_scene_runs_alone(string globalSceneName)
    {
        using var world = new ContainerWorld();
        world.Load("Level", b =>
        {
            var context = b.AddContext<SceneContext>();
            context.IsDebug = true;
            context.GlobalContextSceneName = globalSceneName;
        });

        Assert.Contains(world.Log.Entries, e => e.Message == "Working without Global Sprocka Context");
        // A name that no scene answers to is reported instead of failing the start-up.
        Assert.Equal(globalSceneName.Length > 0, world.Log.Warnings.Any(w => w.Message.EndsWith("the global scene \"Nowhere\" is not registered", StringComparison.Ordinal)));
        Assert.Empty(world.Log.Errors);
        Assert.Throws<NotInitializedException>(() => GlobalContext.Instance);
        Assert.Throws<NoSuchBeanException>(() => SceneContext.Instance.GetBean<IClockwork>());
        // The context serves itself as a bean even with no global context behind it.
        Assert.Same(SceneContext.Instance, SceneContext.Instance.GetBean<SprockaContext>());
    }

    [Fact]
    public void A_second_scene_context_throws_and_the_first_keeps_working()
    {
        using var world = new ContainerWorld();
        world.Load("Level", b =>
        {
            var beans = b.Preset("Greeter");
            beans.AddComponent<Greeter>();
            b.AddContext<SceneContext>(beans);
        });
        var first = SceneContext.Instance;

        world.Define("Extra", b => b.AddContext<SceneContext>());
        world.Load("Extra", LoadSceneMode.Additive);

        // The exception is thrown inside an engine callback, so Load returns normally and the
        // error has to be read from the log.
        var error = Assert.Single(world.Thrown<SprockaException>());
        Assert.Equal("Sprocka Context duplication", error.Message);
        Assert.Same(first, SceneContext.Instance);
        Assert.NotNull(SceneContext.Instance.GetBean<IGreeter>());
    }

    [Fact]
    public void Instance_throws_once_its_context_is_destroyed()
    {
        using var world = new ContainerWorld();
        // Assert.Throws accepts the exact type only, so the global context reports with
        // NotInitializedException and the scene context with SprockaException itself.
        var missingGlobal = Assert.Throws<NotInitializedException>(() => GlobalContext.Instance);
        Assert.Equal("GlobalContext is not initialized", missingGlobal.Message);

        world.Load("Level", b => b.AddContext<SceneContext>());
        SceneContext.Instance.Object.Destroy();
        world.Host.Step();

        var missingScene = Assert.Throws<SprockaException>(() => SceneContext.Instance);
        Assert.Equal("SceneContext is not initialized", missingScene.Message);
    }

    [Fact]
    public void A_new_runtime_never_sees_the_contexts_of_one_that_went_away()
    {
        // Nothing is destroyed by hand here; disposing the earlier world at the end of the block
        // must be enough to clear both static instances.
        using (var earlier = new ContainerWorld())
        {
            DefineGlobalScene(earlier);
            earlier.Load(GlobalScene);
            earlier.Load("Level", b => b.AddContext<SceneContext>());
            Assert.NotNull(SceneContext.Instance);
            Assert.NotNull(GlobalContext.Instance);
        }

        using var world = new ContainerWorld();
        Assert.Throws<SprockaException>(() => SceneContext.Instance);
        Assert.Throws<NotInitializedException>(() => GlobalContext.Instance);
        world.Load("Level", b => b.AddContext<SceneContext>());
        // A scene context left over from the earlier runtime would make the new one fail as a
        // duplicate, and that error would be logged here.
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_global_registry_is_given_only_once()
    {
        using var world = new ContainerWorld();
        DefineGlobalScene(world);
        world.Load(GlobalScene);
        world.Load("Level", b => b.AddContext<SceneContext>());

        // The level's context already took the global registry when it started, so this call is
        // the second one.
        var error = Assert.Throws<SprockaException>(() => SceneContext.Instance.SetGlobalContext(GlobalContext.Instance.SingletonContext));
        Assert.Equal("GlobalContext is already set", error.Message);
    }

    [Fact]
    public void A_scene_bean_of_a_class_the_global_context_holds_runs_first_so_markers_naming_it_do_not_loop()
    {
        using var world = new ContainerWorld();
        // Relies on Services being the first root created: the clock goes beneath it and so
        // becomes part of the global context's presets.
        DefineGlobalScene(world, b => b.Preset("GlobalClock", b.Scene.RootObjects[0]).With<GlobalClock>(world.Journal));
        world.Load(GlobalScene);
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            b.Preset("Dial", beans).With<LocalDial>(world.Journal);
            // Same class as the global clock but a different object name, so the journal can tell
            // the two set-ups apart.
            b.Preset("SceneClock", beans).With<GlobalClock>(world.Journal);
            b.AddContext<SceneContext>(beans);
        });

        Assert.Empty(world.Log.Errors);
        var order = world.Journal.Entries.Where(e => e.EndsWith(".PostResolved", StringComparison.Ordinal)).ToList();
        Assert.Contains("GlobalClock.PostResolved", order);
        // Dial is authored before SceneClock, so authoring order alone would not give this result;
        // the marker on LocalDial does.
        Assert.True(order.IndexOf("SceneClock.PostResolved") < order.IndexOf("Dial.PostResolved"));
    }
}
