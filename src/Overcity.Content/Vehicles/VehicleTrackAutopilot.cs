using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's autopilot course (development), right of the ramps: a row of crates with a waypoint loop round it, and at
/// the loop's first corner a dead end of crates whose waypoint lies behind its closed end. Digit9 lends a complex view
/// of <see cref="CarKind"/>, hands it to a <see cref="CarAutopilotController"/> driving the loop lap after lap and
/// follows it with the camera; again, it goes back to the pool and the camera to the track car. As an owner does, each
/// fixed step runs every lent car's autopilot, then its physics frame. Tests lend cars of their own through
/// <see cref="Lend"/>.
/// </summary>
public sealed class VehicleTrackAutopilot : Component
{
    public const Key CourseKey = Key.Digit9;
    public const string CarKind = "Vehicle/Car/Sedan";
    /// <summary>Where the course's car starts, facing north (+Z) along the loop's west side.</summary>
    public static readonly Vector3 Start = new(70f, 0.05f, -10f);
    /// <summary>The crate row: along the course's middle from <see cref="RowFrom"/> to <see cref="RowTo"/>.</summary>
    public static readonly Vector3 RowFrom = new(85f, 0f, -20f), RowTo = new(85f, 0f, 20f);
    public const float CrateSize = 1.2f, CrateSpacing = 1.6f;
    /// <summary>The dead end: a pocket 8 m wide and 9 m deep north of the loop's first corner, closed at <see cref="DeadEndWallZ"/>.</summary>
    public const float DeadEndX = 70f, DeadEndWidth = 8f, DeadEndFromZ = 34f, DeadEndWallZ = 43f;
    /// <summary>
    /// The loop: the dead end's waypoint (beyond its wall, so never reached within 3 m), then round the crates with the
    /// other corners cut, each next point at most 45 degrees off, so the car keeps its cruise speed through them.
    /// </summary>
    public static readonly Vector3[] Loop =
    [
        new(70f, 0f, 47f), new(80f, 0f, 30f), new(92f, 0f, 30f), new(100f, 0f, 22f), new(100f, 0f, -22f),
        new(92f, 0f, -30f), new(78f, 0f, -30f), new(70f, 0f, -22f),
    ];

    /// <summary>One lent car: its view, its autopilot and whether it drives the loop again when done.</summary>
    public sealed class Driver
    {
        public required ComplexCarPresenter View { get; init; }
        public required CarAutopilotController Autopilot { get; init; }
        public required CarInfo Info { get; init; }
        public bool Loops { get; init; }
        public int Laps { get; internal set; }
        public CarVehicleParent Frame => View.GetCarVehicle();
    }

    private readonly List<Driver> drivers = [];
    private Driver? courseCar;
    private Transform? cameraTarget;
    private bool keyRegistered;

    public IReadOnlyList<Driver> Drivers => drivers;
    public Driver? CourseCar => courseCar;

