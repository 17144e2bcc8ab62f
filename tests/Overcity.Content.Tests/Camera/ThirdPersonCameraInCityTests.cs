/*
 * Plays the real city headless and checks the third-person camera frame by frame against the
 * physics world and the city layout. Test places are computed from the layout: FaceOf picks a wall
 * with room before it and OpenGroundNear finds a clear spot. Each test starts its own host with
 * Play, puts the player down with Spawn where it needs a certain place, and then steps the game
 * and asserts. The helpers read the body, the camera and the managers from the scene context at
 * each use, so they need a started game.
 */
using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Content.City;
using Overcity.Content.Combat;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;

namespace Overcity.Content.Tests.Cameras;

/// <summary>
/// The on-foot camera in the city's game mode, as a player meets it: walking into walls, standing at rest, teleports.
/// The walls are walked into at 50 frames a second, at 15 over physics steps of 0.02 s, and at 15 with physics steps of
/// 1/15 s.
/// </summary>
public sealed class ThirdPersonCameraInCityTests
{
    /// <summary>
    /// Used both as frame times and as physics steps. At 15 frames a second over 0.02 s steps, one
    /// frame covers about 3.3 physics steps.
    /// </summary>
    public const float FiftyFrames = 0.02f, FifteenFrames = 1f / 15f;

