using Overcity.Engine.Animation;
using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Input;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Container;
using Overcity.Game.World;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Projectiles;
using Overcity.Game.World.Props;
using Overcity.Game.Data.Records;
using Overcity.Game.Quests.Inventory;

namespace Overcity.Content.Tests.Combat;

/// <summary>The player's shooting at the range, through the engine loop: one physics step a frame.</summary>
public sealed class PlayerShootingTests
{
    [Fact]
    public void A_one_step_press_fires_one_shot_at_the_crosshair_target_and_a_block_before_the_muzzle_takes_the_next()
    {
        using var game = new ShootingGame();
        var muzzle = game.Muzzle();
        game.Arm(game.Gun(damage: 20f), muzzle);
        game.Press();
        var hitMark = ((DefaultUIController)SceneContext.Instance.GetBean<IDefaultUIController>()).hitMark;
        Assert.True(hitMark.Color.A > 0.5f, "the hit mark shows");
        game.Host.Step(30);
        Assert.Equal(1, game.Target.HitsTaken);
        Assert.Equal(20f, game.Target.LastHit.Damage, 3);
        Assert.Single(game.Shots);
        Assert.Equal(game.Target.LastHit.HitPosition, game.Shots[0]);
        int crimes = game.Police.CrimesReported;

        // A block just ahead of the muzzle, below the camera's line: the camera still sees the dummy, the gun hits the block.
        var block = new SceneObject("Block");
        block.Transform.Position = muzzle.Position + muzzle.Forward * 0.4f;
        block.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.1f);
        game.Host.Step(1);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(1, game.Target.HitsTaken);
        Assert.Equal(2, game.Shots.Count);
        Assert.InRange(Vector3.Distance(game.Shots[1], block.Transform.Position), 0f, 0.3f);
        Assert.Equal(crimes + 1, game.Police.CrimesReported);
        Assert.Equal(Criminal.RangeHitEmpty, game.Police.LastCrime?.Kind);
        Assert.Equal(game.Target.Status.NPCInfo!.MaxHealth - 20f, game.Target.Status.CurrentHP);
    }

    [Fact]
    public void The_players_own_body_is_never_hit_even_from_a_muzzle_inside_it()
    {
        using var game = new ShootingGame();
        float hp = game.Player.GetPlayerHP();
        game.Arm(game.Gun(fireRate: 10f), game.Muzzle(right: 0f, height: 1.2f, ahead: 0f));
        game.Press(20);
        Assert.InRange(game.Target.HitsTaken, 3, 5);
        Assert.Equal(hp, game.Player.GetPlayerHP());
    }

    [Fact]
    public void Held_fire_lands_FireRate_shots_a_second_and_pellets_scatter_over_the_three_side_by_side()
    {
        using var game = new ShootingGame();
        game.Arm(game.Gun(damage: 1f, fireRate: 7f), game.Muzzle());
        game.Press((int)(1f / ShootingGame.Step));
        game.Host.Step(5);
        Assert.InRange(game.Target.HitsTaken, 6, 8);

        var sideBySide = new[] { "Dummy 30 m Left", "Dummy 30 m", "Dummy 30 m Right" };
        var before = sideBySide.Select(name => game.Dummy(name).HitsTaken).ToList();
        game.Arm(game.Gun(damage: 8f, fireRate: 5f, bullets: 8, startScatter: 0.025f), game.Muzzle());
        game.Press((int)(1f / ShootingGame.Step));
        for (int i = 0; i < sideBySide.Length; i++)
            Assert.True(game.Dummy(sideBySide[i]).HitsTaken > before[i], sideBySide[i]);
    }

    [Fact]
    public void Body_damage_is_Damage_over_BulletsCount_times_the_energy_factor_less_beyond_MaxRange_and_double_on_the_head()
    {
        using var game = new ShootingGame();
        game.Shooting.SetEnergyLevelParameters(2, new EnergyLevelParameters { PlayerDamageMultiplier = 1.5f });
        var muzzle = game.Muzzle();
        game.Arm(game.Gun(damage: 40f, bullets: 1), muzzle);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(60f, game.Target.LastHit.Damage, 3);

        // Beyond the range of 20 m: the fall-off 0.5 ^ (distance / 20) on top.
        game.Arm(game.Gun(damage: 10f, maxRange: 20f, rangeModifier: 0.5f), muzzle);
        game.Press();
        game.Host.Step(30);
        float range = Vector3.Distance(muzzle.Position, game.Target.LastHit.HitPosition);
        Assert.Equal(10f * 1.5f * MathF.Pow(0.5f, range / 20f), game.Target.LastHit.Damage, 2);
    }

    [Fact]
    public void A_shot_on_the_head_deals_double()
    {
        using var game = new ShootingGame();
        game.Shooting.SetEnergyLevelParameters(2, new EnergyLevelParameters { PlayerDamageMultiplier = 1.5f });
        var muzzle = game.Muzzle();
        // An NPC placed where the crosshair's line is at its head's height.
        var ray = game.Camera.GetShootRay();
        // The head sphere's middle, a little higher so the line meets no neck on its way down.
        float headHeight = game.Target.ModelHelper!.GetBoneTransform(HumanoidBone.Head)!.Position.Y + 0.13f - game.Target.Presenter!.GetTransform().Position.Y;
        float t = (ray.Origin.Y - headHeight) / -ray.Direction.Y;
        var atHead = ray.Origin + ray.Direction * t;
        var head = game.Npcs.Find(game.Npcs.SpawnSmartNPC(ShootingRange.TargetKind, new Vector3(atHead.X, 0f, atHead.Z), Quaternion.Identity))!;
        game.Host.Step(2);
        game.Arm(game.Gun(damage: 10f), muzzle);
        game.Press();
        game.Host.Step(30);
        Assert.Equal(1, head.HitsTaken);
        Assert.Equal(2 * 10f * 1.5f, head.LastHit.Damage, 3);
    }
}

