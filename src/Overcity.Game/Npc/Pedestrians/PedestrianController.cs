using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Records;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Game.Npc.Pedestrians;

/// <summary>
/// Walks one pedestrian's body from road point to road point of the pedestrian map: a random link at each point, a halt
/// and a side-step when the forward sensor meets an obstacle (a closed crossing's walker barrier among them), the body
/// snapped to the ground every 0.1 s, the animator's "Velocity" driven towards the walking speed, and the footstep clock.
/// Its <see cref="AnimatorHandler"/> swaps the kind's animation sets every 10 to 30 s. A plain object the pedestrian
/// manager calls once a frame; no physics body, no path search. Its random draws come from the runtime's shared
/// generator, so pedestrians made together drift apart.
/// </summary>
public sealed class PedestrianController
{
    /// <summary>Seconds between two footsteps.</summary>
    public const float stepLength = 0.6f;
    /// <summary>Metres of the ray down from the forward sensor that finds a side-step point.</summary>
    public const float avoidRayLength = 1.3f;
    /// <summary>Metres of the ground-snapping ray, cast from 1 m above the body.</summary>
    public const float groundRayLength = 1.3f;
    /// <summary>Seconds between two ground snaps.</summary>
    public const float raycastOnGroundDelay = 0.1f;
    public const string ForwardAnimationStateName = "Velocity";
    /// <summary>Square metres within which the side-step point counts as reached.</summary>
    public const float AvoidPointThreshold = 0.05f;
    /// <summary>Seconds of "Velocity" damping.</summary>
    public const float VelocityDampTime = 0.1f;
    /// <summary>The local direction the in-place search turns by: a quarter turn times 180, 282.74 degrees a second.</summary>
    public static readonly Vector3 SearchTurnDirection = new(0.2f, 0f, 0f);

    public static readonly int VelocityHash = Animator.IdOf(ForwardAnimationStateName);

    public enum State
    {
        Inactive = -1,
        TimedTransition = 0,
        WalkToNextPoint = 1,
        WalkToAvoidPoint = 2,
        SearchAvoidPointRight = 3,
        SearchAvoidPointLeft = 4,
        SetNewNextPoint = 5,
        SetAvoidPoint = 6,
    }

    private readonly Vector3 sensorHalfExtends;
    private readonly Transform presenterTransform;
    private readonly Transform sensorForward;
    private readonly Animator currentAnimator;
    private readonly bool useRootMotion;
    private readonly IRoadManager roadManager;
    private readonly IPedestrianManager pedestrianManager;
    private readonly Runtime runtime;
    private readonly PhysicsWorld physics;
    // One slot is enough: the sensor asks only whether anything is there.
    private readonly Collider[] overlap = new Collider[1];
    private AnimatorHandler? animatorHandler;
    private float destinationThreshold;
    private Vector3 avoidPosition;
    private float searchTime = -1f;
    private RoadPoint? nextRoadPoint;
    private State currentState = State.TimedTransition;
    private State nextState = State.WalkToNextPoint;
    private float transitionTime;
    private float stepTimer;
    private double nextRaycastOnGroundTime = double.MinValue;

    public PedestrianController(Transform presenterTransform, Transform sensorForward, Animator animator, IRoadManager roadManager,
        IPedestrianManager pedestrianManager, IReadOnlyList<PedestrianAnimationSetInfo> animationSets, bool useRootMotion, Vector3 sensorHalfExtends,
        AnimatorUpdateMode updateMode)
    {
        this.presenterTransform = presenterTransform ?? throw new ArgumentNullException(nameof(presenterTransform));
        this.sensorForward = sensorForward ?? throw new ArgumentNullException(nameof(sensorForward));
        currentAnimator = animator ?? throw new ArgumentNullException(nameof(animator));
        this.roadManager = roadManager ?? throw new ArgumentNullException(nameof(roadManager));
        this.pedestrianManager = pedestrianManager ?? throw new ArgumentNullException(nameof(pedestrianManager));
        ArgumentNullException.ThrowIfNull(animationSets);
        runtime = presenterTransform.Object.Runtime ?? throw new ArgumentException($"\"{presenterTransform.Object.Name}\" belongs to no runtime", nameof(presenterTransform));
        physics = PhysicsWorld.Of(runtime);
        this.useRootMotion = useRootMotion;
        this.sensorHalfExtends = sensorHalfExtends;
        animator.UseRootMotion = useRootMotion;
        animator.UpdateMode = updateMode;
        animator.SetFloat(VelocityHash, 0f);
        animatorHandler = new AnimatorHandler(animator, animationSets, runtime);
        // Pedestrians made together do not start in step.
        transitionTime = RandomRange(0.1f, 1f);
    }

