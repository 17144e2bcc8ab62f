using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;

namespace Overcity.Game.World.Explosions;

public enum ExplosionType
{
    Grenade = 0,
    Car = 1,
    Aerostat = 2,
    NPCLauncherRocket = 3,
}

public interface IExplosionManager : IBean
{
    /// <summary>Explodes now at <paramref name="point"/>; <paramref name="initiatorID"/> is -1 for nobody; the ignored colliders are neither hit nor pushed.</summary>
    void InitExplosion(int initiatorID, ExplosionType explosionType, Vector3 point, Collider[]? ignoredColliders);
}

/// <summary>
/// Turns an explosion into damage and push around its point: every object with an id in range and not behind cover is
/// told once, through the owner of its id, with damage and force falling off linearly with distance; loose bodies
/// without an id are pushed. Then the effect and sound play and a battlefield source of 1.5 times the range marks the
/// place. A blast set off from inside another's hits (a car it destroys) follows once that one is done. An explosion
/// allocates nothing.
/// </summary>
[Singleton]
public sealed class ExplosionManager : Component, IExplosionManager
{
    public const string IgnoreForceTag = "IgnoreExplosionForce";
    public const float AdditionalRangeCoefForBf = 1.5f;
    public const int MaxHitColliders = 50;
    /// <summary>Metres of the cover line left out at the blast's end: the surface the blast sits on is no cover.</summary>
    public const float CoverTestSkin = 0.05f;

    public struct ExplosionParametrs
    {
        public ExplosionType Type;
        /// <summary>Radius of the blast in metres; also the effect's size.</summary>
        public float Range;
        public float MaxDamage;
        public float MaxForce;
        public ForceMode ApplyForceMode;
        public DamageType DmgType;
        public string EffectType;
        public string SoundType;
    }

    public readonly record struct IgnoredCollider(Collider Collider, int CachedLayer);

    public ExplosionParametrs[] explosionParametrs = [];
    /// <summary>Layers the blast sees; must leave out the layer the ignored colliders are moved to.</summary>
    public int ExplosionLayerMask = Layers.AllMask & ~(1 << Layers.IgnoreExplosion) & ~Layers.StopMask;
    /// <summary>Layers that give cover.</summary>
    public int CheckHidingLayerMask = 1 << Layers.Default;

    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IUniversalDialer universalDialer = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;

    private readonly Collider[] hittedColliders = new Collider[MaxHitColliders];
    private readonly List<int> hittedIds = new(10);
    private readonly List<IgnoredCollider> cachedColliders = new(10);
    private readonly SizedExplosionParametrs vfxParametrs = new();

    public ExplosionParametrs GetExplosionByType(ExplosionType type)
    {
        foreach (var p in explosionParametrs)
            if (p.Type == type) return p;
        throw new KeyNotFoundException($"Not found explosion parametrs for type '{type}'.");
    }

    private readonly record struct ChainedExplosion(int InitiatorID, ExplosionType Type, Vector3 Point, Collider[]? IgnoredColliders);

    // A blast that destroys a vehicle sets off the vehicle's own from inside this one's hits: it waits here until this
    // one is done, since both would share the hit buffers and the ignored colliders' layers.
    private readonly Queue<ChainedExplosion> chained = new(8);
    private bool exploding;

    public void InitExplosion(int initiatorID, ExplosionType explosionType, Vector3 point, Collider[]? ignoredColliders)
    {
        if (exploding)
        {
            GetExplosionByType(explosionType);
            chained.Enqueue(new ChainedExplosion(initiatorID, explosionType, point, ignoredColliders));
            return;
        }
        exploding = true;
        try
        {
            Explode(initiatorID, explosionType, point, ignoredColliders);
            while (chained.TryDequeue(out var next)) Explode(next.InitiatorID, next.Type, next.Point, next.IgnoredColliders);
        }
        finally
        {
            exploding = false;
            chained.Clear();
        }
    }

