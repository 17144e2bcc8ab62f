using System.Numerics;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's fleet (development): T lines up one view of every car and motorbike kind in rows ahead of the track car,
/// each labelled with its record's name, and takes them away again; Y opens or closes every door; L paints every vehicle
/// with its kind's next colour scheme; Z swaps the simple and the complex views, whose frames the fleet steps on the
/// handbrake as an owner would. The keys are the scene's: registered
/// when the fleet is created, unregistered when it goes.
/// </summary>
public sealed class VehicleFleet : Component
{
    public const Key LineUpKey = Key.T, DoorsKey = Key.Y, ColoursKey = Key.L, ViewsKey = Key.Z;
    /// <summary>Rows across the straight ahead of the track car, nearest first: how many stand in each, where and how far apart, each row wider than the one before, so the farther ones show between the nearer.</summary>
    public static readonly (int Count, float Z, float Spacing)[] Rows = [(5, -80f, 7f), (6, -68f, 8.5f), (6, -54f, 10.5f)];
    /// <summary>Front towards the track car, turned so the driver's side shows too.</summary>
    public const float Facing = 145f;

    /// <summary>What the camera follows while the fleet is lined up: a point in front of the rows, above the track, so the camera looks over the nearer vehicles; the track car stands behind the camera.</summary>
    public static readonly Vector3 Viewpoint = new(0f, 4.5f, -93f);

    public UiText[] Labels = [];
    public Camera? Camera;
    private SceneObject? viewpoint;
    private Transform? cameraTarget;

    private readonly List<VehiclePresenter> views = [];
    private readonly List<CarInfo> kinds = [];
    private bool keysRegistered;
    private bool complexViews;
    private bool doorsOpen;
    private int scheme;

    public bool IsLinedUp => views.Count > 0;
    public bool ShowsComplexViews => complexViews;
    public bool DoorsOpen => doorsOpen;
    public int Scheme => scheme;
    public IReadOnlyList<VehiclePresenter> Views => views;

    /// <summary>The fleet's services for the scene context: an id generator, the dialer and the owner of the fleet's ids.</summary>
    public static SceneObject AddServices(SceneBuilder b)
    {
        var services = b.Create("Fleet Services");
        services.SetActive(false);
        services.AddComponent<RuntimeGeneratorID>();
        services.AddComponent<UniversalDialer>();
        services.AddComponent<StandInVehicleManager>();
        return services;
    }

