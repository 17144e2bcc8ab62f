using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Core.Pooling;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.World.Projectiles;

/// <summary>
/// A shooter's projectiles in flight: lends them from the pool, launches them, ticks them each physics step and
/// settles each impact once. What was struck takes the hit when both it and the shooter have ids; the projectile goes
/// back to the pool and its explosion starts where it ended, with the shooter as initiator. A report of a projectile
/// no longer in the air (a second touch in the same step) is ignored.
/// </summary>
public sealed class ProjectileLauncher(IPoolManager pool, IUniversalDialer dialer, IExplosionManager explosions) : IProjectileCollisionReceiver
{
    private readonly List<Projectile> inFlight = new(8);

    public IReadOnlyList<Projectile> InFlight => inFlight;

    /// <summary>Lends a projectile of the template at <paramref name="position"/>, facing <paramref name="direction"/>, and launches it.</summary>
    /// <param name="lifeTime">Seconds; 0 or less keeps the template's.</param>
    public Projectile Fire(Template template, Vector3 position, Vector3 direction, int ownerID, float damage, DamageType damageType, float lifeTime = Projectile.NoCustomDelay)
    {
        var rotation = Rotations.LookRotation(direction, Vector3.UnitY);
        var projectile = pool.GetFromPool(template, position, rotation).GetComponent<Projectile>()
            ?? throw new InvalidOperationException($"template \"{template.Name}\" has no projectile");
        projectile.Launch(this, ownerID, damage, damageType, lifeTime);
        inFlight.Add(projectile);
        return projectile;
    }

    /// <summary>One physics step of every flight; call it from the shooter's fixed step.</summary>
    public void ProceedOnFixedUpdate()
    {
        // Backwards: a flight that ends leaves the list.
        for (int i = inFlight.Count - 1; i >= 0; i--)
            if (i < inFlight.Count) inFlight[i].ProceedOnFixedUpdate();
    }

    public void OnProjectileCollisionEnter(ProjectileCollisionEnterResult result)
    {
        var projectile = result.projectile;
        if (!inFlight.Remove(projectile)) return;
        if (result.ShootedHittableID != RuntimeIds.None && projectile.OwnerID != RuntimeIds.None)
            dialer.Dial<IHitReceiverManager>(result.ShootedHittableID)
                .Hit(result.ShootedHittableID, projectile.OwnerID, projectile.ImpactDamage, projectile.DamageType, result.HitPosition, result.ShootDirection);
        pool.ReturnToPool(projectile.Object);
        explosions.InitExplosion(projectile.OwnerID, projectile.ExplosionType, result.HitPosition, null);
    }
}
