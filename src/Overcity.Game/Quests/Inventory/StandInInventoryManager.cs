using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Storage;
using Overcity.Game.Player.Input;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;
using Overcity.Game.World;

namespace Overcity.Game.Quests.Inventory;

/// <summary>
/// Stands in for the inventory until it exists: the default weapons and the equipped ones in turn (the bare fists when
/// there are none), a clip per gun that reloads from the carried rounds in 1 / reload speed seconds of game time, and
/// the events. Rounds carried are the storage's count of the gun's ammunition when there is a storage, followed as it changes. Quest and
/// vehicle weapons and the usable items come with the inventory itself. A mission bean.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ISlotsManager), typeof(IStatsManager), typeof(IStorageManager), typeof(IInputManager))]
public sealed class StandInInventoryManager : Component, IInventoryManager, IPostResolved
{
    public const int InfiniteAmmo = 999;

    /// <summary>Carried when nothing else is: bare hands, no model.</summary>
    public static readonly FistWeaponInfo Fists = new()
    {
        WeaponName = "Weapon/Fist", WeaponType = WeaponType.Melee, WeaponSlot = WeaponSlot.Fist, Damage = 10, DmgType = DamageType.Blunt,
    };

    [Inject] private ISlotsManager[] slotsManagers = [];
    [Inject] private IStatsManager[] statsManagers = [];
    [Inject] private IStorageManager[] storageManagers = [];
    [Inject] private IInputManager[] inputManagers = [];

    private readonly EventController<InventoryEvent, InventoryEventParametrs> eventController = new(null, autoUnloadSceneEvents: false);
    private readonly List<WeaponInfo> equippedWeapons = [];
    private readonly List<IInfo> allEquippedItems = [];
    private readonly Action<float> changeWeaponInput;
    private int currentWeaponIndex;
    private WeaponInfo? currentWeapon;
    private ResultingWeapon? calculatedWeapon;
    private string ammoType = "";
    private int ammoCount;
    private double reloadStopTime = -1;
    private bool infinityAmmo;

    /// <summary>Always carried, ahead of the equipped weapons (authored).</summary>
    public WeaponInfo[] defaultWeapons = [];

    public StandInInventoryManager() => changeWeaponInput = ChangeWeaponInput;

    /// <summary>The weapons to choose from, in the order the weapon change walks them.</summary>
    public IReadOnlyList<WeaponInfo> EquippedWeapons => equippedWeapons;

    public bool IsReloading => reloadStopTime >= 0;

    public void PostResolved()
    {
        InitEquippedStuff();
        foreach (var input in inputManagers) input.SubscribeToInputEvent(InputType.ChangeWeapon, changeWeaponInput, callWithLastInput: false);
        foreach (var slots in slotsManagers) slots.AddListener<SlotsEquipmentEvent>(OnEquipmentChanged, EventContextType.Scene);
        foreach (var storage in storageManagers) storage.AddListener<StorageChangeCountEvent>(OnItemCountChanged, EventContextType.Scene);
    }

    protected override void OnDestroyed()
    {
        foreach (var input in inputManagers) input.UnsubscribeFromInputEvent(InputType.ChangeWeapon, changeWeaponInput);
    }

    protected override void OnFrame()
    {
        if (IsReloading && currentWeapon is { WeaponType: not WeaponType.Melee } && Runtime.Clock.GameTime >= reloadStopTime) FinishReloading();
    }

    public IWeapon? GetCurrentWeapon() => calculatedWeapon;
    public WeaponInfo? GetCurrentWeaponInfo() => currentWeapon;
    public bool CanChangeWeapon() => true;
    public int GetTotalAmmo() => infinityAmmo ? InfiniteAmmo : ammoCount;
    public int GetLoadedAmmo() => Clip;
    public void ToggleInfinityAmmo(bool status) => infinityAmmo = status;

    public bool IsAvailableToShoot()
    {
        if (infinityAmmo) return true;
        if (currentWeapon is null || currentWeapon.WeaponType == WeaponType.Melee) return false;
        if (Clip == 0 && ammoCount > 0) StartReloading();
        return Clip > 0 && !IsReloading;
    }

    public void DecreaseAmmo()
    {
        if (infinityAmmo || Clip <= 0) return;
        Clip--;
        Raise<ChangeAmmoCountEvent>(currentWeapon, Clip, ammoCount);
    }

    public void ReplaceWeapon(int weaponIndex)
    {
        if (weaponIndex < 0 || weaponIndex >= equippedWeapons.Count)
            throw new ArgumentOutOfRangeException(nameof(weaponIndex), weaponIndex, $"The inventory carries {equippedWeapons.Count} weapons.");
        if (weaponIndex == currentWeaponIndex) return;
        TakeInHand(equippedWeapons[weaponIndex]);
        currentWeaponIndex = weaponIndex;
    }

