using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The lean ray cast finds what the full one finds: a turned box on Building, a ball on a body on Prop, a tilted
/// capsule on Default, a trigger box on Trigger and a ground mesh on Ground, cast at from outside, from inside and
/// with directions not of unit length; the line cast likewise over the same stretches.
/// </summary>
public class RayContactTests
{
    private static PhysicsWorld Scene(Hosting.HeadlessHost host)
    {
        var wall = StaticBox("wall", new Vector3(0, 1, 6), new Vector3(4, 2, 0.5f), Layers.Building);
        wall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
        var ball = DynamicSphere("ball", new Vector3(4, 1, 2), 0.75f, layer: Layers.Prop);
        ball.UseGravity = false;
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(-4, 1, 2);
        post.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        post.AddComponent<CapsuleCollider>();
        StaticBox("zone", new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f), Layers.Trigger, trigger: true);
        var ground = new SceneObject("ground") { Layer = Layers.Ground };
        ground.AddComponent<MeshCollider>().SetTriangles([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]);
        host.Step();
        return host.World();
    }

    // Origin, direction (not all of unit length), length of the cast.
    private static readonly (Vector3 Origin, Vector3 Direction, float Max)[] Rays =
    [
        (new(0, 1, 0), new(0, 0, 1), 20),              // through the trigger onto the turned wall
        (new(0, 1, 0), new(0.3f, 0.1f, 4), 20),        // the same way, a long direction
        (new(0, 1, 0), new(4, 0, 2), float.PositiveInfinity), // at the ball
        (new(0, 1, 0), new(-0.02f, 0, 0.01f), 20),     // at the capsule, a short direction
        (new(1, 3, 1), new(0, -2, 0), 20),             // down onto the ground mesh
        (new(0, 1, 6), new(0, 0, 1), 20),              // from inside the wall
        (new(0, 1, 0), new(0, 0, 1), 2),               // falls short of everything
        (new(0, 1, 0), new(0, 1, 0), 20),              // into the open sky
    ];

    // What each ray above strikes first under the mask and trigger choice ("-" for nothing).
    public static TheoryData<int, QueryTriggers, string> Filters => new()
    {
        { Layers.AllMask, QueryTriggers.Include, "zone,zone,ball,post,ground,wall,-,-" },
        { Layers.AllMask, QueryTriggers.Ignore, "wall,wall,ball,post,ground,wall,-,-" },
        { ~(1 << Layers.Building), QueryTriggers.Ignore, "-,-,ball,post,ground,-,-,-" },
        { (1 << Layers.Ground) | (1 << Layers.Prop), QueryTriggers.Include, "-,-,ball,-,ground,-,-,-" },
        { 0, QueryTriggers.Include, "-,-,-,-,-,-,-,-" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void TheLeanCast_FindsTheFullCastsCollider_Distance_AndNormalDirection(int mask, QueryTriggers triggers, string expected)
    {
        using var host = Host();
        var world = Scene(host);
        var names = new List<string>();
        foreach (var (origin, direction, max) in Rays)
        {
            bool full = world.Raycast(origin, direction, out var hit, max, mask, triggers);
            bool lean = world.RaycastContact(origin, direction, out var contact, max, mask, triggers);
            names.Add(lean ? contact.Collider.Name : "-");
            string ray = $"ray from {origin} along {direction}";
            Assert.True(full == lean, ray);
            if (!full)
            {
                Assert.Equal(default, contact);
                continue;
            }
            Assert.Same(hit.Collider, contact.Collider);
            Assert.Equal(hit.Distance, contact.Distance);
            Assert.Equal(hit.Normal, contact.Normal);
            Assert.True(Vector3.Dot(Vector3.Normalize(contact.RawNormal), hit.Normal) > 0.9999f, ray);
            Assert.Same(hit.Transform, contact.Transform);
        }

        // The line cast over the same stretch finds what the full line cast finds, and hands back the line's length.
        foreach (var (origin, direction, max) in Rays)
        {
            if (float.IsPositiveInfinity(max)) continue;
            var end = origin + Vector3.Normalize(direction) * max;
            bool full = world.Linecast(origin, end, out var hit, mask, triggers);
            bool lean = world.LinecastContact(origin, end, out var contact, out float length, mask, triggers);
            string line = $"line from {origin} to {end}";
            Assert.True(full == lean, line);
            Assert.Equal(Vector3.Distance(origin, end), length);
            if (!full) continue;
            Assert.Same(hit.Collider, contact.Collider);
            Assert.Equal(hit.Distance, contact.Distance, 5);
            Assert.True(Vector3.Dot(contact.Normal, hit.Normal) > 0.9999f, line);
        }
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void FromInsideAShape_TheRawNormalFacesBackAlongTheCast_AndBadInputFindsNothing()
    {
        using var host = Host();
        var world = Scene(host);
        Assert.True(world.RaycastContact(new Vector3(0, 1, 6), new Vector3(0, 0, 3), out var contact, 20));
        Assert.Equal("wall", contact.Collider.Name);
        Assert.Equal(0, contact.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), contact.RawNormal);

        Assert.False(world.RaycastContact(new Vector3(0, 1, 0), Vector3.Zero, out _, 20));
        Assert.False(world.RaycastContact(new Vector3(float.NaN, 1, 0), Vector3.UnitZ, out _, 20));
        Assert.False(world.RaycastContact(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 0));

        var start = new Vector3(0, 1, 0);
        Assert.False(world.LinecastContact(start, start, out _, out _));
        Assert.False(world.LinecastContact(start, new Vector3(0, 1, float.PositiveInfinity), out _, out _));
        Assert.False(world.LinecastContact(new Vector3(float.NaN, 1, 0), new Vector3(0, 1, 10), out var none, out _));
        Assert.Equal(default, none);
    }
}
