/*
 * Checks what a SceneContext does around the return of a lent prototype: loss notices through
 * MakeBeanKnowALoss, callbacks through AddBeforeReturnEvent, and returns set for later with
 * ReturnBeanWithDelay. Each test lends copies from a fresh PrototypeWorld, registers something on
 * them, returns them and reads the listener's Losses or the journal. Pools hand the same object
 * out again, so a registration has to belong to one lending and not to the object. Several tests
 * lend a copy a second time to prove that nothing old is still attached.
 */
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

public class ReturnEventTests
{
    [Fact]
    public void A_singleton_listener_hears_of_a_slave_then_of_its_master_once_during_the_master_return()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        var wheel = w.NewWheel(car);
        w.Context.MakeBeanKnowALoss(w.Listener, wheel);
        // This overload names the object and the bean separately; the one above takes the bean
        // alone. Both lead to the same kind of notice.
        w.Context.MakeBeanKnowALoss(w.Listener, car.Object, car);

        w.Context.ReturnBean(car);

        // The wheel comes first because a master's slaves go back before the master's own return
        // is finished.
        Assert.Equal([(wheel.Object, (IBean)wheel), (car.Object, car)], w.Listener.Losses);
        // The same copies lent again and returned: the notice served one lending only.
        var secondCar = w.NewCar();
        w.NewWheel(secondCar);
        w.Context.ReturnBean(secondCar);
        Assert.Equal(2, w.Listener.Losses.Count);
    }

    [Fact]
    public void A_prototype_listener_that_went_back_first_is_not_told_even_when_lent_again()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        var wheel = w.NewWheel(car);
        var radar = (LossListener)w.Context.CreatePrototype<LossListener>((IBean?)null, null)!;
        var otherRadar = (LossListener)w.Context.CreatePrototype<LossListener>((IBean?)null, null)!;
        // Both radars listen to the wheel and both go back before it. One stays vacant and the
        // other is lent again, so a notice must reach neither an idle listener nor a new user of
        // the same object.
        w.Context.MakeBeanKnowALoss(radar, wheel);
        w.Context.MakeBeanKnowALoss(otherRadar, wheel);

        w.Context.ReturnBean(radar);
        w.Context.ReturnBean(otherRadar);
        // The copy of the second radar lent again, now for somebody else.
        Assert.Same(otherRadar, w.Context.CreatePrototype<LossListener>((IBean?)null, null));
        w.Context.ReturnBean(car);

        Assert.Empty(radar.Losses);
        Assert.Empty(otherRadar.Losses);
    }

    [Fact]
    public void Callbacks_run_newest_first_once_per_registration_and_a_failing_one_does_not_stop_the_others()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        ContextEvent first = (o, bean) => w.Journal.Add("first " + o.Name);
        Assert.True(w.Context.AddBeforeReturnEvent(car, first));
        // Registering the same delegate again for the same car also returns true, yet it runs
        // once: the expected journal below holds a single "first" entry.
        Assert.True(w.Context.AddBeforeReturnEvent(car, first));
        // The last argument is the bean handed to the callback, and it need not be the one being
        // returned. Here it is the garage, whose object is named "Services".
        Assert.True(w.Context.AddBeforeReturnEvent(car.Object, (o, bean) => throw new InvalidOperationException("broken callback"), w.Garage));
        Assert.True(w.Context.AddBeforeReturnEvent(car.Object, (o, bean) => w.Journal.Add("newest for " + ((Part)bean).Name), w.Garage));
        w.Journal.Entries.Clear();

        w.Context.ReturnBean(car);

        // The throwing callback was added between the other two. Since the newest runs first,
        // "first" appears only if the return goes on after the failure.
        Assert.Equal(["newest for Services", "first " + car.Name], w.Journal.Entries.Where(e => !e.EndsWith("PreReturned", StringComparison.Ordinal)));
        var error = Assert.Single(w.World.Log.Errors);
        // The failure is logged once, with the exception's own message on the first line. The rest
        // must name this test method, so a maintainer can find where the callback came from.
        Assert.StartsWith("broken callback\n", error.Message);
        Assert.Contains(nameof(Callbacks_run_newest_first_once_per_registration_and_a_failing_one_does_not_stop_the_others), error.Message);
    }

    public static TheoryData<string> RefusedTargets => ["singleton bean", "vacant copy", "scene object"];

    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void Callbacks_and_loss_notices_on_what_is_not_a_lent_prototype_are_refused(string target)
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        w.Context.ReturnBean(car);
        // The object may be null, so the object overload is checked only when there is one. For
        // the vacant case the bean is the returned car, and the object is whichever copy comes
        // first under the holder.
        var (obj, bean) = target switch
        {
            "singleton bean" => (w.Context.GetOwnGameObject(w.Garage), (IBean)w.Garage),
            "vacant copy" => (w.Holder(w.CarTemplate).Transform.GetChild(0).Object, car),
            _ => (w.Listener.Object, w.Listener),
        };
        ContextEvent callback = (_, _) => w.Journal.Add("called");

        Assert.False(w.Context.AddBeforeReturnEvent(bean, callback));
        if (obj is not null) Assert.False(w.Context.AddBeforeReturnEvent(obj, callback, bean));
        // This call gives the test no result to check, so its refusal shows in the empty Losses at
        // the end.
        w.Context.MakeBeanKnowALoss(w.Listener, bean);
        // Lending the copies again shows that nothing was hung on them.
        w.Context.ReturnBean(w.NewCar());
        w.Context.ReturnBean(w.NewCar());

        Assert.DoesNotContain("called", w.Journal.Entries);
        Assert.Empty(w.Listener.Losses);
    }

    [Fact]
    public void A_delayed_return_waits_game_time_and_leaves_a_copy_that_was_lent_again_meanwhile()
    {
        using var w = new PrototypeWorld();
        var car = w.NewCar();
        Assert.True(w.Context.ReturnBeanWithDelay(car, 0.5f));
        // At 0.4 the delay of 0.5 is still running; another 0.2 brings the time to 0.6 and the car
        // is back.
        w.World.Host.RunFor(0.4);
        Assert.True(car.Object.ActiveSelf);
        w.World.Host.RunFor(0.2);
        Assert.False(car.Object.ActiveSelf);
        // A copy that is already vacant, or a null object, is refused at once and nothing is
        // scheduled.
        Assert.False(w.Context.ReturnBeanWithDelay(car, 0.5f));
        Assert.False(w.Context.ReturnBeanWithDelay((SceneObject?)null, 0.5f));

        var second = w.NewCar();
        Assert.True(w.Context.ReturnBeanWithDelay(second.Object, 0.5f));
        // Returned by hand before the delay ends and then lent again. The pending return belongs
        // to the earlier lending and must not take the copy from its new user.
        w.Context.ReturnBean(second);
        var relent = w.NewCar();
        // The check needs the same object to come out again; with another copy, the old delayed
        // return could not hit it and the test would prove nothing.
        Assert.Same(second, relent);
        w.World.Host.RunFor(1);
        Assert.True(relent.Object.ActiveSelf);
        Assert.Same(relent.Object, w.Context.GetOwnGameObject(relent));
    }
}
