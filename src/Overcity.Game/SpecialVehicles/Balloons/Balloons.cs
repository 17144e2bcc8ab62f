using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Physics;
using Overcity.Engine.Assets;
using Overcity.Game.Container;

namespace Overcity.Game.SpecialVehicles.Balloons;

/// <summary>Lift heights of balloons above their attach point, in metres.</summary>
public static class AerostatHeights
{
    /// <summary>Above a car or a wreck.</summary>
    public const float CarHeight = 10f;
    /// <summary>Above a prop.</summary>
    public const float PDOHeight = 7f;
    /// <summary>Above the limb of an NPC it holds.</summary>
    public const float NPCHeight = 7f;
}

/// <summary>One balloon, as the objects it carries see it: the id it is tied to and whether it is gone.</summary>
public sealed class Ballon(int attachedToId)
{
    public int AttachedToId { get; } = attachedToId;
    public IAerostatMover? Mover { get; internal set; }
    public bool IsRemoved { get; internal set; }
    /// <summary>The controller that lifts by it, which gives the bodies back their drags when it goes.</summary>
    public AerostatController? Controller { get; internal set; }
    /// <summary>Where the balloon floats, above the attach point, as of the last physics step.</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>The attach point in the world, where its line ends.</summary>
    public Vector3 AttachPoint { get; internal set; }
}

/// <summary>Implemented by every holder of objects that can carry a balloon, addressed by the attached object's id.</summary>
public interface IAerostatMover
{
    void MoveAerostatToPoint(int attachedObjectId, Vector3 point);
    void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint);
    void BlowBallon(int attachedObjectId);
    void StopFollow(int attachedObjectId);
    float GetBallonHeight();
}

public interface IAerostatManager : IBean
{
    /// <summary>The balloon for the object with this id, driven through <paramref name="mover"/>; the existing one (its mover replaced) when it has one.</summary>
    Ballon RegisterAerostat(int attachedToId, IAerostatMover mover);
    /// <summary>Forgets the balloon; its controller gives the bodies it held back their drags.</summary>
    void RemoveBallon(Ballon ballon);
}

/// <summary>
/// Lift and pull of a balloon on one rigid body: each physics step it carries the weight of the bodies it holds and
/// lifts the attach point towards the lift height like a damped spring and, while following, pulls it horizontally
/// towards the follow point; follower bodies (the other limbs of a ragdoll) are towed by the same pull, without lift
/// of their own (their weight hangs on the attach point). The bodies it holds have drag and angular drag
/// 1 while it holds them, and get their own back when it lets go.
/// </summary>
public sealed class AerostatController(float accelerationMultiplier, float followAccelerationMultiplier)
{
    public const float AerostatDrag = 1f, AerostatAngularDrag = 1f;
    /// <summary>Metres the balloon floats above its attach point.</summary>
    public const float RopeLength = 2f;
    private const float Stiffness = 2f, Damping = 1.5f;

    private RigidBody? attachTarget;
    private float targetDrag, targetAngularDrag;
    private Vector3 attachPoint;
    private float height;
    private Vector3 followPoint;
    private bool following;
    private RigidBody[] followers = [];
    private float[] followerDrags = [];

    public AerostatController() : this(1f, 1f) { }

    public Ballon? Ballon { get; private set; }

    public void Init(Ballon ballon)
    {
        Ballon = ballon;
        ballon.Controller = this;
    }

