using Overcity.Engine.Objects;

namespace Overcity.Game.Npc.Presenters;

/// <summary>The cheap view of an NPC that waits, or walks as a pedestrian: no rigid body, a point to look ahead from.</summary>
public sealed class DummyNPCPresenter : BaseNPCPresenter
{
    /// <summary>Where a walking pedestrian looks for obstacles from, authored.</summary>
    public Transform? sensorForward;

    public Transform? GetForwardTrafficSensor() => sensorForward;
}
