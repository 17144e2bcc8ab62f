using System.Numerics;
using Overcity.Content.Data;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.World.Batching;

namespace Overcity.Content.Characters;

/// <summary>
/// "CharacterGallery": the humanoid in its bare body at rest, and three outfits side by side: one at rest, one in a
/// pose set by code (arms raised, a knee bent), and one in that pose merged by the skinned-mesh combiner. Under each
/// figure its draw calls, counted from its renderers as the front end draws them.
/// </summary>
public static class CharacterGalleryScene
{
    public const string Name = "CharacterGallery";
    public const string FloorMaterial = "Characters/GalleryFloor";

    /// <summary>Each figure: its name, whether it takes the pose, whether it is merged, and its clothes.</summary>
    public static readonly (string Name, bool Posed, bool Merged, string[] Clothes)[] Figures =
    [
        ("Bare body, rest pose", false, false, []),
        ("Street, rest pose", false, false, ["Clothes/Body/ZelqorTShirt", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers", "Clothes/Head/Hat/Cape", "Clothes/Head/Face/Sunglasses"]),
        ("Biker, posed", true, false, ["Clothes/Body/HarleyJacket", "Clothes/Legs/Pans", "Clothes/Foot/Boots", "Clothes/Hands/Gloves", "Clothes/Head/Hat/MotoHelm"]),
        ("Hoodie, posed, merged", true, true, ["Clothes/Body/Hoodie", "Clothes/Legs/SportPants", "Clothes/Foot/Sneakers", "Clothes/Head/Face/Bage",
            "Clothes/Accessory/Chain", "Clothes/Accessory/Bracelet2", "Clothes/Head/Hat/WinterHat"]),
    ];

    /// <summary>Metres between figures; the camera stands <see cref="CameraDistance"/> in front of them.</summary>
    public const float Spacing = 1.7f;
    public const float CameraDistance = 5.4f;

    public static readonly SceneDefinition Definition = new(Name, "Characters/CharacterGallery", Build);

    private static void Build(SceneBuilder b)
    {
        var runtime = b.Runtime;
        var assets = b.Assets;
        runtime.Rendering.AmbientColor = new Color(0.42f, 0.44f, 0.5f);

        var c = AddStage(b, new Vector3(0, 1.05f, -CameraDistance), new Vector3(0, 0.95f, 0));

        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        var humanoid = assets.Get<Template>(CharacterContent.Humanoid);
        var canvas = UiFactory.Canvas("Gallery Canvas");
        var gallery = b.Create("Gallery").AddComponent<CharacterGallery>();
        gallery.Combiner = b.Create("Combiner").AddComponent<SkinnedMeshCombiner>();
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);

        for (int i = 0; i < Figures.Length; i++)
        {
            var (name, posed, merged, pieces) = Figures[i];
            float x = (i - (Figures.Length - 1) * 0.5f) * Spacing;
            // Turned round to face the camera.
            var figure = b.Instantiate(humanoid, new Vector3(x, 0, 0), Rotations.Euler(0, 180, 0));
            figure.Name = name;
            CharacterContent.Dress(runtime, figure, pieces.Select(p => clothes.First(r => r.ClothesName == p)));
            if (posed) Pose(figure, avatar);
            if (merged) gallery.Merged = figure;

            var label = UiFactory.Text(canvas.Object, name + " Label", name, alignment: UiAlignment.Center, size: 16);
            label.Color = Color.FromHex("#10161C");
            // Straight ahead of the camera, a metre of width is this many pixels of the 720-high reference at this distance.
            float pixelsPerMetre = 360f / MathF.Tan(c.FieldOfView * 0.5f * MathF.PI / 180f) / CameraDistance;
            label.Rect.Place(UiAlignment.Bottom, new Vector2(x * pixelsPerMetre, -50), new Vector2(200, 92));
            gallery.Figures.Add(figure);
            gallery.Labels.Add(label);
        }
    }

    /// <summary>What both character scenes stand on: the camera looking at <paramref name="target"/>, the sun and the floor.</summary>
    public static Camera AddStage(SceneBuilder b, Vector3 cameraPosition, Vector3 target)
    {
        var camera = b.Create("Main Camera");
        camera.Transform.Position = cameraPosition;
        camera.Transform.LookAt(target);
        var c = camera.AddComponent<Camera>();
        c.IsMain = true;
        c.Clear = CameraClear.SolidColor;
        c.Background = Color.FromHex("#9DB4C8");
        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(40, 30, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
        var floor = b.Create("Floor");
        floor.Transform.LocalScale = new Vector3(3f, 1, 3f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Mesh.Plane;
        floorRenderer.Material = b.Assets.Get<Material>(FloorMaterial);
        return c;
    }

    /// <summary>Arms raised over the head and the left knee lifted, set straight on the bones.</summary>
    public static void Pose(SceneObject figure, Avatar avatar)
    {
        const float deg = MathF.PI / 180f;
        avatar.GetBone(figure, HumanoidBone.LeftUpperArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -150 * deg);
        avatar.GetBone(figure, HumanoidBone.RightUpperArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 150 * deg);
        avatar.GetBone(figure, HumanoidBone.LeftLowerArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20 * deg);
        avatar.GetBone(figure, HumanoidBone.RightLowerArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * deg);
        avatar.GetBone(figure, HumanoidBone.LeftUpperLeg).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -70 * deg);
        avatar.GetBone(figure, HumanoidBone.LeftLowerLeg).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 95 * deg);
    }
}

/// <summary>Asks the combiner for the merged figure once, and keeps each figure's label telling its draw calls.</summary>
public sealed class CharacterGallery : Component
{
    public SkinnedMeshCombiner? Combiner;
    public SceneObject? Merged;
    public List<SceneObject> Figures = [];
    public List<UiText> Labels = [];

