using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Characters.Clips;
using Overcity.Content.Data;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Npc.Presenters;

namespace Overcity.Content.Npc;

/// <summary>
/// The NPCs' authored content: every kind's body and ragdoll (<see cref="NpcBodyModels"/>), the fist's empty gameplay
/// model, the presenter templates with their animators (the pedestrians' among them), the waiting animation sets and
/// the seated occupant's controller. Every object of every template stands on <see cref="Layers.Npc"/>.
/// </summary>
public static class NpcContent
{
    public const string DummyPresenter = "Npc/Presenters/Dummy";
    public const string SmartPresenter = "Npc/Presenters/Smart";
    public const string RagdollPresenter = "Npc/Presenters/Ragdoll";
    public const string TransportPresenter = "Npc/Presenters/Transport";
    /// <summary>The pedestrians' presenter: the dummy's, with its forward sensor, playing <see cref="PedestrianAnimator"/>.</summary>
    public const string PedestrianPresenter = "Npc/Presenters/Pedestrian";
    /// <summary>
    /// The pedestrians' animator: two pairs of idle and walk slots ("Idle1"/"Walk1", "Idle2"/"Walk2"), each blended by
    /// "Velocity", and the trigger "Switch" cross-fading from the pair playing to the other.
    /// </summary>
    public const string PedestrianAnimator = "Npc/PedestrianController";
    public const string PedestrianPairState1 = "Pair1", PedestrianPairState2 = "Pair2";
    /// <summary>Seconds of the cross-fade between the two pairs.</summary>
    public const float PedestrianSwitchTime = 0.6f;
    /// <summary>One state, "Waiting", playing the clip slot "FightIdle"; the waiting sets fill the slot.</summary>
    public const string WaitingController = "Npc/WaitingController";
    public const string WaitingState = "Waiting";
    /// <summary>"Sit", and "DeadInCar" entered from any state by the trigger "deadInCar".</summary>
    public const string TransportController = "Npc/TransportController";
    /// <summary>The animator controller of smart NPCs (the NPC manager's default for kinds without their own).</summary>
    public const string SmartController = "Npc/SmartController";
    public const string SitState = "Sit";
    public const string SourceName = "Source";

    /// <summary>The waiting animation set of a waiting type: an override of <see cref="WaitingController"/>.</summary>
    public static string WaitingSet(NPCWaitingType type) => "Npc/Waiting/" + type;

    /// <summary>
    /// The Smart controller's clip set of a kind of gun (the player's aim, shot and reload of that kind in the weapon
    /// slots), which a ranged NPC weapon of that kind names.
    /// </summary>
    public static string WeaponClipsName(WalkingContent.WeaponKind kind) => "Npc/WeaponClips/" + kind;

    /// <summary>The clip each waiting type plays.</summary>
    public static readonly (NPCWaitingType Type, string Clip)[] WaitingClips = [(NPCWaitingType.FightIdle, "FightIdle"), (NPCWaitingType.LookAround, "LookAround")];

    /// <summary>The behaviour graph of a behaviour type (<see cref="NpcBehaviours"/>).</summary>
    public static string BehaviourGraph(NPCBehaviourType type) => "Npc/Behaviours/" + type;
    /// <summary>One state without actions, for development scenes that script an NPC's points themselves.</summary>
    public const string DevelopmentGraph = "Npc/Behaviours/Development";

    /// <summary>The id carrier of an upright presenter: a trigger round the standing body, which kick sensors find.</summary>
    public const float SourceRadius = 0.35f;

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var clips = assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        assets.Register(NpcWeaponData.FistModel, Template.Create(NpcWeaponData.FistModel, _ => { }));
        var waiting = assets.Register(WaitingController, BuildWaitingController(clips));
        foreach (var (type, clip) in WaitingClips)
        {
            var set = new OverrideController(waiting, WaitingSet(type));
            set[WaitingClips[0].Clip] = clips.Get(clip);
            assets.Register(WaitingSet(type), set);
        }
        var transport = assets.Register(TransportController, BuildTransportController(clips));
        var smart = assets.Register(SmartController, BuildSmartController(clips));
        WalkingContent.RegisterClipSets(assets, clips, smart, WeaponClipsName);
        NpcBodyModels.Register(runtime);

