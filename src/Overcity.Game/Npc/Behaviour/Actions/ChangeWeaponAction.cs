using Overcity.Game.Container;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Takes the NPC's first weapon of <see cref="needWeapon"/> in hand (with its draw delay); nothing when the weapon in
/// hand is of that type already. An NPC without such a weapon fails "NPC '{0}' doesn't have requirement weapon with
/// type: '{1}'", so graphs ask <see cref="HaveWeaponTypeDecision"/> before they enter a state with this action.
/// </summary>
public sealed class ChangeWeaponAction : NPCAction
{
    public WeaponType needWeapon = WeaponType.Melee;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller) =>
        controller.GetNPCController()!.ChangeWeapon(needWeapon);
}
