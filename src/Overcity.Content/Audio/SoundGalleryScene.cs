/*
 * Builds a demonstration scene for the sound manager and runs its screen. Build sets out the
 * listener, three coloured markers and an inactive canvas, hands the canvas controls to
 * SoundGallery, and leaves it to the scene context to wake the canvas. OnStart then fetches the
 * manager and binds the sliders and the switch; button clicks and digit keys meet in Play, while
 * OnLateFrame rewrites the list from the live playbacks. Both types share static tables: an index
 * into Families also indexes the loop ids, and one into Channels the sliders, getters and setters,
 * so their orders must agree.
 */
using System.Numerics;
using System.Text;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Audio;

/// <summary>
/// The sound manager at work over the global scene: a button row per family of sounds playing its key at the listener
/// or at a point to its left or right (keys 1 to 8 play at the listener; a loop's key stops it again), the five channel
/// sliders at their stored values, the "Pause" snapshot's switch (P) and the live playbacks with their ids, keys and
/// sources. Every button clicks through <see cref="ButtonClickSound"/>.
/// </summary>
public static class SoundGalleryScene
{
    public const string Name = "SoundGallery";
    public const string CanvasName = "Sound Canvas";
    /// <summary>Metres to the listener's side of the left and right points.</summary>
    public const float SideDistance = 8f;

    public static readonly SceneDefinition Definition = new(Name, "Audio/SoundGallery", Build);

    /// <summary>(label, key) per family, in key order 1 to 8.</summary>
    public static readonly (string Label, string Key)[] Families =
    [
        ("engine", SoundType.CarEngineG3V1),
        ("gunshot", SoundType.AttackNormalPistol),
        ("siren", SoundType.CarCopSiren),
        ("bullet hit", SoundType.HitBulletBody),
        ("footsteps", SoundType.MoveHuman),
        ("voice", SoundType.VocalizeCop),
        ("ambience", SoundType.CityAmbient),
        ("music", SoundType.MenuMusic),
    ];

    /// <summary>
    /// Position is what ties a name to its volume: OnStart pairs index c with the getter and setter
    /// at the same index, so reordering this array alone would put a label on another channel's
    /// slider. A name added here needs an entry in both of those arrays too, or OnStart indexes
    /// past their end.
    /// </summary>
    public static readonly string[] Channels = ["Music", "Sound", "Effects", "Voices", "Radio"];