        assets.Register(DummyPresenter, Presenter<DummyNPCPresenter>(DummyPresenter, waiting, upright: true, AddForwardSensor));
        var pedestrians = assets.Register(PedestrianAnimator, BuildPedestrianAnimator(clips));
        assets.Register(PedestrianPresenter, Presenter<DummyNPCPresenter>(PedestrianPresenter, pedestrians, upright: true, AddForwardSensor));
        assets.Register(SmartPresenter, Presenter<SmartNPCPresenter>(SmartPresenter, smart, upright: true,
            AddSmartBody));
        assets.Register(RagdollPresenter, Presenter<RagdollNPCPresenter>(RagdollPresenter, assets.Get<AnimationController>(PlayerBodyModels.RagdollController),
            upright: false));
        assets.Register(TransportPresenter, Presenter<TransportNPCPresenter>(TransportPresenter, transport, upright: true));
        foreach (var type in Enum.GetValues<NPCBehaviourType>())
            assets.Register(BehaviourGraph(type), NpcBehaviours.Build(type));
        assets.Register(DevelopmentGraph, NPCBehaviourGraph.Standing(DevelopmentGraph));
    }

    /// <summary>
    /// The humanoid base (locomotion, air, melee moves, kick) with the two melee hit reactions "MeleeHitted1" and
    /// "MeleeHitted2", tagged "Hitted", from any state on "MeleeHitted" by "MeleeHittedType" and back to the
    /// locomotion at their end; the "Weapon Layer": nothing, the aim while "Aim", the shot on "Shoot" at "ShootSpeed",
    /// the reload on "Recharge" at "WeaponReloadSpeed", in the player's weapon slots, which the held gun's clip set fills.
    /// </summary>
    private static AnimationController BuildSmartController(ClipLibrary clips)
    {
        var c = new AnimationController(SmartController);
        var locomotion = HumanoidContent.AddBaseLayer(c, clips);
        c.AddFloat(NPCController.ShootSpeedAnimationStateName, 1f).AddFloat(NPCController.ReloadSpeedAnimationStateName, 1f)
            .AddTrigger(NPCController.ShootAnimationStateName).AddTrigger(NPCController.RechargeAnimationStateName)
            .AddTrigger(NPCController.MeleeHittedAnimationStateName).AddInt(NPCController.MeleeHittedTypeAnimationStateName)
            .AddBool(NPCController.InHittedStateAnimationStateName);
        var layer = locomotion.Layer;
        for (int i = 0; i < NPCController.MeleeHittedAnimationCount; i++)
        {
            var hitted = layer.AddState("MeleeHitted" + (i + 1), clips.Get("MeleeHitted" + (i + 1))).WithTag(NPCController.HittedStateAnimationTag);
            layer.AddAnyStateTransition(hitted, 0.1f).When(NPCController.MeleeHittedAnimationStateName, ConditionMode.If)
                .When(NPCController.MeleeHittedTypeAnimationStateName, ConditionMode.Equals, i);
            hitted.AddTransition(locomotion, 0.2f).AtExitTime(1f);
        }

        var weapon = c.AddLayer(NPCController.weaponLayerName);
        var empty = weapon.AddState("Empty");
        var (aim, shoot, reload) = WalkingContent.AddWeaponSlots(weapon, clips, NPCController.ReloadSpeedAnimationStateName);
        shoot.WithSpeed(1f, NPCController.ShootSpeedAnimationStateName);
        weapon.DefaultState = empty;
        empty.AddTransition(aim, 0.15f).When("Aim", ConditionMode.If);
        aim.AddTransition(empty, 0.2f).When("Aim", ConditionMode.IfNot);
        weapon.AddAnyStateTransition(shoot, 0.05f).When(NPCController.ShootAnimationStateName, ConditionMode.If);
        weapon.AddAnyStateTransition(reload, 0.1f).When(NPCController.RechargeAnimationStateName, ConditionMode.If);
        shoot.AddTransition(aim, 0.1f).AtExitTime(1f);
        reload.AddTransition(aim, 0.2f).AtExitTime(1f);
        return c;
    }

    private static void AddForwardSensor(SceneObject root, DummyNPCPresenter presenter) =>
        presenter.sensorForward = root.AddChild("Forward Sensor", NPCInfo.DefaultForwardSensorOffset).Transform;

    private static AnimationController BuildPedestrianAnimator(ClipLibrary clips)
    {
        var c = new AnimationController(PedestrianAnimator)
            .AddFloat(PedestrianController.ForwardAnimationStateName)
            .AddTrigger(PedestrianController.AnimatorHandler.switchTrigger);
        var layer = c.AddLayer("Base Layer");
        AnimatorState Pair(string name, string idle, string walk)
        {
            var pair = layer.AddBlendState(name, PedestrianController.ForwardAnimationStateName);
            pair.Blend!.Add(0f, clips.Get(idle)).Add(LocomotionClips.PedestrianWalkSpeed, clips.Get(walk));
            return pair;
        }
        var first = Pair(PedestrianPairState1, "Idle1", "Walk1");
        var second = Pair(PedestrianPairState2, "Idle2", "Walk2");
        layer.DefaultState = first;
        first.AddTransition(second, PedestrianSwitchTime).When(PedestrianController.AnimatorHandler.switchTrigger, ConditionMode.If);
        second.AddTransition(first, PedestrianSwitchTime).When(PedestrianController.AnimatorHandler.switchTrigger, ConditionMode.If);
        return c;
    }

    private static AnimationController BuildWaitingController(ClipLibrary clips)
    {
        var controller = new AnimationController(WaitingController);
        controller.AddLayer("Base Layer").AddState(WaitingState, clips.Get(WaitingClips[0].Clip)).WithTag(WaitingState);
        return controller;
    }

    private static AnimationController BuildTransportController(ClipLibrary clips)
    {
        var controller = new AnimationController(TransportController).AddTrigger(TransportNPCPresenter.DieAnimationEventName);
        var layer = controller.AddLayer("Base Layer");
        layer.AddState(SitState, clips.Get("Sit"));
        var dead = layer.AddState(TransportNPCPresenter.DeadStateName, clips.Get("deadInCar"));
        layer.AddAnyStateTransition(dead, 0.2f).When(TransportNPCPresenter.DieAnimationEventName, ConditionMode.If);
        return controller;
    }

    /// <summary>
    /// A presenter with its animator and its source: for an upright body a trigger capsule round it, for a ragdoll a
    /// trigger sphere that the set-up moves onto the hips.
    /// </summary>
    private static Template Presenter<T>(string name, AnimationController controller, bool upright, Action<SceneObject, T>? finish = null)
        where T : BaseNPCPresenter, new() => Template.Create(name, root =>
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var presenter = root.AddComponent<T>();
        presenter.animator = animator;
        var source = root.AddChild(SourceName);
        if (upright)
        {
            var capsule = source.AddComponent<CapsuleCollider>();
            capsule.Radius = SourceRadius;
            capsule.Height = HumanoidRig.Height;
            capsule.Center = new Vector3(0, HumanoidRig.Height / 2, 0);
            capsule.IsTrigger = true;
        }
        else
        {
            var sphere = source.AddComponent<SphereCollider>();
            sphere.Radius = SourceRadius;
            sphere.IsTrigger = true;
        }
        presenter.Source = source.AddComponent<NPCSource>();
        finish?.Invoke(root, presenter);
        root.SetLayerRecursively(Layers.Npc);
    });

    /// <summary>The smart body: an upright rigid body of a person's mass and the player's three obstacle sensors, off until set up.</summary>
    private static void AddSmartBody(SceneObject root, SmartNPCPresenter presenter)
    {
        var body = root.AddComponent<RigidBody>();
        body.Mass = PlayerContent.BodyMass;
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        body.Interpolate = true;
        presenter.npcRigidbody = body;
        var sensors = new List<SmartNPCCollisionSensor>();
        foreach (var (type, centre) in PlayerContent.Sensors)
        {
            var o = root.AddChild(type + " Sensor", centre);
            var box = o.AddComponent<BoxCollider>();
            box.Size = PlayerContent.SensorSize;
            box.IsTrigger = true;
            var sensor = o.AddComponent<SmartNPCCollisionSensor>();
            sensor.sensorType = type;
            sensor.presenterReciever = presenter;
            sensors.Add(sensor);
            o.SetActive(false);
        }
        presenter.collisionSensors = [.. sensors];
    }
}
