/*
 * Checks what a context returns or throws when a bean is looked up by type, with a focus on
 * lookups that find no real bean. LoadWith loads one scene whose context holds a single bean and
 * carries the test and debug flags. In a test context, interfaces are answered with substitutes
 * from the static Mocks register or made on demand; a real context ignores them and throws
 * NoSuchBeanException for a missing single bean. The remaining tests cover the dump logged with a
 * failure and lookups tied to lent prototypes.
 */
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

/// <summary>An interface no real bean implements: only substitutes stand for it.</summary>
public interface IWeather
{
    float Rain();
}

/// <summary>
/// No substitute is registered for this interface, so the context has to make one. Its members
/// cover a string, a number and an array, whose defaults are "", 0 and an empty array and not null.
/// </summary>
public interface IRadio
{
    string Station();
    int Volume { get; }
    int[] Presets();
}

internal sealed class WeatherWatcher : Component, IBean
{
    [Inject] public IWeather? One = null;
    [Inject] public IWeather[]? All = null;
    [Inject] public IRadio? Radio = null;
}

/// <summary>Asks only for collections, which never fail for want of beans.</summary>
internal sealed class CollectionWatcher : Component, IBean
{
    [Inject] public IWeather[]? All = null;
    [Inject] public IList<IWeather>? AllAsList = null;
}

public class LookupTests
{
    private static T LoadWith<T>(ContainerWorld world, bool isTestContext, bool isDebug = false) where T : Component, new()
    {
        // Filled in by the builder while the scene loads, so it is set by the time Load returns.
        T bean = null!;
        world.Load("Level", b =>
        {
            var beans = b.Preset("Beans");
            bean = beans.AddComponent<T>();
            var context = b.AddContext<SceneContext>(beans);
            context.IsTestContext = isTestContext;
            context.IsDebug = isDebug;
        });
        return bean;
    }

    [Fact]
    public void A_test_context_hands_out_registered_substitutes_and_makes_one_for_any_other_interface()
    {
        using var world = new ContainerWorld();
        var sunny = SubstituteBean.Create(typeof(IWeather));
        var stormy = SubstituteBean.Create(typeof(IWeather));
        Mocks.Add<IWeather>(sunny);
        // Order of registration counts: a single field gets the first substitute, a collection
        // gets both in this order.
        Mocks.Add<IWeather>(stormy);

        var watcher = LoadWith<WeatherWatcher>(world, isTestContext: true);

        Assert.Same(sunny, watcher.One);
        Assert.Equal([sunny, stormy], watcher.All!.Cast<IBean>());
        var radio = Assert.IsAssignableFrom<IBean>(watcher.Radio);
        // A substitute made on demand is kept, so later lookups return the same object as the
        // injected field.
        Assert.Same(radio, SceneContext.Instance.GetBean<IRadio>());
        Assert.Equal("", watcher.Radio!.Station());
        Assert.Equal(0, watcher.Radio.Volume);
        Assert.Empty(watcher.Radio.Presets());
        Assert.True(SceneContext.Instance.IsTest());

        Mocks.ClearMocks();
        Assert.Empty(Mocks.GetMocksByKey<IRadio>(typeof(IRadio)));
        // Clearing also drops the substitutes made on demand, so this lookup makes a new one.
        Assert.NotSame(radio, SceneContext.Instance.GetBean<IRadio>());
    }

    [Fact]
    public void A_real_context_never_sees_substitutes_even_in_a_development_build()
    {
        using var world = new ContainerWorld(developmentBuild: true);
        Mocks.Add<IWeather>(SubstituteBean.Create(typeof(IWeather)));

        // WeatherWatcher would not do here, because its single fields need a bean that a real
        // context cannot find.
        var watcher = LoadWith<CollectionWatcher>(world, isTestContext: false);

        Assert.Empty(watcher.All!);
        Assert.Empty(watcher.AllAsList!);
        Assert.Throws<NoSuchBeanException>(() => SceneContext.Instance.GetBean<IWeather>());
        Assert.False(SceneContext.Instance.IsTest());
    }

    /// <summary>
    /// Either the debug flag or a development build is enough for the dump; the exception is thrown
    /// in all three cases.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_failed_lookup_logs_the_context_dump_with_the_debug_flag_or_in_a_development_build(bool isDebug, bool developmentBuild, bool dumped)
    {
        using var world = new ContainerWorld(developmentBuild);
        LoadWith<Greeter>(world, isTestContext: false, isDebug);
        var context = SceneContext.Instance;

        var error = Assert.Throws<NoSuchBeanException>(() => context.GetBean<IWeather>());

        Assert.Equal("Couldn't resolve bean by type: " + typeof(IWeather).FullName, error.Message);
        var dump = world.Log.Warnings.Select(w => w.Message).Where(m => m.StartsWith("Singltones: \n", StringComparison.Ordinal)).ToList();
        Assert.Equal(dumped ? 1 : 0, dump.Count);
        if (!dumped) return;
        Assert.Contains(
            $"\t{typeof(SprockaContext).FullName}: \n\t \tContext ({typeof(SceneContext).FullName}) (id = {context.Object.InstanceId}),\n",
            dump[0]);
        // The last two sections are empty, since the scene has no template and no lent prototype.
        Assert.EndsWith("Prototypes: \nContext tree: \n", dump[0]);
    }

    [Fact]
    public void Searching_lent_prototypes_for_a_type_no_template_carries_throws()
    {
        using var world = new ContainerWorld();
        LoadWith<Greeter>(world, isTestContext: false);

        // A Greeter does exist as a preset bean, but this search goes by templates, and none is
        // configured for it.
        var error = Assert.Throws<NoSuchBeanException>(() => SceneContext.Instance.FarBeans<Greeter>(null));
        Assert.Equal("Cannot find related pool config to bean type: " + typeof(Greeter).FullName, error.Message);
    }

    [Fact]
    public void A_lookup_from_an_object_that_is_no_lent_prototype_throws_naming_the_object()
    {
        using var world = new ContainerWorld();
        var greeter = LoadWith<Greeter>(world, isTestContext: false);
        var context = SceneContext.Instance;

        // Asking for the owner of an ordinary bean, or of null, gives null. Passing its object to
        // a lookup as the owner throws instead.
        Assert.Null(context.GetOwnGameObject(greeter));
        Assert.Null(context.GetOwnGameObject(null));
        var single = Assert.Throws<SprockaException>(() => context.GetBean<IGreeter>(greeter.Object));
        var all = Assert.Throws<SprockaException>(() => context.GetBeans<IGreeter>(greeter.Object));

        Assert.All(new[] { single, all }, e => Assert.Equal("No such context for gameObject: Beans", e.Message));
        // Null as the owner means an ordinary lookup in the context.
        Assert.Same(greeter, context.GetBean<IGreeter>(ownGameObject: null));
    }
}
