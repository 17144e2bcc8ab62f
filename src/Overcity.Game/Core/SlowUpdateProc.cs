using Overcity.Engine;

namespace Overcity.Game.Core;

public delegate void SlowUpdateDelegate();

/// <summary>
/// Runs a callback every <see cref="UpdateTime"/> seconds for an owner that advances it, as a rule once per fixed
/// step (with a negative step, meaning the engine's current one) or once per frame with unscaled time.
/// It ticks at its first advance, at most once per advance, and keeps its phase: an overshoot shortens the next
/// wait, and ticks missed by a long step are made up one per advance.
/// </summary>
public sealed class SlowUpdateProc
{
    private readonly SlowUpdateDelegate slowUpdate;
    private float updateTime;
    private float updateCurrentTime;

    /// <param name="updateTime">Period in seconds.</param>
    public SlowUpdateProc(SlowUpdateDelegate slowUpdate, float updateTime)
    {
        this.slowUpdate = slowUpdate ?? throw new ArgumentNullException(nameof(slowUpdate));
        this.updateTime = updateTime;
    }

    /// <summary>The period in seconds; a callback that changes it sets the length of the very next wait.</summary>
    public float UpdateTime
    {
        get => updateTime;
        set => updateTime = value;
    }

    /// <summary>Seconds since the previous tick, overshoot included, when read inside the callback; a full period at the first tick.</summary>
    public float DeltaTime => updateTime - updateCurrentTime;

    /// <param name="deltaTime">Seconds to advance; negative means the delta of the engine callback now running.</param>
    public void ProceedOnFixedUpdate(float deltaTime)
    {
        if (deltaTime < 0) deltaTime = Runtime.Current.Clock.Delta;
        if (updateCurrentTime <= 0)
        {
            slowUpdate();
            // Read after the callback, which may have changed the period.
            updateCurrentTime += updateTime;
        }
        updateCurrentTime -= deltaTime;
    }

    /// <summary>Ticks now; with <paramref name="resetTimer"/> the next regular tick comes one full period later, else when it was due.</summary>
    public void CallTick(bool resetTimer)
    {
        slowUpdate();
        if (resetTimer) updateCurrentTime = updateTime;
    }
}
