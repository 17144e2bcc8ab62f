/*
 * Exercises the selecting scroll through ScrollWorld's headless host, reading item positions on
 * screen, the current item and the log that the items write. A test builds its own world, creates
 * items with MakeItems, hands them to SetItems and runs frames so that the layout and the intro
 * glide settle before it touches or measures anything. With the strip's left edge at 540 the first
 * item is centred on the marker at 640, and most expected distances follow from that. The
 * non-linear slider test at the end borrows the same world for its canvas and captured log.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Widgets;
using static Overcity.Game.Tests.Presentation.Widgets.ScrollWorld;

namespace Overcity.Game.Tests.Presentation.Widgets;

/// <summary>The selecting scroll driven by pointers on a real canvas, its strip laid out by a real layout group.</summary>
public sealed class SelectingScrollTests
{
    [Fact]
    public void After_SetItems_the_last_item_shows_on_the_marker_first_then_the_strip_glides_to_the_first_even_paused()
    {
        using var world = new ScrollWorld();
        // Scaled time is stopped before SetItems, so the intro can finish below only if it runs on
        // unscaled time.
        world.Host.Runtime.Clock.TimeScale = 0f;
        var items = world.MakeItems("A", "B", "C", "D");
        world.Scroll.SetItems(items);
        Assert.Same(items[0], world.Scroll.CurrentItem);
        world.Host.Step();
        // The first frame places the last item on the marker (the glide has taken at most one step back since).
        Assert.InRange(ScreenOf(items[3]).X, Marker.X, Marker.X + 60);
        world.Host.RunFor(2);
        // With D on the marker the strip's left edge is at 640 - 700 = -60; with A there it is at
        // 540, so the glide has covered 600 px to the right.
        Assert.Equal(Marker.X, ScreenOf(items[0]).X, 1);
        Assert.Empty(world.Log); // neither the intro nor the glide tells the items anything
    }

    [Fact]
    public void SetItems_on_a_filled_scroll_appends_and_makes_the_first_new_item_current()
    {
        using var world = new ScrollWorld();
        var first = world.MakeItems("A", "B");
        world.Scroll.SetItems(first);
        world.Host.RunFor(1);
        var more = world.MakeItems("C", "D");
        world.Scroll.SetItems(more);
        Assert.Equal([first[0], first[1], more[0], more[1]], world.Scroll.Items);
        world.Host.RunFor(2);
        Assert.Same(first[0], world.Scroll.CurrentItem); // the intro ends on the list's first item
        Assert.Equal(Marker.X, ScreenOf(first[0]).X, 1);
    }

    [Fact]
    public void Empty_lists_change_nothing_and_an_intro_pending_over_a_cleared_list_does_nothing()
    {
        using var world = new ScrollWorld();
        world.Scroll.SetItems([]);
        Assert.Null(world.Scroll.CurrentItem);
        world.Host.Step(3);
        Assert.Equal(0f, world.StripLeft);

        world.Scroll.SetItems(world.MakeItems("A", "B"));
        // The list is cleared before a frame runs, so the intro requested by SetItems is still
        // pending when its items are gone.
        world.Scroll.ClearItems();
        world.Host.Step(5);
        Assert.Empty(world.Scroll.Items);
        Assert.Null(world.Scroll.CurrentItem);
        // A horizontal strip starts at (0, 310), so zero on both axes means its position was
        // reset, not merely left alone.
        Assert.Equal(Vector2.Zero, world.Strip.AnchoredPosition);
    }

    [Fact]
    public void SetSelectedItem_selects_without_the_click_action_and_glides_to_it_and_none_changes_nothing()
    {
        using var world = new ScrollWorld();
        var items = world.MakeItems("A", "B", "C");
        world.Scroll.SetItems(items);
        world.Host.RunFor(2);
        world.Scroll.SetSelectedItem(items[2]);
        world.Host.RunFor(2);
        // A is told "off" because the intro left it current; the missing " click" shows that
        // callOnClick was false.
        Assert.Equal(["A off", "C on"], world.Log);
        Assert.Equal(Marker.X, ScreenOf(items[2]).X, 1);

        world.Scroll.SetSelectedItem(null);
        Assert.Same(items[2], world.Scroll.CurrentItem);
        Assert.Contains(world.Host.Captured.Entries, e => e.Message.Contains("SetSelectedItem needs an item"));
    }

    [Fact]
    public void A_drag_across_three_items_selects_each_once_with_its_click_and_the_release_glides_the_last_onto_the_marker_paused()
    {
        using var world = new ScrollWorld();
        var items = world.MakeItems("A", "B", "C", "D", "E");
        world.Scroll.SetItems(items);
        world.Host.RunFor(2);
        world.Host.Runtime.Clock.TimeScale = 0f;
        var at = Marker;
        world.Touch(at);
        // Items change over halfway between centres, at 100, 300 and 500 px, and E would need 700.
        // The drag stops at 650, leaving D 50 px left of the marker for the release to glide back.
        for (int i = 0; i < 13; i++) world.Touch(at -= new Vector2(50, 0)); // 650 px to the left: past B, C, D
        Assert.True(world.Scroll.IsDragging);
        Assert.Equal(["A off", "B on click", "B off", "C on click", "C off", "D on click"], world.Log);
        world.Lift();
        world.Host.RunFor(2);
        Assert.False(world.Scroll.IsDragging);
        Assert.Equal(Marker.X, ScreenOf(items[3]).X, 1);
    }

    [Fact]
    public void Of_two_items_as_far_from_the_marker_the_later_one_is_selected()
    {
        using var world = new ScrollWorld();
        var items = world.MakeItems("A", "B", "C");
        world.Scroll.SetItems(items);
        world.Host.RunFor(2);
        // A drag of 100 px to the left puts the marker halfway between A and B.
        world.Touch(Marker);
        world.Touch(Marker - new Vector2(100, 0));
        // A is now at 540 and B at 740, so both differences are -100 and neither item is nearer.
        Assert.Equal(ScreenOf(items[0]).X - Marker.X, Marker.X - ScreenOf(items[1]).X + 0f, 1);
        Assert.Same(items[1], world.Scroll.CurrentItem);
    }

    [Fact]
    public void A_vertical_strip_follows_a_downward_drag()
    {
        using var world = new ScrollWorld(ScrollDirection.Vertical);
        var items = world.MakeItems("A", "B", "C");
        world.Scroll.SetItems(items);
        world.Host.RunFor(2);
        float before = ScreenOf(items[0]).Y;
        Assert.Equal(Marker.Y, before, 1);
        world.Touch(Marker);
        world.Touch(Marker + new Vector2(0, 30));
        Assert.Equal(before + 30, ScreenOf(items[0]).Y, 1);
        // The strip's left edge stays at 540, which keeps the 200 wide items centred on 640: the
        // drag moves the scroll's own axis only.
        Assert.Equal(Marker.X, ScreenOf(items[0]).X, 1);
    }
}

public sealed class SliderNonLinearTests
{
    [Fact]
    public void The_slider_shows_the_curve_of_the_value_and_answers_the_value_and_a_missing_slider_is_reported_once()
    {
        using var world = new ScrollWorld();
        var canvas = world.Strip.Object.Root;
        var slider = UiFactory.Slider(canvas, "Energy", 0, 1);
        var nonLinear = slider.Object.AddComponent<SliderNonLinear>();
        nonLinear.valueCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2)); // y = x² (Hermite with these tangents)
        nonLinear.SetValue(0.5f);
        // At 0.5 the end value contributes 0.5 and the end tangent 2 * -0.125, giving 0.25;
        // GetValue still answers the 0.5 that was set, not the slider's position.
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.5f, nonLinear.GetValue());
        Assert.Equal((0f, 1f), (nonLinear.GetMin(), nonLinear.GetMax()));

        var bare = UiFactory.Child(canvas, "Bare").AddComponent<SliderNonLinear>();
        bare.SetValue(0.3f);
        // The second call is what proves that the report isn't repeated, and the value is kept
        // although there is no slider to show it.
        bare.SetValue(0.6f);
        Assert.Equal(0.6f, bare.GetValue());
        Assert.Single(world.Host.Captured.Entries, e => e.Message.Contains("\"Bare\" has no UiSlider"));
    }
}
