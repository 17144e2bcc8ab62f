using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles;

/// <summary>
/// An obstacle box of a complex car view, on a child object with a box trigger. Once a solid collider of the
/// <see cref="blockingLayers"/> has been inside the box during a physics step the sensor stays blocked until
/// <see cref="ResetState"/>: its reader reads every sensor and then resets them. The box's centre and size are in the
/// sensor object's space, which a view keeps at its own origin.
/// </summary>
public sealed class VehicleSensor : Component, ITriggerListener
{
    public BoxCollider? trigger;
    public Vector3 startSize;
    public Vector3 startCenter;
    /// <summary>The layers whose solid colliders block the sensor (the ground a car stands on is left out).</summary>
    public int blockingLayers = Layers.AllMask;

    public bool IsBlocked { get; private set; }

    /// <summary>Makes the box the sensor's base box and gives it to the trigger.</summary>
    public void SetStartCenterAndSize(Vector3 center, Vector3 size)
    {
        startCenter = center;
        startSize = size;
        Apply(center, size);
    }

    /// <summary>Grows the base box forward only, by <paramref name="expand"/> metres.</summary>
    public void SetZExpand(float expand) => Apply(startCenter + new Vector3(0f, 0f, expand * 0.5f), startSize + new Vector3(0f, 0f, expand));

    public void ResetState() => IsBlocked = false;

    public void SetActiveSensor(bool active) => Object.SetActive(active);

    void ITriggerListener.OnTriggerEnter(TriggerOverlap overlap) => Notice(overlap);

    void ITriggerListener.OnTriggerStay(TriggerOverlap overlap) => Notice(overlap);

    private void Notice(TriggerOverlap overlap)
    {
        var other = overlap.OtherCollider;
        if (!other.IsTrigger && Layers.InMask(other.Layer, blockingLayers)) IsBlocked = true;
    }

    private void Apply(Vector3 center, Vector3 size)
    {
        var box = trigger ?? throw new InvalidOperationException($"vehicle sensor \"{Object.Name}\" has no trigger box");
        box.Center = center;
        box.Size = size;
    }
}
