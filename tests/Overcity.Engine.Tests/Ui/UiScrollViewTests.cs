/*
 * Drives a vertical scroll view through simulated pointer and wheel input and checks where its
 * content comes to rest. Each test gets a fresh host and list from TallList, sends gestures
 * through the kit, which runs the frames, then reads the content's offset, its normalised position
 * or its velocity. Content Y falls as the list scrolls down, from 0 at the top to -700 at the
 * bottom, while the normalised position rises from 0 to 1. The caller owns the returned kit and
 * disposes it.
 */
using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiScrollViewTests
{
    /// <summary>A 300-high viewport over a 1000-high content: scrolling runs over 700 units.</summary>
    private static (UiTestKit Kit, UiScrollView Scroll) TallList(UiScrollMovement movement)
    {
        // The view covers 100 to 400 on both axes, so gestures have to start inside that square to
        // reach it. The closing step runs one frame with the finished setup before a test sends
        // input.
        var kit = new UiTestKit();
        var view = kit.Box(kit.Root, "View", new Vector2(100, 100), new Vector2(300, 300));
        view.Object.AddComponent<UiMask>();
        var content = kit.Box(view.Object, "Content", Vector2.Zero, new Vector2(300, 1000)).Rect;
        var scroll = view.Object.AddComponent<UiScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        kit.Host.Step();
        return (kit, scroll);
    }

    [Fact]
    public void A_flick_glides_on_slowing_down_and_stops()
    {
        var (kit, scroll) = TallList(UiScrollMovement.Elastic);
        using (kit)
        {
            // Four moves of 25 units upwards keep the pointer at a steady pace until release,
            // which is what gives the content a speed to glide with.
            kit.Swipe(0, new Vector2(250, 350), new Vector2(250, 250), steps: 4);
            float atRelease = scroll.VerticalNormalizedPosition;
            float speed = MathF.Abs(scroll.Velocity.Y);
            Assert.True(speed > 500, $"release speed {speed}");

            kit.Host.Step(10);
            float later = scroll.VerticalNormalizedPosition;
            Assert.True(later > atRelease, "keeps moving the way it was flicked");
            Assert.True(MathF.Abs(scroll.Velocity.Y) < speed, "and slows down");

            kit.Host.RunFor(8);
            // Exact zero is expected, so the slowing has to end in a full stop and not just fade
            // towards it. The five further frames prove that the position no longer drifts.
            Assert.Equal(0, scroll.Velocity.Y);
            float rest = scroll.VerticalNormalizedPosition;
            kit.Host.Step(5);
            Assert.Equal(rest, scroll.VerticalNormalizedPosition);
            Assert.InRange(rest, 0, 1);
        }
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_gives_less_than_the_pull_and_springs_back()
    {
        var (kit, scroll) = TallList(UiScrollMovement.Elastic);
        using (kit)
        {
            // Pull down by 200 at the top edge: the content follows only part of the way.
            kit.Swipe(0, new Vector2(250, 150), new Vector2(250, 350), steps: 10, release: false);
            // Read while the pointer is still down: once released, the content starts back to the
            // edge and the stretch is lost.
            float pulled = scroll.Content!.AnchoredPosition.Y;
            Assert.InRange(pulled, 20, 150);
            kit.Pointer(0, new Vector2(250, 350), false);
            kit.Host.RunFor(1);
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
            Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Clamped_content_never_leaves_its_edges_and_positions_are_normalised()
    {
        var (kit, scroll) = TallList(UiScrollMovement.Clamped);
        using (kit)
        {
            // The list is already at its top, so a pull down by 230 must leave it at 0, both at
            // release and 30 frames later.
            kit.Swipe(0, new Vector2(250, 150), new Vector2(250, 380), steps: 5);
            Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 3);
            kit.Host.Step(30);
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);

            // Far past the bottom: it stops at the end (700 units up), and stays there through the glide.
            kit.Swipe(0, new Vector2(250, 390), new Vector2(250, 110), steps: 2);
            // Each swipe asks for 280 units, so three ask for 840, more than the 700 available.
            kit.Swipe(0, new Vector2(250, 390), new Vector2(250, 110), steps: 2);
            kit.Swipe(0, new Vector2(250, 390), new Vector2(250, 110), steps: 2);
            kit.Host.Step(60);
            Assert.Equal(-700, scroll.Content.AnchoredPosition.Y, 2);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

            // Setting the normalised position moves the content at once, with no frame run in
            // between: 0.5 of 700 is 350 units up.
            scroll.VerticalNormalizedPosition = 0.5f;
            Assert.Equal(-350, scroll.Content.AnchoredPosition.Y, 2);
        }
    }

    [Theory]
    [InlineData(-3f, true)] // the wheel turned towards the player shows what lies further down
    [InlineData(3f, false)] // and away from the player back up, but not past the top
    public void The_mouse_wheel_scrolls_the_way_it_turns(float notches, bool movesOn)
    {
        var (kit, scroll) = TallList(UiScrollMovement.Clamped);
        using (kit)
        {
            // The wheel is set before the pointer call because that call runs the frame that
            // consumes it. The pointer stays up but over the view, so only the wheel can move the
            // list.
            kit.Input.SetMouse(new Vector2(250, 250), Vector2.Zero, notches);
            kit.Pointer(0, new Vector2(250, 250), false);
            if (movesOn) Assert.True(scroll.Content!.AnchoredPosition.Y < -1, $"content at {scroll.Content.AnchoredPosition.Y}");
            else Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 3);
            if (!movesOn) return;

            // Turning back is compared with the scrolled offset, not with 0, so the test doesn't
            // depend on how far one notch goes.
            float down = scroll.Content.AnchoredPosition.Y;
            kit.Input.SetMouse(new Vector2(250, 250), Vector2.Zero, -notches);
            kit.Pointer(0, new Vector2(250, 250), false);
            Assert.True(scroll.Content.AnchoredPosition.Y > down);
        }
    }
}
