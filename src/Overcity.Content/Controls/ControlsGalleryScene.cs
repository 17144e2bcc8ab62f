/*
 * Builds the controls gallery in one pass: Build makes the camera, the canvas and the demo
 * component, BuildControls and BuildPanelDemo add the two halves, and the scene context is handed
 * the finished objects last. The shared state is the ControlsGalleryDemo on the canvas. The
 * builders only store references in it, and it attaches its listeners later, in PostResolved, so
 * whatever it needs must be stored during the build. ControlsContent registers the control kit's
 * templates before it adds Definition to the scene registry, and the ControlKit calls here are
 * given that same asset registry.
 */
using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Content.Controls;

/// <summary>
/// Every on-screen control of the kit, live on the global input channels (the scene's context loads the global scene
/// under it), with the stand-alone switch as a toggle, off at start so the sticks raise; and a panel demo: a content
/// view, a toolbar and three pop-ups opened and closed by buttons, the focused views outlined, and a hider toggle.
/// </summary>
public static class ControlsGalleryScene
{
    public const string Name = "ControlsGallery";
    public const string CanvasName = "Controls Canvas";
    public const string StageName = "Stage";
    /// <summary>
    /// Also the object names of the views, and index-matched to the places table in BuildPanelDemo:
    /// a name without a place there throws, while a place without a name is ignored.
    /// </summary>
    public static readonly string[] ViewNames = ["Content", "Toolbar", "Pop-up 1", "Pop-up 2", "Pop-up 3"];

    /// <summary>
    /// Static fields are set in textual order, so the colours below are still unset while this line
    /// runs. Build is only passed on as a delegate here and must not run before they are set.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, "Controls/ControlsGallery", Build);

    private static readonly Color Background = new(0.07f, 0.09f, 0.12f);
    private static readonly Color Accent = new(1f, 0.78f, 0.2f);
    private static readonly Color Caption = new(0.65f, 0.7f, 0.8f);

    private static void Build(SceneBuilder scene)
    {
        var assets = scene.Runtime.Assets;
        var skin = UiContent.Skin(assets);
        // A copy of the skin with only the font replaced; the plain skin stays as it was for the
        // captions.
        var bold = skin with { Font = assets.Get<UiFont>(UiFonts.Bold) };

        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = Background;

        var root = scene.Create(CanvasName);
        // The canvas stays inactive while it is filled. Nothing in this class activates it or the
        // services object; both go to the scene context at the end of the method.
        root.SetActive(false);
        root.Layer = Layers.Ui;
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>();
        var backdrop = UiFactory.Image(root, "Backdrop", Background);
        backdrop.Rect.Stretch();
        // The backdrop covers the whole canvas, so it must not be a target for pointers meant for
        // the controls.
        backdrop.RaycastTarget = false;
        Label(root, "Title", "Controls gallery", bold, new Vector2(640, 36), new Vector2(600, 50), 40, UiAlignment.Center).Color = Color.White;
        Label(root, "Subtitle", "Drag the sticks and the look pad, press the buttons. F6 shows the channels; T plays the demo.",
            skin, new Vector2(640, 80), new Vector2(900, 26), 18, UiAlignment.Center);

        // Added before the two builders run because both write into it: the stick, the toggles,
        // and the lists of views and buttons.
        var demo = root.AddComponent<ControlsGalleryDemo>();
        BuildControls(root, assets, skin, demo);
        BuildPanelDemo(root, skin, bold, assets, demo);

        var services = scene.Create("Gallery Services");
        services.SetActive(false);
        services.AddComponent<PanelManager>(); // the gallery's own: found before the global scene's
        var context = scene.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = GameScenes.Global;
        context.SingletonBeanPresetObjects.AddRange([services, root]);
    }

