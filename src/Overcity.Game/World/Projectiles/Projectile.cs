using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.World.Projectiles;

/// <summary>Whoever fires projectiles: told once per flight where it ended.</summary>
public interface IProjectileCollisionReceiver
{
    void OnProjectileCollisionEnter(ProjectileCollisionEnterResult result);
}

/// <summary>
/// Where a projectile's flight ended: the id of what it struck (-1 for nothing, also when its life time ran out), the
/// point and the direction it was travelling.
/// </summary>
public readonly record struct ProjectileCollisionEnterResult(Projectile projectile, int ShootedHittableID, Vector3 HitPosition, Vector3 ShootDirection);

/// <summary>
/// A pooled projectile with a rigid body. Its shooter launches it, ticks it every physics step and is told once where
/// its flight ended: on its first touch of anything but its shooter's own body (the root carrying the owner's id), on a
/// forced report, or when its life time runs out. Template values (life time,
/// explosion kind, speed, forces) stay across lendings; <see cref="Launch"/> resets what a flight changes.
/// Time is the physics clock's, so a flight lasts as many steps at any frame rate.
/// </summary>
public class Projectile : Component, ICollisionListener
{
    public const float DefaultAutoDestroyDelay = 15f;
    /// <summary>The launcher's life time when it gives none.</summary>
    public const float NoCustomDelay = -1f;

    /// <summary>Life time in seconds when the launcher gives none.</summary>
    public float autoDestroyDelay = DefaultAutoDestroyDelay;
    /// <summary>The body it moves; its own when none is authored.</summary>
    public RigidBody? controlledRigidbody;
    /// <summary>The explosion its impact causes.</summary>
    public ExplosionType type;

    [NotCopied] private IProjectileCollisionReceiver? receiver;
    [NotCopied] private int ownerID = RuntimeIds.None;
    [NotCopied] private float damage;
    [NotCopied] private DamageType damageType;
    [NotCopied] private float customAutoDestroyDelay = NoCustomDelay;
    [NotCopied] private bool flying;

    /// <summary>Physics time of the launch.</summary>
    public double StartTime { get; private set; }
    public int OwnerID => ownerID;
    /// <summary>From its launch until its flight has been reported ended.</summary>
    public bool IsFlying => flying;
    public float ImpactDamage => damage;
    public DamageType DamageType => damageType;
    public ExplosionType ExplosionType => type;
    public RigidBody Body => controlledRigidbody ??= Object.GetComponent<RigidBody>()
        ?? throw new InvalidOperationException($"projectile \"{Object.Name}\" has no rigid body");

    /// <param name="autoDestroyTime">Life time in seconds; 0 or less keeps the template's.</param>
    public virtual void Launch(IProjectileCollisionReceiver? receiver, int ownerID, float impactDamage, DamageType damageType, float autoDestroyTime)
    {
        var body = Body;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        StartTime = Runtime.Clock.FixedTime;
        this.receiver = receiver;
        this.ownerID = ownerID;
        damage = impactDamage;
        this.damageType = damageType;
        customAutoDestroyDelay = autoDestroyTime;
        flying = true;
    }

    /// <summary>One physics step of the flight; the shooter calls it for each projectile it has in the air.</summary>
    public virtual void ProceedOnFixedUpdate()
    {
        if (!flying) return;
        float lifeTime = customAutoDestroyDelay > 0 ? customAutoDestroyDelay : autoDestroyDelay;
        if (Runtime.Clock.FixedTime - StartTime < lifeTime) return;
        customAutoDestroyDelay = NoCustomDelay;
        Report(RuntimeIds.None, Body.Position, Object.Transform.Forward);
    }

    /// <summary>Reports an impact now (a shot whose aim lies behind the muzzle); nothing without a receiver.</summary>
    public void ForceOnCollisionEnter(int id, Vector3 hitPosition, Vector3 hitDirection) => Report(id, hitPosition, hitDirection);

    /// <summary>Places the body and the object together.</summary>
    public void SetPosition(Vector3 position) => Body.Teleport(position, Body.Rotation);

