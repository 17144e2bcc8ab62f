using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.World.Water;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// One camera mode driven frame by frame the way the camera manager drives it: a hero at (0, 0, 20) facing +z, the
/// box dummy (obstacles on the building layer) standing 4 m behind the hero's head, a water service, one fixed
/// step of 0.02 s per frame.
/// </summary>
public sealed class CameraModeRig : IDisposable
{
    public const float Dt = 0.02f;
    public static readonly Vector3 HeroAt = new(0, 0, 20);
    public static readonly Vector3 Head = new(0, 1.6f, 0);

    public readonly HeadlessHost Host = new(frameDelta: Dt);
    public readonly Transform Hero;
    public readonly BoxCameraDummy Dummy;
    public readonly WaterManager Water;
    public readonly CameraManager Manager;
    public readonly SceneObject Modes;
    public CameraPosture Posture;
    /// <summary>Half the width of the game camera's near plane, metres.</summary>
    public readonly float HalfWidth;

    public CameraModeRig()
    {
        Hero = new SceneObject("hero").Transform;
        Hero.Position = HeroAt;
        var dummyObject = new SceneObject("camera dummy") { Layer = Layers.IgnoreRaycast };
        dummyObject.Transform.SetPositionAndRotation(HeroAt + Head - new Vector3(0, 0, 4), Quaternion.Identity);
        dummyObject.AddComponent<BoxCollider>();
        dummyObject.AddComponent<RigidBody>();
        Dummy = dummyObject.AddComponent<BoxCameraDummy>();
        Dummy.LayerMask = 1 << Layers.Building;
        var water = new SceneObject("water");
        Water = water.AddComponent<WaterManager>();
        Water.findWaterOnStart = false;
        Water.isDebugMode = false;
        Modes = new SceneObject("camera modes");
        Manager = Modes.AddComponent<CameraManager>();
        Manager.GameCamera = new SceneObject("game camera").AddComponent<Camera>();
        Host.Step();
        Manager.GetNearClipPlaneSize(out HalfWidth, out float halfHeight);
        Dummy.ChangeSize(HalfWidth, halfHeight);
        Dummy.ChangeNearPlaneOffset(Manager.GameCamera.NearClip);
        Posture = Dummy.GetPosture();
    }

    public CameraBehaviourReferences References => new(Manager, Dummy, Water);

    public T Activate<T>(Action<T>? author = null, string config = "") where T : Component, ICameraBehaviour, new()
    {
        var mode = Modes.AddComponent<T>();
        author?.Invoke(mode);
        Host.Step();
        mode.OnActivate(References, Hero);
        mode.SetConfig(config, true);
        return mode;
    }

    /// <summary>One frame: the engine's, then the mode's posture from last frame's, as the manager applies it.</summary>
    public CameraPosture Frame(ICameraBehaviour mode, Vector2 input = default, bool raw = false)
    {
        Host.Step();
        Posture = mode.ProceedCameraPosture(Hero, Posture, input, raw);
        return Posture;
    }

    public void Frames(ICameraBehaviour mode, int count, Vector2 input = default, bool raw = false)
    {
        for (int i = 0; i < count; i++) Frame(mode, input, raw);
    }

    public static BoxCollider Wall(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = Layers.Building };
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static float Yaw(Quaternion q) => Rotations.ToEuler(q).Y;

    public void Dispose() => Host.Dispose();
}
