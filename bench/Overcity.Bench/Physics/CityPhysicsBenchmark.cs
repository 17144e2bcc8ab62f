/*
 * Builds one randomly generated scene twice, through the engine's physics layer in a headless host
 * and directly on a Jitter2 world, then times steps and queries on them. Setup must run before any
 * benchmark: it draws the blocks, crates, rays and overlap centres from fixed seeds and lets both
 * worlds settle. LayerStep and RawJitterStep do matching work on the two worlds and share the ray,
 * centre and wake fields, so a change to one needs the same change in the other. The remaining
 * benchmarks time single operations on the layer's world alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Overcity.Engine.Physics.RigidBody;

namespace Overcity.Bench.Physics;

/// <summary>
/// A city-sized world: 3,000 static boxes (buildings and props) on 1 km x 1 km, 300 dynamic bodies, and per step
/// 200 ray casts and 50 sphere overlaps. The same scene and queries on a bare Jitter2 world are the yardstick for
/// the layer's overhead. Bytes allocated per step and per query should stay 0.
/// </summary>
[MemoryDiagnoser]
public class CityPhysicsBenchmark
{
    public const int StaticCount = 3000, DynamicCount = 300, RaysPerStep = 200, OverlapsPerStep = 50, SectorSize = 300;
    private const float Step = 0.02f, Half = 500f;

    private readonly record struct Block(Vector3 Position, Vector3 Size, int Layer);

    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> sector = [];
    /// <summary>
    /// Result buffers are kept across calls, so the benchmarks add no arrays of their own to the
    /// measured allocations.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[16];
    private readonly Collider[] found = new Collider[64];
    private Vector3[] rayOrigins = null!, rayDirections = null!, overlapCentres = null!;
    /// <summary>
    /// Runs on from call to call, so the pushes go round the 300 bodies and each is pushed once in
    /// 30 steps.
    /// </summary>
    private int wake;

    private World raw = null!;
    private readonly List<JRigidBody> rawBodies = [];
    private DynamicTree.RayCastFilterPre rawFilter = null!;
    /// <summary>
    /// Read by rawFilter at the time of each ray, so it has to be set before casting.
    /// </summary>
    private int rawMask;

    private static (Block[] Statics, Vector3[] Dynamics) Scene()
    {
        // The fixed seed gives the same scene in each run; adding, removing or reordering a draw
        // shifts everything drawn after it.
        var random = new Random(7);
        var statics = new Block[StaticCount];
        for (int i = 0; i < StaticCount; i++)
        {
            // Indices 0, 3, 6 and so on become unit props, the others buildings: 1,000 props and
            // 2,000 buildings.
            bool building = i % 3 != 0;
            var size = building ? new Vector3(8 + random.NextSingle() * 12, 6 + random.NextSingle() * 30, 8 + random.NextSingle() * 12) : new Vector3(1, 1, 1);
            // Half the height as y puts the base of the block at y = 0, the top of the ground box.
            var at = new Vector3(random.NextSingle() * 2 * Half - Half, size.Y / 2, random.NextSingle() * 2 * Half - Half);
            statics[i] = new Block(at, size, building ? Layers.Building : Layers.Prop);
        }
        var dynamics = new Vector3[DynamicCount];
        // Crates start in the middle 200 x 200 units, the same area the rays and overlap centres
        // are drawn from.
        for (int i = 0; i < DynamicCount; i++)
            dynamics[i] = new Vector3(random.NextSingle() * 200 - 100, 1 + random.NextSingle() * 10, random.NextSingle() * 200 - 100);
        return (statics, dynamics);
    }

    [GlobalSetup]
    public void Setup()
    {
        var (statics, dynamics) = Scene();
        var random = new Random(11);
        rayOrigins = new Vector3[RaysPerStep];
        rayDirections = new Vector3[RaysPerStep];
        for (int i = 0; i < RaysPerStep; i++)
        {
            rayOrigins[i] = new Vector3(random.NextSingle() * 200 - 100, 1.5f, random.NextSingle() * 200 - 100);
            // The fixed downward part keeps the vector from being zero before normalising. From
            // height 1.5 a ray falls to y = 0 after 7.5 times the unnormalised vector, whose
            // length is at most about 0.735, so within some 5.5 units.
            rayDirections[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.2f, random.NextSingle() - 0.5f));
        }
        overlapCentres = new Vector3[OverlapsPerStep];
        for (int i = 0; i < OverlapsPerStep; i++) overlapCentres[i] = new Vector3(random.NextSingle() * 200 - 100, 1, random.NextSingle() * 200 - 100);

        host = new HeadlessHost(Step);
        world = PhysicsWorld.Of(host.Runtime);
        // The solver as the game runs it; the headless host's deterministic mode is for tests.
        world.Deterministic = false;
        var ground = new SceneObject("ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 1, 2 * Half);
        foreach (var b in statics)
        {
            var o = new SceneObject("block") { Layer = b.Layer };
            o.Transform.Position = b.Position;
            var box = o.AddComponent<BoxCollider>();
            box.Size = b.Size;
            // Takes the first 300 blocks in order of creation; as their positions are random, they
            // lie scattered over the whole square.
            if (sector.Count < SectorSize) sector.Add(box);
        }
        for (int i = 0; i < DynamicCount; i++)
        {
            var o = new SceneObject("crate") { Layer = Layers.Debris };
            o.Transform.Position = dynamics[i];
            // Even indices are boxes and odd ones spheres, the same alternation as in the raw
            // world below, so body i has the same kind of shape in both.
            if (i % 2 == 0) o.AddComponent<BoxCollider>();
            else o.AddComponent<SphereCollider>();
            bodies.Add(o.AddComponent<RigidBody>());
        }
        host.Step(200);

        raw = new World { SolveMode = SolveMode.Regular };
        var rawGround = raw.CreateRigidBody();
        rawGround.AddShape(new BoxShape(2 * Half, 1, 2 * Half));
        rawGround.Position = new JVector(0, -0.5f, 0);
        rawGround.MotionType = MotionType.Static;
        // The tag carries the layer number, which rawFilter reads back.
        rawGround.Tag = Layers.Ground;
        foreach (var b in statics)
        {
            var rb = raw.CreateRigidBody();
            rb.AddShape(new BoxShape(b.Size.X, b.Size.Y, b.Size.Z));
            rb.Position = new JVector(b.Position.X, b.Position.Y, b.Position.Z);
            rb.MotionType = MotionType.Static;
            rb.Tag = b.Layer;
        }
        for (int i = 0; i < DynamicCount; i++)
        {
            var rb = raw.CreateRigidBody();
            rb.AddShape(i % 2 == 0 ? new BoxShape(1) : new SphereShape(0.5f));
            rb.Position = new JVector(dynamics[i].X, dynamics[i].Y, dynamics[i].Z);
            rb.Tag = Layers.Debris;
            rawBodies.Add(rb);
        }
        // A shape passes only if its body's tag is an int whose bit is set in rawMask: layer 3,
        // for example, tests bit value 8.
        rawFilter = p => p is RigidBodyShape s && s.RigidBody.Tag is int layer && (rawMask & (1 << layer)) != 0;
        // 200 steps of 0.02 s let the crates fall and settle for 4 simulated seconds before
        // timing.
        for (int i = 0; i < 200; i++) raw.Step(Step, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        raw.Dispose();
    }

    /// <summary>One fixed step of the layer with the game's queries before it, ten bodies woken by a push.</summary>
    [Benchmark]
    public int LayerStep()
    {
        int n = 0;
        // A velocity change ignores mass, so it matches the direct velocity addition in
        // RawJitterStep.
        for (int i = 0; i < 10; i++) bodies[wake++ % DynamicCount].AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        for (int i = 0; i < RaysPerStep; i++)
            if (world.Raycast(rayOrigins[i], rayDirections[i], out _, 100, PhysicsWorld.DefaultQueryMask, QueryTriggers.Ignore)) n++;
        for (int i = 0; i < OverlapsPerStep; i++) n += world.OverlapSphere(overlapCentres[i], 5, found);
        host.Runtime.Tick(Step);
        return n;
    }

    /// <summary>The same step on a bare Jitter2 world: layer filter on the tree, AABB query and exact test for overlaps.</summary>
    [Benchmark(Baseline = true)]
    public int RawJitterStep()
    {
        int n = 0;
        for (int i = 0; i < 10; i++)
        {
            var rb = rawBodies[wake++ % DynamicCount];
            rb.Velocity += new JVector(0, 3, 0);
        }
        rawMask = PhysicsWorld.DefaultQueryMask;
        for (int i = 0; i < RaysPerStep; i++)
        {
            var o = rayOrigins[i];
            var d = rayDirections[i];
            if (raw.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 100, rawFilter, null, out _, out _, out _)) n++;
        }
        for (int i = 0; i < OverlapsPerStep; i++)
        {
            var c = overlapCentres[i];
            var sink = new RawOverlapSink(new JVector(c.X, c.Y, c.Z), 5);
            // The tree query only finds candidates by bounding box. A corner of this box is about
            // 8.7 from the centre, beyond the radius of 5, so the sink tests each candidate
            // exactly.
            raw.DynamicTree.Query(ref sink, new JBoundingBox(new JVector(c.X - 5, c.Y - 5, c.Z - 5), new JVector(c.X + 5, c.Y + 5, c.Z + 5)));
            n += sink.Count;
        }
        raw.Step(Step, false);
        return n;
    }

    /// <summary>
    /// Passed by ref, so the count gathered during the query is still there for the caller
    /// afterwards.
    /// </summary>
    private struct RawOverlapSink(JVector centre, float radius) : ISink<IDynamicTreeProxy>
    {
        public int Count;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s) return;
            var sphere = SupportPrimitives.CreateSphere(radius);
            var body = s.RigidBody;
            // The sphere shape has no position of its own, so the centre is given as its position;
            // its rotation makes no difference.
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, body.Orientation, centre, body.Position)) Count++;
        }
    }

    /// <summary>
    /// One call casts all 200 rays, and the reported figure is divided by that number to give the
    /// cost per ray.
    /// </summary>
    [Benchmark(OperationsPerInvoke = RaysPerStep)]
    public int Raycast()
    {
        int n = 0;
        for (int i = 0; i < RaysPerStep; i++)
            if (world.Raycast(rayOrigins[i], rayDirections[i], out _, 100)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = RaysPerStep)]
    public int RaycastAll()
    {
        int n = 0;
        // Each ray overwrites the hits of the one before; only the counts are used.
        for (int i = 0; i < RaysPerStep; i++) n += world.RaycastAll(rayOrigins[i], rayDirections[i], hits, 100);
        return n;
    }

    [Benchmark(OperationsPerInvoke = OverlapsPerStep)]
    public int OverlapSphere()
    {
        int n = 0;
        for (int i = 0; i < OverlapsPerStep; i++) n += world.OverlapSphere(overlapCentres[i], 5, found);
        return n;
    }

    [Benchmark(OperationsPerInvoke = RaysPerStep)]
    public int SphereCast()
    {
        int n = 0;
        for (int i = 0; i < RaysPerStep; i++)
            if (world.SphereCast(rayOrigins[i], 0.3f, rayDirections[i], out _, 50)) n++;
        return n;
    }

    /// <summary>A sector of the city going and coming back: 300 static colliders switched off, then on.</summary>
    [Benchmark]
    public void SectorOffAndOn()
    {
        // Two separate loops, so the whole set is off before the first collider returns, and each
        // call leaves the world with all of them on again.
        foreach (var c in sector) c.Enabled = false;
        foreach (var c in sector) c.Enabled = true;
    }
}
