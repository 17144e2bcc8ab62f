using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Npc.Police;

/// <summary>
/// The mission's police. Each crime the other managers see the player commit is priced by <see cref="criminalActions"/>
/// (multiplied when a policeman is the victim or stands near), the points go through <see cref="criminalCurve"/> to
/// the wanted stars, and the points drain one at a time below the first star and are dropped when the player dies or
/// stays outside the search circle for <see cref="resetCriminalPointsDelay"/> seconds of game time. While the stars are
/// above 0 the pursuit runs. Policemen are known through every <see cref="IPolicemanHolder"/> bean.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ISectorManager))]
public sealed partial class PoliceManager : Component, IPoliceManager
{
    /// <summary>The seed of the police's own generator, one per runtime.</summary>
    public const int GeneratorSeed = 666;
    /// <summary>Room for the policemen one holder lists; the list is shared by every query.</summary>
    public const int CopsPositionsCapacity = 50;

    /// <summary>The price of one crime kind.</summary>
    public struct CriminalAction
    {
        public Criminal CriminalType;
        /// <summary>Points the crime is worth; 1 or more also moves the search circle to the crime.</summary>
        public int CriminalPoints;
        /// <summary>Factor when a policeman stands within <see cref="nearCopsRadius"/> of the crime.</summary>
        public int NearPolicemanMultiplier;
        /// <summary>Factor when the victim is a policeman and the player already has a star.</summary>
        public int PolicemanMultiplier;
    }

    /// <summary>What the last crime was and what it came to, for the development overlay.</summary>
    public readonly record struct CrimeRecord(Criminal Kind, int InjuredID, Vector3 Position, int Amount);

    // Star counts with a gameplay-tracking counter.
    private static readonly Dictionary<int, TrackingId> starsTrackingIds = new()
    {
        [1] = TrackingId.PoliceStar1,
        [2] = TrackingId.PoliceStar2,
        [3] = TrackingId.PoliceStar3,
        [4] = TrackingId.PoliceStar4,
        [5] = TrackingId.PoliceStar5,
    };

    private static readonly ConditionalWeakTable<Runtime, Random> generators = new();

    /// <summary>Points (time) to stars (value); the second key is where the first star begins.</summary>
    public Curve criminalCurve = Curve.Linear(0, 0, 1000, 5);
    /// <summary>Stars to the radius of the player's police-attention source, in metres.</summary>
    public Curve battlefieldRangeCurve = Curve.Linear(0, 0, 5, 15);
    /// <summary>A policeman this close to a crime (metres, strictly) makes it worth more.</summary>
    public float nearCopsRadius = 40f;
    /// <summary>Radius of the search circle, in metres.</summary>
    public float searchPlayerRadius = 125f;
    public Color searchPlayerColor = new(0f, 0f, 1f, 1f);
    public float circlesDrawDelay = 0.1f;
    public float updateSearchDelay = 0.5f;
    public float sendCopsActivationDelay = 1f;
    /// <summary>Seconds of game time the player may stay outside the search circle before every point is dropped.</summary>
    public float resetCriminalPointsDelay = 30f;
    public int maxSmartCops = 3;
    public int maxGhostCops = 10;
    public float spawnGhostCopsDelay = 5f;
    public float minDistanceBetweenGhostSpawn = 50f;
    public float moveSpeedGhost = 2f;
    /// <summary>The price of each crime kind; the first entry of a kind counts, a kind without one is worth 0.</summary>
    public List<CriminalAction> criminalActions = [];
    public List<CopSpawnSetInfo> copSpawnSetInfoList = [];
    /// <summary>Stars (time) to the chance, 0 to 1, that a spawn of traffic or pedestrians is police.</summary>
    public Curve copSpawnByStarsPercentage = new();
    /// <summary>Vehicle tags a police car sent after the player may be.</summary>
    public string[] policeVehicleName = ["DefaultVehicle"];
    /// <summary>NPC tags of its crew.</summary>
    public string[] policeNPCName = ["DefaultNPC"];
    /// <summary>Drain below the first star, per second: one point every 1 / this seconds.</summary>
    public float zeroStarsCriminalPointDecreaseSpeed = 0.2f;

