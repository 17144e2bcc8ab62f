using Overcity.Engine;

namespace Overcity.Game.Cameras;

/// <summary>How a mode's field of view widens with speed (authored on the mode).</summary>
public sealed class CameraFovControllerSettings
{
    /// <summary>From the follow target's speed value (metres per fixed step) to a multiplier of the field of view.</summary>
    public Curve FOVMultiplierPerSpeedCurve = Curve.Constant(1f);
    /// <summary>Per second: how fast the multiplier follows the curve.</summary>
    public float FOVLerpRate = 10f;
}

/// <summary>
/// The field-of-view multiplier of one activation of a mode: it starts at 1 and eases toward the curve's value at the
/// target's speed, by the game time between calls (so it is called once a frame).
/// </summary>
public sealed class CameraFovController
{
    private readonly CameraFovControllerSettings settings;
    private readonly Func<double> gameTime;
    private float lastFOVMultiplier = 1f;
    private float deltaTime;
    private double lastCallTime;

    public CameraFovController(CameraFovControllerSettings settings, Func<double> gameTime)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.gameTime = gameTime;
        lastCallTime = gameTime();
    }

    public float LastFOVMultiplier => lastFOVMultiplier;

    public float GetFOV(float speed)
    {
        double now = gameTime();
        deltaTime = (float)(now - lastCallTime);
        lastCallTime = now;
        float target = settings.FOVMultiplierPerSpeedCurve.Evaluate(speed);
        float t = Smoothing.Clamp01(deltaTime * settings.FOVLerpRate);
        lastFOVMultiplier += (target - lastFOVMultiplier) * t;
        return lastFOVMultiplier;
    }
}