    public void SwitchWeapon(bool toRight)
    {
        int n = equippedWeapons.Count;
        if (n > 0) ReplaceWeapon((currentWeaponIndex + (toRight ? 1 : -1) + n) % n);
    }

    public void AddListener<TA>(Action<InventoryEventParametrs>? action, EventContextType eventContextType) where TA : InventoryEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<InventoryEventParametrs>? action, EventContextType eventContextType) where TR : InventoryEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    /// <summary>Rounds in the clip of the gun in hand: written to the record and its computed copy alike.</summary>
    private int Clip
    {
        get => infinityAmmo ? InfiniteAmmo : calculatedWeapon is RangedResultingWeapon gun ? gun.CartridgeAmmo : 0;
        set
        {
            if (infinityAmmo || calculatedWeapon is not RangedResultingWeapon gun) return;
            gun.CartridgeAmmo = value;
            if (currentWeapon is RangeWeaponInfo record) record.CartridgeAmmo = value;
        }
    }

    private int ClipSize => infinityAmmo ? InfiniteAmmo : calculatedWeapon is RangedResultingWeapon gun ? gun.CartridgeClipSize : 0;

    /// <summary>Rounds carried: mirrored in the storage's count of the ammunition when there is a storage.</summary>
    private int Carried
    {
        set
        {
            if (infinityAmmo) return;
            ammoCount = Math.Max(0, value);
            if (storageManagers.Length > 0 && ammoType.Length > 0) storageManagers[0].SetItemCount(ammoType, ammoCount);
        }
    }

    private void OnEquipmentChanged(SlotsEquipmentEventParametrs e) => InitEquippedStuff();

    /// <summary>Rounds picked up or bought reach the gun in hand at once.</summary>
    private void OnItemCountChanged(StorageEventParametrs e)
    {
        if (currentWeapon is not RangeWeaponInfo gun || e.ItemId != gun.AmmoType) return;
        ammoCount = e.NewValue;
        Raise<ChangeAmmoCountEvent>(null, Clip, ammoCount);
    }

    private void InitEquippedStuff()
    {
        allEquippedItems.Clear();
        equippedWeapons.Clear();
        foreach (var slots in slotsManagers) slots.GetAllEquippedItems(allEquippedItems);
        equippedWeapons.AddRange(defaultWeapons);
        foreach (var item in allEquippedItems)
            if (item is WeaponInfo weapon && !equippedWeapons.Contains(weapon)) equippedWeapons.Add(weapon);
        if (equippedWeapons.Count == 0) equippedWeapons.Add(Fists);
        currentWeaponIndex = Math.Clamp(currentWeaponIndex, 0, equippedWeapons.Count - 1);
        TakeInHand(equippedWeapons[currentWeaponIndex]);
        Raise<ChangeClothEvent>(null, 0, 0);
    }

    private void TakeInHand(WeaponInfo record)
    {
        currentWeapon = record;
        if (record.WeaponType != WeaponType.Melee && record is RangeWeaponInfo gun)
        {
            ammoType = gun.AmmoType;
            if (!infinityAmmo) ammoCount = storageManagers.Length > 0 ? storageManagers[0].GetItemCount(ammoType) : ammoCount;
        }
        calculatedWeapon = ResultingWeapon.Calculate(record, statsManagers.Length > 0 ? statsManagers[0] : null);
        Raise<ChangeCurrentWeaponEvent>(calculatedWeapon, Clip, GetTotalAmmo());
    }

    private void StartReloading()
    {
        if (IsReloading || ammoCount == 0 || Clip == ClipSize || calculatedWeapon is not RangedResultingWeapon gun) return;
        // A weapon authored without a reload speed reloads at once rather than never.
        reloadStopTime = Runtime.Clock.GameTime + (gun.ReloadSpeed > 0 ? 1 / gun.ReloadSpeed : 0);
        Raise<StartReloadEvent>(null, 0, 0);
    }

    private void FinishReloading()
    {
        if (!infinityAmmo)
        {
            int carried = ammoCount + Clip;
            int clip = Math.Min(ClipSize, carried);
            Clip = clip;
            Carried = carried - clip;
        }
        Raise<ChangeAmmoCountEvent>(null, Clip, GetTotalAmmo());
        reloadStopTime = -1;
        Raise<EndReloadEvent>(null, 0, 0);
    }

    private void ChangeWeaponInput(float value)
    {
        if (MathF.Abs(value) == 1) SwitchWeapon(value == 1);
    }

    private void Raise<T>(IWeapon? weapon, int clip, int carried) where T : InventoryEvent =>
        eventController.RaiseEvent<T>(new InventoryEventParametrs
        {
            WeaponParametrs = new(weapon), AmmoParametrs = new(clip, carried),
        });
}
