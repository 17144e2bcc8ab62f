using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Content.Cameras;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.Player.Services;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Water;

namespace Overcity.Content.Player;

/// <summary>
/// "PlayerGallery", over the global scene: a development harness that sets the player's presenters up on pooled body
/// models as the player manager will, and hands the body between a standing actor and the ragdoll actor. The Complex
/// presenter wraps the Simple model, dressed and armed, the game camera's rig following it, walked and aimed by the
/// player's movement and weapon IK (<see cref="PlayerGalleryWalking"/>: the right button raises the weapon, a left
/// click fires, Z reloads); C cycles the outfits, V the weapons, Y hides and shows the hat, T plays the ragdoll actor: the Ragdoll presenter takes the pose on the ragdoll
/// model and falls limp where it stood, then gets up and hands the body back to the standing actor. K kills the
/// player (the body falls and stays down), L revives it.
/// </summary>
public static class PlayerGalleryScene
{
    public const string Name = "PlayerGallery";
    public const Key OutfitKey = Key.C, WeaponKey = Key.V, HatKey = Key.Y, RagdollKey = Key.T, KillKey = Key.K, ReviveKey = Key.L;
    /// <summary>The push T gives the body as it goes limp, in metres a second before the ragdoll's own factor.</summary>
    public static readonly Vector3 RagdollPush = new(0f, 0f, -0.4f);
    public const int PlayerId = 1;
    public static readonly Vector3 StartCameraPosition = new(0f, 2.5f, -6f);

    /// <summary>The outfits C cycles through, by clothes tag; each wears a hat.</summary>
    public static readonly string[][] Outfits =
    [
        ["Clothes/Body/ZelqorTShirt", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers", "Clothes/Head/Hat/Cape", "Clothes/Head/Face/Sunglasses"],
        ["Clothes/Body/Hoodie", "Clothes/Legs/SportPants", "Clothes/Foot/Sneakers", "Clothes/Accessory/Chain", "Clothes/Accessory/Bracelet2", "Clothes/Head/Hat/WinterHat"],
        ["Clothes/Body/HarleyJacket", "Clothes/Legs/Pans", "Clothes/Foot/Boots", "Clothes/Hands/Gloves", "Clothes/Head/Hat/MotoHelm"],
    ];

    /// <summary>The weapons V cycles through: a pistol first, then a rifle, a shotgun and a launcher.</summary>
    public static readonly string[] Weapons = ["Weapon/Pistol/G71", "Weapon/Rifle/AssaultGun", "Weapon/Shotgun/Be4", "Weapon/Heavy/RPG"];

    public static readonly SceneDefinition Definition = new(Name, "Player/PlayerGallery", Build);

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.Registry.Contains(Name)) runtime.Scenes.Registry.Add(Definition);
    }

    /// <summary>A player gallery's stage, without fog: the sun and a grey square floor of <paramref name="size"/> metres on the ground layer, its top at 0.</summary>
    internal static SceneObject AddSunAndFloor(SceneBuilder b, float size, string materialName)
    {
        b.Runtime.Rendering.Fog.Enabled = false;
        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var floor = b.Create("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        var shape = b.Create("Shape", floor);
        shape.Transform.LocalScale = new Vector3(size, 1, size);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(materialName) { Color = Color.FromHex("#6E7378") };
        return floor;
    }

    private static void Build(SceneBuilder b)
    {
        AddSunAndFloor(b, 40f, "PlayerGallery/Floor");

        var player = b.Create("Player Manager");
        player.SetActive(false);
        player.AddComponent<GalleryPlayerManager>();
        player.AddComponent<CurrentActorProcessor>();
        player.AddComponent<GalleryStandingActor>();
        player.AddComponent<RagdollPlayerActor>();
        var presenters = PlayerContent.AddPresenters(b, player);
        var galleryObject = b.Create("Player Gallery");
        var gallery = galleryObject.AddComponent<PlayerGallery>();
        gallery.Walking = galleryObject.AddComponent<PlayerGalleryWalking>();
        // Where the game camera starts: behind the body and above it, out of the follow mode's range, so the mode
        // places it from the first frame even though the body stands still.
        gallery.Transform.SetPositionAndRotation(StartCameraPosition, Rotations.Euler(15f, 0f, 0f));
        gallery.Complex = (ComplexPlayerPresenter)presenters[0];
        gallery.Ragdoll = (RagdollPlayerPresenter)presenters[2];

        var rig = CameraRigContent.AddRig(b, gallery.Transform);
        // The presenters send the body's collisions through the dialer to the player's id.
        var services = CameraRigContent.AddStandaloneContext(b, rig, player);
        services.AddComponent<UniversalDialer>();
        // The camera's underwater look, which the ragdoll actor takes over while it plays.
        services.AddComponent<UnderwaterCameraProbe>();
    }
}

