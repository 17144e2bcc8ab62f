using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Animation;

public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>The middle joint of a goal's chain, bent toward a hint.</summary>
public enum IKHint { LeftElbow, RightElbow, LeftKnee, RightKnee }

/// <summary>
/// Called on the components of an animator's object once per evaluation for every layer with the IK pass on, after
/// the pose is written: set the goals, hints and look-at here. They hold for this pass only, so a receiver that sets
/// nothing leaves the pose as it is.
/// </summary>
public interface IIKPassReceiver
{
    void OnIKPass(int layerIndex);
}

public sealed partial class Animator
{
    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
    }

    private struct HintState
    {
        public Vector3 Position;
        public float Weight;
    }

    [NotCopied] private GoalState[]? goals;
    [NotCopied] private HintState[]? hints;
    [NotCopied] private List<IIKPassReceiver>? receivers;
    [NotCopied] private Vector3 lookAtPosition;
    [NotCopied] private float lookAtWeight, lookAtBody, lookAtHead;
    [NotCopied] private bool inIKPass;

    /// <summary>
    /// The last evaluation's root motion: the travel in world space by the object's placement as it is read, and the
    /// turn; there also when <see cref="UseRootMotion"/> is off, for code that moves the figure itself.
    /// </summary>
    public Vector3 DeltaPosition => playing is { } p && Object is not null ? WorldTravel(p) : Vector3.Zero;
    public Quaternion DeltaRotation => playing is { RootTurn: var t and not 0f } ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * Rotations.Deg2Rad) : Quaternion.Identity;

    /// <summary>The bone's transform in the bound model, or null when the avatar or the model lacks it.</summary>
    public Transform? GetBoneTransform(HumanoidBone bone)
    {
        if (!HumanoidBones.IsBone(bone) || playing is null) return null;
        if (playing.Pose is null && avatar is not null && Object is not null) return new PoseBinding(this).Bones[(int)bone];
        return playing.Pose?.Bones[(int)bone];
    }

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        if (Goal(goal) is { } g) g[(int)goal].Position = position;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        if (Goal(goal) is { } g) g[(int)goal].Rotation = rotation;
    }

    public void SetIKPositionWeight(IKGoal goal, float weight)
    {
        if (Goal(goal) is { } g) g[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    }

    public void SetIKRotationWeight(IKGoal goal, float weight)
    {
        if (Goal(goal) is { } g) g[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    }

    public void SetIKHintPosition(IKHint hint, Vector3 position)
    {
        if (Hint(hint) is { } h) h[(int)hint].Position = position;
    }

    public void SetIKHintPositionWeight(IKHint hint, float weight)
    {
        if (Hint(hint) is { } h) h[(int)hint].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The goal's position weight the last IK pass set (0 before any, or where the pass set none).</summary>
    public float GetIKPositionWeight(IKGoal goal) => goals is { } g && (uint)goal < 4 ? g[(int)goal].PositionWeight : 0f;
    public float GetIKRotationWeight(IKGoal goal) => goals is { } g && (uint)goal < 4 ? g[(int)goal].RotationWeight : 0f;
    public Vector3 GetIKPosition(IKGoal goal) => goals is { } g && (uint)goal < 4 ? g[(int)goal].Position : Vector3.Zero;
    public Quaternion GetIKRotation(IKGoal goal) => goals is { } g && (uint)goal < 4 ? g[(int)goal].Rotation : Quaternion.Identity;
    /// <summary>The hint's weight the last IK pass set (0 before any, or where the pass set none).</summary>
    public float GetIKHintPositionWeight(IKHint hint) => hints is { } h && (uint)hint < 4 ? h[(int)hint].Weight : 0f;
    public Vector3 GetIKHintPosition(IKHint hint) => hints is { } h && (uint)hint < 4 ? h[(int)hint].Position : Vector3.Zero;

    public void SetLookAtPosition(Vector3 position)
    {
        if (InPass("SetLookAtPosition")) lookAtPosition = position;
    }

    /// <summary>How far the look-at turns: overall, and the shares of the body (chest) and the head (neck and head).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f)
    {
        if (!InPass("SetLookAtWeight")) return;
        lookAtWeight = Math.Clamp(weight, 0f, 1f);
        lookAtBody = Math.Clamp(bodyWeight, 0f, 1f);
        lookAtHead = Math.Clamp(headWeight, 0f, 1f);
    }

    private GoalState[]? Goal(IKGoal goal) => InPass("an IK goal") && (uint)goal < 4 ? goals : null;
    private HintState[]? Hint(IKHint hint) => InPass("an IK hint") && (uint)hint < 4 ? hints : null;

    private bool InPass(string what)
    {
        if (inIKPass) return true;
        WarnOnce("ik:" + what, $"animator \"{Object?.Name}\": {what} set outside an IK pass; only an IIKPassReceiver.OnIKPass may set it");
        return false;
    }

    internal void RunIKPass(int layer, PoseBinding pose)
    {
        goals ??= new GoalState[4];
        hints ??= new HintState[4];
        receivers ??= [];
        Array.Clear(goals);
        Array.Clear(hints);
        lookAtWeight = 0f;
        Object.GetComponents(receivers);
        if (receivers.Count == 0) return;
        inIKPass = true;
        try
        {
            foreach (var r in receivers)
            {
                try { r.OnIKPass(layer); }
                catch (Exception e) { Runtime.Log.Exception(e, $"IK pass of {r}"); }
            }
        }
        finally
        {
            inIKPass = false;
            receivers.Clear();
        }
        var bones = pose.Bones;
        if (lookAtWeight > 0f) LookAt(bones);
        Limb(bones, IKGoal.LeftHand, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, IKHint.LeftElbow);
        Limb(bones, IKGoal.RightHand, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, IKHint.RightElbow);
        Limb(bones, IKGoal.LeftFoot, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, IKHint.LeftKnee);
        Limb(bones, IKGoal.RightFoot, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, IKHint.RightKnee);
    }

    private void Limb(Transform?[] bones, IKGoal goal, HumanoidBone upper, HumanoidBone mid, HumanoidBone end, IKHint hint)
    {
        var g = goals![(int)goal];
        if (g.PositionWeight <= 0f && g.RotationWeight <= 0f) return;
        if (bones[(int)upper] is not { } u || bones[(int)mid] is not { } m || bones[(int)end] is not { } e)
        {
            WarnOnce("ik-chain:" + goal, $"animator \"{Object.Name}\": IK goal {goal} needs {upper}, {mid} and {end}, which the model lacks; it is skipped");
            return;
        }
        var h = hints![(int)hint];
        if (g.PositionWeight > 0f) TwoBoneIK.Solve(u, m, e, g.Position, g.PositionWeight, h.Position, h.Weight);
        if (g.RotationWeight > 0f) e.Rotation = Quaternion.Slerp(e.Rotation, g.Rotation, g.RotationWeight);
    }

    // A look-at turns the chest by part of the body weight, then the neck and the head by the head weight, each
    // measuring from where the head then faces, so the head ends facing the point in full at weight 1.
    private const float ChestShare = 0.4f, NeckShare = 0.5f;

    private void LookAt(Transform?[] bones)
    {
        if (bones[(int)HumanoidBone.Head] is not { } head) return;
        Turn(bones[(int)HumanoidBone.Chest] ?? bones[(int)HumanoidBone.Spine], head, lookAtWeight * lookAtBody * ChestShare);
        Turn(bones[(int)HumanoidBone.Neck], head, lookAtWeight * lookAtHead * NeckShare);
        Turn(head, head, lookAtWeight * lookAtHead);
    }

    private void Turn(Transform? bone, Transform head, float share)
    {
        if (bone is null || share <= 0f) return;
        var to = lookAtPosition - head.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var full = TwoBoneIK.FromTo(head.Forward, to);
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, full, share) * bone.Rotation);
    }

    internal void ApplyRootMotion(Playing p, float dt)
    {
        p.HasRootVelocity = false;
        if (!UseRootMotion || p.RootTravel == Vector3.Zero && p.RootTurn == 0f) return;
        var travel = WorldTravel(p);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.RootTurn * Rotations.Deg2Rad);
        if (Object.GetComponent<RigidBody>() is { IsKinematic: false })
        {
            // A body moves in fixed steps: its velocity carries the travel, and gravity keeps its fall.
            if (dt <= 0f) return;
            p.HasRootVelocity = true;
            p.RootVelocity = travel / dt;
            p.RootYawRate = p.RootTurn * Rotations.Deg2Rad / dt;
            return;
        }
        Transform.SetPositionAndRotation(Transform.Position + travel, Quaternion.Normalize(turn * Transform.Rotation));
    }

    private Vector3 WorldTravel(Playing p) => Vector3.Transform(p.RootTravel * Transform.LossyScale, Transform.Rotation);

    /// <summary>Before a fixed step: the last evaluation's root motion becomes the body's horizontal velocity and turn.</summary>
    internal void DriveBody()
    {
        if (playing is not { HasRootVelocity: true } p) return;
        if (Object.GetComponent<RigidBody>() is not { IsKinematic: false } body) return;
        var v = body.Velocity;
        body.Velocity = new Vector3(p.RootVelocity.X, v.Y, p.RootVelocity.Z);
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, p.RootYawRate, w.Z);
    }

    internal void Evaluate(float dt) => playing?.Evaluate(dt);
}

