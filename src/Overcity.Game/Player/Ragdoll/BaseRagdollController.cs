using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Player.Ragdoll;

/// <summary>
/// The stand-up of a humanoid ragdoll, shared by the player and the NPCs: the body lies limp (physics alone moves the
/// bones) until it has come to rest with room above its hips, then blends from the lying pose into a stand-up clip
/// (from the back or from the chest) and reports the end to its owner. The owner makes one per knock-down and drives
/// it: <see cref="ProcessUpdate"/> each frame, <see cref="ProcessLateUpdate"/> after the animator has posed the body,
/// and stops driving it once <see cref="EndStandUp"/> has been called.
/// While the animator poses the bones their rigid bodies are kinematic, so gravity and the joints do not pull the
/// animated body back down; they are dynamic again whenever the animator is off.
/// </summary>
public abstract class BaseRagdollController
{
    public enum RagdollState
    {
        /// <summary>Limp, animator off.</summary>
        Ragdoll = 0,
        /// <summary>Blending from the stored lying pose into the stand-up clip.</summary>
        BlendToAnim = 1,
        /// <summary>The stand-up clip plays.</summary>
        Anim = 2,
    }

    /// <summary>One bone of the body and its world pose when the stand-up began.</summary>
    public sealed class BodyPart
    {
        public BodyPart(BodyBone bone) => Bone = bone;

        public BodyBone Bone { get; }
        public Vector3 StoredPoistion;
        public Quaternion StoredRotation = Quaternion.Identity;
    }

    public const string StandUpStateName = "StandUp";
    public const string StandUpFromChestStateName = "StandUpFromChest";
    public const string ResetStateName = "Reset";
    /// <summary>Seconds after the start of a stand-up during which the root is placed under the animated feet.</summary>
    public const float StandUpTransitionTime = 0.1f;
    /// <summary>Seconds over which the bones go from the lying pose to the clip's.</summary>
    public const float BlendTime = 0.5f;
    /// <summary>Metres a second; every rest-test body must be this slow or slower.</summary>
    public const float MinVelocityForStandUp = 0.1f;
    /// <summary>Seconds since the last knock-down before a stand-up is tried.</summary>
    public const float MinTimeInRagdollState = 1f;
    public const float StandUpFromBackAnimationLength = 1.25f;
    /// <summary>Both clips last the same; the end test uses this one.</summary>
    public const float StandUpFromChestAnimationLength = 1.25f;
    /// <summary>Metres of the room test above the hips.</summary>
    public const float BoxCastLength = 2f;
    /// <summary>Metres of the ground ray that places the root.</summary>
    public const float RayCastLength = 5f;
    public const int CastResultsCapacity = 15;
    public const string RigidbodyNotFoundMessage = "Not found rigidbody on ragdoll bone '{0}'.";
    public const string BoneNotFoundMessage = "Can't found bone transform with type {0}.";
    public const string ContactsOverflowMessage = "Contacts count greater than results array length!";
    /// <summary>Metres above the hips bone where the room-test box starts.</summary>
    public const float BoxCastHeight = 0.2f;

    /// <summary>Half extents of the room-test box.</summary>
    public static readonly Vector3 BoxCastSize = new(0.2f, 0.1f, 0.1f);
    /// <summary>The bones whose bodies decide that the body has come to rest.</summary>
    public static readonly HumanoidBone[] BonesForCheckVelocity = [HumanoidBone.Chest, HumanoidBone.Hips, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg];

    // One id per name for every controller, computed when the class is first used.
    private static readonly int StandUpId = Animator.IdOf(StandUpStateName);
    private static readonly int StandUpFromChestId = Animator.IdOf(StandUpFromChestStateName);
    private static readonly int ResetId = Animator.IdOf(ResetStateName);

    protected readonly Transform rootTransform;
    private RagdollState currentState;
    private readonly RaycastHit[] castResults = new RaycastHit[CastResultsCapacity];
    private readonly List<BodyPart> bodyParts = [];
    private readonly List<RigidBody> rBodiesForCheckVelocity = [];
    protected readonly Animator? controlledAnimator;
    protected readonly ModelHelper helper;
    private readonly int layerMask = ~Layers.StopMask;
    private readonly Runtime runtime;
    private double knockdownTime;
    private double standUpStartTime;
    private double enterInAnimStateTime;
    private bool standUpFromChest;
    private Vector3 rdFeetPosition;
    private Vector3 rdHeadPosition;
    private Vector3 rdHipsPosition;