/// <summary>
/// The player manager as the gallery's presenters and actors ask it: one player that owns the gallery's id, with HP
/// that hits take (kept, each hit listed in <see cref="Hits"/>), death at 0 HP or by <see cref="CallDie"/> and
/// revival, both passed to the current actor; the presenters it hands out are switched by the gallery. No events;
/// blasts and triggers are ignored, collisions go to the current actor.
/// </summary>
public sealed class GalleryPlayerManager : Component, IPlayerManager
{
    [Inject] private ICurrentActorProcessor actorProcessor = null!;
    public IPlayerPresenter? Current;
    public PlayerGallery? Gallery;
    public float HP = 100f;
    public readonly List<(int OwnerID, int OtherID, float Damage, DamageType DamageType, Vector3 HitPos, Vector3 HitDir)> Hits = [];
    private bool alive = true;

    public int GetPlayerID() => PlayerGalleryScene.PlayerId;
    public bool IsContainsID(int id) => id == PlayerGalleryScene.PlayerId;
    public Vector3 GetPlayerPosition() => Current?.GetTransform().Position ?? Transform.Position;
    public IPlayerPresenter? GetCurrentPlayerPresenter() => Current;
    public void PresenterEnterInTrigger(Collider col) { }
    public void PresenterExitFromTrigger(Collider col) { }
    public float GetPlayerVelocity() => Current?.GetRigidbody()?.Velocity.Length() ?? 0f;
    public void HealPlayer(float amount) { }
    public bool IsEnoughStaminaForAction(StaminaActionType action) => true;
    public void ConfirmStaminaAction(StaminaActionType action) { }
    public float GetPlayerHP() => HP;
    public float GetPlayerMaxHP() => 100f;
    public float GetPlayerArmor() => 0f;
    public float GetPlayerMaxArmor() => 100f;
    public float GetPlayerStamina() => 100f;
    public float GetPlayerMaxStamina() => 100f;
    public void AddArmor(float amount) { }
    public bool IsAlive() => alive;
    public bool WillDie(float hpChangeAmount) => HP + hpChangeAmount <= 0f;

    public void CallDie()
    {
        if (!alive) return;
        alive = false;
        HP = 0f;
        actorProcessor.PlayerDie();
    }

    public void Resurrect()
    {
        if (alive) return;
        alive = true;
        HP = 100f;
        actorProcessor.PlayerResurrect();
    }
    public bool IsCarIDPlayer(int id) => false;
    public bool IsPlayerCarDrive() => false;
    public void SetCarRemovableInactiveSector(int vehicleId, bool removable) { }

    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        Current?.GetTransform().SetPositionAndRotation(pos, rot);
        return Current is not null;
    }

    public void FreezeHp(bool status) { }
    public void FreezeStamina(bool status) { }
    public int GetGroundedLayerMask() => Layers.Mask(Layers.Ground);
    public void ApplyGodModeEffect() { }
    // The gallery dresses and arms its presenters itself.
    public void DressPlayerModel() { }
    public void SetWeaponModel() { }
    public void SpawnPlayerOnTransform(Transform target) { }
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (ownerID != PlayerGalleryScene.PlayerId || !alive) return;
        Hits.Add((ownerID, otherID, damage, damageType, hitPos, hitDir));
        HP -= damage;
        actorProcessor.PlayerHit(damage, damageType, hitPos, hitDir);
        if (HP <= 0f) CallDie();
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => alive;

    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (ownerID == PlayerGalleryScene.PlayerId && ownerID != otherID) actorProcessor.PlayerEnterInCollision(ownerID, otherID, collision);
    }

    public T GetPlayerPresenter<T>() where T : class, IPlayerPresenter =>
        Gallery?.SwitchTo<T>() ?? throw new InvalidOperationException(string.Format(PlayerManager.NoPresenterError, typeof(T).Name));
    public void Explode(int ownerID, int otherID, Vector3 position, Vector3 direction, float force, DamageType damageType, float damage, ForceMode forceMode) { }
    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPos, Vector3 hitDir, DamageType damageType) { }
    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent { }
    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent { }
}

