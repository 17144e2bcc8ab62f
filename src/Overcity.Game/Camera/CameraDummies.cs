using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Cameras;

/// <summary>
/// What the two obstacle dummies share: a kinematic body carrying one trigger collider, moved by the physics step and
/// remembering the collider its trigger last touched.
/// </summary>
/// <remarks>
/// <see cref="SetPosture"/> goes through the kinematic move, which takes effect at the next physics step; until then
/// the dummy's pose and its contacts still describe the previous step, so every check lags the pose asked for by one
/// physics step. The modes live with that: a camera moves little in one step.
/// </remarks>
public abstract class CameraDummyBase<TCollider> : Component, ICameraDummy, ITriggerListener where TCollider : Collider
{
    /// <summary>Log every trigger contact.</summary>
    public bool DebugMode;

    protected TCollider? mainCollider;
    protected RigidBody? mainRigidbody;
    protected Collider? otherCollider;

    /// <summary>The collider the trigger last reported touching, or none.</summary>
    public Collider? OtherCollider => otherCollider;

    /// <summary>How many obstacle checks were asked of this dummy; diagnostics and benchmarks read it.</summary>
    public long ChecksMade { get; protected set; }

    /// <summary>The message of a trigger contact in debug mode, with the other collider's object name.</summary>
    protected abstract string ContactMessage { get; }

    protected TCollider MainCollider => mainCollider ??= Object.GetComponent<TCollider>()
        ?? throw new InvalidOperationException($"camera dummy \"{Object.Name}\" has no {typeof(TCollider).Name}");

    protected RigidBody MainRigidbody => mainRigidbody ??= Object.GetComponent<RigidBody>()
        ?? throw new InvalidOperationException($"camera dummy \"{Object.Name}\" has no RigidBody");

    protected override void OnCreate()
    {
        MainRigidbody.IsKinematic = true;
        MainRigidbody.UseGravity = false;
        MainCollider.IsTrigger = true;
    }

    public abstract bool PostureIsClear(Transform followTransform, Vector3 targetPosition, out float maxOffset);
    public abstract bool PostureIsClear(Vector3 targetPosition, out float maxOffset);
    public abstract void ChangeSize(float halfWidth, float halfHeight);
    public abstract float GetSize();
    public abstract Vector3 GetLastCollisionNormal();
    public abstract Vector3 FreePointTowards(Vector3 from, Vector3 to, float margin);

    /// <summary>
    /// Metres between the dummy and a pose asked of it beyond which it goes there at once (what the camera follows was
    /// teleported): lines that still ended at the old place would ask the camera to come forward by the whole jump.
    /// </summary>
    public const float JumpDistance = 5f;

    public void SetPosture(CameraPosture posture)
    {
        var body = MainRigidbody;
        if (Vector3.DistanceSquared(Transform.Position, posture.position) > JumpDistance * JumpDistance)
            body.Teleport(posture.position, posture.rotation);
        body.MoveTo(posture.position, posture.rotation);
    }

    public CameraPosture GetPosture() => new(Transform.Position, Transform.Rotation);

    public void GetPosture(CameraPosture into) => into.Set(Transform.Position, Transform.Rotation);

    public void ChangeNearPlaneOffset(float offset) => MainCollider.Center = new Vector3(0, 0, offset);

    public void OnTriggerEnter(TriggerOverlap overlap) => Touch(overlap.OtherCollider);
    public void OnTriggerStay(TriggerOverlap overlap) => Touch(overlap.OtherCollider);

    public void OnTriggerExit(TriggerOverlap overlap)
    {
        // The last contact stands for all overlapping ones, so a leaving one clears the reference until the next
        // staying contact, one step later, sets it again.
        Report(overlap.OtherCollider);
        otherCollider = null;
    }

    private void Touch(Collider other)
    {
        Report(other);
        otherCollider = other;
    }

    private void Report(Collider other)
    {
        if (DebugMode) Runtime.Log.Info(string.Format(ContactMessage, other.Object.Name));
    }
}