    private static void BuildControls(SceneObject root, AssetRegistry assets, UiSkin skin, ControlsGalleryDemo demo)
    {
        var pinch = ControlKit.PinchPad(root, "Pinch Pad", assets);
        At(pinch, new Vector2(170, 190), new Vector2(260, 130));
        Label(root, "Pinch Caption", "Pinch pad: MapZoom (two fingers)", skin, new Vector2(170, 268), new Vector2(280, 22), 16);

        // Kept in a local because the shoot button further down takes this pad as an argument, so
        // the pad has to be built first.
        var look = ControlKit.LookPad(root, "Look Pad", assets);
        At(look, new Vector2(480, 190), new Vector2(280, 130));
        Label(root, "Look Caption", "Look pad: Horizontal, Vertical", skin, new Vector2(480, 268), new Vector2(280, 22), 16);

        var horizontal = ControlKit.HorizontalJoystick(root, "Horizontal Joystick", assets);
        At(horizontal, new Vector2(170, 330));
        Label(root, "Horizontal Caption", "Horizontal stick: HorizontalMove", skin, new Vector2(170, 385), new Vector2(280, 22), 16);

        var slider = ControlKit.Slider(root, "Climb Slider", assets, InputType.VerticalHelicopter);
        At(slider, new Vector2(480, 330));
        Label(root, "Slider Caption", "Slider: VerticalHelicopter", skin, new Vector2(480, 385), new Vector2(280, 22), 16);

        var stick = ControlKit.Joystick(root, "Joystick", assets);
        At(stick, new Vector2(150, 530));
        Label(root, "Stick Caption", "Stick: HorizontalMove, VerticalMove", skin, new Vector2(150, 655), new Vector2(280, 22), 16);
        // The scripted demo pushes this stick; without it ControlsGalleryDemo.Play returns at
        // once.
        demo.Stick = stick;

        At(ControlKit.Button(root, "Jump", assets, InputType.Jump, "icon/shoe"), new Vector2(335, 470));
        At(ControlKit.Button(root, "Kick", assets, InputType.Kick, "icon/fist"), new Vector2(445, 470));
        At(ControlKit.Button(root, "Interact", assets, InputType.Interact, "icon/car"), new Vector2(335, 580));
        At(ControlKit.ShootButton(root, "Shoot", assets, look), new Vector2(445, 580));
        At(ControlKit.Button(root, "Aim", assets, InputType.Aim, "icon/rifle"), new Vector2(555, 525));
        Label(root, "Buttons Caption", "Jump, Kick, Interact, Aim; Shoot steers the pad", skin, new Vector2(445, 642), new Vector2(400, 22), 16);

        var toggle = UiFactory.Toggle(root, "Stand-alone", "Stand-alone inputs", skin);
        toggle.Rect().Place(UiAlignment.TopLeft, new Vector2(300, 668), new Vector2(340, 36));
        demo.StandaloneToggle = toggle;
    }

