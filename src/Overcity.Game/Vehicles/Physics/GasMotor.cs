using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The engine: turns the frame's throttle (the brake while reversing) into a target rpm and torque on its own drive and
/// splits that over its outputs (the gearbox's input drive), seeing the load of the previous step through the outputs'
/// feedback. Runs only while <see cref="ignition"/> is set. Rpm curves run in thousands of rpm.
/// </summary>
public sealed class GasMotor : Component
{
    public CarVehicleParent? vp;
    /// <summary>Off by default, so every driveable model sets it.</summary>
    public bool ignition;
    /// <summary>Torque scale.</summary>
    public float power = 1f;
    /// <summary>Last engine-sound pitch factor.</summary>
    public float pitchFactor;
    /// <summary>Fades the pitch while the vehicle flies without throttle.</summary>
    public float airPitch = 1f;
    /// <summary>Throttle magnitude to engine input.</summary>
    public Curve inputCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Shaped input of this step.</summary>
    public float actualInput;
    /// <summary>Torque factor over feedback rpm in thousands.</summary>
    public Curve torqueCurve = Curve.EaseInOut(0f, 0f, 8f, 1f);
    /// <summary>0..1; 0 makes rpm and torque follow the input at once.</summary>
    public float inertia;
    /// <summary>Lets a negative input through; off clamps it to 0..1.</summary>
    public bool canReverse;
    public DriveForce? targetDrive;
    /// <summary>The torque curve's last key's time, thousands of rpm.</summary>
    public float maxRPM = 8f;
    public DriveForce[] outputDrives = [];
    /// <summary>Exponent of the torque split over the outputs.</summary>
    public float driveDividePower = 3f;
    /// <summary>Throttle chosen this step, before the reverse clamp.</summary>
    public float actualAccel;
    public GearboxTransmission? transmission;
    /// <summary>Whether the gearbox is in the middle of a shift.</summary>
    public bool shifting;

    /// <summary>One engine step.</summary>
    public void FixedUpdateProcess()
    {
        var frame = vp!;
        var drive = targetDrive!;
        bool brakeDrives = frame.reversing && (frame.accelInput < 0f || VehicleMath.Approximately(frame.accelInput, 0f));
        float source = brakeDrives ? frame.brakeInput : frame.accelInput;
        actualAccel = source;
        float a = canReverse ? source : Math.Clamp(source, 0f, 1f);
        actualInput = inputCurve.Evaluate(MathF.Abs(a)) * VehicleMath.Sign(a);
        drive.curve = torqueCurve;

        var outputs = outputDrives;
        if (!ignition)
        {
            drive.rpm = drive.torque = drive.feedbackRPM = 0f;
            shifting = false;
            foreach (var output in outputs) output.SetDrive(drive);
            return;
        }

        float t = Math.Clamp((1f - inertia) * Runtime.Clock.TimeScale, 0f, 1f);
        drive.rpm = Lerp(drive.rpm, actualInput * maxRPM * 1000f, t);
        // Wheels already turning faster than the engine wants take no torque.
        if (drive.feedbackRPM > drive.rpm) drive.torque = 0f;
        else drive.torque = torqueCurve.Evaluate(drive.feedbackRPM * 0.001f) * Lerp(drive.torque, power * (actualInput == 0f ? 0f : 1f), t);

        if (outputs.Length > 0)
        {
            // Split over every output, active or not: n outputs each get (1/n)^power of the torque.
            float factor = MathF.Pow(1f / outputs.Length, driveDividePower);
            float sum = 0f;
            foreach (var output in outputs)
            {
                sum += output.feedbackRPM;
                output.SetDrive(drive, factor);
            }
            drive.feedbackRPM = sum / outputs.Length;
        }
        shifting = transmission is not null && transmission.shiftTime > 0f;
    }

    /// <summary>
    /// The engine-sound pitch: the load-side rpm as a fraction of the maximum, dipping through a shift and sinking slowly
    /// while the vehicle flies with the throttle released. Once per rendered frame, by the frame time.
    /// </summary>
    public float GetTargetPitch()
    {
        if (vp is { groundedWheels: > 0 } || actualAccel != 0f) airPitch = 1f;
        else airPitch = Lerp(airPitch, 0f, Runtime.Clock.Delta * 0.5f);
        float shiftShare = 1f;
        if (shifting && transmission is { shiftDelay: > 0f } box)
            shiftShare = MathF.Min(box.shiftDelay, box.shiftTime * box.shiftTime) / box.shiftDelay;
        pitchFactor = airPitch * shiftShare;
        return MathF.Abs(targetDrive!.feedbackRPM * 0.001f / maxRPM) * pitchFactor;
    }

    /// <summary>Back to the starting state for a reused vehicle.</summary>
    public void ResetParameters()
    {
        actualAccel = actualInput = 0f;
        var drive = targetDrive!;
        drive.rpm = drive.torque = drive.feedbackRPM = 0f;
        shifting = false;
        foreach (var output in outputDrives) output.SetDrive(drive);
        GetMaxRPM();
    }

    /// <summary>
    /// Reads the maximum from the torque curve again and hands the curve to the outputs; a gearbox fed by an output
    /// forgets its maximum, so it reads it again and rebuilds its rpm windows at its next step.
    /// </summary>
    public void GetMaxRPM()
    {
        maxRPM = torqueCurve.LastKey.Time;
        foreach (var output in outputDrives)
        {
            output.curve = targetDrive!.curve;
            output.Object.GetComponent<GearboxTransmission>()?.ResetMaxRPM();
        }
    }

    /// <summary>A lerp with its share clamped to 0..1.</summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
