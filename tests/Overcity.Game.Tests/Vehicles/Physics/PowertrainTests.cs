/*
 * Checks the chain that carries drive from the engine to the wheels: throttle sets the engine's
 * rpm, the engine hands rpm and torque to its outputs, and the gearbox converts them by the
 * current ratio for the driven suspensions. Feedback rpm runs the other way, averaged over a
 * part's outputs. The first class covers the engine, the second the gearbox with its shifting and
 * rpm windows. Tests step a VehicleRig, or call a single part's method where one calculation is to
 * be seen alone.
 */
using Overcity.Engine;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class GasMotorTests
{
    /// <summary>
    /// With the default inertia the rpm takes the whole change in one step, both up and down, which
    /// later tests rely on when they expect 8,000 at once.
    /// </summary>
    [Fact]
    public void The_default_engine_reaches_eight_thousand_rpm_in_one_step_and_drops_to_zero_at_once()
    {
        using var rig = new VehicleRig();
        var drive = rig.Engine.targetDrive!;
        rig.Frame.SetAccel(1f, false);
        rig.Step();
        Assert.Equal(8000f, drive.rpm);
        Assert.Equal(1f, rig.Engine.actualInput);
        rig.Frame.SetAccel(0f, false);
        rig.Step();
        Assert.Equal(0f, drive.rpm);
    }

    /// <summary>
    /// Full scale is 8,000 rpm, so 2,000 lies at 0.25 on the smooth 0 to 1 curve: 3 x 0.25² - 2 x
    /// 0.25³ = 0.15625. The engine's own 3,000 rpm only decides whether the feedback is ahead.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0f)] // the wheels turn faster than the engine wants: no torque
    [InlineData(2000f, 0.15625f)] // the torque curve at 2 of 8 thousand
    public void Torque_comes_from_the_curve_at_the_feedback_unless_the_feedback_is_ahead(float feedback, float torque)
    {
        using var rig = new VehicleRig(tweak: parts => parts.Engine.inputCurve = Curve.Linear(0f, 0f, 1f, 1f));
        rig.Frame.SetAccel(0.375f, false); // 3,000 rpm
        rig.Owner.BeforeStep = frame => frame.EngineForUpdate!.targetDrive!.feedbackRPM = feedback;
        rig.Step();
        Assert.Equal(3000f, rig.Engine.targetDrive!.rpm, 2);
        Assert.Equal(torque, rig.Engine.targetDrive.torque, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 8000f)]
    [InlineData(0.5f, 1f, 4000f)] // inertia slows the follow
    [InlineData(0f, 0.5f, 4000f)] // so does slow motion
    [InlineData(0.75f, 2f, 4000f)] // (1 - inertia) x time scale
    public void Rpm_follows_the_input_by_one_less_the_inertia_times_the_time_scale(float inertia, float timeScale, float rpm)
    {
        using var rig = new VehicleRig(tweak: parts => parts.Engine.inertia = inertia);
        rig.Runtime.Clock.TimeScale = timeScale;
        rig.Frame.SetAccel(1f, false);
        // Called directly so that exactly one process runs, whatever the time scale does to the
        // host's fixed steps. For the last row (1 - 0.75) x 2 = 0.5, so half of 8,000.
        rig.Frame.FixedUpdateProcess();
        Assert.Equal(rpm, rig.Engine.targetDrive!.rpm, 2);
    }

    [Fact]
    public void A_paused_game_holds_the_rpm()
    {
        using var rig = new VehicleRig();
        rig.Frame.SetAccel(1f, false);
        rig.Step();
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Frame.SetAccel(0f, false);
        rig.Frame.FixedUpdateProcess(); // the owner's step, which a pause stops in play
        Assert.Equal(8000f, rig.Engine.targetDrive!.rpm);
    }

    [Fact]
    public void With_the_ignition_off_the_engine_and_every_output_carry_nothing()
    {
        // Gear 2 drives, so zero outputs cannot come from neutral; the feedback set below shows
        // that a stale value is cleared too.
        using var rig = new VehicleRig(new CarSpec { Ignition = false, StartGear = 2 });
        rig.GroundAll();
        rig.Engine.targetDrive!.feedbackRPM = 300f;
        rig.Frame.SetAccel(1f, false);
        rig.Step(2);
        var drives = new[] { rig.Engine.targetDrive, rig.Gearbox.targetDrive!, rig.Gearbox.newDrive!, rig.Parts.Suspensions[2].targetDrive!, rig.Parts.Suspensions[3].targetDrive! };
        Assert.All(drives, d => Assert.Equal((0f, 0f), (d.rpm, d.torque)));
        Assert.Equal(0f, rig.Engine.targetDrive.feedbackRPM);
        Assert.False(rig.Engine.shifting);
    }

    [Fact]
    public void The_engine_splits_over_all_its_outputs_active_or_not_and_hears_their_mean()
    {
        using var rig = new VehicleRig(new CarSpec { WithGearbox = false }, parts =>
        {
            var a = parts.Suspensions[0].targetDrive!;
            var b = parts.Suspensions[1].targetDrive!;
            b.active = false;
            parts.Engine.outputDrives = [a, b];
        });
        var outputs = rig.Engine.outputDrives;
        outputs[0].feedbackRPM = 3000f;
        outputs[1].feedbackRPM = 1000f;
        rig.Frame.SetAccel(1f, false);
        rig.Engine.FixedUpdateProcess();
        var drive = rig.Engine.targetDrive!;
        Assert.Equal(2000f, drive.feedbackRPM);
        // The torque share is the drive's over the number of outputs cubed, 2³ = 8, and the
        // inactive output counts and receives like the other. The gearbox, by contrast, leaves
        // inactive outputs out.
        Assert.All(outputs, o => Assert.Equal((8000f, drive.torque / 8f), (o.rpm, o.torque)));
        Assert.Same(rig.Engine.torqueCurve, outputs[1].curve);
    }

    [Fact]
    public void Binding_rereads_the_maximum_and_makes_a_gearbox_output_forget_its_own()
    {
        using var rig = new VehicleRig(new CarSpec { StartGear = 2 }, parts => parts.Engine.torqueCurve = Curve.EaseInOut(0f, 0f, 6f, 1f));
        // The curve ends at 6, in thousands of rpm, and that becomes the engine's maximum. The
        // gearbox holds -1, meaning not yet known, until a step gives it the value.
        Assert.Equal((6f, -1f), (rig.Engine.maxRPM, rig.Gearbox.maxRPM));
        rig.Step();
        Assert.Equal(6f, rig.Gearbox.maxRPM);
        Assert.Equal(3000f * GearboxTransmission.RpmRangeScale, rig.Gearbox.gears[2].maxRPM, 2); // 6,000 / 2

        rig.Frame.SetupVehicle(rig.Body);
        Assert.Equal(-1f, rig.Gearbox.maxRPM);
    }

    [Fact]
    public void The_pitch_is_the_load_side_rpm_share_dipping_through_a_shift_and_sinking_in_the_air()
    {
        using var rig = new VehicleRig(new CarSpec { ShiftDelay = 10f });
        var engine = rig.Engine;
        engine.targetDrive!.feedbackRPM = 4000f;
        // One grounded wheel, set by hand because no step runs, selects the plain share: 4,000 /
        // 8,000 = 0.5.
        rig.Frame.groundedWheels = 1;
        Assert.Equal(0.5f, engine.GetTargetPitch(), 5);
        engine.shifting = true;
        rig.Gearbox.shiftTime = 2f;
        Assert.Equal(0.5f * 0.4f, engine.GetTargetPitch(), 5); // min(10, 2²) / 10

        engine.shifting = false;
        rig.Frame.groundedWheels = 0;
        float pitch = engine.GetTargetPitch();
        Assert.True(pitch < 0.5f && pitch > 0.49f, $"a slow sink, got {pitch}");
    }
}

