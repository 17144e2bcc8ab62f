/*
 * Builds a test scene for the visual effects and drives it from the keyboard and mouse. Build lays
 * out the camera, the ground and the props, then hands the gallery component its camera, the
 * transforms effects attach to and the label texts. The component takes the effects manager from
 * the global context when it starts; each frame it reads input first, then fires the repeating
 * effects that are due, and late in the frame it moves the labels under their stands. Both classes
 * share the order of Stands and ByHand, which code on both sides reads by index.
 */
using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Effects;
using static Overcity.Game.Presentation.Effects.VisualEffectType;

namespace Overcity.Content.Effects;

/// <summary>
/// The effects manager at work over the global scene: a labelled row of stands, one per kind of effect. A plays them
/// all and keeps them going (bursts again every so often, the gun firing); by hand, 1 to 9 and 0 pick an effect and a
/// left click plays it on the ground under the cursor. S adds 5,000 particles over the row, for measuring the drawing.
/// </summary>
public static class EffectsGalleryScene
{
    public const string Name = "EffectsGallery";
    public const string CanvasName = "Effects Canvas";

    public static readonly SceneDefinition Definition = new(Name, "Effects/EffectsGallery", Build);

    /// <summary>The row, left to right: label, x of the stand.</summary>
    public static readonly (string Label, float X)[] Stands =
    [
        ("sparks", -18f), ("directed sparks", -14.5f), ("blood", -11f), ("dust", -7.5f), ("gun", -4f), ("heavy muzzle", -0.5f),
        ("blast r2", 3.5f), ("blast r4", 8.5f), ("blast r7", 15f), ("wreck", 21f), ("level up", 25f),
    ];

    /// <summary>What 1 to 9 and 0 play under the cursor.</summary>
    public static readonly string[] ByHand =
    [
        HitSparks, DirectedSparks, HitBlood, HitDust, ExplosionImpulse, ExplosionDust, ExplosionFire, ElectricSparks, Garbage, Papers,
    ];

