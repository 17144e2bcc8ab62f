using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>One gear: its ratio (negative reverse, 0 neutral, positive forward) and its wheel-side rpm window, which the automatic shift reads.</summary>
public struct Gear
{
    public float ratio;
    public float minRPM;
    public float maxRPM;

    public Gear(float ratio) => this.ratio = ratio;
}

/// <summary>
/// The gearbox: scales the engine's drive by the engaged gear's ratio, shifts automatically on the wheels' rpm, and
/// splits the geared drive over its active outputs (the driven wheels' or suspensions' drives), handing their mean
/// feedback back to the engine. Gears run from the lowest reverse through neutral to the highest forward gear; a shift
/// lasts <see cref="shiftDelay"/> fixed steps, during which nothing is driven.
/// </summary>
public sealed class GearboxTransmission : Component
{
    /// <summary>Logged when the windows are worked out on a model outside play that has no engine to read the maximum from.</summary>
    public const string NoEngineMessage = "There is no <GasMotor> in the vehicle to get RPM info from.";
    /// <summary>The share of the ratio-derived rpm windows the automatic shift uses.</summary>
    public const float RpmRangeScale = 0.55f;
    /// <summary>Forward speed (m/s) beyond which the shift logic runs without throttle or brake.</summary>
    public const float ShiftSpeed = 1f;

    /// <summary>No effect.</summary>
    public float strength = 1f;
    public CarVehicleParent? vp;
    /// <summary>The input drive, fed by the engine.</summary>
    public DriveForce? targetDrive;
    /// <summary>The geared drive of this step, handed to the outputs.</summary>
    public DriveForce? newDrive;
    public bool automatic;
    /// <summary>Tracked vehicles: always the first forward gear, the direction from the sign of throttle less brake.</summary>
    public bool skidSteerDrive;
    public DriveForce[] outputDrives = [];
    /// <summary>Exponent of the torque split over the active outputs.</summary>
    public float driveDividePower = 3f;
    /// <summary>The engine's maximum, thousands of rpm; -1 makes the next step read it from the drive's curve.</summary>
    public float maxRPM = -1f;
    public Gear[] gears = [];
    public int startGear;
    public int currentGear;
    /// <summary>The gear right after the first neutral gear.</summary>
    public int firstGear;
    public float curGearRatio;
    public bool skipNeutral;
    public bool autoCalculateRpmRanges = true;
    /// <summary>Length of a shift, fixed steps.</summary>
    public float shiftDelay;
    /// <summary>Fixed steps left of the current shift.</summary>
    public float shiftTime;
    public Gear upperGear, lowerGear;
    public float upshiftDifference, downshiftDifference;
    /// <summary>0..1: where inside the overlap of two windows a shift happens.</summary>
    public float shiftThreshold;

    private int LastGear => gears.Length - 1;

    /// <summary>One gearbox step: the neighbours of the engaged gear, the geared drive, the automatic shift, the split.</summary>
    public void FixedUpdateProcess()
    {
        var frame = vp!;
        var input = targetDrive!;
        var output = newDrive!;
        shiftTime = MathF.Max(0f, shiftTime - 1f);
        int last = LastGear;
        curGearRatio = gears[currentGear].ratio;
        // The wheels' rpm as seen through the gear; none in neutral, where there is no ratio to see it through.
        float wheelRpm = curGearRatio == 0f ? 0f : input.feedbackRPM / MathF.Abs(curGearRatio);

        bool passNeutral = skipNeutral || automatic;
        int up = 1;
        while (passNeutral)
        {
            int i = Math.Min(last, currentGear + up);
            if (gears[i].ratio != 0f || i == 0 || i == last) break;
            up++;
        }
        int down = 1;
        // Also stops at the first gear: from gear 0 with a neutral there, counting on would never end.
        while (passNeutral && down < currentGear && gears[Math.Max(0, currentGear - down)].ratio == 0f) down++;
        upperGear = gears[Math.Min(last, currentGear + up)];
        lowerGear = gears[Math.Max(0, currentGear - down)];

        if (maxRPM == -1f && input.curve is { Length: > 0 } curve)
        {
            maxRPM = curve.LastKey.Time;
            if (autoCalculateRpmRanges) CalculateRpmRanges();
        }

        output.curve = input.curve;
        if (curGearRatio == 0f || shiftTime > 0f)
        {
            output.rpm = 0f;
            output.torque = 0f;
        }
        else
        {
            float inRpm = automatic && skidSteerDrive
                ? MathF.Abs(input.rpm) * VehicleMath.Sign(frame.accelInput - frame.brakeInput)
                : input.rpm;
            output.rpm = inRpm / curGearRatio;
            output.torque = MathF.Abs(curGearRatio) * input.torque;
        }

        ref var engaged = ref gears[currentGear];
        upshiftDifference = engaged.maxRPM - upperGear.minRPM;
        downshiftDifference = lowerGear.maxRPM - engaged.minRPM;

        if (automatic && shiftTime == 0f && frame.groundedWheels > 0)
        {
            if (skidSteerDrive)
            {
                if (currentGear != firstGear) ShiftToGear(firstGear);
            }
            else if (MathF.Abs(frame.localVelocity.Z) > ShiftSpeed || frame.accelInput > 0f || frame.brakeInput > 0f)
                AutomaticShift(frame, wheelRpm, last);
        }

        SetOutputDrives(curGearRatio);
    }

