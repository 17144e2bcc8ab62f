using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Ragdoll;

namespace Overcity.Bench.Player;

/// <summary>
/// The ragdoll's stand-up on the PlayerGallery's body, caught at the first frame of a stand-up with the clock held:
/// the controller's frame step (the rest test and the room test, which runs every frame in this state), its late
/// pass (the root placed by a ground ray, then the blend of every bone), and beside them one bare sweep of the
/// room-test box, the same box from the same place.
/// </summary>
[MemoryDiagnoser]
public class RagdollBenchmark
{
    private readonly RaycastHit[] hits = new RaycastHit[BaseRagdollController.CastResultsCapacity];
    private HeadlessHost host = null!;
    private PlayerRagdollController controller = null!;
    private PhysicsWorld world = null!;
    private Overcity.Engine.Objects.Transform hips = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.OpenPlayerGallery(0.02f, out var gallery);
        host.Step(10);
        var standing = (GalleryStandingActor)SceneContext.Instance.GetBean<IDefaultPlayerActor>();
        var ragdoll = (RagdollPlayerActor)SceneContext.Instance.GetBean<IRagdollPlayerActor>();
        standing.Stop();
        ragdoll.Play();
        if (!host.RunUntil(() => ragdoll.Controller?.CurrentState == BaseRagdollController.RagdollState.BlendToAnim, 1000))
            throw new InvalidOperationException("the body did not start to stand up");
        controller = ragdoll.Controller!;
        hips = controller.GetBoneTransform(HumanoidBone.Hips);
        world = PhysicsWorld.Of(host.Runtime);
    }

    [Benchmark]
    public void FrameStep() => controller.ProcessUpdate();

    [Benchmark]
    public void LateBlend() => controller.ProcessLateUpdate();

    [Benchmark(Baseline = true)]
    public int BareBoxCastAll() =>
        world.BoxCastAll(hips.Position + new System.Numerics.Vector3(0f, BaseRagdollController.BoxCastHeight, 0f), BaseRagdollController.BoxCastSize, hips.Rotation,
            System.Numerics.Vector3.UnitY, hits, BaseRagdollController.BoxCastLength, ~0, QueryTriggers.Include).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// state at the end: {controller.CurrentState}, room-test hits of the bare sweep: {BareBoxCastAll()}");
        host.Dispose();
    }
}
