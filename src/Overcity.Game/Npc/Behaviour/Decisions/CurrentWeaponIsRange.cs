using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// True for every weapon type in hand but a hitscan gun (<c>WeaponType.Range</c>): the fist and the launcher give
/// true, a pistol false. The graphs are authored against this answer (<see cref="NPCController.CurrentWeaponIsRanged"/>).
/// </summary>
public sealed class CurrentWeaponIsRange : NPCDecision
{
    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller) =>
        controller.GetNPCController()!.CurrentWeaponIsRanged();
}
