using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Drops a pile of boxes and spheres, runs 2,000 solver steps and hashes every pose.</summary>
    private static ulong PileHash(float frameDelta, bool multithreaded = false)
    {
        using var host = new HeadlessHost(frameDelta);
        var world = host.World();
        world.Deterministic = true;
        world.Multithreaded = multithreaded;
        Ground();
        var bodies = new List<RigidBody>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 3; z++)
                {
                    var at = new Vector3(x * 1.1f + y * 0.2f, 0.6f + y * 1.2f, z * 1.1f);
                    bodies.Add((x + y + z) % 3 == 0 ? DynamicSphere($"s{bodies.Count}", at, 0.5f) : DynamicBox($"b{bodies.Count}", at));
                }
        bodies[0].AddForce(new Vector3(3, 0, 1), ForceMode.VelocityChange);
        Assert.True(host.RunUntil(() => world.StepCount >= 2000, 10_000));
        Assert.Equal(2000, world.StepCount);

        ulong h = 14695981039346656037;
        foreach (var rb in bodies)
        {
            Span<float> v = [rb.Position.X, rb.Position.Y, rb.Position.Z, rb.Rotation.X, rb.Rotation.Y, rb.Rotation.Z, rb.Rotation.W];
            foreach (var f in v) h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
        }
        return h;
    }

    [Fact]
    public void TheHeadlessHost_SolvesDeterministically_AndAPlainRuntimeAsItsOptionsSay()
    {
        // The regular mode orders contacts differently from one process to the next: a ragdoll test then ended
        // otherwise in every other test process, so every headless run solves in the deterministic mode.
        using (var host = new HeadlessHost(Dt)) Assert.True(PhysicsWorld.Of(host.Runtime).Deterministic);
        using (var plain = new Runtime()) Assert.False(PhysicsWorld.Of(plain).Deterministic);
        using (var asked = new Runtime(new RuntimeOptions { DeterministicPhysics = true })) Assert.True(PhysicsWorld.Of(asked).Deterministic);
    }

    [Fact]
    public void DeterministicPile_GivesTheSameHashEveryRun_AtAnyFrameRate()
    {
        ulong first = PileHash(Dt);
        Assert.Equal(first, PileHash(Dt));
        // Frames of a third of a step: the fixed steps, and so the physics, are the same.
        Assert.Equal(first, PileHash(Dt / 3));
        // The solver's worker threads change nothing in deterministic mode: the filters and callbacks hold up under them.
        Assert.Equal(first, PileHash(Dt, multithreaded: true));
    }

    /// <summary>
    /// A pile falling through a trigger onto the ground, every callback of 150 steps in the order it came, with each
    /// contact's points: in a world that first got <paramref name="shapesFarAway"/> boxes 1 km off, which touch nothing.
    /// </summary>
    private static List<string> CallbackOrder(int shapesFarAway)
    {
        using var host = new HeadlessHost(Dt);
        // The far boxes change nothing of the pile's physics, only where the solver keeps its shapes and pairs.
        for (int i = 0; i < shapesFarAway; i++) StaticBox($"far{i}", new Vector3(1000 + i * 2, 0, 0), Vector3.One);
        var journal = new Journal();
        Ground();
        var trigger = StaticBox("trigger", new Vector3(1.5f, 1.5f, 1f), new Vector3(4, 1, 3), trigger: true);
        trigger.Object.AddComponent<ContactJournal>().Journal = journal;
        int n = 0;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    var at = new Vector3(x * 1.1f + y * 0.2f, 0.6f + y * 1.2f, z * 1.1f);
                    var body = (x + y + z) % 3 == 0 ? DynamicSphere($"s{n}", at, 0.5f) : DynamicBox($"b{n}", at);
                    var listener = body.Object.AddComponent<ContactJournal>();
                    listener.Journal = journal;
                    listener.Label = body.Object.Name;
                    listener.OnEnter = c => journal.Add(string.Join(" ", Enumerable.Range(0, c.ContactCount).Select(i => c.Contacts[i].Point)));
                    n++;
                }
        host.Step(150);
        return journal;
    }

    [Fact]
    public void Contact_and_trigger_callbacks_come_in_the_same_order_whatever_else_the_world_holds()
    {
        var first = CallbackOrder(0);
        Assert.Contains(first, e => e.Contains(":TriggerEnter:"));
        Assert.Contains(first, e => e.Contains(":Exit:"));
        foreach (int shift in new[] { 1, 2, 3, 5, 8, 13, 100, 1001 })
            Assert.Equal(first, CallbackOrder(shift));
    }
}