public sealed class PlayerShootingSlotTests
{
    [Fact]
    public void A_vehicle_gun_in_slot_0_fires_from_its_own_muzzle_until_unequipped_a_melee_weapon_empties_a_slot_and_slot_2_is_ignored()
    {
        using var game = new ShootingGame();
        var gun = game.Gun(fireRate: 10f);
        game.Arm(gun, game.Muzzle(right: -0.6f, height: 2f));
        game.Press(25);
        int hits = game.Target.HitsTaken;
        Assert.InRange(hits, 4, 6);
        Assert.Same(gun, game.Shooting.GetSlot(0)!.RangeWeaponConfig);

        game.Shooting.UnequipAllVehicleSlotWeapon();
        // Back to the weapon in hand, the pistol, at the body's own muzzle.
        Assert.Same(game.Shooting.HandWeapon, game.Shooting.GetSlot(0));
        Assert.Same(game.Inventory.GetCurrentWeapon(), game.Shooting.HandWeapon.RangeWeaponConfig);
        Assert.Same(game.Player.GetCurrentPlayerPresenter()!.GetMuzzleTransform(), Assert.Single(game.Shooting.HandWeapon.Muzzles));
        Assert.Null(game.Shooting.GetSlot(1));

        game.Shooting.EquipSlotWeapon(gun, [game.Muzzle()], 2);
        Assert.Null(game.Shooting.GetSlot(1));
        game.Shooting.EquipSlotWeapon(StandInInventoryManager.Fists, [game.Muzzle()], 0);
        Assert.Null(game.Shooting.GetSlot(0));
        game.Press(25);
        Assert.Equal(hits, game.Target.HitsTaken);
        Assert.False(game.Shooting.IsShooting());
    }

