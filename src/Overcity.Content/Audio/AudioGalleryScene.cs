/*
 * Builds a test scene that lets the mixer's panning and distance falloff be seen as well as heard.
 * Build sets up a camera looking down, a listener at the origin and one looping source per row of
 * Emitters, then gives each source an EmitterReadout on a shared canvas. From then on the
 * components do the work: TurningListener rotates the listener by the frame clock, and
 * EmitterReadout reads Gain and Pan from the SoundSource on its own object and redraws its bars in
 * the late frame. The mixer and clips come from the asset registry, so AudioContent.Register has
 * to run before the scene is built.
 */
using System.Numerics;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Audio;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Content.Audio;

/// <summary>
/// Eight emitters in a ring round a listener that turns slowly, seen from above: a gunshot, an engine, a siren, an
/// ambience, footsteps, a click, a voice and the music, one of them far out. Beside each, its clip's name and a bar of
/// what the mixer gives it now: the left half grows with the left ear's gain, the right half with the right's.
/// </summary>
public static class AudioGalleryScene
{
    public const string Name = "AudioGallery";
    public const string ListenerName = "Listener";
    /// <summary>
    /// Both distances lie between the sources' MinDistance of 5 and MaxDistance of 60, so the far
    /// emitter differs from the ring by distance alone and is still within range.
    /// </summary>
    public const float RingRadius = 11f, FarRadius = 21f;
    /// <summary>Degrees per second the listener turns.</summary>
    public const float TurnSpeed = 12f;

    public static readonly SceneDefinition Definition = new(Name, "Audio/AudioGallery", Build);

    /// <summary>(label, sound key, colour, angle in degrees clockwise from +Z, far out)</summary>
    public static readonly (string Label, string Key, string Color, float Angle, bool Far)[] Emitters =
    [
        ("gunshot", "Attack/Pistol/Normal", "#E8543A", 0f, false),
        ("engine loop", "Car/Engine/Variant1/G3", "#F0A030", 45f, false),
        ("siren", "Car/CopSiren", "#4A7CF0", 90f, true),
        ("ambience", "Ambient/CityStreet", "#7A8A99", 135f, false),
        ("footsteps", "Move/Human", "#B08058", 180f, false),
        ("UI click", "UI/ButtonClick", "#E0E0E0", 225f, false),
        ("voice", "NPC/Vocalize/Cop", "#5AD17A", 270f, false),
        ("music", "Music/MenuMusic", "#C070E0", 315f, false),
    ];

