using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Presenters;

/// <summary>
/// The view of an NPC its controller drives: an upright rigid body and the Front, Right and Left obstacle sensors,
/// which are on only while it is set up and report to the NPC manager. The origin of the NPC's shots and vision is
/// <see cref="GetMuzzleProjection"/>.
/// </summary>
public sealed class SmartNPCPresenter : BaseNPCPresenter
{
    /// <summary>Metres up from the feet the shots and vision start at while no weapon's muzzle is held.</summary>
    public const float DefaultMuzzleHeightMetres = 1.4f;
    /// <summary>Metres ahead of the body's centre line the shots and vision start at.</summary>
    public const float MuzzleProjectionForward = 0.2f;

    public RigidBody? npcRigidbody;
    public SmartNPCCollisionSensor[] collisionSensors = [];
    /// <summary>The muzzle's height when the hand holds no muzzle (an NPC that has only held melee weapons).</summary>
    public float DefaultMuzzleHeight = DefaultMuzzleHeightMetres;

    [NotCopied] private INPCManager? npcManager;

    public RigidBody? GetRigidbody() => npcRigidbody;

    public override void Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId)
    {
        base.Setup(container, model, avatar, npcId);
        npcManager = container.GetBean<INPCManager>();
        ToggleSensors(true);
    }

    public override void DeInit()
    {
        if (!IsSetUp) return;
        base.DeInit();
        ToggleSensors(false);
    }

    /// <summary>One of the sensors touches something that is not part of this NPC: the manager hears it while the presenter is set up.</summary>
    public void SensorBlocked(CollisionSensorType sensorType)
    {
        if (IsSetUp) npcManager?.PresenterSensorBlocked(this, sensorType);
    }

    /// <summary>
    /// A point on the body's centre line at the muzzle's height, <see cref="MuzzleProjectionForward"/> ahead, in the
    /// world. The height is the muzzle's in the model's frame while the hand holds that muzzle; with none held (only
    /// melee weapons so far, or a melee weapon that replaced the gun the muzzle belonged to) it is
    /// <see cref="DefaultMuzzleHeight"/>.
    /// </summary>
    public Vector3 GetMuzzleProjection()
    {
        var model = RequireModel().Transform;
        float height = MuzzlePoint is { } muzzle && muzzle.IsDescendantOf(model) ? model.InverseTransformPoint(muzzle.Position).Y : DefaultMuzzleHeight;
        return model.TransformPoint(new Vector3(0f, height, MuzzleProjectionForward));
    }

    private void ToggleSensors(bool on)
    {
        foreach (var sensor in collisionSensors)
            if (sensor.IsAlive()) sensor.Object.SetActive(on);
    }
}

/// <summary>
/// One obstacle sensor of a smart NPC: a trigger under its presenter. Every physics step in which a solid collider that
/// is not part of the presenter stays inside, the presenter reports the sensor blocked.
/// </summary>
public sealed class SmartNPCCollisionSensor : Component, ITriggerListener
{
    public CollisionSensorType sensorType;
    public SmartNPCPresenter? presenterReciever;

    public void OnTriggerStay(TriggerOverlap overlap)
    {
        var other = overlap.OtherCollider;
        if (presenterReciever is null || other.IsTrigger || other.Transform.IsDescendantOf(presenterReciever.Transform)) return;
        presenterReciever.SensorBlocked(sensorType);
    }
}
