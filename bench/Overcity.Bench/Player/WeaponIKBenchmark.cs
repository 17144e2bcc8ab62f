using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Walking;
using Overcity.Game.World;

namespace Overcity.Bench.Player;

/// <summary>
/// The weapon IK on the Complex presenter wrapping the Simple model, the walking controller on its animator and a rifle
/// configured, aimed (IK weight 1) along a look that turns: a whole headless frame with the IK's frame update and its
/// IK pass (<c>FrameWithIK</c>) beside the same frame with the IK let go (<c>FrameWithoutIK</c>: weight 0, no update),
/// and a shot with its hit point and a reload, the curves reshaped each time (<c>ShotAndReload</c>). 0 B each is the target.
/// </summary>
[MemoryDiagnoser]
public class WeaponIKBenchmark
{
    private HeadlessHost host = null!;
    private DefaultPlayerActorIKController ik = null!;
    private Driver driver = null!;
    private Action aim = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        var pool = new SceneObject("Pool").AddComponent<PoolManager>();
        var players = new SceneObject("Players").AddComponent<GalleryPlayerManager>();
        var presenterObject = new SceneObject("Complex Presenter") { Layer = Layers.Player };
        var animator = presenterObject.AddComponent<Animator>();
        presenterObject.AddComponent<IKReceiver>();
        var presenter = presenterObject.AddComponent<ComplexPlayerPresenter>();
        var model = host.Runtime.Instantiate(assets.Get<Template>(PlayerBodyModels.Simple), Vector3.Zero, Quaternion.Identity);
        model.Transform.SetParent(presenterObject.Transform, keepWorld: true);
        animator.Avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        animator.Controller = new OverrideController(assets.Get<AnimationController>(WalkingContent.Controller));
        players.Current = presenter;
        ik = new DefaultPlayerActorIKController(pool, players);
        ik.Init();
        presenter.SetIKReactable(ik);
        var rifle = assets.Get<WeaponDatabase>(GameData.AssetName(nameof(DatabaseManager.WeaponDatabase))).Entities
            .OfType<RangeWeaponInfo>().First(w => w.WeaponName == "Weapon/Rifle/AssaultGun");
        ik.SetRangeWeaponConfig(rifle);
        driver = presenterObject.AddComponent<Driver>();
        // Made once: a method group handed over in each call would be a delegate made in each call.
        aim = Aim;
        driver.Frame = aim;
        host.Step(100);
        ShotAndReload();
        host.Step(50);
    }

    /// <summary>What the walking actor does in a frame with a ranged weapon raised.</summary>
    private sealed class Driver : Component
    {
        public Action? Frame;

        protected override void OnFrame() => Frame?.Invoke();
    }

    private void Aim()
    {
        tick++;
        ik.SetIKWeight(1f);
        ik.SetPlayerLookAtDirection(Vector3.Normalize(new Vector3(MathF.Sin(tick * 0.02f), -0.1f, MathF.Cos(tick * 0.02f))));
        ik.ProcessUpdate();
    }

    [Benchmark]
    public void FrameWithIK()
    {
        driver.Frame = aim;
        host.Step();
    }

    [Benchmark]
    public void FrameWithoutIK()
    {
        driver.Frame = null;
        ik.SetIKWeight(0f);
        host.Step();
    }

    [Benchmark]
    public void ShotAndReload()
    {
        ik.SetHitPostion(new Vector3(0f, 1.4f, 30f));
        ik.PlayerShoot();
        ik.PlayerRecharge();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
