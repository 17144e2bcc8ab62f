using Overcity.Game.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Police;

/// <summary>
/// A manager that can own policemen (NPCs, pedestrians, traffic and smart cars). The police manager gets every one of
/// them in one injected array and asks them in its order.
/// </summary>
public interface IPolicemanHolder : IBean
{
    /// <summary>Clears <paramref name="positions"/> and fills it with one entry per live policeman the holder owns.</summary>
    void GetAlivePolicemansPositions(ref List<IDPosition> positions);
    /// <summary>Asks the holder to turn that policeman into an active pursuer; true when it did.</summary>
    bool MakePolicemanActive(int ID);
    /// <summary>Whether the id is one of the holder's policemen.</summary>
    bool IsIDPoliceman(int ID);
}
