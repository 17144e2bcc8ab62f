using Overcity.Game.Container;
using Overcity.Game.Presentation.Map;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Sets the mark the NPC manager draws on the map for the NPC every frame: the NPC's own (its kind's, or what quests
/// set) or <see cref="mapIcon"/>; None draws nothing.
/// </summary>
public sealed class DrawMapIcon : NPCAction
{
    public enum SelectIconType
    {
        Prefered = 0,
        Selected = 1,
    }

    public SelectIconType selectIconType = SelectIconType.Prefered;
    public MapIconType mapIcon = MapIconType.None;

    private StashedContext stashed;
    private INPCManager? npcManager;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.ContextChanged(context)) npcManager = context.GetBean<INPCManager>();
        controller.GetNPCController()!.CurrentMapIcon = selectIconType == SelectIconType.Prefered
            ? npcManager!.GetMapIconTypeForNPC(controller.ID)
            : mapIcon;
    }
}