/// <summary>The harness: sets the body up once the scene's beans are wired, then answers the gallery's keys.</summary>
public sealed class PlayerGallery : Component
{
    public ComplexPlayerPresenter? Complex;
    public RagdollPlayerPresenter? Ragdoll;
    public PlayerGalleryWalking? Walking;

    private SceneObject? simpleModel, ragdollModel, weapon;
    private Avatar? avatar;
    private List<ClothesInfo>[] outfits = [];
    private int outfit, weaponIndex;
    private bool hatShown = true, ragdollTookOver;
    private GalleryPlayerManager? manager;

    public BasePlayerPresenter? Current => ragdollTookOver ? Ragdoll : Complex;
    public int Outfit => outfit;
    public SceneObject? WeaponModel => weapon;
    public bool IsSetUp => simpleModel is not null;

    protected override void OnFrame()
    {
        if (!IsSetUp)
        {
            if (ContextProbe.Scene<ICameraManager>() is null || ContextProbe.Scene<IPlayerManager>() is not GalleryPlayerManager m) return;
            SetUp(m);
        }
        var input = Runtime.Input;
        if (input.WasPressed(PlayerGalleryScene.KillKey)) manager!.CallDie();
        if (input.WasPressed(PlayerGalleryScene.ReviveKey)) manager!.Resurrect();
        if (ragdollTookOver) return;
        if (input.WasPressed(PlayerGalleryScene.OutfitKey))
        {
            outfit = (outfit + 1) % outfits.Length;
            Complex!.SetClothes(outfits[outfit]);
            Complex.ToggleHatAccessory(hatShown);
        }
        if (input.WasPressed(PlayerGalleryScene.WeaponKey))
        {
            weaponIndex = (weaponIndex + 1) % PlayerGalleryScene.Weapons.Length;
            Arm();
        }
        if (input.WasPressed(PlayerGalleryScene.HatKey))
        {
            hatShown = !hatShown;
            Complex!.ToggleHatAccessory(hatShown);
        }
        if (input.WasPressed(PlayerGalleryScene.RagdollKey) && ContextProbe.Scene<IDefaultPlayerActor>() is GalleryStandingActor standing)
        {
            // As the walking actor hands over on a knock-down: it stops, then plays the ragdoll with the blow's push.
            standing.Stop();
            ContextProbe.Scene<IRagdollPlayerActor>()!.Play(null, PlayerGalleryScene.RagdollPush);
        }
    }

    private void SetUp(GalleryPlayerManager m)
    {
        manager = m;
        var assets = Runtime.Assets;
        avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var clothes = GlobalContext.Instance.GetBean<IDatabaseManager>().GetAllInfoByType<ClothesInfo>();
        outfits = [.. PlayerGalleryScene.Outfits.Select(o => o.Select(tag => clothes.First(c => c.ClothesName == tag)).ToList())];

        // The pool: one model of each kind, the ragdoll kept aside until it takes over.
        simpleModel = Runtime.Instantiate(assets.Get<Template>(PlayerBodyModels.Simple), Vector3.Zero, Quaternion.Identity);
        ragdollModel = Runtime.Instantiate(assets.Get<Template>(PlayerBodyModels.Ragdoll), Vector3.Zero, Quaternion.Identity);
        ragdollModel.SetActive(false);

        Complex!.Setup(PlayerGalleryScene.PlayerId, SceneContext.Instance, simpleModel, avatar);
        Complex.SetAnimatorController(assets.Get<AnimationController>(CharacterAnimations.HumanoidController));
        m.Current = Complex;
        m.Gallery = this;
        Walking!.Attach(Complex, m);
        Complex.SetClothes(outfits[outfit]);
        Arm();
        Complex.ResetCameraFollowTarget(false);
    }

    private void Arm()
    {
        weapon?.Destroy();
        weapon = Runtime.Instantiate(Runtime.Assets.Get<Template>(WeaponModels.ModelName(PlayerGalleryScene.Weapons[weaponIndex])));
        Complex!.SetWeaponModel(weapon);
        Walking!.SetWeapon(PlayerGalleryScene.Weapons[weaponIndex]);
    }

