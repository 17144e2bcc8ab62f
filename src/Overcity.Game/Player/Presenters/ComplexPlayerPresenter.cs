using Overcity.Engine.Animation;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;

namespace Overcity.Game.Player.Presenters;

/// <summary>
/// The presenter the actors ask for on foot, in free fall, swimming and on the way to and from a car: the body with
/// its own rigid body, a nav-mesh agent kept disabled until an actor steers by it, and three obstacle sensors that
/// the walk to a car switches on, reads and resets.
/// </summary>
public sealed class ComplexPlayerPresenter : BasePlayerPresenter
{
    public RigidBody? playerRigidbody;
    public PathAgent? navMeshAgent;
    public PlayerCollisionSensor[] collisionSensors = [];
    private SensorInfo[]? sensorsInfos;

    /// <summary>What one obstacle sensor has found since the last reset.</summary>
    public sealed class SensorInfo
    {
        public CollisionSensorType SensorType;
        public bool IsBlocked;
        public Collider? BlockedCollider;
    }

    public override PlayerModelType UsedModelType() => PlayerModelType.Simple;
    public override RigidBody? GetRigidbody() => playerRigidbody;
    public override PathAgent? GetNavMeshAgent() => navMeshAgent;

    public override void Setup(int id, BaseSprockaContext context, SceneObject model, Avatar? avatar)
    {
        PrepareSensors();
        if (navMeshAgent is not null) navMeshAgent.Enabled = false;
        base.Setup(id, context, model, avatar);
    }

    public override void DeInit()
    {
        PrepareSensors();
        ResetSensors();
        ToggleCollisionSensors(false);
        if (navMeshAgent is not null) navMeshAgent.Enabled = false;
        base.DeInit();
    }

    public bool IsSensorBlocked(CollisionSensorType type) => GetSensorInfoByType(type).IsBlocked;

    public bool IsSensorBlocked(CollisionSensorType type, out Collider? collider)
    {
        var info = GetSensorInfoByType(type);
        collider = info.BlockedCollider;
        return info.IsBlocked;
    }

    /// <summary>Marks the sensor blocked by <paramref name="collider"/>; the mark stays until <see cref="ResetSensors"/>.</summary>
    public void CollisionSensorBlocked(CollisionSensorType type, Collider collider)
    {
        var info = GetSensorInfoByType(type);
        info.IsBlocked = true;
        info.BlockedCollider = collider;
    }

    public void ResetSensors()
    {
        if (sensorsInfos is null) return;
        foreach (var info in sensorsInfos)
        {
            info.IsBlocked = false;
            info.BlockedCollider = null;
        }
    }

    public void ToggleCollisionSensors(bool state)
    {
        foreach (var sensor in collisionSensors)
            if (sensor.IsAlive()) sensor.Object.SetActive(state);
    }

    public SensorInfo GetSensorInfoByType(CollisionSensorType type)
    {
        if (sensorsInfos is not null)
            foreach (var info in sensorsInfos)
                if (info.SensorType == type) return info;
        throw new InvalidOperationException($"Not found sensor for type '{type}'");
    }

    /// <summary>The records are made once, one per sensor type in value order; the sensors start switched off.</summary>
    private void PrepareSensors()
    {
        if (sensorsInfos is not null) return;
        var types = Enum.GetValues<CollisionSensorType>();
        sensorsInfos = new SensorInfo[types.Length];
        for (int i = 0; i < types.Length; i++) sensorsInfos[i] = new SensorInfo { SensorType = types[i] };
        ToggleCollisionSensors(false);
    }
}

/// <summary>
/// On a trigger collider of the Complex presenter: every physics step in which a solid collider that is not part of
/// the player's own body stays inside, the presenter's record of this sensor is marked blocked.
/// </summary>
public sealed class PlayerCollisionSensor : Component, ITriggerListener
{
    public ComplexPlayerPresenter? playerPresenter;
    public CollisionSensorType sensorType;

    public void OnTriggerStay(TriggerOverlap overlap)
    {
        var other = overlap.OtherCollider;
        if (playerPresenter is null || other.IsTrigger || other.Transform.IsDescendantOf(playerPresenter.Transform)) return;
        playerPresenter.CollisionSensorBlocked(sensorType, other);
    }
}
