using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Npc;

/// <summary>
/// The scene's owner of every fully simulated NPC: bodies it spawns for quests and bodies other owners hand over, kept
/// until they die and are cleared away, leave the active sectors or are removed by a call. Each body waits (a dummy
/// presenter playing a waiting animation), is smart (a full presenter driven by its controller and behaviour graph),
/// lies as a ragdoll or hangs under a balloon; once a second the NPCs are ranked by their kind's start priority and
/// the first <see cref="MaxActiveNPC"/> made smart. It lends its navigation agents to NPC controllers that need a
/// path: one request starts a frame, on a free agent, and an agent only plans, never moving its object.
/// </summary>
[Singleton]
// Its set-up reads none of its collaborators, and many of them (the camera, the fight, the police) inject it back.
[PostResolveDependency]
public sealed partial class NPCManager : Component, INPCManager, IPostResolved, IBattlefieldReact
{
    public const int MaxActiveNPC = 10;
    /// <summary>Seconds between two state passes.</summary>
    public const float ProcessNPCTime = 1f;
    /// <summary>Seconds a dead body lies before it is cleared away.</summary>
    public const float DeadRagdollLifeTime = 5f;
    public const float hitVocalizeChance = 0.1f;
    /// <summary>Least seconds between two taunts of any NPCs.</summary>
    public const float tauntDeltaTime = 5f;
    public const float tauntChance = 1f;
    /// <summary>Seconds a hit stays recent enough to kick the ragdoll it made.</summary>
    public const float LastHitLiveTime = 1f;
    public const float RagdollKickForce = 250f;
    public const float AerostatAccelerationMultiplier = 15f;
    public const float AerostatFollowAccelerationMultiplier = 1f;
    /// <summary>Seconds between two rebuilds of the shared target list.</summary>
    public const float RefreshTargetsListPeriod = 1.5f;
    public const float FoundTargetLifeTime = 1f;
    /// <summary>The kind's taunt key that means it never taunts.</summary>
    public const string NoSound = "None";

    public const string NotFoundBehaviourMessage = "Not found behaviour graph with type '{0}'";
    public const string NotFoundWaitingAnimationMessage = "Not found NPC waiting animation with type: '{0}'.";
    public const string NotFoundRagdollContainerMessage = "Not found NPC container associated with ragdoll controller.";

    public static readonly ForceCheckParametrs ForceCheckParametrs = new() { BigMassForceMultipler = 4f, MinVelocityMagForBigMassMultipler = 0.2f };

    /// <summary>The presenter while waiting.</summary>
    public DummyNPCPresenter? dummyPresenterPrefab;
    /// <summary>The presenter while smart.</summary>
    public SmartNPCPresenter? smartPresenterPrefab;
    /// <summary>The presenter while lying or hanging under a balloon.</summary>
    public RagdollNPCPresenter? ragdollNPCPresenter;
    /// <summary>The smart animations of kinds without their own.</summary>
    public AnimationController? defaultSmartAnimatorController;
    /// <summary>The behaviour graph of each behaviour type.</summary>
    public NPCBehaviour[] behaviours = [];
    /// <summary>The waiting animations of each waiting type.</summary>
    public NPCWaitingAnimators[] waitingAnimators = [];
    public PhysicsMaterial? highFrictionMaterial, zeroFrictionMaterial;
    /// <summary>What counts as ground for NPC controllers.</summary>
    public int groundLayerMask;
    /// <summary>What counts when a ragdoll looks for room to stand up.</summary>
    public int ragdollWakeUpGroundLayerMask;
    /// <summary>The pool of agents lent for path requests; their number is the number of paths computed at once.</summary>
    public PathAgent[] navMeshAgents = [];

    [Inject] private IPoolManager poolManager = null!;
    [Inject] private SprockaContext context = null!;
    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;
    [Inject] private IMapManager mapManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IAerostatManager aerostatManager = null!;

    private readonly List<NPCContainer> containers = new(20);
    private readonly PathQueue paths = new();
    private readonly ContainersComparer comparer = new();
    private readonly List<int> removedNPCFromInactiveSectors = new(100);
    private readonly SimpleDirectedVFXParameters hitVFXParams = new(HitBloodEffect);
    private SlowUpdateProc npcStatesSlowUpdate = null!;
    private SlowUpdateProc refreshTargetsSlowUpdate = null!;
    private float lastTauntTime;
    // Bumped by every change to the list's membership or order, so a pass that called out can tell the list moved.
    private int containersVersion;
    private int passStamp;

