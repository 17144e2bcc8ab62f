using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// A dummy 5 m behind a target at (0, 1, 0), looking at it along +z, its near plane 0.3 m ahead; one fixed step of
/// 0.02 s per frame, so a frame is one physics step.
/// </summary>
public sealed class CameraDummyTests : IDisposable
{
    private const float Dt = 0.02f;
    private const float HalfWidth = 0.1f, HalfHeight = 0.06f, NearPlane = 0.3f;
    private static readonly Vector3 Target = new(0, 1, 0);
    private static readonly Vector3 DummyAt = new(0, 1, -5);
    /// <summary>
    /// The near plane's centre is at (0, 1, -4.7), and the box dummy's offsets are measured from
    /// here, not from the dummy's own position.
    /// </summary>
    private static readonly Vector3 Centre = DummyAt + new Vector3(0, 0, NearPlane);
    private const int Obstacles = 1 << Layers.Building;

    private readonly HeadlessHost host = new(frameDelta: Dt);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Collider and body are on the object before the dummy is added, and a frame runs before the
    /// sizes are set. Neither is configured here, so what the tests find, such as kinematic and
    /// trigger, is the dummy's doing. Only Box sets a LayerMask.
    /// </summary>
    private T Dummy<T, TCollider>() where T : CameraDummyBase<TCollider>, new() where TCollider : Collider, new()
    {
        var o = new SceneObject("camera dummy") { Layer = Layers.IgnoreRaycast };
        o.Transform.SetPositionAndRotation(DummyAt, Quaternion.Identity);
        o.AddComponent<TCollider>();
        o.AddComponent<RigidBody>();
        var dummy = o.AddComponent<T>();
        host.Step();
        dummy.ChangeSize(HalfWidth, HalfHeight);
        dummy.ChangeNearPlaneOffset(NearPlane);
        return dummy;
    }

    private BoxCameraDummy Box()
    {
        var dummy = Dummy<BoxCameraDummy, BoxCollider>();
        dummy.LayerMask = Obstacles;
        return dummy;
    }

