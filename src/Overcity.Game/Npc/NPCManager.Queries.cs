using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

public sealed partial class NPCManager
{
    public PhysicsMaterial? GetHighFrictionMaterial() => highFrictionMaterial;
    public PhysicsMaterial? GetZeroFrictionMaterial() => zeroFrictionMaterial;
    public int GetGroundLayerMask() => groundLayerMask;

    public bool IsContainsID(int id) => Find(id) is not null;

    /// <summary>The container of that NPC id; a linear scan, as the lists are short.</summary>
    public NPCContainer? Find(int id)
    {
        for (int i = 0; i < containers.Count; i++)
            if (containers[i].Status.NPCID == id) return containers[i];
        return null;
    }

    /// <summary>A report of the smart presenter's sensors reaches the controller of the smart NPC using it; any other is ignored.</summary>
    public void PresenterSensorBlocked(SmartNPCPresenter presenter, CollisionSensorType sensor)
    {
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (container.CurrentState != NPCState.Smart || !ReferenceEquals(container.Presenter, presenter)) continue;
            container.Controller.SensorBlocked(sensor);
            return;
        }
    }

    public void GetPresenters(Dictionary<int, INPCPresenter> map) => FillPresenters(map, forFight: false);

    /// <summary>As <see cref="GetPresenters"/>, without the NPCs hanging under a balloon.</summary>
    public void GetPresentersForFight(Dictionary<int, INPCPresenter> map) => FillPresenters(map, forFight: true);

    private void FillPresenters(Dictionary<int, INPCPresenter> map, bool forFight)
    {
        map.Clear();
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (container.Status.IsDead || container.Presenter is not { } presenter) continue;
            if (forFight && container.AerostatController is not null) continue;
            map[container.Status.NPCID] = presenter;
        }
    }

    /// <summary>Gives the NPC the graph of that type, in its start state; an unknown id is ignored, an unknown type fails and the old graph stays.</summary>
    public void SetNPCBehaviour(int id, NPCBehaviourType type)
    {
        if (Find(id) is { } container) SetBehaviourToController(container.BehaviourController, type);
    }

    public void SetNPCRemovableInactiveSector(int id, bool flag)
    {
        if (Find(id) is { } container) container.RemovableInactiveSector = flag;
    }

    public Transform? GetTargetTransform(int id) => Find(id)?.Presenter?.GetTransform();

    /// <summary>Alive and waiting or smart; false for an id no NPC has.</summary>
    public bool IsNPCAllRight(int id) =>
        Find(id) is { } container && !container.Status.IsDead && container.CurrentState is NPCState.Waiting or NPCState.Smart;

    public void SetMapIconForNPC(int id, MapIconType iconType)
    {
        if (Find(id) is { } container) container.IconType = iconType;
    }

    /// <summary>None for an id no NPC has.</summary>
    public MapIconType GetMapIconTypeForNPC(int id) => Find(id)?.IconType ?? MapIconType.None;

    // ---- the police ----

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        positions.Clear();
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (container.Status.NPCInfo!.Fraction != FractionType.Police || container.Status.IsDead || container.Presenter is not { } presenter) continue;
            positions.Add(new IDPosition(container.Status.NPCID, presenter.GetTransform().Position));
        }
    }

    /// <summary>The manager's policemen are active already.</summary>
    public bool MakePolicemanActive(int ID) => false;

    public bool IsIDPoliceman(int ID) => Find(ID) is { } container && container.Status.NPCInfo!.Fraction == FractionType.Police;

    // ---- area clearing and battlefields ----

    /// <summary>A dead NPC goes at once; a live one has its bodies moved out by the radius, straight away from the centre.</summary>
    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (Find(idObject) is not { } container) return;
        if (container.Status.IsDead)
        {
            RemoveNPC(container);
            return;
        }
        if (container.Presenter is not { } presenter || container.ModelHelper is not { } helper) return;
        var away = presenter.GetTransform().Position - worldPos;
        away.Y = 0f;
        if (away == Vector3.Zero) return;
        var offset = Vector3.Normalize(away) * radius;
        foreach (var body in helper.Rigidbodies)
            if (body is not null) body.Position += offset;
    }
}
