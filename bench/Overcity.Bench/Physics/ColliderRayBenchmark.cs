using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Combat;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;

namespace Overcity.Bench.Physics;

/// <summary>
/// One ray cast in the city from the shooting range's tower onto a body where the 30 m target stands (the range's
/// NPCs taken away), by the body's collider: a capsule of a training dummy's body, or a box of the capsule's size put in
/// its place (`Body`). Sixteen rays spread
/// over the body (the middle, near the sides, the rounded ends), each of which must end on the body; the figure is
/// per ray. The same rays onto the box are the yardstick for what the capsule's own ray test costs.
/// </summary>
[MemoryDiagnoser]
public class ColliderRayBenchmark
{
    public const int Rays = 16;

    [Params("Capsule", "Box")]
    public string Body = "Capsule";

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private readonly Vector3[] directions = new Vector3[Rays];
    private Vector3 eye;
    private Collider body = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 60);
        physics = PhysicsWorld.Of(host.Runtime);
        // The range's NPCs go, so nothing but the body stands in the rays' way.
        SceneContext.Instance.GetBean<INPCManager>().RemoveAllNotQuestActorNPC();
        var target = ShootingRange.Targets().Single(t => t.Name == "Dummy 30 m").Position;
        var figure = new SceneObject("Bench Body") { Layer = Layers.Npc };
        figure.Transform.Position = target + new Vector3(0f, TrainingDummy.BodyHeight / 2f, 0f);
        var capsule = figure.AddComponent<CapsuleCollider>();
        capsule.Radius = TrainingDummy.BodyRadius;
        capsule.Height = TrainingDummy.BodyHeight;
        body = capsule;
        if (Body == "Box")
        {
            var box = capsule.Object.AddComponent<BoxCollider>();
            box.Size = new Vector3(2 * capsule.Radius, capsule.Height, 2 * capsule.Radius);
            capsule.Destroy();
            body = box;
        }
        host.Step(1);

        eye = ShootingRange.FiringPoint + new Vector3(0f, 1.6f, 0f);
        var centre = capsule.Object.Transform.Position;
        float r = TrainingDummy.BodyRadius, half = TrainingDummy.BodyHeight / 2f;
        // Across the body at four heights: the upper and lower rounded ends and two on the straight part.
        ReadOnlySpan<float> heights = [half - 0.5f * r, 0.3f * half, -0.4f * half, -half + 0.4f * r];
        ReadOnlySpan<float> across = [-0.85f, -0.3f, 0.2f, 0.75f];
        int i = 0;
        foreach (float y in heights)
            foreach (float x in across)
                directions[i++] = Vector3.Normalize(centre + new Vector3(x * r * (MathF.Abs(y) > half - r ? 0.6f : 1f), y, 0f) - eye);
        for (i = 0; i < Rays; i++)
            if (!Cast(i, out var hit) || hit.Collider != body)
                throw new InvalidOperationException($"ray {i} missed the body (struck {(hit.Collider?.Object.Name ?? "nothing")})");
    }

    private bool Cast(int i, out RaycastHit hit) =>
        physics.Raycast(eye, directions[i], out hit, 100f, PlayerShootingContent.ShootLayerMask, QueryTriggers.Ignore);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Rays)]
    public float RayOntoBody()
    {
        float sum = 0;
        for (int i = 0; i < Rays; i++)
        {
            Cast(i, out var hit);
            sum += hit.Distance;
        }
        return sum;
    }
}
