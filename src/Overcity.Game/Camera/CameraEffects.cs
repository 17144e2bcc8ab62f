using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Cameras;

/// <summary>The camera's screen shakes.</summary>
public enum CameraEffect
{
    None = 0,
    /// <summary>A quick narrowing of the view with a random kick that eases back in half a second.</summary>
    Hit = 100,
    /// <summary>A slow side-to-side roll that grows in over about three seconds and lasts until stopped.</summary>
    Run = 200,
}

/// <summary>
/// The camera manager's screen shake: each frame it gives an extra rotation to put over the mode's pose and the field
/// of view that the speed multiplier scales.
/// </summary>
public sealed class EffectHandler(Random random)
{
    public const float maxHitEffectDuration = 0.5f;
    public const float defaultFOV = 60f;
    public const float runEffectSpeedParameter = 3.3f;
    public const float hitEffectShakeCount = 3f;
    public const float hitEffectShakeAmplitude = 1f;
    public const float runEffectShakeAmplitude = 0.5f;
    public const float runEffectBeginShakeParameter = 0.3f;
    public const float hitEffectDeltaFOV = 2f;
    public const float hitEffectXYShiftAmplitude = 5f;

    private float curHitEffectTime;
    private float runEffectTime;
    private Vector2 randomAngles;
    private CameraEffect curEffect = CameraEffect.None;

    public CameraEffect CurrentEffect => curEffect;
    /// <summary>The pitch (x) and yaw (y) kick of the current hit, degrees.</summary>
    public Vector2 HitDirection => randomAngles;

    /// <summary>Starts an effect, stopping a different current one first; None ends the current one. A hit within the last one's half second restarts it with the same kick.</summary>
    public void StartCameraEffect(CameraEffect effect)
    {
        if (effect is not (CameraEffect.None or CameraEffect.Hit or CameraEffect.Run))
            throw new ArgumentOutOfRangeException(nameof(effect), effect, "a camera effect is None, Hit or Run");
        if (effect != curEffect) StopCameraEffect();
        curEffect = effect;
        switch (effect)
        {
            case CameraEffect.Run:
                runEffectTime = 0f;
                break;
            case CameraEffect.Hit:
                if (curHitEffectTime <= 0f) randomAngles = RandomDirection() * hitEffectXYShiftAmplitude;
                curHitEffectTime = maxHitEffectDuration;
                break;
        }
    }

    public void StopCameraEffect()
    {
        switch (curEffect)
        {
            case CameraEffect.None: break;
            case CameraEffect.Run: runEffectTime = 0f; break;
            case CameraEffect.Hit: curHitEffectTime = 0f; break;
            default: throw new ArgumentOutOfRangeException(nameof(curEffect), curEffect, "a camera effect is None, Hit or Run");
        }
        curEffect = CameraEffect.None;
    }

    /// <summary>Advances the current effect by <paramref name="deltaTime"/> and gives its extra rotation and field of view (degrees).</summary>
    public void GetCameraParameters(float deltaTime, out Quaternion extraRotation, out float fov)
    {
        extraRotation = Quaternion.Identity;
        fov = defaultFOV;
        switch (curEffect)
        {
            case CameraEffect.Run:
            {
                runEffectTime += deltaTime;
                float a = Smoothing.Clamp01(runEffectTime * runEffectBeginShakeParameter);
                float roll = Smoothing.SmoothStep(-runEffectShakeAmplitude * a, runEffectShakeAmplitude * a,
                    Smoothing.PingPong(runEffectTime * runEffectSpeedParameter, 1f));
                extraRotation = Rotations.Euler(0f, 0f, roll);
                break;
            }
            case CameraEffect.Hit:
            {
                curHitEffectTime -= deltaTime;
                if (curHitEffectTime <= 0f)
                {
                    curEffect = CameraEffect.None;
                    break;
                }
                float k = curHitEffectTime / maxHitEffectDuration;
                fov = Smoothing.SmoothStep(defaultFOV, defaultFOV - hitEffectDeltaFOV, k);
                float pitch = Smoothing.SmoothStep(0f, randomAngles.X, k);
                float yaw = Smoothing.SmoothStep(0f, randomAngles.Y, k);
                float roll = Smoothing.SmoothStep(-hitEffectShakeAmplitude * k, hitEffectShakeAmplitude * k,
                    Smoothing.PingPong(hitEffectShakeCount * k - 0.5f, 1f));
                extraRotation = Rotations.Euler(pitch, yaw, roll);
                break;
            }
        }
    }

    /// <summary>A direction inside the unit circle, made unit length; never zero.</summary>
    private Vector2 RandomDirection()
    {
        while (true)
        {
            var v = new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            float l2 = v.LengthSquared();
            if (l2 > 1e-6f && l2 <= 1f) return v / MathF.Sqrt(l2);
        }
    }
}
