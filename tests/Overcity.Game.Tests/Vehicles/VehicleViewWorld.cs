/*
 * Builds small car models, car views and a wreck in code, and a headless game in which tests lend
 * those views from a pool. TestVehicleViews makes the templates, its private helpers adding the
 * bodies, seats, entry triggers and sensors they share. VehicleViewWorld loads one scene with the
 * services and keeps references to them. View then lends a copy, takes a new id, gives that id to
 * the CollisionLog and only then calls Setup on the presenter. Return hands the copy back to the
 * pool, and disposing the world disposes its host.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Tests.Vehicles.Physics;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>An owner of vehicle ids that writes down the collisions the dialer hands it.</summary>
internal sealed class CollisionLog : StandInVehicleManager, ICollisionEnterManager
{
    /// <summary>
    /// Pairs stay in the order they were reported, repeats included, and nothing here clears them,
    /// so a test that runs two phases has to compare counts or clear the list itself.
    /// </summary>
    public readonly List<(int Owner, int Other)> Collisions = [];

    /// <summary>
    /// Implemented explicitly, so it can be called only through ICollisionEnterManager; the
    /// Collision details are dropped and just the two ids are kept.
    /// </summary>
    void ICollisionEnterManager.CollisionEnter(int ownerID, int otherID, Collision collision) => Collisions.Add((ownerID, otherID));
}

/// <summary>Test car models and the three car view templates, built as the content builds them, smaller.</summary>
internal static class TestVehicleViews
{
    /// <summary>
    /// One instance is assigned to the painted body of each car model, so a change made to it in
    /// one test outlives that test.
    /// </summary>
    public static readonly Material Paint = new("Test/Paint");

    /// <summary>A car model: frame, two seats with hinged doors and damage checks, both collider bodies with routers, back lights, a painted body.</summary>
    /// <param name="seats">The driver's, then the first passenger's: a model with fewer fails the records' check.</param>
    public static Template CarModel(string name = "Test/CarModel", int seats = 2) => Template.Create(name, root =>
    {
        // Has to run before the helper is filled, since the CarVehicleParent is looked up on the
        // root just below.
        TestCars.Build(root, new CarSpec());
        var helper = root.AddComponent<CarModelHelper>();
        helper.Vehicle = root.GetComponent<CarVehicleParent>();
        helper.SimpleBody.Root = Body(root, "Simple Body", new Vector3(1.8f, 1.2f, 4.2f));
        helper.ComplexBody.Root = Body(root, "Complex Body", new Vector3(1.7f, 1.1f, 4f));
        helper.BackLights.Root = root.AddChild("Back Lights");
        helper.WayPointDetector = root.AddChild("Way Point", new Vector3(0f, 0f, 2f)).Transform;
        helper.DamageParticlePoint = root.AddChild("Damage Point", new Vector3(0f, 0.8f, 1.5f)).Transform;
        var paint = root.AddChild("Paint").AddComponent<MeshRenderer>();
        paint.Mesh = Mesh.Box;
        paint.Material = Paint;
        helper.ColorizedParts = [paint];
        // The search takes in the tree built so far, inactive objects too, so it must follow both
        // Body calls. The seats come later without being missed, because Seat adds no colliders or
        // routers.
        helper.AllColliders = [.. root.GetComponentsInChildren<BoxCollider>(includeInactive: true)];
        // Takes the first box the search found, so at least one collider must exist by now.
        helper.DropRagdollColliders = [helper.AllColliders[0]];
        helper.CollisionEnterRouters = [.. root.GetComponentsInChildren<CollisionEnterRouter>(includeInactive: true)];
        // Take cuts the pair from the end: 1 leaves the driver alone, 0 leaves no seats, and
        // anything above 2 still gives two. The number beside each position is the side, -1 for
        // negative x and 1 for positive x.
        helper.Seats = [.. new[] { (SitPosition.Driver, -1f), (SitPosition.FirstPassenger, 1f) }.Take(seats).Select(s => Seat(root, s.Item1, s.Item2))];
    });

    /// <summary>A model with a plain vehicle helper, no car parts.</summary>
    public static Template PlainModel(string name = "Test/PlainModel") => Template.Create(name, root => root.AddComponent<TestPlainModelHelper>());

    /// <summary>A destroyed model: the destroyed model helper and two solid boxes with routers.</summary>
    public static Template WreckModel(string name = "Test/WreckModel") => Template.Create(name, root =>
    {
        var helper = root.AddComponent<DestroyedVehicleModelHelper>();
        // Each box is 2 long and its body is moved 1 along z, so the halves meet at z = 0 and the
        // wreck spans -2 to 2.
        Body(root, "Front", new Vector3(1.8f, 1f, 2f)).Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        Body(root, "Back", new Vector3(1.8f, 1f, 2f)).Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        helper.AllColliders = [.. root.GetComponentsInChildren<BoxCollider>(includeInactive: true)];
        helper.CollisionEnterRouters = [.. root.GetComponentsInChildren<CollisionEnterRouter>(includeInactive: true)];
    });

    /// <summary>The wreck view: its rigid body (gravity off) and the id's trigger.</summary>
    public static Template Wreck() => Template.Create("Test/WreckView", root =>
    {
        var view = root.AddComponent<DestroyedVehiclePresenter>();
        view.rigidBody = root.AddComponent<RigidBody>();
        view.rigidBody.UseGravity = false;
        view.Source = SourceBox(root);
    });

    /// <summary>
    /// The view with a rigid body and five sensors. Three sit in a row at z = 3, just past the
    /// entry trigger, which ends at z = 2.75; the side pair sits at x = -1.5 and 1.5, level with
    /// the trigger's side faces.
    /// </summary>
    public static Template Complex() => Template.Create("Test/ComplexCarView", root =>
    {
        var view = root.AddComponent<ComplexCarPresenter>();
        view.PresenterBody = root.AddComponent<RigidBody>();
        view.PresenterBody.UseGravity = false;
        view.Source = SourceBox(root);
        view.frontSensor = Sensor(root, "Front Sensor", new Vector3(0f, 0.5f, 3f));
        view.leftSensor = Sensor(root, "Left Sensor", new Vector3(-1f, 0.5f, 3f));
        view.leftSideSensor = Sensor(root, "Left Side Sensor", new Vector3(-1.5f, 0.5f, 0f));
        view.rightSensor = Sensor(root, "Right Sensor", new Vector3(1f, 0.5f, 3f));
        view.rightSideSensor = Sensor(root, "Right Side Sensor", new Vector3(1.5f, 0.5f, 0f));
    });

    /// <summary>
    /// Has a rigid body and an entry trigger like the complex view, but no sensors.
    /// </summary>
    public static Template DummyPhysics() => Template.Create("Test/DummyPhysicsCarView", root =>
    {
        var view = root.AddComponent<DummyPhysicsCarPresenter>();
        view.PresenterBody = root.AddComponent<RigidBody>();
        view.PresenterBody.UseGravity = false;
        view.Source = SourceBox(root);
    });

    /// <summary>
    /// Has no rigid body, and its sensors are bare transforms instead of trigger boxes. They get no
    /// offsets, so a test that cares where they are must place them.
    /// </summary>
    public static Template Simple() => Template.Create("Test/SimpleCarView", root =>
    {
        var view = root.AddComponent<SimpleCarPresenter>();
        view.Source = SourceBox(root);
        view.fullStopForwardSensor = root.AddChild("Full Stop Forward").Transform;
        view.fullStopLeftSensor = root.AddChild("Full Stop Left").Transform;
        view.fullStopRightSensor = root.AddChild("Full Stop Right").Transform;
        view.decelerationForwardSensor = root.AddChild("Deceleration Forward").Transform;
    });

    /// <summary>
    /// Adds a named parent with one box collider below it and returns the parent, so that callers
    /// can move or switch the whole body. The box is raised by half its height to rest on the
    /// parent's origin: a height of 1.2 puts the centre at 0.6 and the box from 0 to 1.2. The
    /// router goes on the same object as the collider.
    /// </summary>
    private static SceneObject Body(SceneObject root, string name, Vector3 size)
    {
        var body = root.AddChild(name);
        var box = body.AddChild("Box", new Vector3(0f, size.Y / 2f, 0f));
        box.AddComponent<BoxCollider>().Size = size;
        box.AddComponent<CollisionEnterRouter>();
        return body;
    }

    /// <summary>
    /// Builds one seat, mirrored by side, which multiplies the x offsets: with -1 the hinge is at x
    /// = -0.9, the open position at -1.5 and the sit position at -0.4. The door is a child of the
    /// hinge, so turning the hinge swings it. The left hand follows the hinge, and no other hand or
    /// foot target is set.
    /// </summary>
    private static VehicleSit Seat(SceneObject root, SitPosition position, float side)
    {
        var seatRoot = root.AddChild("Seat " + position);
        var hinge = seatRoot.AddChild("Door Hinge", new Vector3(side * 0.9f, 0.6f, 0.8f));
        hinge.AddChild("Door", new Vector3(0f, 0f, -0.5f));
        var damage = seatRoot.AddChild("Damage Check", new Vector3(side * 0.4f, 0.5f, 0f));
        return new VehicleSit
        {
            Root = seatRoot,
            doorJoint = hinge.Transform,
            openPosition = seatRoot.AddChild("Open Position", new Vector3(side * 1.5f, 0f, 0f)).Transform,
            sitPosition = seatRoot.AddChild("Sit Position", new Vector3(side * 0.4f, 0.4f, 0f)).Transform,
            damageCheckSitPosition = damage.Transform,
            damageCheckCylinderRadius = 0.3f,
            damageCheckCylinderHeight = 1f,
            animationEasing = Curve.Linear(0f, 0f, 1f, 1f),
            sitPositionEnum = position,
            humanoidIKFollowTargets = new HumanoidIKFollowTargets { LeftHand = hinge.Transform },
        };
    }

    /// <summary>
    /// The box is centred at height 1 and is 2 high, so it stands on the view's origin. It reaches
    /// 1.5 to each side and 2.75 to each end, which leaves a margin of 0.6 and 0.65 around the car
    /// model's simple body. As a trigger it detects overlap without pushing anything.
    /// </summary>
    private static VehicleSource SourceBox(SceneObject root)
    {
        var trigger = root.AddChild("Entry Trigger", new Vector3(0f, 1f, 0f));
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2f, 5.5f);
        box.IsTrigger = true;
        return trigger.AddComponent<VehicleSource>();
    }

    /// <summary>
    /// Collider and sensor share one object, and the box keeps its default size because only the
    /// place matters to the callers.
    /// </summary>
    private static VehicleSensor Sensor(SceneObject root, string name, Vector3 at)
    {
        var o = root.AddChild(name, at);
        var sensor = o.AddComponent<VehicleSensor>();
        sensor.trigger = o.AddComponent<BoxCollider>();
        sensor.trigger.IsTrigger = true;
        return sensor;
    }
}

/// <summary>A vehicle model helper with no car parts (a wreck's, say).</summary>
internal sealed class TestPlainModelHelper : VehicleModelHelper;

/// <summary>
/// A headless game whose one scene has a scene context with the pool, the dialer, the id generator and a collision
/// log owning the vehicles' ids. One frame is one fixed step of 0.02 s.
/// </summary>
internal sealed class VehicleViewWorld : IDisposable
{
    public const float Step = 0.02f;
    public static readonly VehiclePalette Palette = new(Color.FromHex("#C02020"), Color.FromHex("#F0F0F0"));

    public VehicleViewWorld()
    {
        // The frame time and the fixed step get the same value; if they differed, a frame could
        // run no physics step or several, and tests that count frames would drift.
        Host = new HeadlessHost(Step, new RuntimeOptions { FixedStep = Step });
        Runtime.Scenes.Registry.Add(new SceneDefinition("Vehicles", "Scenes/Vehicles", b =>
        {
            var services = b.Create("Services");
            // The group is switched off before its components are added and is handed to the scene
            // context below, so the context finds the full set of services.
            services.SetActive(false);
            Ids = services.AddComponent<RuntimeGeneratorID>();
            services.AddComponent<UniversalDialer>();
            Owner = services.AddComponent<CollisionLog>();
            Pool = services.AddComponent<PoolManager>();
            Context = b.Create("Scene Context").AddComponent<SceneContext>();
            Context.SingletonBeanPresetObjects.Add(services);
        }));
        var op = Runtime.Scenes.LoadAsync("Vehicles");
        // The limit makes a load that doesn't finish fail here instead of hanging, and the scene
        // is read only once the load is done.
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Runtime.Scenes.SetActiveScene(op.Scene!);
        // Set after the load, so that bodies whose own UseGravity is still on don't fall during a
        // test either.
        PhysicsWorld.Of(Runtime).Gravity = Vector3.Zero;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SceneContext Context { get; private set; } = null!;
    public RuntimeGeneratorID Ids { get; private set; } = null!;
    public CollisionLog Owner { get; private set; } = null!;
    public PoolManager Pool { get; private set; } = null!;
    /// <summary>
    /// The four template properties are initialised before the constructor body runs, so they are
    /// built before the host exists. Pass these same instances to Lent, which asks the pool about
    /// one particular template.
    /// </summary>
    public Template CarModel { get; } = TestVehicleViews.CarModel();
    public Template ComplexView { get; } = TestVehicleViews.Complex();
    public Template DummyView { get; } = TestVehicleViews.DummyPhysics();
    public Template SimpleView { get; } = TestVehicleViews.Simple();

    /// <summary>A view of the template lent by the pool and set up with the car model and a new id its owner holds.</summary>
    public T View<T>(Template view, Template? model = null, float mass = 1200f) where T : VehiclePresenter
    {
        var presenter = Lend<T>(view);
        int id = Ids.GetUniqueID();
        // Owned before Setup, so that the log already holds the id when the presenter receives it.
        Owner.Own(id);
        presenter.Setup(Context, model ?? CarModel, Palette, mass, id);
        return presenter;
    }

    /// <summary>
    /// Lends a copy without Setup or an id, for tests of the bare view. A template whose root has
    /// no T gives null here, and the failure shows only at first use.
    /// </summary>
    public T Lend<T>(Template view) where T : VehiclePresenter => Pool.GetFromPool(view).GetComponent<T>()!;

    /// <summary>
    /// Fails the test if the pool refuses the view, so a bad return can't pass unnoticed.
    /// </summary>
    public void Return(VehiclePresenter view) => Assert.True(Pool.ReturnToPool(view.Object));

    /// <summary>Copies of the template lent now.</summary>
    public int Lent(Template template) => Pool.Inspect(template).Lent;

    public void Dispose() => Host.Dispose();
}
