using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Data.Time;

/// <summary>
/// Keeps one entry per <see cref="Pause"/> or <see cref="ReduceTimeScale"/> call not yet matched by a
/// <see cref="Resume"/>, and sets the engine's time scale from the entries that remain: paused while any pause
/// is held, else slowed while any slow-motion is held, else normal. So resuming a pause leaves a slow motion that
/// is still asked for, dropping a slow motion never unpauses, and <see cref="IsPause"/> always matches the scale.
/// </summary>
[Singleton]
public sealed class TimeScaleManager : Component, ITimeScaleManager, IPostResolved
{
    public const float DefaultReduceTimeScale = 0.5f;

    private readonly List<Entry> changers = [];
    private float currentTimeScale = 1f;
    private bool isPause;

    /// <summary>The slow-motion scale, authored per scene object.</summary>
    public float ReduceTimeScaleValue = DefaultReduceTimeScale;

    private readonly record struct Entry(ITimeScaleChanger Changer, bool IsPause);

    public int ChangerCount => changers.Count;

    public void PostResolved()
    {
        currentTimeScale = Runtime.Clock.TimeScale;
        isPause = currentTimeScale == 0f;
    }

    public void Pause(ITimeScaleChanger changer)
    {
        changers.Add(new Entry(changer, IsPause: true));
        Apply();
    }

    public void ReduceTimeScale(ITimeScaleChanger changer)
    {
        changers.Add(new Entry(changer, IsPause: false));
        Apply();
    }

    /// <summary>Drops the oldest entry of <paramref name="changer"/>; an unknown changer drops nothing.</summary>
    public void Resume(ITimeScaleChanger changer)
    {
        int i = changers.FindIndex(e => ReferenceEquals(e.Changer, changer));
        if (i >= 0) changers.RemoveAt(i);
        Apply();
    }

    public bool IsPause() => isPause;

    private void Apply()
    {
        bool anyPause = false, anySlow = false;
        foreach (var e in changers)
        {
            if (e.IsPause) anyPause = true;
            else anySlow = true;
        }
        isPause = anyPause;
        SetScale(anyPause ? 0f : anySlow ? ReduceTimeScaleValue : 1f);
    }

    private void SetScale(float scale)
    {
        if (scale == currentTimeScale) return;
        Runtime.Clock.TimeScale = scale;
        currentTimeScale = scale;
    }
}
