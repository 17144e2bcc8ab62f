using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine.Physics;

// One fixed step: components have run their fixed-step callbacks; now transforms go to the bodies, the solver
// steps, the solved poses come back, and contact and trigger callbacks are delivered.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RigidBody> parentsFirst = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>Interpolated bodies show a blended pose between steps; fixed-step code must see the solved one.</summary>
    protected override void BeforeFixedStep()
    {
        foreach (var rb in bodies)
            if (rb.ShowingInterpolated) ShowPose(rb, rb.CurrentPosition, rb.CurrentRotation);
    }

    protected override void AfterFixedStep() => Step((float)Runtime.Clock.FixedStep);

    /// <summary>Moves interpolated bodies to a pose between their last two solved ones for this frame's drawing.</summary>
    protected override void BeforeFrame()
    {
        float t = (float)(Runtime.Clock.Accumulator / Runtime.Clock.FixedStep);
        foreach (var rb in bodies)
        {
            if (!rb.Interpolate || rb.Parked || rb.CurrentPosition == rb.PreviousPosition && rb.CurrentRotation == rb.PreviousRotation) continue;
            ShowPose(rb, Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, t), Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, t));
            rb.ShowingInterpolated = true;
        }
    }

    /// <summary>Places the body's object without taking it as a move made by game code.</summary>
    private static void ShowPose(RigidBody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        rb.Stamp = Settle(t);
        foreach (var c in rb.Colliders)
            if (!ReferenceEquals(c.Object, rb.Object)) c.Stamp = Settle(c.Transform);
        rb.ShowingInterpolated = false;
    }

    /// <summary>Brings a transform up to date and returns its stamp, so a later change shows as a new stamp.</summary>
    internal static uint Settle(Objects.Transform t)
    {
        _ = t.Position;
        return t.ChangeStamp;
    }

    /// <summary>One solver step of <paramref name="dt"/> seconds with everything around it.</summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        Flush();
        SyncStatics();
        foreach (var rb in bodies) PrepareBody(rb, dt);
        SortParentsFirst();
        foreach (var j in joints) j.BeforeStep();

        stepDelta = dt;
        jitter.Step(dt, Multithreaded);
        StepCount++;

        foreach (var rb in bodies) FinishBody(rb);
        foreach (var j in joints) j.AfterStep();
        FindKinematicTriggerPairs();
        GatherContacts();
        GatherTriggers();
        Deliver();
    }

    private float stepDelta = 1f / 50f;

    private void SortParentsFirst()
    {
        if (!bodyOrderDirty) return;
        bodies.Sort(parentsFirst);
        for (int i = 0; i < bodies.Count; i++) bodies[i].Index = i;
        bodyOrderDirty = false;
    }

    /// <summary>Static colliders follow their objects: a moved one is placed again, a rescaled one rebuilt.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.Object.Layer != c.CachedLayer) OnColliderKindChanged(c);
            SyncStatic(c, force: false);
        }
    }

    private void SyncStatic(Collider c, bool force)
    {
        var t = c.Transform;
        if (!force && t.ChangeStamp == c.Stamp) return;
        c.Stamp = Settle(t);
        if (!force && DesiredHome(c) is not null)
        {
            // Moved under a body: it joins that body before the next step or query.
            RequestHome(c);
            return;
        }
        if (t.LossyScale != c.CachedScale)
        {
            Rebuild(c);
            return;
        }
        Place(c.StaticBody!, t.Position.ToJitter(), t.Rotation.ToJitter());
    }

    private void PrepareBody(RigidBody rb, float dt)
    {
        var jb = rb.Jitter!;
        var t = rb.Transform;
        if (t.ChangeStamp != rb.Stamp)
        {
            // Game code moved the object (or its parent): a teleport, and rescaled colliders are rebuilt. It may have
            // moved under another body, and a child body must be written back after its parent, or the parent drags it.
            int depth = DepthOf(rb);
            if (depth != rb.Depth)
            {
                rb.Depth = depth;
                bodyOrderDirty = true;
            }
            foreach (var c in rb.Colliders)
                if (c.Transform.LossyScale != c.CachedScale) Rebuild(c);
            EnsureMass(rb);
            PlaceBodyAtTransform(rb);
            rb.Wake();
        }
        else
        {
            foreach (var c in rb.Colliders)
            {
                if (c.Object.Layer != c.CachedLayer) OnColliderKindChanged(c);
                if (ReferenceEquals(c.Object, rb.Object) || c.Transform.ChangeStamp == c.Stamp) continue;
                c.Stamp = Settle(c.Transform);
                // A child collider moved within its body, or out of it to another body or to the world.
                if (ReferenceEquals(DesiredHome(c), rb)) MoveWithinBody(c, rb);
                else RequestHome(c);
            }
            EnsureMass(rb);
        }

        rb.PreStepVelocity = jb.Velocity.ToNumerics();
        rb.PreStepAngularVelocity = jb.AngularVelocity.ToNumerics();
        if (!rb.IsKinematic && !rb.SleepRequested && (jb.IsActive || rb.PendingLinear != Vector3.Zero || rb.PendingAngular != Vector3.Zero))
        {
            var v = rb.PreStepVelocity;
            var w = rb.PreStepAngularVelocity;
            if (rb.UseGravity) v += gravity * dt;
            v += rb.PendingLinear * dt;
            w += rb.PendingAngular * dt;
            rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
            rb.DragFactors(dt, out float linear, out float angular);
            // Through the raw data: the velocity setters would also restart the body's sleep timer every step.
            ref var data = ref jb.Data;
            data.Velocity = rb.Mask(v * linear, true).ToJitter();
            data.AngularVelocity = rb.Mask(w * angular, false).ToJitter();
        }
        if (rb.MovePending) BeginMove(rb, dt);
    }

    /// <summary>Drives the body with the velocity that reaches the asked pose in one step.</summary>
    private static void BeginMove(RigidBody rb, float dt)
    {
        var jb = rb.Jitter!;
        rb.SavedVelocity = jb.Velocity.ToNumerics();
        rb.SavedAngularVelocity = jb.AngularVelocity.ToNumerics();
        var targetCom = rb.ComPosition(rb.MovePosition, rb.MoveRotation);
        var v = (targetCom - jb.Position.ToNumerics()) / dt;
        var delta = rb.MoveRotation * Quaternion.Inverse(jb.Orientation.ToNumerics());
        if (delta.W < 0) delta = -delta;
        float sin = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
        var w = sin < 1e-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / sin * (2 * MathF.Acos(Math.Clamp(delta.W, -1, 1)) / dt);
        jb.Velocity = v.ToJitter();
        jb.AngularVelocity = w.ToJitter();
        rb.Wake();
    }

    /// <summary>Whether the nearest body above the object is a dynamic one in the world.</summary>
    private static bool CarriedByADynamicBody(RigidBody rb)
    {
        for (var p = rb.Object.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<RigidBody>() is { } above) return above.Jitter is not null && !above.Parked && !above.IsKinematic;
        return false;
    }

    private void FinishBody(RigidBody rb)
    {
        var jb = rb.Jitter!;
        bool moved = rb.MovePending;
        if (rb.MovePending)
        {
            rb.MovePending = false;
            if (rb.MoveThroughSolver && !rb.IsKinematic)
            {
                // The drive was for this step only: the body gets its own velocity back.
                jb.Velocity = rb.SavedVelocity.ToJitter();
                jb.AngularVelocity = rb.SavedAngularVelocity.ToJitter();
            }
            else
            {
                // Nothing pushes a kinematic body, so the drive has landed it on the pose; it stops there. Setting the
                // pose again would make the solver forget the contacts the move just made.
                ref var data = ref jb.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
        }

        // A parent written back earlier in this pass carried the object on (a seated driver's body in a moving car).
        // Nothing but code moves a kinematic body, so the transform keeps the pose the parent took it to, and the
        // solver body follows it before the next step, as after any move by code; writing the solver's pose back
        // would leave the object behind.
        if (rb.IsKinematic && !moved && rb.Transform.ChangeStamp != rb.Stamp && CarriedByADynamicBody(rb)) return;

        var position = jb.Position.ToNumerics();
        var rotation = jb.Orientation.ToNumerics();
        if (!position.IsFinite() || !rotation.IsFinite() || !jb.Velocity.IsFinite() || !jb.AngularVelocity.IsFinite())
        {
            rb.Warn($"the body on \"{rb.Name}\" reached a non-finite state; it goes back to its last good pose at rest");
            jb.Orientation = rb.GoodRotation.ToJitter();
            jb.Position = rb.ComPosition(rb.GoodPosition, rb.GoodRotation).ToJitter();
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            position = jb.Position.ToNumerics();
            rotation = rb.GoodRotation;
        }
        if (!jb.IsActive)
        {
            rb.SleepRequested = false;
            // Falling asleep keeps whatever velocity the step began with; a sleeping body is at rest.
            ref var data = ref jb.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
        if (!jb.IsActive && rb.CurrentPosition == rb.PreviousPosition && !rb.ShowingInterpolated && rb.Transform.ChangeStamp == rb.Stamp) return;

        var objectPosition = rb.ObjectPosition(position, rotation);
        rb.GoodPosition = objectPosition;
        rb.GoodRotation = rotation;
        rb.PreviousPosition = rb.CurrentPosition;
        rb.PreviousRotation = rb.CurrentRotation;
        rb.CurrentPosition = objectPosition;
        rb.CurrentRotation = rotation;
        ShowPose(rb, objectPosition, rotation);
    }
}
