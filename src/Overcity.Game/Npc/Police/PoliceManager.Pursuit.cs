using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Police;

// The pursuit while the player is wanted: the search upkeep, cop activation, the police cars sent from afar (ghosts),
// the map circles and the battlefield source. Staggered: the upkeep twice a second, one holder asked a second, one
// ghost at most every spawnGhostCopsDelay, the circles ten times a second; only the ghosts' moves and the source run
// every frame.
public sealed partial class PoliceManager
{
    /// <summary>Room for the ghosts: <see cref="maxGhostCops"/> as authored.</summary>
    public const int GhostCapacity = 10;
    /// <summary>A ghost this close to its next point (metres, strictly) has reached it.</summary>
    public const float GhostReachDistance = 0.5f;

    // Car-map points where ghosts may start (spawners that are not parking places), by sector; the sectors in the
    // order their first point came, so the same seed draws the same sectors.
    private readonly Dictionary<int, List<RoadPoint>> sectorsToSpawnGhostPoints = [];
    private readonly List<int> ghostSectors = [];
    private List<int> currentActiveSectors = [];
    private List<int> candidateSectors = [];
    private readonly List<GhostPoliceCar> ghostPoliceCars = new(GhostCapacity);
    private double nextSearchTime = double.MinValue;
    private double nextCopsActivationTime = double.MinValue;
    private double nextSpawnGhostCopsTime = double.MinValue;
    private double nextDrawCirclesTime = double.MinValue;
    private int nextActivateManager;

    /// <summary>The police cars on their way from afar, oldest first.</summary>
    public IReadOnlyList<GhostPoliceCar> GhostPoliceCars => ghostPoliceCars;
    public double NextSearchTime => nextSearchTime;
    public double NextCopsActivationTime => nextCopsActivationTime;
    public double NextSpawnGhostCopsTime => nextSpawnGhostCopsTime;
    public double NextDrawCirclesTime => nextDrawCirclesTime;
    /// <summary>The index, in the holders' order, of the holder asked at the next activation.</summary>
    public int NextActivateManager => nextActivateManager;
    /// <summary>How many sectors hold car-map points where ghosts may start.</summary>
    public int GhostSectorCount => ghostSectors.Count;

    /// <summary>
    /// The active cops: the live policemen of the smart-car and NPC managers, which are fully simulated. Pedestrian
    /// cops and traffic police cars are cheap and do not count.
    /// </summary>
    public int CopCount()
    {
        smartCarManager.GetAlivePolicemansPositions(ref copsPositionsTemp);
        int count = copsPositionsTemp.Count;
        npcManager.GetAlivePolicemansPositions(ref copsPositionsTemp);
        return count + copsPositionsTemp.Count;
    }

    /// <summary>
    /// Groups the car map's spawners that are not parking places by sector. A point off the sector net, or on its far
    /// edge, belongs to no sector and is left out.
    /// </summary>
    private void PrepareGhostPoints()
    {
        int sectorCount = sectorManager.GetSectorCount();
        int pointCount = roadManager.GetCountRoadPoints(RoadMapType.CAR);
        sectorsToSpawnGhostPoints.Clear();
        ghostSectors.Clear();
        currentActiveSectors = new List<int>(sectorCount);
        candidateSectors = new List<int>(sectorCount);
        for (int i = 0; i < pointCount; i++)
        {
            if (roadManager.GetRoadPoint(i, RoadMapType.CAR) is not { Spawner: true, Parking: false } point) continue;
            if (!sectorManager.IsOnNet(point.Point)) continue;
            int sector = sectorManager.GetSector(point.Point);
            if (sector < 0) continue;
            if (!sectorsToSpawnGhostPoints.TryGetValue(sector, out var points))
            {
                sectorsToSpawnGhostPoints[sector] = points = [];
                ghostSectors.Add(sector);
            }
            points.Add(point);
        }
    }