/// <summary>
/// The camera dummy shaped like the near plane: a thin box on it, plus five rays from the target to its centre and
/// corners, so a mode learns how far forward the camera must come to see past what lies between.
/// </summary>
public sealed class BoxCameraDummy : CameraDummyBase<BoxCollider>
{
    /// <summary>Depth of the box along the view, metres.</summary>
    public float DummyLength = 0.1f;
    /// <summary>Scale of the box's width and height over the near plane.</summary>
    public float SizeMultiplier = 1f;
    /// <summary>Layers the obstacle rays hit.</summary>
    public int LayerMask;

    private float viewObstacleOffset;
    // The last blocked line's normal as the cast gave it, not of unit length; zero while no line is blocked.
    private Vector3 resultVector;
    private PhysicsWorld? physics;
    // The near-plane centre, then the corners BL, UL, UR, BR: the ends of the lines from the target.
    private readonly Vector3[] lineEnds = new Vector3[5];

    /// <summary>How many obstacle rays were cast in all; tests tell from it whether the corners were tried.</summary>
    public long RaysCast { get; private set; }

    /// <summary>The offset the centre ray of the last check found.</summary>
    public float ViewObstacleOffset => viewObstacleOffset;

    protected override string ContactMessage => "Received collision with {0}";

    public override bool PostureIsClear(Vector3 targetPosition, out float maxOffset) => PostureIsClear(null!, targetPosition, out maxOffset);

    // Compiled on its own: inlined into a mode's frame, which is large already, the JIT ran out of room to inline
    // the casts' own glue and called it out of line, passing every vector through memory; that cost the frame a
    // third more than the check itself. The call costs nothing beside five casts.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override bool PostureIsClear(Transform followTransform, Vector3 targetPosition, out float maxOffset)
    {
        ChecksMade++;
        resultVector = Vector3.Zero;
        physics ??= PhysicsWorld.Of(Runtime);
        var transform = Transform;
        var rotation = transform.Rotation;
        var forward = Rotations.Forward(rotation);
        var centre = transform.Position + forward * MainCollider.Center.Z;
        lineEnds[0] = centre;

        // Every ray's offset counts and the largest wins; none beyond ε means the way is clear. All the lines go
        // through one cast site, the centre first: the check stays small enough to inline its ray as tightly as a
        // lone cast does.
        float largest = float.Epsilon;
        int lines = 1;
        for (int i = 0; i < lines; i++)
        {
            float offset = RayOffset(followTransform, targetPosition, lineEnds[i]);
            largest = Larger(largest, offset);
            if (i > 0) continue;
            viewObstacleOffset = offset;
            // The corners cost four more rays, so they are tried only when something touches the box or the centre
            // line is already blocked.
            if (otherCollider is not null || offset > float.Epsilon)
            {
                AddCorners(centre, rotation);
                lines = lineEnds.Length;
            }
        }

        maxOffset = largest;
        return largest <= float.Epsilon;
    }

    private void AddCorners(Vector3 centre, Quaternion rotation)
    {
        var h = MainCollider.Size * 0.5f;
        // The box's right and up axes read straight off its rotation, as the rotation matrix's first two rows:
        // cheaper than turning two unit vectors by it.
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        var right = new Vector3(1f - 2f * (y * y + z * z), 2f * (x * y + w * z), 2f * (x * z - w * y)) * h.X;
        var up = new Vector3(2f * (x * y - w * z), 1f - 2f * (x * x + z * z), 2f * (y * z + w * x)) * h.Y;
        var upperRight = centre + right + up;
        var bottomLeft = centre - right - up;
        lineEnds[1] = bottomLeft;
        lineEnds[2] = bottomLeft + up * 2f;
        lineEnds[3] = upperRight;
        lineEnds[4] = upperRight - up * 2f;
    }

    /// <summary>The larger of the two; a not-a-number offset never wins.</summary>
    private static float Larger(float largest, float offset) => offset > largest ? offset : largest;

