using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.SpecialVehicles.Balloons;

namespace Overcity.Game.Npc;

/// <summary>
/// Balloons tied to NPCs: the body goes limp and is lifted by the limb nearest the point struck, the other limbs
/// towed along; the balloon system reaches the NPC by its id, through the manager as the balloon's mover.
/// </summary>
public sealed partial class NPCManager
{
    /// <summary>Ties a balloon to the NPC; nothing when it hangs under one already.</summary>
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        if (Find(targetID) is not { } container || container.CurrentState == NPCState.Aerostat) return;
        if (container.CurrentState == NPCState.Ragdoll) container.RagdollController?.SetStandUpState(false);
        else ChangeNPCState(container, NPCState.Ragdoll);
        if (container.IsRemoved || container.ModelHelper is not { Rigidbodies.Length: > 0 } helper) return;
        var bodies = helper.Rigidbodies;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < bodies.Length; i++)
        {
            float d = Vector3.DistanceSquared(bodies[i].Position, worldAttachPoint);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        var attachBody = bodies[nearest];
        var followers = new RigidBody[bodies.Length - 1];
        for (int i = 0, f = 0; i < bodies.Length; i++)
            if (i != nearest) followers[f++] = bodies[i];
        var attachPosition = attachBody.Object.GetComponent<Collider>()?.ClosestPoint(worldAttachPoint) ?? attachBody.Position;
        var localPoint = attachBody.Transform.InverseTransformPoint(attachPosition);
        ChangeNPCState(container, NPCState.Aerostat);
        var controller = container.AerostatController!;
        controller.Attach(attachBody, localPoint);
        controller.SetHeight(attachPosition.Y + AerostatHeights.NPCHeight);
        controller.SetAdditionalFollowObjects(followers);
    }

    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) => BalloonOf(attachedObjectId)?.MoveToPoint(point);

    /// <summary>The limb the balloon holds and the attach point in its frame; none and zero for an NPC not under a balloon.</summary>
    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
        BalloonOf(attachedObjectId)?.GetAttachPoint(out attachedTransform, out localPoint);
    }

    /// <summary>The balloon bursts: the body falls as a ragdoll.</summary>
    public void BlowBallon(int attachedObjectId)
    {
        if (Find(attachedObjectId) is { CurrentState: NPCState.Aerostat } container) ChangeNPCState(container, NPCState.Ragdoll);
    }

    public void StopFollow(int attachedObjectId) => BalloonOf(attachedObjectId)?.StopFollow();

    public float GetBallonHeight() => AerostatHeights.NPCHeight;

    private AerostatController? BalloonOf(int id) => Find(id) is { CurrentState: NPCState.Aerostat } container ? container.AerostatController : null;
}
