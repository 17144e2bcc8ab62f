using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Cameras;

public sealed partial class CameraManager
{
    /// <summary>
    /// The blend after a mode or target change: the pose the camera showed when the change was asked for, drawn toward
    /// the live pose by a spring whose smoothing time shrinks from the given speed to nothing over the blend's length.
    /// </summary>
    public struct CameraTransform
    {
        /// <summary>The tolerance (squared metres, degrees, degrees of field of view) that ends a blend.</summary>
        public const float epsylon = 0.1f;
        /// <summary>Seconds: the field of view's own smoothing time.</summary>
        public const float FovSmoothTime = 0.05f;

        public Vector3 pos;
        public Quaternion rot;
        public float fov;
        public Vector3 posVel;
        /// <summary>Degrees per second of the three Euler angles.</summary>
        public Vector3 rotVel;
        public float fovVel;
        /// <summary>Seconds since the blend began.</summary>
        public float timeout;
        public float speedRatio;

        public CameraTransform(Camera camera)
        {
            pos = camera.Transform.Position;
            rot = camera.Transform.Rotation;
            fov = camera.FieldOfView;
            posVel = rotVel = Vector3.Zero;
            fovVel = timeout = 0f;
            speedRatio = 1f;
        }

        /// <summary>Moves the blend on by <paramref name="deltaTime"/>, writes it to the camera, and answers whether it goes on.</summary>
        public bool Interpolate(Camera camera, float speed, float timeMax, float deltaTime)
        {
            float smoothTime = speedRatio * speed;
            var target = camera.Transform;
            pos = Smoothing.SmoothDamp(pos, target.Position, ref posVel, smoothTime, deltaTime);
            var euler = Rotations.ToEuler(rot);
            var goal = Rotations.ToEuler(target.Rotation);
            float x = Smoothing.SmoothDampAngle(euler.X, goal.X, ref rotVel.X, smoothTime, deltaTime);
            float y = Smoothing.SmoothDampAngle(euler.Y, goal.Y, ref rotVel.Y, smoothTime, deltaTime);
            float z = Smoothing.SmoothDampAngle(euler.Z, goal.Z, ref rotVel.Z, smoothTime, deltaTime);
            if (!float.IsNaN(x) && !float.IsNaN(y) && !float.IsNaN(z)) rot = Rotations.Euler(x, y, z);
            // The blend holds the horizon: any roll is dropped.
            rot = Rotations.LookRotation(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitY);
            fov = Smoothing.SmoothDamp(fov, camera.FieldOfView, ref fovVel, FovSmoothTime, deltaTime);
            bool close = Vector3.DistanceSquared(pos, target.Position) < epsylon
                && Rotations.Angle(target.Rotation, rot) < epsylon
                && MathF.Abs(fov - camera.FieldOfView) < epsylon;
            timeout += deltaTime;
            speedRatio = 1f - Smoothing.Clamp01(timeout / timeMax);
            target.SetPositionAndRotation(pos, rot);
            camera.FieldOfView = fov;
            return !(close && timeout >= timeMax);
        }
    }
}
