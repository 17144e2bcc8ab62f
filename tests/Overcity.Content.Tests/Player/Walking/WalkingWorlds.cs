using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Content.Player;
using Overcity.Content.Tests.Player.Humanoid;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Player.Walking;

/// <summary>
/// The player's walk on a Simple body on flat ground, the walking controller playing on it, stamina answered by
/// <see cref="StaminaPlayers"/>; one frame is one fixed step of 0.02 s.
/// </summary>
internal sealed class WalkWorld : IDisposable
{
    /// <summary>
    /// The input function is asked again at every step, so a test can change the walk midway by
    /// changing what the function returns.
    /// </summary>
    public WalkWorld(Func<HumanoidMovementInput> input)
    {
        Host = new HeadlessHost(HumanoidWorld.Step);
        GameContent.Register(Runtime);
        var floor = new SceneObject("Floor") { Layer = Layers.Ground };
        // The box is 1 m thick with its centre half a metre down, so its top lies at height 0 and
        // the body's Y reads directly as height above the ground.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Parts = HumanoidGalleryScene.CreateBody(Runtime, "Body", Vector3.Zero, Quaternion.Identity);
        Parts.Animator.Controller = new OverrideController(Runtime.Assets.Get<AnimationController>(WalkingContent.Controller));
        Movement = new PlayerMovementController(Players, Runtime.Assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction),
            Runtime.Assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction), HumanoidContent.GroundLayerMask, new RecordingSounds());
        // Init hands over the body, collider and animator, so it comes before the driver below can
        // make its first MoveProcess call.
        Movement.Init(Parts.Body, Parts.Root.Transform, Parts.MainCollider, Parts.Animator);
        Parts.Root.AddComponent<StepDriver>().Step = () =>
        {
            // Movement goes first and the hook second; in the other order a test would read the
            // state of the step before.
            Movement.MoveProcess(input());
            AfterStep?.Invoke();
        };
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public StaminaPlayers Players { get; } = new();
    public HumanoidBodyParts Parts { get; }
    public PlayerMovementController Movement { get; }
    /// <summary>
    /// Null until a test sets it, and then nothing extra runs.
    /// </summary>
    public Action? AfterStep { get; set; }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The weapon IK on the Complex presenter wrapping the Simple model, the walking controller installed as the walking
/// actor does, a real pool, the IK controller started at game time 0 and its frame update run every frame (0.02 s)
/// as the walking actor runs it. <see cref="Configure"/> takes a player's weapon record.
/// </summary>
internal sealed class IKWorld : IDisposable
{
    /// <summary>
    /// Seconds in a frame, and the base of RunTo's tolerance: a target of 1 s is met once Now
    /// reaches 0.99, so rounding in the summed time does not cost an extra frame.
    /// </summary>
    public const float Frame = 0.02f;

