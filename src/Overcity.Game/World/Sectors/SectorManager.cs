/*
 * Decides which ground sectors are active and tells listeners when that set changes. PostResolved
 * has to run first, since it creates the event controller and the timer that listeners and ticks
 * depend on. OnFixedStep then drives the timer, which runs SectorStatusUpdate: it takes the
 * centre, sets the next period from its speed, builds the new set in updatedActiveSectorsList,
 * compares that with activeSectorsList and raises the two events. Queries read activeSectorsList,
 * so they answer for the last finished tick. GetSector is strict and throws off the net, while
 * SectorOnNet clamps to an edge sector.
 */
using System.Collections.ObjectModel;
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.Sectors;

/// <summary>
/// Cuts the location's ground into <see cref="SectorLineCount"/> x <see cref="SectorLineCount"/> sectors centred on
/// this object and keeps the active set around the camera's follow target (in a development build, the developer
/// camera while it flies), the tracked transforms and, at speed, one sector ahead. A periodic tick on the fixed step recomputes the set (every 2 s at rest, faster with speed) and
/// raises the sectors that left it, then those that entered. A follow target or tracked transform beyond the net
/// counts as being in the nearest edge sector, so a helicopter over the sea keeps the coast active.
/// </summary>
public sealed partial class SectorManager : Component, ISectorManager, IPostResolved
{
    /// <summary>
    /// Slower movement counts as standing still, so jitter of the target leaves the update period
    /// at its full length.
    /// </summary>
    public const float VelocityEpsilon = 0.1f;
    public const float ExtraSectorsAtVelocity = 15f;
    public const string OutOfNetMessage = "Out of sector net";

    /// <summary>
    /// Must be at least 1: SectorOnNet clamps to 0..n-1, and Math.Clamp throws when the upper bound
    /// is below the lower. Sector ids depend on it, so ids taken under one count mean other sectors
    /// under another.
    /// </summary>
    public int SectorLineCount = 10;
    public float SectorSize = 100f;
    public float SectorUpdateTime = 2f;
    public float SectorUpdateTimeSpeedFactor = 0.2f;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ICameraManager cameraManager = null!;

    private readonly List<Transform> additionalTrackedTransforms = [];
    private EventController<SectorEvent, SectorEventParametrs> eventController = null!;
    private SlowUpdateProc sectorUpdateProc = null!;
    private int centerActiveSector;
    private Vector3 dynamicCenterVelocity;
    private Vector3 dynamicWorldCenterOld;
    private Vector3 lastCenter;
    private readonly List<int> activeSectorsList = [];
    private readonly List<int> updatedActiveSectorsList = [];
    private readonly List<int> extraSectorsList = [];
    /// <summary>
    /// Scratch list for both events of a tick; outerCollection is a live view of it, so refilling
    /// it changes what that view shows without allocating.
    /// </summary>
    private readonly List<int> cachedList = [];
    private bool forceUpdateSectors;
    private ReadOnlyCollection<int> outerCollection = null!;
    private bool reportedOffNet;
    private DeveloperFocus? developerFocus;

    /// <summary>The velocity estimate of the follow target at the last tick (horizontal; y is 0).</summary>
    public Vector3 DynamicCenterVelocity => dynamicCenterVelocity;
    /// <summary>Seconds until the next tick counts from the last one.</summary>
    public float CurrentUpdatePeriod => sectorUpdateProc.UpdateTime;

    /// <summary>
    /// Fills the first active set without raising an event, so a listener that joins later has to
    /// read the starting state through GetAllActiveSectors.
    /// </summary>
    public void PostResolved()
    {
        outerCollection = cachedList.AsReadOnly();
        sectorUpdateProc = new SlowUpdateProc(SectorStatusUpdate, 1f);
        dynamicWorldCenterOld = lastCenter = cameraManager.GetFollowTarget()?.Position ?? Vector3.Zero;
        centerActiveSector = TickSector(dynamicWorldCenterOld);
        GetAroundSectors(centerActiveSector, activeSectorsList);
        // Scene-lifetime listeners are dropped at a scene unload; one that must outlast a location
        // registers as Global.
        eventController = new EventController<SectorEvent, SectorEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
    }

    protected override void OnFixedStep()
    {
        // A fixed step that comes before PostResolved finds no timer and does nothing.
        sectorUpdateProc?.ProceedOnFixedUpdate(-1f);
    }

    public void AddListener<TA>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TA : SectorEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TR : SectorEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    public bool IsInActiveSector(Vector3 position)
    {
        int sector = GetSector(position);
        return sector >= 0 && activeSectorsList.Contains(sector);
    }