    /// <summary>
    /// Places are relative to the stage, which is 570 by 330. The content view starts at y 58 and
    /// is 272 high, so it ends at 330, and the 50 high toolbar leaves a gap of 8 before it. The
    /// pop-ups are 240 by 120 and step by (125, 58), so neighbours overlap and their stacking can
    /// be seen.
    /// </summary>
    private static void BuildPanelDemo(SceneObject root, UiSkin skin, UiSkin bold, AssetRegistry assets, ControlsGalleryDemo demo)
    {
        // Below the corner the input overlay (F6) takes.
        var stage = UiFactory.Panel(root, StageName, skin);
        stage.Color = new Color(0.12f, 0.14f, 0.19f);
        stage.Rect.Place(UiAlignment.TopLeft, new Vector2(680, 282), new Vector2(570, 330));
        var outline = assets.Get<Sprite>("ui/rounded-outline");

        (ViewType Kind, Vector2 At, Vector2 Size, Color Color)[] places =
        [
            (ViewType.Content, new Vector2(0, 58), new Vector2(570, 272), new Color(0.16f, 0.36f, 0.4f)),
            (ViewType.Toolbar, new Vector2(0, 0), new Vector2(570, 50), new Color(0.22f, 0.28f, 0.45f)),
            (ViewType.PopUp, new Vector2(30, 84), new Vector2(240, 120), new Color(0.62f, 0.36f, 0.16f)),
            (ViewType.PopUp, new Vector2(155, 142), new Vector2(240, 120), new Color(0.44f, 0.24f, 0.55f)),
            (ViewType.PopUp, new Vector2(280, 200), new Vector2(240, 120), new Color(0.22f, 0.5f, 0.3f)),
        ];
        for (int i = 0; i < ViewNames.Length; i++)
        {
            var (kind, at, size, color) = places[i];
            var panel = UiFactory.Panel(stage.Object, ViewNames[i], skin);
            panel.Color = color;
            panel.Rect.Place(UiAlignment.TopLeft, at, size);
            // Views start closed; the demo opens those in OpenAtStart once dependencies are
            // resolved.
            panel.Object.SetActive(false);
            var text = UiFactory.Text(panel.Object, "Label", $"{ViewNames[i]} ({kind})", bold, UiAlignment.Center, 22);
            text.Rect.Stretch(10, 6, 10, 6);
            text.RaycastTarget = false;
            var ring = UiFactory.Image(panel.Object, "Focus Outline", Accent, outline);
            // Negative insets push the ring 5 units outside the panel on each side.
            ring.Rect.Stretch(-5, -5, -5, -5);
            ring.RaycastTarget = false;
            ring.Object.SetActive(false);
            // FocusOutline switches its own object on and off, so it sits on the ring and not on
            // the panel, which would otherwise vanish when it lost the focus.
            ring.Object.AddComponent<FocusOutline>();
            var view = panel.Object.AddComponent<GalleryView>();
            view.Kind = kind;
            demo.Views.Add(view);
            if (kind != ViewType.PopUp) demo.OpenAtStart.Add(view);

            var button = UiFactory.Button(root, ViewNames[i] + " Button", ViewNames[i], skin);
            // A step of 116 with a width of 106 leaves gaps of 10. The fifth button starts at 680
            // + 4 * 116 = 1144 and ends at 1250, level with the stage's right edge.
            button.Rect.Place(UiAlignment.TopLeft, new Vector2(680 + i * 116, 624), new Vector2(106, 40));
            // Relies on the button factory naming its text child "Label"; under another name this
            // throws.
            button.Object.FindChild("Label")!.GetComponent<UiText>()!.FontSize = 18;
            // Must be added in the same order as Views, since the demo pairs button and view by
            // index.
            demo.ViewButtons.Add(button);
            // Indices 2 and 3 are Pop-up 1 and Pop-up 2, so reordering ViewNames changes what the
            // demo taps. The buttons toggle, so a second run closes pop-ups the first left open.
            if (i is 2 or 3) demo.DemoTaps.Add(button);
        }
        var hide = UiFactory.Toggle(root, "Hide UI", "Hide the views (a hider)", skin);
        hide.Rect().Place(UiAlignment.TopLeft, new Vector2(680, 674), new Vector2(300, 36));
        Label(root, "Panels Caption", "the outline follows the focus", skin, new Vector2(1120, 692), new Vector2(260, 22), 16, UiAlignment.Right);
        demo.HideToggle = hide;
    }

    /// <summary>Centres a control on a canvas point (its pivot stays in its middle: a stick's circle is round its centre).</summary>
    private static void At(Component control, Vector2 centre, Vector2? size = null)
    {
        var rect = control.Object.AsUiRect()!;
        rect.Place(UiAlignment.TopLeft, centre, size ?? rect.SizeDelta);
        // With the pivot in the middle the given point is the centre: the pinch pad at (170, 190),
        // sized 260 by 130, covers x 40 to 300 and y 125 to 255.
        rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// Adds a caption centred on a point that takes no pointers, so it can lie near a control
    /// without blocking it. The text is returned so that a caller can restyle it, as the title does
    /// with its colour.
    /// </summary>
    private static UiText Label(SceneObject root, string name, string text, UiSkin skin, Vector2 centre, Vector2 size, float fontSize,
        UiAlignment alignment = UiAlignment.Center)
    {
        var label = UiFactory.Text(root, name, text, skin, alignment, fontSize);
        label.Rect.Place(UiAlignment.TopLeft, centre, size);
        label.Rect.Pivot = new Vector2(0.5f, 0.5f);
        label.Color = Caption;
        label.RaycastTarget = false;
        return label;
    }
}
