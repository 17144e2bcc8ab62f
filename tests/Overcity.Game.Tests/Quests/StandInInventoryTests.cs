using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Tests.Data.Storage;
using Overcity.Game.Ui.Slots;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Quests;

/// <summary>The inventory's stand-in over the storage, slots and stats, through the engine loop (one frame 1/60 s).</summary>
public sealed class StandInInventoryTests
{
    private const string Ammo = "Ammo/9mm";

    /// <summary>
    /// The clip starts full, and a reload speed of 1 makes a reload last one second.
    /// </summary>
    private static RangeWeaponInfo Gun(string name = "Weapon/Test/Gun", int clip = 10) => new()
    {
        WeaponName = name, WeaponType = WeaponType.Range, WeaponSlot = WeaponSlot.Pistol, AmmoType = Ammo, Damage = 15,
        CartridgeClipSize = clip, CartridgeAmmo = clip, ReloadSpeed = 1, FireRate = 4,
    };

    private static StorageWorld Game(params WeaponInfo[] defaults) =>
        new(services => services.AddComponent<StandInInventoryManager>().defaultWeapons = defaults);

    private static StandInInventoryManager Inventory => GlobalContext.Instance.GetBean<StandInInventoryManager>();

    private static List<string> Listen(StandInInventoryManager inventory)
    {
        var events = new List<string>();
        // Writes an event as "name weapon loaded/total", with "-" where it carries no weapon;
        // "ammo - 10/30" is ten rounds loaded and thirty carried.
        void On<T>(string name) where T : InventoryEvent => inventory.AddListener<T>(e =>
            events.Add($"{name} {e.WeaponParametrs.NewCurrentWeapon?.GetType().Name ?? "-"} {e.AmmoParametrs.CurrentAmmoCount}/{e.AmmoParametrs.TotalAmmoCount}"),
            EventContextType.Global);
        On<ChangeCurrentWeaponEvent>("weapon");
        On<ChangeAmmoCountEvent>("ammo");
        On<StartReloadEvent>("start");
        On<EndReloadEvent>("end");
        On<ChangeClothEvent>("cloth");
        return events;
    }

    [Fact]
    public void With_nothing_carried_the_fists_are_in_hand_and_only_infinite_ammunition_lets_them_shoot()
    {
        using var world = Game();
        var inventory = Inventory;
        Assert.Same(StandInInventoryManager.Fists, inventory.GetCurrentWeaponInfo());
        Assert.IsType<MeleeResultingWeapon>(inventory.GetCurrentWeapon());
        Assert.False(inventory.IsAvailableToShoot());
        Assert.Equal((0, 0), (inventory.GetLoadedAmmo(), inventory.GetTotalAmmo()));

        inventory.ToggleInfinityAmmo(true);
        Assert.True(inventory.IsAvailableToShoot());
        // With infinite ammunition both counts answer 999, even for fists, which have no clip.
        Assert.Equal((999, 999), (inventory.GetLoadedAmmo(), inventory.GetTotalAmmo()));
    }

    /// <summary>
    /// A reload loads the smaller of the clip size and the carried rounds: 30 carried fill the clip
    /// of 10 and leave 20, while 3 carried are all loaded and leave none.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20)]
    [InlineData(3, 3, 0)]
    public void An_emptied_clip_reloads_from_the_carried_rounds_in_one_over_the_reload_speed_seconds(int carried, int clipAfter, int carriedAfter)
    {
        using var world = Game(Gun());
        var inventory = Inventory;
        var gun = (RangedResultingWeapon)inventory.GetCurrentWeapon()!;
        var events = Listen(inventory);
        world.Storage.SetItemCount(Ammo, carried);
        Assert.Equal([$"ammo - 10/{carried}"], events);
        Assert.Equal(carried, inventory.GetTotalAmmo());

        for (int i = 0; i < 9; i++) inventory.DecreaseAmmo();
        Assert.True(inventory.IsAvailableToShoot());
        inventory.DecreaseAmmo();
        // A shot's event carries the weapon's record, hence RangeWeaponInfo, whereas a weapon
        // change carries the calculated weapon.
        Assert.Equal($"ammo RangeWeaponInfo 0/{carried}", events[^1]);
        Assert.Equal(0, inventory.GetLoadedAmmo());

        events.Clear();
        double started = world.Runtime.Clock.GameTime;
        // Asking is not a pure query: on an empty clip with rounds carried it starts the reload.
        // The second call finds one running and must not start another, so a single "start" is
        // expected.
        Assert.False(inventory.IsAvailableToShoot());
        Assert.False(inventory.IsAvailableToShoot());
        Assert.Equal(["start - 0/0"], events);
        Assert.True(world.Data.StepUntil(() => !inventory.IsReloading));
        // One second of game time is due; the extra 0.05 allows for three frames of 1/60 s.
        Assert.InRange(world.Runtime.Clock.GameTime - started, 1, 1.05);
        // The storage echoes the new carried count first, then the reload itself tells.
        Assert.Equal(["start - 0/0", $"ammo - {clipAfter}/{carriedAfter}", $"ammo - {clipAfter}/{carriedAfter}", "end - 0/0"], events);
        // The gun was fetched before the reload, so this also shows that the same object is
        // refilled in place; the next check finds the count on its record too.
        Assert.Equal((clipAfter, carriedAfter, clipAfter), (inventory.GetLoadedAmmo(), world.Storage.GetItemCount(Ammo), gun.CartridgeAmmo));
        Assert.Equal(clipAfter, ((RangeWeaponInfo)inventory.GetCurrentWeaponInfo()!).CartridgeAmmo);
        Assert.True(inventory.IsAvailableToShoot());
    }

