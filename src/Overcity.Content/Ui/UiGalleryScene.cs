/*
 * Builds a demonstration scene in code: Definition hands the scene system a Build callback, which
 * registers the UI content, makes the preview world and then fills one canvas in three columns.
 * Registration has to come first, because fonts and sprites are fetched by name straight
 * afterwards. Controls report through the local function Say, which overwrites a single status
 * text, so the latest event is the one shown. Once Build returns, movement comes from two small
 * components: GalleryAnimator shifts anchors and fill amounts, and Spinner turns the preview cube,
 * both computed from the unscaled clock.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

using Overcity.Game.Presentation.Widgets;

namespace Overcity.Content.Ui;

/// <summary>
/// Every kind of UI element on one screen, laid out for 1280x720: buttons, toggles, sliders, a drop-down, scroll views,
/// filled and sliced images, the atlas's icons (every shape the game data's icons are shown as among them), texts in
/// the game's scripts, a raw image showing a camera's render texture with a camera-space canvas in it, a faded group
/// and a canvas sorted above the rest.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UiGallery";
    public const string StatusName = "Status";
    public const string CanvasName = "Gallery Canvas";
    public const string IconsName = "Icons";
    public const string ScriptsName = "Scripts";
    /// <summary>The em of the script rows' text, in canvas units.</summary>
    private const float ScriptEm = 14;
    /// <summary>
    /// Used twice per script row, as the text's side insets and doubled in the box's width, so the
    /// two must stay in step or the sentence no longer fits its box.
    /// </summary>
    private const float ScriptPadding = 8;

    /// <summary>A short sentence in each script the game is translated into, by language (as <see cref="UiFonts.ForLanguage"/> names them).</summary>
    public static readonly (string Language, string Sentence)[] ScriptSamples =
    [
        ("En", "Welcome to the city"),
        ("Ru", "Добро пожаловать в город"),
        ("Zh", "欢迎来到这座城市"),
        ("Ja", "街へようこそ"),
        ("Ko", "도시에 오신 것을 환영합니다"),
        ("Bn", "শহরে স্বাগতম, বন্ধু"),
        ("Ur", "شہر میں خوش آمدید"),
    ];

    /// <summary>The icons panel's shapes, in atlas order: every icon of the atlas and every cell the game data's icons use.</summary>
    public static IReadOnlyList<string> IconShapes =>
        UiAtlas.ShapeNames.Where(n => n.StartsWith("icon/", StringComparison.Ordinal) || UiAtlas.DataIcons.Values.Contains(n)).ToArray();

    public const string StripName = "Selecting Strip";
    public static readonly SceneDefinition Definition = new(Name, "Ui/UiGallery", Build);

    /// <summary>
    /// Doubles as the dark text colour on Accent-coloured shapes (the rotated badge and the
    /// preview's tag), so lightening it also lowers the contrast there.
    /// </summary>
    private static readonly Color Background = new(0.06f, 0.07f, 0.1f);
    private static readonly Color Accent = new(1f, 0.78f, 0.2f);

    private static void Build(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        // Must run before the lookups below. A repeated call is harmless for the fonts and the
        // scene entry, since both are checked for before being added.
        UiContent.Register(runtime);
        var assets = runtime.Assets;
        var skin = UiContent.Skin(assets);
        var bold = assets.Get<UiFont>(UiFonts.Bold);
        Sprite Icon(string name) => assets.Get<Sprite>(name);

        // Built first because the texture it returns is what the raw image in the right column
        // displays. The bold skin only affects the label inside that world.
        var preview = BuildPreviewWorld(scene, skin with { Font = bold });
        // The screen's camera only clears: the whole gallery is UI drawn over it.
        var screen = scene.Create("Main Camera").AddComponent<Camera>();
        screen.IsMain = true;
        screen.Clear = CameraClear.SolidColor;
        screen.Background = Background;
        var canvas = UiFactory.Canvas(CanvasName);
        var root = canvas.Object;
        var backdrop = UiFactory.Image(root, "Backdrop", Background);
        backdrop.Rect.Stretch();

        // The header keeps to the middle of the top edge, clear of the developer panels in the corners.
        var title = UiFactory.Text(root, "Title", "UI gallery", skin with { Font = bold }, UiAlignment.Center, 40);
        // Offsets run right and down from the named edge or corner: the title covers y 14 to 64
        // and the subtitle starts at 66. For right-hand and bottom alignments, a negative offset
        // therefore moves inwards.
        title.Rect.Place(UiAlignment.Top, new Vector2(0, 14), new Vector2(600, 50));
        var subtitle = UiFactory.Text(root, "Subtitle", "Every element kind, live: <color=#ffc733>drag</color>, <color=#5ad17a>tap</color> and <color=#6aa8ff>scroll</color>.", skin, UiAlignment.Center, 18);
        subtitle.Rect.Place(UiAlignment.Top, new Vector2(0, 66), new Vector2(560, 26));
        var status = UiFactory.Text(root, StatusName, "Ready.", skin, UiAlignment.Right, 18);
        // The right edge sits at 1280 − 40 = 1240, level with the right column, and the left edge
        // at 950, just past the centred subtitle, which ends at 920.
        status.Rect.Place(UiAlignment.TopRight, new Vector2(-40, 72), new Vector2(290, 26));
        status.Color = Accent;
        // Captures the status text, so it can only be handed to listeners after that text exists;
        // BuildStrip gets it as a delegate.
        void Say(string text) => status.Text = text;

        // Left column: the controls.
        var left = Column(root, "Controls", new Vector2(40, 110), new Vector2(380, 580), skin);
        var play = UiFactory.Button(left, "Play", "Play", skin with { Font = bold });
        play.OnClick.AddListener(() => Say("Play clicked"));
        var quality = UiFactory.Dropdown(left, "Quality", ["Low", "Medium", "High", "Ultra"], skin);
        // Set before the listener is attached, so choosing the initial entry cannot replace
        // "Ready." in the status text. The listener uses v as an index into Options.
        quality.Value = 1;
        quality.OnValueChanged.AddListener(v => Say($"Quality: {quality.Options[v].Text}"));
        var disabled = UiFactory.Button(left, "Disabled", "Disabled", skin);
        disabled.Interactable = false;
        var iconRow = UiFactory.Child(left, "Icon Buttons");
        // Only the height counts here: the column's layout controls its children's width, so the 0
        // is replaced by the full inner width. The same holds for the other column children sized
        // with x = 0.
        iconRow.AsUiRect()!.SizeDelta = new Vector2(0, 56);
        var iconLayout = iconRow.AddComponent<UiHorizontalLayout>();
        iconLayout.Spacing = 10;
        foreach (var name in new[] { "icon/pause", "icon/map", "icon/cart", "icon/gear", "icon/home" })
        {
            // The atlas name serves three purposes: object name, sprite key and status text. The
            // button's own label stays empty because the icon takes its place.
            var b = UiFactory.Button(iconRow, name, "", skin);
            b.Rect.SizeDelta = new Vector2(56, 56);
            var icon = UiFactory.Image(b.Object, "Icon", Color.White, Icon(name));
            icon.Rect.Stretch(12, 12, 12, 12);
            // The icon covers the middle of the button, so it is taken out of hit testing to let
            // presses reach the button beneath.
            icon.RaycastTarget = false;
            b.OnClick.AddListener(() => Say($"{name} clicked"));
        }
        var group = left.AddComponent<UiToggleGroup>();
        var easy = UiFactory.Toggle(left, "Easy", "Easy", skin, isOn: true);
        var hard = UiFactory.Toggle(left, "Hard", "Hard", skin);
        // One shared group makes the two toggles exclusive. That is why a listener on Hard is
        // enough for both messages: choosing Easy switches Hard off, and its false value reports
        // "Easy mode".
        easy.Group = hard.Group = group;
        hard.OnValueChanged.AddListener(on => Say(on ? "Hard mode" : "Easy mode"));
        var aim = UiFactory.Toggle(left, "Aim assist", "Aim assist", skin, isOn: true);
        aim.OnValueChanged.AddListener(on => Say($"Aim assist {(on ? "on" : "off")}"));
        var volumeLabel = UiFactory.Text(left, "Volume Label", "Volume 50", skin, UiAlignment.Left, 20);
        volumeLabel.Rect.SizeDelta = new Vector2(0, 28);
        var volume = UiFactory.Slider(left, "Volume", 0, 100, skin);
        volume.WholeNumbers = true;
        // Matches the "Volume 50" typed into the label above. The listener is attached only
        // afterwards, so a different starting value has to be changed in both places, and in the
        // eased slider's first SetValue too.
        volume.Value = 50;
        volume.OnValueChanged.AddListener(v => volumeLabel.Text = $"Volume {v:0}");
        // The same value through an ease-out curve: the bar runs ahead at first and slows towards the end.
        var eased = UiFactory.Slider(root, "Eased Volume", 0, 1, skin);
        eased.Rect().Place(UiAlignment.TopLeft, new Vector2(450, 384), new Vector2(360, 30));
        eased.Interactable = false;
        var nonLinear = eased.Object.AddComponent<SliderNonLinear>();
        nonLinear.valueCurve = EaseOut;
        // Corresponds to the volume slider's 50 out of 100. At 0.5 the curve gives 1 − 0.5² =
        // 0.75, so the bar starts ahead of the slider it follows.
        nonLinear.SetValue(0.5f);
        // Divides by the volume slider's maximum because the curve is defined over 0 to 1; a
        // change to that maximum must be repeated here.
        volume.OnValueChanged.AddListener(v => nonLinear.SetValue(v / 100f));
        var wrapped = UiFactory.Text(left, "Wrapped", "<color=#ffc733>Wrapped</color> text breaks at spaces to fit the box it lives in.", skin, UiAlignment.TopLeft, 18);
        wrapped.Rect.SizeDelta = new Vector2(0, 48);

        // Middle column: scrolling, fills and a faded group.
        var list = UiFactory.ScrollView(root, "Mission List", skin);
        list.Rect().Place(UiAlignment.TopLeft, new Vector2(450, 110), new Vector2(360, 150));
        string[] icons = ["icon/star", "icon/car", "icon/gun", "icon/target", "icon/skull", "icon/map-pin"];
        for (int i = 0; i < 16; i++)
        {
            var item = UiFactory.Button(list.Content!.Object, $"Mission {i + 1}", "", skin);
            item.Object.GetComponent<UiImage>()!.Color = skin.TrackColor;
            item.Rect.SizeDelta = new Vector2(0, 48);
            // Six icons repeat over sixteen rows while the kinds below repeat every three. For i =
            // 7 the row is "Mission 8" with icons[1], the car, and the kind "race".
            var icon = UiFactory.Image(item.Object, "Icon", Accent, Icon(icons[i % icons.Length]));
            icon.Rect.Place(UiAlignment.Left, new Vector2(10, 0), new Vector2(32, 32));
            icon.RaycastTarget = false;
            // Relies on the button factory creating a child named "Label" even for an empty
            // caption; the null-forgiving operators mean a renamed child fails here with a null
            // reference.
            var label = item.Object.FindChild("Label")!.GetComponent<UiText>()!;
            label.Text = $"Mission {i + 1}: <color=#9aa3b5>{(i % 3 == 0 ? "story" : i % 3 == 1 ? "race" : "heist")}</color>";
            label.Alignment = UiAlignment.Left;
            // The left inset clears the icon, which spans 10 to 42, and leaves a gap of 10.
            label.Rect.Stretch(52, 0, 8, 0);
            // A copy per pass is needed because the lambda would otherwise share the loop's single
            // i, and each row would report the value left after the loop ended.
            int n = i + 1;
            item.OnClick.AddListener(() => Say($"Mission {n} chosen"));
        }
        list.OnValueChanged.AddListener(p => Say($"Scrolled to {p.Y:0.00}"));
        BuildStrip(root, skin, Say);

        var fills = UiFactory.Panel(root, "Fills", skin);
        fills.Rect.Place(UiAlignment.TopLeft, new Vector2(450, 430), new Vector2(360, 260));
        // Keeps the returned fill, not the track, because the animator below moves the fill's
        // anchor.
        var health = Bar(fills.Object, "Health", new Vector2(20, 24), new Color(0.85f, 0.25f, 0.3f), skin, Icon("icon/heart"));
        var energy = Bar(fills.Object, "Energy", new Vector2(20, 70), new Color(0.3f, 0.7f, 1f), skin, Icon("icon/energy"));
        var dial = UiFactory.Image(fills.Object, "Cooldown Track", skin.TrackColor, Icon("ui/circle"));
        dial.Rect.Place(UiAlignment.TopLeft, new Vector2(20, 120), new Vector2(110, 110));
        var radial = UiFactory.Image(fills.Object, "Cooldown", Accent, Icon("ui/circle"));
        radial.Type = UiImageType.Filled;
        radial.FillMethod = UiFillMethod.Radial360;
        radial.FillOrigin = UiFillOrigin.Top;
        // Exactly the rectangle of the track disc, so the dim disc shows wherever the wedge has
        // not yet reached.
        radial.Rect.Place(UiAlignment.TopLeft, new Vector2(20, 120), new Vector2(110, 110));
        var column = UiFactory.Image(fills.Object, "Charge Track", skin.TrackColor, skin.Track);
        column.Rect.Place(UiAlignment.TopLeft, new Vector2(150, 120), new Vector2(40, 110));
        var vertical = UiFactory.Image(column.Object, "Charge", new Color(0.35f, 0.8f, 0.45f));
        vertical.Type = UiImageType.Filled;
        vertical.FillMethod = UiFillMethod.Vertical;
        vertical.FillOrigin = UiFillOrigin.Bottom;
        // Leaves a fill 24 wide and 82 high inside the 40 by 110 track, keeping its square corners
        // away from the track's rounded ends.
        vertical.Rect.Stretch(8, 14, 8, 14);
        var faded = UiFactory.Panel(fills.Object, "Faded Group", skin);
        faded.Color = new Color(0.25f, 0.5f, 0.85f);
        faded.Rect.Place(UiAlignment.TopLeft, new Vector2(210, 120), new Vector2(130, 110));
        var fadedGroup = faded.Object.AddComponent<UiCanvasGroup>();
        fadedGroup.Alpha = 0.45f;
        fadedGroup.Interactable = false;
        var fadedText = UiFactory.Text(faded.Object, "Text", "Canvas group at 45 %, not interactable", skin, UiAlignment.Center, 16);
        fadedText.Rect.Stretch(8, 8, 8, 8);
        var animator = root.AddComponent<GalleryAnimator>();
        // The fields are filled in after the component is added, which is why they are nullable
        // and checked on each frame.
        animator.Health = health;
        animator.Energy = energy;
        animator.Radial = radial;
        animator.Vertical = vertical;

        // Right column: icons, scripts and a camera's picture.
        var iconsPanel = UiFactory.Panel(root, IconsName, skin);
        iconsPanel.Rect.Place(UiAlignment.TopLeft, new Vector2(840, 110), new Vector2(400, 170));
        var grid = iconsPanel.Object.AddComponent<UiGridLayout>();
        // With 32-unit cells, gaps of 6 and padding of 12, ten columns take 374 of the 376 units
        // available and four rows take exactly 146. The panel therefore holds 40 shapes; a larger
        // atlas needs a bigger panel or smaller cells.
        grid.CellSize = new Vector2(32, 32);
        grid.Spacing = new Vector2(6, 6);
        grid.Padding = UiPadding.All(12);
        foreach (var name in IconShapes)
        {
            var icon = UiFactory.Image(iconsPanel.Object, name, Color.White, Icon(name));
            icon.PreserveAspect = true;
        }

        // One row per script, each in a box that fits its shaped text: Bengali conjuncts and Urdu joined, right to left.
        var scripts = UiFactory.Panel(root, ScriptsName, skin);
        scripts.Rect.Place(UiAlignment.TopLeft, new Vector2(840, 300), new Vector2(400, 200));
        var rows = scripts.Object.AddComponent<UiVerticalLayout>();
        // Seven rows, six gaps of 3 and 10 of vertical padding share a height of 200, which leaves
        // about 24.5 per row. Adding a language or raising ScriptEm soon exceeds that.
        rows.Padding = new UiPadding(12, 5, 12, 5);
        rows.Spacing = 3;
        foreach (var (language, sentence) in ScriptSamples)
        {
            // Font sizes span ascender to descender, which differs a lot between script faces; the rows share one em.
            var font = UiFonts.ForLanguage(assets, language);
            // Converts the shared em into this face's ascender-to-descender size. For example,
            // 1000 units per em with ascender 900 and descender −300 gives 14 × 1200 / 1000 =
            // 16.8, and the box below becomes 17 + 6 = 23 high.
            float size = ScriptEm * (font.Face.Ascender - font.Face.Descender) / font.Face.UnitsPerEm;
            var box = UiFactory.Image(scripts.Object, language, skin.TrackColor);
            var text = UiFactory.Text(box.Object, "Text", sentence, skin with { Font = font }, UiAlignment.Left, size);
            // The box has no fitting width until the text has been measured, so the sentence must
            // neither wrap nor be cut to the box's present size.
            text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
            text.VerticalOverflow = UiVerticalOverflow.Overflow;
            text.Rect.Stretch(ScriptPadding, 0, ScriptPadding, 0);
            // Sized once from the shaped text: these sentences never change, and a fitter per row would lay out every frame.
            box.Rect.SizeDelta = new Vector2(text.PreferredWidth + 2 * ScriptPadding, MathF.Ceiling(size) + 6);
        }
        var badge = UiFactory.Image(scripts.Object, "Rotated Badge", Accent, skin.Track);
        // The badge is a child of the panel with the vertical layout; without this it would be
        // stacked as an eighth row and lose its own placement.
        badge.Object.AddComponent<UiLayoutElement>().IgnoreLayout = true;
        badge.Rect.Place(UiAlignment.Right, new Vector2(-18, 0), new Vector2(120, 30));
        badge.Rect.Rotation = -8;
        var badgeText = UiFactory.Text(badge.Object, "Text", "Rotated text", skin with { Font = bold }, UiAlignment.Center, 16);
        badgeText.Color = Background;
        badgeText.Rect.Stretch();

        var view = UiFactory.Panel(root, "Preview Frame", skin);
        view.Rect.Place(UiAlignment.TopLeft, new Vector2(840, 520), new Vector2(250, 170));
        var raw = UiFactory.Child(view.Object, "Preview").AddComponent<UiRawImage>();
        raw.Texture = preview;
        // The inset leaves 238 by 158, a ratio of about 1.51 against the texture's 480 by 320 at
        // 1.5, so the picture is barely stretched. Resize the frame and the texture together.
        raw.Rect.Stretch(6, 6, 6, 6);
        raw.RaycastTarget = false;

        var tip = UiFactory.Panel(root, "Tip", skin);
        tip.Rect.Place(UiAlignment.TopLeft, new Vector2(1100, 520), new Vector2(140, 170));
        var tipCanvas = tip.Object.AddComponent<UiCanvas>();
        // Gives this panel its own place in the sorting order instead of its parent canvas's, so
        // the order of 10 below takes effect.
        tipCanvas.OverrideSorting = true;
        tipCanvas.SortOrder = 10;
        tip.Color = new Color(0.5f, 0.22f, 0.6f, 0.95f);
        var tipText = UiFactory.Text(tip.Object, "Text", "A nested canvas sorted above the rest", skin, UiAlignment.Center, 18);
        tipText.Rect.Stretch(10, 10, 10, 10);
        tipText.BestFit = true;
        tipText.MinSize = 10;
        tipText.MaxSize = 24;
    }

    /// <summary>y = 1 − (1 − x)²: quick at first, slow towards the end.</summary>
    public static Curve EaseOut => new(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0));

    /// <summary>A selecting scroll of eight items under the mission list, its marker in the middle.</summary>
    private static void BuildStrip(SceneObject root, UiSkin skin, Action<string> say)
    {
        var strip = StripContent.Build(root, StripName, skin, UiAlignment.TopLeft, new Vector2(450, 270), new Vector2(360, 100), 80, 12);
        for (int i = 0; i < 8; i++)
        {
            // Copied for the lambda's sake: with i + 1 inside it, each item would report 9 once
            // the loop had finished.
            int n = i + 1;
            StripContent.Item(strip, $"Item {n}", $"Item {n}", skin, new Vector2(100, 70)).OnClicked.AddListener(() => say($"Item {n} shown"));
        }
    }

    private static SceneObject Column(SceneObject parent, string name, Vector2 position, Vector2 size, UiSkin skin)
    {
        var panel = UiFactory.Panel(parent, name, skin);
        panel.Rect.Place(UiAlignment.TopLeft, position, size);
        var layout = panel.Object.AddComponent<UiVerticalLayout>();
        layout.Padding = UiPadding.All(16);
        layout.Spacing = 12;
        // The width comes from the panel, 380 − 2 × 16 = 348 for the controls column, so children
        // only need to set a height.
        layout.ControlChildWidth = true;
        layout.ForceExpandWidth = true;
        return panel.Object;
    }

    /// <summary>A pill-shaped bar whose sliced fill grows with its right anchor, so its rounded ends keep their shape.</summary>
    private static UiImage Bar(SceneObject parent, string name, Vector2 position, Color color, UiSkin skin, Sprite icon)
    {
        var track = UiFactory.Image(parent, name, skin.TrackColor, skin.Track);
        // Starts 40 to the right of the icon's corner to clear the 34-wide glyph. At x = 20 in the
        // 360-wide panel, the track runs from 60 to 340 and leaves the same margin of 20 on the
        // right.
        track.Rect.Place(UiAlignment.TopLeft, position + new Vector2(40, 4), new Vector2(280, 28));
        var fill = UiFactory.Image(track.Object, "Fill", color, skin.Fill);
        // Anchors the fill to the whole track with insets of 3. Lowering AnchorMax.X later pulls
        // in the right edge only: at 0.5 it lies at 140 − 3 = 137.
        fill.Rect.Stretch(3, 3, 3, 3);
        var glyph = UiFactory.Image(parent, name + " Icon", color, icon);
        glyph.Rect.Place(UiAlignment.TopLeft, position, new Vector2(34, 34));
        return fill;
    }

    /// <summary>
    /// A small world far from everything, seen by a camera that draws into a texture the gallery shows. A camera-space
    /// canvas on that camera stands behind the spinning cube, which hides the middle of its label.
    /// </summary>
    private static RenderTexture BuildPreviewWorld(SceneBuilder scene, UiSkin skin)
    {
        var texture = new RenderTexture("gallery-preview", 480, 320);
        // The camera, the cube and its aim point are all set relative to this, so the preview can
        // be moved by changing one vector.
        var origin = new Vector3(0, -500, 0);
        var camera = scene.Create("Preview Camera");
        camera.Transform.Position = origin + new Vector3(0, 1.2f, -4);
        camera.Transform.LookAt(origin);
        var cam = camera.AddComponent<Camera>();
        cam.TargetTexture = texture;
        cam.Clear = CameraClear.SolidColor;
        cam.Background = new Color(0.15f, 0.18f, 0.26f);
        var canvas = UiFactory.Canvas("Preview Canvas");
        canvas.RenderMode = UiRenderMode.CameraSpace;
        canvas.Camera = cam;
        // The camera is about 4.2 from the cube's centre (the length of 1.2 and 4), so a plane at
        // 6 lies behind the cube. A distance shorter than that would bring the label in front.
        canvas.PlaneDistance = 6;
        var tag = UiFactory.Image(canvas.Object, "Tag", Accent, skin.Track);
        tag.Rect.Place(UiAlignment.Bottom, new Vector2(0, -250), new Vector2(880, 150));
        // 75 is half the tag's height of 150, so a border of 25 would be scaled by 3. Change it
        // together with the height; the sprite needs a border above zero for the division to make
        // sense.
        tag.BorderScale = 75 / skin.Track!.Border.X; // ends as round as the tag is high
        var tagText = UiFactory.Text(tag.Object, "Text", "Camera canvas", skin, UiAlignment.Center, 80);
        tagText.Color = Background;
        tagText.Rect.Stretch();
        var cube = scene.Create("Preview Cube");
        cube.Transform.Position = origin;
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material("gallery-cube") { Color = new Color(1f, 0.6f, 0.2f) };
        cube.AddComponent<Spinner>();
        var light = scene.Create("Preview Light");
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        light.AddComponent<Light>();
        return texture;
    }

    /// <summary>Keeps the gallery's fills moving, on unscaled time.</summary>
    private sealed class GalleryAnimator : Component
    {
        public UiImage? Health, Energy, Radial, Vertical;

        protected override void OnFrame()
        {
            // Positions are computed from the clock rather than added up per frame, so the motion
            // does not depend on the frame rate.
            float t = (float)Runtime.Clock.UnscaledTime;
            // Swings between 0.15 and 0.95 of the track, so the bar neither empties nor overflows.
            // The y of 1 keeps the fill at full height. Energy below ranges from 0.05 to 0.95, and
            // its added 1 shifts the phase.
            if (Health.IsAlive()) Health!.Rect.AnchorMax = new Vector2(0.55f + 0.4f * MathF.Sin(t * 0.9f), 1);
            if (Energy.IsAlive()) Energy!.Rect.AnchorMax = new Vector2(0.5f + 0.45f * MathF.Sin(t * 0.6f + 1), 1);
            // Evaluated left to right as (t × 0.25) % 1: it climbs from 0 towards 1 while t gains
            // 4, then drops back to 0. At t = 5 it is 0.25.
            if (Radial.IsAlive()) Radial!.FillAmount = t * 0.25f % 1f;
            if (Vertical.IsAlive()) Vertical!.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        }
    }

    /// <summary>
    /// Sets the whole rotation from the clock on each frame: yaw in radians equal to the time, so a
    /// full turn takes about 6.28, with a fixed pitch of 0.4. Any other rotation given to the
    /// object is overwritten.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected override void OnFrame() =>
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)Runtime.Clock.UnscaledTime, 0.4f, 0);
    }
}

/// <summary>
/// Lets sliders and scroll views be placed with the same calls as images, by reaching the rectangle
/// through the component's object. The call can change the object, since a rectangle is added when
/// there is none.
/// </summary>
internal static class GalleryComponentExtensions
{
    public static UiRect Rect(this Component c) => c.Object.GetOrAddUiRect();
}
