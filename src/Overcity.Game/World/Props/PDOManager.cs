using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.World.Props;

public interface IPDOManager : ICollisionEnterManager, IDynamicObjectHolder;

/// <summary>
/// Owns the location's props: registers those its <see cref="PDOHelper"/> lists (once per helper), gives each an id,
/// shows and hides them with their sectors, and answers for their ids in every role a prop takes: collisions, hits,
/// explosions, kicks, balloons and area clearing. It also drives the balloons tied to props. A new location's helper
/// replaces the last one's props. It listens with Global lifetime and lets go when it is destroyed, since any scene's
/// unload (an overlay, the shop, a location swap) drops Scene-lifetime listeners.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class PDOManager : Component, IPDOManager, IExplodableManager, IHitReceiverManager, IAerostatAttacherManager,
    IAerostatMover, IKickableManager, IPostResolved
{
    public const float HitKickForce = 300f;
    public const float AerostatAccelerationMultiplier = 2f;
    public const float AerostatFollowAccelerationMultiplier = 2f;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IRuntimeGeneratorID generatorId = null!;
    [Inject] private IUniversalDialer universalDialer = null!;
    [Inject] private IAerostatManager aerostatManager = null!;
    [Inject] private IVFXManager effectManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;

    /// <summary>The renderer made for a prop that starts to move; a plain renderer when none is authored.</summary>
    public Template? subRendererTemplate;

    private readonly Dictionary<int, List<PseudoDynamicObject>> objectsBySectors = [];
    private readonly Dictionary<int, PseudoDynamicObject> objectsById = [];
    private readonly List<AerostatController> aerostatControllers = [];
    private readonly List<int> fillListForSectors = [];
    private readonly SimpleDirectedVFXParameters effectParameters = new();
    private PDOHelper? registeredHelper;
    private bool listeningToScenes;
    private bool listeningToSectors;

    public int RegisteredCount => objectsById.Count;
    /// <summary>Balloons tied to props that the manager drives.</summary>
    public int TiedBalloonCount => aerostatControllers.Count;

    public void PostResolved()
    {
        loadSceneManager.AddListener<LoadSceneEvent>(UpdateObjectForManage, EventContextType.Global);
        listeningToScenes = true;
    }

    protected override void OnDestroyed()
    {
        if (listeningToScenes) loadSceneManager.RemoveListener<LoadSceneEvent>(UpdateObjectForManage, EventContextType.Global);
        if (listeningToSectors)
        {
            sectorManager.RemoveListener<SectorActivateEvent>(ActivateObjects, EventContextType.Global);
            sectorManager.RemoveListener<SectorDeactivateEvent>(DeactivateObjects, EventContextType.Global);
        }
        listeningToScenes = listeningToSectors = false;
    }

    protected override void OnFixedStep()
    {
        for (int i = 0; i < aerostatControllers.Count; i++) aerostatControllers[i].ProceedFixedUpdate();
    }

    /// <summary>Registers the props of a location's helper the first time the helper is seen, in place of the last helper's.</summary>
    private void UpdateObjectForManage(SceneEventParametrs _)
    {
        var helper = FindHelper();
        if (helper is null || helper == registeredHelper) return;
        ForgetProps();
        registeredHelper = helper;
        var props = helper.PseudoDynObjects;
        for (int i = 0; i < props.Length; i++)
        {
            var prop = props[i];
            if (!prop.IsAlive())
            {
                Runtime.Log.Warning("null object in PDO list: #" + i);
                continue;
            }
            // One on the net's far edge has no sector either: listed under -1 it would stay switched off for good.
            if (!sectorManager.TryGetSector(prop!.Object, "prop", out int sector)) continue;
            if (!objectsBySectors.TryGetValue(sector, out var list)) objectsBySectors.Add(sector, list = []);
            list.Add(prop);
            prop.SetUpPDO(universalDialer, generatorId, subRendererTemplate, this);
            objectsById.Add(prop.ID, prop);
            prop.Object.SetActive(false);
        }
        if (!listeningToSectors)
        {
            sectorManager.AddListener<SectorActivateEvent>(ActivateObjects, EventContextType.Global);
            sectorManager.AddListener<SectorDeactivateEvent>(DeactivateObjects, EventContextType.Global);
            listeningToSectors = true;
        }
        sectorManager.GetAllActiveSectors(fillListForSectors);
        SetActiveStatus(fillListForSectors, true);
    }

    /// <summary>Lets go of the last location's props: those still alive lose their balloons; the books are emptied.</summary>
    private void ForgetProps()
    {
        foreach (var prop in objectsById.Values)
            if (prop.IsAlive()) DeInitPDO(prop);
        objectsById.Clear();
        objectsBySectors.Clear();
        aerostatControllers.Clear();
    }

    private PDOHelper? FindHelper()
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<PDOHelper>(includeInactive: true) is { } helper) return helper;
        return null;
    }

    public void ActivateObjects(SectorEventParametrs e) => SetActiveStatus(e.ReadOnlySectors, true);
    public void DeactivateObjects(SectorEventParametrs e) => SetActiveStatus(e.ReadOnlySectors, false);

    public void SetActiveStatus(IReadOnlyList<int> sectors, bool status)
    {
        for (int s = 0; s < sectors.Count; s++)
        {
            if (!objectsBySectors.TryGetValue(sectors[s], out var props)) continue;
            foreach (var prop in props)
            {
                if (!prop.IsAlive()) continue;
                if (!status) DeInitPDO(prop);
                prop.Object.SetActive(status);
            }
        }
    }

    /// <summary>Drops the prop's balloon, if it carries one.</summary>
    public void DeInitPDO(PseudoDynamicObject prop)
    {
        if (prop.AerostatController is not { } controller) return;
        aerostatControllers.Remove(controller);
        // At a mission's unload the balloon service may have gone first, and its balloons with it.
        if (controller.Ballon is { } ballon && (aerostatManager as Component).IsAlive()) aerostatManager.RemoveBallon(ballon);
        prop.AerostatController = null;
    }

    private PseudoDynamicObject? Find(int id) => objectsById.TryGetValue(id, out var prop) && prop.IsAlive() ? prop : null;

    public bool IsContainsID(int id) => objectsById.ContainsKey(id);

    /// <summary>
    /// The prop wakes and the two sides share the momentum the striker brought, as a plastic collision: the prop and the
    /// striker leave at the same speed m2 V / (m1 + m2). A striker without a dynamic body (a kinematic or character
    /// collider) counts as immovable: the prop takes its speed and the striker is left alone.
    /// </summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (Find(ownerID) is not { } prop) return;
        Wake(prop);
        var body = prop.RigidbodyInstance!;
        var point = MeanContact(collision, prop.Object.Transform.Position);
        var v = collision.RelativeVelocity;
        float m1 = body.Mass;
        var other = collision.OtherBody;
        if (other is { IsKinematic: false })
        {
            float m2 = other.Mass;
            var shared = v * (m2 / (m1 + m2));
            body.AddForceAtPosition(shared * m1, point, ForceMode.Impulse);
            other.Velocity = shared;
        }
        else body.AddForceAtPosition(v * m1, point, ForceMode.Impulse);
        gameplayTrackingManager.TrackEvent(TrackingId.PDOMoved, 1);
    }

    private static Vector3 MeanContact(Collision collision, Vector3 fallback)
    {
        var contacts = collision.Contacts;
        if (contacts.Length == 0) return fallback;
        var sum = Vector3.Zero;
        foreach (var c in contacts) sum += c.Point;
        return sum / contacts.Length;
    }

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (Find(ownerID) is { IsAlreadyDynamic: true, RigidbodyInstance: { } body })
            body.AddForceAtPosition(hitDir * HitKickForce, hitPos, ForceMode.Impulse);
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;

    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (Find(id) is not { } prop) return;
        Wake(prop);
        var body = prop.RigidbodyInstance!;
        body.AddForceAtPosition(explosionDirection * force, body.WorldCenterOfMass, applyForceMode);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.PDO;

    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (Find(id) is not { } prop) return;
        Wake(prop);
        prop.RigidbodyInstance!.AddForceAtPosition(kickDir * force, kickPos, ForceMode.Impulse);
    }

    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        if (Find(targetID) is not { } prop || prop.AerostatController is not null) return;
        Wake(prop);
        var ballon = aerostatManager.RegisterAerostat(targetID, this);
        var controller = new AerostatController(AerostatAccelerationMultiplier, AerostatFollowAccelerationMultiplier);
        prop.AerostatController = controller;
        controller.Init(ballon);
        controller.Attach(prop.RigidbodyInstance!, prop.Object.Transform.InverseTransformPoint(worldAttachPoint));
        controller.SetHeight(worldAttachPoint.Y + AerostatHeights.PDOHeight);
        aerostatControllers.Add(controller);
    }

    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (Find(idObject) is not { } prop) return;
        DeInitPDO(prop);
        prop.Object.SetActive(false);
    }

    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) => Find(attachedObjectId)?.AerostatController?.MoveToPoint(point);

    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
        Find(attachedObjectId)?.AerostatController?.GetAttachPoint(out attachedTransform, out localPoint);
    }

    public void BlowBallon(int attachedObjectId)
    {
        if (Find(attachedObjectId) is { } prop) DeInitPDO(prop);
    }

    public void StopFollow(int attachedObjectId) => Find(attachedObjectId)?.AerostatController?.StopFollow();

    public float GetBallonHeight() => AerostatHeights.PDOHeight;

    /// <summary>Plays the prop's waking effects and gives it its body; nothing when it already moves.</summary>
    private void Wake(PseudoDynamicObject prop)
    {
        if (prop.IsAlreadyDynamic) return;
        foreach (var effect in prop.GetOnTurnDynamicParams())
        {
            var place = effect.OnTurnDynamicVFXPlace ?? prop.Object.Transform;
            effectParameters.Set(effect.OnTurnDynamicVFXType);
            effectParameters.Set(place.Position, place.Forward);
            effectManager.PlayEffect(effectParameters);
            soundManager.Play(effect.OnTurnDynamicSound, place.Position, 1f);
        }
        prop.SetUpRigidBody();
    }
}