public sealed class GearboxTransmissionTests
{
    [Fact]
    public void In_neutral_or_shifting_the_outputs_get_nothing_while_the_engine_revs()
    {
        using var rig = new VehicleRig(new CarSpec { Automatic = false, StartGear = 1, ShiftDelay = 5f });
        rig.GroundAll();
        rig.Frame.SetAccel(1f, false);
        rig.Step();
        AssertOutputs(rig, 0f, 0f);
        Assert.Equal(8000f, rig.Engine.targetDrive!.rpm);

        rig.Gearbox.ShiftToGear(2);
        // With a delay of 5, four steps carry nothing and the fifth drives in gear 2, at 8,000 / 2
        // rpm. Each of the two driven wheels gets 1 / 2³ of the torque.
        rig.Step(4);
        AssertOutputs(rig, 0f, 0f);
        Assert.True(rig.Engine.shifting);
        rig.Step();
        Assert.Equal(2, rig.Gearbox.currentGear);
        Assert.Equal(8000f / 2f, rig.Gearbox.newDrive!.rpm);
        var rear = rig.Parts.Suspensions[2].targetDrive!;
        Assert.Equal((4000f, rig.Gearbox.newDrive.torque / 8f), (rear.rpm, rear.torque));
    }

    [Fact]
    public void Braking_at_rest_drops_past_neutral_into_reverse_and_the_throttle_takes_it_back_to_first()
    {
        // By index the gears are reverse 0, neutral 1, first 2 and second 3. A single step must go
        // from 2 to 0: stopping in neutral would leave the brake with no drive to reverse with.
        using var rig = new VehicleRig(new CarSpec { Ratios = [-1f, 0f, 2f, 1f], StartGear = 2 });
        rig.GroundAll();
        Assert.Equal(2, rig.Gearbox.firstGear);
        rig.Frame.SetAccel(-1f, false);
        rig.StepAt(0f);
        Assert.Equal(0, rig.Gearbox.currentGear);
        Assert.True(rig.Frame.reversing);
        // Held: reverse stays, the engine takes the brake as its throttle.
        rig.StepAt(0f);
        Assert.Equal(0, rig.Gearbox.currentGear);
        Assert.Equal((1f, 8000f), (rig.Engine.actualAccel, rig.Engine.targetDrive!.rpm));
        Assert.Equal(-8000f, rig.Gearbox.newDrive!.rpm);

        rig.Frame.SetAccel(1f, false);
        rig.StepAt(0f);
        Assert.Equal(2, rig.Gearbox.currentGear);
    }

