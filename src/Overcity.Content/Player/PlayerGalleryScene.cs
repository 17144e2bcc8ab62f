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
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Water;

namespace Overcity.Content.Player;

/// <summary>
/// "PlayerGallery", over the global scene: a development harness that sets the player's presenters up on pooled body
/// models as the player manager will. The Complex presenter wraps the Simple model, dressed and armed, the game
/// camera's rig following it; C cycles the outfits, V the weapons, Y hides and shows the hat, T hands the body to the
/// Ragdoll presenter on the ragdoll model, which takes the pose and falls limp where it stood.
/// </summary>
public static class PlayerGalleryScene
{
    public const string Name = "PlayerGallery";
    public const Key OutfitKey = Key.C, WeaponKey = Key.V, HatKey = Key.Y, RagdollKey = Key.T;
    public const int PlayerId = 1;
    public static readonly Vector3 StartCameraPosition = new(0f, 2.5f, -6f);

    /// <summary>The outfits C cycles through, by clothes tag; each wears a hat.</summary>
    public static readonly string[][] Outfits =
    [
        ["Clothes/Body/ZelqorTShirt", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers", "Clothes/Head/Hat/Cape", "Clothes/Head/Face/Sunglasses"],
        ["Clothes/Body/Hoodie", "Clothes/Legs/SportPants", "Clothes/Foot/Sneakers", "Clothes/Accessory/Chain", "Clothes/Accessory/Bracelet2", "Clothes/Head/Hat/WinterHat"],
        ["Clothes/Body/HarleyJacket", "Clothes/Legs/Pans", "Clothes/Foot/Boots", "Clothes/Hands/Gloves", "Clothes/Head/Hat/MotoHelm"],
    ];

    /// <summary>The weapons V cycles through: a pistol first, then a rifle.</summary>
    public static readonly string[] Weapons = ["Weapon/Pistol/G71", "Weapon/Rifle/AssaultGun", "Weapon/Shotgun/Be4", "Weapon/Melee/Bayonet"];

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
        var presenters = PlayerContent.AddPresenters(b, player);
        var gallery = b.Create("Player Gallery").AddComponent<PlayerGallery>();
        // Where the game camera starts: behind the body and above it, out of the follow mode's range, so the mode
        // places it from the first frame even though the body stands still.
        gallery.Transform.SetPositionAndRotation(StartCameraPosition, Rotations.Euler(15f, 0f, 0f));
        gallery.Complex = (ComplexPlayerPresenter)presenters[0];
        gallery.Ragdoll = (RagdollPlayerPresenter)presenters[2];

        var rig = CameraRigContent.AddRig(b, gallery.Transform);
        // The presenters send the body's collisions through the dialer to the player's id.
        CameraRigContent.AddStandaloneContext(b, rig, player).AddComponent<UniversalDialer>();
    }
}

/// <summary>
/// The player manager as the gallery's presenters ask it: one player that owns the gallery's id, at full health,
/// never hurt and never dying, with no events; hits, blasts, collisions and triggers are ignored.
/// </summary>
public sealed class GalleryPlayerManager : Component, IPlayerManager
{
    public IPlayerPresenter? Current;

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
    public float GetPlayerHP() => 100f;
    public float GetPlayerMaxHP() => 100f;
    public float GetPlayerArmor() => 0f;
    public float GetPlayerMaxArmor() => 100f;
    public float GetPlayerStamina() => 100f;
    public float GetPlayerMaxStamina() => 100f;
    public void AddArmor(float amount) { }
    public bool IsAlive() => true;
    public bool WillDie(float hpChangeAmount) => false;
    public void CallDie() { }
    public void Resurrect() { }
    public bool IsCarIDPlayer(int id) => false;
    public bool IsPlayerCarDrive() => false;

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
    public T GetPlayerPresenter<T>() where T : class, IPlayerPresenter =>
        Current as T ?? throw new InvalidOperationException($"The gallery shows no {typeof(T).Name}");
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => true;
    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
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

    private SceneObject? simpleModel, ragdollModel, weapon;
    private Avatar? avatar;
    private List<ClothesInfo>[] outfits = [];
    private int outfit, weaponIndex;
    private bool hatShown = true, ragdollTookOver;

    public BasePlayerPresenter? Current => ragdollTookOver ? Ragdoll : Complex;
    public int Outfit => outfit;
    public SceneObject? WeaponModel => weapon;
    public bool IsSetUp => simpleModel is not null;

    protected override void OnFrame()
    {
        if (!IsSetUp)
        {
            if (ContextProbe.Scene<ICameraManager>() is null || ContextProbe.Scene<IPlayerManager>() is not GalleryPlayerManager manager) return;
            SetUp(manager);
        }
        var input = Runtime.Input;
        if (ragdollTookOver)
        {
            PlaceRagdollCameraTarget();
            return;
        }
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
        if (input.WasPressed(PlayerGalleryScene.RagdollKey)) TakeOverWithRagdoll();
    }

    private void SetUp(GalleryPlayerManager manager)
    {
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
        Complex.SetClothes(outfits[outfit]);
        Arm();
        Complex.ResetCameraFollowTarget(false);
        manager.Current = Complex;
    }

    private void Arm()
    {
        weapon?.Destroy();
        weapon = Runtime.Instantiate(Runtime.Assets.Get<Template>(WeaponModels.ModelName(PlayerGalleryScene.Weapons[weaponIndex])));
        Complex!.SetWeaponModel(weapon);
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
        // The bones are the physics' now.
        if (Ragdoll.GetAnimator() is { } animator) animator.Enabled = false;
        // A small shove, as a blow would give, so it does not stay balanced on its feet.
        limp.GetBoneTransform(HumanoidBone.Chest)!.Object.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -1.5f);
        PlaceRagdollCameraTarget();
        Ragdoll.ResetCameraFollowTarget(false);
        ((GalleryPlayerManager)ContextProbe.Scene<IPlayerManager>()!).Current = Ragdoll;
        ragdollTookOver = true;
    }

    private void PlaceRagdollCameraTarget()
    {
        var helper = ragdollModel!.GetRequiredComponent<PlayerModelHelper>();
        Ragdoll!.GetCameraTarget().SetPositionAndRotation(helper.GetBoneTransform(HumanoidBone.Hips)!.Position, Ragdoll.Transform.Rotation);
    }
}