    /// <summary>
    /// The player manager's presenter switch as the gallery does it: the Complex and the Ragdoll presenter, each on
    /// its model, the pose carried over; null for any other presenter.
    /// </summary>
    public T? SwitchTo<T>() where T : class, IPlayerPresenter
    {
        if (!IsSetUp) return null;
        if (typeof(T) == typeof(RagdollPlayerPresenter))
        {
            if (!ragdollTookOver) TakeOverWithRagdoll();
            return Ragdoll as T;
        }
        if (typeof(T) == typeof(ComplexPlayerPresenter))
        {
            if (ragdollTookOver) TakeBackFromRagdoll();
            return Complex as T;
        }
        return null;
    }

    /// <summary>As the player manager hands the body over: the pose saved, the Complex presenter down, the ragdoll posed and up.</summary>
    private void TakeOverWithRagdoll()
    {
        var simple = simpleModel!.GetRequiredComponent<PlayerModelHelper>();
        var limp = ragdollModel!.GetRequiredComponent<PlayerModelHelper>();
        simple.SaveBonesCache();
        Complex!.DeInit();
        ModelUtils.CopyModelTransforms(simple, limp);
        simpleModel.SetActive(false);
        ragdollModel.SetActive(true);
        Ragdoll!.Setup(PlayerGalleryScene.PlayerId, SceneContext.Instance, ragdollModel, avatar);
        Ragdoll.SetClothes(outfits[outfit]);
        manager!.Current = Ragdoll;
        ragdollTookOver = true;
    }

    /// <summary>Back on the feet: the Simple model takes the stood-up pose where the ragdoll stands, dressed and armed.</summary>
    private void TakeBackFromRagdoll()
    {
        var simple = simpleModel!.GetRequiredComponent<PlayerModelHelper>();
        var limp = ragdollModel!.GetRequiredComponent<PlayerModelHelper>();
        Ragdoll!.DeInit();
        ModelUtils.CopyModelTransforms(limp, simple);
        foreach (var body in limp.Rigidbodies) body.Velocity = body.AngularVelocity = Vector3.Zero;
        ragdollModel.SetActive(false);
        simpleModel.SetActive(true);
        Complex!.Setup(PlayerGalleryScene.PlayerId, SceneContext.Instance, simpleModel, avatar);
        Complex.SetClothes(outfits[outfit]);
        Complex.ToggleHatAccessory(hatShown);
        Complex.SetWeaponModel(weapon);
        manager!.Current = Complex;
        ragdollTookOver = false;
    }
}

/// <summary>
/// The gallery's walking actor: the body stands on the Complex presenter, the camera on it. It hands the body to the
/// ragdoll actor as the walking actor does when the player dies or a blast throws it: it stops, plays the ragdoll and
/// passes a blast on. It answers the walking row.
/// </summary>
public sealed class GalleryStandingActor : Component, IDefaultPlayerActor
{
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IRagdollPlayerActor ragdollActor = null!;
    private bool isStopped = true;

    public void Play()
    {
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;
        // Before the gallery has set the body up there is nothing to stand on.
        if (playerManager.GetCurrentPlayerPresenter() is null) return;
        playerManager.GetPlayerPresenter<ComplexPlayerPresenter>().ResetCameraFollowTarget(false);
    }

    public void Stop() => isStopped = true;
    public bool IsStopped() => isStopped;

    public void PlayerDie()
    {
        Stop();
        ragdollActor.Play();
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        Stop();
        ragdollActor.Play();
        ragdollActor.PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    }

    private IPlayerPresenter? Presenter => playerManager.GetCurrentPlayerPresenter();
    public void ProcessUpdate() { }
    public void ProcessFixedUpdate() { }
    public void ProcessLateUpdate() { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }
    public Vector3 GetPositionForMap() => Presenter?.GetTransform().Position ?? Vector3.Zero;
    public Quaternion GetRotationForMap() => Presenter?.GetTransform().Rotation ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => new(0f, 1f, 0f);
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => true;
    public bool IsCanRegenStamina() => true;

    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        if (Presenter is not { } presenter) return false;
        presenter.GetTransform().SetPositionAndRotation(pos, rot);
        return true;
    }

    public float GetPlayerVelocity() => Presenter?.GetRigidbody()?.Velocity.Length() ?? 0f;
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public void PlayerResurrect() { }
    // The actor processor hands the body's IK pass to the current actor: here the gallery's weapon IK.
    public void ProcessPlayerAnimatorIK(int layerIndex) => (playerManager as GalleryPlayerManager)?.Gallery?.Walking?.IK?.ProcessPlayerAnimatorIK(layerIndex);
}