    [Fact]
    public void Bound_angles_keep_a_gun_turned_away_from_the_target_inside_its_field_of_fire_until_unequipped()
    {
        using var game = new ShootingGame();
        // A gun pointing 90 degrees right of the target: the clamp (x by the cosine of 60 degrees) turns the shot 45 degrees off its axis.
        var muzzle = game.Muzzle();
        muzzle.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        game.Arm(game.Gun(), muzzle);
        game.Shooting.SetBoundAngels(MathF.PI / 3f, MathF.PI / 4f);
        game.Press();
        Assert.Equal(0, game.Target.HitsTaken);
        var local = muzzle.InverseTransformDirection(Vector3.Normalize(Assert.Single(game.Shots) - muzzle.Position));
        Assert.Equal(-1f, local.X / local.Z, 1);

        game.Shooting.UnequipAllVehicleSlotWeapon(); // the clamp goes with the vehicle's guns
        game.Host.RunFor(1.0);
        game.Arm(game.Gun(), muzzle);
        game.Press();
        Assert.Equal(1, game.Target.HitsTaken);
    }

    [Fact]
    public void A_released_pending_shot_is_dropped_past_1_2_raise_delays_and_with_no_delay_at_the_next_step()
    {
        using var game = new ShootingGame();
        game.Arm(game.Gun(fireRate: 1f, throwUpDelay: 0.1f), game.Muzzle());
        game.Press(7); // fires 0.1 s after the press; held on, the next shot waits out the cooldown
        Assert.Single(game.Shots);
        Assert.True(game.Shooting.IsShooting());
        game.Host.Step(2); // released past 1.2 x the delay: dropped, and the raise timer starts again
        Assert.False(game.Shooting.IsShooting());
        // Pressed again during the second's cooldown, let go at once: pending until 0.12 s, then dropped.
        game.Press();
        Assert.True(game.Shooting.IsShooting());
        game.Host.Step(3);
        Assert.True(game.Shooting.IsShooting()); // 0.08 s after the press
        game.Host.Step(3);
        Assert.False(game.Shooting.IsShooting()); // 0.14 s
        game.Host.RunFor(1.2);
        Assert.Single(game.Shots);

        game.Arm(game.Gun(fireRate: 1f, throwUpDelay: 0f), game.Muzzle());
        game.Press();
        Assert.Equal(2, game.Shots.Count);
        game.Press();
        Assert.True(game.Shooting.IsShooting());
        game.Host.Step(1);
        Assert.False(game.Shooting.IsShooting());
    }

    [Fact]
    public void Two_muzzles_fire_both_each_shot_two_events_two_rounds_two_hits_and_tracers_from_each()
    {
        using var game = new ShootingGame();
        game.Inventory.ToggleInfinityAmmo(false);
        int loaded = game.Inventory.GetLoadedAmmo();
        var left = game.Muzzle(right: 0.3f);
        var right = game.Muzzle(right: 0.6f);
        game.Shooting.EquipSlotWeapon(game.Gun(damage: 7f), [left, right], 0);
        game.Press();
        Assert.Equal(2, game.Shots.Count);
        Assert.Equal(loaded - 2, game.Inventory.GetLoadedAmmo());
        Assert.Equal(2, game.Target.HitsTaken);
        Assert.Equal(game.Target.Status.NPCInfo!.MaxHealth - 14f, game.Target.Status.CurrentHP);
        Assert.Equal(game.Shooting.GetSlot(0)!.TracerParameter.position, right.Position); // the last tracer started at its own muzzle
    }

    [Fact]
    public void A_camera_ray_into_the_sky_misses_reporting_an_empty_shot_and_dust_at_the_rays_end()
    {
        using var game = new ShootingGame();
        game.Arm(game.Gun(), game.Muzzle());
        game.Camera.SetCrosshairPosition(new Vector2(0.5f, 0.02f));
        game.Host.Step(1);
        var ray = game.Camera.GetShootRay();
        Assert.True(ray.Direction.Y > 0.2f, "the crosshair looks up into the sky");
        int empty = game.Police.CrimesReported;
        game.Press();
        var end = ray.Origin + ray.Direction * PlayerShootManager.MaxRayLength;
        Assert.InRange(Vector3.Distance(end, Assert.Single(game.Shots)), 0f, 0.01f);
        Assert.Equal(empty + 1, game.Police.CrimesReported);
        Assert.Equal(Criminal.RangeHitEmpty, game.Police.LastCrime?.Kind);
        var dust = game.Vfx.GetEffect(game.Shooting.GetDustHitEffectType())!;
        Assert.Contains(dust.ExistingInstances.Values, i => Vector3.Distance(i.RendererController.Transform.Position, end) < 0.01f);
    }
}