    public RoadPoint? NextRoadPoint
    {
        get => nextRoadPoint;
        set
        {
            nextRoadPoint = value;
            destinationThreshold = value is null ? 0f : value.ReachRadius * value.ReachRadius;
        }
    }

    public float MoveSpeed { get; set; }
    public State CurrentState => currentState;
    /// <summary>The animation-set swapper; none once released.</summary>
    public AnimatorHandler? Animation => animatorHandler;
    /// <summary>Forward-sensor box tests made since the controller was made.</summary>
    public int BoxTests { get; private set; }
    /// <summary>Ground rays cast since the controller was made (snapping and side-step points).</summary>
    public int GroundRays { get; private set; }

    /// <summary>One frame: a step of the state machine, then the animation sets'.</summary>
    public void UpdateProcess()
    {
        float dt = runtime.Clock.FrameDelta;
        switch (currentState)
        {
            case State.TimedTransition:
                transitionTime -= dt;
                if (transitionTime <= 0f) currentState = nextState;
                break;
            case State.WalkToNextPoint:
                WalkToNextPoint(dt);
                break;
            case State.SetNewNextPoint:
                SetNewNextPoint();
                break;
            case State.SearchAvoidPointRight:
                SearchAvoidPoint(dt, right: true);
                break;
            case State.SearchAvoidPointLeft:
                SearchAvoidPoint(dt, right: false);
                break;
            case State.SetAvoidPoint:
                SetAvoidPoint();
                break;
            case State.WalkToAvoidPoint:
                WalkToAvoidPoint(dt);
                break;
        }
        animatorHandler?.DoUpdate();
    }

    /// <summary>
    /// The footstep clock: while walking towards a next road point, true every <see cref="stepLength"/> seconds with the
    /// body's position, the first one a step's length into the walk; any other state winds it back to a full step.
    /// </summary>
    public bool UpdateStepTimer(float deltaTime, out Vector3 stepPosition)
    {
        stepPosition = Vector3.Zero;
        if (currentState is not (State.WalkToNextPoint or State.WalkToAvoidPoint) || nextRoadPoint is null)
        {
            stepTimer = stepLength;
            return false;
        }
        if (stepTimer <= 0f)
        {
            stepTimer = stepLength;
            stepPosition = presenterTransform.Position;
            return true;
        }
        stepTimer -= deltaTime;
        return false;
    }

    /// <summary>Gives the animator back the controller it had before and forgets the swapper.</summary>
    public void Deinit()
    {
        animatorHandler?.Deinit();
        animatorHandler = null;
    }

    // ---- the states ----

    private void WalkToNextPoint(float dt)
    {
        if (nextRoadPoint is not { } next)
        {
            currentAnimator.SetFloat(VelocityHash, 0f);
            return;
        }
        if (CheckCollision())
        {
            searchTime = RandomRange(0.5f, 2f);
            currentAnimator.SetFloat(VelocityHash, 0f);
            Wait(RandomRange(2f, 5f), State.SearchAvoidPointRight);
            return;
        }
        if (Vector3.DistanceSquared(presenterTransform.Position, next.Point) < destinationThreshold)
        {
            currentState = State.SetNewNextPoint;
            return;
        }
        MoveTo(next.Point, dt);
    }

