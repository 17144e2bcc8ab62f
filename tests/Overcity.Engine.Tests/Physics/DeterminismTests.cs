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
}