    /// <summary>Attaches at <paramref name="localPoint"/> in the body's local space; a body held before gives the new one its velocity.</summary>
    public void Attach(RigidBody target, Vector3 localPoint)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (attachTarget.IsAlive())
        {
            RestoreDrags(attachTarget!, targetDrag, targetAngularDrag);
            target.Velocity = attachTarget!.Velocity;
        }
        attachTarget = target;
        attachPoint = localPoint;
        targetDrag = target.Drag;
        targetAngularDrag = target.AngularDrag;
        target.Drag = AerostatDrag;
        target.AngularDrag = AerostatAngularDrag;
    }

    /// <summary>The bodies towed with the target; those given before get their drags back.</summary>
    public void SetAdditionalFollowObjects(RigidBody[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        RestoreFollowers();
        followers = [.. objects];
        followerDrags = new float[followers.Length * 2];
        for (int i = 0; i < followers.Length; i++)
        {
            var body = followers[i];
            followerDrags[i * 2] = body.Drag;
            followerDrags[i * 2 + 1] = body.AngularDrag;
            body.Drag = AerostatDrag;
            body.AngularDrag = AerostatAngularDrag;
        }
    }

    public IReadOnlyList<RigidBody> AdditionalFollowObjects => followers;

    public void SetHeight(float newHeight) => height = newHeight;

    public void MoveToPoint(Vector3 point)
    {
        followPoint = point;
        height = point.Y;
        following = true;
    }

    public void StopFollow() => following = false;

    /// <summary>The attach point in the held body's local space.</summary>
    public Vector3 GetAttachPoint() => attachPoint;

    public void GetAttachPoint(out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = attachTarget.IsAlive() ? attachTarget!.Transform : null;
        localPoint = attachPoint;
    }

    /// <summary>The balloon goes: every body held gets its own drags back.</summary>
    public void Release()
    {
        if (attachTarget.IsAlive()) RestoreDrags(attachTarget!, targetDrag, targetAngularDrag);
        attachTarget = null;
        RestoreFollowers();
    }

    /// <summary>
    /// Carries the weight of every body it holds at the attach point and springs that point toward the lift height; the
    /// acceleration multiplier stiffens the spring (and its damping) on the held body, the follow multiplier the pull.
    /// </summary>
    public void ProceedFixedUpdate()
    {
        if (!attachTarget.IsAlive() || attachTarget!.IsKinematic) return;
        var world = attachTarget.Transform.TransformPoint(attachPoint);
        var velocity = attachTarget.GetPointVelocity(world);
        float carried = attachTarget.Mass;
        foreach (var body in followers)
            if (body.IsAlive() && !body.IsKinematic) carried += body.Mass;
        // The spring acts on the held body's own mass only: on the whole weight a light limb's damping would outrun the step.
        var spring = ((height - world.Y) * Stiffness - velocity.Y * Damping) * accelerationMultiplier;
        var force = -PhysicsWorld.Of(attachTarget.Runtime).Gravity * carried + Vector3.UnitY * (spring * attachTarget.Mass);
        if (following)
        {
            var toward = followPoint - world;
            toward.Y = 0;
            var pull = (toward * Stiffness - new Vector3(velocity.X, 0, velocity.Z) * Damping) * followAccelerationMultiplier;
            force += pull * attachTarget.Mass;
            foreach (var body in followers)
                if (body.IsAlive() && !body.IsKinematic) body.AddForce(pull, ForceMode.Acceleration);
        }
        attachTarget.AddForceAtPosition(force, world, ForceMode.Force);
        if (Ballon is { } ballon)
        {
            ballon.AttachPoint = world;
            ballon.Position = world + Vector3.UnitY * RopeLength;
        }
    }

    private void RestoreFollowers()
    {
        for (int i = 0; i < followers.Length; i++)
            if (followers[i].IsAlive()) RestoreDrags(followers[i], followerDrags[i * 2], followerDrags[i * 2 + 1]);
        followers = [];
        followerDrags = [];
    }

    private static void RestoreDrags(RigidBody body, float drag, float angularDrag)
    {
        body.Drag = drag;
        body.AngularDrag = angularDrag;
    }
}

/// <summary>
/// Keeps one balloon per id until the balloon subsystem brings the balloons themselves (their pool, the rope, the
/// tow): each is drawn as a sphere on a line down to its attach point, where its controller last placed it.
/// </summary>
[Singleton]
public sealed class AerostatManager : Component, IAerostatManager
{
    public const float BalloonRadius = 0.6f;

    private readonly Dictionary<int, Ballon> ballons = [];
    private readonly Dictionary<Ballon, SceneObject> views = [];
    private readonly Stack<SceneObject> freeViews = [];
    [NotCopied] private Material? balloonMaterial;
    private readonly Vector3[] line = new Vector3[2];

    public int Count => ballons.Count;

    /// <summary>The balloon tied to the object with this id, if there is one.</summary>
    public bool TryGetBallon(int attachedToId, [NotNullWhen(true)] out Ballon? ballon) => ballons.TryGetValue(attachedToId, out ballon);

    public Ballon RegisterAerostat(int attachedToId, IAerostatMover mover)
    {
        if (!ballons.TryGetValue(attachedToId, out var ballon))
        {
            ballons.Add(attachedToId, ballon = new Ballon(attachedToId));
            views.Add(ballon, TakeView());
        }
        ballon.Mover = mover;
        return ballon;
    }

    public void RemoveBallon(Ballon ballon)
    {
        if (ballon is null) return;
        if (ballons.TryGetValue(ballon.AttachedToId, out var known) && known == ballon) ballons.Remove(ballon.AttachedToId);
        if (views.Remove(ballon, out var view) && view.IsAlive())
        {
            view.SetActive(false);
            freeViews.Push(view);
        }
        ballon.Controller?.Release();
        ballon.IsRemoved = true;
    }

    protected override void OnLateFrame()
    {
        foreach (var (ballon, view) in views)
        {
            if (!view.IsAlive()) continue;
            // Until its controller has placed it once, a balloon has nowhere to be drawn.
            bool placed = ballon.Position != Vector3.Zero;
            if (view.ActiveSelf != placed) view.SetActive(placed);
            if (!placed) continue;
            view.Transform.Position = ballon.Position;
            line[0] = ballon.Position;
            line[1] = ballon.AttachPoint;
            view.GetComponent<LineRenderer>()!.SetPoints(line);
        }
    }

    private SceneObject TakeView()
    {
        while (freeViews.TryPop(out var free))
            if (free.IsAlive()) return free;
        var view = new SceneObject("Balloon");
        view.Transform.SetParent(Object.Transform, keepWorld: false);
        view.SetActive(false);
        var sphere = new SceneObject("Sphere");
        sphere.Transform.SetParent(view.Transform, keepWorld: false);
        sphere.Transform.LocalScale = Vector3.One * (BalloonRadius * 2f);
        var renderer = sphere.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Sphere;
        renderer.Material = balloonMaterial ??= new Material("Balloons/Balloon") { Color = Color.FromHex("#E8403A") };
        var rope = view.AddComponent<LineRenderer>();
        rope.Width = 0.03f;
        rope.Color = Color.FromHex("#F0F0F0");
        return view;
    }
}
