/*
 * Holds a table of computed stat values that GetStatValue only reads. PostResolved fetches the
 * stat records, subscribes to equipment changes and does the first calculation. Each later change
 * runs the same Recalculate, which gathers the equipped records, passes them to StatValueRule and
 * then raises its own event.
 */
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Ui.Slots;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Ui.Stats;

/// <summary>
/// Every stat's value for what the player has equipped, worked out again whenever the equipment changes, so a read
/// is one look-up. The stats screen comes with the shop. A global bean.
/// </summary>
public sealed class StatsManager : Component, IStatsManager, IPostResolved
{
    public const string NoSuchStatError = "No such StatType: ";

    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private ISlotsManager slotsManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    private EventController<StatsRecalculateEvent, StatsRecalculateEventParametrs> eventController = null!;

    private readonly List<IInfo> equipped = [];
    private readonly Dictionary<string, float> arguments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private List<StatTypeInfo> stats = [];

    public void PostResolved()
    {
        stats = databaseManager.GetAllInfoByType<StatTypeInfo>();
        eventController = new EventController<StatsRecalculateEvent, StatsRecalculateEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        // SlotsManager must have finished its own PostResolved, as its AddListener throws before
        // that. The two fields above have to be set first as well, because Recalculate reads stats
        // and raises through eventController.
        slotsManager.AddListener<SlotsEquipmentEvent>(_ => Recalculate(), EventContextType.Global);
        Recalculate();
    }

    /// <summary>
    /// Tags match case-sensitively, and a stored 0 is returned as a value, not treated as missing.
    /// </summary>
    public float GetStatValue(string statType) =>
        values.TryGetValue(statType, out var value) ? value : throw new KeyNotFoundException(NoSuchStatError + statType);

    private void Recalculate()
    {
        // GetAllEquippedItems appends without clearing, so without this line the items of the
        // previous run would be counted again.
        equipped.Clear();
        slotsManager.GetAllEquippedItems(equipped);
        StatValueRule.Calculate(stats, equipped, arguments, values);
        // Raised last, so listeners that call GetStatValue read the new values.
        eventController.RaiseEvent<StatsRecalculateEvent>(default);
    }

    public void AddListener<TA>(Action<StatsRecalculateEventParametrs>? action, EventContextType eventContextType) where TA : StatsRecalculateEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<StatsRecalculateEventParametrs>? action, EventContextType eventContextType) where TR : StatsRecalculateEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);
}