    /// <summary>The pursuit's steps of one frame, in their order, run while the frame's stars are above 0.</summary>
    private void RunPursuit(int stars)
    {
        double now = Now;
        var playerPosition = playerManager.GetPlayerPosition();
        if (now > nextSearchTime) SearchUpkeep(now, playerPosition);
        if (now > nextCopsActivationTime && CopCount() < maxSmartCops) ActivateCop(now);
        if (now > nextSpawnGhostCopsTime && ghostPoliceCars.Count < maxGhostCops)
        {
            nextSpawnGhostCopsTime = now + spawnGhostCopsDelay;
            CreateNewGhost();
        }
        if (now > nextDrawCirclesTime) DrawCircles(now);
        MoveGhost();
        battlefieldManager.RegisterSource(playerManager.GetPlayerID(), BfSourceType.PlayerPoliceAttention, playerPosition, battlefieldRangeCurve.Evaluate(stars));
    }

    /// <summary>The first active cop near the player keeps the search circle on him; the scan ends there.</summary>
    private void SearchUpkeep(double now, Vector3 playerPosition)
    {
        nextSearchTime = now + updateSearchDelay;
        float radiusSquared = nearCopsRadius * nearCopsRadius;
        foreach (var holder in policemansHolders)
        {
            if (!IsActiveCopsHolder(holder)) continue;
            holder.GetAlivePolicemansPositions(ref copsPositionsTemp);
            var cops = copsPositionsTemp;
            for (int i = 0; i < cops.Count; i++)
            {
                if (Vectors.DistanceSquared(cops[i].pos, playerPosition) >= radiusSquared) continue;
                searchCriminalPosition = playerPosition;
                resetCriminalTime = now + resetCriminalPointsDelay;
                return;
            }
        }
    }

    /// <summary>One holder in turn is asked to activate one of its policemen inside the search circle.</summary>
    private void ActivateCop(double now)
    {
        nextCopsActivationTime = now + sendCopsActivationDelay;
        var holders = policemansHolders;
        // With no holders there is nobody to ask (and no turn to pass on).
        if (holders.Length == 0) return;
        if (nextActivateManager >= holders.Length) nextActivateManager = 0;
        var holder = holders[nextActivateManager];
        nextActivateManager = (nextActivateManager + 1) % holders.Length;
        holder.GetAlivePolicemansPositions(ref copsPositionsTemp);
        var cops = copsPositionsTemp;
        float radiusSquared = searchPlayerRadius * searchPlayerRadius;
        for (int i = 0; i < cops.Count; i++)
        {
            if (Vectors.DistanceSquared(cops[i].pos, searchCriminalPosition) >= radiusSquared) continue;
            if (holder.MakePolicemanActive(cops[i].ID)) return;
        }
    }

    /// <summary>
    /// A ghost at a random start point of a random sector that is not active, unless another ghost is too close to
    /// it; nothing when every such sector is active. Draws the sector, the point, the car, the crew size and each
    /// crew member, in that order.
    /// </summary>
    private void CreateNewGhost()
    {
        sectorManager.GetAllActiveSectors(currentActiveSectors);
        candidateSectors.Clear();
        foreach (int sector in ghostSectors)
            if (!currentActiveSectors.Contains(sector)) candidateSectors.Add(sector);
        if (candidateSectors.Count == 0) return;

        var random = GeneratorOf(Runtime);
        var points = sectorsToSpawnGhostPoints[candidateSectors[random.Next(candidateSectors.Count)]];
        var point = points[random.Next(points.Count)];
        float minSquared = minDistanceBetweenGhostSpawn * minDistanceBetweenGhostSpawn;
        foreach (var other in ghostPoliceCars)
            if (Vectors.DistanceSquared(other.Pos, point.Point) < minSquared) return;

        var ghost = new GhostPoliceCar
        {
            ID = idGenerator.GetUniqueID(),
            CarName = policeVehicleName[random.Next(policeVehicleName.Length)],
            Pos = point.Point,
            Rot = point.Rotation,
        };
        var crew = new string[random.Next(1, 3)];
        for (int i = 0; i < crew.Length; i++) crew[i] = policeNPCName[random.Next(policeNPCName.Length)];
        ghost.NpcNames = crew;
        ghost.NextRoadPoint = point.LinkedPointIndexes.Count > 0 ? roadManager.GetRoadPoint(point.LinkedPointIndexes[0], RoadMapType.CAR) : null;
        ghostPoliceCars.Add(ghost);
    }