    [Fact]
    public void A_shift_of_ten_steps_blocks_the_drive_and_further_shifts_for_ten_steps()
    {
        using var rig = new VehicleRig(new CarSpec { Ratios = [-1f, 0f, 2f, 1f], StartGear = 2, ShiftDelay = 10f });
        rig.GroundAll();
        rig.Frame.SetAccel(-1f, false);
        rig.StepAt(0f);
        Assert.Equal(0, rig.Gearbox.currentGear); // the shift, at once
        rig.Frame.SetAccel(1f, false); // would take it back up at once
        // The throttle asks for first gear in each of these nine steps and is refused; the tenth
        // drives again in reverse and only then shifts.
        for (int step = 1; step < 10; step++)
        {
            rig.StepAt(0f);
            Assert.Equal(0, rig.Gearbox.currentGear);
            AssertOutputs(rig, 0f, 0f);
        }
        rig.StepAt(0f);
        Assert.Equal(2, rig.Gearbox.currentGear);
        Assert.Equal(-8000f, rig.Gearbox.newDrive!.rpm); // the step's drive, in the gear it started in
    }

    [Fact]
    public void Three_active_outputs_get_a_twenty_seventh_each_and_the_engine_hears_their_mean_times_the_ratio()
    {
        using var rig = new VehicleRig(new CarSpec { Driven = [0, 1, 2, 3] });
        var box = rig.Gearbox;
        box.outputDrives[3].active = false;
        float[] feedback = [100f, 200f, 600f, 5000f];
        for (int i = 0; i < 4; i++) box.outputDrives[i].feedbackRPM = feedback[i];
        box.newDrive!.rpm = 50f;
        // With three active outputs the divisor is 3³ = 27, so a torque of 27 makes each share
        // exactly 1.
        box.newDrive.torque = 27f;
        box.SetOutputDrives(2f);
        Assert.Equal(600f, box.targetDrive!.feedbackRPM, 3); // (100 + 200 + 600) / 3 x 2
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(50f, box.outputDrives[i].rpm);
            Assert.Equal(1f, box.outputDrives[i].torque, 5);
        }
        Assert.Equal(0f, box.outputDrives[3].torque);

