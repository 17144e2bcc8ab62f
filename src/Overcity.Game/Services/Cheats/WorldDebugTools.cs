using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.World;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;
using Ray = Overcity.Engine.Rendering.Ray;

namespace Overcity.Game.Services.Cheats;

/// <summary>
/// Developer tools for fighting in the world (development builds only), aimed along the view ray through the cursor,
/// or through the middle of the view while the cursor is captured. A left click fires a debug shot that reaches
/// whatever owns the id it strikes: the owner takes a hit, a prop is knocked over first, a loose body without an id is
/// pushed. G throws a grenade and R fires a rocket from the camera; X sets off a grenade's blast where the ray meets
/// the world. H shakes the camera as a hit does, J switches its run roll on and off. They work in a scene whose
/// context holds the world's managers and do nothing elsewhere.
/// </summary>
public sealed class WorldDebugTools : RuntimeModule
{
    public const Key GrenadeKey = Key.G;
    public const Key RocketKey = Key.R;
    public const Key ExplosionKey = Key.X;
    public const Key HitShakeKey = Key.H;
    public const Key RunRollKey = Key.J;
    /// <summary>Metres the shot and the explosion's aim reach.</summary>
    public const float ShotRange = 500f;
    public const float ShotDamage = 25f;
    /// <summary>The kick that knocks a struck prop over, and the push of a loose body (N·s).</summary>
    public const float ShotImpulse = 400f;
    public const float ProjectileDamage = 60f;
    /// <summary>Projectiles start this far ahead of the camera, clear of its own place.</summary>
    public const float LaunchDistance = 1.5f;
    /// <summary>How long the last shot's line stays drawn (real seconds).</summary>
    public const float ShotLineSeconds = 1.5f;
    /// <summary>What the shot and the aim see: not the UI, the far layer or projectiles in flight.</summary>
    public static readonly int AimLayerMask = Layers.AllMask & ~Layers.StopMask & ~Layers.Mask(Layers.Ui, Layers.Far, Layers.Projectile);
    public static readonly Color ShotColour = new(1f, 0.9f, 0.2f);

    private readonly Template rocket;
    private readonly Template grenade;
    private ProjectileLauncher? launcher;
    private IUniversalDialer? launcherDialer;
    private IRuntimeGeneratorID? ownerIds;
    private int ownerID = RuntimeIds.None;
    private Vector3 shotFrom, shotTo;
    private double shotLineUntil = double.MinValue;

    private WorldDebugTools(Template rocket, Template grenade)
    {
        this.rocket = rocket;
        this.grenade = grenade;
    }

    /// <summary>Adds the tools with the projectile templates they fire and binds their keys.</summary>
    public static WorldDebugTools Install(Runtime runtime, Template rocket, Template grenade)
    {
        var tools = runtime.AddModule(new WorldDebugTools(rocket, grenade));
        var keys = DeveloperKeys.Of(runtime);
        keys.Register(GrenadeKey, "grenade", () => tools.Launch(tools.grenade));
        keys.Register(RocketKey, "rocket", () => tools.Launch(tools.rocket));
        keys.Register(ExplosionKey, "explosion", () => tools.ExplodeUnderCursor());
        keys.Register(HitShakeKey, "camera hit shake", () => tools.ShakeCamera(CameraEffect.Hit));
        keys.Register(RunRollKey, "camera run roll", () => tools.ShakeCamera(CameraEffect.Run));
        return tools;
    }

    /// <summary>The projectiles the tools have in the air.</summary>
    public IReadOnlyList<Projectile> InFlight => launcher?.InFlight ?? [];

    protected override void BeforeFrame()
    {
        if (!Runtime.IsDevelopmentBuild || !Runtime.Input.WasPressed(MouseButton.Left)) return;
        // While the game holds the cursor the left button is the player's, not the developer's.
        if (Runtime.Input.GameHoldsCursor) return;
        // A click on the UI belongs to the UI.
        if (!Runtime.Input.CursorLocked && Runtime.GetModule<UiSystem>()?.IsPointerOverUi(0) == true) return;
        Shoot();
    }

    protected override void BeforeFixedStep() => launcher?.ProceedOnFixedUpdate();

    protected override void AfterLateFrame()
    {
        if (Runtime.IsDevelopmentBuild && Runtime.Clock.RealTime < shotLineUntil) Runtime.Rendering.Debug.DrawLine(shotFrom, shotTo, ShotColour);
    }