    private static void Build(SceneBuilder b)
    {
        var assets = b.Assets;
        UiContent.Register(b.Runtime);
        var skin = UiContent.Skin(assets);
        b.Runtime.Rendering.Fog.Enabled = false;

        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -30f, 0f);
        sun.AddComponent<Light>();
        var cameraObject = b.Create("Main Camera");
        // The x of 3.5 is the middle of the row: the stands run from -18 to 25, and (-18 + 25) / 2
        // = 3.5. Widening the row at one end means moving both this and the look-at point.
        cameraObject.Transform.Position = new Vector3(3.5f, 9f, -27f);
        cameraObject.Transform.LookAt(new Vector3(3.5f, 2.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = new Color(0.06f, 0.07f, 0.1f);

        // Stays at height 0, because clicks are intersected with the plane y = 0 and not with this
        // mesh; moving the object would part the click point from the surface seen.
        var ground = b.Create("Ground");
        ground.Transform.LocalScale = new Vector3(9f, 1f, 4f);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;
        ground.GetComponent<MeshRenderer>()!.Material = new Material("EffectsGallery/Ground") { Color = new Color(0.22f, 0.23f, 0.25f) };

        var gallery = b.Create("Gallery").AddComponent<EffectsGallery>();
        gallery.Camera = camera;
        // Stands are taken by index: 4 and 5 are the guns, 9 the wreck and 10 the player, while
        // Bursts uses 0 to 3 and Blasts 6 to 8. Inserting an entry in the row shifts them all.
        var gun = Prop(b, "Gun", new Vector3(Stands[4].X, 1.5f, 0f), new Vector3(0.3f, 0.3f, 1.2f), "#444A55");
        // The muzzle's 0.6 is half the body's length scale of 1.2, and the heavy gun's 0.8 is half
        // of 1.6, so a change of length needs a change here.
        gallery.Muzzle = Child(b, gun, "Muzzle", new Vector3(0f, 0f, 0.6f)).Transform;
        var heavy = Prop(b, "Heavy Gun", new Vector3(Stands[5].X, 1.5f, 0f), new Vector3(0.45f, 0.45f, 1.6f), "#55504A");
        heavy.Transform.Rotation = Rotations.Euler(-30f, 0f, 0f);
        gallery.HeavyMuzzle = Child(b, heavy, "Muzzle", new Vector3(0f, 0f, 0.8f)).Transform;
        var wreck = Prop(b, "Wreck", new Vector3(Stands[9].X, 0.7f, 0f), new Vector3(2f, 1.4f, 4f), "#2A2624");
        gallery.Wreck = Child(b, wreck, "Engine", new Vector3(0f, 0.7f, 1.2f)).Transform;
        var player = Prop(b, "Player", new Vector3(Stands[10].X, 1f, 0f), new Vector3(0.8f, 1f, 0.8f), "#6C8FB0", Mesh.Capsule);
        gallery.Player = player.Transform;

        var canvas = UiFactory.Canvas(CanvasName).Object;
        // Build leaves the canvas inactive and passes it to the scene context at the end through
        // the list of preset objects.
        canvas.SetActive(false);
        gallery.Labels = new UiText[Stands.Length];
        for (int i = 0; i < Stands.Length; i++)
        {
            var label = UiFactory.Text(canvas, $"Label {Stands[i].Label}", Stands[i].Label, skin, UiAlignment.Center, 15);
            // Only a starting place: OnLateFrame overwrites the anchors, pivot and position of
            // each label.
            label.Rect.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(110, 24));
            gallery.Labels[i] = label;
        }
        var help = UiFactory.Text(canvas, "Help", "A  play all    1-9, 0  pick    click  play at the cursor    S  5,000 particles", skin, UiAlignment.Left, 16);
        help.Rect.Place(UiAlignment.BottomLeft, new Vector2(20, -44), new Vector2(700, 26));
        gallery.Picked = UiFactory.Text(canvas, "Picked", "", skin, UiAlignment.Left, 16);
        gallery.Picked.Rect.Place(UiAlignment.BottomLeft, new Vector2(20, -16), new Vector2(700, 26));

        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        // The gallery gets its effects manager from the global context, so this scene depends on
        // the global one named here.
        context.GlobalContextSceneName = GameScenes.Global;
        context.SingletonBeanPresetObjects.Add(canvas);
    }

    private static SceneObject Child(SceneBuilder b, SceneObject parent, string name, Vector3 localPosition)
    {
        var o = b.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Puts the mesh and its scale on a child called Body and leaves the returned root unscaled, so
    /// that muzzles and other points added under the root keep their offsets in plain units.
    /// Without a mesh given, the body is a box.
    /// </summary>
    private static SceneObject Prop(SceneBuilder b, string name, Vector3 position, Vector3 scale, string colour, Mesh? mesh = null)
    {
        var o = b.Create(name);
        o.Transform.Position = position;
        var body = Child(b, o, "Body", Vector3.Zero);
        body.Transform.LocalScale = scale;
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.Material = new Material("EffectsGallery/" + name) { Color = Color.FromHex(colour) };
        return o;
    }
}

/// <summary>The gallery's stands: plays them all on A, and one effect at the cursor by hand.</summary>
public sealed class EffectsGallery : Component
{
    public Camera? Camera;
    public Transform? Muzzle, HeavyMuzzle, Wreck, Player;
    /// <summary>
    /// Runs parallel to Stands: label i belongs to stand i.
    /// </summary>
    public UiText[] Labels = [];
    public UiText? Picked;

    private IVFXManager? manager;
    /// <summary>
    /// These parameter objects are reused for call after call, so each must be filled with Set just
    /// before it is passed to the manager.
    /// </summary>
    private readonly SimpleDirectedVFXParameters directed = new();
    private readonly ParentedVFXParameters parented = new();
    private readonly ShotTracerVFXParameters shot = new(LightBulletTracer);
    private readonly SizedExplosionParametrs blast = new();
    /// <summary>
    /// Turned on by PlayAll and not turned off again, so the repeating effects run until the
    /// component goes.
    /// </summary>
    private bool all;
    /// <summary>
    /// Game times in seconds at which each repeating group is next due.
    /// </summary>
    private float nextBurst, nextBlast, nextShot;
    private int picked;

