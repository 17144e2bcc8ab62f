using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>The vehicle control manager's event family.</summary>
public abstract class VehicleControlEvent : BaseEvent;

/// <summary>Raised on every change of the vehicle control layout.</summary>
public sealed class VehicleControllChangeEvent : VehicleControlEvent { private VehicleControllChangeEvent() { } }

/// <summary>What a layout change tells: the layout now in force.</summary>
public readonly record struct VehicleControllChangeEventParametrs(UIVehicleControlType NewType);

/// <summary>
/// The player's vehicle control layout, kept in the preferences, and the source of its change event. The options screen
/// sets it; the vehicle control panels listen in the Scene context and read it when they start.
/// </summary>
public interface IVehicleGlobalControlManager : IBean, IEventController<VehicleControlEvent, VehicleControllChangeEventParametrs>
{
    /// <summary>Puts <paramref name="controlType"/> in force, stores it and tells the listeners.</summary>
    void SetVehicleControlType(UIVehicleControlType controlType);

    UIVehicleControlType GetCurrentControlType();
}

/// <summary>The layer masks every vehicle's rays use, one pair per run; none (0) until the control manager has started.</summary>
public sealed class VehicleLayerMasks
{
    /// <summary>What wheels and the aircraft's ground ray can stand on.</summary>
    public int WheelCastMask;
    /// <summary>What counts as ground for the roll-over rays.</summary>
    public int GroundMask;
}

/// <summary>
/// A global bean: the layout of the run (stored under "VehicleControlType", Buttons when nothing is), its change event
/// (Scene listeners dropped on every scene unload), and the two authored layer masks published to every vehicle of the
/// run at set-up. A global bean is set up before any scene bean, so a mission's first fixed step already casts against
/// the authored masks.
/// </summary>
[Singleton]
public sealed class VehicleGlobalControlManager : Component, IVehicleGlobalControlManager, IPostResolved
{
    public const string VehicleControlTypeKey = "VehicleControlType";
    public const UIVehicleControlType DefaultControlType = UIVehicleControlType.Buttons;

    private static readonly ConditionalWeakTable<Runtime, VehicleLayerMasks> masks = [];

    /// <summary>Authored: what wheels and the aircraft's ground ray can stand on.</summary>
    public int wheelCastMask;
    /// <summary>Authored: what counts as ground for the roll-over rays.</summary>
    public int groundMask;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;
    private EventController<VehicleControlEvent, VehicleControllChangeEventParametrs> eventController = null!;
    private UIVehicleControlType currentControlType = DefaultControlType;

    /// <summary>The masks of <paramref name="runtime"/>'s vehicles; keep the object, it is the one the manager fills.</summary>
    public static VehicleLayerMasks MasksOf(Runtime runtime) => masks.GetValue(runtime, static _ => new VehicleLayerMasks());

    /// <summary>The running game's copy of <see cref="wheelCastMask"/>.</summary>
    public static int wheelCastMaskStatic => MasksOf(Runtime.Current).WheelCastMask;

    /// <summary>The running game's copy of <see cref="groundMask"/>.</summary>
    public static int groundMaskStatic => MasksOf(Runtime.Current).GroundMask;

    public void PostResolved()
    {
        var shared = MasksOf(Runtime);
        shared.WheelCastMask = wheelCastMask;
        shared.GroundMask = groundMask;
        eventController = new EventController<VehicleControlEvent, VehicleControllChangeEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        currentControlType = preferenceManager.LoadValue(VehicleControlTypeKey, DefaultControlType);
    }

    public void SetVehicleControlType(UIVehicleControlType controlType)
    {
        currentControlType = controlType;
        preferenceManager.SaveValue(VehicleControlTypeKey, controlType);
        eventController.RaiseEvent<VehicleControllChangeEvent>(new VehicleControllChangeEventParametrs(controlType));
    }

    public UIVehicleControlType GetCurrentControlType() => currentControlType;

    public void AddListener<TA>(Action<VehicleControllChangeEventParametrs>? action, EventContextType eventContextType) where TA : VehicleControlEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<VehicleControllChangeEventParametrs>? action, EventContextType eventContextType) where TR : VehicleControlEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);
}