    public int GetSector(Vector3 position)
    {
        // This check must precede the casts: they truncate toward zero, so a point just before the
        // near edge, at -0.5 sectors, would pass for index 0.
        if (!IsOnNet(position)) throw new ArgumentException(OutOfNetMessage, position.ToString());
        var start = StartPointOfSectorGrid();
        int ix = (int)((position.X - start.X) / SectorSize);
        int iz = (int)((position.Z - start.Z) / SectorSize);
        // With the default net centred on the origin, x = 250, z = -120 gives ix 7, iz 3 and id
        // 37; x = 500 gives ix 10, which becomes -1.
        return SectorByCoords(ix, iz);
    }

    public int GetSectorCount() => SectorLineCount * SectorLineCount;

    /// <summary>
    /// Neighbours go in first and the centre last, with those past an edge skipped: corner 0 of a
    /// 10 x 10 net appends 10, 1, 11, 0. An id outside the net, such as -1, appends nothing.
    /// </summary>
    public void GetAroundSectors(int centerSector, List<int> listForFill)
    {
        int n = SectorLineCount;
        if (centerSector < 0 || centerSector > n * n - 1) return;
        var (ix, iz) = GetSectorCoords(centerSector);
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (dx == 0 && dz == 0) continue;
            int x = ix + dx, z = iz + dz;
            if (x < 0 || x >= n || z < 0 || z >= n) continue;
            int id = x + n * z;
            if (!listForFill.Contains(id)) listForFill.Add(id);
        }
        if (!listForFill.Contains(centerSector)) listForFill.Add(centerSector);
    }

    public void GetAllActiveSectors(List<int> listForFill)
    {
        listForFill.Clear();
        listForFill.AddRange(activeSectorsList);
    }

    /// <summary>
    /// Where the camera's follow target is (in a development build, the developer camera while it flies); while the
    /// camera follows nothing, where it was last.
    /// </summary>
    public Vector3 GetDynamicWorldCenter()
    {
        // Each branch that finds a position also stores it in lastCenter, which is what remains to
        // return once the follow target is gone.
        var focus = developerFocus ??= DeveloperFocus.Of(Runtime);
        if (focus.IsFlying) return lastCenter = focus.Flying!.Position;
        return cameraManager.GetFollowTarget() is { } target ? lastCenter = target.Position : lastCenter;
    }

    /// <summary>
    /// On a 10-wide net, sectors 0 and 34 lie at (0, 0) and (4, 3), so the result is 5.
    /// </summary>
    public float DistanceBetweenSectors(int sector1, int sector2)
    {
        var (x1, z1) = GetSectorCoords(sector1);
        var (x2, z2) = GetSectorCoords(sector2);
        int dx = x2 - x1, dz = z2 - z1;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public Vector3 GetSectorCenter(int sectorId)
    {
        var (ix, iz) = GetSectorCoords(sectorId);
        var start = StartPointOfSectorGrid();
        return new Vector3(start.X + (ix + 0.5f) * SectorSize, start.Y, start.Z + (iz + 0.5f) * SectorSize);
    }

    public void AddAdditionalTrackTransform(Transform transform) => additionalTrackedTransforms.Add(transform);

    /// <summary>
    /// The forced update matters when the last tracked transform goes while the centre stays in its
    /// sector: nothing else would trigger a recompute, and the sectors it held would stay active.
    /// </summary>
    public void RemoveAdditionalTrackTransform(Transform transform)
    {
        additionalTrackedTransforms.Remove(transform);
        forceUpdateSectors = true;
    }

    /// <summary>The sector of a position for the tick: off the net, the edge sector nearest to it.</summary>
    public int SectorOnNet(Vector3 position)
    {
        // Floor and clamp keep the indices in range on both sides: 12.3 sectors from the start
        // becomes 9 on a 10-wide net, and -0.5 becomes 0.
        var start = StartPointOfSectorGrid();
        int n = SectorLineCount;
        int ix = Math.Clamp((int)MathF.Floor((position.X - start.X) / SectorSize), 0, n - 1);
        int iz = Math.Clamp((int)MathF.Floor((position.Z - start.Z) / SectorSize), 0, n - 1);
        return ix + n * iz;
    }

    /// <summary>
    /// Inverse of ix + n * iz: 37 on a 10-wide net gives (7, 3). The id is not checked.
    /// </summary>
    private (int Ix, int Iz) GetSectorCoords(int id) => (id % SectorLineCount, id / SectorLineCount);

    private int SectorByCoords(int ix, int iz)
    {
        int n = SectorLineCount;
        return ix >= 0 && ix < n && iz >= 0 && iz < n ? ix + n * iz : -1;
    }

    private Vector3 StartPointOfSectorGrid()
    {
        var p = Object.Transform.Position;
        float h = SectorLineCount * SectorSize / 2f;
        return new Vector3(p.X - h, p.Y, p.Z - h);
    }

    private Vector3 EndPointOfSectorGrid()
    {
        var p = Object.Transform.Position;
        float h = SectorLineCount * SectorSize / 2f;
        return new Vector3(p.X + h, p.Y, p.Z + h);
    }

    private void SectorStatusUpdate()
    {
        var center = GetDynamicWorldCenter();
        // Needs the previous tick's centre, so it runs before dynamicWorldCenterOld is overwritten
        // below, and before IsNeedExtraSectors reads the velocity it sets.
        UpdateSlowUpdateCooldown(center);
        updatedActiveSectorsList.Clear();
        int c = TickSector(center);
        bool changed = false;
        // Tracked transforms may move while the centre does not, so having any forces a recompute
        // on each tick. Without them, speeding up inside one sector adds no sectors ahead until
        // the centre crosses into another.
        if (c != centerActiveSector || additionalTrackedTransforms.Count > 0 || forceUpdateSectors)
        {
            GetAroundSectors(c, updatedActiveSectorsList);
            if (IsNeedExtraSectors()) AddExtraSectors(c);
            forceUpdateSectors = false;
            centerActiveSector = c;
            changed = true;
        }
        // Any tracked transform also makes the condition above true, so these sectors always join
        // a list that already holds the centre's.
        foreach (var t in additionalTrackedTransforms) GetAroundSectors(TickSector(t.Position), updatedActiveSectorsList);
        if (changed)
        {
            // Both comparisons need the old set, so activeSectorsList is replaced only after the
            // second event; a listener that queries the active set during either one still gets
            // the old set. The events are raised even when their list is empty.
            UpdateSectorsForDeactivation();
            eventController.RaiseEvent<SectorDeactivateEvent>(new SectorEventParametrs(outerCollection));
            UpdateSectorsForActivation();
            eventController.RaiseEvent<SectorActivateEvent>(new SectorEventParametrs(outerCollection));
            activeSectorsList.Clear();
            activeSectorsList.AddRange(updatedActiveSectorsList);
        }
        dynamicWorldCenterOld = center;
    }

    /// <summary>The tick's sector of a position: beyond the net, or on its far edge, the nearest edge sector.</summary>
    private int TickSector(Vector3 position)
    {
        int sector = SectorOnNet(position);
        // One flag serves the centre and the tracked transforms, so only the first stray position
        // is logged.
        if (!reportedOffNet && !IsOnNet(position))
        {
            reportedOffNet = true;
            Runtime.Log.Warning($"sectors: {position} is beyond the sector net; the nearest edge sector stands for it (reported once)");
        }
        return sector;
    }

    public bool IsOnNet(Vector3 position)
    {
        var start = StartPointOfSectorGrid();
        var end = EndPointOfSectorGrid();
        return position.X >= start.X && position.Z >= start.Z && position.X <= end.X && position.Z <= end.Z;
    }

    private void UpdateSlowUpdateCooldown(Vector3 center)
    {
        float dt = sectorUpdateProc.DeltaTime;
        var v = dt > 0 ? (center - dynamicWorldCenterOld) / dt : Vector3.Zero;
        v.Y = 0;
        if (v.Length() < VelocityEpsilon) v = Vector3.Zero;
        dynamicCenterVelocity = v;
        // The added 1 keeps the divisor from reaching zero. With the defaults, speed 0 gives 2 s,
        // 5 gives 1 s and 20 gives 0.4 s.
        sectorUpdateProc.UpdateTime = SectorUpdateTime / (v.Length() * SectorUpdateTimeSpeedFactor + 1f);
    }

    private bool IsNeedExtraSectors() => dynamicCenterVelocity.Length() > ExtraSectorsAtVelocity;

    private void AddExtraSectors(int c)
    {
        // Normalizing is sound because the caller has checked that the speed exceeds
        // ExtraSectorsAtVelocity, so the vector is not zero.
        var d = Vector3.Normalize(dynamicCenterVelocity);
        var (ix, iz) = GetSectorCoords(c);
        // An axis counts once its share of the direction passes 0.3: (0.8, 0.6) steps diagonally,
        // (0.98, 0.2) along x only. Away from the edges a straight step adds three sectors and a
        // diagonal one five.
        int ax = d.X > 0.3f ? ix + 1 : d.X < -0.3f ? ix - 1 : ix;
        int az = d.Z > 0.3f ? iz + 1 : d.Z < -0.3f ? iz - 1 : iz;
        int ahead = SectorByCoords(ax, az);
        if (ahead < 0) return;
        extraSectorsList.Clear();
        GetAroundSectors(ahead, extraSectorsList);
        foreach (int id in extraSectorsList)
            if (!updatedActiveSectorsList.Contains(id)) updatedActiveSectorsList.Add(id);
    }

    private void UpdateSectorsForDeactivation()
    {
        cachedList.Clear();
        foreach (int id in activeSectorsList)
            if (!updatedActiveSectorsList.Contains(id)) cachedList.Add(id);
    }

    private void UpdateSectorsForActivation()
    {
        cachedList.Clear();
        foreach (int id in updatedActiveSectorsList)
            if (!activeSectorsList.Contains(id)) cachedList.Add(id);
    }
}