    protected override void OnStart()
    {
        manager = GlobalContext.Instance.GetBean<IVFXManager>();
        ShowPicked();
    }

    protected override void OnFrame()
    {
        // Guards the private play methods below, which use the manager without checking it.
        if (manager is null) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.A)) PlayAll();
        if (input.WasPressed(Key.S)) Storm();
        // Index 0 to 8 maps to keys 1 to 9 and index 9 to key 0, so index 3 is key 4. ByHand must
        // keep to ten entries, as the mapping has no key for an eleventh.
        for (int i = 0; i < EffectsGalleryScene.ByHand.Length; i++)
            if (input.WasPressed(i == 9 ? Key.Digit0 : Key.Digit1 + i))
            {
                picked = i;
                ShowPicked();
            }
        if (input.WasPressed(MouseButton.Left) && Camera is not null && Ground(Camera.ScreenPointToRay(input.MousePosition)) is { } point) PlayAt(EffectsGalleryScene.ByHand[picked], point);

        if (!all) return;
        float now = (float)Runtime.Clock.GameTime;
        if (now >= nextShot)
        {
            // Counted from the present frame, not from the time the shot was due, so a long frame
            // gives one shot and no burst of missed ones. The two timers below work the same way.
            nextShot = now + 0.12f;
            Fire();
        }
        if (now >= nextBurst)
        {
            nextBurst = now + 0.4f;
            Bursts();
        }
        if (now >= nextBlast)
        {
            nextBlast = now + 0.75f;
            Blasts();
        }
    }

    protected override void OnLateFrame()
    {
        if (Camera is null) return;
        var stands = EffectsGalleryScene.Stands;
        for (int i = 0; i < Labels.Length && i < stands.Length; i++)
        {
            // A point on the ground 2.5 units in front of the stand, on the camera's side, so the
            // label sits below the effect on screen. Its viewport position then serves directly as
            // the anchor.
            var v = Camera.WorldToViewportPoint(new Vector3(stands[i].X, 0f, -2.5f));
            var rect = Labels[i].Rect;
            rect.AnchorMin = rect.AnchorMax = new Vector2(v.X, v.Y);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Particles in the measured load: 10 clouds of 500 over the row, glowing and blended in turn, kept full.</summary>
    public const int StormClouds = 10, StormParticles = 500;

    /// <summary>5,000 particles on screen at once, for measuring the drawing: 10 clouds of 500 over the row.</summary>
    public void Storm()
    {
        var glow = Runtime.Assets.Get<Material>(EffectsContent.GlowMaterialName);
        var puff = Runtime.Assets.Get<Material>(EffectsContent.PuffMaterialName);
        for (int i = 0; i < StormClouds; i++)
        {
            // Each call creates ten new objects and keeps no reference to them, so pressing S
            // twice gives 10,000 particles.
            var cloud = new SceneObject("Storm " + i);
            cloud.Transform.Position = new Vector3(-16f + i * 4.2f, 4f, 3f);
            var ps = cloud.AddComponent<Engine.Rendering.Particles.ParticleSystem>();
            ps.Material = i % 2 == 0 ? glow : puff;
            ps.Capacity = StormParticles;
            ps.StartLifetime = 2f;
            // 500 particles over a 2 second life is 250 a second, which replaces particles as fast
            // as they expire and holds the cloud at its capacity.
            ps.EmissionRate = StormParticles / ps.StartLifetime;
            ps.StartSpeedMultiplier = 0.6f;
            ps.StartSize = 0.25f;
            ps.StartColor = i % 2 == 0 ? new Color(1f, 0.6f, 0.2f) : new Color(0.7f, 0.75f, 0.8f, 0.6f);
            ps.Shape = Engine.Rendering.Particles.ParticleShape.Sphere;
            ps.ShapeRadius = 2f;
            // Fills the cloud at once; with the emission rate alone it would take a full lifetime,
            // 2 seconds, to reach the load to be measured.
            ps.Emit(StormParticles);
            ps.Play();
        }
    }

    /// <summary>Every stand at once; the loops start and stay, the bursts and the gun go on.</summary>
    public void PlayAll()
    {
        if (manager is null) return;
        all = true;
        // Zero makes all three groups due at once, in the same frame as the key press, since
        // OnFrame checks the timers after the input.
        nextBurst = nextBlast = nextShot = 0f;
        if (Wreck is not null)
        {
            // The fire and the buff go through PlayEffect once and are left out of the timers; the
            // repeated shots and bursts use EmitEffect.
            parented.Set(VehicleFireAndSmoke, Wreck);
            manager.PlayEffect(parented);
        }
        if (Player is not null)
        {
            parented.Set(BuffPlayerQuad, Player);
            manager.PlayEffect(parented);
        }
    }

    private void Fire()
    {
        if (Muzzle is not null)
        {
            parented.Set(MuzzleFireBulletMedium, Muzzle);
            manager!.EmitEffect(parented);
            parented.Set(BulletShell, Muzzle);
            manager.EmitEffect(parented);
            shot.Set(Muzzle.Position, Muzzle.Forward, 30f);
            manager.EmitEffect(shot);
        }
        if (HeavyMuzzle is not null)
        {
            parented.Set(MuzzleFireBulletHeavy, HeavyMuzzle);
            manager!.EmitEffect(parented);
        }
    }

    private void Bursts()
    {
        var stands = EffectsGalleryScene.Stands;
        Directed(HitSparks, stands[0].X, 1);
        Directed(DirectedSparks, stands[1].X, 2);
        Directed(HitBlood, stands[2].X, 3);
        Directed(HitDust, stands[3].X, 4);
    }

    private void Blasts()
    {
        var stands = EffectsGalleryScene.Stands;
        Blast(stands[6].X, 2f, 6);
        Blast(stands[7].X, 4f, 7);
        Blast(stands[8].X, 7f, 8);
        if (Player is not null)
        {
            parented.Set(LevelUpPlayer, Player);
            manager!.EmitEffect(parented);
        }
    }

    private void Directed(string key, float x, int stand)
    {
        directed.Set(key, stand);
        // Starts 0.8 above the ground and points up, leaning towards the camera, which stands on
        // the negative z side.
        directed.Set(new Vector3(x, 0.8f, 0f), new Vector3(0f, 1f, -0.4f));
        manager!.EmitEffect(directed);
    }

    private void Blast(float x, float radius, int stand)
    {
        blast.Set(ExplosionFire, stand);
        blast.Set(new Vector3(x, 0.5f, 0f), radius);
        manager!.EmitEffect(blast);
    }

    private void PlayAt(string key, Vector3 point)
    {
        // The effect's kind decides which parameters it needs. With a manager of another class the
        // lookup gives null, and the key is emitted as a directed effect.
        var effect = (manager as VFXManager)?.GetEffect(key);
        if (effect is SizedExplosionEffect)
        {
            // The stands pass the numbers 1 to 4 and 6 to 8; 100 keeps effects played by hand
            // apart from them.
            blast.Set(key, 100);
            blast.Set(point, 4f);
            manager!.EmitEffect(blast);
            return;
        }
        directed.Set(key, 100);
        directed.Set(point + new Vector3(0f, 0.2f, 0f), Vector3.UnitY);
        if (effect is { instantiate: true }) manager!.PlayEffect(directed);
        else manager!.EmitEffect(directed);
    }

    private void ShowPicked()
    {
        if (Picked is not null) Picked.Text = $"picked: {EffectsGalleryScene.ByHand[picked]}";
    }

    /// <summary>
    /// Finds where the ray meets the plane y = 0. From a height of 9 with a downward slope of -0.5,
    /// t = 18 along the ray. A nearly level ray, or one that meets the plane behind its origin,
    /// gives null and the click plays nothing.
    /// </summary>
    private static Vector3? Ground(Ray ray)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        return t > 0f ? ray.Origin + ray.Direction * t : null;
    }
}
