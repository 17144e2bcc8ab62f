using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Player.Services;
using Overcity.Game.Quests;
using Overcity.Game.World.Sectors;

namespace Overcity.Content.Tests.Npc;

/// <summary>
/// The city's game mode, one physics step a frame (0.02 s), with the NPC manager and what it reports to: NPCs are
/// spawned in a row along the road by the player's spawn.
/// </summary>
internal sealed class NpcCity : IDisposable
{
    public const float Step = 0.02f;
    public const string Cop = "NPC/Police1Weak", Civilian = "NPC/SimpleMan1";

    public NpcCity()
    {
        CityGame.Start(Host);
        Npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        Quests = (StandInQuestManager)SceneContext.Instance.GetBean<IQuestManager>();
        Sectors = SceneContext.Instance.GetBean<ISectorManager>();
        Pool = GlobalContext.Instance.GetBean<IPoolManager>();
        Player = SceneContext.Instance.GetBean<IPlayerManager>();
        Origin = Player.GetPlayerPosition();
        // The shooting range's targets go, and no pedestrian walks by: each test counts its own NPCs.
        Npcs.RemoveAllNotQuestActorNPC();
        NoPedestrians();
        Quests.ClearReports();
    }

    public HeadlessHost Host { get; } = new(Step);

    /// <summary>The pedestrians made so far go back to the pool and no more are made.</summary>
    private void NoPedestrians()
    {
        var pedestrians = (PedestrianManager)SceneContext.Instance.GetBean<IPedestrianManager>();
        pedestrians.maxPedestrianCount = pedestrians.maxGuardsCount = 0;
        foreach (var pedestrian in pedestrians.ManagedPedestrians.ToList())
            if (pedestrians.RemovePedestrianControl(pedestrian.Status.NPCID, out var model) is not null && model is not null) Pool.ReturnToPool(model);
    }
    public NPCManager Npcs { get; }
    public StandInQuestManager Quests { get; }
    public ISectorManager Sectors { get; }
    public IPoolManager Pool { get; }
    public IPlayerManager Player { get; }
    /// <summary>Where the player stands when the city comes up.</summary>
    public Vector3 Origin { get; }

    /// <summary>The road the row of spots lies on, south of the player's spawn: flat, where a body settles.</summary>
    public const float RowZ = -302f, RowStartX = -394f;

    /// <summary>A spot <paramref name="i"/> of a row along the road, a metre apart, on the ground.</summary>
    public static Vector3 Spot(int i)
    {
        float x = RowStartX + i;
        return new Vector3(x, CityContent.Layout.Ground.HeightAt(x, RowZ), RowZ);
    }

    public int Spawn(string kind, int spot) => Npcs.SpawnSmartNPC(kind, Spot(spot), Quaternion.Identity);

    public NPCManager.NPCContainer Of(int id) => Npcs.Find(id) ?? throw new InvalidOperationException($"no NPC {id}");

    public int Count(NPCManager.NPCState state) => Npcs.Containers.Count(c => c.CurrentState == state);

    /// <summary>A point on the sector net outside every active sector.</summary>
    public Vector3 InactivePoint()
    {
        for (int s = 0; s < Sectors.GetSectorCount(); s++)
        {
            var centre = Sectors.GetSectorCenter(s);
            if (!Sectors.IsInActiveSector(centre)) return centre;
        }
        throw new InvalidOperationException("every sector is active");
    }

    public void Dispose() => Host.Dispose();
}
