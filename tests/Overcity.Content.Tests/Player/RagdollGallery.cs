using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.World.Water;

namespace Overcity.Content.Tests.Player;

/// <summary>
/// The player gallery with its real bodies and actors, at 50 frames a second (one fixed step a frame): the standing
/// actor, the ragdoll actor, the processor, the gallery's player manager and the scene's water service.
/// </summary>
internal sealed class RagdollGallery : IDisposable
{
    public const float FrameDelta = 0.02f;

    public RagdollGallery()
    {
        Host = new HeadlessHost(frameDelta: FrameDelta);
        GameContent.Register(Host.Runtime);
        GameContent.Open(Host.Runtime, PlayerGalleryScene.Name);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.ActiveScene.Name == PlayerGalleryScene.Name && FindGallery() is { IsSetUp: true }, 2000),
            "the gallery did not come up");
        Gallery = FindGallery()!;
        Host.Step(10);
        var context = SceneContext.Instance;
        Manager = (GalleryPlayerManager)context.GetBean<Overcity.Game.Player.Services.IPlayerManager>();
        Processor = (CurrentActorProcessor)context.GetBean<ICurrentActorProcessor>();
        Standing = (GalleryStandingActor)context.GetBean<IDefaultPlayerActor>();
        Ragdoll = (RagdollPlayerActor)context.GetBean<IRagdollPlayerActor>();
        Input = GlobalContext.Instance.GetBean<IInputManager>();
        Water = (WaterManager)context.GetBean<IWaterManager>();
        Assert.Same(Standing, Processor.CurrentActor);
    }

    public HeadlessHost Host { get; }
    public PlayerGallery Gallery { get; }
    public GalleryPlayerManager Manager { get; }
    public CurrentActorProcessor Processor { get; }
    public GalleryStandingActor Standing { get; }
    public RagdollPlayerActor Ragdoll { get; }
    public IInputManager Input { get; }
    public WaterManager Water { get; }
    public double Now => Host.Runtime.Clock.GameTime;

    public RagdollPlayerPresenter RagdollPresenter => Gallery.Ragdoll!;
    /// <summary>The ragdoll model, kept from the last knock-down (the presenter lets go of it when the body stands).</summary>
    public PlayerModelHelper Body { get; private set; } = null!;
    public Transform Bone(HumanoidBone bone) => Body.GetBoneTransform(bone)!;
    public RigidBody BoneBody(HumanoidBone bone) => Bone(bone).Object.GetComponent<RigidBody>()!;
    public BaseRagdollController.RagdollState? State => Ragdoll.Controller?.CurrentState;

    private static PlayerGallery? FindGallery()
    {
        foreach (var o in Overcity.Engine.Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<PlayerGallery>() is { } g) return g;
        return null;
    }

    /// <summary>The standing actor hands over to the ragdoll, as a knock-down does; <paramref name="chestPush"/> tips the body.</summary>
    public void KnockDown(Vector3 chestPush = default, IPlayerActor? next = null, Vector3 velocity = default)
    {
        Standing.Stop();
        Ragdoll.Play(next, velocity);
        TakeBody();
        if (chestPush != Vector3.Zero) BoneBody(HumanoidBone.Chest).Velocity = chestPush;
    }

    /// <summary>Keeps hold of the ragdoll model the actor plays on.</summary>
    public void TakeBody() => Body = RagdollPresenter.GetModelHelper()!;

    /// <summary>
    /// Runs until the body lies still on the ground (the hips low, the rest-test bodies at 0.1 m/s or slower for a
    /// fifth of a second), at most <paramref name="seconds"/>.
    /// </summary>
    public void RunUntilAtRest(double seconds = 4)
    {
        int still = 0;
        bool AtRest()
        {
            bool now = Bone(HumanoidBone.Hips).Position.Y < 0.4f
                && BaseRagdollController.BonesForCheckVelocity.All(b => BoneBody(b).Velocity.Length() <= BaseRagdollController.MinVelocityForStandUp);
            still = now ? still + 1 : 0;
            return still >= 10;
        }
        Assert.True(Host.RunUntil(AtRest, (int)(seconds / FrameDelta)), "the body did not come to rest");
    }

    /// <summary>A static box, on the ground layer, made now in the gallery's scene.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = Layers.Ground };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Dispose() => Host.Dispose();
}

