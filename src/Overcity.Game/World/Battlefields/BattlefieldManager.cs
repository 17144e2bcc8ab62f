using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core;
using Overcity.Game.World.Ids;

namespace Overcity.Game.World.Battlefields;

/// <summary>What raised an alarm source.</summary>
public enum BfSourceType
{
    PlayerPoliceAttention = 0,
    PlayerShoot = 1,
    PlayerShootHit = 2,
    NPCShoot = 3,
    Explosion = 4,
    PlayerInDangerArea = 5,
}

/// <summary>A copy of one member source of a battlefield.</summary>
public readonly record struct BattlefieldMemberInfo(int MemberID, BfSourceType SourceType, Vector3 InitCenter, float InitRadius);

public interface IBattlefieldManager : IBean
{
    /// <summary>Adds a source, or refreshes the creator's source of a kind each creator has one of, and links it to a battlefield.</summary>
    void RegisterSource(int creatorID, BfSourceType sourceType, Vector3 point, float radius);
    /// <summary>Appends a record per member source of the battlefield; "Not found battlefield with id '{0}'." for another id.</summary>
    void GetBattlefieldMembers(int battlefieldID, List<BattlefieldMemberInfo> members);
    void ResetAllBattlefields();
    int GetBattlefieldsCount();
}

/// <summary>
/// Collects short-lived alarm sources (shots, hits, explosions, police attention, danger areas), merges sources whose
/// spheres touch into battlefields, and every 0.25 s probes one battlefield in turn, telling the owner of each object
/// inside it (once per object) that it stands there. A source lives one second unless its creator refreshes it.
/// </summary>
[Singleton]
public sealed class BattlefieldManager : Component, IBattlefieldManager, IPostResolved
{
    public const float SourceLifeTime = 1f;
    public const float SlowUpdatePeriod = 0.25f;
    public const int MaxProbedColliders = 20;

    /// <summary>Kinds a creator holds one source of: a new one of the kind moves the creator's old one.</summary>
    private static bool IsSingleType(BfSourceType type) =>
        type is BfSourceType.PlayerPoliceAttention or BfSourceType.PlayerShoot or BfSourceType.NPCShoot or BfSourceType.PlayerInDangerArea;

    /// <summary>Layers probed for objects inside a battlefield.</summary>
    public int OverlapLayerMask = Layers.AllMask & ~Layers.StopMask;

    [Inject] private IUniversalDialer universalDialer = null!;
    [Inject] private IRuntimeGeneratorID runtimeGeneratorID = null!;

    private readonly List<Source> sources = new(10);
    private readonly List<Battlefield> battlefields = new(4);
    // Sources and battlefields that ended, kept for the next ones: every explosion and hit makes a source of its own.
    private readonly List<Source> freeSources = new(10);
    private readonly List<Battlefield> freeBattlefields = new(4);
    private readonly Collider[] overlapResults = new Collider[MaxProbedColliders];
    private readonly List<int> probedIds = new(MaxProbedColliders);
    private SlowUpdateProc slowUpdateProc = null!;
    private int currentProcessedBfIndex;

    public sealed class Source
    {
        public int CreatorID;
        public BfSourceType SourceType;
        public Vector3 Center;
        public float Radius;
        public float LastUpdateTime;
        public Battlefield? BattlefieldLink;
    }

    public sealed class Battlefield(int id, Vector3 center, float radius)
    {
        public int ID { get; private set; } = id;
        public readonly List<Source> MemberSources = [];
        public Vector3 Center = center;
        public float Radius = radius;

        /// <summary>A kept battlefield starts again as a new one.</summary>
        internal void Reset(int id, Vector3 center, float radius)
        {
            ID = id;
            MemberSources.Clear();
            Center = center;
            Radius = radius;
        }

        public bool ContainsMemberWithID(int id)
        {
            foreach (var s in MemberSources)
                if (s.CreatorID == id) return true;
            return false;
        }
    }

    /// <summary>The current battlefields, for tools and tests.</summary>
    public IReadOnlyList<Battlefield> Battlefields => battlefields;

