using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Game.Services.Cheats;

/// <summary>How many of the city's people and cars there are at a moment.</summary>
public readonly record struct CityCounts(int Npcs, int SmartNpcs, int Pedestrians, int MovingCars, int ParkedCars, int SmartCars);

/// <summary>
/// Counts the running mission's people, cars and pooled objects, for a long run's log (development builds): the NPC
/// manager's NPCs and how many are smart, the pedestrians, traffic's moving and parked cars, the smart cars, and every
/// pool of the pool manager and of the scene and global contexts. Outside a mission the counts are zeros and the
/// pools those of the contexts there are.
/// </summary>
public sealed class CityCensus
{
    private readonly Dictionary<int, INPCPresenter> presenters = [];
    private readonly List<PoolSize> pools = [];

    public CityCounts Count()
    {
        int npcs = 0, smart = 0, pedestrians = 0, moving = 0, parked = 0, smartCars = 0;
        if (ContextProbe.Scene<INPCManager>() is NPCManager npcManager)
        {
            var containers = npcManager.Containers;
            npcs = containers.Count;
            for (int i = 0; i < containers.Count; i++)
                if (containers[i].CurrentState == NPCManager.NPCState.Smart) smart++;
        }
        if (ContextProbe.Scene<IPedestrianManager>() is { } pedestrianManager)
        {
            presenters.Clear();
            pedestrianManager.GetPresenters(presenters);
            pedestrians = presenters.Count;
            presenters.Clear();
        }
        if (ContextProbe.Scene<TrafficManager>() is { } traffic)
        {
            var cars = traffic.ManagedCars;
            for (int i = 0; i < cars.Count; i++)
                if (cars[i].Parking) parked++; else moving++;
        }
        if (ContextProbe.Scene<SmartCarManager>() is { } smartCarManager) smartCars = smartCarManager.ManagedCars.Count;
        return new CityCounts(npcs, smart, pedestrians, moving, parked, smartCars);
    }

    /// <summary>Every pool's size now: the pool manager's, then the scene context's and the global context's prototype pools.</summary>
    public IReadOnlyList<PoolSize> Pools()
    {
        pools.Clear();
        ContextProbe.Global<PoolManager>()?.GetPoolSizes(pools);
        var registrations = ContextRegistrations.Current;
        ContextRegistrations.Present(registrations?.Scene)?.GetPoolSizes(pools);
        ContextRegistrations.Present(registrations?.Global)?.GetPoolSizes(pools);
        return pools;
    }
}