/// <summary>The analytic two-bone solver: a limb reaches its goal within its length, bending in the plane of its hint.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Bends upper and middle joints so the end moves toward <paramref name="target"/> by <paramref name="weight"/>: within
    /// the limb's reach it arrives, beyond it the limb points straight at it. The middle joint bends toward
    /// <paramref name="hint"/> by <paramref name="hintWeight"/>, else keeps the side it bends to now.
    /// </summary>
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target, float weight, Vector3 hint, float hintWeight)
    {
        var a = upper.Position;
        var b = mid.Position;
        var c = end.Position;
        var goal = Vector3.Lerp(c, target, Math.Clamp(weight, 0f, 1f));
        float upperLength = Vector3.Distance(a, b), lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-6f || lowerLength < 1e-6f) return;
        var toGoal = goal - a;
        float d = toGoal.Length();
        if (d < 1e-6f) return;
        var dir = toGoal / d;
        d = Math.Clamp(d, MathF.Abs(upperLength - lowerLength) + 1e-5f, upperLength + lowerLength);

        var pole = hintWeight > 0f ? Vector3.Lerp(b, hint, Math.Clamp(hintWeight, 0f, 1f)) : b;
        var bend = Perpendicular(pole - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(b - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitZ, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitX, dir);
        bend = Vector3.Normalize(bend);

        float cos = Math.Clamp((upperLength * upperLength + d * d - lowerLength * lowerLength) / (2f * upperLength * d), -1f, 1f);
        float sin = MathF.Sqrt(1f - cos * cos);
        var newMid = a + dir * (upperLength * cos) + bend * (upperLength * sin);
        var newEnd = a + dir * d;

        upper.Rotation = Quaternion.Normalize(FromTo(b - a, newMid - a) * upper.Rotation);
        var midNow = mid.Position;
        mid.Rotation = Quaternion.Normalize(FromTo(end.Position - midNow, newEnd - midNow) * mid.Rotation);
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - Vector3.Dot(v, axis) * axis;

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float dot = Vector3.Dot(from, to);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }
}
