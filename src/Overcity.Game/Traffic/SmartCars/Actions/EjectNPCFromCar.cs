using Overcity.Engine;
using Overcity.Engine.Animation;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>
/// The occupants leave the car, once per car: at a balloon or above <see cref="JumpOutSpeedThreshold"/> they jump out
/// ("JumpOut"), else they get out ("exit"); every live occupant's door opens and, after <see cref="JumpOutNPCDuration"/>
/// or <see cref="ExitNPCDuration"/>, each is handed to the NPC manager: getting out, standing at the door as a smart NPC
/// on foot; jumping out, dropped as a ragdoll pushed out through the door. The dead stay seated. The progress lives in
/// the car's container (<see cref="CarContainer.EjectProgress"/>, never reset), so the exit never starts again.
/// </summary>
public sealed class EjectNPCFromCar : CarAction
{
    public const string MirrorNPCAnimationStateName = "mirror";
    public const string ExitAnimationStateName = "exit";
    public const string JumpOutAnimationStateName = "JumpOut";
    /// <summary>Seconds from the start of the exit to the hand-over.</summary>
    public const float JumpOutNPCDuration = 0.8f, ExitNPCDuration = 2f;
    /// <summary>Metres a second of the car above which its occupants jump out.</summary>
    public const float JumpOutSpeedThreshold = 10f;
    /// <summary>The ragdoll's push per metre of the seat-to-door vector.</summary>
    public const float RagdollKickForce = 15f;

    private int mirrorHash = -1, exitHash = -1, jumpOutHash = -1;

    public override void DoAction(CarBehaviourController controller)
    {
        var car = controller.Car;
        if (car.NPCSits is not { } sits) return;
        if (car.EjectType == NpcEjectFromCarType.None)
            car.EjectType = car.Status!.AerostatController is not null || (car.VehicleParent?.velMag ?? 0f) > JumpOutSpeedThreshold
                ? NpcEjectFromCarType.JumpOut
                : NpcEjectFromCarType.GoOut;
        if (mirrorHash == -1 || exitHash == -1 || jumpOutHash == -1)
        {
            mirrorHash = Animator.IdOf(MirrorNPCAnimationStateName);
            exitHash = Animator.IdOf(ExitAnimationStateName);
            jumpOutHash = Animator.IdOf(JumpOutAnimationStateName);
        }
        bool jump = car.EjectType == NpcEjectFromCarType.JumpOut;
        var seats = car.Presenter!.GetSeats();
        var occupants = car.Status!.NpcStatus;
        if (car.EjectProgress < 0f)
        {
            for (int i = 0; i < sits.Length; i++)
            {
                if (sits[i] is not { } sit || !Alive(occupants, i)) continue;
                if (sit.TransportNpcPresenter.GetAnimator() is { } animator)
                {
                    animator.SetBool(mirrorHash, i != 0);
                    animator.SetTrigger(jump ? jumpOutHash : exitHash);
                }
                if (i < seats.Length) seats[i].Open(true);
            }
            car.EjectProgress = 0f;
        }
        if (car.EjectProgress < (jump ? JumpOutNPCDuration : ExitNPCDuration))
        {
            car.EjectProgress += Runtime.Current.Clock.FrameDelta;
            return;
        }
        for (int i = 0; i < sits.Length; i++)
        {
            if (sits[i] is not { } sit || !Alive(occupants, i)) continue;
            var npc = occupants![i]!;
            var view = sit.TransportNpcPresenter;
            var seat = i < seats.Length ? seats[i] : null;
            var door = seat?.GetOpenPosition();
            if (!jump && door is not null) view.Transform.SetPositionAndRotation(door.Position, door.Rotation);
            // The seated view lets the model go before the body changes owner, so its colliders answer to the NPC manager's view.
            var model = view.GetModel();
            view.GetModelHelper()?.SaveBonesCache();
            model?.Transform.SetParent(null, keepWorld: true);
            view.DeInit();
            controller.PoolMng.ReturnToPool(view.Object);
            sits[i] = null;
            seat?.ToggleDamageCollider(false);
            occupants[i] = null;
            if (model is null) continue;
            controller.NPCMng.TakeControllAboveNPC(model, npc);
            if (jump && door is not null && seat!.GetSitPosition() is { } sitAt)
                controller.NPCMng.DropNPCToRagdoll(npc.NPCID, (door.Position - sitAt.Position) * RagdollKickForce);
            else if (jump) controller.NPCMng.DropNPCToRagdoll(npc.NPCID, default);
        }
        car.EjectType = NpcEjectFromCarType.None;
    }

    private static bool Alive(Npc.NPCStatus?[]? occupants, int seat) =>
        occupants is not null && seat < occupants.Length && occupants[seat] is { IsDead: false };
}
