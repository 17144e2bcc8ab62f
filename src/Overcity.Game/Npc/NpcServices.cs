using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>The pedestrians of the mission: which ids are live pedestrians, their presenters and transforms.</summary>
public interface IPedestrianManager : IBean, ICheckID
{
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    Transform? GetTargetTransform(int id);
}