    public void SetRotation(Quaternion rotation) => Body.Teleport(Body.Position, rotation);

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (receiver is null) return;
        int id = RuntimeIds.IdOf(collision.OtherCollider.Transform);
        // Launched from a gun held against its shooter, it may touch the shooter's own body on its way out.
        if (IsOwnBody(id)) return;
        if (collision.ContactCount == 0)
        {
            Report(id, Body.Position, Object.Transform.Forward);
            return;
        }
        var contact = collision.Contacts[0];
        // The normal points back at the projectile; the opposite is the way it went in.
        Report(id, contact.Point, -contact.Normal);
    }

    /// <summary>The id is its shooter's: what the shooter's own body is made of is never an impact.</summary>
    protected bool IsOwnBody(int id) => id != RuntimeIds.None && id == ownerID;

    protected void Report(int id, Vector3 position, Vector3 direction)
    {
        flying = false;
        receiver?.OnProjectileCollisionEnter(new ProjectileCollisionEnterResult(this, id, position, direction));
    }
}

/// <summary>
/// Flies straight along the way it faced at launch, at a steady speed; neither gravity nor a knock turns it. It moves
/// <see cref="speed"/> times the step length each step, its ball swept along the step so that a wall or a limb thinner than that still stops it;
/// its shooter's own body never does.
/// </summary>
public sealed class Rocket : Projectile
{
    public const float DefaultSpeed = 30f;

    /// <summary>Metres per second.</summary>
    public float speed = DefaultSpeed;
    [NotCopied] private Vector3 dir;
    // Made the first time a sweep starts beside the shooter's own body.
    [NotCopied] private RaycastHit[]? sweepHits;
    private const int OwnBodySweepHits = 16;

    public float GetSpeed() => speed;

    public override void Launch(IProjectileCollisionReceiver? receiver, int ownerID, float impactDamage, DamageType damageType, float autoDestroyTime)
    {
        base.Launch(receiver, ownerID, impactDamage, damageType, autoDestroyTime);
        dir = Object.Transform.Forward;
        Body.UseGravity = false;
    }

    public override void ProceedOnFixedUpdate()
    {
        base.ProceedOnFixedUpdate();
        // Its last report may have come this very step: a flight that has ended goes nowhere.
        if (!IsFlying) return;
        // Placed step by step rather than driven: driven at speed, the solver lets a small body glance off what it
        // enters without ever reporting a touch, while a placed one is found overlapping and reported. A limb thinner
        // than a step, or one the solver throws it clear of within the step, is met by sweeping the ball along the step.
        float step = Runtime.Clock.Delta * speed;
        if (SweepHit(step) is { } hit)
        {
            Body.Position = hit.Point;
            Report(RuntimeIds.IdOf(hit.Collider.Transform), hit.Point, dir);
            return;
        }
        Body.Position += dir * step;
    }

    private RaycastHit? SweepHit(float step)
    {
        if (Object.GetComponent<SphereCollider>() is not { } ball) return null;
        var physics = PhysicsWorld.Of(Runtime);
        int mask = physics.GetCollisionMask(Object.Layer) & ~(1 << Object.Layer);
        if (!physics.SphereCast(Body.Position, ball.Radius, dir, out var hit, step, mask, QueryTriggers.Ignore)) return null;
        if (!IsOwnBody(RuntimeIds.IdOf(hit.Collider.Transform))) return hit;
        // Still beside its shooter: the nearest thing met that is not the shooter's own body.
        sweepHits ??= new RaycastHit[OwnBodySweepHits];
        int count = physics.SphereCastAll(Body.Position, ball.Radius, dir, sweepHits, step, mask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
            if (!IsOwnBody(RuntimeIds.IdOf(sweepHits[i].Collider.Transform))) return sweepHits[i];
        return null;
    }
}

/// <summary>Thrown with one push forward and up; from then on the physics carries it.</summary>
public sealed class Grenade : Projectile
{
    public const float DefaultUpForce = 3f;
    public const float DefaultForwardForce = 10f;

    public float upForce = DefaultUpForce;
    public float forwardForce = DefaultForwardForce;

    public override void Launch(IProjectileCollisionReceiver? receiver, int ownerID, float impactDamage, DamageType damageType, float autoDestroyTime)
    {
        base.Launch(receiver, ownerID, impactDamage, damageType, autoDestroyTime);
        Body.AddForce(Object.Transform.Forward * forwardForce + Vector3.UnitY * upForce, ForceMode.Impulse);
    }
}
