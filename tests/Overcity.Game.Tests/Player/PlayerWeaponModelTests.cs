using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Tests.Player.Actors;
using Overcity.Game.Ui.Slots;

namespace Overcity.Game.Tests.Player;

/// <summary>The weapon model in the player's hands following the inventory, in a mission through the engine loop.</summary>
public sealed class PlayerWeaponModelTests : IDisposable
{
    private static Template Model(string name, float muzzleZ) =>
        Template.Create(name, root => root.AddChild("Muzzle", new Vector3(0, 0, muzzleZ)).AddComponent<WeaponMuzzlePseudoTag>());

    private static RangeWeaponInfo Gun(string name, float muzzleZ) => new()
    {
        WeaponName = name, WeaponType = WeaponType.Range, WeaponSlot = WeaponSlot.Pistol, CartridgeClipSize = 5, CartridgeAmmo = 5,
        GameplayModelPrefab = new AssetRef<Template>(Model("Weapons/" + name, muzzleZ), "Weapons/" + name),
    };

    private readonly ActorWorld w;
    /// <summary>
    /// Filled by the callback that runs while the ActorWorld is built, before any test body reads
    /// it.
    /// </summary>
    private StandInInventoryManager inventory = null!;

    public PlayerWeaponModelTests() => w = new ActorWorld(o =>
    {
        inventory = o.AddComponent<StandInInventoryManager>();
        // The order matters: each SwitchWeapon(true) moves one place on, and the fists come last
        // because they have no model.
        inventory.defaultWeapons = [Gun("Pistol", 0.2f), Gun("Rifle", 0.7f), StandInInventoryManager.Fists];
    });

    public void Dispose() => w.Dispose();

    [Fact]
    public void Each_weapon_change_puts_the_new_model_in_the_hands_gives_the_old_back_and_announces_the_new_muzzle()
    {
        var presenter = w.Body.GetComponent<CapsulePlayerPresenter>()!;
        var pistol = w.Player.CurrentWeaponModel!;
        Assert.Same(w.Body.Transform, pistol.Transform.Parent);
        Assert.Equal(0.2f, presenter.GetMuzzleTransform()!.LocalPosition.Z, 3);
        var muzzles = new List<float?>();
        // Subscribed with the pistol already in hand, so only the two later changes are collected:
        // 0.7 for the rifle and null for the fists.
        w.Player.AddListener<PlayerChangeWeaponModelEvent>(e => muzzles.Add(e.MuzzleParametrs.NewMuzzle?.LocalPosition.Z), EventContextType.Global);

        inventory.SwitchWeapon(true);
        var rifle = w.Player.CurrentWeaponModel!;
        Assert.NotSame(pistol, rifle);
        Assert.False(pistol.ActiveSelf);
        Assert.True(rifle.ActiveInHierarchy);
        Assert.Same(presenter.GetMuzzleTransform(), rifle.GetComponentInChildren<WeaponMuzzlePseudoTag>()!.Transform);

        // Fists leave no model and no muzzle, but the change is still announced.
        inventory.SwitchWeapon(true);
        Assert.Null(w.Player.CurrentWeaponModel);
        Assert.False(rifle.ActiveSelf);
        Assert.Null(presenter.GetMuzzleTransform());
        Assert.Equal([0.7f, null], muzzles.Select(z => z is { } v ? MathF.Round(v, 3) : (float?)null));
    }

    [Fact]
    public void A_weapon_change_without_a_weapon_fails_after_giving_the_old_model_back()
    {
        var pistol = w.Player.CurrentWeaponModel!;
        // The old model is put away before the new weapon is checked, so the failure leaves empty
        // hands, not the pistol.
        var e = Assert.Throws<InvalidOperationException>(() => w.Player.OnCurrentWeaponChanged(default));
        Assert.Equal(PlayerManager.NotValidWeaponError, e.Message);
        Assert.False(pistol.ActiveSelf);
        Assert.Null(w.Player.CurrentWeaponModel);
    }
}
