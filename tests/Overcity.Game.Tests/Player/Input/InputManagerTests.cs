/*
 * Pins down the contract of InputManager's channels: clamping, delivery on change only, replay,
 * subscription order and refusal of unknown types. The constructor loads a small scene whose
 * global context holds the manager, then fetches the manager from that context as a bean. Tests
 * subscribe listeners that append a name and value to the shared heard list, raise values, and
 * compare the list with the exact deliveries in order. xUnit creates a new instance for each test
 * case, so channels and list start fresh every time.
 */
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;

namespace Overcity.Game.Tests.Player.Input;

/// <summary>The input channels as the global context wires them.</summary>
public sealed class InputManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputManager inputs;
    private readonly List<string> heard = [];

    public InputManagerTests()
    {
        host.Runtime.Scenes.Registry.Add(new("Inputs", "Scenes/Inputs", b =>
        {
            var services = b.Create("Services");
            // Switched off before InputManager is added, so the component joins an inactive
            // object, which is then handed to the global context as a preset.
            services.SetActive(false);
            services.AddComponent<InputManager>();
            b.Create("Global Context").AddComponent<GlobalContext>().SingletonBeanPresetObjects.Add(services);
        }));
        var op = host.Runtime.Scenes.LoadAsync("Inputs");
        // RunUntil reports whether the load finished within its limit, so a stuck load fails here
        // and not later at the bean lookup.
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        host.Step();
        inputs = GlobalContext.Instance.GetBean<InputManager>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each call builds a new delegate with its own captured name, so two calls with the same name
    /// are not equal. A test that wants to unsubscribe must keep the instance it subscribed.
    /// </summary>
    private Action<float> Listener(string name) => v => heard.Add($"{name} {v}");

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_raised_value_is_clamped_to_plus_minus_one(float raised, float delivered)
    {
        inputs.SubscribeToInputEvent(InputType.Horizontal, Listener("a"), false);
        inputs.RaiseInputEvent(InputType.Horizontal, raised);
        Assert.Equal([$"a {delivered}"], heard);
        // The stored value is the clamped one too, so a late reader sees the same number as the
        // subscribers.
        Assert.Equal(delivered, inputs.GetLastValue(InputType.Horizontal));
    }

    /// <summary>
    /// Comparison comes after clamping: 3 is stored as 1, -3 as -1, and the second -3 and the -1.5
    /// both clamp to -1 and stay quiet. There is no tolerance, so -0.9999 is delivered although it
    /// differs by only 0.0001.
    /// </summary>
    [Fact]
    public void Only_a_change_reaches_the_subscribers_by_exact_equality_after_clamping()
    {
        inputs.SubscribeToInputEvent(InputType.Horizontal, Listener("a"), false);
        inputs.RaiseInputEvent(InputType.Horizontal, 3f);
        inputs.RaiseInputEvent(InputType.Horizontal, -3f);
        inputs.RaiseInputEvent(InputType.Horizontal, -3f);
        inputs.RaiseInputEvent(InputType.Horizontal, -1.5f);
        inputs.RaiseInputEvent(InputType.Horizontal, -0.9999f);
        inputs.RaiseInputEvent(InputType.Horizontal, float.NaN); // a broken control reads as one at rest
        Assert.Equal(["a 1", "a -1", "a -0.9999", "a 0"], heard);

        inputs.SubscribeToInputEvent(InputType.Jump, Listener("jump"), false);
        inputs.RaiseLogicalInputEvent(InputType.Jump, true);
        inputs.RaiseLogicalInputEvent(InputType.Jump, true);
        inputs.RaiseLogicalInputEvent(InputType.Jump, false);
        // Skips the four deliveries of the horizontal channel, which share the list.
        Assert.Equal(["jump 1", "jump 0"], heard.Skip(4));
    }

    [Fact]
    public void A_channel_keeps_its_value_unheard_and_replays_it_only_when_asked()
    {
        // Nothing was ever raised on this channel, so the replay delivers its starting value of 0.
        inputs.SubscribeToInputEvent(InputType.Sprint, Listener("fresh"), true);
        Assert.Equal(["fresh 0"], heard);

        // Raised with no subscriber at all, yet stored: the later replay hands out 0.6, while the
        // listener that did not ask for it hears nothing.
        inputs.RaiseInputEvent(InputType.VerticalMove, 0.6f);
        inputs.SubscribeToInputEvent(InputType.VerticalMove, Listener("quiet"), false);
        inputs.SubscribeToInputEvent(InputType.VerticalMove, Listener("replayed"), true);
        Assert.Equal(["fresh 0", "replayed 0.6"], heard);
    }

    [Fact]
    public void A_double_subscription_is_called_twice_and_an_unsubscription_drops_the_most_recent_occurrence()
    {
        var a = Listener("a");
        inputs.SubscribeToInputEvent(InputType.Shoot, a, false);
        inputs.SubscribeToInputEvent(InputType.Shoot, Listener("b"), false);
        inputs.SubscribeToInputEvent(InputType.Shoot, a, false);
        inputs.RaiseInputEvent(InputType.Shoot, 1f);
        Assert.Equal(["a 1", "b 1", "a 1"], heard);

        // The list is a, b, a. Dropping the last a leaves a, b; dropping the first would leave b,
        // a and change the order heard below.
        inputs.UnsubscribeFromInputEvent(InputType.Shoot, a);
        // A delegate that is not in the list and a null are both ignored without an exception.
        inputs.UnsubscribeFromInputEvent(InputType.Shoot, Listener("never subscribed"));
        inputs.UnsubscribeFromInputEvent(InputType.Shoot, null);
        heard.Clear();
        inputs.RaiseInputEvent(InputType.Shoot, 0f);
        Assert.Equal(["a 0", "b 0"], heard);

        // Subscribed and unsubscribed again before anything was raised: never called.
        float captured = 0;
        void Capture(float v) => captured = v;
        inputs.SubscribeToInputEvent(InputType.Horizontal, Capture, false);
        inputs.UnsubscribeFromInputEvent(InputType.Horizontal, Capture);
        inputs.RaiseInputEvent(InputType.Horizontal, 3f);
        Assert.Equal(0f, captured);
    }

    /// <summary>
    /// Subscribers may change the list while they are being called. In the first raise the late
    /// listener is still called although it was just removed, and the added one waits. In the
    /// second raise the added one is called once, although the first listener subscribes it again
    /// during that raise.
    /// </summary>
    [Fact]
    public void A_raise_calls_the_list_as_it_stood_when_it_began_with_the_value_already_stored()
    {
        var late = Listener("late");
        var added = Listener("added");
        inputs.SubscribeToInputEvent(InputType.Aim, v =>
        {
            // Reading the channel from inside a callback gives the new value, because it is stored
            // before the first subscriber is called.
            heard.Add($"first {v} sees {inputs.GetLastValue(InputType.Aim)}");
            inputs.SubscribeToInputEvent(InputType.Aim, added, false);
            inputs.UnsubscribeFromInputEvent(InputType.Aim, late);
        }, false);
        inputs.SubscribeToInputEvent(InputType.Aim, late, false);

        inputs.RaiseInputEvent(InputType.Aim, 1f);
        Assert.Equal(["first 1 sees 1", "late 1"], heard);
        heard.Clear();
        inputs.RaiseInputEvent(InputType.Aim, 0f);
        Assert.Equal(["first 0 sees 0", "added 0"], heard);
    }

    [Theory]
    [InlineData(InputType.None)]
    [InlineData((InputType)24)]
    [InlineData((InputType)int.MinValue)]
    public void A_type_without_a_channel_is_refused_by_every_operation_and_changes_nothing(InputType type)
    {
        var everyChannel = Enum.GetValues<InputType>().Where(t => t != InputType.None).ToList();
        // A listener on every channel makes a refused call that strays onto a real channel
        // visible.
        foreach (var t in everyChannel) inputs.SubscribeToInputEvent(t, Listener(t.ToString()), false);

        Assert.Throws<IndexOutOfRangeException>(() => inputs.RaiseInputEvent(type, 1f));
        Assert.Throws<IndexOutOfRangeException>(() => inputs.RaiseLogicalInputEvent(type, true));
        // Asks for a replay, so a refusal that came too late would leave an entry for x in the
        // list.
        Assert.Throws<IndexOutOfRangeException>(() => inputs.SubscribeToInputEvent(type, Listener("x"), true));
        Assert.Throws<IndexOutOfRangeException>(() => inputs.UnsubscribeFromInputEvent(type, Listener("x")));
        var e = Assert.Throws<IndexOutOfRangeException>(() => inputs.GetLastValue(type));
        Assert.Contains(type.ToString(), e.Message);

        Assert.Empty(heard);
        Assert.All(everyChannel, t => Assert.Equal(0f, inputs.GetLastValue(t)));
        Assert.Equal(24, everyChannel.Count);
        // Looking up each type must return the channel of that same type, which would catch a
        // shifted index.
        Assert.Equal(everyChannel, everyChannel.Select(t => inputs.Channel(t).Type));
    }

    /// <summary>
    /// The exception passes through to the caller and the remaining subscribers are skipped. The
    /// value was already stored, so raising 1 again would be no change and would not reach them
    /// either.
    /// </summary>
    [Fact]
    public void A_throwing_subscriber_ends_that_raise_for_the_raiser_to_hear_and_the_value_stays()
    {
        inputs.SubscribeToInputEvent(InputType.Kick, Listener("before"), false);
        inputs.SubscribeToInputEvent(InputType.Kick, _ => throw new InvalidOperationException("broken"), false);
        inputs.SubscribeToInputEvent(InputType.Kick, Listener("after"), false);

        Assert.Equal("broken", Assert.Throws<InvalidOperationException>(() => inputs.RaiseInputEvent(InputType.Kick, 1f)).Message);
        Assert.Equal(["before 1"], heard);
        Assert.Equal(1f, inputs.GetLastValue(InputType.Kick));
    }

    [Fact]
    public void The_stand_alone_switch_starts_off_and_follows_its_setter()
    {
        Assert.False(inputs.GetStandaloneInputsStatus());
        inputs.SetStandaloneInputsStatus(true);
        Assert.True(inputs.GetStandaloneInputsStatus());
    }
}
