/*
 * Tests how ModelPreviewManager fits a model to a frame on the canvas and turns it by drag. Each
 * test makes a PreviewWorld, calls StartShow with a template and a frame, steps the host and reads
 * the result from the camera distance, the pool's loan counts or the rotations. Turning is split
 * over two transforms, Horizontal and Vertical, with the model under Vertical. A raised input
 * value holds until another is raised, so the order of raises and steps decides which frame sees
 * it.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Preview;
using static Overcity.Game.Tests.Presentation.Preview.PreviewWorld;

namespace Overcity.Game.Tests.Presentation.Preview;

/// <summary>The model preview through the real loop, the game paused, the pad's channels raised by hand.</summary>
public sealed class ModelPreviewManagerTests
{
    [Fact]
    public void A_second_show_of_the_template_in_another_frame_keeps_one_model_fitted_to_the_second_frame()
    {
        using var world = new PreviewWorld();
        world.Manager.StartShow(Wide, world.Square);
        world.Host.Step();
        Assert.Equal(6f, world.ModelDistance, 2); // k = 1 for a 2 m model in 500 x 500
        world.Manager.StartShow(Wide, world.Flat);
        world.Host.Step();
        // One model on loan after two shows means that the second show did not leave the first
        // one's model lent out. The distance grows with the fit: 6 x 1, then 6 x 2.
        Assert.Equal(1, world.Pool.Inspect(Wide).Lent);
        Assert.Equal(1, world.Pool.Inspect(world.Manager.containerTemplate!).Lent);
        Assert.Equal(12f, world.ModelDistance, 2); // k = 2 in 500 x 250

        // The direction from the camera to the model's centre; a dot product of 1 with the
        // camera's forward means that it looks straight at the model.
        var forward = Vector3.Normalize(world.Manager.Container!.Transform.Position + Centre - world.Camera.GetCameraPosition());
        Assert.Equal(1f, Vector3.Dot(forward, world.Camera.uiCamera.Object.Transform.Forward), 3);
        Assert.Equal(Layers.Preview, world.Manager.GetTargetModel()!.Layer);

        world.Manager.StopShow();
        Assert.Null(world.Manager.GetTargetModel());
        Assert.Equal(0, world.Pool.Inspect(Wide).Lent);
        // Stopping returns the model to the pool, but the container stays on loan.
        Assert.Equal(1, world.Pool.Inspect(world.Manager.containerTemplate!).Lent);
    }

    [Fact]
    public void A_canvas_plane_nearer_than_a_hundred_units_still_puts_the_model_six_units_out()
    {
        using var world = new PreviewWorld();
        world.Square.Canvas!.RootCanvas.PlaneDistance = 10f;
        world.Manager.StartShow(Wide, world.Square);
        world.Host.Step();
        Assert.Equal(6f, world.ModelDistance, 2);
    }

    /// <summary>
    /// The rows agree with the larger of w / 2 x 500 / rw and h / 2 x 500 / rh. For a 1 x 2 model
    /// in 500 x 250 these are 0.5 and 2, so the fit is 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 500f, 500f, 1f)]
    [InlineData(1f, 2f, 500f, 500f, 1f)]
    [InlineData(1f, 2f, 500f, 250f, 2f)]
    [InlineData(4f, 2f, 500f, 500f, 2f)]
    public void The_fit_is_the_larger_of_the_width_and_height_ratios(float w, float h, float rw, float rh, float k) =>
        Assert.Equal(k, ModelPreviewManager.FitScale(w, h, rw, rh), 4);

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 90f)]
    public void A_model_wider_than_deep_stands_turned_by_one_degree_else_by_ninety(bool wide, float yaw)
    {
        using var world = new PreviewWorld();
        world.Manager.StartShow(wide ? Wide : Deep, world.Square);
        // No frame is stepped before this, so StartShow itself must already have placed and turned
        // the model.
        var model = world.Manager.GetTargetModel()!;
        Assert.Same(world.Vertical, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(yaw, AngleOf(model.Transform.LocalRotation), 3);
    }

    [Fact]
    public void Missing_templates_frames_and_colliders_show_nothing_and_a_bare_template_is_named()
    {
        using var world = new PreviewWorld();
        world.Manager.StartShow(null, world.Square);
        world.Manager.StartShow(Wide, null);
        Assert.Null(world.Manager.GetTargetModel());
        // Unlike a null template or frame, this one is a real template, so its refusal is also
        // logged with its name.
        world.Manager.StartShow(Bare, world.Square);
        Assert.Null(world.Manager.GetTargetModel());
        Assert.True(world.Host.Captured.Contains(Overcity.Engine.Diagnostics.LogLevel.Error, "\"Bare\" has no box collider"));
        world.Manager.TriggerModelAction(); // no model, no animator: nothing to do
    }

    [Fact]
    public void A_held_drag_of_one_turns_by_the_curve_at_zero_each_frame_then_fades_swings_back_and_sways_within_ten_degrees()
    {
        using var world = new PreviewWorld();
        world.Manager.StartShow(Wide, world.Square);
        world.Host.Step(3);
        world.Raise(InputType.TouchPadPress, 1);
        world.Raise(InputType.Horizontal, 1);
        world.Host.Step(2); // the turn applies the value of the frame before
        // The turn per frame for a full drag. While the drag is held the curve is read at 0, so
        // each frame of the loop must turn by this same amount.
        float perFrame = world.Manager.HorizontalSpeedCurve.Evaluate(0);
        for (int i = 0; i < 5; i++)
        {
            var before = world.Horizontal.LocalRotation;
            world.Host.Step();
            Assert.Equal(perFrame, AngleBetween(before, world.Horizontal.LocalRotation), 2);
            Assert.Equal(0f, AngleOf(world.Vertical.LocalRotation), 2);
        }

        world.Raise(InputType.Horizontal, 0);
        world.Raise(InputType.TouchPadPress, 0);
        var steps = new List<float>();
        for (int i = 0; i < 28; i++) // the half second of inertia
        {
            var before = world.Horizontal.LocalRotation;
            world.Host.Step();
            steps.Add(AngleBetween(before, world.Horizontal.LocalRotation));
        }
        // The frame of the lift still applies the full value of the frame before; the fade shows from the next.
        Assert.Equal(perFrame, steps[0], 2);
        Assert.True(steps[1] < perFrame && steps[1] > 0.5f * perFrame, $"first fading step {steps[1]}");
        // The small allowance covers rounding in the measured angles; apart from it, no step may
        // exceed the one before.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i} grew: {steps[i]}");
        float turned = AngleOf(world.Horizontal.LocalRotation);
        Assert.True(turned > 10f, $"turned {turned}");

        world.Host.Step(20); // the swing back is halfway or so
        float halfway = AngleOf(world.Horizontal.LocalRotation);
        // Strictly between the two ends: the model has left the angle it was dragged to but has
        // not snapped back to zero.
        Assert.InRange(halfway, 0.1f, turned - 0.1f);
        // Lets the swing back finish, so that the samples below contain only the idle sway.
        world.Host.Step(25);
        var seen = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            world.Host.Step();
            seen.Add(MathF.Max(AngleOf(world.Horizontal.LocalRotation), AngleOf(world.Vertical.LocalRotation)));
        }
        Assert.All(seen, a => Assert.True(a <= ModelPreviewManager.IdleAngle + 0.01f, $"sway {a}"));
        // Without this check a model standing still would pass the limit above.
        Assert.Contains(seen, a => a > 0.5f);
    }

    [Fact]
    public void Small_drags_are_ignored_for_the_turn_but_keep_the_model_from_swinging_back()
    {
        using var world = new PreviewWorld();
        world.Manager.StartShow(Wide, world.Square);
        // Both values are raised before a frame runs. The 1 is taken and the 0.15 after it
        // ignored, so the model turns as after a full drag, and the check on the held angle proves
        // that it did.
        world.Raise(InputType.Horizontal, 1);
        world.Raise(InputType.Horizontal, 0.15f);
        world.Host.Step(40); // the inertia runs out with 0.15 never taken
        var held = world.Horizontal.LocalRotation;
        Assert.True(AngleOf(held) > 1f);
        // The ten rounds last 200 frames, far longer than the swing back takes in the drag test,
        // so only the small drags can be holding the model in place. The sign alternates, so each
        // raise brings a changed value.
        for (int i = 0; i < 10; i++)
        {
            world.Raise(InputType.Horizontal, i % 2 == 0 ? -0.15f : 0.15f);
            world.Host.Step(20);
        }
        Assert.Equal(0f, AngleBetween(held, world.Horizontal.LocalRotation), 3);
        // No drag is raised during these frames, so the model is free to swing back and its angle
        // must shrink.
        world.Host.Step(60);
        Assert.True(AngleOf(world.Horizontal.LocalRotation) < AngleOf(held));
    }
}
