using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Content.Tests.City;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Services;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Combat;

/// <summary>
/// The city's game mode with the player on the shooting range's tower, one physics step a frame (0.02 s): the
/// services the shooting talks to, test guns on muzzles of their own, and what the shots left behind.
/// </summary>
internal sealed class ShootingGame : IDisposable
{
    public const float Step = 0.02f;

    public ShootingGame()
    {
        CityGame.Start(Host);
        Shooting = (PlayerShootManager)SceneContext.Instance.GetBean<IPlayerShootManager>();
        Inventory = (StandInInventoryManager)SceneContext.Instance.GetBean<IInventoryManager>();
        Npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        Range = ShootingRangeTargets.Find(Host.Runtime)!;
        Police = (PoliceManager)SceneContext.Instance.GetBean<IPoliceManager>();
        Player = SceneContext.Instance.GetBean<IPlayerManager>();
        Camera = SceneContext.Instance.GetBean<ICameraManager>();
        Input = GlobalContext.Instance.GetBean<IInputManager>();
        Vfx = (VFXManager)SceneContext.Instance.GetBean<IVFXManager>();
        // The keyboard and mouse would raise the trigger back to 0 in the next frame.
        Input.SetStandaloneInputsStatus(false);
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(
            ShootingRange.FiringPoint + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f)));
        Host.RunFor(1.0);
        Shooting.AddListener<PlayerShootEvent>(e => Shots.Add(e.HitPosition), EventContextType.Scene);
    }

    public HeadlessHost Host { get; } = new(Step);
    public PlayerShootManager Shooting { get; }
    public StandInInventoryManager Inventory { get; }
    public NPCManager Npcs { get; }
    public ShootingRangeTargets Range { get; }
    public PoliceManager Police { get; }
    public IPlayerManager Player { get; }
    public ICameraManager Camera { get; }
    public IInputManager Input { get; }
    public VFXManager Vfx { get; }
    /// <summary>Every <see cref="PlayerShootEvent"/>'s hit position.</summary>
    public List<Vector3> Shots { get; } = [];

    /// <summary>One of the range's targets, by its name ("Dummy 30 m", ...).</summary>
    public NPCManager.NPCContainer Dummy(string name) => Npcs.Find(Range.IdOf(name)) ?? throw new InvalidOperationException($"the range's \"{name}\" is gone");
    public NPCManager.NPCContainer Target => Dummy("Dummy 30 m");

    /// <summary>A gun as the inventory computes one (no stats): a pistol's values unless told otherwise, no scatter at all.</summary>
    public IRangeWeapon Gun(float damage = 20f, float fireRate = 2f, int bullets = 1, float maxRange = 80f, float rangeModifier = 0.5f,
        float startScatter = 0f, float throwUpDelay = 0f, WeaponType type = WeaponType.Range, string? projectile = null)
    {
        var record = new ProjectileWeaponInfo
        {
            WeaponName = "Weapon/Test", WeaponType = type, Damage = damage, DmgType = DamageType.Bullet, FireRate = fireRate, BulletsCount = bullets,
            MaxRange = maxRange, RangeModifier = rangeModifier, StartScatter = startScatter, Stability = 1e9f, ScatterRecoveryTime = 0.4f,
            ThrowUpDelay = throwUpDelay, ReloadSpeed = 1f, CartridgeClipSize = 30, ShootSound = "Attack/Pistol/Normal", TracerType = "Shot tracer/Bullet/Light",
            MuzzleFireType = "Muzzle fire/Bullet/Medium", SubShootVFXType = "None", AlarmRange = 5f,
            ProjectilePrefab = projectile is null ? default : (AssetRef<Template>)projectile,
        };
        record.ResolveReferences(Host.Runtime.Assets);
        return (IRangeWeapon)ResultingWeapon.Calculate(record, null);
    }

    /// <summary>A muzzle on the player's body at chest height, its right side unless told otherwise, facing the body's way.</summary>
    public Transform Muzzle(float right = 0.45f, float height = 1.4f, float ahead = 0.3f)
    {
        var body = Player.GetCurrentPlayerPresenter()!.GetTransform();
        var muzzle = new SceneObject("Test Muzzle").Transform;
        muzzle.SetParent(body, keepWorld: false);
        muzzle.LocalPosition = new Vector3(right, height, ahead);
        return muzzle;
    }

    /// <summary>Slot 0 holds <paramref name="gun"/> at <paramref name="muzzles"/>, with endless rounds so only the cooldown paces it.</summary>
    public void Arm(IRangeWeapon gun, params Transform[] muzzles)
    {
        Inventory.ToggleInfinityAmmo(true);
        Shooting.EquipSlotWeapon(gun, muzzles, 0);
    }

    /// <summary>Holds the trigger for <paramref name="steps"/> physics steps, then lets go.</summary>
    public void Press(int steps = 1, InputType channel = InputType.Shoot)
    {
        Input.RaiseInputEvent(channel, 1f);
        Host.Step(steps);
        Input.RaiseInputEvent(channel, 0f);
    }

    public void Dispose() => Host.Dispose();
}