public sealed class PlayerProjectileShootingTests
{
    [Fact]
    public void A_rocket_flies_to_the_dummy_settles_there_once_and_explodes_and_one_aimed_behind_the_muzzle_settles_at_once()
    {
        using var game = new ShootingGame();
        var launcher = game.Gun(damage: 10f, type: WeaponType.Projectile, projectile: CombatContent.RocketTemplate);
        var muzzle = game.Muzzle();
        game.Arm(launcher, muzzle);
        var stand = game.Target.Presenter!.GetTransform();
        var (standPosition, standRotation) = (stand.Position, stand.Rotation);
        int empty = game.Police.CrimesReported;
        game.Press();
        var rocket = Assert.Single(game.Shooting.Projectiles);
        Assert.Equal(empty + 1, game.Police.CrimesReported);
        Assert.Equal(Criminal.RangeHitEmpty, game.Police.LastCrime?.Kind); // every launch counts as a shot at nothing
        Assert.True(game.Host.RunUntil(() => game.Shooting.Projectiles.Count == 0, 120), "the rocket settled");
        // The rocket's own blow of the launcher's damage, then its blast, on the one it struck; the blast alone on its neighbours.
        Assert.Equal(2, game.Target.HitsTaken);
        Assert.InRange(game.Target.Status.NPCInfo!.MaxHealth - game.Target.Status.CurrentHP, 10f + 1f, 10f + 80f);
        Assert.All(new[] { "Dummy 30 m Left", "Dummy 30 m Right" }.Select(game.Dummy), t => Assert.Equal(1, t.HitsTaken));
        Assert.False(rocket.IsFlying);
        // A report from a projectile it no longer tracks changes nothing.
        game.Shooting.OnProjectileCollisionEnter(new(rocket, game.Target.NPCID, default, default));
        game.Host.RunFor(3.5);
        // The blast threw it down: once it is up it is put back where the camera looks.
        Assert.True(game.Host.RunUntil(() => game.Target.CurrentState is NPCManager.NPCState.Waiting or NPCManager.NPCState.Smart, 600), "the target never got up");
        game.Target.Presenter!.GetTransform().SetPositionAndRotation(standPosition, standRotation);
        game.Host.Step();

        // The muzzle turned round: the aim point lies behind it, so the projectile settles where the camera's ray ended.
        muzzle.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        int hits = game.Target.HitsTaken;
        game.Host.RunFor(2.1);
        game.Press();
        Assert.Empty(game.Shooting.Projectiles);
        Assert.Equal(hits + 2, game.Target.HitsTaken); // the blow where the camera's ray ended, and the blast
        var aim = game.Shots[^1] - game.Target.Presenter!.GetTransform().Position;
        Assert.InRange(new Vector2(aim.X, aim.Z).Length(), 0f, 0.5f); // it ended on the target's body
    }