    [Inject] private IPolicemanHolder[] policemansHolders = [];
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ISmartCarManager smartCarManager = null!;
    [Inject] private INPCManager npcManager = null!;
    [Inject] private IMapManager mapManager = null!;
    [Inject] private IRoadManager roadManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;
    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    // Not read-only: holders fill it by reference.
    private List<IDPosition> copsPositionsTemp = new(CopsPositionsCapacity);
    private EventController<PoliceEvent, PoliceEventParametrs>? eventController;
    private int currentCriminalPoints;
    private Vector3 searchCriminalPosition;
    private double resetCriminalTime = double.MinValue;
    private bool playerInSearchRadius;
    private bool isFreezeCriminalPoints;
    private float zeroStarsCriminalPointDecreaseTimer;

    /// <summary>The police's generator of this runtime: made at its first use with <see cref="GeneratorSeed"/>, never reset between scenes.</summary>
    public static Random GeneratorOf(Runtime runtime) => generators.GetValue(runtime, static _ => new Random(GeneratorSeed));

    /// <summary>The game time after which the points are dropped while the player is outside the search circle.</summary>
    public double ResetCriminalTime => resetCriminalTime;
    /// <summary>The zero-star drain's progress towards its next point, 0 to 1.</summary>
    public float ZeroStarsDrainTimer => zeroStarsCriminalPointDecreaseTimer;
    public bool IsFrozen => isFreezeCriminalPoints;
    /// <summary>The side of the search circle the player was on in the last frame with points.</summary>
    public bool LastPlayerInSearchRadius => playerInSearchRadius;
    /// <summary>The last crime reported, or null before the first.</summary>
    public CrimeRecord? LastCrime { get; private set; }
    /// <summary>Crimes reported since start-up.</summary>
    public int CrimesReported { get; private set; }

    public void PostResolved()
    {
        currentCriminalPoints = 0;
        ghostPoliceCars.Clear();
        CheckSettings();
        PrepareGhostPoints();
        PrepareSpawnSets();
        eventController = new EventController<PoliceEvent, PoliceEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
    }

    public int CurrentCriminalStars() => (int)MathF.Floor(criminalCurve.Evaluate(currentCriminalPoints));

    public int MaxCriminalStars() => (int)MathF.Floor(criminalCurve.LastKey.Value);

    public int CurrentCriminalPoints() => currentCriminalPoints;

    public int MaxCriminalPoints() => (int)MathF.Floor(criminalCurve.LastKey.Time);

    /// <summary>The points where the first star begins: the time of the curve's second key.</summary>
    public float GetFirstStarThreshold() => criminalCurve.Keys[1].Time;

    public Vector3 SearchCriminalPosition() => searchCriminalPosition;

    public void ResetCriminalPoints()
    {
        zeroStarsCriminalPointDecreaseTimer = 0f;
        currentCriminalPoints = 0;
        RaiseStars(CurrentCriminalStars());
    }

    public void ToggleFreezeCriminalPoints(bool status)
    {
        if (status) ResetCriminalPoints();
        isFreezeCriminalPoints = status;
    }

    public void ChangeCriminalPoints(int amount)
    {
        if (isFreezeCriminalPoints) return;
        int starsBefore = CurrentCriminalStars();
        // In long arithmetic: an amount near the ends of int would wrap round before the clamp.
        currentCriminalPoints = (int)Math.Clamp((long)currentCriminalPoints + amount, 0, Math.Max(0, MaxCriminalPoints()));
        int stars = CurrentCriminalStars();
        if (stars == starsBefore) return;
        RaiseStars(stars);
        if (starsTrackingIds.TryGetValue(stars, out var counter)) gameplayTrackingManager.TrackEvent(counter, 1);
    }

    public void PlayerCreateCriminal(Criminal criminalType, int injuredID, Vector3 positionCriminal)
    {
        var price = PriceOf(criminalType);
        if (price.CriminalPoints >= 1)
        {
            searchCriminalPosition = positionCriminal;
            resetCriminalTime = Now + resetCriminalPointsDelay;
        }
        long amount = price.CriminalPoints;
        if (IsIDCop(injuredID))
        {
            // A policeman hurt by a clean player lifts the points one above the first star's threshold, whatever the price.
            amount = CurrentCriminalStars() == 0
                ? 1L - currentCriminalPoints + (long)GetFirstStarThreshold()
                : (long)price.CriminalPoints * price.PolicemanMultiplier;
        }
        else if (IsNearCops(positionCriminal))
        {
            amount = (long)price.CriminalPoints * price.NearPolicemanMultiplier;
        }
        int change = (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
        CrimesReported++;
        LastCrime = new CrimeRecord(criminalType, injuredID, positionCriminal, change);
        ChangeCriminalPoints(change);
    }

    public bool PlayerInSearchRadius() =>
        Vectors.DistanceSquared(playerManager.GetPlayerPosition(), searchCriminalPosition) < searchPlayerRadius * searchPlayerRadius;

    public void AddListener<TA>(Action<PoliceEventParametrs>? action, EventContextType eventContextType) where TA : PoliceEvent =>
        Controller.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PoliceEventParametrs>? action, EventContextType eventContextType) where TR : PoliceEvent =>
        Controller.RemoveListener<TR>(action, eventContextType);