    private static void Build(SceneBuilder b)
    {
        var assets = b.Assets;
        UiContent.Register(b.Runtime);
        var skin = UiContent.Skin(assets);
        var bold = assets.Get<UiFont>(UiFonts.Bold);
        // AudioContent.Register puts this mixer in the registry under the same name. The group
        // names looked up on it below come from the bank's entries.
        var mixer = assets.Get<Mixer>(AudioContent.MixerName);
        b.Runtime.Rendering.Fog.Enabled = false;

        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(60f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;
        var cameraObject = b.Create("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 27f, 0f);
        cameraObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);   // straight down, +Z up the screen
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = new Color(0.05f, 0.06f, 0.08f);

        var floor = b.Create("Floor");
        floor.Transform.LocalScale = new Vector3(7f, 1f, 7f);
        Draw(floor, Mesh.Plane, new Material("AudioGallery/Floor") { Color = Color.FromHex("#1C2230") });
        var ring = b.Create("Ring");
        ring.Transform.LocalScale = new Vector3(RingRadius * 2f, 0.02f, RingRadius * 2f);
        Draw(ring, Mesh.Cylinder, new Material("AudioGallery/Ring") { Color = Color.FromHex("#283247") });

        var listener = b.Create(ListenerName);
        listener.AddComponent<SoundListener>();
        listener.AddComponent<TurningListener>().DegreesPerSecond = TurnSpeed;
        var white = new Material("AudioGallery/Listener") { Color = Color.FromHex("#F4F4F4"), Unlit = true };
        // Head, nose and ears are children of the listener, so they turn with it without code of
        // their own. The nose sits at +Z, the direction an unrotated listener faces.
        var head = b.Create("Head", listener);
        head.Transform.LocalScale = new Vector3(1.6f, 0.6f, 1.6f);
        Draw(head, Mesh.Sphere, white);
        var nose = b.Create("Nose", listener);
        nose.Transform.LocalPosition = new Vector3(0f, 0f, 1.4f);
        nose.Transform.LocalScale = new Vector3(0.5f, 0.4f, 1.4f);
        Draw(nose, Mesh.Box, white);
        // The sign serves as the X offset as well as the choice of name and colour: -1 puts the
        // blue left ear at X -1, and 1 puts the orange right ear at X 1.
        foreach (float side in new[] { -1f, 1f })
        {
            var ear = b.Create(side < 0 ? "Left Ear" : "Right Ear", listener);
            ear.Transform.LocalPosition = new Vector3(side * 1f, 0f, 0f);
            ear.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.8f);
            Draw(ear, Mesh.Sphere, new Material($"AudioGallery/Ear{side}") { Color = Color.FromHex(side < 0 ? "#6AA8FF" : "#FF8A6A"), Unlit = true });
        }

        var canvas = UiFactory.Canvas("Audio Canvas");
        var title = UiFactory.Text(canvas.Object, "Title", "Audio gallery", skin with { Font = bold }, UiAlignment.Right, 30);
        // At the bottom: the developer panel holds the top left.
        title.Rect.Place(UiAlignment.BottomRight, new Vector2(-24, -52), new Vector2(360, 40));
        var hint = UiFactory.Text(canvas.Object, "Hint", "Each bar: the left half is the left ear's gain,\nthe right half the right ear's. The listener turns.", skin, UiAlignment.Right, 15);
        hint.Rect.Place(UiAlignment.BottomRight, new Vector2(-24, -10), new Vector2(400, 44));

        foreach (var (label, key, hex, angle, far) in Emitters)
        {
            float radius = far ? FarRadius : RingRadius;
            float rad = angle * Rotations.Deg2Rad;
            var o = b.Create($"Emitter {label}");
            // Sine goes to X and cosine to Z because angles run clockwise from +Z, not
            // anticlockwise from +X. The siren, at 90 degrees and far, lands at (21, 0.5, 0); the
            // footsteps, at 180 degrees on the ring, land at (0, 0.5, -11).
            o.Transform.Position = new Vector3(MathF.Sin(rad) * radius, 0.5f, MathF.Cos(rad) * radius);
            o.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
            var colour = Color.FromHex(hex);
            Draw(o, Mesh.Sphere, new Material($"AudioGallery/{label}") { Color = colour, Unlit = true });
            // Find returns null for a key the bank lacks, and the result is used unchecked for its
            // group, so a key added to Emitters must match a bank entry exactly, including case.
            var entry = SoundBank.Find(key)!;
            var source = o.AddComponent<SoundSource>();
            // AssetName without a variant names the first one, so for sounds with several
            // variants, such as the footsteps, only that one is heard here.
            source.Clip = assets.Get<Engine.Audio.SoundClip>(SoundBank.AssetName(key));
            source.OutputGroup = mixer.Group(entry.Group);
            // Every kind placed in the world and looping here, so each bar always shows what the mixer makes of it.
            source.Loop = true;
            // Replaces the bank's own blend, which is 0 for the ambience, the click and the music;
            // left flat, those would not respond to the listener's turning.
            source.SpatialBlend = 1f;
            source.MinDistance = 5f;
            source.MaxDistance = 60f;
            source.PlayOnActivate = true;
            // Must follow the adding of the source and the setting of its clip: the readout finds
            // the SoundSource on its own object in OnCreate, and the clip's name is read here.
            o.AddComponent<EmitterReadout>().Build(canvas.Object, label, source.Clip.Name, colour, skin);
        }
    }

    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

/// <summary>Turns its object about the vertical at a steady rate.</summary>
public sealed class TurningListener : Component
{
    public float DegreesPerSecond = 12f;
    private float yaw;

    protected override void OnFrame()
    {
        // The remainder keeps yaw below 360 so that the float doesn't lose precision as it runs
        // on. At 12 degrees per second a full turn takes 30 seconds. Yaw is the only state, and
        // the rotation is rebuilt from it, so a rotation set elsewhere is overwritten on the next
        // frame.
        yaw = (yaw + DegreesPerSecond * Runtime.Clock.Delta) % 360f;
        Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
    }
}

/// <summary>The label and the two-sided gain bar of one emitter, kept beside it on the screen.</summary>
public sealed class EmitterReadout : Component
{
    /// <summary>
    /// The full bar is twice BarHalf, 160 units, and must stay within Width for the track to fit
    /// inside the panel.
    /// </summary>
    public const float BarHalf = 80f, Width = 200f;
    /// <summary>The side gain a full half-bar stands for.</summary>
    private const float MaxSideGain = 1f;

    private SoundSource? source;
    private UiRect? panel, screen;
    private UiImage? left, right;
    private UiText? figures;
    /// <summary>
    /// No reading produces this start value, so the first late frame always writes the figures.
    /// </summary>
    private int shown = int.MinValue;

