/*
 * Checks how a SceneContext lends prototype beans: copies of templates, kept in pools and given
 * back with ReturnBean. Each test builds a PrototypeWorld, which loads a scene with car and wheel
 * templates, and lends through NewCar, NewWheel or a CreatePrototype overload. A lending takes a
 * vacant copy from under its pool's holder, fills its fields, calls PostResolved and activates it;
 * a return calls PreReturned, clears the fields and puts the copy back. A copy can be lent with a
 * master, and then goes back together with it. The counts rely on pools that start with two
 * copies, double when empty and stop at one hundred.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

public class PrototypeTests
{
    /// <summary>
    /// Each name selects a branch in AskForWheel; "abstract base" is the one that falls to its
    /// default arm.
    /// </summary>
    public static TheoryData<string> WheelAsks => ["interface", "class", "abstract base"];

    /// <summary>
    /// Each branch also uses a different overload, so the test covers a master given as a bean, a
    /// pose with a master, and a master given by its scene object. In the last one the parent comes
    /// first and the master second.
    /// </summary>
    private static Wheel AskForWheel(SceneContext context, string ask, CarBody master) => ask switch
    {
        "interface" => (Wheel)context.CreatePrototype<IWheel>(master, master.Transform)!,
        "class" => context.CreatePrototype<Wheel>(Vector3.One, Quaternion.Identity, master, master.Transform)!,
        _ => (Wheel)context.CreatePrototype<RollingPart>(master.Transform, master.Object)!,
    };

    [Theory]
    [MemberData(nameof(WheelAsks))]
    public void A_prototype_asked_for_by_any_of_its_types_is_its_own_wired_bean_whose_lookups_start_at_itself(string ask)
    {
        // Adds a second ICarBody as a scene singleton. Without it, a wheel that searched the scene
        // instead of its master would find no other body, and the test could not tell the two
        // lookups apart.
        using var w = new PrototypeWorld(configure: c => c.SingletonBeanPresetObjects[0].AddComponent<CarBody>().Journal = new Journal());
        var car = w.NewCar();

        var wheel = AskForWheel(w.Context, ask, car);

        Assert.True(wheel.Object.ActiveInHierarchy);
        Assert.Same(car.Transform, wheel.Transform.Parent);
        // Its master's body, not the singleton body of the scene.
        Assert.Same(car, wheel.Body);
        Assert.Same(w.Context.GetBean<IGreeter>(), wheel.Greeter);
        // The wheel notes inside its hook whether both fields were set, which proves that
        // injection comes before PostResolved.
        Assert.True(wheel.FilledAtPostResolve);
        // Passing the wheel starts the search at the wheel and reaches its master. The call
        // without a bean, on the next line, gives the scene's singleton.
        Assert.Same(car, w.Context.GetBean<ICarBody>(wheel));
        Assert.NotSame(car, w.Context.GetBean<ICarBody>());
        Assert.Same(wheel.Object, w.Context.GetOwnGameObject(wheel));
        Assert.Same(w.WheelTemplate, w.Context.PrefabOf(wheel.Object));
        // One car and one wheel; singletons are not counted, and neither are vacant copies.
        Assert.Equal(2, w.Context.ItemInUseCount);
    }

    [Fact]
    public void Pool_sizes_count_each_prototype_pool_s_vacant_and_lent_copies()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        w.NewWheel(car);
        w.NewWheel(car);
        w.NewWheel(car);
        var sizes = new List<Overcity.Game.Core.Pooling.PoolSize>();

        w.Context.GetPoolSizes(sizes);

        // The numbers are vacant, then lent. The car pool started with two copies and one is out.
        // The third wheel found its pool of two empty, so the pool doubled to four and one is
        // left.
        Assert.Contains(new(w.CarTemplate.Name, 1, 1), sizes);
        // Three out, and the one the pool made ahead when its last was lent.
        Assert.Contains(new(w.WheelTemplate.Name, 1, 3), sizes);
    }

    [Fact]
    public void A_returned_master_takes_its_slaves_back_first_and_every_copy_ends_vacant_and_unwired()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        var front = w.NewWheel(car);
        var back = w.NewWheel(car);
        var spare = w.NewWheel(car);
        // Each callback writes its own entry, so the journal shows where callbacks fall in
        // relation to the PreReturned hooks.
        foreach (var part in new Part[] { car, front, back, spare })
            Assert.True(w.Context.AddBeforeReturnEvent(part, (o, bean) => w.Journal.Add(((Part)bean).Label + ".callback")));
        // A slave taken back by itself leaves its master's list.
        Assert.True(w.Context.ReturnBean(spare));
        // Drops the entries of the lendings and of the spare's own return, leaving the journal to
        // the return of the car.
        w.Journal.Entries.Clear();

        Assert.True(w.Context.ReturnBean(car.Object));

        // The car's hook runs first, while its wheels are still lent. Then each wheel goes back,
        // in the order lent, with its hook before its callback. The car's callback comes last. The
        // spare is absent because it had already left the car's list.
        Assert.Equal(
            [car.Label + ".PreReturned", front.Label + ".PreReturned", front.Label + ".callback",
             back.Label + ".PreReturned", back.Label + ".callback", car.Label + ".callback"],
            w.Journal.Entries);
        foreach (var (part, template) in new (Part, Template)[] { (car, w.CarTemplate), (front, w.WheelTemplate), (back, w.WheelTemplate) })
        {
            Assert.False(part.Object.ActiveSelf);
            Assert.Same(w.Holder(template).Transform, part.Transform.Parent);
            Assert.Equal(Vector3.Zero, part.Transform.Position);
            Assert.Null(w.Context.GetOwnGameObject(part));
            Assert.Null(w.Context.PrefabOf(part.Object));
            // A second return of a vacant copy is refused and does not run the hook again, so the
            // count on the next line stays 1.
            Assert.False(w.Context.ReturnBean(part));
            Assert.Equal(1, part.PreReturnedCount);
        }
        // Injected fields are emptied on return, so a vacant copy holds on to neither its old
        // master nor the services.
        Assert.Null(car.Greeter);
        Assert.Null(front.Body);
        Assert.Equal(0, w.Context.ItemInUseCount);
        // The whole pools are back under their holders: two cars, and four wheels because the
        // third lending doubled that pool.
        Assert.Equal(2, w.Holder(w.CarTemplate).Transform.ChildCount);
        Assert.Equal(4, w.Holder(w.WheelTemplate).Transform.ChildCount);
    }

    [Fact]
    public void Each_lending_wires_the_same_copy_afresh_and_many_cycles_make_no_new_copies()
    {
        using var w = new PrototypeWorld();
        Assert.Equal(1, w.Garage.PostResolvedCount);

        var car = w.NewCar();
        Assert.True(w.Context.ReturnBean(car));
        // The garage and the car are summed: 1 + 1 set-ups, and 0 + 1 returns. The singleton takes
        // no part in the return of a prototype.
        Assert.Equal((2, 1), (w.Garage.PostResolvedCount + car.PostResolvedCount, w.Garage.PreReturnedCount + car.PreReturnedCount));

        var again = w.NewCar();
        // Two copies are vacant here and the one returned last comes out, which lets the test
        // follow a single object through two lendings.
        Assert.Same(car, again);
        Assert.Equal(2, car.PostResolvedCount);
        Assert.NotNull(car.Greeter);

        w.Context.ReturnBean(again);
        for (int i = 0; i < 1000; i++) w.Context.ReturnBean(w.NewCar());
        // With never more than one car out, the first two copies are enough for over a thousand
        // lendings.
        Assert.Equal(2, w.Made(w.CarTemplate));
        Assert.Equal(0, w.Context.ItemInUseCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pool_doubles_while_it_can_and_an_exhausted_pool_lends_nothing(bool isDebug)
    {
        using var w = new PrototypeWorld(isDebug);
        w.NewCar();
        w.NewCar();
        w.NewCar();
        // The pool starts with two; the third lending finds it empty and doubles it to four.
        Assert.Equal(4, w.Made(w.CarTemplate));

        var lent = new List<CarBody?>();
        // Three cars are already out, so counting from 3 brings the total to the maximum, here
        // 100. Doubling from 64 would give 128, so the last growth is cut to 100.
        for (int i = 3; i < BaseSprockaContext.PoolConfig.DefaultMaximumCount; i++) lent.Add(w.NewCar());
        Assert.DoesNotContain(null, lent);

        // An exhausted pool answers with null instead of throwing, so a caller must check the
        // result. The debug flag decides just whether a warning is logged.
        Assert.Null(w.Context.CreatePrototype<ICarBody>((IBean?)null, null));
        Assert.Equal(100, w.Made(w.CarTemplate));
        Assert.Equal(isDebug, w.World.Log.Warnings.Any(e => e.Message == "SprockaContext: context, named Car exceed maximum object count 100"));

        // One return makes room for exactly one lending, and it is the same copy that comes out.
        w.Context.ReturnBean(lent[0]);
        Assert.Same(lent[0], w.NewCar());
    }

    [Fact]
    public void A_template_lends_from_its_own_pool_made_on_first_use_and_a_template_of_a_pooled_name_shares_that_pool()
    {
        using var w = new PrototypeWorld();
        var lorry = Template.Create("Lorry", root => root.AddComponent<CarBody>().Journal = w.Journal, active: false);
        // A different template object that shares the name "Car". Pools are found by template
        // name, so its copies come from the pool of CarTemplate.
        var namesake = Template.Create("Car", root => root.AddComponent<CarBody>().Journal = w.Journal, active: false);

        var fromLorry = w.Context.CreatePrototypeFromPrefab<ICarBody>(lorry, null, (SceneObject?)null);
        var fromCar = w.Context.CreatePrototypeFromPrefab<ICarBody>(w.CarTemplate, Vector3.UnitX, Quaternion.Identity, null, (IBean?)null);
        var fromNamesake = w.Context.CreatePrototypeFromPrefab<CarBody>(namesake, null, (IBean?)null);

        Assert.Same(lorry, w.Context.PrefabOf(((CarBody)fromLorry!).Object));
        // The new pool made two copies and one of them is lent.
        Assert.Equal(1, w.Holder(lorry).Transform.ChildCount);
        Assert.Equal(Vector3.UnitX, ((CarBody)fromCar!).Transform.Position);
        Assert.NotSame(fromLorry, fromCar);
        Assert.Same(w.CarTemplate, w.Context.PrefabOf(fromNamesake!.Object));
        // Both car lendings drew on the same first two copies; the namesake added none.
        Assert.Equal(2, w.Made(w.CarTemplate));

        // By type, the first template registered for it serves, with an error for the other one.
        Assert.Same(w.CarTemplate, w.Context.PrefabOf(w.NewCar().Object));
        Assert.Contains(w.World.Log.Errors, e => e.Message.StartsWith("Sprocka: Resolving duplicate prefabs for type: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Faulty_asks_fail_with_a_message_naming_the_thing_and_leave_nothing_lent()
    {
        using var w = new PrototypeWorld();
        w.NewCar();
        // Built like other templates, so it is the "(Clone)" ending of its name that marks it as a
        // copy and gets it refused.
        var fromCopy = Template.Create("Car(Clone)", root => root.AddComponent<CarBody>(), active: false);

        Assert.Equal("Prefab based objects are only allowed",
            Assert.Throws<SprockaException>(() => w.Context.InitPoolingPrefab(fromCopy, 2)).Message);
        // IGreeter is a bean of the scene, but a singleton without a prototype template, so there
        // is no pool to lend from.
        Assert.Equal("Cannot allocate prefab with provided IBean: " + typeof(IGreeter).FullName,
            Assert.Throws<NoSuchBeanException>(() => w.Context.CreatePrototype<IGreeter>((IBean?)null, null)).Message);
        // The second argument is the master. A pool's holder is a scene object but not a lent
        // copy, so it cannot own slaves.
        Assert.Throws<SprockaException>(() => w.Context.CreatePrototype<IWheel>(null, w.Holder(w.CarTemplate)));

        // A template without the bean asked for lends nothing: the caller could never give the copy back.
        Assert.Null(w.Context.CreatePrototypeFromPrefab<IWheel>(w.CarTemplate, null, (IBean?)null));
        // A bean whose collaborator is missing: the copy goes back instead of staying lent half-wired.
        var stranded = Template.Create("Stranded", root => root.AddComponent<Stranded>(), active: false);
        Assert.Throws<NoSuchBeanException>(() => w.Context.CreatePrototypeFromPrefab<Stranded>(stranded, null, (IBean?)null));
        Assert.Equal(2, w.Holder(stranded).Transform.ChildCount);
        // The one in use is the car lent at the start; neither failed lending is counted.
        Assert.Equal(1, w.Context.ItemInUseCount);
    }

    [Fact]
    public void An_active_template_is_reported_and_its_copies_still_start_inactive()
    {
        using var w = new PrototypeWorld();
        // The active argument is left out, which leaves this template active, unlike the others
        // here.
        var active = Template.Create("Lamp", root => root.AddComponent<CarBody>().Journal = w.Journal);

        var lamp = (CarBody)w.Context.CreatePrototypeFromPrefab<ICarBody>(active, null, (IBean?)null)!;

        Assert.Contains(w.World.Log.Errors, e => e.Message == "Prefab Lamp .activeSelf should be set to false. Otherwise invokation order will be violated.");
        // Vacant copies are inactive even though their template is not, so a copy still becomes
        // active only when it is lent.
        Assert.All(w.Holder(active).Transform.Children, t => Assert.False(t.Object.ActiveSelf));
        Assert.True(lamp.Object.ActiveSelf);
    }

    [Fact]
    public void A_pool_is_made_for_the_template_a_component_sits_on_and_refused_for_a_copy()
    {
        using var w = new PrototypeWorld();
        var lorry = Template.Create("Lorry", root => root.AddComponent<CarBody>().Journal = w.Journal, active: false);

        var config = w.Context.InitPoolingPrefab(lorry.GetComponent<CarBody>()!, 3);

        Assert.Same(lorry.Root, config.Prefab.Root);
        Assert.Equal(3, w.Holder(lorry).Transform.ChildCount);
        // Asking again for a pooled template returns the existing config. The 2 is ignored and the
        // pool keeps its three copies.
        Assert.Same(config, w.Context.InitPoolingPrefab(lorry, 2));
        Assert.Same(w.Context.InitPoolingPrefab(w.CarTemplate, 2), w.Context.InitPoolingPrefab(w.CarTemplate.GetComponent<CarBody>()!, 2));
        // The two refusals differ: a lent copy gives SprockaException, while a bean that sits on
        // an ordinary scene object gives ArgumentException.
        Assert.Throws<SprockaException>(() => w.Context.InitPoolingPrefab(w.NewCar(), 2));
        Assert.Throws<ArgumentException>(() => w.Context.InitPoolingPrefab(w.Garage, 2));
    }

    [Fact]
    public void A_pool_made_without_copies_still_lends()
    {
        using var w = new PrototypeWorld();
        var lorry = Template.Create("Lorry", root => root.AddComponent<CarBody>().Journal = w.Journal, active: false);
        var config = w.Context.InitPoolingPrefab(lorry, 0);
        Assert.Equal(0, w.Holder(lorry).Transform.ChildCount);

        Assert.NotNull(w.Context.CreatePrototype<CarBody>(Vector3.Zero, Quaternion.Identity, null, null, config));
        // Twice zero is still zero, so an empty pool cannot grow by doubling alone; its first
        // lending has to make one copy.
        Assert.Equal(1, w.Made(lorry));
    }

    [Fact]
    public void A_hook_that_gives_its_own_copy_back_neither_doubles_the_copy_in_the_pool_nor_activates_it()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        // The hook calls ReturnBean for a copy that is already on its way back. The nested call
        // must not run the hook again or store the copy a second time.
        car.DuringPreReturned = part => w.Context.ReturnBean(part);
        w.Context.ReturnBean(car);
        car.DuringPreReturned = null;
        Assert.Equal(1, car.PreReturnedCount);
        Assert.Equal(2, w.Holder(w.CarTemplate).Transform.ChildCount);
        // Had the copy been put into the pool twice, these two lendings would hand out the same
        // object.
        Assert.NotSame(w.NewCar(), w.NewCar());

        var quitter = Template.Create("Quitter", root =>
        {
            var body = root.AddComponent<CarBody>();
            body.Journal = w.Journal;
            body.DuringPostResolved = part => w.Context.ReturnBean(part);
        }, active: false);
        // The copy gives itself back while it is being set up, so the caller gets null and not a
        // copy that is already vacant. Activating it afterwards would leave an active object in
        // the pool, which the next line rules out.
        Assert.Null(w.Context.CreatePrototypeFromPrefab<CarBody>(quitter, null, (IBean?)null));
        Assert.All(w.Holder(quitter).Transform.Children, t => Assert.False(t.Object.ActiveSelf));
        // Two cars were lent just above; the quitter is not counted.
        Assert.Equal(2, w.Context.ItemInUseCount);
    }

    [Fact]
    public void A_copy_destroyed_with_its_user_goes_out_of_the_books_and_is_never_lent_again()
    {
        using var w = new PrototypeWorld();
        var user = new SceneObject("User");
        // The car hangs under the user and the wheel under the car, so destroying the user
        // destroys both copies without a ReturnBean call.
        var car = (CarBody)w.Context.CreatePrototype<ICarBody>(Vector3.Zero, Quaternion.Identity, (IBean?)null, user.Transform)!;
        var wheel = w.NewWheel(car);
        user.Destroy();
        w.World.Host.Step();

        // The return still works on a destroyed copy: it runs both PreReturned hooks once and
        // clears the bookkeeping, but the copy must not become vacant again.
        Assert.True(w.Context.ReturnBean(car));

        Assert.Equal((1, 1), (car.PreReturnedCount, wheel.PreReturnedCount));
        Assert.Null(w.Context.GetOwnGameObject(car));
        Assert.Equal(0, w.Context.ItemInUseCount);
        // Two lendings go past the one copy that was still vacant, so a dead car left in the pool
        // would come out here.
        var lent = new[] { w.NewCar(), w.NewCar() };
        Assert.All(lent, c => Assert.True(c.Object.IsAlive()));
        Assert.DoesNotContain(car, lent);
    }

    [Fact]
    public void A_master_on_its_way_back_takes_no_new_slaves()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        // Asks for a new slave while its master is going back. A wheel lent at this point could
        // miss the pass that returns the slaves and stay lent for good.
        car.DuringPreReturned = part => w.NewWheel(part);

        w.Context.ReturnBean(car);

        // The refusal is thrown inside the hook and ends up in the error log. It does not escape
        // from ReturnBean, and the car still goes back.
        Assert.Contains(w.World.Log.Errors, e => e.Exception is SprockaException);
        Assert.Equal(0, w.Context.ItemInUseCount);
    }
}
