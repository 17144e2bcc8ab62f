/*
 * Builds a headless game scene for the model preview tests. The constructor registers a scene
 * whose builder makes the services, the camera rig and the canvas, loads it, and then takes the
 * beans out of the global context. Manager, Square and Flat are set inside the builder, so they
 * are null until the load has run it. Tests send input through Raise, then measure the result with
 * ModelDistance and the angle helpers. Disposing the world disposes its host.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Preview;

namespace Overcity.Game.Tests.Presentation.Preview;

/// <summary>
/// The real preview manager, pool, input channels and UI camera in a global context, with a camera canvas (1280x720)
/// holding two frames centred on the screen: 500x500 and 500 wide, 250 high. The game is paused throughout.
/// </summary>
internal sealed class PreviewWorld : IDisposable
{
    /// <summary>The models' box centre, 1 m up (declared before the models, which read it).</summary>
    public static readonly Vector3 Centre = new(0, 1, 0);
    /// <summary>2 m tall, wider than deep.</summary>
    public static readonly Template Wide = Model("Wide", new Vector3(1.2f, 2f, 0.5f));
    /// <summary>2 m tall, deeper than wide.</summary>
    public static readonly Template Deep = Model("Deep", new Vector3(0.5f, 2f, 1.2f));
    /// <summary>
    /// Has no collider, so unlike the two models it carries no box to measure.
    /// </summary>
    public static readonly Template Bare = Template.Create("Bare", _ => { }, active: false);

    public PreviewWorld()
    {
        Host.Runtime.Scenes.Registry.Add(new("Preview", "Scenes/Preview", b =>
        {
            var services = b.Create("Services");
            // Like the rig and the canvas, the services are inactive while their components and
            // fields are set, and go to GlobalContext still inactive.
            services.SetActive(false);
            services.AddComponent<InputManager>();
            services.AddComponent<PoolManager>();
            Manager = services.AddComponent<ModelPreviewManager>();
            Manager.containerTemplate = Template.Create("Preview Container", root =>
            {
                // The vertical pivot hangs under the horizontal one, so a turn of the outer pivot
                // carries the inner one with it.
                var horizontal = root.AddChild("Horizontal Pivot");
                horizontal.AddChild("Vertical Pivot");
            }, active: false);

            var rig = b.Create("UI Camera Rig");
            rig.SetActive(false);
            var cameraObject = b.Create("UI Camera", rig);
            cameraObject.Transform.Position = new Vector3(0, 500, 0);
            var camera = cameraObject.AddComponent<Camera>();
            rig.AddComponent<UICameraManager>().uiCamera = camera;

            var canvas = b.Create("Canvas");
            canvas.SetActive(false);
            canvas.AddComponent<UiRect>();
            var ui = canvas.AddComponent<UiCanvas>();
            ui.RenderMode = UiRenderMode.CameraSpace;
            ui.Camera = camera;
            Square = Frame(canvas, "Square Frame", new Vector2(500, 500));
            Flat = Frame(canvas, "Flat Frame", new Vector2(500, 250));

            // Comes last, when the three preset objects already have their components and
            // references.
            b.Create("Global Context").AddComponent<GlobalContext>().SingletonBeanPresetObjects.AddRange([services, rig, canvas]);
        }));
        var op = Host.Runtime.Scenes.LoadAsync("Preview");
        // A load that does not finish within the limit fails here, rather than as a missing bean
        // further down.
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Host.Step();
        // Time stops only after the load and one more step, so start-up runs at the clock's
        // initial scale.
        Host.Runtime.Clock.TimeScale = 0f;
        Inputs = GlobalContext.Instance.GetBean<InputManager>();
        Pool = GlobalContext.Instance.GetBean<PoolManager>();
        Camera = GlobalContext.Instance.GetBean<UICameraManager>();
    }

    public HeadlessHost Host { get; } = new();
    public ModelPreviewManager Manager { get; private set; } = null!;
    public InputManager Inputs { get; }
    public PoolManager Pool { get; }
    public UICameraManager Camera { get; }
    public UiRect Square { get; private set; } = null!;
    public UiRect Flat { get; private set; } = null!;

    /// <summary>
    /// The ! only quiets the compiler: before the manager has its pivots this gives null.
    /// </summary>
    public Transform Horizontal => Manager.HorizontalPivot!;
    public Transform Vertical => Manager.VerticalPivot!;

    /// <summary>How far the model's box centre stands from the UI camera.</summary>
    public float ModelDistance => Vector3.Distance(Manager.Container!.Transform.Position + Centre, Camera.GetCameraPosition());

    public void Raise(InputType type, float value) => Inputs.RaiseInputEvent(type, value);

    /// <summary>The angle in degrees of a rotation from rest.</summary>
    public static float AngleOf(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Measures the rotation that leads from a to b: 30 and 90 degrees about the same axis give 60.
    /// AngleOf ignores the sign of W, so q and -q count as equal and the result lies in 0 to 180.
    /// </summary>
    public static float AngleBetween(Quaternion a, Quaternion b) => AngleOf(Quaternion.Inverse(a) * b);

    public void Dispose() => Host.Dispose();

    private static Template Model(string name, Vector3 size) => Template.Create(name, root =>
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = Centre;
    }, active: false);

    /// <summary>
    /// With its pivot in the middle, a 500x500 frame on the 1280x720 canvas spans 390 to 890 across
    /// and 110 to 610 in height; the flat one spans 235 to 485 in height.
    /// </summary>
    private static UiRect Frame(SceneObject canvas, string name, Vector2 size)
    {
        var rect = UiFactory.Child(canvas, name).GetOrAddUiRect();
        rect.Place(UiAlignment.Center, Vector2.Zero, size);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect;
    }
}