    [Fact]
    public void An_empty_clip_without_rounds_carried_neither_reloads_nor_spends_and_raises_nothing()
    {
        using var world = Game(Gun(clip: 1));
        var inventory = Inventory;
        inventory.DecreaseAmmo();
        // Listening begins after the shot that empties the one-round clip, so that shot's event is
        // not in the list.
        var events = Listen(inventory);
        inventory.DecreaseAmmo();
        Assert.False(inventory.IsAvailableToShoot());
        Assert.False(inventory.IsReloading);
        Assert.Empty(events);
    }

    [Fact]
    public void The_weapon_change_walks_the_carried_weapons_round_and_an_equipment_change_recomputes_the_one_in_hand()
    {
        var launcher = new ProjectileWeaponInfo
        {
            WeaponName = "Weapon/Test/Launcher", WeaponType = WeaponType.Projectile, AmmoType = "Ammo/Rocket", CartridgeClipSize = 1, ProjectilePrefab = "Projectile/Rocket",
        };
        using var world = Game(Gun(), launcher);
        var inventory = Inventory;
        var events = Listen(inventory);
        Assert.Equal(2, inventory.EquippedWeapons.Count);

        inventory.SwitchWeapon(false);
        Assert.Same(launcher, inventory.GetCurrentWeaponInfo());
        Assert.Equal("Projectile/Rocket", Assert.IsType<ProjectileResultingWeapon>(inventory.GetCurrentWeapon()).ProjectilePrefab.Name);
        inventory.SwitchWeapon(true);
        Assert.IsType<RangedResultingWeapon>(inventory.GetCurrentWeapon());
        // The gun at index 0 is already in hand, so choosing it again adds no third event.
        inventory.ReplaceWeapon(0);
        Assert.Equal(["weapon ProjectileResultingWeapon 0/0", "weapon RangedResultingWeapon 10/0"], events);

        events.Clear();
        var before = inventory.GetCurrentWeapon();
        world.Slots.EquipItem("Weapon/Melee/Cane");
        Assert.Equal(3, inventory.EquippedWeapons.Count);
        // Equipping the cane leaves the gun in hand but calculates it afresh, so the type stays
        // and the object differs; the weapon event comes before the cloth event.
        Assert.NotSame(before, inventory.GetCurrentWeapon());
        Assert.Equal(["weapon RangedResultingWeapon 10/0", "cloth - 0/0"], events);
        // Three weapons are carried, so the valid indices are 0 to 2 and 3 is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => inventory.ReplaceWeapon(3));
    }

    [Fact]
    public void A_record_whose_class_does_not_match_its_kind_fails_naming_it()
    {
        // The record is of the melee class while its kind says ranged, a mismatch that Calculate
        // must refuse with the weapon's name in the message.
        var wrong = new MeleeWeaponInfo { WeaponName = "Weapon/Test/Odd", WeaponType = WeaponType.Range };
        var e = Assert.Throws<InvalidOperationException>(() => ResultingWeapon.Calculate(wrong, null));
        Assert.Contains("Weapon/Test/Odd", e.Message);
    }
}
