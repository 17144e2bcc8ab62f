using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Storage;
using Overcity.Game.Player.Events;
using Overcity.Game.Ui.Energy;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Player.Experience;

/// <summary>What earns experience by a gain record.</summary>
public enum ExperienceGainEventType
{
    KillNpc = 30,
    DestroyVehicle = 40,
}

/// <summary>The gain of one event type from a player level on: base + percent x level x base.</summary>
public sealed class ExperienceGainEventInfo
{
    /// <summary>The lowest player level at which the record applies.</summary>
    public int PlayerLevelRequirement;
    public ExperienceGainEventType eventType;
    public float BaseExperience;
    /// <summary>Extra fraction of the base per player level.</summary>
    public float AdditionalExperiencePercent;
}

/// <summary>Turns game events into experience and experience into levels and skill points.</summary>
public interface IExpManager : IBean, IEventController<PlayerEvent, PlayerEventParametrs>
{
    /// <summary>Adds value x the multiplier, stores the total, levels up as needed, raises <see cref="PlayerAddExpEvent"/>.</summary>
    void AddExperience(float value);
    /// <summary>Adds the gain of the record that applies to the event at the current level.</summary>
    void AddExperience(ExperienceGainEventType eventType);
    /// <summary>The fraction of the current level reached (negative after a negative addition).</summary>
    float GetLevelProgress();
    int GetCurrentLevel();
}

/// <summary>
/// The mission's experience bean. The level and the skill points live in the owned-items storage, the total in the
/// preferences; the level only rises. A gain crossing several levels raises one <see cref="PlayerLevelUpEvent"/>
/// while the previous level is still current, and pays the points of every level crossed.
/// </summary>
public sealed class ExpManager : Component, IExpManager, IPostResolved, IEnergyLevelHandler
{
    public const string ExperienceKey = "PlayerExperience";
    public const string NoGainInfoError = "Can not find experience gain info: '{0}' for player level: '{1}'.";

    /// <summary>Total experience to a real level: the integer part is the level, the fraction its progress.</summary>
    public Curve expToLevelCurve = Curve.Constant(1);
    public int skillPointsPerLevel = 5;
    public List<ExperienceGainEventInfo> expGainInfos = [];

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IStorageManager storageManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;

    private EventController<PlayerEvent, PlayerEventParametrs> eventController = null!;
    private int currentLevel;
    private float currentExp;
    private float expMultiplier = 1;

    public void PostResolved()
    {
        eventController = new EventController<PlayerEvent, PlayerEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        currentLevel = storageManager.Lvl;
        currentExp = preferenceManager.LoadValue(ExperienceKey, 0f);
        if (currentLevel == 0 && currentExp == 0)
        {
            currentLevel = LevelFor(0);
            storageManager.Lvl = currentLevel;
        }
    }

    public void SetEnergyLevelParameters(int levelIndex, EnergyLevelParameters parameters) => expMultiplier = parameters.ExpMultiplier;

    public void AddExperience(ExperienceGainEventType eventType)
    {
        ExperienceGainEventInfo? applicable = null;
        foreach (var info in expGainInfos)
        {
            if (info.eventType != eventType || info.PlayerLevelRequirement > currentLevel) continue;
            if (applicable is null || info.PlayerLevelRequirement > applicable.PlayerLevelRequirement) applicable = info;
        }
        if (applicable is null) throw new InvalidOperationException(string.Format(NoGainInfoError, eventType, currentLevel));
        AddExperience(applicable.BaseExperience + applicable.AdditionalExperiencePercent * currentLevel * applicable.BaseExperience);
    }

    public void AddExperience(float value)
    {
        if (!float.IsFinite(value))
        {
            Runtime.Log.Warning($"{nameof(ExpManager)}.{nameof(AddExperience)}: ignored a non-finite amount {value}.");
            return;
        }
        currentExp += expMultiplier * value;
        preferenceManager.SaveValue(ExperienceKey, currentExp);
        CheckLevel();
        eventController.RaiseEvent<PlayerAddExpEvent>(new PlayerEventParametrs { ExpParametrs = new(GetLevelProgress()) });
    }

    public float GetLevelProgress() => expToLevelCurve.Evaluate(currentExp) - currentLevel;

    public int GetCurrentLevel() => currentLevel;

    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    private int LevelFor(float experience) => (int)expToLevelCurve.Evaluate(experience);

    private void CheckLevel()
    {
        int level = LevelFor(currentExp);
        if (level <= currentLevel) return;
        storageManager.SkillPoints += (level - currentLevel) * skillPointsPerLevel;
        eventController.RaiseEvent<PlayerLevelUpEvent>(new PlayerEventParametrs { LevelParametrs = new(currentLevel, level) });
        currentLevel = level;
        storageManager.Lvl = level;
    }
}