    /// <summary>A face to walk into: a point on it at ground level and its outward normal, level.</summary>
    public readonly record struct Face(Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Each wall comes with three pairs of frame time and physics step, which makes twelve cases.
    /// </summary>
    public static TheoryData<string, float, float> Walls()
    {
        var data = new TheoryData<string, float, float>();
        foreach (string wall in new[] { "the home house", "a downtown glass tower", "a residential house", "the range's 0.3 m wall" })
        {
            data.Add(wall, FiftyFrames, FiftyFrames);
            data.Add(wall, FifteenFrames, FiftyFrames);
            data.Add(wall, FifteenFrames, FifteenFrames);
        }
        return data;
    }

    private static CityLayout Layout => CityContent.Layout;

    /// <summary>
    /// The names must match those in Walls, since a name without an arm of its own falls through to
    /// the range's wall. There 0.15 m, half the wall's thickness, moves the point from the middle
    /// of the wall to its north face.
    /// </summary>
    private static Face FaceOf(string wall) => wall switch
    {
        "the home house" => SouthFace(Layout.Buildings.Single(b => b.Name == "Home").Body),
        "a downtown glass tower" => FreeFace(b => b.Style == BuildingStyle.GlassTower && b.District == CityDistrict.Downtown),
        "a residential house" => FreeFace(b => b.Style == BuildingStyle.Residential && b.District == CityDistrict.Residential && b.Name != "Home"),
        // The range's wall runs east to west, 0.3 m thick; its north face looks at the firing tower.
        _ => new Face(ShootingRange.Along(ShootingRange.CoveredDistance - 1.5f, ShootingRange.CoveredSide) + new Vector3(0f, 0f, 0.15f), Vector3.UnitZ),
    };

    /// <summary>
    /// South is the side of the smallest Z, so the normal points along -Z. Y stays 0 here; callers
    /// bring the height in through OnGround or the ground lookup.
    /// </summary>
    private static Face SouthFace(WorldBox body) => new(new Vector3(body.Center.X, 0f, body.Min.Z), -Vector3.UnitZ);

    /// <summary>The first face of such a building with 6 m of open, level ground before its middle.</summary>
    private static Face FreeFace(Func<Building, bool> which)
    {
        // Takes buildings in layout order and returns at the first open face, so the same layout
        // gives the same wall on every run. A filter that finds nothing throws, which fails the
        // test instead of leaving it without a wall.
        foreach (var building in Layout.Buildings.Where(which))
        {
            var body = building.Body;
            Face[] faces =
            [
                SouthFace(body),
                new(new Vector3(body.Center.X, 0f, body.Max.Z), Vector3.UnitZ),
                new(new Vector3(body.Min.X, 0f, body.Center.Z), -Vector3.UnitX),
                new(new Vector3(body.Max.X, 0f, body.Center.Z), Vector3.UnitX),
            ];
            foreach (var face in faces)
                if (IsOpenBefore(face)) return face;
        }
        throw new InvalidOperationException("no such building with open ground before a face");
    }

    /// <summary>
    /// Asks for two things: ground 6 m out that lies within 0.3 m of the height at the face, and a
    /// corridor free of building and scenery solids.
    /// </summary>
    private static bool IsOpenBefore(Face face)
    {
        float ground = Layout.Ground.HeightAt(face.Point.X, face.Point.Z);
        var far = face.Point + face.Normal * 6f;
        if (MathF.Abs(Layout.Ground.HeightAt(far.X, far.Z) - ground) > 0.3f) return false;
        // Swapping X and Z of a level, axis-aligned normal gives the direction along the wall; its
        // sign does not matter, as only absolute values are used below.
        var across = new Vector3(face.Normal.Z, 0f, face.Normal.X);
        // The box is 5.9 m long and centred 3.05 m out, so it runs from 0.1 m to 6 m before the
        // face and does not touch the wall itself. It is 2 m wide and reaches from 0.3 m to 2.3 m
        // above the ground, which leaves kerb-high things out of account.
        var corridor = new WorldBox(face.Point + face.Normal * 3.05f + new Vector3(0f, ground + 1.3f, 0f),
            new Vector3(MathF.Abs(across.X) * 2f + MathF.Abs(face.Normal.X) * 5.9f, 2f, MathF.Abs(across.Z) * 2f + MathF.Abs(face.Normal.Z) * 5.9f));
        return !Layout.Buildings.Any(b => b.Solids.Any(s => s.Overlaps(corridor)))
            && !Layout.Scenery.Any(s => s.Solids.Any(box => box.Overlaps(corridor)));
    }

    /// <summary>Level ground near (<paramref name="x"/>, <paramref name="z"/>) with nothing solid within 8 m: out in the open.</summary>
    private static Vector3 OpenGroundNear(float x, float z)
    {
        // Searches outwards in rings 2 m apart with sixteen directions each, 22.5 degrees from one
        // to the next, so the spot found lies on the innermost ring that has one. At radius 0 all
        // sixteen tries are the same point.
        for (float radius = 0f; radius < 100f; radius += 2f)
            for (int step = 0; step < 16; step++)
            {
                float a = step * MathF.Tau / 16f;
                var p = new Vector3(x + MathF.Sin(a) * radius, 0f, z + MathF.Cos(a) * radius);
                // Points without ground, and the beds of sea and lake, are no place to stand,
                // however empty they are.
                if (!Layout.Ground.TryGet(p.X, p.Z, out var g) || g.Kind is SurfaceKind.SeaBed or SurfaceKind.LakeBed) continue;
                // The box spans 8 m to each side and from 0.2 m to 4.8 m above the ground.
                // Starting above the ground keeps very low solids from ruling a spot out.
                var around = new WorldBox(p + new Vector3(0f, g.HeightAt(p.X, p.Z) + 2.5f, 0f), new Vector3(16f, 4.6f, 16f));
                if (Layout.Buildings.Any(b => b.Solids.Any(s => s.Overlaps(around))) || Layout.Scenery.Any(s => s.Solids.Any(box => box.Overlaps(around)))) continue;
                return OnGround(p);
            }
        throw new InvalidOperationException($"no open ground near ({x}, {z})");
    }

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    /// <summary>
    /// Frame time and physics step are set apart from each other so that a slow frame rate can be
    /// tested with fine or with equally coarse physics. The caller owns the host and must dispose
    /// of it.
    /// </summary>
    private static HeadlessHost Play(float frameDelta, float fixedStep = FiftyFrames)
    {
        var host = new HeadlessHost(frameDelta, new Overcity.Engine.RuntimeOptions { FixedStep = fixedStep });
        CityGame.Start(host);
        return host;
    }

    /// <summary>Puts the player at <paramref name="at"/> facing <paramref name="forward"/>, the view turned with it, as a spawn does.</summary>
    private static void Spawn(HeadlessHost host, Vector3 at, Vector3 forward)
    {
        // The yaw is counted from +Z towards +X, hence X before Z: a forward of +Z gives 0 and one
        // of +X gives a quarter turn.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        // The teleport turns the body only as asked here; the view is turned by the separate
        // LookAlong call after it.
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(at, rotation));
        Bean<CameraManager>().LookAlong(forward);
    }

