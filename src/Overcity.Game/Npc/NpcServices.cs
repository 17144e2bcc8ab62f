using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>The pedestrians of the mission: which ids are live pedestrians, their presenters and transforms, and their entries in the NPCs' target list.</summary>
public interface IPedestrianManager : IBean, ICheckID
{
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    Transform? GetTargetTransform(int id);
    /// <summary>Appends a target per pedestrian to the NPCs' shared target list (never clears it).</summary>
    void FillNPCTargetsList(List<NPCTarget> targets);
}