    private readonly List<Renderer> renderers = [];
    private readonly HashSet<Material> materialSet = new(ReferenceEqualityComparer.Instance);
    private int[] shown = [];

    protected override void OnStart()
    {
        if (Merged is not null) Combiner?.CombineSkinMeshes(Merged);
        shown = new int[Figures.Count];
        Array.Fill(shown, -1);
    }

    protected override void OnLateFrame()
    {
        for (int i = 0; i < Figures.Count && i < Labels.Count; i++)
        {
            var (skinned, materials, rigid) = DrawCalls(Figures[i], renderers, materialSet);
            int key = skinned * 1_000_000 + materials * 1000 + rigid;
            if (key == shown[i]) continue;
            shown[i] = key;
            Labels[i].Text = $"{Figures[i].Name}\n{skinned} skinned {Draws(skinned)}\n{materials} {(materials == 1 ? "material" : "materials")}\n{rigid} accessory {Draws(rigid)}";
        }
    }

    private static string Draws(int n) => n == 1 ? "draw" : "draws";

    /// <summary>
    /// What the front end draws of a figure, one call per sub-mesh of every renderer switched on: the skinned calls
    /// and their materials (equal once merged), and the rigid accessories' calls.
    /// </summary>
    public static (int Skinned, int Materials, int Rigid) DrawCalls(SceneObject figure, List<Renderer> buffer, HashSet<Material> materials)
    {
        buffer.Clear();
        materials.Clear();
        Gather(figure, buffer);
        int skinned = 0, rigid = 0;
        foreach (var r in buffer)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r is SkinnedRenderer { SharedMesh: { } m } s)
            {
                skinned += m.SubMeshCount;
                foreach (var material in s.SharedMaterials) materials.Add(material);
            }
            else if (r is MeshRenderer { Mesh: { } mesh }) rigid += mesh.SubMeshCount;
        }
        buffer.Clear();
        return (skinned, materials.Count, rigid);
    }

    /// <summary>The renderers of an object and its active descendants, walked by index: counted every frame, it must not allocate.</summary>
    private static void Gather(SceneObject o, List<Renderer> into)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponents(into);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i).Object, into);
    }
}