    /// <summary>
    /// Lifts the point 5 cm clear of the ground, so the body is not put down inside it.
    /// </summary>
    private static Vector3 OnGround(Vector3 p) => p with { Y = Layout.Ground.HeightAt(p.X, p.Z) + 0.05f };

    private static Transform Body => Bean<PlayerManager>().GetCurrentPlayerPresenter()!.GetTransform();

    private static Overcity.Engine.Rendering.Camera GameCamera => Bean<CameraManager>().GameCamera!;

    /// <summary>The solids the game camera stands in, if any, by name.</summary>
    private static string? SolidAt(HeadlessHost host, Vector3 p)
    {
        Span<Collider> found = new Collider[4];
        // A sphere of 1 cm stands for the point. Only layers in the camera's obstacle mask count,
        // triggers do not, and at most four names fit the buffer; null means the point is free.
        int n = PhysicsWorld.Of(host.Runtime).OverlapSphere(p, 0.01f, found, CameraRigContent.CameraObstacleMask, QueryTriggers.Ignore);
        return n == 0 ? null : string.Join(", ", found[..n].ToArray().Select(c => c.Object.Name));
    }

    /// <summary>
    /// What the camera draws from, its near plane (the middle and the four corners), is in no solid, and it sees the
    /// body's middle in front of it. (Its origin, the near distance behind, may stand in a wall at its back.)
    /// </summary>
    private static void AssertSeesTheBody(HeadlessHost host, string when)
    {
        var camera = GameCamera;
        // Viewport coordinates run from 0 to 1, so these are the middle and the four corners. A
        // wall can cut one corner of the picture while the middle is still clear.
        foreach (var corner in new Vector2[] { new(0.5f, 0.5f), new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f) })
        {
            var p = camera.ViewportToWorldPoint(new Vector3(corner, camera.NearClip));
            Assert.True(SolidAt(host, p) is null, $"{when}: the camera's near plane at {p} ({corner}) is inside {SolidAt(host, p)}; the camera at {camera.Transform.Position}, the body at {Body.Position}");
        }
        // The body's middle is taken as 1 m above its transform. The Z of a viewport point is its
        // depth along the view, so a value of 0 or less means beside or behind the camera.
        float depth = camera.WorldToViewportPoint(Body.Position + Vector3.UnitY).Z;
        Assert.True(depth > 0f, $"{when}: the body at {Body.Position} is behind the camera at {camera.Transform.Position} (view depth {depth})");
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void Walking_into_a_wall_keeps_the_camera_outside_every_solid_on_the_body_s_side_with_the_body_in_view(string wall, float frameDelta, float fixedStep)
    {
        using var host = Play(frameDelta, fixedStep);
        var face = FaceOf(wall);
        // Starts 5 m out, inside the 6 m that FreeFace has checked, and faces the wall, so that W
        // walks straight into it.
        Spawn(host, OnGround(face.Point + face.Normal * 5f), -face.Normal);
        host.RunFor(0.5);

        host.Runtime.Input.SetKey(Key.W, true);
        // Four seconds of walking whatever the frame rate: about 200 frames at 0.02 s, 60 at 1/15
        // s.
        int frames = (int)Math.Ceiling(4.0 / frameDelta);
        for (int frame = 0; frame < frames; frame++)
        {
            host.Step();
            string when = $"{wall}, frame {frame} of {frameDelta:0.###} s, physics steps of {fixedStep:0.###} s";
            AssertSeesTheBody(host, when);
            // The signed distance from the wall's plane: 0.4 means 0.4 m out on the body's side, a
            // negative value means the camera has gone through.
            float side = Vector3.Dot(GameCamera.Transform.Position - face.Point, face.Normal);
            Assert.True(side > 0f, $"{when}: the camera at {GameCamera.Transform.Position} is on the wall's far side, the body at {Body.Position}");
        }
        host.Runtime.Input.SetKey(Key.W, false);
        // Proves that the body did reach the wall. Had it stopped early, the camera checks above
        // would have tested open ground only.
        float left = Vector3.Dot(Body.Position - face.Point, face.Normal);
        Assert.True(left < 1.2f, $"{wall}: the body stopped {left} m before the face, not at it");
        Assert.Empty(host.Captured.Errors);
    }
    [Theory]
    [InlineData(FiftyFrames)]
    [InlineData(FifteenFrames)]
    public void Spawned_with_a_wall_at_its_back_the_resting_camera_stays_out_of_it_and_a_teleport_takes_it_along(float frameDelta)
    {
        using var host = Play(frameDelta);
        // Where the home place used to be: 1.5 m before the home house, facing the street.
        var face = FaceOf("the home house");
        Spawn(host, OnGround(face.Point + face.Normal * 1.5f), face.Normal);
        // Checked from the first frame on, since the camera must not pass through the wall while
        // it settles either.
        for (int frame = 0; frame < (int)Math.Ceiling(2.0 / frameDelta); frame++)
        {
            host.Step();
            AssertSeesTheBody(host, $"at rest, frame {frame}");
        }

        var far = OpenGroundNear(face.Point.X + 300f, face.Point.Z - 60f);
        // Calls the teleport itself and not Spawn, so nothing turns or moves the camera by hand;
        // it has to come along through its own mode.
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(far, Quaternion.Identity));
        var mode = Assert.IsAssignableFrom<ThirdPersonCameraBehaviour>(Bean<CameraManager>().GetCurrentMode());
        for (int frame = 0; frame < (int)Math.Ceiling(1.0 / frameDelta); frame++)
        {
            host.Step();
            var camera = GameCamera.Transform;
            // Rebuilds the point the camera circles: the head's height above the body, then the
            // head offset's Z along the level part of the view.
            var flat = Vector3.Normalize(camera.Forward with { Y = 0f });
            var pivot = Body.Position + new Vector3(0f, mode.headOffset.Y, 0f) + flat * mode.headOffset.Z;
            float away = Vector3.Distance(camera.Position, pivot);
            // The camera lies back by the distance and aside by the right offset, so it can be no
            // farther off than their sum; with 3 m and 0.5 m the limit would be 3.51 m. A camera
            // left behind would be hundreds of metres away.
            Assert.True(away <= mode.Distance + MathF.Abs(mode.rightOffset) + 0.01f, $"frame {frame} after the teleport to {far}: the camera at {camera.Position} is {away} m from the pivot {pivot}");
        }
        Assert.Empty(host.Captured.Errors);
    }
    /// <summary>Holds a look input every frame, after the keyboard and mouse have raised theirs.</summary>
    private sealed class HeldLook : Component
    {
        public Overcity.Game.Player.Input.InputType Channel;
        public float Value;

        protected override void OnFrame() => SceneContext.Instance.GetBean<Overcity.Game.Player.Input.IInputManager>().RaiseInputEvent(Channel, Value);
    }

    /// <summary>
    /// A renderer without a colour override counts as fully opaque, so a result of 1 means that
    /// none is faded. The check for an empty list comes first because the minimum of nothing would
    /// throw.
    /// </summary>
    private static float LowestAlpha()
    {
        var renderers = Bean<CameraManager>().Transparency.Renderers;
        Assert.NotEmpty(renderers);
        return renderers.Min(r => r switch
        {
            Overcity.Engine.Rendering.MeshRenderer m => m.Overrides.Color?.A ?? 1f,
            Overcity.Engine.Animation.SkinnedRenderer k => k.Overrides.Color?.A ?? 1f,
            _ => 1f,
        });
    }

    [Fact]
    public void The_followed_body_fades_when_the_look_brings_the_camera_close_by_a_wall_and_comes_back_in_the_open()
    {
        using var host = Play(FiftyFrames);
        // The mission hands the walking body's renderers to the camera.
        var body = Bean<PlayerManager>().CurrentPlayerObject!;
        Assert.All(Bean<CameraManager>().Transparency.Renderers, r => Assert.True(r.Object.Transform.IsDescendantOf(body.Transform) || r.Object == body));
        // The starting point for the rest: without it, a body that was faded from the beginning
        // would pass the next check.
        Assert.Equal(1f, LowestAlpha());

        var face = FaceOf("the home house");
        // The body stands 1 m from the wall with its back to it, which leaves the camera little
        // room behind.
        Spawn(host, OnGround(face.Point + face.Normal * 1f), face.Normal);
        host.Step(10);
        // The component goes on sending its value in every frame until the test ends; changing
        // Value later is enough to turn the look the other way.
        var look = new SceneObject("Held Look").AddComponent<HeldLook>();
        look.Channel = Overcity.Game.Player.Input.InputType.Vertical;
        look.Value = -0.2f;
        host.RunFor(2);
        Assert.True(LowestAlpha() < 0.5f, $"the body's alpha is {LowestAlpha()} with the camera {Vector3.Distance(GameCamera.Transform.Position, Body.Position)} m from it");

        // In the open, the look turned the other way: the camera high over the body at its distance.
        look.Value = 0.2f;
        Spawn(host, OpenGroundNear(face.Point.X + 300f, face.Point.Z - 60f), Vector3.UnitZ);
        host.RunFor(1);
        Assert.True(LowestAlpha() == 1f, $"the body's alpha is {LowestAlpha()} with the camera at {GameCamera.Transform.Position}, {Vector3.Distance(GameCamera.Transform.Position, Body.Position)} m from the body at {Body.Position}");
        Assert.Empty(host.Captured.Errors);
    }
    /// <summary>The hips of whatever body the player has, inside the game camera's view with nothing solid between.</summary>
    private static void AssertHipsInView(HeadlessHost host, string when)
    {
        // The presenter and its hips are looked up at each call, so the check works for the body
        // lying dead as well as for the one the player has after the revival.
        var hips = Bean<PlayerManager>().GetCurrentPlayerPresenter()!.GetModelHelper()!.GetBoneTransform(Overcity.Engine.Animation.HumanoidBone.Hips)!.Position;
        var camera = GameCamera;
        var seen = camera.WorldToViewportPoint(hips);
        // In view means farther off than the near plane and strictly between 0 and 1 both across
        // and up the picture.
        Assert.True(seen.Z > camera.NearClip && seen.X is > 0f and < 1f && seen.Y is > 0f and < 1f,
            $"{when}: the hips at {hips} are outside the view of the camera at {camera.Transform.Position} (viewport {seen})");
        bool hidden = PhysicsWorld.Of(host.Runtime).Linecast(camera.Transform.Position, hips, out var hit, CameraRigContent.CameraObstacleMask, QueryTriggers.Ignore);
        // The message is built even when the check passes, so the hit is read only if the line did
        // meet something.
        Assert.False(hidden, $"{when}: {(hidden ? hit.Collider.Object.Name : "")} stands between the camera at {camera.Transform.Position} and the hips at {hips}");
    }

    /// <summary>
    /// NaN as x marks the case that stays where the game put the player; its other numbers go
    /// unused.
    /// </summary>
    [Theory]
    [InlineData("the spawn by the home", float.NaN, 0f, 0f, 0f)]
    [InlineData("the open road", -382f, 0.2f, -302f, 180f)]
    public void Five_hits_kill_and_the_body_stays_in_view_lying_and_after_the_revival(string where, float x, float y, float z, float yaw)
    {
        using var host = Play(FiftyFrames);
        // NaN is not equal even to itself, so a plain comparison could not recognise the mark.
        if (!float.IsNaN(x))
        {
            // Turns the yaw into a direction: 0 degrees is +Z, and the 180 of the road case is -Z.
            var forward = new Vector3(MathF.Sin(yaw * Overcity.Engine.Rotations.Deg2Rad), 0f, MathF.Cos(yaw * Overcity.Engine.Rotations.Deg2Rad));
            Spawn(host, new Vector3(x, y, z), forward);
            host.RunFor(0.5);
        }
        var player = Bean<PlayerManager>();
        // Key down and key up get a frame each, so the game sees five separate presses and not one
        // long one.
        for (int i = 0; i < 5; i++)
        {
            host.Runtime.Input.SetKey(DevelopmentPlayerKeys.HurtKey, true);
            host.Step();
            host.Runtime.Input.SetKey(DevelopmentPlayerKeys.HurtKey, false);
            host.Step();
        }
        Assert.False(player.IsAlive());
        host.RunFor(2.5);
        AssertHipsInView(host, $"{where}, 2.5 s after death");

        // Waits up to 1000 frames, 20 s of game time, for the game to revive the player by itself.
        Assert.True(host.RunUntil(player.IsAlive, 1000), "no revival");
        host.RunFor(2);
        AssertHipsInView(host, $"{where}, 2 s after the revival");
        Assert.Empty(host.Captured.Errors);
    }
}
