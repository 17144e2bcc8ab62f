using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Props;
using Overcity.Game.World.Sectors;

using Overcity.Game.Tests.Cameras;

namespace Overcity.Game.Tests.World.Props;

/// <summary>
/// A mission's managers (camera target, sectors, ids, dialer, props, balloons, tracking) and a location with a row
/// of four props in sector 2, standing 3 m apart along x. The camera target starts in sector 0, whose
/// neighbourhood leaves sector 2 out.
/// </summary>
internal sealed class PropWorld : IDisposable
{
    public static readonly Vector3 FirstProp = new(-250, 0.5f, -450);
    public static readonly Vector3 AwayFromProps = new(-450, 0, -450), NearProps = new(-250, 0, -450);

    public PropWorld()
    {
        World = new SceneLoadingWorld(frameDelta: 0.02f, addServices: CameraRig.AddGlobalServices);
        World.Start();
        World.LoadScene("Mission Managers", b =>
        {
            Target = b.Create("Target");
            Target.Transform.Position = AwayFromProps;
            var managers = b.Create("Managers");
            managers.SetActive(false);
            CameraRig.Add(b, managers, Target.Transform);
            Sectors = managers.AddComponent<SectorManager>();
            managers.AddComponent<RuntimeGeneratorID>();
            Dialer = managers.AddComponent<UniversalDialer>();
            Props = managers.AddComponent<PDOManager>();
            Balloons = managers.AddComponent<AerostatManager>();
            Tracking = managers.AddComponent<GameplayTrackingManager>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        var location = World.LoadScene("Location", b => BuildLocation(b, "Bin", withStray: true));
        World.Runtime.Scenes.SetActiveScene(location);
        Bins = [.. Props_(location).Where(p => p.Object.Name != "Stray bin")];
        Stray = location.RootObjects.First(o => o.Name == "Stray bin");
    }

    /// <summary>A location's row of four props from <see cref="FirstProp"/>, listed by its helper with an empty entry.</summary>
    public static void BuildLocation(Engine.Scenes.SceneBuilder b, string name, bool withStray)
    {
        var material = new Material("Props/" + name);
        var list = new List<PseudoDynamicObject?>();
        for (int i = 0; i < 4; i++)
        {
            var o = b.Create($"{name} {i}");
            o.Transform.Position = FirstProp + new Vector3(i * 3f, 0, 0);
            o.AddComponent<BoxCollider>();
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = material;
            var prop = o.AddComponent<PseudoDynamicObject>();
            prop.source = o.AddComponent<PDOSource>();
            list.Add(prop);
        }
        list.Insert(2, null);
        if (withStray)
        {
            // On the net's far edge, where no sector holds it.
            var stray = b.Create("Stray bin");
            stray.Transform.Position = new Vector3(500, 0.5f, 0);
            stray.AddComponent<BoxCollider>();
            list.Add(stray.AddComponent<PseudoDynamicObject>());
        }
        b.Create("Props").AddComponent<PDOHelper>().PseudoDynObjects = [.. list];
    }

    public static IEnumerable<PseudoDynamicObject> Props_(Engine.Scenes.Scene scene) =>
        scene.RootObjects.Select(o => o.GetComponent<PseudoDynamicObject>()).OfType<PseudoDynamicObject>().OrderBy(p => p.Object.Name);

    public SceneLoadingWorld World { get; }
    public SceneObject Target { get; private set; } = null!;
    public SectorManager Sectors { get; private set; } = null!;
    public UniversalDialer Dialer { get; private set; } = null!;
    public PDOManager Props { get; private set; } = null!;
    public AerostatManager Balloons { get; private set; } = null!;
    public GameplayTrackingManager Tracking { get; private set; } = null!;
    public PseudoDynamicObject[] Bins { get; }
    /// <summary>A listed prop off the net: left out of the manager's care, so left as it was authored.</summary>
    public SceneObject Stray { get; } = null!;

    /// <summary>Moves the camera target and runs until the sector tick has seen it.</summary>
    public void MoveTarget(Vector3 to)
    {
        Target.Transform.Position = to;
        World.Host.RunFor(2.2);
    }

    public RigidBody Striker(Vector3 at, Vector3 velocity, float mass)
    {
        var o = new SceneObject("Striker");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.Velocity = velocity;
        return body;
    }

    public void Dispose() => World.Dispose();
}