    private static void Build(SceneBuilder b)
    {
        var assets = b.Assets;
        UiContent.Register(b.Runtime);
        var skin = UiContent.Skin(assets);
        var bold = assets.Get<UiFont>(UiFonts.Bold);
        b.Runtime.Rendering.Fog.Enabled = false;

        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(60f, -30f, 0f);
        sun.AddComponent<Light>();
        var cameraObject = b.Create("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 30f, -75f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = new Color(0.05f, 0.06f, 0.08f);
        // The listener is an object of its own, left at the origin, because the camera stands
        // about 81 m away (30 up, 75 back). That keeps the left and right points 8 m to either
        // side of the ear.
        var listener = b.Create("Listener");
        listener.AddComponent<Engine.Audio.SoundListener>();
        Marker(b, "Listener Mark", Vector3.Zero, "#F4F4F4");
        Marker(b, "Left Point", new Vector3(-SideDistance, 0f, 0f), "#6AA8FF");
        Marker(b, "Right Point", new Vector3(SideDistance, 0f, 0f), "#FF8A6A");

        // The canvas is a preset object of the scene's context: it comes alive once the global scene's services are
        // wired, so the click sounds find the manager before their first frame.
        var canvas = UiFactory.Canvas(CanvasName).Object;
        canvas.SetActive(false);
        // OnStart binds only the slots it finds filled, so the sliders, texts and switch assigned
        // further down must all be in place before the canvas wakes.
        var gallery = canvas.AddComponent<SoundGallery>();
        var title = UiFactory.Text(canvas, "Title", "Sound gallery", skin with { Font = bold }, UiAlignment.Right, 30);
        title.Rect.Place(UiAlignment.BottomRight, new Vector2(-24, -40), new Vector2(360, 40));

        var families = UiFactory.Panel(canvas, "Families", skin);
        // The height follows the table but the panel below does not: eight rows give 332, so this
        // one ends at 442 and Channels starts at 456. A ninth row would end at 482 and overlap it,
        // so move that panel when adding a family.
        families.Rect.Place(UiAlignment.TopLeft, new Vector2(20, 110), new Vector2(470, 40 * Families.Length + 12));
        for (int i = 0; i < Families.Length; i++)
        {
            var (label, key) = Families[i];
            float y = 6 + i * 40;
            var name = UiFactory.Text(families.Object, $"Family {i + 1}", $"{i + 1}  {label}", skin, UiAlignment.Left, 18);
            name.Rect.Place(UiAlignment.TopLeft, new Vector2(12, y + 4), new Vector2(140, 28));
            // The index in this array is the place code Play expects: 0 at the listener, 1 left, 2
            // right.
            string[] places = ["here", "left", "right"];
            for (int p = 0; p < places.Length; p++)
            {
                var button = UiFactory.Button(families.Object, $"{label} {places[p]}", places[p], skin);
                button.Rect.Place(UiAlignment.TopLeft, new Vector2(160 + p * 102, y), new Vector2(96, 36));
                button.Object.AddComponent<ButtonClickSound>();
                // Copies for the click handler. A for loop has one variable for all its passes, so
                // handlers capturing i and p directly would all see their final values, 8 and 3,
                // and index past the end of Families.
                int family = i, place = p;
                button.OnClick.AddListener(() => gallery.Play(family, place));
            }
        }

        var channels = UiFactory.Panel(canvas, "Channels", skin);
        channels.Rect.Place(UiAlignment.TopLeft, new Vector2(20, 456), new Vector2(470, 36 * Channels.Length + 52));
        for (int c = 0; c < Channels.Length; c++)
        {
            float y = 6 + c * 36;
            var name = UiFactory.Text(channels.Object, $"{Channels[c]} Label", Channels[c], skin, UiAlignment.Left, 18);
            name.Rect.Place(UiAlignment.TopLeft, new Vector2(12, y + 3), new Vector2(90, 28));
            var slider = UiFactory.Slider(channels.Object, $"{Channels[c]} Volume", 0, 1, skin);
            slider.Rect.Place(UiAlignment.TopLeft, new Vector2(104, y), new Vector2(260, 36));
            // Left empty here; OnStart writes the stored volume into it and the slider's listener
            // keeps it current.
            var value = UiFactory.Text(channels.Object, $"{Channels[c]} Value", "", skin, UiAlignment.Right, 16);
            value.Rect.Place(UiAlignment.TopLeft, new Vector2(370, y + 5), new Vector2(88, 26));
            gallery.Sliders[c] = slider;
            gallery.SliderValues[c] = value;
        }
        var pause = UiFactory.Toggle(channels.Object, "Pause Snapshot", "P  \"Pause\" snapshot", skin);
        pause.Rect.Place(UiAlignment.TopLeft, new Vector2(12, 8 + Channels.Length * 36), new Vector2(300, 40));
        gallery.Pause = pause;

        var list = UiFactory.Panel(canvas, "Playbacks", skin);
        list.Rect.Place(UiAlignment.TopRight, new Vector2(-20, 110), new Vector2(500, 530));
        var heading = UiFactory.Text(list.Object, "Heading", "", skin with { Font = bold }, UiAlignment.Left, 18);
        heading.Rect.Place(UiAlignment.TopLeft, new Vector2(14, 10), new Vector2(470, 28));
        var lines = UiFactory.Text(list.Object, "Lines", "", skin, UiAlignment.TopLeft, 14);
        lines.Rect.Place(UiAlignment.TopLeft, new Vector2(14, 44), new Vector2(470, 476));
        gallery.Heading = heading;
        gallery.Lines = lines;

        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = GameScenes.Global;
        // Nothing in Build switches the canvas on again, so without this entry the gallery would
        // stay hidden and never start.
        context.SingletonBeanPresetObjects.Add(canvas);
    }

    /// <summary>
    /// Only a visual aid, with no sound source attached: the positions passed in have to match the
    /// points Play computes from SideDistance. The material is unlit so that the colour reads the
    /// same whatever the sun's angle.
    /// </summary>
    private static void Marker(SceneBuilder b, string name, Vector3 position, string colour)
    {
        var o = b.Create(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.Material = new Material("SoundGallery/" + name) { Color = Color.FromHex(colour), Unlit = true };
    }
}

/// <summary>The gallery's screen: plays the families, keeps the sliders and the switch on the manager, lists the playbacks.</summary>
public sealed class SoundGallery : Component
{
    /// <summary>Lines the playback list shows at most.</summary>
    public const int MaxLines = 24;

    /// <summary>
    /// Parallel to SoundGalleryScene.Channels and filled by Build; an empty slot is skipped in
    /// OnStart.
    /// </summary>
    public readonly UiSlider?[] Sliders = new UiSlider?[SoundGalleryScene.Channels.Length];
    public readonly UiText?[] SliderValues = new UiText?[SoundGalleryScene.Channels.Length];
    public UiToggle? Pause;
    public UiText? Heading, Lines;

    private ISoundManager? manager;
    /// <summary>
    /// The same manager seen as its concrete class, needed for the mixer and the live playbacks,
    /// which are read only through it. It is null when the bean is another implementation; playing
    /// and volumes still work then, but the list is not written.
    /// </summary>
    private SoundManager? concrete;
    /// <summary>Per family the id of its loop while it plays, else -1.</summary>
    private readonly int[] loops = Enumerable.Repeat(-1, SoundGalleryScene.Families.Length).ToArray();
    private readonly StringBuilder text = new();
    /// <summary>
    /// Starts at -1 because no playbacks without the "Pause" snapshot give a signature of 0; the
    /// first pass therefore still writes the heading.
    /// </summary>
    private long shownSignature = -1;

    protected override void OnStart()
    {
        manager = GlobalContext.Instance.GetBean<ISoundManager>();
        concrete = manager as SoundManager;
        Func<float>[] getters = [manager.GetMusicVolume, manager.GetSoundVolume, manager.GetEffectVolume, manager.GetVoicesVolume, manager.GetRadioVolume];
        Action<float>[] setters = [manager.SetMusicVolume, manager.SetSoundVolume, manager.SetEffectVolume, manager.SetVoicesVolume, manager.SetRadioVolume];
        for (int c = 0; c < Sliders.Length; c++)
        {
            if (Sliders[c] is not { } slider) continue;
            var set = setters[c];
            var value = SliderValues[c];
            // Set silently, so that showing the stored volume does not send it back through the
            // setter.
            slider.SetValueWithoutNotify(getters[c]());
            if (value is not null) value.Text = $"{slider.Value:0.00}";
            slider.OnValueChanged.AddListener(v =>
            {
                set(v);
                if (value is not null) value.Text = $"{v:0.00}";
            });
        }
        Pause?.OnValueChanged.AddListener(on => manager.SetPause(on));
    }

    /// <summary>Plays family <paramref name="family"/> at the listener (place 0), to its left (1) or right (2); a loop playing already stops.</summary>
    public void Play(int family, int place)
    {
        if (manager is null) return;
        var key = SoundGalleryScene.Families[family].Key;
        // A key the bank does not know counts as a one-shot, so its id is not remembered.
        bool loop = SoundBank.Find(key)?.IsLoop ?? false;
        // The remembered id may be stale if the loop ended some other way; an id missing from the
        // live playbacks falls through and starts the loop anew. Without the concrete manager the
        // left side is null, which differs from false, so the remembered id alone decides. The
        // place is not compared: pressing "right" while the loop plays on the left stops it.
        if (loop && loops[family] >= 0 && concrete?.ActivePlaybacks.ContainsKey(loops[family]) != false)
        {
            manager.Stop(loops[family]);
            loops[family] = -1;
            return;
        }
        float side = place switch { 1 => -SoundGalleryScene.SideDistance, 2 => SoundGalleryScene.SideDistance, _ => 0f };
        int id = place == 0 ? manager.Play(key, 1f) : manager.Play(key, new Vector3(side, 0f, 0f), 1f);
        // One-shots leave the slot at -1, so repeated presses start further playbacks instead of
        // stopping the last.
        if (loop) loops[family] = id;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // Counts up from Digit1, which relies on the digit keys having consecutive values; eight
        // families use Digit1 to Digit8.
        for (int i = 0; i < SoundGalleryScene.Families.Length; i++)
            if (input.WasPressed(Key.Digit1 + i)) Play(i, 0);
        // Flips the switch and not the manager, so the key and a click both go through the
        // listener added in OnStart and the toggle shows the true state.
        if (input.WasPressed(Key.P) && Pause is not null) Pause.IsOn = !Pause.IsOn;
    }

    protected override void OnLateFrame()
    {
        if (concrete is null || Heading is null || Lines is null) return;
        var snapshot = concrete.Mixer?.CurrentSnapshot?.Name ?? "none";
        // Redrawn only when what it shows changes: the set of playbacks or the snapshot.
        long signature = concrete.ActivePlaybacks.Count * 1_000_003L + (snapshot == "Pause" ? 1 : 0);
        // Folds in each id, so that one sound replacing another is noticed although the count
        // stays the same. A single playback with id 5 gives 1000003 * 31 + 5 = 31000098, or
        // 31000129 under "Pause".
        foreach (var id in concrete.ActivePlaybacks.Keys) signature = signature * 31 + id;
        if (signature == shownSignature) return;
        shownSignature = signature;
        Heading.Text = $"{concrete.ActivePlaybacks.Count} live playbacks   snapshot \"{snapshot}\"";
        text.Clear();
        int shown = 0;
        // Sorted by id, so lines keep their relative order from one redraw to the next whatever
        // order the collection yields.
        foreach (var (id, playback) in concrete.ActivePlaybacks.OrderBy(p => p.Key))
        {
            // Compares before incrementing: 24 playbacks fill the list with no mark, and a 25th
            // becomes the ellipsis.
            if (shown++ == MaxLines) { text.Append("…"); break; }
            var source = playback.Source;
            string key = playback.Clip.Name.StartsWith(SoundBank.AssetPrefix, StringComparison.Ordinal) ? playback.Clip.Name[SoundBank.AssetPrefix.Length..] : playback.Clip.Name;
            // A playback without a source shows "-" and no bracket. The X position carries its
            // sign, so the side points read "+8 m" and "-8 m" and the listener's "0 m".
            text.Append('#').Append(id).Append("  ").Append(key).Append("  on ").Append(source?.Object.Name ?? "-")
                .Append(source is null ? "" : $" ({source.OutputGroup?.Name ?? "no group"}, {source.Transform.Position.X:+0;-0;0} m)").Append('\n');
        }
        Lines.Text = text.ToString();
    }
}
