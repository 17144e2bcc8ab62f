using Overcity.Engine.Objects;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The side grip of a vehicle's handbrake corners, by whether the handbrake is held: held, a locked wheel keeps only
/// <see cref="Held"/>'s share (their sideways slip dependence), so a handbrake turn slides the tail out; released, the
/// same wheels spinning under full throttle keep <see cref="Released"/>'s, so W and a full turn turn the car instead
/// of spinning it round. Once the handbrake is let go the grip comes back over <see cref="RecoverySteps"/> fixed
/// steps, so a slide runs out instead of snapping straight.
/// </summary>
public sealed class HandbrakeGrip : Component
{
    public CarVehicleParent? Frame;
    public Wheel[] Wheels = [];
    public float Held = 1.1f;
    public float Released = 2f;
    public float RecoverySteps = 30f;
    /// <summary>The dependence the wheels have now.</summary>
    public float Current = 2f;

    protected override void OnFixedStep() => Step();

    /// <summary>One fixed step: the grip by the frame's handbrake input now.</summary>
    public void Step()
    {
        if (Frame is not { } frame) return;
        float step = RecoverySteps > 0f ? MathF.Abs(Released - Held) / RecoverySteps : float.PositiveInfinity;
        Current = frame.ebrakeInput > 0f ? Held
            : Current < Released ? MathF.Min(Released, Current + step) : MathF.Max(Released, Current - step);
        foreach (var wheel in Wheels) wheel.sidewaysSlipDependence = Current;
    }
}