    /// <summary>The search circle under the player's id, and a circle at each active cop under his.</summary>
    private void DrawCircles(double now)
    {
        nextDrawCirclesTime = now + circlesDrawDelay;
        mapManager.SetMapIconCircle(playerManager.GetPlayerID(), searchCriminalPosition, searchPlayerRadius, searchPlayerColor);
        foreach (var holder in policemansHolders)
        {
            if (!IsActiveCopsHolder(holder)) continue;
            holder.GetAlivePolicemansPositions(ref copsPositionsTemp);
            var cops = copsPositionsTemp;
            for (int i = 0; i < cops.Count; i++) mapManager.SetMapIconCircle(cops[i].ID, cops[i].pos, nearCopsRadius, searchPlayerColor);
        }
    }

    /// <summary>
    /// Every ghost, last to first: one in an active sector leaves the list, as a smart police car while there are
    /// fewer than <see cref="maxSmartCops"/> active cops; the others show on the map and drive on towards their next
    /// point, taking a random link there.
    /// </summary>
    private void MoveGhost()
    {
        float step = moveSpeedGhost * Runtime.Clock.Delta;
        for (int i = ghostPoliceCars.Count - 1; i >= 0; i--)
        {
            var ghost = ghostPoliceCars[i];
            // A ghost a link took off the sector net is in no sector, so never in an active one.
            if (sectorManager.IsOnNet(ghost.Pos) && sectorManager.IsInActiveSector(ghost.Pos))
            {
                // Out of the list first: a car refused, or a spawn that fails, drops the ghost all the same.
                ghostPoliceCars.RemoveAt(i);
                if (CopCount() < maxSmartCops) smartCarManager.SpawnSmartCar(ghost.CarName, ghost.NpcNames, ghost.Pos, ghost.Rot);
                continue;
            }
            mapManager.SetMapIcon(ghost.ID, MapIconType.PoliceCar, ghost.Pos, ghost.Rot);
            mapManager.SetMapIconCircle(ghost.ID, ghost.Pos, nearCopsRadius, searchPlayerColor);
            if (ghost.NextRoadPoint is not { } next) continue;

            var toNext = next.Point - ghost.Pos;
            float distance = Vectors.Length(toNext);
            if (distance > 0f)
            {
                if (Rotations.TryLookRotationLevel(toNext, out var heading)) ghost.Rot = heading;
                else ghost.Rot = Rotations.LookRotation(toNext, Vector3.UnitY);
                // Never past the point: a fast ghost or a long frame would otherwise swing round it.
                ghost.Pos += toNext * (MathF.Min(step, distance) / distance);
            }
            if (Vectors.DistanceSquared(ghost.Pos, next.Point) < GhostReachDistance * GhostReachDistance)
            {
                var links = next.LinkedPointIndexes;
                ghost.NextRoadPoint = links.Count > 0
                    ? roadManager.GetRoadPoint(links[GeneratorOf(Runtime).Next(links.Count)], RoadMapType.CAR)
                    : null;
            }
        }
    }

    private bool IsActiveCopsHolder(IPolicemanHolder holder) =>
        ReferenceEquals(holder, smartCarManager) || ReferenceEquals(holder, npcManager);

    /// <summary>Drops every police car on its way from afar; on the resets for death and for leaving the search circle.</summary>
    private void RemoveAllGhost() => ghostPoliceCars.Clear();
}
