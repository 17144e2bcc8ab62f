/*
 * Checks how each on-screen control turns finger movement into values on the input channels. A
 * test presses, moves or lifts a finger by its id through ControlsWorld, which writes the pointer
 * into the engine's snapshot and steps one frame; the control reacts in that frame and raises its
 * channel on the InputManager. Results are read either as the channel's last value or from Heard,
 * which gets an entry only when a value changes. Touching an id that is already down moves that
 * finger, so the order of touches decides what counts as a press, the start of a drag or travel.
 */
using System.Numerics;
using Overcity.Game.Player.Input;
using static Overcity.Game.Tests.Player.Input.Controls.ControlsWorld;

namespace Overcity.Game.Tests.Player.Input.Controls;

/// <summary>The on-screen controls driven by pointers injected into the engine's input snapshot.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// A sensitivity of 0 raises a plain 1, and other values are raised as they are up to the limit
    /// of 1: 0.5 stays 0.5, 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    public void A_button_raises_its_sensitivity_clamped_or_one_logically_and_zero_on_release(float sensitivity, float pressed)
    {
        using var world = new ControlsWorld();
        world.Button.Sensitivity = sensitivity;
        world.Touch(1, ButtonAt);
        Assert.Equal(pressed, world.Value(InputType.Jump));
        world.Lift(1);
        Assert.Equal([$"Jump {pressed}", "Jump 0"], world.Heard);
    }

    /// <summary>
    /// Without a raise on release the channel is left at 1, so the second press raises 1 again and
    /// the manager, which passes on changes only, delivers nothing.
    /// </summary>
    [Fact]
    public void A_button_that_does_not_raise_on_up_stays_at_one_and_a_second_press_is_quiet()
    {
        using var world = new ControlsWorld();
        world.Button.RaiseOnUp = false;
        world.Touch(1, ButtonAt);
        world.Lift(1);
        world.Touch(1, ButtonAt);
        Assert.Equal(["Jump 1"], world.Heard);
    }

    [Fact]
    public void Disabling_a_held_button_releases_it_and_disabling_a_released_one_raises_nothing()
    {
        using var world = new ControlsWorld();
        world.Touch(1, ButtonAt);
        world.Button.Enabled = false;
        Assert.Equal(["Jump 1", "Jump 0"], world.Heard);
        Assert.False(world.Button.IsHeld);

        // Finger 1 is still down on the disabled button. It is lifted before the button is enabled
        // again, so that the press and release of finger 2 form one clean cycle.
        world.Lift(1);
        world.Button.Enabled = true;
        world.Touch(2, ButtonAt);
        world.Lift(2);
        // Emptied so that only what the second disabling raises could show up; the channel is
        // already at 0.
        world.Heard.Clear();
        world.Button.Enabled = false;
        Assert.Empty(world.Heard);
    }

    [Fact]
    public void The_joystick_keeps_its_thumb_in_the_circle_and_goes_home_on_release()
    {
        using var world = new ControlsWorld();
        var home = world.Stick.ThumbRect!.AnchoredPosition;
        // The offset on each axis is 100 * 0.7071 = 70.71 px, which puts the finger exactly on the
        // circle of radius 100, so each axis reads 70.71 / 100.
        float rim = StickRange * MathF.Sqrt(0.5f);
        world.Touch(1, StickCentre + new Vector2(rim, -rim)); // up and right: y up is positive
        Assert.Equal(0.7071f, world.Value(InputType.HorizontalMove), 3);
        Assert.Equal(0.7071f, world.Value(InputType.VerticalMove), 3);

        // A finger 300 px out is three times the range: the value stops at 1 and the thumb stops
        // 100 px from the centre.
        world.Touch(1, StickCentre + new Vector2(3 * StickRange, 0));
        Assert.Equal(1f, world.Value(InputType.HorizontalMove));
        Assert.Equal(0f, world.Value(InputType.VerticalMove));
        Assert.Equal(StickCentre + new Vector2(StickRange, 0), world.Stick.ThumbRect.LocalToScreenPoint(Vector2.Zero));

        world.Lift(1);
        Assert.Equal(0f, world.Value(InputType.HorizontalMove));
        Assert.Equal(0f, world.Value(InputType.VerticalMove));
        Assert.Equal(home, world.Stick.ThumbRect.AnchoredPosition);
    }

    [Fact]
    public void The_one_axis_joystick_follows_x_only_and_inverts_on_request()
    {
        using var world = new ControlsWorld();
        world.HorizontalStick.InvertX = true;
        world.Touch(1, SliderStickCentre + new Vector2(50, -80));
        // 50 px of a range of 100 gives 0.5, and InvertX turns it to -0.5. The 80 px upwards count
        // for nothing.
        Assert.Equal(-0.5f, world.Value(InputType.Fire2));
        // Inversion changes the raised value only; the thumb still goes to the side where the
        // finger is.
        Assert.Equal(SliderStickCentre + new Vector2(50, 0), world.HorizontalStick.ThumbRect!.LocalToScreenPoint(Vector2.Zero));
        // The finger is still down here, so it is the disabling that returns the channel to 0.
        world.HorizontalStick.Enabled = false;
        Assert.Equal(0f, world.Value(InputType.Fire2));
    }

    [Fact]
    public void The_pad_raises_minus_the_travel_over_the_long_side_per_frame_and_ignores_a_second_finger()
    {
        using var world = new ControlsWorld();
        var step = new Vector2(12.8f, -12.8f); // 1 % of 1280 to the right and up
        world.Touch(1, PadAt);
        world.Touch(1, PadAt + step);          // the drag starts here: tracked from this position
        // Finger 2 lands and moves inside the pad while finger 1 is tracked, and must neither take
        // over nor add to the travel.
        world.Touch(2, PadAt + new Vector2(0, 100));
        world.Touch(2, PadAt + new Vector2(40, 100));
        Assert.Equal(1, world.Pad.TrackedPointerId);
        world.Touch(1, PadAt + 2 * step);
        // Travel is measured from the previous frame: 12.8 px over the long side of 1280 is 0.01.
        // Moving right gives a negative horizontal value, and moving up, where screen y falls,
        // gives a negative vertical one.
        Assert.Equal(-0.01f, world.Value(InputType.Horizontal), 5);
        Assert.Equal(-0.01f, world.Value(InputType.Vertical), 5);
        // The finger is held at the same position, so this frame has no travel and both axes fall
        // back to 0 instead of keeping the last value.
        world.Touch(1, PadAt + 2 * step);
        Assert.Equal(0f, world.Value(InputType.Horizontal));
        Assert.Equal(0f, world.Value(InputType.Vertical));

        world.Lift(1);
        Assert.False(world.Pad.IsTracking);
        // Finger 2 never left the screen; its next move after finger 1 is gone is enough for the
        // pad to start tracking it.
        world.Touch(2, PadAt + new Vector2(80, 100));
        Assert.Equal(2, world.Pad.TrackedPointerId);
    }

    [Fact]
    public void A_resized_window_is_measured_again_so_the_same_travel_raises_twice_as_much_at_half_the_width()
    {
        using var world = new ControlsWorld();
        world.Host.Runtime.Display.ReportSize(640, 360);
        Assert.Equal(640f, world.Pad.MaxScreenSide);
        // The canvas now maps 2 units to a pixel; the pad's middle is at half the screen coordinates.
        var at = PadAt / 2;
        // Press, start of the drag, then travel: only the third touch raises, with 12.8 / 640 =
        // 0.02 where the full width gave 0.01.
        world.Touch(1, at);
        world.Touch(1, at + new Vector2(12.8f, 0));
        world.Touch(1, at + new Vector2(25.6f, 0));
        Assert.Equal(-0.02f, world.Value(InputType.Horizontal), 5);
    }

    [Fact]
    public void The_pads_press_channel_carries_one_while_a_finger_is_down()
    {
        using var world = new ControlsWorld();
        world.Pad.downAndUpInputType = InputType.TouchPadPress;
        world.Touch(1, PadAt);
        Assert.Equal(1f, world.Value(InputType.TouchPadPress));
        world.Lift(1);
        Assert.Equal(0f, world.Value(InputType.TouchPadPress));
    }

    [Fact]
    public void The_shoot_button_steers_a_free_pad_and_lets_go_of_it_before_its_own_up()
    {
        using var world = new ControlsWorld();
        world.Touch(3, ShootAt);
        Assert.Equal(1f, world.Value(InputType.Shoot));
        Assert.Equal(3, world.Pad.TrackedPointerId);
        // The move is diagonal so that both axes leave 0; otherwise their return to 0 on release
        // would be no change and would not be heard.
        world.Touch(3, ShootAt + new Vector2(12.8f, -12.8f));
        Assert.Equal(-0.01f, world.Value(InputType.Horizontal), 5);
        world.Heard.Clear();

        world.Lift(3);
        // The order matters to listeners: the pad lets go and zeroes its axes first, and the shot
        // ends last.
        Assert.Equal(["Horizontal 0", "Vertical 0", "Shoot 0"], world.Heard);
        Assert.False(world.Pad.IsTracking);
    }

    [Fact]
    public void The_shoot_button_only_shoots_while_the_pad_tracks_another_finger()
    {
        using var world = new ControlsWorld();
        world.Touch(1, PadAt);
        // The second touch starts the drag, so the pad already tracks finger 1 when finger 3
        // presses the shoot button.
        world.Touch(1, PadAt + new Vector2(10, 0));
        world.Touch(3, ShootAt);
        Assert.Equal(1f, world.Value(InputType.Shoot));
        Assert.Equal(1, world.Pad.TrackedPointerId);
        world.Lift(3);
        Assert.Equal(1, world.Pad.TrackedPointerId);
    }

    [Fact]
    public void The_pinch_pad_raises_how_much_closer_exactly_two_fingers_came()
    {
        using var world = new ControlsWorld();
        // Points from the first finger to the second, so it is added to one and subtracted from
        // the other to bring them together.
        var closer = Vector2.Normalize(Empty - PinchAt) * 5; // each finger 5 px towards the other
        world.Touch(1, PinchAt);
        Assert.Equal(0f, world.Value(InputType.MapZoom)); // one finger
        world.Touch((1, PinchAt), (2, Empty));
        world.Touch((1, PinchAt + closer), (2, Empty - closer));
        // The gap shrinks by 5 px from each side, and 10 px times the sensitivity of 0.01 is 0.1.
        // The second finger rests outside the pinch pad and still counts.
        Assert.Equal(0.1f, world.Value(InputType.MapZoom), 5);
        world.Touch((1, PinchAt + closer), (2, Empty - closer));
        Assert.Equal(0f, world.Value(InputType.MapZoom));

        world.Touch((1, PinchAt + closer), (2, Empty - closer), (3, Empty - new Vector2(100, 0)));
        // The first two fingers close by another 10 px, which would raise 0.1 again if the third
        // finger did not stop it.
        world.Touch((1, PinchAt + 2 * closer), (2, Empty - 2 * closer), (3, Empty - new Vector2(100, 0)));
        Assert.Equal(0f, world.Value(InputType.MapZoom)); // three fingers
    }

    [Fact]
    public void The_slider_raises_its_value_and_follows_its_channel_beyond_a_hundredth()
    {
        using var world = new ControlsWorld();
        world.Slider.slider!.Value = 0.5f;
        Assert.Equal(0.5f, world.Value(InputType.VerticalHelicopter));
        // 0.505 is only 0.005 away from the slider's 0.5, within the hundredth it ignores; 0.52 is
        // 0.02 away and moves it.
        world.Inputs.RaiseInputEvent(InputType.VerticalHelicopter, 0.505f);
        Assert.Equal(0.5f, world.Slider.slider.Value);
        world.Inputs.RaiseInputEvent(InputType.VerticalHelicopter, 0.52f);
        Assert.Equal(0.52f, world.Slider.slider.Value);
        Assert.Equal(0.52f, world.Slider.CurrentValue);

        // The channels outlive the slider: once it is gone a raise must not reach it.
        world.Slider.Object.Destroy();
        world.Host.Step();
        world.Inputs.RaiseInputEvent(InputType.VerticalHelicopter, 0.9f);
        Assert.Empty(world.Host.Captured.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_the_stand_alone_switch_only_buttons_and_a_pad_active_there_raise(bool padActiveInStandalone)
    {
        using var world = new ControlsWorld();
        world.Inputs.SetStandaloneInputsStatus(true);
        world.Pad.activeInStandalone = padActiveInStandalone;
        world.Touch(1, StickCentre + new Vector2(50, 0));
        world.Touch(2, ButtonAt);
        Assert.Equal(1f, world.Value(InputType.Jump));
        world.Touch(3, PadAt);
        world.Touch(3, PadAt + new Vector2(12.8f, 0));
        world.Touch(3, PadAt + new Vector2(25.6f, 0));
        Assert.Equal(padActiveInStandalone ? -0.01f : 0f, world.Value(InputType.Horizontal), 5);
        var closer = Vector2.Normalize(Empty - PinchAt) * 5;
        // The pinch pad answers to exactly two fingers, so the earlier three must go first;
        // otherwise its silence would say nothing about the stand-alone switch.
        foreach (int finger in new[] { 1, 2, 3 }) world.Lift(finger);
        world.Touch((4, PinchAt), (5, Empty));
        world.Touch((4, PinchAt + closer), (5, Empty - closer));

        Assert.Equal(0f, world.Value(InputType.HorizontalMove));
        Assert.Equal(0f, world.Value(InputType.Jump)); // and its "up" when lifted
        Assert.Equal(0f, world.Value(InputType.MapZoom));
    }

    /// <summary>
    /// The exception thrown by the manager does not escape the frame step: the host captures it as
    /// a logged error, which is where the test looks for it.
    /// </summary>
    [Fact]
    public void A_control_on_channel_none_fails_with_the_managers_error_when_it_raises()
    {
        using var world = new ControlsWorld();
        world.Button.Type = InputType.None;
        world.Touch(1, ButtonAt);
        Assert.Contains(world.Host.Captured.Errors, e => e.Exception is IndexOutOfRangeException);
    }
}
