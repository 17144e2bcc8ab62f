namespace Overcity.Engine.Timing;

/// <summary>
/// Time as the game sees it. All values in seconds. "Scaled" values follow <see cref="TimeScale"/>
/// (0 stops them and the fixed steps); "unscaled" and "real" values do not.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;
    public const int DefaultMaxFixedStepsPerFrame = 8;
    /// <summary>Frame deltas are clamped to this, so a hitch (a debugger break, a long load) does not fast-forward the game.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private float timeScale = 1f;
    private float fixedStep = DefaultFixedStep;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedStep
    {
        get => fixedStep;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            fixedStep = value;
        }
    }

    /// <summary>Cap on fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = DefaultMaxFixedStepsPerFrame;

    /// <summary>Scaled delta of the current frame.</summary>
    public float FrameDelta { get; private set; }
    public float UnscaledFrameDelta { get; private set; }

    /// <summary>The delta of the callback now running: <see cref="FixedStep"/> inside fixed steps, the frame delta elsewhere.</summary>
    public float Delta => InFixedStep ? fixedStep : FrameDelta;
    public float UnscaledDelta => InFixedStep ? fixedStep : UnscaledFrameDelta;

    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double GameTime { get; private set; }
    /// <summary>Game time of the fixed steps: advances by <see cref="FixedStep"/> per step.</summary>
    public double FixedTime { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Wall-clock seconds since the runtime started (what the host measured).</summary>
    public double RealTime { get; private set; }
    public double SceneTime { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public int FixedStepsThisFrame { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledFrameDelta = MathF.Min(realDelta, MaxFrameDelta);
        FrameDelta = UnscaledFrameDelta * timeScale;
        GameTime += FrameDelta;
        UnscaledTime += UnscaledFrameDelta;
        RealTime += realDelta;
        SceneTime += FrameDelta;
        Accumulator += FrameDelta;
        FixedStepsThisFrame = 0;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += fixedStep;
        FixedStepCount++;
        FixedStepsThisFrame++;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void EndFrame() => FrameCount++;

    internal void ResetSceneTime() => SceneTime = 0;
}