    private void SetNewNextPoint()
    {
        var links = nextRoadPoint?.LinkedPointIndexes;
        if (links is null || links.Count == 0)
        {
            currentAnimator.SetFloat(VelocityHash, 0f);
            currentState = State.Inactive;
            return;
        }
        NextRoadPoint = roadManager.GetRoadPoint(links[runtime.Random.Next(links.Count)], RoadMapType.Pedestrian);
        currentState = State.WalkToNextPoint;
    }

    private void SearchAvoidPoint(float dt, bool right)
    {
        currentAnimator.SetFloat(VelocityHash, 0f);
        var direction = right ? SearchTurnDirection : -SearchTurnDirection;
        Turn(MathF.Atan2(direction.X, direction.Z) * TurnGain(direction.Z) * dt);
        if (!CheckCollision())
        {
            currentState = State.SetAvoidPoint;
            return;
        }
        searchTime -= dt;
        if (searchTime >= 0f) return;
        searchTime = RandomRange(0.5f, 2f);
        if (right) Wait(RandomRange(0.1f, 1f), State.SearchAvoidPointLeft);
        else Wait(5f, State.SearchAvoidPointRight);
    }

    private void SetAvoidPoint()
    {
        currentAnimator.SetFloat(VelocityHash, 0f);
        GroundRays++;
        var down = -sensorForward.Up;
        if (physics.Raycast(sensorForward.Position, down, out var hit, avoidRayLength, pedestrianManager.GroundLayerMask, QueryTriggers.Ignore))
        {
            avoidPosition = hit.Point;
            Wait(RandomRange(0f, 0.2f), State.WalkToAvoidPoint);
            return;
        }
        currentState = State.SearchAvoidPointRight;
    }

    private void WalkToAvoidPoint(float dt)
    {
        if (CheckCollision())
        {
            searchTime = RandomRange(0.5f, 2f);
            currentAnimator.SetFloat(VelocityHash, 0f);
            Wait(0.5f, State.SearchAvoidPointLeft);
            return;
        }
        if (Vector3.DistanceSquared(presenterTransform.Position, avoidPosition) < AvoidPointThreshold)
        {
            currentAnimator.SetFloat(VelocityHash, 0f);
            Wait(0.5f, State.WalkToNextPoint);
            return;
        }
        MoveTo(avoidPosition, dt);
    }

    private void Wait(float seconds, State then)
    {
        transitionTime = seconds;
        nextState = then;
        currentState = State.TimedTransition;
    }

    // ---- steering ----

    /// <summary>
    /// Turns towards the target (faster the more it lies ahead), walks along the local direction to it unless the
    /// animation moves the body, snaps to the ground every <see cref="raycastOnGroundDelay"/> and damps "Velocity"
    /// towards the walking speed.
    /// </summary>
    private void MoveTo(Vector3 target, float dt)
    {
        var local = presenterTransform.InverseTransformDirection(target - presenterTransform.Position);
        Turn(MathF.Atan2(local.X, local.Z) * TurnGain(local.Z) * dt);
        if (!useRootMotion)
        {
            float length = Vectors.Length(local);
            if (length > 0f) presenterTransform.Position += presenterTransform.TransformDirection(local * (MoveSpeed * dt / length));
        }
        double now = runtime.Clock.GameTime;
        if (now > nextRaycastOnGroundTime)
        {
            nextRaycastOnGroundTime = now + raycastOnGroundDelay;
            GroundRays++;
            if (physics.Raycast(presenterTransform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, groundRayLength, pedestrianManager.GroundLayerMask,
                    QueryTriggers.Ignore))
                presenterTransform.Position = hit.Point;
        }
        currentAnimator.SetFloat(VelocityHash, MoveSpeed, VelocityDampTime, dt);
    }

    /// <summary>Degrees a radian of bearing turns by in a second: 180, growing to 360 as the target comes up to 1 m ahead.</summary>
    private static float TurnGain(float ahead) => 180f + 180f * Math.Clamp(ahead, 0f, 1f);

