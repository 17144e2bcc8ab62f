using Overcity.Game.Container;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>One of the NPC's weapons is of <see cref="weaponType"/>; graphs ask this before changing to that type.</summary>
public sealed class HaveWeaponTypeDecision : NPCDecision
{
    public WeaponType weaponType = WeaponType.Melee;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller) =>
        controller.GetNPCController()!.IsHaveWeaponWithType(weaponType);
}