    private void AutomaticShift(CarVehicleParent frame, float wheelRpm, int last)
    {
        float forward = frame.localVelocity.Z;
        float accel = frame.accelInput, brake = frame.brakeInput;
        if (currentGear < last)
        {
            float threshold = curGearRatio < 0f ? MathF.Min(shiftThreshold, 1f) : shiftThreshold;
            bool rpmHigh = upperGear.minRPM + upshiftDifference * threshold - wheelRpm <= 0f;
            bool outOfReverse = curGearRatio <= 0f && upperGear.ratio > 0f && (!frame.reversing || (accel > 0f && forward > curGearRatio * 10f));
            if (rpmHigh || outOfReverse)
            {
                bool vetoed = (brake > 0f && upperGear.ratio >= 0f) || (forward < 0f && accel == 0f);
                if (!vetoed)
                {
                    Shift(1);
                    return;
                }
            }
        }
        if (currentGear >= 1)
        {
            bool rpmLow = wheelRpm - (lowerGear.maxRPM - downshiftDifference * shiftThreshold) <= 0f;
            bool intoReverse = curGearRatio >= 0f && lowerGear.ratio < 0f
                && (frame.reversing || ((accel < 0f || brake > 0f) && forward < curGearRatio * 10f));
            if (rpmLow || intoReverse)
            {
                bool vetoed = (accel > 0f && lowerGear.ratio <= 0f) || (lowerGear.ratio <= 0f && forward >= ShiftSpeed);
                if (!vetoed) Shift(-1);
            }
        }
    }

    /// <summary>
    /// Splits the geared drive over the active outputs, each (1/n)^<see cref="driveDividePower"/> of it, and hands the
    /// mean of their feedback times <paramref name="ratio"/> back to the engine.
    /// </summary>
    public void SetOutputDrives(float ratio)
    {
        var outputs = outputDrives;
        if (outputs.Length == 0) return;
        int active = 0;
        foreach (var drive in outputs)
            if (drive.active) active++;
        // A model check refuses a gearbox with none active; the split would divide by zero.
        if (active == 0)
        {
            targetDrive!.feedbackRPM = 0f;
            return;
        }
        float factor = MathF.Pow(1f / active, driveDividePower);
        float sum = 0f;
        var geared = newDrive!;
        foreach (var drive in outputs)
        {
            if (!drive.active) continue;
            sum += skidSteerDrive ? MathF.Abs(drive.feedbackRPM) : drive.feedbackRPM;
            drive.SetDrive(geared, factor);
        }
        targetDrive!.feedbackRPM = sum / active * ratio;
    }

    /// <summary>One gear up (+1) or down (-1), passing over neutral gears when shifting automatically or told to skip them.</summary>
    public void Shift(int dir)
    {
        shiftTime = shiftDelay;
        int last = LastGear;
        currentGear += dir;
        while ((skipNeutral || automatic) && currentGear > 0 && currentGear < last && gears[currentGear].ratio == 0f) currentGear += dir;
        currentGear = Math.Clamp(currentGear, 0, last);
    }

    public void ShiftToGear(int gear)
    {
        shiftTime = shiftDelay;
        currentGear = Math.Clamp(gear, 0, LastGear);
    }

    /// <summary>
    /// Finds the gear right after the first neutral one, never past the list (a list ending in neutral keeps its last
    /// gear); without a neutral gear <see cref="firstGear"/> keeps its value.
    /// </summary>
    public int GetFirstGear()
    {
        for (int i = 0; i < gears.Length; i++)
        {
            if (gears[i].ratio != 0f) continue;
            firstGear = Math.Min(i + 1, LastGear);
            break;
        }
        return firstGear;
    }

    /// <summary>
    /// Derives each gear's wheel-side rpm window from the ratios and the engine's maximum; the windows of neighbouring
    /// gears overlap by half, then all are scaled by <see cref="RpmRangeScale"/>. On a model outside play the maximum
    /// comes from the vehicle's engine, and without one nothing changes (an error is logged).
    /// </summary>
    public void CalculateRpmRanges()
    {
        float m;
        if (Object.Runtime is null)
        {
            var engine = vp?.EngineForUpdate ?? Object.Transform.Root.Object.GetComponentInChildren<GasMotor>(includeInactive: true);
            if (engine is null)
            {
                Log.Error(NoEngineMessage);
                return;
            }
            m = engine.torqueCurve.LastKey.Time * 1000f;
        }
        else m = maxRPM * 1000f;

        int last = LastGear;
        for (int i = 0; i < gears.Length; i++)
        {
            ref var gear = ref gears[i];
            float r = gear.ratio;
            float prev = gears[Math.Max(i - 1, 0)].ratio;
            float next = gears[Math.Min(i + 1, last)].ratio;
            if (r < 0f)
            {
                gear.minRPM = m / r;
                gear.maxRPM = next != 0f ? m / next + (m / next - gear.minRPM) * 0.5f : 0f;
            }
            else if (r > 0f)
            {
                gear.maxRPM = m / r;
                gear.minRPM = prev != 0f ? m / prev - (gear.maxRPM - m / prev) * 0.5f : 0f;
            }
            else gear.minRPM = gear.maxRPM = 0f;
            gear.minRPM *= RpmRangeScale;
            gear.maxRPM *= RpmRangeScale;
        }
    }

    /// <summary>Back to the starting gear for a reused vehicle; the outputs get the geared drive and the engine no feedback.</summary>
    public void ResetParameters()
    {
        currentGear = Math.Clamp(startGear, 0, LastGear);
        GetFirstGear();
        SetOutputDrives(0f);
    }

    public void ResetMaxRPM() => maxRPM = -1f;
}
