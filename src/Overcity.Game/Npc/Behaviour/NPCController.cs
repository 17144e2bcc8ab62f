using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// The body of a fully simulated NPC as its behaviour graph sees it: where it should go, what it aims at, the path it
/// was given, the map mark it shows and what its sensors report. One per NPC the NPC manager controls, living as long
/// as that NPC's container. It takes the first weapon in hand and stands; walking, aiming and shooting come with the
/// movement controller.
/// </summary>
public class NPCController
{
    private readonly List<Vector3> waypointsToTarget = new(16);
    private readonly SprockaContext context;
    private readonly INPCManager npcManager;
    private readonly INPCShootManager npcShootManager;
    private readonly IUniversalDialer universalDialer;
    private readonly ISoundManager? soundManager;
    private readonly NPCWeaponConfig[] npcWeaponsConfig;

    private Transform? controlledTransform;
    private SmartNPCPresenter? presenter;
    private NPCWeaponConfig? currentWeaponConfig;
    private int currentWeaponIndex = -1;
    private Vector3 movementPoint;

    /// <summary>Sensor reports of the current frame, set by the NPC manager and read and cleared by the controller.</summary>
    public bool frontBlocked, rightBlocked, leftBlocked;
    /// <summary>Forward input used while not aiming (set by the chase and run-away actions).</summary>
    public float ForwardInputWithoutAim = 1f;
    /// <summary>The map mark the NPC manager draws for this NPC; None draws nothing.</summary>
    public MapIconType CurrentMapIcon;
    /// <summary>The current path has been walked to its end.</summary>
    public bool LastWaypointReached;

    public NPCController(SprockaContext context, NPCWeaponConfig[] weapons, ISoundManager? soundManager)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        npcWeaponsConfig = weapons ?? throw new ArgumentNullException(nameof(weapons));
        this.soundManager = soundManager;
        npcManager = context.GetBean<INPCManager>();
        npcShootManager = context.GetBean<INPCShootManager>();
        universalDialer = context.GetBean<IUniversalDialer>();
    }

    /// <summary>The controller still belongs to a live container; the NPC manager serves no path to one that does not.</summary>
    public bool IsActual { get; private set; } = true;
    /// <summary>Corners of the last path handed over, start first.</summary>
    public IReadOnlyList<Vector3> Waypoints => waypointsToTarget;
    /// <summary>How many paths were handed over.</summary>
    public int PathsReceived { get; private set; }

    /// <summary>The weapons of the NPC, in the kind's order.</summary>
    public IReadOnlyList<NPCWeaponConfig> Weapons => npcWeaponsConfig;
    public NPCWeaponConfig? CurrentWeapon => currentWeaponConfig;
    public int CurrentWeaponIndex => currentWeaponIndex;
    public SmartNPCPresenter? Presenter => presenter;

    /// <summary>
    /// The smart presenter, each time the NPC becomes smart: the body to move, and the weapon in hand (the first one
    /// the first time, the one held before afterwards).
    /// </summary>
    public void SetPresenter(SmartNPCPresenter smartPresenter)
    {
        presenter = smartPresenter ?? throw new ArgumentNullException(nameof(smartPresenter));
        Control(smartPresenter.GetTransform());
        if (currentWeaponIndex < 0) ChangeWeapon(0);
        else if (currentWeaponConfig is not null) smartPresenter.PlaceWeaponInHand(currentWeaponConfig);
    }

    /// <summary>Takes the weapon of that index in hand; an index the NPC has no weapon for is ignored.</summary>
    public void ChangeWeapon(int index)
    {
        if ((uint)index >= (uint)npcWeaponsConfig.Length) return;
        currentWeaponIndex = index;
        currentWeaponConfig = npcWeaponsConfig[index];
        presenter?.PlaceWeaponInHand(currentWeaponConfig);
    }

    /// <summary>The body this controller moves (the smart presenter's transform); none until the NPC is first smart.</summary>
    internal void Control(Transform transform) => controlledTransform = transform;

    public void SetMovementPoint(Vector3 point) => movementPoint = point;
    public Vector3 MovementPoint => movementPoint;

    /// <summary>The answer to a path request: the corners of the path, start first.</summary>
    public void PathCalculated(IReadOnlyList<Vector3> corners)
    {
        waypointsToTarget.Clear();
        for (int i = 0; i < corners.Count; i++) waypointsToTarget.Add(corners[i]);
        LastWaypointReached = false;
        PathsReceived++;
    }

    public Vector3 GetNPCPosition() => controlledTransform?.Position ?? Vector3.Zero;
    public Quaternion GetNPCRotation() => controlledTransform?.Rotation ?? Quaternion.Identity;

    public void SensorBlocked(CollisionSensorType sensor)
    {
        switch (sensor)
        {
            case CollisionSensorType.Front: frontBlocked = true; break;
            case CollisionSensorType.Right: rightBlocked = true; break;
            case CollisionSensorType.Left: leftBlocked = true; break;
        }
    }

    public void DropSensorsStatus() => frontBlocked = rightBlocked = leftBlocked = false;

    /// <summary>One frame of the body: it stands; the sensors' reports of the frame are spent.</summary>
    public virtual void ProcessUpdate() => DropSensorsStatus();

    /// <summary>One physics step of the body: it stands.</summary>
    public virtual void ProcessFixedUpdate() { }

    /// <summary>The reaction to a melee blow: none while the body only stands.</summary>
    public virtual void MeleeHitted() { }

    /// <summary>The container is gone: the body is forgotten and no path is served to this controller again.</summary>
    public void DeInit()
    {
        IsActual = false;
        controlledTransform = null;
        presenter = null;
    }
}