    /// <summary>
    /// Creates the widgets under the shared canvas, not under the emitter, and keeps those that
    /// OnLateFrame changes. Until it has run, OnLateFrame returns at once.
    /// </summary>
    public void Build(SceneObject canvas, string label, string clip, Color colour, UiSkin skin)
    {
        screen = canvas.AsUiRect();
        var root = UiFactory.Panel(canvas, $"Readout {label}", skin);
        root.Color = new Color(0f, 0f, 0f, 0.55f);
        panel = root.Rect;
        panel.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(Width, 84));
        // Puts the panel's reference point halfway along its width, so the position set in
        // OnLateFrame centres it horizontally on the emitter.
        panel.Pivot = new Vector2(0.5f, 0f);
        var name = UiFactory.Text(root.Object, "Label", label, skin, UiAlignment.Center, 14);
        name.Rect.Place(UiAlignment.Top, new Vector2(0, 3), new Vector2(Width - 8, 18));
        var clipName = UiFactory.Text(root.Object, "Clip", clip, skin, UiAlignment.Center, 11);
        clipName.Rect.Place(UiAlignment.Top, new Vector2(0, 21), new Vector2(Width - 8, 16));
        clipName.Color = new Color(0.6f, 0.67f, 0.75f);
        var track = UiFactory.Image(root.Object, "Track", new Color(0.18f, 0.2f, 0.25f), skin.Track);
        track.Rect.Place(UiAlignment.Top, new Vector2(0, 42), new Vector2(BarHalf * 2, 14));
        left = UiFactory.Image(track.Object, "Left", colour);
        left.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(0, 14));
        // With the pivot on its right edge and its anchor at the track's centre, this bar grows
        // leftwards from the middle; the right bar mirrors it with a pivot at 0. Both start at
        // zero width.
        left.Rect.Pivot = new Vector2(1f, 0.5f);
        right = UiFactory.Image(track.Object, "Right", colour);
        right.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(0, 14));
        right.Rect.Pivot = new Vector2(0f, 0.5f);
        var middle = UiFactory.Image(track.Object, "Centre", Color.White);
        middle.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(2, 18));
        figures = UiFactory.Text(root.Object, "Figures", "", skin, UiAlignment.Center, 13);
        figures.Rect.Place(UiAlignment.Top, new Vector2(0, 61), new Vector2(Width - 8, 18));
    }

    protected override void OnCreate() => source = Object.GetComponent<SoundSource>();

    protected override void OnLateFrame()
    {
        if (source is null || panel is null || left is null || right is null || figures is null) return;
        if (Runtime.Rendering.MainCamera is { } camera && screen is not null)
        {
            // Viewport to canvas units: the canvas covers the screen, at the size its scaling gave it.
            var v = camera.WorldToViewportPoint(Transform.Position);
            // Viewport coordinates are fractions of the screen, so multiplying by the canvas size
            // gives canvas units: 0.5 across a canvas 1600 wide is 800. The extra 20 keeps the
            // panel off the emitter's centre. Without a main camera the panel stays where it was,
            // but the bars still update.
            panel.AnchoredPosition = new Vector2(v.X * screen.Size.X, v.Y * screen.Size.Y + 20f);
        }
        var (l, r) = AudioModule.EqualPower(source.Pan);
        // A side's gain is the source's gain times that ear's share of the pan. A gain of 0.8 with
        // a left share of 0.5 gives 0.4, a bar 32 units long; the clamp stops anything louder than
        // MaxSideGain at 80.
        left.Rect.SizeDelta = new Vector2(BarHalf * Math.Clamp(source.Gain * l / MaxSideGain, 0f, 1f), 14);
        right.Rect.SizeDelta = new Vector2(BarHalf * Math.Clamp(source.Gain * r / MaxSideGain, 0f, 1f), 14);
        // Only a visible change rewrites the text.
        int key = (int)MathF.Round(source.Gain * 100) * 1000 + (int)MathF.Round(source.Pan * 100);
        // The key packs both figures, rounded to hundredths, into one integer: gain 0.50 and pan
        // -0.25 give 50 * 1000 - 25 = 49975. Pan adds at most 100 either way while it stays within
        // -1 to 1, so different pairs can't share a key.
        if (key == shown) return;
        shown = key;
        // The three-part format shows a plus sign for pan to the right, a minus for the left, and
        // no sign at zero.
        figures.Text = $"gain {source.Gain:0.00}   pan {source.Pan:+0.00;-0.00;0.00}";
    }
}