    [Fact]
    public void A_projectile_that_meets_nothing_explodes_at_its_timeout_a_balloon_round_ties_a_balloon_and_a_launcher_without_template_fires_nothing()
    {
        using var game = new ShootingGame();
        var muzzle = game.Muzzle();
        game.Arm(game.Gun(type: WeaponType.Projectile, projectile: CombatContent.RocketTemplate), muzzle);
        game.Camera.SetCrosshairPosition(new Vector2(0.5f, 0.02f)); // into the sky
        game.Host.Step(1);
        game.Press();
        var rocket = Assert.Single(game.Shooting.Projectiles);
        game.Host.RunFor(Projectile.DefaultAutoDestroyDelay - 1f);
        Assert.Single(game.Shooting.Projectiles);
        game.Host.RunFor(1.2);
        Assert.Empty(game.Shooting.Projectiles);
        Assert.False(rocket.Object.ActiveSelf); // back in the pool

        // A balloon round at a loose prop: the prop's holder ties a balloon to it.
        var prop = game.Host.Runtime.Scenes.Find(Overcity.Content.Scenes.GameScenes.SkyscraperCity)!.RootObjects
            .Select(o => o.GetComponent<PseudoDynamicObject>()).OfType<PseudoDynamicObject>().Where(p => p.Object.ActiveSelf)
            .MinBy(p => Vector3.Distance(p.InitialPosition, ShootingRange.FiringPoint))!;
        var balloonMaterial = new Material("Test/Balloon");
        game.Host.Runtime.Assets.Register("Test/BalloonRound", CombatContent.Projectile<Rocket>("Test/BalloonRound", balloonMaterial, ExplosionType.Aerostat));
        var gunMuzzle = new SceneObject("Balloon Gun").Transform;
        gunMuzzle.SetPositionAndRotation(prop.InitialPosition + new Vector3(0f, 0.4f, -1f), Quaternion.Identity);
        gunMuzzle.LookAt(prop.InitialPosition + new Vector3(0f, 0.4f, 0f));
        game.Shooting.SetAimShoot(false);
        game.Arm(game.Gun(type: WeaponType.Projectile, projectile: "Test/BalloonRound"), gunMuzzle);
        game.Press();
        Assert.True(game.Host.RunUntil(() => game.Shooting.Projectiles.Count == 0, 60), "the balloon round settled");
        Assert.NotNull(prop.AerostatController);

        int shots = game.Shots.Count;
        game.Arm(game.Gun(type: WeaponType.Projectile), gunMuzzle);
        game.Press();
        Assert.Equal(shots, game.Shots.Count);
        Assert.False(game.Shooting.IsShooting());
    }

    [Fact]
    public void During_a_reload_nothing_fires_and_a_held_trigger_fires_after_it_and_a_shot_without_a_muzzle_waits_pending()
    {
        using var game = new ShootingGame();
        game.Inventory.ToggleInfinityAmmo(false);
        // The pistol in hand: its clip paces what slot 0 may fire.
        game.Shooting.EquipSlotWeapon(game.Gun(fireRate: 25f), [game.Muzzle()], 0);
        int clip = game.Inventory.GetLoadedAmmo();
        game.Input.RaiseInputEvent(InputType.Shoot, 1f);
        Assert.True(game.Host.RunUntil(() => game.Inventory.IsReloading, 200));
        Assert.Equal(clip, game.Shots.Count);
        game.Host.RunFor(0.5);
        Assert.Equal(clip, game.Shots.Count);
        Assert.True(game.Host.RunUntil(() => !game.Inventory.IsReloading, 200));
        game.Host.Step(3);
        Assert.True(game.Shots.Count > clip);
        game.Input.RaiseInputEvent(InputType.Shoot, 0f);
        game.Host.RunFor(1.0);

        // The weapon in hand between a weapon change and its model: a press waits, nothing spent, no cooldown started.
        game.Shooting.UnequipAllVehicleSlotWeapon();
        var hand = game.Shooting.HandWeapon;
        hand.Muzzles = [];
        int loaded = game.Inventory.GetLoadedAmmo(), shots = game.Shots.Count;
        game.Input.RaiseInputEvent(InputType.Shoot, 1f);
        game.Host.Step(10);
        Assert.True(game.Shooting.IsShooting());
        Assert.Equal((shots, loaded, -1f), (game.Shots.Count, game.Inventory.GetLoadedAmmo(), hand.LastShootTime));
        game.Shooting.UnequipAllVehicleSlotWeapon(); // the body's muzzle again
        game.Host.Step(1);
        Assert.Equal(shots + 1, game.Shots.Count);
        Assert.Equal(loaded - 1, game.Inventory.GetLoadedAmmo());
        game.Input.RaiseInputEvent(InputType.Shoot, 0f);

        // The next weapon (Q): the change empties the muzzles, the new model's event brings its muzzle back at once.
        game.Inventory.SwitchWeapon(true);
        Assert.Same(game.Inventory.GetCurrentWeapon(), hand.RangeWeaponConfig);
        Assert.Equal(ShootingRange.DevelopmentWeaponNames[1], game.Inventory.GetCurrentWeaponInfo()!.GetName());
        Assert.Same(game.Player.GetCurrentPlayerPresenter()!.GetMuzzleTransform(), Assert.Single(hand.Muzzles));
    }
}