    /// <summary>The debug shot: the id it struck (-1 for none or for nothing struck).</summary>
    public int Shoot()
    {
        if (!TryAim(out var ray, out var hit)) return RuntimeIds.None;
        shotFrom = ray.Origin;
        shotTo = hit.Point;
        shotLineUntil = Runtime.Clock.RealTime + ShotLineSeconds;
        int id = RuntimeIds.IdOf(hit.Collider.Transform);
        if (id == RuntimeIds.None)
        {
            hit.Body?.AddForceAtPosition(ray.Direction * ShotImpulse, hit.Point, ForceMode.Impulse);
            return id;
        }
        if (!TryBean<IUniversalDialer>(out var dialer) || !TryOwnerID(out int owner)) return id;
        var kickable = dialer.Dial<IKickableManager>(id);
        if (kickable.IsContainsID(id) && kickable.GetKickTargetType() == KickTargetType.PDO) kickable.Kick(id, ShotDamage, ShotImpulse, hit.Point, ray.Direction);
        dialer.Dial<IHitReceiverManager>(id).Hit(id, owner, ShotDamage, DamageType.Bullet, hit.Point, ray.Direction);
        return id;
    }

    /// <summary>Sets off a grenade's blast where the view ray meets the world, a little off the surface; false when it meets nothing.</summary>
    public bool ExplodeUnderCursor()
    {
        if (!TryAim(out _, out var hit) || !TryBean<IExplosionManager>(out var explosions) || !TryOwnerID(out int owner)) return false;
        explosions.InitExplosion(owner, ExplosionType.Grenade, hit.Point + hit.Normal * 0.2f, null);
        return true;
    }

    /// <summary>Fires a projectile of the template from the camera along the view ray.</summary>
    public Projectile? Launch(Template template)
    {
        if (ViewRay() is not { } ray || !TryBean<IUniversalDialer>(out var dialer) || !TryBean<IExplosionManager>(out var explosions)
            || !TryBean<IPoolManager>(out var pool) || !TryOwnerID(out int owner)) return null;
        if (!ReferenceEquals(launcherDialer, dialer))
        {
            // Another mission's managers.
            launcher = new ProjectileLauncher(pool, dialer, explosions);
            launcherDialer = dialer;
        }
        return launcher!.Fire(template, ray.Origin + ray.Direction * LaunchDistance, ray.Direction, owner, ProjectileDamage, DamageType.Fire);
    }

    /// <summary>Starts a camera effect; the run roll, when it is on already, stops instead.</summary>
    public void ShakeCamera(CameraEffect effect)
    {
        if (!TryBean<CameraManager>(out var camera)) return;
        if (effect == CameraEffect.Run && camera.Effects.CurrentEffect == CameraEffect.Run) camera.StopCameraEffect();
        else camera.StartCameraEffect(effect);
    }

    /// <summary>The tools' own id, drawn from the current generator once per generator.</summary>
    private bool TryOwnerID(out int id)
    {
        id = RuntimeIds.None;
        if (!TryBean<IRuntimeGeneratorID>(out var ids)) return false;
        if (!ReferenceEquals(ids, ownerIds))
        {
            ownerIds = ids;
            ownerID = ids.GetUniqueID();
        }
        id = ownerID;
        return true;
    }

    private Ray? ViewRay() => ViewRayOf(Runtime);

    /// <summary>The main camera's ray through the free mouse cursor, or through the middle of the view; none without a camera.</summary>
    public static Ray? ViewRayOf(Runtime runtime)
    {
        if (runtime.Rendering.MainCamera is not { } camera) return null;
        var display = runtime.Display;
        var mouse = runtime.Input.MousePosition;
        bool free = !runtime.Input.CursorLocked && display.Width > 0 && display.Height > 0;
        var viewport = free ? new Vector2(mouse.X / display.Width, mouse.Y / display.Height) : new Vector2(0.5f, 0.5f);
        return camera.ViewportPointToRay(viewport);
    }

    /// <summary>Where the view ray meets the world within <see cref="ShotRange"/>, as the development tools aim.</summary>
    public static bool TryAimAtView(Runtime runtime, out Ray ray, out RaycastHit hit)
    {
        hit = default;
        if (ViewRayOf(runtime) is not { } r)
        {
            ray = default;
            return false;
        }
        ray = r;
        return PhysicsWorld.Of(runtime).Raycast(ray.Origin, ray.Direction, out hit, ShotRange, AimLayerMask, QueryTriggers.Ignore);
    }

    private bool TryAim(out Ray ray, out RaycastHit hit) => TryAimAtView(Runtime, out ray, out hit);

    private bool TryBean<T>(out T bean) where T : class => TryBean(Runtime, "the world's debug tools need a scene with the world's managers", out bean);

    /// <summary>A manager of the current scene (or the global context), when it has one; else a warning that starts with <paramref name="need"/>.</summary>
    internal static bool TryBean<T>(Runtime runtime, string need, out T bean) where T : class
    {
        try
        {
            bean = SceneContext.Instance.GetBean<T>();
            return true;
        }
        catch (SprockaException e)
        {
            runtime.Log.Warning($"{need}: {e.Message}");
            bean = null!;
            return false;
        }
    }
}
