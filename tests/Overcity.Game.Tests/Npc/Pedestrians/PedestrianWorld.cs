using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Tests.Traffic;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Npc.Pedestrians;

/// <summary>An NPC service that writes down the bodies handed to it and every dialled call it gets.</summary>
/// <summary>An NPC service that writes down the bodies handed to it (and whether each came with its pose saved) and every dialled call it gets.</summary>
internal sealed class HandOverLog : InertNPCManager
{
    public readonly List<string> Calls = [];
    /// <summary>Per body taken over, whether its bone cache was fresh.</summary>
    public readonly Dictionary<int, bool> PoseSaved = [];
    /// <summary>Refuses every body, as an NPC manager without the kind's graph does.</summary>
    public bool Refuse;

    public override void TakeControllAboveNPC(SceneObject model, NPCStatus status)
    {
        if (Refuse) throw new InvalidOperationException($"refused {status}");
        Calls.Add($"Take {status.NPCID}");
        PoseSaved[status.NPCID] = model.GetComponent<ModelHelper>()!.IsHaveActialCache();
    }

    public override void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Calls.Add($"Hit {ownerID}");
    public override void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) => Calls.Add($"Melee {ownerID}");
    public override void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode) => Calls.Add($"Explode {id}");
    public override void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) => Calls.Add($"Kick {id}");
    public override void AttachAerostat(int targetID, Vector3 worldAttachPoint) => Calls.Add($"Balloon {targetID}");
}

/// <summary>
/// The location world with the pedestrian manager over a pedestrian map built here: one kind of body (a capsule on
/// the NPC layer), the presenter template with its animator and forward sensor, the stand-in police and a log of the
/// hand-overs in place of the NPC manager. The location is loaded when asked, before the manager starts or after.
/// </summary>
internal sealed class PedestrianWorld : IDisposable
{
    // The districts' pick in a world without districts.
    public const string Kind = Overcity.Game.Data.Records.CarForSpawn.DefaultNPCName, Cop = "NPC/Test/Cop", CityName = "Pedestrian City";

    public static readonly Template Body = Template.Create("Pedestrians/Body", root =>
    {
        root.Layer = Layers.Npc;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<ModelHelper>().Colliders = [capsule];
    });

    public static readonly Template Presenter = Template.Create("Pedestrians/Presenter", root =>
    {
        var animator = root.AddComponent<Animator>();
        var presenter = root.AddComponent<DummyNPCPresenter>();
        presenter.animator = animator;
        presenter.sensorForward = root.AddChild("Forward Sensor", NPCInfo.DefaultForwardSensorOffset).Transform;
        presenter.Source = root.AddChild("Source").AddComponent<NPCSource>();
    });

    /// <param name="points">The pedestrian map.</param>
    /// <param name="locationFirst">The location is loaded before the mission's services start.</param>
    public PedestrianWorld(Vector3 player, IReadOnlyList<RoadPoint> points, bool locationFirst)
    {
        Location = new LocationWorld(player, first: locationFirst ? l => l.LoadLocation(CityName, _ => { }) : null, addManagers: o =>
        {
            var db = o.GetComponent<DatabaseManager>()!;
            db.NpcDatabase = new NPCDatabase
            {
                Entities =
                {
                    new NPCInfo { NpcName = Kind, ModelPrefab = new AssetRef<Template>(Body, Body.Name) },
                    new NPCInfo { NpcName = Cop, ModelPrefab = new AssetRef<Template>(Body, Body.Name), Fraction = Overcity.Game.World.Fractions.FractionType.Police },
                },
            };
            db.PedestrianAnimationSetDatabase = new PedestrianAnimationSetDatabase();
            var roads = o.AddComponent<RoadManager>();
            roads.pedestrianMap = new RoadMap { points = [.. points] };
            roads.carMap = new RoadMap { points = [] };
            Police = o.AddComponent<Overcity.Game.Npc.StandInPoliceManager>();
            o.AddComponent<TrafficSoundLog>();
            HandOvers = o.AddComponent<HandOverLog>();
            Pedestrians = o.AddComponent<PedestrianManager>();
            Pedestrians.dummyNPCPresenterPrefab = Presenter.GetComponent<DummyNPCPresenter>();
            Pedestrians.pedestrianAnimator = WalkerWorld.Controller();
            Pedestrians.groundLayerMask = Layers.Mask(Layers.Ground);
            Pedestrians.checkSpawnLayer = Layers.Mask(Layers.Npc);
        });
        // The camera rig brings the NPCs' stand-in, which takes no bodies over: the pedestrians hand theirs to the log.
        typeof(PedestrianManager).GetField("npcManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Pedestrians, HandOvers);
    }

    public LocationWorld Location { get; }
    public PedestrianManager Pedestrians { get; private set; } = null!;
    public HandOverLog HandOvers { get; private set; } = null!;
    public Overcity.Game.Npc.StandInPoliceManager Police { get; private set; } = null!;
    public Engine.Hosting.HeadlessHost Host => Location.World.Host;
    public Overcity.Game.Core.Pooling.PoolManager Pool => (Overcity.Game.Core.Pooling.PoolManager)Overcity.Game.Container.GlobalContext.Instance.GetBean<Overcity.Game.Core.Pooling.IPoolManager>();

    public void LoadCity() => Location.LoadLocation(CityName, _ => { });

    public void Dispose() => Location.Dispose();
}