    private void Explode(int initiatorID, ExplosionType explosionType, Vector3 point, Collider[]? ignoredColliders)
    {
        var row = GetExplosionByType(explosionType);
        hittedIds.Clear();
        cachedColliders.Clear();
        if (row.Range > 0)
        {
            if (ignoredColliders is not null)
                foreach (var c in ignoredColliders)
                {
                    if (!c.IsAlive()) continue;
                    cachedColliders.Add(new IgnoredCollider(c, c.Object.Layer));
                    c.Object.Layer = Layers.IgnoreExplosion;
                }
            try
            {
                HitAround(initiatorID, row, point);
            }
            finally
            {
                // A receiver that throws must not leave the ignored objects on the ignore layer.
                foreach (var ignored in cachedColliders)
                    if (ignored.Collider.IsAlive()) ignored.Collider.Object.Layer = ignored.CachedLayer;
                cachedColliders.Clear();
            }
        }
        vfxParametrs.Set(row.EffectType ?? VFXParameters.NoEffect);
        vfxParametrs.Set(point, row.Range);
        vfxManager.EmitEffect(vfxParametrs);
        if (!string.IsNullOrEmpty(row.SoundType)) soundManager.Play(row.SoundType, point, 1f);
        battlefieldManager.RegisterSource(initiatorID, BfSourceType.Explosion, point, MathF.Max(row.Range, 0) * AdditionalRangeCoefForBf);
    }

    private void HitAround(int initiatorID, in ExplosionParametrs row, Vector3 point)
    {
        int count = PhysicsWorld.Of(Runtime).OverlapSphere(point, row.Range, hittedColliders, ExplosionLayerMask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            var collider = hittedColliders[i];
            hittedColliders[i] = null!;
            var target = collider is MeshCollider ? Vector3.Clamp(point, collider.Bounds.Min, collider.Bounds.Max) : collider.ClosestPoint(point);
            if (IsTargetHided(point, target, collider)) continue;
            float distance = Vector3.Distance(target, point);
            var direction = distance > 0 ? (target - point) / distance : Vector3.Zero;
            float k = 1f - distance / row.Range;
            int id = RuntimeIds.IdOf(collider.Transform);
            if (id != RuntimeIds.None)
            {
                if (hittedIds.Contains(id)) continue;
                hittedIds.Add(id);
                universalDialer.Dial<IExplodableManager>(id).Explode(id, initiatorID, target, direction, row.MaxDamage * k, row.DmgType, row.MaxForce * k, row.ApplyForceMode);
            }
            else if (collider.Object.Tag != IgnoreForceTag && collider.AttachedBody is { } body)
            {
                body.AddForce(direction * (row.MaxForce * k), row.ApplyForceMode);
            }
        }
    }

    /// <summary>
    /// Whether something else stands on the line from the blast to the target point. The line starts
    /// <see cref="CoverTestSkin"/> towards the target: a blast on a wall sits on (or a little in) that wall, and a cast
    /// from there would find the wall itself as cover for everything in the open. A target beyond the wall still is
    /// covered, since its line starts inside the wall and meets it at once.
    /// </summary>
    public bool IsTargetHided(Vector3 explosionPoint, Vector3 targetPoint, Collider coll)
    {
        var toTarget = targetPoint - explosionPoint;
        float distance = toTarget.Length();
        if (!(distance > CoverTestSkin)) return false;
        var start = explosionPoint + toTarget * (CoverTestSkin / distance);
        if (!PhysicsWorld.Of(Runtime).Linecast(start, targetPoint, out var hit, CheckHidingLayerMask, QueryTriggers.Ignore)) return false;
        return hit.Collider != coll;
    }
}

/// <summary>Explodes (as a launcher rocket, by nobody) wherever and whenever its object is switched on.</summary>
public sealed class SingleExplosion : Component
{
    protected override void OnActivate()
    {
        if (SceneContext.Instance.GetBean<IExplosionManager>() is { } explosions)
            explosions.InitExplosion(-1, ExplosionType.NPCLauncherRocket, Object.Transform.Position, null);
    }
}
