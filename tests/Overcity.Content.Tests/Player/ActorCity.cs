using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;

namespace Overcity.Content.Tests.Player;

/// <summary>
/// The city's game mode for the tests of the player's actors: the body put anywhere, the camera held still looking one
/// way (so camera-relative input is exact), and every change of the current actor recorded. One frame is one fixed step.
/// </summary>
internal sealed class ActorCity : IDisposable
{
    public readonly HeadlessHost Host = new(frameDelta: 0.02f);
    /// <summary>The kinds the current actor became, in order.</summary>
    public readonly List<IPlayerActor> Changes = [];
    private SceneObject? look;

    public ActorCity()
    {
        CityGame.Start(Host);
        Processor.AddListener<PlayerActorChangeEvent>(_ => Changes.Add(Processor.CurrentActor!), EventContextType.Scene);
    }

    public void Dispose() => Host.Dispose();

    public static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();
    public static bool SceneHasNo<T>() where T : class => SceneContext.Instance.GetBeans<T>().Count == 0;
    public ICurrentActorProcessor Processor => Bean<ICurrentActorProcessor>();
    public PlayerManager Player => Bean<PlayerManager>();
    /// <summary>The current presenter's object: the body the actors move (the Complex one carries the rigid body).</summary>
    public SceneObject Body => Player.GetCurrentPlayerPresenter()!.GetTransform().Object;
    public Vector3 Position => Body.Transform.Position;
    /// <summary>The body's heading in degrees right of north, as the solver holds it (the transform shows a blend between steps).</summary>
    public float Yaw
    {
        get
        {
            var forward = Vector3.Transform(Vector3.UnitZ, Body.GetRequiredComponent<Overcity.Engine.Physics.RigidBody>().Rotation);
            return MathF.Atan2(forward.X, forward.Z) * Overcity.Engine.Rotations.Rad2Deg;
        }
    }

    /// <summary>Puts the body at <paramref name="at"/> facing <paramref name="yaw"/> degrees right of north, moving at <paramref name="velocity"/>.</summary>
    public void Place(Vector3 at, float yaw, Vector3 velocity = default)
    {
        Assert.True(Processor.TeleportPlayer(at, YawRotation(yaw)));
        Body.GetRequiredComponent<Overcity.Engine.Physics.RigidBody>().Velocity = velocity;
    }

    public static Quaternion YawRotation(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Overcity.Engine.Rotations.Deg2Rad);

    /// <summary>From now on the game camera stays where it is, looking <paramref name="yaw"/> degrees right of north and <paramref name="pitch"/> down.</summary>
    public void HoldCamera(float yaw, float pitch = 0f)
    {
        look ??= new SceneObject("Test Look");
        look.Transform.SetPositionAndRotation(Position + new Vector3(0, 3, 0), YawRotation(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Overcity.Engine.Rotations.Deg2Rad));
        var camera = Bean<ICameraManager>();
        camera.SetFollowTarget(look.Transform, false);
        camera.SetMode(CameraBehaviourNames.HardFollowName, false);
    }

    public void Hold(Key key, bool down) => Host.Runtime.Input.SetKey(key, down);

    /// <summary>Steps until the condition holds, at most <paramref name="seconds"/>; true when it did.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameDelta));
}