    /// <summary>How much of the line from the target to <paramref name="point"/> lies behind an obstacle; ε when none does.</summary>
    private float RayOffset(Transform? followTransform, Vector3 targetPosition, Vector3 point)
    {
        RaysCast++;
        // Only the last blocked line's normal is ever read, so the lean cast hands it over as the solver found it and
        // it is made unit when asked for; a line of no length hits nothing.
        if (!physics!.LinecastContact(targetPosition, point, out var hit, out float length, LayerMask, QueryTriggers.Ignore))
            return float.Epsilon;
        if (IsFollowed(followTransform, hit)) return float.Epsilon;
        // A line that starts inside a collider meets it at its very start: counted, that would bring the camera the
        // whole line forward, up to the target and into the collider. The target inside a solid is hidden from every
        // side, so the line is not taken as blocked by it.
        if (hit.Distance <= 0f) return float.Epsilon;
        resultVector = hit.RawNormal;
        // The hit lies on the line, so what is left of the line beyond it is the offset.
        return length - hit.Distance;
    }

    private static bool IsFollowed(Transform? followTransform, in RayContact hit) =>
        followTransform is not null && hit.Transform is { } hitTransform
        && (ReferenceEquals(hitTransform, followTransform) || hitTransform.IsDescendantOf(followTransform));

    public override Vector3 FreePointTowards(Vector3 from, Vector3 to, float margin)
    {
        physics ??= PhysicsWorld.Of(Runtime);
        if (!physics.LinecastContact(from, to, out var hit, out float length, LayerMask, QueryTriggers.Ignore)) return to;
        float reach = MathF.Max(0f, hit.Distance - margin);
        return from + (to - from) * (reach / length);
    }

    public override void ChangeSize(float halfWidth, float halfHeight) =>
        MainCollider.Size = new Vector3(2f * halfWidth * SizeMultiplier, 2f * halfHeight * SizeMultiplier, DummyLength);

    public override float GetSize() => MainCollider.Center.Z + DummyLength;

    /// <summary>
    /// Only the horizontal part of the unit normal, not made unit again: a floor or a ceiling gives no push sideways
    /// and a slanted wall a weaker one.
    /// </summary>
    public override Vector3 GetLastCollisionNormal()
    {
        if (resultVector == Vector3.Zero) return Vector3.Zero;
        var n = Vector3.Normalize(resultVector);
        return new Vector3(n.X, 0f, n.Z);
    }
}

/// <summary>
/// The cheap camera dummy: a sphere round the near plane that only says whether it touches anything; it never asks
/// the camera to come forward.
/// </summary>
public sealed class SimpleCameraDummy : CameraDummyBase<SphereCollider>
{
    /// <summary>Scale of the radius over the near plane's half diagonal.</summary>
    public float SizeMultiplier = 1.3f;

    protected override string ContactMessage => "Recieved collision with {0}";

    public override bool PostureIsClear(Transform followTransform, Vector3 targetPosition, out float maxOffset) =>
        PostureIsClear(targetPosition, out maxOffset);

    public override bool PostureIsClear(Vector3 targetPosition, out float maxOffset)
    {
        ChecksMade++;
        maxOffset = 0f;
        return otherCollider is null;
    }

    public override void ChangeSize(float halfWidth, float halfHeight) =>
        MainCollider.Radius = MathF.Sqrt(halfWidth * halfWidth + halfHeight * halfHeight) * SizeMultiplier;

    public override float GetSize() => MainCollider.Radius + MainCollider.Center.Z;

    public override Vector3 GetLastCollisionNormal() => Vector3.Zero;

    /// <summary>The sphere casts no lines, so it sees nothing in the way.</summary>
    public override Vector3 FreePointTowards(Vector3 from, Vector3 to, float margin) => to;
}

/// <summary>Small helpers of the orbiting modes.</summary>
public static class CameraUtils
{
    /// <summary>
    /// <paramref name="dir"/> turned by Euler angles in degrees: <paramref name="angleAlpha"/> about x,
    /// <paramref name="angleBeta"/> about y, <paramref name="angleTetta"/> about z, applied z first, then x, then y.
    /// </summary>
    public static Vector3 RotatedDir(Vector3 dir, float angleAlpha, float angleBeta, float angleTetta) =>
        Vector3.Transform(dir, Engine.Rotations.Euler(angleAlpha, angleBeta, angleTetta));
}
