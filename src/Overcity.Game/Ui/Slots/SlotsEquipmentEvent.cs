using Overcity.Game.Core.Events;

namespace Overcity.Game.Ui.Slots;

/// <summary>The equipment changed. The family has this one event, raised as its own base (so it stays open for the type constraints).</summary>
public class SlotsEquipmentEvent : BaseEvent
{
    protected SlotsEquipmentEvent() { }
}

/// <summary>Carries nothing: listeners ask the slots what is equipped.</summary>
public readonly record struct SlotsEquipmentEventParametrs;