    /// <param name="animator">The body's animator; switched off here, as physics moves the bones now.</param>
    /// <param name="root">The body's root object, which the stand-up places on the ground.</param>
    /// <param name="modelHelper">The body model's bones and rigid bodies.</param>
    /// <param name="groundedLayerMask">What counts as ground under the feet.</param>
    protected BaseRagdollController(Animator? animator, Transform root, ModelHelper modelHelper, int groundedLayerMask)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(modelHelper);
        runtime = root.Object.Runtime ?? Runtime.Current;
        controlledAnimator = animator;
        rootTransform = root;
        helper = modelHelper;
        foreach (var bone in modelHelper.BodyBones)
        {
            bodyParts.Add(new BodyPart(bone));
            if (rBodiesForCheckVelocity.Count >= BonesForCheckVelocity.Length || Array.IndexOf(BonesForCheckVelocity, bone.BoneType) < 0) continue;
            rBodiesForCheckVelocity.Add(bone.BoneTransform.Object.GetComponent<RigidBody>()
                ?? throw new InvalidOperationException(string.Format(RigidbodyNotFoundMessage, bone.BoneTransform.Object.Name)));
        }
        SetAnimated(false);
        knockdownTime = Now;
        currentState = RagdollState.Ragdoll;
        layerMask = groundedLayerMask;
    }

    public RagdollState CurrentState => currentState;
    public bool StandUpFromChest => standUpFromChest;
    public IReadOnlyList<BodyPart> BodyParts => bodyParts;
    /// <summary>The last blend weight of the lying pose: 1 while it holds, 0 once the clip has the body.</summary>
    public float BlendWeight { get; private set; } = 1f;

    protected double Now => runtime.Clock.GameTime;

    /// <summary>The failed wake-up: the body could stand but has no room above its hips.</summary>
    protected abstract void OnFailWakeupAttempt();
    /// <summary>Whether the owner lets the body stand up at all (a dead body does not).</summary>
    protected abstract bool AdditionalStandUpCondition();
    /// <summary>The stand-up clip has played; the owner takes the body over.</summary>
    protected abstract void EndStandUp();
    /// <summary>Metres the root is raised above the ground the feet stand on.</summary>
    protected virtual float GetUpOffset() => 0f;

    /// <summary>The per-frame step: the stand-up test, in every state, and the end of the stand-up clip.</summary>
    public void ProcessUpdate()
    {
        if (IsCanStandUp() && AdditionalStandUpCondition())
        {
            if (IsHaveRoomToStandUp()) SetStandUpState(true);
            else
            {
                OnFailWakeupAttempt();
                knockdownTime = Now;
            }
        }
        if (currentState == RagdollState.Anim && Now - enterInAnimStateTime > StandUpFromChestAnimationLength)
        {
            SetAnimated(false);
            EndStandUp();
        }
    }

    /// <summary>True starts a stand-up (only while limp); false cuts one short (only while standing up).</summary>
    public void SetStandUpState(bool standUp)
    {
        if (standUp)
        {
            if (currentState != RagdollState.Ragdoll) return;
            standUpStartTime = Now;
            SetAnimated(true);
            currentState = RagdollState.BlendToAnim;
            BlendWeight = 1f;
            foreach (var part in bodyParts)
            {
                part.StoredPoistion = part.Bone.BoneTransform.Position;
                part.StoredRotation = part.Bone.BoneTransform.Rotation;
            }
            rdFeetPosition = ToesMidpoint();
            rdHeadPosition = GetBoneTransform(HumanoidBone.Head).Position;
            var hips = GetBoneTransform(HumanoidBone.Hips);
            rdHipsPosition = hips.Position;
            standUpFromChest = hips.Forward.Y <= 0f;
            if (controlledAnimator is not null)
            {
                CentreRootUnderHips();
                controlledAnimator.SetBool(StandUpFromChestId, standUpFromChest);
                controlledAnimator.SetTrigger(StandUpId);
            }
            return;
        }
        if (currentState == RagdollState.Ragdoll) return;
        controlledAnimator?.SetTrigger(ResetId);
        SetAnimated(false);
        knockdownTime = Now;
        currentState = RagdollState.Ragdoll;
    }

    /// <summary>
    /// After the animator has posed the body: while blending, the first moments put the root under the animated feet
    /// where the lying feet were and turn it along the lying body; then the bones go from the stored lying pose to
    /// the clip's as the weight falls.
    /// </summary>
    public virtual void ProcessLateUpdate()
    {
        if (currentState != RagdollState.BlendToAnim) return;
        double sinceStart = Now - standUpStartTime;
        if (sinceStart <= StandUpTransitionTime) PlaceRoot();
        float w = Math.Clamp(1f - (float)(sinceStart - StandUpTransitionTime) / BlendTime, 0f, 1f);
        BlendWeight = w;
        foreach (var part in bodyParts)
        {
            var t = part.Bone.BoneTransform;
            if (part.Bone.BoneType == HumanoidBone.Hips) t.Position = Vector3.Lerp(t.Position, part.StoredPoistion, w);
            t.Rotation = Quaternion.Slerp(t.Rotation, part.StoredRotation, w);
        }
        if (w > 0f) return;
        var forward = rootTransform.Forward;
        rootTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        controlledAnimator?.ResetTrigger(StandUpId);
        enterInAnimStateTime = Now;
        currentState = RagdollState.Anim;
    }

    /// <summary>The transform of the first body part with that bone.</summary>
    public Transform GetBoneTransform(HumanoidBone boneType)
    {
        foreach (var part in bodyParts)
            if (part.Bone.BoneType == boneType) return part.Bone.BoneTransform;
        throw new InvalidOperationException(string.Format(BoneNotFoundMessage, boneType));
    }

    /// <summary>The midpoint of the two toe bones: where the body's feet are, lying or standing.</summary>
    protected Vector3 ToesMidpoint() => (GetBoneTransform(HumanoidBone.LeftToes).Position + GetBoneTransform(HumanoidBone.RightToes).Position) * 0.5f;

    private bool IsCanStandUp()
    {
        if (Now - knockdownTime < MinTimeInRagdollState) return false;
        foreach (var body in rBodiesForCheckVelocity)
            if (body.Velocity.Length() > MinVelocityForStandUp) return false;
        return true;
    }

    /// <summary>Whether a box swept up from just above the hips meets nothing solid but the body itself (a signal barrier is not solid).</summary>
    private bool IsHaveRoomToStandUp()
    {
        var hips = GetBoneTransform(HumanoidBone.Hips);
        var count = PhysicsWorld.Of(runtime).BoxCastAll(hips.Position + new Vector3(0f, BoxCastHeight, 0f), BoxCastSize, hips.Rotation, Vector3.UnitY,
            castResults, BoxCastLength, ~Layers.StopMask, QueryTriggers.Include);
        int n = count.Count;
        if (count.Dropped > 0)
        {
            runtime.Log.Warning(ContactsOverflowMessage);
            n = castResults.Length;
        }
        for (int i = 0; i < n; i++)
        {
            var hit = castResults[i];
            if (hit.IsTrigger || hit.Transform is not { } t) continue;
            if (!t.IsDescendantOf(rootTransform)) return false;
        }
        return true;
    }

    private void PlaceRoot()
    {
        var candidate = rootTransform.Position + (rdFeetPosition - ToesMidpoint());
        rootTransform.Position = GroundUnder(candidate) + new Vector3(0f, GetUpOffset(), 0f);

        var lying = Flat(rdHeadPosition - rdFeetPosition);
        var feet = (GetBoneTransform(HumanoidBone.LeftFoot).Position + GetBoneTransform(HumanoidBone.RightFoot).Position) * 0.5f;
        var animated = Flat(GetBoneTransform(HumanoidBone.Head).Position - feet);
        if (lying == Vector3.Zero || animated == Vector3.Zero) return;
        float turn = MathF.Atan2(lying.X, lying.Z) - MathF.Atan2(animated.X, animated.Z);
        rootTransform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
    }

    /// <summary>
    /// The nearest ground below a point within the ray's length, or the point itself. The body's own bones never count
    /// as ground, whatever layers the mask holds: the ray starts a metre up, among the legs.
    /// </summary>
    private Vector3 GroundUnder(Vector3 point)
    {
        var count = PhysicsWorld.Of(runtime).RaycastAll(point + Vector3.UnitY, -Vector3.UnitY, castResults, RayCastLength, layerMask, QueryTriggers.Ignore);
        for (int i = 0; i < count.Count; i++)
            if (castResults[i].Transform is { } t && !t.IsDescendantOf(rootTransform)) return castResults[i].Point;
        return point;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>
    /// The animator fills what a clip does not key (the hips' horizontal place, which is root motion, and any angle a
    /// clip leaves out) with the values it found when it bound its channels. So the body is put in the rest pose over
    /// its root and the animator binds afresh: the animated body then stands over its root, upright. The lying pose is
    /// already stored and comes back through the blend in this frame's late pass, so the rest pose is never seen.
    /// </summary>
    private void CentreRootUnderHips()
    {
        PutInRestPose();
        controlledAnimator!.Rebind();
    }

    /// <summary>
    /// Moves the root under the hips (horizontally) and puts the bones in the rig's rest pose, every local rotation
    /// identity, the hips at their height. An animator that takes the body over from here (this one, or another model's
    /// after the pose is copied, as on a revival) then finds an upright body to fill in what its clips leave out.
    /// </summary>
    public void PutInRestPose()
    {
        var hips = GetBoneTransform(HumanoidBone.Hips);
        var local = hips.LocalPosition;
        rootTransform.Position += (hips.Parent ?? rootTransform).TransformVector(new Vector3(local.X, 0f, local.Z));
        hips.LocalPosition = new Vector3(0f, local.Y, 0f);
        foreach (var part in bodyParts) part.Bone.BoneTransform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The animator poses the body (its bones kinematic) or physics does (the bones dynamic).</summary>
    private void SetAnimated(bool animated)
    {
        if (controlledAnimator is not null) controlledAnimator.Enabled = animated;
        foreach (var body in helper.Rigidbodies) body.IsKinematic = animated;
    }
}
