/*
 * Checks how presses, moves and releases turn into clicks, drags and value changes. Kit.Pointer
 * and Swipe drive a single pointer; the two-slider test instead sets both pointers on Input and
 * then calls Host.Step, so both move in the same step. Results are read from listeners, an
 * EventRecorder or the controls themselves. Distances matter throughout: a press stays a click
 * until it passes a drag threshold, which an element can set for itself.
 */
using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiPointerTests
{
    /// <summary>
    /// Builds a 300 high scroll view with ten buttons asking for 60 each, so there is something to
    /// scroll. Ownership of the kit passes to the caller, who must dispose it.
    /// </summary>
    private static (UiTestKit Kit, UiScrollView Scroll, UiButton Button, List<int> Clicks) ButtonInScrollView()
    {
        var kit = new UiTestKit();
        var scroll = UiFactory.ScrollView(kit.Root, "List");
        scroll.Rect().Place(UiAlignment.TopLeft, new Vector2(100, 100), new Vector2(300, 300));
        var clicks = new List<int>();
        UiButton? first = null;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Button(scroll.Content!.Object, $"Item {i}", $"Item {i}");
            b.Object.AddComponent<UiLayoutElement>().PreferredHeight = 60;
            // A for loop has one variable shared by all lambdas; without this copy every button
            // would record 10.
            int n = i;
            b.OnClick.AddListener(() => clicks.Add(n));
            first ??= b;
        }
        // Lays out the rows, so that the caller can read the first button's screen position.
        kit.Host.Step();
        return (kit, scroll, first!, clicks);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9f, true)]   // under the 10 px threshold: still a tap
    [InlineData(25f, false)] // past it: the scroll view takes the press over, no click
    public void A_press_is_a_click_until_it_travels_past_the_drag_threshold(float travel, bool clicked)
    {
        var (kit, scroll, button, clicks) = ButtonInScrollView();
        using (kit)
        {
            var start = button.Rect.LocalToScreenPoint(Vector2.Zero);
            // The swipe goes up, which moves the list away from position 0 once scrolling starts.
            kit.Swipe(0, start, start + new Vector2(0, -travel), steps: 3);
            Assert.Equal(clicked ? [0] : [], clicks);
            // Click and scrolling exclude each other: position 0 is expected exactly when the
            // click was.
            Assert.Equal(clicked, scroll.VerticalNormalizedPosition == 0);
        }
    }

    [Fact]
    public void An_element_can_set_its_own_drag_threshold()
    {
        using var kit = new UiTestKit();
        var pad = kit.Box(kit.Root, "Pad", Vector2.Zero, new Vector2(400, 400));
        var rec = pad.Object.AddComponent<EventRecorder>();
        pad.Rect.DragThreshold = 40;
        // Travels 30 of the required 40 and stays pressed, so the next move continues the same
        // press.
        kit.Swipe(0, new Vector2(100, 100), new Vector2(130, 100), steps: 3, release: false);
        Assert.Equal(0, rec.Count("begin"));
        kit.Pointer(0, new Vector2(145, 100), true);
        Assert.Equal(1, rec.Count("begin"));
        Assert.Equal(1, rec.Count("drag"));
        // At 45 units the drag begins, but the first delta counts from the last position, 145 -
        // 130, not from the press at 100.
        Assert.Equal(new Vector2(15, 0), rec.LastDelta);
        kit.Pointer(0, new Vector2(145, 100), false);
        // The pad receives both press and drag, so it still gets its click after dragging, and the
        // click comes before the end.
        Assert.Equal(["down", "begin", "drag", "up", "click", "end"], rec.Events.Where(e => e is not ("enter" or "exit")));
    }

    [Fact]
    public void Two_pointers_drag_two_sliders_at_once()
    {
        using var kit = new UiTestKit();
        var left = UiFactory.Slider(kit.Root, "Left", 0, 100);
        left.Rect.Place(UiAlignment.TopLeft, new Vector2(100, 100), new Vector2(300, 40));
        var right = UiFactory.Slider(kit.Root, "Right", 0, 1, direction: UiSliderDirection.BottomToTop);
        right.Rect.Place(UiAlignment.TopLeft, new Vector2(800, 100), new Vector2(40, 300));
        right.WholeNumbers = false;
        var leftValues = new List<float>();
        left.OnValueChanged.AddListener(leftValues.Add);
        kit.Host.Step();

        // Slide area runs inset by the handle's half width: 116..384 on the left slider, 116..384 down the right one.
        kit.Input.SetPointer(new(1, new Vector2(116, 120), true));
        kit.Input.SetPointer(new(2, new Vector2(820, 384), true));
        kit.Host.Step();
        Assert.Equal(0, left.Value, 3);
        Assert.Equal(0, right.Value, 3);
        for (int i = 1; i <= 4; i++)
        {
            // Each step moves 268 / 4 = 67 units, a quarter of the range. The y change from 120 to
            // 130 must not matter to a horizontal slider.
            kit.Input.SetPointer(new(1, new Vector2(116 + 268 * i / 4f, 130), true));
            // Rises 134 units in all, half of the 268 unit track, hence 0.5 at the end.
            kit.Input.SetPointer(new(2, new Vector2(830, 384 - 134 * i / 4f), true));
            kit.Host.Step();
        }
        Assert.Equal(100, left.Value, 2);
        Assert.Equal(0.5f, right.Value, 3);
        // No leading 0: the first press left the value unchanged and so raised no event.
        Assert.Equal([25, 50, 75, 100], leftValues.Select(v => MathF.Round(v, 1)));
        // The fill follows: the left slider's fill spans its whole area, the vertical one fills from the bottom.
        Assert.Equal(1, left.FillRect!.AnchorMax.X, 3);
        // Y runs down, so a fill from the bottom moves its upper anchor: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, right.FillRect!.AnchorMin.Y, 3);

        // Ending one pointer must neither stop the other slider's drag nor change the left value.
        kit.Lift(1);
        kit.Input.SetPointer(new(2, new Vector2(830, 116), true));
        kit.Host.Step();
        Assert.Equal(1, right.Value, 3);
        Assert.Equal(100, left.Value, 2);
    }

    [Fact]
    public void Buttons_tint_by_state_and_ignore_clicks_when_not_interactable()
    {
        using var kit = new UiTestKit();
        var button = UiFactory.Button(kit.Root, "Button", "Go");
        button.Rect.Place(UiAlignment.TopLeft, new Vector2(0, 0), new Vector2(200, 60));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = (UiImage)button.TargetGraphic!;

        kit.Pointer(0, new Vector2(50, 30), false);
        Assert.Equal(UiSelectableState.Highlighted, button.State);
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        kit.Pointer(0, new Vector2(50, 30), true);
        Assert.Equal(button.Colors.Pressed, image.Tint);
        kit.Pointer(0, new Vector2(50, 30), false);
        Assert.Equal(1, clicks);

        // Released outside: no click.
        kit.Pointer(0, new Vector2(50, 30), true);
        // A click needs the release on the button as well, so the count stays at 1.
        kit.Pointer(0, new Vector2(500, 300), false);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // The disabled tint is read only after a step.
        kit.Host.Step();
        Assert.Equal(button.Colors.Disabled, image.Tint);
        kit.Pointer(0, new Vector2(50, 30), true);
        kit.Pointer(0, new Vector2(50, 30), false);
        Assert.Equal(1, clicks);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// Reaches the UI rectangle through the component's object, so the scroll view can be placed
    /// like the other controls.
    /// </summary>
    public static UiRect Rect(this Overcity.Engine.Objects.Component c) => c.Object.GetOrAddUiRect();
}