    /// <summary>The course's crates under one object: the row and the dead end's three walls, static solids on the prop layer.</summary>
    public static void AddCourse(SceneBuilder b)
    {
        var course = b.Create("Autopilot Course");
        var crate = new Material("VehicleTrack/Crate") { Color = Color.FromHex("#A8743C") };
        void Wall(Vector3 from, Vector3 to)
        {
            int count = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / CrateSpacing));
            for (int i = 0; i <= count; i++)
            {
                var at = Vector3.Lerp(from, to, i / (float)count) + new Vector3(0f, CrateSize / 2f, 0f);
                var o = b.Create("Crate", course);
                o.Layer = Layers.Prop;
                o.Transform.Position = at;
                o.AddComponent<BoxCollider>().Size = new Vector3(CrateSize);
                VehicleTrackScene.Box(o, "Shape", Vector3.Zero, new Vector3(CrateSize), crate);
            }
        }
        Wall(RowFrom, RowTo);
        float half = DeadEndWidth / 2f + CrateSize / 2f;
        Wall(new Vector3(DeadEndX - half, 0f, DeadEndFromZ), new Vector3(DeadEndX - half, 0f, DeadEndWallZ));
        Wall(new Vector3(DeadEndX + half, 0f, DeadEndFromZ), new Vector3(DeadEndX + half, 0f, DeadEndWallZ));
        Wall(new Vector3(DeadEndX - half, 0f, DeadEndWallZ), new Vector3(DeadEndX + half, 0f, DeadEndWallZ));
    }

    protected override void OnCreate()
    {
        DeveloperKeys.Of(Runtime).Register(CourseKey, "autopilot: a sedan round the crates", ToggleCourseCar, () => courseCar is not null);
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(CourseKey);
    }

    public void ToggleCourseCar()
    {
        if (courseCar is { } car)
        {
            Return(car);
            courseCar = null;
            if (cameraTarget is not null && ContextProbe.Scene<ICameraManager>() is { } back) back.SetFollowTarget(cameraTarget, false);
            cameraTarget = null;
            return;
        }
        courseCar = Lend(CarKind, Start, Quaternion.Identity, Loop, loops: true);
        if (ContextProbe.Scene<ICameraManager>() is { } camera) cameraTarget = camera.SetFollowTarget(courseCar.View.Transform, false);
    }

    /// <summary>
    /// Lends a complex view of the car kind <paramref name="kind"/> from the pool, stands it at the pose given, hands it to
    /// a new autopilot and sets <paramref name="waypoints"/> (none: it stands braked).
    /// </summary>
    public Driver Lend(string kind, Vector3 position, Quaternion rotation, IReadOnlyList<Vector3>? waypoints, bool loops = false) =>
        Lend(Kind(kind), position, rotation, waypoints, loops);

    /// <summary>The car record named <paramref name="kind"/>.</summary>
    public CarInfo Kind(string kind) => VehicleContent.CarsAndMotorbikes(Runtime.Assets).FirstOrDefault(c => c.VehicleName == kind)
        ?? throw new ArgumentException($"no car kind \"{kind}\"", nameof(kind));

    /// <summary>As <see cref="Lend(string, Vector3, Quaternion, IReadOnlyList{Vector3}?, bool)"/>, for a record of the caller's.</summary>
    public Driver Lend(CarInfo info, Vector3 position, Quaternion rotation, IReadOnlyList<Vector3>? waypoints, bool loops = false)
    {
        var context = ContextProbe.Scene<SprockaContext>() ?? throw new InvalidOperationException("the autopilot course needs the scene's context");
        var palette = info.VehicleColors.Count > 0 && ContextProbe.Global<IDatabaseManager>() is { } data
            ? data.GetInfo<VehicleColorsInfo>(info.VehicleColors[drivers.Count % info.VehicleColors.Count]).Palette
            : default;
        var view = VehicleFleet.LendView<ComplexCarPresenter>(context, Runtime.Assets.Get<Template>(VehicleContent.ComplexCarView), info, position, rotation, palette);
        var driver = new Driver { View = view, Autopilot = new CarAutopilotController(view, info), Info = info, Loops = loops };
        driver.Autopilot.SetWayPoints(waypoints);
        drivers.Add(driver);
        return driver;
    }

    /// <summary>Gives a lent car back to the pool.</summary>
    public void Return(Driver driver)
    {
        if (!drivers.Remove(driver)) return;
        VehicleFleet.ReturnView(ContextProbe.Scene<SprockaContext>(), driver.View);
    }

    protected override void OnFixedStep()
    {
        foreach (var driver in drivers)
        {
            var autopilot = driver.Autopilot;
            if (driver.Loops && autopilot.LastWaypointReached)
            {
                driver.Laps++;
                autopilot.SetWayPoints(Loop);
            }
            autopilot.FixedUpdateProcess();
            var frame = driver.Frame;
            if (frame.VehicleBody is not null) frame.FixedUpdateProcess();
        }
    }
}
