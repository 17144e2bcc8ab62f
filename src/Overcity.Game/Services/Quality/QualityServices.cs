using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Services.Quality;

/// <summary>The quality manager's event family.</summary>
public abstract class QualityEvent : BaseEvent;

/// <summary>A quality preset has been applied.</summary>
public sealed class QualityChangeEvent : QualityEvent { private QualityChangeEvent() { } }

/// <summary>What a quality event tells: the index of the preset now applied.</summary>
public readonly record struct QualityEventParametrs(int PresetIndex);

/// <summary>One quality preset: what it lets the game draw.</summary>
public sealed class QualityPreset
{
    public string Name = "Default";
    /// <summary>The game camera's far plane, metres.</summary>
    public float MaxFarClipPlane = 200f;
    /// <summary>How many parked cars traffic keeps before it wears the surplus down.</summary>
    public int MaxParkingCarCount = 5;
}

/// <summary>The quality presets: the one applied and what it allows; the source of the quality-change event.</summary>
public interface IQualityManager : IBean, IEventController<QualityEvent, QualityEventParametrs>
{
    /// <summary>The far-clip distance of the applied preset, metres; an index-out-of-range failure before any preset is applied.</summary>
    float GetMaxFarClipPlane();
    /// <summary>The parked-car limit of the applied preset; the same failure before any preset is applied.</summary>
    int GetMaxParkingCarCount();
}

/// <summary>
/// Stands in for the quality service until it exists: one or more authored presets, the first applied at set-up
/// (a global bean's <see cref="PostResolved"/> runs before any scene bean's, so no scene meets the failure), and
/// <see cref="ApplyPreset"/> to change it, which raises <see cref="QualityChangeEvent"/>.
/// </summary>
[Singleton]
public sealed class StandInQualityManager : Component, IQualityManager, IPostResolved
{
    public List<QualityPreset> Presets = [new QualityPreset()];

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    private EventController<QualityEvent, QualityEventParametrs> eventController = null!;
    private int applied = -1;

    public int AppliedPreset => applied;

    public void PostResolved()
    {
        eventController = new EventController<QualityEvent, QualityEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        ApplyPreset(0);
    }

    public float GetMaxFarClipPlane() =>
        applied >= 0 ? Presets[applied].MaxFarClipPlane : throw new IndexOutOfRangeException("IQualityManager: no quality preset is applied yet");

    public int GetMaxParkingCarCount() =>
        applied >= 0 ? Presets[applied].MaxParkingCarCount : throw new IndexOutOfRangeException("IQualityManager: no quality preset is applied yet");

    /// <summary>Applies the preset at <paramref name="index"/> and tells the listeners.</summary>
    public void ApplyPreset(int index)
    {
        if ((uint)index >= (uint)Presets.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"StandInQualityManager has {Presets.Count} quality presets");
        applied = index;
        eventController.RaiseEvent<QualityChangeEvent>(new QualityEventParametrs(index));
    }

    public void AddListener<TA>(Action<QualityEventParametrs>? action, EventContextType eventContextType) where TA : QualityEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<QualityEventParametrs>? action, EventContextType eventContextType) where TR : QualityEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);
}