    /// <summary>The NPCs, in the order of the passes.</summary>
    public IReadOnlyList<NPCContainer> Containers => containers;
    /// <summary>How many presenters were lent so far (one per change of presenter type).</summary>
    public int PresentersLent { get; private set; }

    public void PostResolved()
    {
        npcStatesSlowUpdate = new SlowUpdateProc(ProcessNPCStates, ProcessNPCTime);
        refreshTargetsSlowUpdate = new SlowUpdateProc(RefreshTargets, RefreshTargetsListPeriod);
        paths.AddAgents(navMeshAgents);
    }

    // ---- spawning and hand-over ----

    public int SpawnSmartNPC(string name, Vector3 position, Quaternion rotation)
    {
        var info = databaseManager.GetInfo<NPCInfo>(name);
        var model = poolManager.GetFromPool(info.ModelPrefab.Value, position, rotation);
        var status = new NPCStatus { NPCID = idGenerator.GetUniqueID(), NPCInfo = info, IsDead = false, CurrentHP = info.MaxHealth };
        try
        {
            TakeControllAboveNPC(model, status);
        }
        catch
        {
            if (!IsContainsID(status.NPCID)) poolManager.ReturnToPool(model);
            throw;
        }
        return status.NPCID;
    }

    public void TakeControllAboveNPC(SceneObject model, NPCStatus status)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(status);
        var info = status.NPCInfo ?? throw new ArgumentException($"{status} has no kind", nameof(status));
        var helper = model.GetComponent<ModelHelper>()
            ?? throw new ArgumentException($"the body model \"{model.Name}\" of {status} has no {nameof(ModelHelper)}", nameof(model));
        var weapons = NPCWeaponConfig.PrepareWeapons(info, databaseManager);
        var controller = new NPCController(context, weapons, soundManager);
        var behaviourController = new NPCBehaviourController(context, controller, status.NPCID);
        SetBehaviourToController(behaviourController, info.PreferedBehaviour);
        // Looked up now, so a kind without its waiting set fails before anything is registered, not half taken over.
        WaitingAnimatorFor(info.WaitingAnimType);
        var container = new NPCContainer(controller, status, behaviourController, info.PreferedIconType)
        {
            RemovableInactiveSector = true,
            NPCModelInstance = model,
            ModelHelper = helper,
        };
        containers.Add(container);
        containersVersion++;
        questManager.ActivateSmartNPCAction(status.NPCID);
        ChangeNPCState(container, NPCState.Waiting);
        // The new body is ranked at once: one of the first ten is smart before this returns.
        npcStatesSlowUpdate.CallTick(resetTimer: true);
        ProcessNPCStates();
    }

    private void SetBehaviourToController(NPCBehaviourController controller, NPCBehaviourType type)
    {
        foreach (var behaviour in behaviours)
            if (behaviour.Type == type && behaviour.Graph is { } graph)
            {
                controller.SetBehaviourGraph(graph);
                return;
            }
        throw new InvalidOperationException(string.Format(NotFoundBehaviourMessage, type));
    }

    // ---- states, presenters and models ----

    private void ChangeNPCState(NPCContainer container, NPCState newState)
    {
        if (container.CurrentState == newState) return;
        if (container.CurrentState == NPCState.Ragdoll) container.RagdollController = null;
        else if (container.CurrentState == NPCState.Aerostat) RemoveBalloon(container);
        switch (newState)
        {
            case NPCState.Waiting:
                SetNPCNewPresenter(container, dummyPresenterPrefab, newState);
                container.Presenter!.GetAnimator()!.Controller = WaitingAnimatorFor(container.Status.NPCInfo!.WaitingAnimType);
                break;
            case NPCState.Smart:
                SetNPCNewPresenter(container, smartPresenterPrefab, newState);
                container.Controller.SetPresenter((SmartNPCPresenter)container.Presenter!);
                break;
            case NPCState.Ragdoll:
                SetNPCNewPresenter(container, ragdollNPCPresenter, newState);
                var presenter = container.Presenter!;
                container.RagdollController = new NPCRagdollController(this, presenter.GetAnimator(), presenter.GetTransform(), presenter.GetModelHelper()!,
                    ragdollWakeUpGroundLayerMask);
                break;
            case NPCState.Aerostat:
                var ballon = aerostatManager.RegisterAerostat(container.Status.NPCID, this);
                container.AerostatController = new AerostatController(AerostatAccelerationMultiplier, AerostatFollowAccelerationMultiplier);
                container.AerostatController.Init(ballon);
                break;
        }
        container.CurrentState = newState;
    }

    private AnimationController WaitingAnimatorFor(NPCWaitingType type)
    {
        foreach (var set in waitingAnimators)
            if (set.Type == type && set.Animator is { } animator) return animator;
        throw new InvalidOperationException(string.Format(NotFoundWaitingAnimationMessage, type));
    }

    private void SetNPCNewPresenter(NPCContainer container, BaseNPCPresenter? template, NPCState newState)
    {
        if (template is null) throw new InvalidOperationException($"{Name}: no presenter template for the {newState} state");
        if (container.Presenter is { } current && current.GetType() == template.GetType()) return;
        var model = container.NPCModelInstance!;
        model.Transform.SetParent(null, keepWorld: true);
        var presenter = poolManager.GetFromPool(template)
            ?? throw new InvalidOperationException($"{Name}: the pool lent no {template.GetType().Name}");
        PresentersLent++;
        var info = container.Status.NPCInfo!;
        bool animated = container.CurrentState is NPCState.Waiting or NPCState.Smart;
        if (animated && newState == NPCState.Ragdoll)
        {
            ChangeNPCModel(container, info.RagdollPrefab.Value);
            KickRagdoll(container);
        }
        else if (container.CurrentState is NPCState.Ragdoll or NPCState.Aerostat && newState != NPCState.Ragdoll)
            ChangeNPCModel(container, info.ModelPrefab.Value);
        if (container.Presenter is { } old)
        {
            old.DeInit();
            poolManager.ReturnToPool(old);
        }
        presenter.Setup(context, container.NPCModelInstance!, info.AnimatorAvatar.ValueOrNull, container.Status.NPCID);
        container.Presenter = presenter;
        if (newState == NPCState.Smart)
            presenter.GetAnimator()!.Controller = (AnimationController?)info.SmartOverrideAnimator.ValueOrNull ?? defaultSmartAnimatorController;
    }

    /// <summary>The body goes on in the pose the other model had.</summary>
    private void ChangeNPCModel(NPCContainer container, Template template)
    {
        var old = container.NPCModelInstance!;
        var model = poolManager.GetFromPool(template, old.Transform.Position, old.Transform.Rotation);
        model.SetActive(false);
        var helper = model.GetComponent<ModelHelper>()
            ?? throw new InvalidOperationException($"the body model \"{model.Name}\" of {container.Status} has no {nameof(ModelHelper)}");
        ModelUtils.CopyModelTransforms(container.ModelHelper!, helper);
        model.SetActive(true);
        poolManager.ReturnToPool(old);
        container.NPCModelInstance = model;
        container.ModelHelper = helper;
    }

    /// <summary>
    /// Ranks the NPCs (highest start priority first, a ragdoll last; equal ones keep their order, so none swaps its
    /// presenter without a reason) and makes the first ten smart, the rest waiting. Ragdolls and NPCs under balloons
    /// keep their state and their places.
    /// </summary>
    private void ProcessNPCStates()
    {
        if (containers.Count == 0) return;
        SortStable();
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (i < MaxActiveNPC)
            {
                if (container.CurrentState == NPCState.Waiting) ChangeNPCState(container, NPCState.Smart);
            }
            else if (container.CurrentState == NPCState.Smart) ChangeNPCState(container, NPCState.Waiting);
        }
    }

    /// <summary>An insertion sort: allocation-free, stable, and next to nothing for a list that is nearly in order.</summary>
    private void SortStable()
    {
        for (int i = 1; i < containers.Count; i++)
        {
            var item = containers[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(containers[j], item) > 0)
            {
                containers[j + 1] = containers[j];
                j--;
            }
            if (j + 1 != i)
            {
                containers[j + 1] = item;
                containersVersion++;
            }
        }
    }

    // ---- the frame, the physics step and the late frame ----

    protected override void OnFrame() => FramePass();

    /// <summary>The frame's work: path requests, then each NPC in list order, then the removal reports.</summary>
    internal void FramePass()
    {
        paths.ServePathRequests(Runtime);
        removedNPCFromInactiveSectors.Clear();
        WalkContainers(new FrameStep(this));
        foreach (int id in removedNPCFromInactiveSectors) questManager.NPCRemoveFromInactiveSector(id);
    }

    private void UpdateContainer(NPCContainer container)
    {
        var presenter = container.Presenter;
        var icon = container.Controller.CurrentMapIcon;
        if (icon != MapIconType.None && presenter is not null)
            mapManager.SetMapIcon(container.Status.NPCID, icon, presenter.GetSourcePosition(), presenter.GetSourceRotation());
        switch (container.CurrentState)
        {
            case NPCState.Smart:
                container.Controller.ProcessUpdate();
                if (container.CurrentState != NPCState.Smart) break;
                container.BehaviourController.ProcessUpdate();
                TryTaunt(container);
                break;
            case NPCState.Ragdoll:
                container.RagdollController?.ProcessUpdate();
                if (container.Status.IsDead && Runtime.Clock.GameTime - container.Status.NPCDieTime >= DeadRagdollLifeTime)
                {
                    RemoveNPC(container);
                    return;
                }
                break;
        }
        if (container.IsRemoved || !container.RemovableInactiveSector || container.Presenter is not { } now) return;
        if (sectorManager.IsInsideActiveSectors(now.GetTransform().Position)) return;
        removedNPCFromInactiveSectors.Add(container.Status.NPCID);
        RemoveNPC(container);
    }

    /// <summary>At most one taunt every <see cref="tauntDeltaTime"/> seconds among all NPCs.</summary>
    private void TryTaunt(NPCContainer container)
    {
        string taunt = container.Status.NPCInfo!.VocalizeTaunt;
        if (taunt == NoSound || string.IsNullOrEmpty(taunt)) return;
        float now = (float)Runtime.Clock.GameTime;
        if (now - lastTauntTime <= tauntDeltaTime || Runtime.Random.NextSingle() >= tauntChance) return;
        soundManager.Play(taunt, container.Presenter!.GetTransform(), 1f);
        lastTauntTime = now;
    }

    protected override void OnFixedStep() => FixedStepPass();

    /// <summary>The physics step's work: smart controllers and balloons, then the state-pass and target-list ticks.</summary>
    internal void FixedStepPass()
    {
        WalkContainers(new FixedStep());
        npcStatesSlowUpdate.ProceedOnFixedUpdate(-1f);
        refreshTargetsSlowUpdate.ProceedOnFixedUpdate(-1f);
        CheckDrowning();
    }

    /// <summary>After animation: a ragdoll getting up blends its bones toward the stand-up clip.</summary>
    protected override void OnLateFrame() => WalkContainers(new LateStep());

    /// <summary>One NPC's work in a pass; a struct, so each pass's walk is compiled with its step in line.</summary>
    private interface IContainerStep
    {
        void Run(NPCContainer container);
    }

    private readonly struct FrameStep(NPCManager manager) : IContainerStep
    {
        public void Run(NPCContainer container) => manager.UpdateContainer(container);
    }

    private readonly struct FixedStep : IContainerStep
    {
        public void Run(NPCContainer container)
        {
            if (container.CurrentState == NPCState.Smart) container.Controller.ProcessFixedUpdate();
            if (container.CurrentState == NPCState.Aerostat) container.AerostatController?.ProceedFixedUpdate();
        }
    }

    private readonly struct LateStep : IContainerStep
    {
        public void Run(NPCContainer container)
        {
            if (container.CurrentState == NPCState.Ragdoll) container.RagdollController?.ProcessLateUpdate();
        }
    }

    /// <summary>
    /// One pass over the NPCs in list order, each handled once. The step may call out to controllers, graphs and other
    /// managers that hand an NPC over, remove one or rank the list: when the list has moved, the walk starts again
    /// from the top and skips those done, so none is missed or handled twice.
    /// </summary>
    private void WalkContainers<TStep>(TStep step) where TStep : struct, IContainerStep
    {
        int stamp = ++passStamp;
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (container.PassStamp == stamp) continue;
            container.PassStamp = stamp;
            int version = containersVersion;
            step.Run(container);
            if (version != containersVersion) i = -1;
        }
    }

    // ---- removal ----

    private void RemoveNPC(NPCContainer container)
    {
        int at = containers.IndexOf(container);
        if (at < 0) return;
        if (container.CurrentState == NPCState.Aerostat) RemoveBalloon(container);
        if (container.NPCModelInstance is { } model) poolManager.ReturnToPool(model);
        if (container.Presenter is { } presenter)
        {
            presenter.DeInit();
            poolManager.ReturnToPool(presenter);
        }
        container.Controller.DeInit();
        container.BehaviourController.DeInit();
        containers.RemoveAt(at);
        container.IsRemoved = true;
        containersVersion++;
    }

    private void RemoveBalloon(NPCContainer container)
    {
        if (container.AerostatController?.Ballon is { } ballon) aerostatManager.RemoveBallon(ballon);
        container.AerostatController = null;
    }

    public void RemoveAllNotQuestActorNPC()
    {
        for (int i = containers.Count - 1; i >= 0; i--)
        {
            if (i >= containers.Count) continue;
            var container = containers[i];
            if (container.Status.NPCInfo!.PreferedBehaviour != NPCBehaviourType.QuestActor1) RemoveNPC(container);
        }
    }
}