    protected override void OnFrame()
    {
        int stars = CurrentCriminalStars();
        if (currentCriminalPoints > 0)
        {
            if (playerManager.GetPlayerHP() <= 0f)
            {
                ResetCriminalPoints();
                RemoveAllGhost();
                return;
            }
            if (stars != 0) zeroStarsCriminalPointDecreaseTimer = 0f;
            else
            {
                zeroStarsCriminalPointDecreaseTimer += Runtime.Clock.Delta * zeroStarsCriminalPointDecreaseSpeed;
                if (zeroStarsCriminalPointDecreaseTimer >= 1f)
                {
                    // Below the first star the stars cannot change: no event.
                    currentCriminalPoints--;
                    zeroStarsCriminalPointDecreaseTimer = 0f;
                }
            }
            bool inside = PlayerInSearchRadius();
            if (inside != playerInSearchRadius)
                eventController?.RaiseEvent<PolicePlayerInSearchRadiusEvent>(new PoliceEventParametrs { PlayerInSearchRadius = inside });
            playerInSearchRadius = inside;
            if (inside) resetCriminalTime = Now + resetCriminalPointsDelay;
            else if (Now > resetCriminalTime)
            {
                ResetCriminalPoints();
                RemoveAllGhost();
                return;
            }
        }
        if (stars > 0) RunPursuit(stars);
    }

    private double Now => Runtime.Clock.GameTime;

    private EventController<PoliceEvent, PoliceEventParametrs> Controller =>
        eventController ?? throw new InvalidOperationException($"{nameof(PoliceManager)} takes listeners once it is set up");

    private void RaiseStars(int stars) =>
        eventController?.RaiseEvent<PoliceStarsChangeEvent>(new PoliceEventParametrs { CurrentStars = stars });

    private CriminalAction PriceOf(Criminal kind)
    {
        foreach (var action in criminalActions)
            if (action.CriminalType == kind) return action;
        return default;
    }

    private bool IsIDCop(int id)
    {
        foreach (var holder in policemansHolders)
            if (holder.IsIDPoliceman(id)) return true;
        return false;
    }

    private bool IsNearCops(Vector3 position)
    {
        float radiusSquared = nearCopsRadius * nearCopsRadius;
        foreach (var holder in policemansHolders)
        {
            holder.GetAlivePolicemansPositions(ref copsPositionsTemp);
            var cops = copsPositionsTemp;
            for (int i = 0; i < cops.Count; i++)
                if (Vectors.DistanceSquared(cops[i].pos, position) < radiusSquared) return true;
        }
        return false;
    }

    /// <summary>What a scene's settings must hold before the police can start; each problem names its setting.</summary>
    private void CheckSettings()
    {
        if (criminalCurve is null || criminalCurve.Length < 2)
            throw new InvalidOperationException($"{nameof(PoliceManager)}.{nameof(criminalCurve)} needs at least two keys (the second is where the first star begins), not {criminalCurve?.Length ?? 0}");
        CheckTags<VehicleInfo>(policeVehicleName, nameof(policeVehicleName));
        CheckTags<NPCInfo>(policeNPCName, nameof(policeNPCName));
    }

    private void CheckTags<T>(string[] tags, string field) where T : class
    {
        if (tags is null || tags.Length == 0) throw new InvalidOperationException($"{nameof(PoliceManager)}.{field} names no record");
        foreach (string tag in tags)
        {
            try { databaseManager.GetInfo<T>(tag); }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
            {
                throw new InvalidOperationException($"{nameof(PoliceManager)}.{field}: \"{tag}\" is not a {typeof(T).Name} record ({e.Message})", e);
            }
        }
    }
}
