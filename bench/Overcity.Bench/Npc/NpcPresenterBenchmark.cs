using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;

namespace Overcity.Bench.Npc;

/// <summary>
/// An armed smart NPC taken up and let go on warm pools, as the NPC manager will each time an NPC becomes smart:
/// a Smart presenter and a policeman's body lent, the presenter set up on the body, the Glock put in the hand, the
/// presenter let go and both returned (<see cref="SetUpAndDeInit"/>), beside lending and returning the same three
/// objects alone (<see cref="LendAndReturnAlone"/>). Allocation must stay 0 B, and the set-up within 1.5x of the lending.
/// Each call ends with one frame of the emptied gallery, as the game runs a frame between such hand-overs: the physics
/// places the colliders that moved only then, and its lists, grown once, are emptied there.
/// </summary>
[MemoryDiagnoser]
public class NpcPresenterBenchmark
{
    public const int Operations = 1_000;
    private const int NpcId = 5_000;
    private static readonly Vector3 Spot = new(3f, 0f, -8f);

    private HeadlessHost host = null!;
    private IPoolManager pool = null!;
    private SprockaContext context = null!;
    private Template presenterTemplate = null!, bodyTemplate = null!, gunTemplate = null!;
    private Avatar? avatar;
    private NPCWeaponConfig gun = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, NpcGalleryScene.Name);
        if (!host.RunUntil(() => ContextProbe.Scene<INPCManager>() is not null, 3000))
            throw new InvalidOperationException("the gallery did not come up");
        host.Step(5);
        pool = GlobalContext.Instance.GetBean<IPoolManager>();
        EmptyGallery();
        context = SceneContext.Instance;
        var database = GlobalContext.Instance.GetBean<IDatabaseManager>();
        var kind = database.GetInfo<NPCInfo>("NPC/Police1Weak");
        presenterTemplate = host.Runtime.Assets.Get<Template>(NpcContent.SmartPresenter);
        bodyTemplate = kind.ModelPrefab.Value;
        avatar = kind.AnimatorAvatar.ValueOrNull;
        gun = NPCWeaponConfig.PrepareWeapons(kind, database)[0];
        gunTemplate = gun.Weapon!.GameplayModelPrefab.Value;
        // Warm: every pool holds a vacant copy, every list its room.
        for (int i = 0; i < 3; i++)
        {
            SetUpAndDeInit();
            LendAndReturnAlone();
            host.Step(1);
        }
    }

    /// <summary>The gallery's figures back in their pools, so its frame is little more than the physics step.</summary>
    private void EmptyGallery()
    {
        var gallery = host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<NpcGallery>()).First(g => g is not null)!;
        foreach (var presenter in gallery.Figures.Select(f => (BaseNPCPresenter)f.Presenter).Append(gallery.Ragdoll!).Append(gallery.Seated!))
        {
            var model = presenter.GetModel()!;
            presenter.DeInit();
            pool.ReturnToPool(model);
            pool.ReturnToPool(presenter);
        }
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void SetUpAndDeInit()
    {
        for (int i = 0; i < Operations; i++)
        {
            var presenterObject = pool.GetFromPool(presenterTemplate);
            var presenter = presenterObject.GetComponent<SmartNPCPresenter>()!;
            var body = pool.GetFromPool(bodyTemplate, Spot, Quaternion.Identity);
            presenter.Setup(context, body, avatar, NpcId);
            presenter.PlaceWeaponInHand(gun);
            presenter.DeInit();
            pool.ReturnToPool(body);
            pool.ReturnToPool(presenterObject);
        }
        host.Step(1);
    }

    [Benchmark(OperationsPerInvoke = Operations, Baseline = true)]
    public void LendAndReturnAlone()
    {
        for (int i = 0; i < Operations; i++)
        {
            var presenterObject = pool.GetFromPool(presenterTemplate);
            var body = pool.GetFromPool(bodyTemplate, Spot, Quaternion.Identity);
            var weapon = pool.GetFromPool(gunTemplate);
            pool.ReturnToPool(weapon);
            pool.ReturnToPool(body);
            pool.ReturnToPool(presenterObject);
        }
        host.Step(1);
    }
}
