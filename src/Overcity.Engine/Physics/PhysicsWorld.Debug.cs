/*
 * Draws colliders and contacts as debug lines so that the solver's state can be seen in a running
 * development build. InstallDebugView registers a key whose action flips DebugViewOn on the
 * runtime's world, and AfterLateFrame reads that flag. When it is set, the static colliders are
 * walked first, then those of the bodies, then the solver's active contacts. DrawCollider turns
 * one collider into lines by its type and hands capsules and cylinders to DrawAxial. Nothing here
 * changes the simulation.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Physics;

// The developer's view of the physics (F3): every collider near the main camera as a wire shape, coloured by
// what it is, and this step's contact points with their normals, drawn into the frame's debug lines.
public sealed partial class PhysicsWorld
{
    public const Key DebugViewKey = Key.F3;
    /// <summary>Colliders further than this from the main camera are left out of the debug view (metres).</summary>
    public const float DebugViewRange = 150f;

    public static readonly Color StaticColour = new(0.55f, 0.8f, 0.55f);
    public static readonly Color AwakeColour = new(1f, 0.6f, 0.1f);
    public static readonly Color SleepingColour = new(0.35f, 0.55f, 1f);
    /// <summary>
    /// Takes precedence over the static, awake and sleeping colours, so a trigger on a sleeping
    /// body still shows as a trigger.
    /// </summary>
    public static readonly Color TriggerColour = Color.Magenta;
    public static readonly Color ContactColour = Color.Red;

    /// <summary>Draws the debug view each frame while on (development builds only).</summary>
    public bool DebugViewOn { get; set; }

    /// <summary>Binds <see cref="DebugViewKey"/> to the debug view of the runtime's physics world.</summary>
    public static PhysicsWorld InstallDebugView(Runtime runtime)
    {
        var world = Of(runtime);
        DeveloperKeys.Of(runtime).Register(DebugViewKey, "physics debug view", () => world.DebugViewOn = !world.DebugViewOn, () => world.DebugViewOn);
        return world;
    }

    protected override void AfterLateFrame()
    {
        if (!DebugViewOn || !Runtime.IsDevelopmentBuild) return;
        var debug = Runtime.Rendering.Debug;
        // Without a main camera the range is measured from the world origin.
        var eye = Runtime.Rendering.MainCamera?.Transform.Position ?? Vector3.Zero;
        // Squared once, 150 m giving 22500, to compare with squared distances without a root per
        // collider. The distance runs to the collider's transform position, not to its surface.
        float range = DebugViewRange * DebugViewRange;
        foreach (var c in statics)
            if (c.InWorld && Vector3.DistanceSquared(c.Transform.Position, eye) < range) DrawCollider(debug, c, c.IsTrigger ? TriggerColour : StaticColour);
        foreach (var rb in bodies)
        {
            var colour = rb.IsSleeping ? SleepingColour : AwakeColour;
            foreach (var c in rb.Colliders)
                if (c.InWorld && Vector3.DistanceSquared(c.Transform.Position, eye) < range) DrawCollider(debug, c, c.IsTrigger ? TriggerColour : colour);
        }
        // Contacts have no range test and, unlike the event gathering, no Touching test, so points
        // the solver only predicts are drawn too.
        foreach (ref var cd in jitter.RawData.ActiveContacts)
        {
            var body1 = cd.Body1.Data.Position.ToNumerics();
            for (int k = 0; k < 4; k++)
            {
                // Bit k marks slot k as in use: a mask of binary 0101 draws slots 0 and 2.
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var contact = ref ContactSlot(ref cd, k);
                var p = body1 + contact.RelativePosition1.ToNumerics();
                debug.DrawRay(p, contact.Normal.ToNumerics() * 0.3f, ContactColour);
                debug.DrawWireBox(p, new Vector3(0.06f), Quaternion.Identity, ContactColour);
            }
        }
    }

    /// <summary>
    /// A collider that matches no case draws nothing, such as an axial one with more than one
    /// shape.
    /// </summary>
    private static void DrawCollider(DebugDraw debug, Collider c, Color colour)
    {
        var t = c.Transform;
        // A mirrored object has negative scale, sizes must stay positive.
        var scale = Vector3.Abs(t.LossyScale);
        var centre = t.TransformPoint(c.Center);
        var rotation = t.Rotation * c.AxisRotation;
        switch (c)
        {
            case BoxCollider box:
                debug.DrawWireBox(centre, box.Size * scale, t.Rotation, colour);
                break;
            case SphereCollider sphere:
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, 2, 3) draws 1.5.
                debug.DrawWireSphere(centre, sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), colour, 12);
                break;
            // Sizes come from the solver's shape rather than the collider's settings, so scale is
            // not applied here.
            case AxialCollider when c.Shapes.Length == 1 && c.Shapes[0] is ColliderShape { OriginalShape: CapsuleShape capsule }:
                DrawAxial(debug, centre, rotation, capsule.Radius, capsule.Length * 0.5f, colour, capped: true);
                break;
            case AxialCollider when c.Shapes.Length == 1 && c.Shapes[0] is ColliderShape { OriginalShape: CylinderShape cylinder }:
                DrawAxial(debug, centre, rotation, cylinder.Radius, cylinder.Height * 0.5f, colour, capped: false);
                break;
            case MeshCollider:
                // The vertices are already in world space, so centre, scale and rotation go
                // unused.
                foreach (var s in c.Shapes)
                {
                    ((TriangleShape)s).GetWorldVertices(out var a, out var b, out var d);
                    debug.DrawLine(a.ToNumerics(), b.ToNumerics(), colour);
                    debug.DrawLine(b.ToNumerics(), d.ToNumerics(), colour);
                    debug.DrawLine(d.ToNumerics(), a.ToNumerics(), colour);
                }
                break;
        }
    }

    /// <summary>A capsule or cylinder along the rotated +Y: end rings joined by four lines, spheres at the ends of a capsule.</summary>
    private static void DrawAxial(DebugDraw debug, Vector3 centre, Quaternion rotation, float radius, float halfLength, Color colour, bool capped)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation) * halfLength;
        var x = Vector3.Transform(Vector3.UnitX, rotation) * radius;
        var z = Vector3.Transform(Vector3.UnitZ, rotation) * radius;
        const int segments = 12;
        for (int i = 0; i < segments; i++)
        {
            // Twelve steps of 30 degrees; the last ends at a full turn and closes the ring.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var r0 = x * MathF.Cos(a0) + z * MathF.Sin(a0);
            var r1 = x * MathF.Cos(a1) + z * MathF.Sin(a1);
            debug.DrawLine(centre + up + r0, centre + up + r1, colour);
            debug.DrawLine(centre - up + r0, centre - up + r1, colour);
        }
        // These four directions fall on ring corners 0, 6, 3 and 9, so the lines meet the rings
        // exactly.
        foreach (var side in (ReadOnlySpan<Vector3>)[x, -x, z, -z]) debug.DrawLine(centre + up + side, centre - up + side, colour);
        if (!capped) return;
        // The caps reach one radius beyond the rings: half length 0.5 and radius 0.5 make a
        // capsule 2 long.
        debug.DrawWireSphere(centre + up, radius, colour, segments);
        debug.DrawWireSphere(centre - up, radius, colour, segments);
    }
}