    private void Turn(float degrees)
    {
        if (degrees != 0f) presenterTransform.Rotation *= Rotations.AngleAxis(degrees, Vector3.UnitY);
    }

    /// <summary>Whether the forward sensor's box touches a solid obstacle.</summary>
    private bool CheckCollision()
    {
        BoxTests++;
        return physics.OverlapBox(sensorForward.Position, sensorHalfExtends, sensorForward.Rotation, overlap, pedestrianManager.ObstacleLayerMask,
            QueryTriggers.Ignore).Count > 0;
    }

    private float RandomRange(float min, float max) => ZelqorUtils.Range(runtime.Random, min, max);

    /// <summary>
    /// Swaps the walk and idle clips among the kind's animation sets: one set is applied at once; with several, a new
    /// one every 10 to 30 s into the other pair of slots, the first in the first frame, and "Switch" cross-fades to it.
    /// </summary>
    public sealed class AnimatorHandler
    {
        public const float minAnimChangeTime = 10f;
        public const float maxAnimChangeTime = 30f;
        public const string idleName1 = "Idle1";
        public const string idleName2 = "Idle2";
        public const string walkName1 = "Walk1";
        public const string walkName2 = "Walk2";
        public const string switchTrigger = "Switch";

        public static readonly int SwitchHash = Animator.IdOf(switchTrigger);

        private readonly Animator animator;
        private readonly AnimationController? originalController;
        private readonly OverrideController? overrideController;
        private readonly bool needHandle;
        private readonly List<int> indexes = [];
        private readonly IReadOnlyList<PedestrianAnimationSetInfo> animSet;
        private readonly Runtime runtime;
        private bool isFirstSet;
        private double nextAnimChangeTime;
        private int currentSetIndex;

        public AnimatorHandler(Animator animator, IReadOnlyList<PedestrianAnimationSetInfo> animSet, Runtime runtime)
        {
            this.animator = animator ?? throw new ArgumentNullException(nameof(animator));
            this.animSet = animSet ?? throw new ArgumentNullException(nameof(animSet));
            this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
            originalController = animator.Controller;
            if (originalController is null) return;
            overrideController = new OverrideController(originalController);
            animator.Controller = overrideController;
            if (animSet.Count == 1) OverrideAnimations(0);
            else if (animSet.Count > 1)
            {
                needHandle = true;
                for (int i = 0; i < animSet.Count; i++) indexes.Add(i);
            }
        }

        /// <summary>The set applied last.</summary>
        public int CurrentSetIndex => currentSetIndex;
        /// <summary>Sets applied so far.</summary>
        public int Swaps { get; private set; }
        /// <summary>The override the animator plays; none when it had no controller.</summary>
        public OverrideController? Override => overrideController;

        public void DoUpdate()
        {
            if (!needHandle) return;
            double now = runtime.Clock.GameTime;
            if (now < nextAnimChangeTime) return;
            nextAnimChangeTime = now + ZelqorUtils.Range(runtime.Random, minAnimChangeTime, maxAnimChangeTime);
            OverrideAnimations(indexes[runtime.Random.Next(indexes.Count)]);
        }

        /// <summary>Puts set <paramref name="index"/> into the pair of slots not playing, and cross-fades to it.</summary>
        private void OverrideAnimations(int index)
        {
            var set = animSet[index];
            if (overrideController is { } o)
            {
                o[isFirstSet ? idleName1 : idleName2] = set.IdleClip;
                o[isFirstSet ? walkName1 : walkName2] = set.WalkClip;
            }
            animator.SetTrigger(SwitchHash);
            isFirstSet = !isFirstSet;
            if (needHandle)
            {
                indexes.Remove(index);
                indexes.Add(currentSetIndex);
            }
            currentSetIndex = index;
            Swaps++;
        }

        public void Deinit()
        {
            if (originalController is not null) animator.Controller = originalController;
        }
    }
}