        box.skidSteerDrive = true;
        box.outputDrives[0].feedbackRPM = -100f;
        // Magnitudes give (100 + 200 + 600) / 3 = 300; a signed mean would be 233.3, since tracks
        // turning against each other partly cancel.
        box.SetOutputDrives(1f);
        Assert.Equal(300f, box.targetDrive.feedbackRPM, 3); // magnitudes for tracks

        // None active (which the model check refuses): nothing handed on, and no feedback that is no number.
        foreach (var drive in box.outputDrives) drive.active = false;
        // With no active output the count is 0, and dividing by it would yield NaN; the feedback
        // must be 0 instead.
        box.SetOutputDrives(1f);
        Assert.Equal(0f, box.targetDrive.feedbackRPM);
    }

    [Fact]
    public void The_rpm_windows_come_from_the_ratios_and_the_maximum()
    {
        using var rig = new VehicleRig(new CarSpec { Ratios = [-2f, 0f, 2f, 1f] });
        rig.Gearbox.maxRPM = 1f;
        // The maximum of 1 is 1,000 rpm. Over a ratio of 1 and scaled by 0.55 it gives 550, over 2
        // it gives 275, and a negative ratio mirrors the window below zero. Neutral gets an empty
        // window instead of a division by its 0 ratio.
        rig.Gearbox.CalculateRpmRanges();
        Assert.Equal(new[] { (-275f, 0f), (0f, 0f), (0f, 275f), (137.5f, 550f) },
            rig.Gearbox.gears.Select(g => (MathF.Round(g.minRPM, 3), MathF.Round(g.maxRPM, 3))));
    }

    [Fact]
    public void On_a_model_outside_play_the_windows_come_from_the_engines_curve_and_without_an_engine_nothing_changes()
    {
        // The template is not stepped, so the maximum has to come straight from the curve, which
        // ends at 1, and the windows match those of a running car.
        var template = TestCars.Template(new CarSpec { Ratios = [-2f, 0f, 2f, 1f] }, tweak: parts => parts.Engine.torqueCurve = Curve.EaseInOut(0f, 0f, 1f, 1f));
        var gearbox = CarParts.Of(template.Root).Gearbox!;
        gearbox.CalculateRpmRanges();
        Assert.Equal(550f, gearbox.gears[3].maxRPM, 3);

        using var host = new Engine.Hosting.HeadlessHost();
        var lone = TestCars.Template(new CarSpec(), tweak: parts =>
        {
            parts.Frame.EngineForUpdate = null;
            parts.Engine.Object.RemoveComponent(parts.Engine);
        });
        var loneBox = CarParts.Of(lone.Root).Gearbox!;
        loneBox.CalculateRpmRanges();
        Assert.Contains(host.Captured.Errors, e => e.Message == GearboxTransmission.NoEngineMessage);
        Assert.All(loneBox.gears, g => Assert.Equal((0f, 0f), (g.minRPM, g.maxRPM)));
    }

    [Fact]
    public void Throttle_in_neutral_while_rolling_back_engages_the_first_gear_with_no_rpm_that_is_no_number()
    {
        using var rig = new VehicleRig(new CarSpec { Ratios = [-1f, 0f, 2f, 1f], StartGear = 1 });
        rig.GroundAll();
        rig.Frame.reversing = true;
        rig.Frame.SetAccel(1f, false);
        rig.StepAt(-2f);
        Assert.True(rig.Frame.reversing);
        Assert.Equal(2, rig.Gearbox.currentGear);
        // Neutral's ratio is 0, and a quotient by it would be infinite or NaN, so the values
        // worked out while leaving neutral have to stay finite.
        Assert.All(rig.Gearbox.gears, g => Assert.True(float.IsFinite(g.minRPM) && float.IsFinite(g.maxRPM)));
        Assert.True(float.IsFinite(rig.Gearbox.upshiftDifference) && float.IsFinite(rig.Engine.targetDrive!.feedbackRPM));
    }

    /// <summary>
    /// For -1, 1, 0 the neutral sits at index 2 and the gear after it would be 3, past the end, so
    /// the answer is held at 2. The single neutral likewise stays at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f, 1f, 0f }, 2)] // a list ending in neutral keeps its last gear
    [InlineData(new[] { -1f, 0f, 1f }, 2)]
    [InlineData(new[] { 0f, 1f, 2f }, 1)] // engaged in a neutral at the bottom: the search for the gear below it ends there
    [InlineData(new[] { 0f }, 0)]
    public void The_first_gear_is_right_after_the_first_neutral_and_never_past_the_list(float[] ratios, int first)
    {
        using var rig = new VehicleRig(new CarSpec { Ratios = ratios });
        Assert.Equal(first, rig.Gearbox.GetFirstGear());
        rig.GroundAll();
        rig.Frame.SetAccel(1f, false);
        rig.Step(3); // and the automatic shift stays inside the list
        Assert.InRange(rig.Gearbox.currentGear, 0, ratios.Length - 1);
    }

    [Fact]
    public void A_tracked_vehicle_drives_backwards_on_the_brake_in_first_gear_and_never_shifts_while_grounded()
    {
        using var rig = new VehicleRig(new CarSpec { Ratios = [-1f, 0f, 2f, 1f], StartGear = 3, SkidSteer = true });
        rig.GroundAll();
        rig.Frame.SetAccel(0f, false);
        rig.StepAt(0f);
        Assert.Equal(2, rig.Gearbox.currentGear); // straight to the first forward gear
        // The run mixes repeated braking, straight swaps between brake and throttle, and coasting,
        // each with a matching speed, since an ordinary car would shift into reverse on some of
        // them.
        float[] inputs = [-1f, -1f, 1f, 1f, 0f, -1f, 1f];
        foreach (float input in inputs)
        {
            rig.Frame.SetAccel(input, false);
            rig.StepAt(input * 3f);
            Assert.Equal(2, rig.Gearbox.currentGear);
            // The gear stays at 2, with its positive ratio, so the minus comes from the brake and
            // not from a reverse gear.
            if (input < 0f) Assert.True(rig.Gearbox.newDrive!.rpm < 0f, $"braking drives backwards, got {rig.Gearbox.newDrive.rpm}");
        }
    }

    /// <summary>
    /// Looks at newDrive as well as the outputs: SetOutputDrives splits it over them, so a value
    /// left over on either side of the split shows.
    /// </summary>
    private static void AssertOutputs(VehicleRig rig, float rpm, float torque)
    {
        foreach (var output in rig.Gearbox.outputDrives) Assert.Equal((rpm, torque), (output.rpm, output.torque));
        Assert.Equal((rpm, torque), (rig.Gearbox.newDrive!.rpm, rig.Gearbox.newDrive.torque));
    }
}