    /// <summary>The fleet with its label canvas (a preset object for the scene context).</summary>
    public static (VehicleFleet Fleet, SceneObject Canvas) Add(SceneBuilder b)
    {
        var fleet = b.Create("Vehicle Fleet").AddComponent<VehicleFleet>();
        var canvas = UiFactory.Canvas("Fleet Labels").Object;
        canvas.SetActive(false);
        var skin = UiContent.Skin(b.Assets);
        var cars = InFleetOrder(b.Assets).ToArray();
        fleet.Labels = new UiText[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var label = UiFactory.Text(canvas, "Label " + cars[i].VehicleName, cars[i].VehicleName.Replace("Vehicle/", ""), skin, UiAlignment.Center, 13);
            label.Rect.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(190, 20));
            label.Object.SetActive(false);
            fleet.Labels[i] = label;
        }
        return (fleet, canvas);
    }

    protected override void OnCreate()
    {
        var keys = DeveloperKeys.Of(Runtime);
        keys.Register(LineUpKey, "fleet: line up every car and bike", ToggleLineUp, () => IsLinedUp);
        keys.Register(DoorsKey, "fleet: doors", ToggleDoors, () => doorsOpen);
        keys.Register(ColoursKey, "fleet: next colours", NextColours);
        keys.Register(ViewsKey, "fleet: complex views", ToggleViews, () => complexViews);
        keysRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (!keysRegistered) return;
        var keys = DeveloperKeys.Of(Runtime);
        keys.Unregister(LineUpKey);
        keys.Unregister(DoorsKey);
        keys.Unregister(ColoursKey);
        keys.Unregister(ViewsKey);
    }

    public void ToggleLineUp()
    {
        if (IsLinedUp) TakeAway();
        else LineUp();
    }

    public void ToggleDoors()
    {
        doorsOpen = !doorsOpen;
        foreach (var view in views)
            foreach (var seat in view.GetSeats())
            {
                if (doorsOpen) seat.Open(true);
                else seat.Close(true);
            }
    }

    public void NextColours()
    {
        scheme++;
        for (int i = 0; i < views.Count; i++) views[i].ModelHelper!.ApplyColorToModel(PaletteOf(kinds[i]));
    }

    public void ToggleViews()
    {
        complexViews = !complexViews;
        if (!IsLinedUp) return;
        TakeAway();
        LineUp();
    }

    private void LineUp()
    {
        var context = ContextProbe.Scene<SprockaContext>() ?? throw new InvalidOperationException("the fleet needs the scene's context");
        var template = Runtime.Assets.Get<Engine.Assets.Template>(complexViews ? VehicleContent.ComplexCarView : VehicleContent.SimpleCarView);
        kinds.Clear();
        kinds.AddRange(InFleetOrder(Runtime.Assets));
        var facing = Rotations.Euler(0f, Facing, 0f);
        for (int i = 0; i < kinds.Count; i++)
        {
            var info = kinds[i];
            var view = LendView<VehiclePresenter>(context, template, info, PlaceOf(i), facing, PaletteOf(info));
            if (doorsOpen)
                foreach (var seat in view.GetSeats()) seat.Open(false);
            views.Add(view);
        }
        foreach (var label in Labels) label.Object.SetActive(true);
        if (ContextProbe.Scene<Game.Cameras.ICameraManager>() is { } camera)
        {
            viewpoint ??= new SceneObject("Fleet Viewpoint");
            viewpoint.Transform.Position = Viewpoint;
            cameraTarget = camera.SetFollowTarget(viewpoint.Transform, false);
        }
    }

    /// <summary>
    /// A view of <paramref name="template"/> from the scene's pool, set up with the kind's model at the pose given under a
    /// new id that the scene's vehicle owner holds, as an owner lends a view.
    /// </summary>
    public static T LendView<T>(SprockaContext context, Engine.Assets.Template template, CarInfo info, Vector3 position, Quaternion rotation, VehiclePalette palette)
        where T : VehiclePresenter
    {
        var view = context.GetBean<IPoolManager>().GetFromPool(template).GetComponent<T>()
            ?? throw new InvalidOperationException($"the template \"{template.Name}\" is no {typeof(T).Name}");
        int id = context.GetBean<IRuntimeGeneratorID>().GetUniqueID();
        context.GetBean<StandInVehicleManager>().Own(id);
        view.SetPosition(position);
        view.SetRotation(rotation);
        view.Setup(context, info.Model.Value, palette, info.Mass, id);
        return view;
    }

    /// <summary>Gives a lent view back: its id leaves the owner, the view goes back to the pool.</summary>
    public static void ReturnView(SprockaContext? context, VehiclePresenter view)
    {
        context?.GetBean<StandInVehicleManager>().Release(view.ID);
        context?.GetBean<IPoolManager>().ReturnToPool(view.Object);
    }

    /// <summary>Every car and motorbike kind, the small motorbikes first, so they stand in the nearest row.</summary>
    public static IEnumerable<CarInfo> InFleetOrder(Engine.Assets.AssetRegistry assets) =>
        VehicleContent.CarsAndMotorbikes(assets).OrderBy(static c => c.Prototype != VehiclePrototype.Moto);

    /// <summary>Where the fleet's <paramref name="index"/>th vehicle stands; beyond the rows, further rows behind them.</summary>
    public static Vector3 PlaceOf(int index)
    {
        int row = 0;
        while (row < Rows.Length - 1 && index >= Rows[row].Count) index -= Rows[row++].Count;
        var (count, z, spacing) = Rows[row];
        z += index / count * 12f;
        index %= count;
        return new Vector3((index - (count - 1) / 2f) * spacing, 0.05f, z);
    }

    private void TakeAway()
    {
        var context = ContextProbe.Scene<SprockaContext>();
        foreach (var view in views) ReturnView(context, view);
        views.Clear();
        foreach (var label in Labels) label.Object.SetActive(false);
        if (cameraTarget is not null && ContextProbe.Scene<Game.Cameras.ICameraManager>() is { } camera) camera.SetFollowTarget(cameraTarget, false);
        cameraTarget = null;
    }

    private VehiclePalette PaletteOf(CarInfo info)
    {
        if (info.VehicleColors.Count == 0 || ContextProbe.Global<IDatabaseManager>() is not { } data) return default;
        var name = info.VehicleColors[scheme % info.VehicleColors.Count];
        return data.GetInfo<VehicleColorsInfo>(name).Palette;
    }

    /// <summary>As an owner does: the complex views' frames are stepped, on the handbrake, so their wheels carry them.</summary>
    protected override void OnFixedStep()
    {
        if (!complexViews) return;
        foreach (var view in views)
        {
            if (view is not ComplexCarPresenter complex) continue;
            var frame = complex.GetCarVehicle();
            if (frame.VehicleBody is null) continue;
            frame.VehicleEnv = VehicleEnvironment.None;
            frame.SetAccel(0f, true);
            frame.FixedUpdateProcess();
        }
    }

    protected override void OnLateFrame()
    {
        var camera = Camera ?? Runtime.Rendering.MainCamera;
        if (camera is null) return;
        for (int i = 0; i < views.Count && i < Labels.Length; i++)
        {
            var top = views[i].GetPosition() + new Vector3(0f, kinds[i].VehicleDimensions.Y + 0.6f, 0f);
            var v = camera.WorldToViewportPoint(top);
            var rect = Labels[i].Rect;
            rect.AnchorMin = rect.AnchorMax = new Vector2(v.X, v.Y);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            Labels[i].Object.SetActive(v.Z > 0f);
        }
    }
}
