using System.Numerics;
using Jitter2.LinearMath;

namespace Overcity.Engine.Physics;

// Forces and torques in the four modes. The solver applies forces one step late and has no modes, so the layer
// does the bookkeeping itself: instant modes change the velocity at once, continuous ones are gathered as a
// velocity change per second and added, times the step length, right before the next solver step.
public sealed partial class RigidBody
{
    /// <summary>Pushes the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force") || !Prepare()) return;
        var dv = LinearChange(force, mode);
        if (IsInstant(mode)) ChangeVelocity(dv, Vector3.Zero);
        else Gather(dv, Vector3.Zero);
    }

    /// <summary>Pushes at a world point: off the centre of mass this also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force") || !Accept(position, "force position") || !Prepare()) return;
        var dv = LinearChange(force, mode);
        // The moment is that of the force which gives this linear change, so each mode means the same off centre.
        var equivalentForce = dv * mass;
        var r = position - Jitter!.Position.ToNumerics();
        var dw = WorldInverseInertia(Vector3.Cross(r, equivalentForce));
        if (IsInstant(mode)) ChangeVelocity(dv, dw);
        else Gather(dv, dw);
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force")) return;
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Turns the body about a world axis (the vector's direction) with the vector's magnitude.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque, "torque") || !Prepare()) return;
        var dw = mode is ForceMode.Force or ForceMode.Impulse ? WorldInverseInertia(torque) : torque;
        if (IsInstant(mode)) ChangeVelocity(Vector3.Zero, dw);
        else Gather(Vector3.Zero, dw);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque, "torque")) return;
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    private static bool IsInstant(ForceMode mode) => mode is ForceMode.Impulse or ForceMode.VelocityChange;

    /// <summary>The velocity change (instant modes) or change per second (continuous modes) a linear push gives.</summary>
    private Vector3 LinearChange(Vector3 value, ForceMode mode) => mode is ForceMode.Force or ForceMode.Impulse ? value / mass : value;

    private bool Prepare()
    {
        World?.Flush();
        if (!CanBePushed) return false;
        EnsureMass();
        return true;
    }

    private void Gather(Vector3 dv, Vector3 dw)
    {
        PendingLinear += dv;
        PendingAngular += dw;
        Wake();
    }

    private void ChangeVelocity(Vector3 dv, Vector3 dw)
    {
        var b = Jitter!;
        b.Velocity = (b.Velocity.ToNumerics() + Mask(dv, true)).ToJitter();
        if (dw != Vector3.Zero) b.AngularVelocity = (b.AngularVelocity.ToNumerics() + Mask(dw, false)).ToJitter();
        Wake();
    }

    /// <summary>I⁻¹ in world space applied to a world vector: into the body frame, through the local inverse inertia, back out.</summary>
    internal Vector3 WorldInverseInertia(Vector3 world)
    {
        var q = Jitter!.Orientation;
        var local = JVector.ConjugatedTransform(world.ToJitter(), q);
        var scaled = JVector.Transform(local, InverseInertiaLocal);
        return JVector.Transform(scaled, q).ToNumerics();
    }
}