    public void PostResolved() => slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);

    protected override void OnFixedStep() => slowUpdateProc?.ProceedOnFixedUpdate(-1f);

    public int GetBattlefieldsCount() => battlefields.Count;

    public void ResetAllBattlefields()
    {
        foreach (var s in sources) Free(s);
        foreach (var b in battlefields) freeBattlefields.Add(b);
        sources.Clear();
        battlefields.Clear();
    }

    private void Free(Source s)
    {
        s.BattlefieldLink = null;
        freeSources.Add(s);
    }

    private static T Take<T>(List<T> free) where T : class
    {
        var item = free[^1];
        free.RemoveAt(free.Count - 1);
        return item;
    }

    public void RegisterSource(int creatorID, BfSourceType sourceType, Vector3 point, float radius)
    {
        Source? source = null;
        if (IsSingleType(sourceType))
            foreach (var s in sources)
                if (s.SourceType == sourceType && s.CreatorID == creatorID) { source = s; break; }
        if (source is null)
        {
            source = freeSources.Count > 0 ? Take(freeSources) : new Source();
            source.CreatorID = creatorID;
            source.SourceType = sourceType;
            sources.Add(source);
        }
        source.Center = point;
        source.Radius = radius;
        source.LastUpdateTime = (float)Runtime.Clock.GameTime;

        var target = FindBattlefieldFor(source);
        if (target == source.BattlefieldLink)
        {
            Recalculate(target);
            return;
        }
        if (source.BattlefieldLink is { } old)
        {
            RemoveFromBattlefield(source, old);
            source.BattlefieldLink = null;
            // Left without the source, the old battlefield may have taken in the one found for it.
            if (!battlefields.Contains(target)) target = FindBattlefieldFor(source);
        }
        source.BattlefieldLink = target;
        target.MemberSources.Add(source);
        Recalculate(target);
    }

    public void GetBattlefieldMembers(int battlefieldID, List<BattlefieldMemberInfo> members)
    {
        foreach (var b in battlefields)
        {
            if (b.ID != battlefieldID) continue;
            foreach (var s in b.MemberSources) members.Add(new BattlefieldMemberInfo(s.CreatorID, s.SourceType, s.Center, s.Radius));
            return;
        }
        throw new InvalidOperationException($"Not found battlefield with id '{battlefieldID}'.");
    }

    private Battlefield FindBattlefieldFor(Source source)
    {
        foreach (var b in battlefields)
        {
            var (center, radius) = b == source.BattlefieldLink ? SphereWithout(b, source) : (b.Center, b.Radius);
            if (Touches(center, radius, source.Center, source.Radius)) return b;
        }
        int id = runtimeGeneratorID.GetUniqueID();
        Battlefield created;
        if (freeBattlefields.Count > 0) (created = Take(freeBattlefields)).Reset(id, source.Center, source.Radius);
        else created = new Battlefield(id, source.Center, source.Radius);
        battlefields.Add(created);
        return created;
    }

    private static (Vector3 Center, float Radius) SphereWithout(Battlefield b, Source left)
    {
        if (b.MemberSources.Count == 1 && b.MemberSources[0] == left) return (b.Center, b.Radius);
        bool any = false;
        Vector3 c = default;
        float r = 0;
        foreach (var s in b.MemberSources)
        {
            if (s == left) continue;
            if (!any) { (c, r) = (s.Center, s.Radius); any = true; }
            else (c, r) = Combine(c, r, s.Center, s.Radius);
        }
        return any ? (c, r) : (b.Center, b.Radius);
    }

    private void Recalculate(Battlefield b)
    {
        var first = b.MemberSources[0];
        (b.Center, b.Radius) = (first.Center, first.Radius);
        for (int i = 1; i < b.MemberSources.Count; i++)
            (b.Center, b.Radius) = Combine(b.Center, b.Radius, b.MemberSources[i].Center, b.MemberSources[i].Radius);
        for (int i = battlefields.Count - 1; i >= 0; i--)
        {
            var other = battlefields[i];
            if (other == b || !Touches(b.Center, b.Radius, other.Center, other.Radius)) continue;
            (b.Center, b.Radius) = Combine(b.Center, b.Radius, other.Center, other.Radius);
            foreach (var s in other.MemberSources)
            {
                s.BattlefieldLink = b;
                b.MemberSources.Add(s);
            }
            battlefields.RemoveAt(i);
            freeBattlefields.Add(other);
        }
    }

    private void RemoveFromBattlefield(Source source, Battlefield b)
    {
        b.MemberSources.Remove(source);
        if (b.MemberSources.Count > 0) Recalculate(b);
        else if (battlefields.Remove(b)) freeBattlefields.Add(b);
    }

    // Squared, so a shot's two sources cost no square root; a reach below zero touches nothing, as by the distance.
    private static bool Touches(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float reach = r1 + r2;
        return reach >= 0f && Vectors.DistanceSquared(c1, c2) <= reach * reach;
    }

    /// <summary>
    /// Sphere 2 combined into sphere 1: on the line of the centres the outer of the two points each way, A (A1 on
    /// sphere 1 or A2 on sphere 2, towards c1) and B (B1 or B2, towards c2), the one farther from c1 winning; the
    /// centre is their midpoint and the radius half their distance. For spheres that touch or overlap that is the
    /// smallest sphere along the line spanning both (the larger when one holds the other).
    /// </summary>
    public static (Vector3 Center, float Radius) Combine(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        if (c1 == c2) return (c1, MathF.Max(r1, r2));
        // Measured from c1 along u, the unit vector from c2 towards c1: A1 lies at r1, A2 at r2 - d, B1 at -r1 and
        // B2 at -d - r2 (d the centres' distance). How far each lies from c1 is then its number's size, so the
        // four points cost one square root, and a tie (spheres touching from outside) is decided exactly.
        var between = c1 - c2;
        float d = Vectors.Length(between);
        float a = MathF.Abs(r2 - d) > MathF.Abs(r1) ? r2 - d : r1;
        float b = MathF.Abs(d + r2) > MathF.Abs(r1) ? -d - r2 : -r1;
        return (c1 + Vectors.Over(between, d) * ((a + b) * 0.5f), MathF.Abs(a - b) * 0.5f);
    }

    private void SlowUpdate()
    {
        float now = (float)Runtime.Clock.GameTime;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (now - s.LastUpdateTime <= SourceLifeTime) continue;
            if (s.BattlefieldLink is { } b) RemoveFromBattlefield(s, b);
            sources.RemoveAt(i);
            Free(s);
        }
        if (battlefields.Count == 0) return;
        int index = currentProcessedBfIndex % battlefields.Count;
        currentProcessedBfIndex = index + 1;
        Probe(battlefields[index]);
    }

    /// <summary>Tells the owner of every object inside the battlefield, once per object however many colliders it has there.</summary>
    private void Probe(Battlefield b)
    {
        int count = PhysicsWorld.Of(Runtime).OverlapSphere(b.Center, b.Radius, overlapResults, OverlapLayerMask, QueryTriggers.Ignore);
        probedIds.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = RuntimeIds.IdOf(overlapResults[i].Transform);
            overlapResults[i] = null!;
            if (id == RuntimeIds.None || probedIds.Contains(id)) continue;
            probedIds.Add(id);
            universalDialer.Dial<IBattlefieldReact>(id).IDInBattlefield(id, b.ID, b.ContainsMemberWithID(id), b.Center, b.Radius);
        }
    }
}