    public IKWorld()
    {
        Host = new HeadlessHost(Frame);
        GameContent.Register(Runtime);
        var assets = Runtime.Assets;
        Pool = new SceneObject("Pool").AddComponent<PoolManager>();
        var players = new SceneObject("Players");
        Players = players.AddComponent<GalleryPlayerManager>();
        var presenterObject = new SceneObject("Complex Presenter") { Layer = Layers.Player };
        Animator = presenterObject.AddComponent<Animator>();
        presenterObject.AddComponent<IKReceiver>();
        Presenter = presenterObject.AddComponent<ComplexPlayerPresenter>();
        var model = Runtime.Instantiate(assets.Get<Template>(PlayerBodyModels.Simple), Vector3.Zero, Quaternion.Identity);
        // The model hangs under the presenter, whose animator gets the humanoid avatar and the
        // walking controller on the next lines.
        model.Transform.SetParent(presenterObject.Transform, keepWorld: true);
        Animator.Avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        // The wrapper lets single clips be replaced by name, as the item-use test checks, without
        // writing to the shared controller asset.
        Animator.Controller = new OverrideController(assets.Get<AnimationController>(WalkingContent.Controller));
        // The IK controller is given the manager, not the presenter, so the presenter has to be
        // current before Init is called.
        Players.Current = Presenter;
        IK = new DefaultPlayerActorIKController(Pool, Players);
        IK.Init();
        // This closes the link the other way: the controller finds the presenter through the
        // manager, and the presenter is told here which controller reacts to its IK.
        Presenter.SetIKReactable(IK);
        presenterObject.AddComponent<FrameDriver>().Frame = () =>
        {
            // With Running off the IK stands still, while the hook still fires every frame.
            if (Running) IK.ProcessUpdate();
            AfterFrame?.Invoke();
        };
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PoolManager Pool { get; }
    public GalleryPlayerManager Players { get; }
    public ComplexPlayerPresenter Presenter { get; }
    public Animator Animator { get; }
    public DefaultPlayerActorIKController IK { get; }
    public bool Running { get; set; } = true;
    public Action? AfterFrame { get; set; }
    /// <summary>
    /// Game time in seconds as a float; tests take it as the start of a shot or reload and measure
    /// from there.
    /// </summary>
    public float Now => (float)Runtime.Clock.GameTime;
    /// <summary>
    /// Looked up by name at each read, so no test depends on the order of the layers.
    /// </summary>
    public int WeaponLayer => Animator.GetLayerIndex(WalkingContent.WeaponLayer);
    public float WeaponLayerWeight => Animator.GetLayerWeight(WeaponLayer);

    /// <summary>
    /// First throws when no ranged record has that name, so a misspelt tag fails here and not later
    /// as a missing weapon.
    /// </summary>
    public RangeWeaponInfo Gun(string tag) => Runtime.Assets.Get<WeaponDatabase>(GameData.AssetName(nameof(DatabaseManager.WeaponDatabase)))
        .Entities.OfType<RangeWeaponInfo>().First(w => w.WeaponName == tag);

    public void Configure(string tag) => IK.SetRangeWeaponConfig(Gun(tag));

    /// <summary>Steps until the game time is <paramref name="time"/> (within half a frame).</summary>
    public void RunTo(float time)
    {
        while (Now < time - Frame / 2) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs its action in every frame, as an owner updates its controllers.</summary>
internal sealed class FrameDriver : Component
{
    /// <summary>
    /// Assigned after the component is added; frames before that do nothing.
    /// </summary>
    public Action? Frame;

    protected override void OnFrame() => Frame?.Invoke();
}

/// <summary>A player manager that only answers stamina: enough or not, and notes every payment.</summary>
internal sealed class StaminaPlayers : IPlayerManager
{
    /// <summary>
    /// One switch for both answers: true lets an action through and reads as 100 stamina, false
    /// refuses it and reads as 0.
    /// </summary>
    public bool Enough = true;
    /// <summary>
    /// Checks and payments are kept apart, so a test can tell an action that was only asked about
    /// from one that was paid for.
    /// </summary>
    public readonly List<StaminaActionType> Checked = [], Paid = [];

    public bool IsEnoughStaminaForAction(StaminaActionType action)
    {
        // Noted before answering, so refused actions are listed too.
        Checked.Add(action);
        return Enough;
    }

    public void ConfirmStaminaAction(StaminaActionType action) => Paid.Add(action);
    public int PaidOf(StaminaActionType action) => Paid.Count(p => p == action);

    public int GetPlayerID() => 1;
    /// <summary>
    /// The player's id is 1 here, and no other id is accepted.
    /// </summary>
    public bool IsContainsID(int id) => id == 1;
    public Vector3 GetPlayerPosition() => Vector3.Zero;
    public IPlayerPresenter? GetCurrentPlayerPresenter() => null;
    public void PresenterEnterInTrigger(Collider col) { }
    public void PresenterExitFromTrigger(Collider col) { }
    public float GetPlayerVelocity() => 0f;
    public void HealPlayer(float amount) { }
    public float GetPlayerHP() => 100f;
    public float GetPlayerMaxHP() => 100f;
    public float GetPlayerArmor() => 0f;
    public float GetPlayerMaxArmor() => 100f;
    public float GetPlayerStamina() => Enough ? 100f : 0f;
    public float GetPlayerMaxStamina() => 100f;
    public void AddArmor(float amount) { }
    public bool IsAlive() => true;
    public bool WillDie(float hpChangeAmount) => false;
    public void CallDie() { }
    public void Resurrect() { }
    public bool IsCarIDPlayer(int id) => false;
    public bool IsPlayerCarDrive() => false;
    public void SetCarRemovableInactiveSector(int vehicleId, bool removable) { }
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => false;
    public void FreezeHp(bool status) { }
    public void FreezeStamina(bool status) { }
    public int GetGroundedLayerMask() => HumanoidContent.GroundLayerMask;
    public void ApplyGodModeEffect() { }
    public void DressPlayerModel() { }
    public void SetWeaponModel() { }
    public void SpawnPlayerOnTransform(Transform target) { }
    public T GetPlayerPresenter<T>() where T : class, IPlayerPresenter => throw new InvalidOperationException("no presenters here");
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => true;
    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void Explode(int ownerID, int otherID, Vector3 position, Vector3 direction, float force, DamageType damageType, float damage, ForceMode forceMode) { }
    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPos, Vector3 hitDir, DamageType damageType) { }
    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent { }
    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent { }
}