    /// <summary>
    /// A wall made after the last step needs another host step before a query, as the tests do.
    /// Passing a parent makes it part of that body.
    /// </summary>
    private static BoxCollider Wall(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = Layers.Building };
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void Made_kinematic_with_a_trigger_sized_from_the_near_plane()
    {
        var dummy = Box();
        var box = dummy.Object.GetComponent<BoxCollider>()!;
        Assert.True(dummy.Object.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(box.IsTrigger);
        // Width and height are twice the half sizes, 0.2 by 0.12, and the depth is 0.1. GetSize
        // adds that depth to the near plane distance: 0.4.
        Assert.Equal(new Vector3(0.2f, 0.12f, 0.1f), box.Size);
        Assert.Equal(NearPlane + 0.1f, dummy.GetSize(), 5);
    }

    [Fact]
    public void Nothing_between_and_no_contact_is_clear_with_one_ray()
    {
        var dummy = Box();
        long rays = dummy.RaysCast;
        Assert.True(dummy.PostureIsClear(Target, out float offset));
        // A clear view reports the smallest positive float and not 0, so the comparison has to be
        // with float.Epsilon.
        Assert.Equal(float.Epsilon, offset);
        Assert.Equal(Vector3.Zero, dummy.GetLastCollisionNormal());
        Assert.Equal(1, dummy.RaysCast - rays);
    }

    [Fact]
    public void A_wall_before_the_centre_asks_the_camera_past_it_and_the_largest_corner_offset_wins()
    {
        var dummy = Box();
        Wall("wall", new Vector3(0, 1, -2), new Vector3(4, 4, 0.2f));
        host.Step();
        long rays = dummy.RaysCast;

        Assert.False(dummy.PostureIsClear(Target, out float offset));

        // One ray for the centre line and four for the corners; with a clear centre and no contact
        // only the first is cast.
        Assert.Equal(5, dummy.RaysCast - rays);
        // The wall's faces are at z -2.1 and -1.9. The line is blocked at the face towards the
        // target, so the camera has to move 2.8 m, from -4.7 to -1.9, to get past the whole wall.
        // The normal of (0, 0, 1) belongs to that same face.
        Assert.Equal(Vector3.Distance(Centre, new Vector3(0, 1, -1.9f)), dummy.ViewObstacleOffset, 3);
        Assert.True(offset > dummy.ViewObstacleOffset, "a corner line is longer behind the wall than the centre line");
        Assert.Equal(new Vector3(0, 0, 1), dummy.GetLastCollisionNormal());
    }

    [Fact]
    public void A_blocked_corner_counts_only_while_the_trigger_reports_a_contact()
    {
        var dummy = Box();
        // A splinter across the bottom-left corner's line, halfway to the target: the centre line passes it.
        var halfway = Vector3.Lerp(Target, Centre - new Vector3(HalfWidth, HalfHeight, 0), 0.5f);
        // The splinter is centred at (-0.05, 0.97, -2.35) and reaches only 0.015 to each side, so
        // it covers the corner's line while the centre line at x 0, y 1 passes.
        Wall("splinter", halfway, new Vector3(0.03f, 0.03f, 0.1f));
        host.Step();
        long rays = dummy.RaysCast;
        Assert.True(dummy.PostureIsClear(Target, out _));
        Assert.Equal(1, dummy.RaysCast - rays);

        // A post grazing the box's right edge touches the trigger; from then the corners are tried.
        var post = Wall("post", Centre + new Vector3(0.2f, 0, 0), new Vector3(0.22f, 2, 0.2f));
        host.Step();
        Assert.Same(post, dummy.OtherCollider);
        Assert.False(dummy.PostureIsClear(Target, out float offset));
        Assert.True(offset > 0.01f);
    }

    [Fact]
    public void The_followed_body_is_ignored_in_the_three_argument_form_only()
    {
        var dummy = Box();
        var player = new SceneObject("player").Transform;
        // The backpack's front face is at z -0.4, so when it counts, the offset is 4.3 m. It is
        // ignored through its parent, the transform passed as first argument.
        Wall("backpack", new Vector3(0, 1, -0.5f), new Vector3(0.6f, 0.6f, 0.2f), player);
        host.Step();

        Assert.True(dummy.PostureIsClear(player, Target, out float ignored));
        Assert.Equal(float.Epsilon, ignored);
        Assert.False(dummy.PostureIsClear(Target, out float counted));
        Assert.True(counted > 4f);
    }

    [Fact]
    public void A_floor_gives_no_sideways_normal()
    {
        var dummy = Box();
        // From below, the dummy looks up at the target through the floor, whose top is at y 0. The
        // line meets that top face, whose normal points straight up, so nothing remains once only
        // the sideways part is kept. The single step below both moves the dummy and registers the
        // floor.
        dummy.SetPosture(new CameraPosture(new Vector3(0, -3, -1), Rotations.LookRotation(new Vector3(0, 4, 1), Vector3.UnitY)));
        Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        host.Step();
        Assert.False(dummy.PostureIsClear(Target, out _));
        Assert.Equal(Vector3.Zero, dummy.GetLastCollisionNormal());
    }

    [Fact]
    public void A_posture_reaches_the_dummy_one_physics_step_later()
    {
        var dummy = Box();
        var wanted = new CameraPosture(new Vector3(3, 2, -4), Rotations.Euler(0, 30, 0));
        dummy.SetPosture(wanted);
        // The move of about 3.3 m is only requested here; the dummy still reports its old place
        // until physics has stepped.
        Assert.Equal(DummyAt, dummy.GetPosture().position);
        host.Step();
        var now = dummy.GetPosture();
        Assert.Equal(wanted.position.X, now.position.X, 4);
        Assert.Equal(wanted.position.Z, now.position.Z, 4);
        Assert.True(Rotations.Angle(wanted.rotation, now.rotation) < 0.01f);
    }

    [Fact]
    public void A_posture_beyond_the_jump_distance_is_taken_at_once_as_after_a_teleport()
    {
        var dummy = Box();
        var far = new CameraPosture(DummyAt + new Vector3(300, 0, 0), Rotations.Euler(0, 90, 0));
        dummy.SetPosture(far);
        // At 300 m the new position is reported before any step, and the step after it must not
        // pull the dummy back or move it on.
        Assert.Equal(far.position, dummy.GetPosture().position);
        host.Step();
        Assert.True(Vector3.Distance(far.position, dummy.GetPosture().position) < 1e-3f);
    }

    [Fact]
    public void A_line_that_starts_inside_a_collider_is_not_blocked_by_it()
    {
        var dummy = Box();
        // The target inside a box whose back face is 1 m short of the camera: only its start is covered.
        Wall("box round the target", Target + new Vector3(0, 0, -1), new Vector3(2, 2, 4));
        host.Step();
        Assert.True(dummy.PostureIsClear(Target, out float offset));
        Assert.Equal(float.Epsilon, offset);
        Assert.Equal(Vector3.Zero, dummy.GetLastCollisionNormal());
    }

    [Fact]
    public void The_free_point_of_a_line_stops_a_margin_short_of_the_first_obstacle_and_never_behind_its_start()
    {
        var dummy = Box();
        var from = new Vector3(0, 1, 10);
        var to = from + new Vector3(0, 0, 1);
        Assert.Equal(to, dummy.FreePointTowards(from, to, 0.1f));
        // The wall's near face is 0.4 m ahead of the start: its centre is at 0.55 and half its
        // depth is 0.15. Less the margin of 0.1, the free point is 0.3 m ahead.
        Wall("wall ahead", from + new Vector3(0, 0, 0.4f + 0.15f), new Vector3(2, 2, 0.3f));
        host.Step();
        var point = dummy.FreePointTowards(from, to, 0.1f);
        Assert.Equal(from.Z + 0.3f, point.Z, 4);
        // Here the margin of 0.5 exceeds the 0.4 m to the wall, which would give a point 0.1 m
        // behind the start, so the start itself is returned.
        Assert.Equal(from, dummy.FreePointTowards(from, from + new Vector3(0, 0, 0.45f), 0.5f));
        // The sphere dummy returns the far end unchanged, although the wall still stands in
        // between.
        Assert.Equal(to, Dummy<SimpleCameraDummy, SphereCollider>().FreePointTowards(from, to, 0.1f));
    }

    [Fact]
    public void The_sphere_is_clear_exactly_while_it_touches_nothing()
    {
        var dummy = Dummy<SimpleCameraDummy, SphereCollider>();
        // The circle through the near plane's corners, widened by 1.3: about 0.1166 times 1.3
        // gives 0.152.
        float radius = MathF.Sqrt(HalfWidth * HalfWidth + HalfHeight * HalfHeight) * 1.3f;
        Assert.Equal(radius, dummy.Object.GetComponent<SphereCollider>()!.Radius, 5);
        Assert.Equal(radius + NearPlane, dummy.GetSize(), 5);
        Wall("wall between", new Vector3(0, 1, -2), new Vector3(4, 4, 0.2f));
        host.Step();
        // A wall across the view doesn't matter to the sphere while it touches nothing. Its offset
        // is 0 whether clear or not, unlike the box dummy's float.Epsilon.
        Assert.True(dummy.PostureIsClear(Target, out float offset));
        Assert.Equal(0f, offset);

        var wall = Wall("wall at the lens", Centre, new Vector3(4, 4, 0.1f));
        host.Step();
        Assert.False(dummy.PostureIsClear(Target, out offset));
        Assert.Equal(0f, offset);
        Assert.Equal(Vector3.Zero, dummy.GetLastCollisionNormal());

        // With the wall destroyed, the contact has to be dropped as well; a stale OtherCollider
        // would keep the posture blocked. Two steps are allowed for that.
        wall.Object.Destroy();
        host.Step(2);
        Assert.Null(dummy.OtherCollider);
        Assert.True(dummy.PostureIsClear(Target, out _));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw: forward turns right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch: forward turns down
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f)] // down stays down whatever the yaw after it
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f)]  // roll first leaves forward alone
    public void RotatedDir_applies_z_then_x_then_y(float alpha, float beta, float tetta, float x, float y, float z)
    {
        // The third and fourth cases fix the order. Yaw before pitch would turn forward to +x,
        // which a pitch about x leaves there instead of pointing down; roll after yaw would swing
        // that +x out of the horizontal.
        var turned = CameraUtils.RotatedDir(Vector3.UnitZ, alpha, beta, tetta);
        Assert.Equal(x, turned.X, 4);
        Assert.Equal(y, turned.Y, 4);
        Assert.Equal(z, turned.Z, 4);
    }
}
