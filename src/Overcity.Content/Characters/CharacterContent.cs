using System.Numerics;
using Overcity.Content.Characters.Clips;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Game.Data.Records;
using static Overcity.Game.Data.Records.ClothesSlot;

namespace Overcity.Content.Characters;

/// <summary>
/// The people of the game: the humanoid model ("Characters/Humanoid", its skeleton, one skinned body part per clothes
/// slot and a placeholder per accessory slot), its avatar, and the rigged model of every clothes record, named
/// "Characters/" + the record's tag. A clothes piece's model is the skeleton with one skinned renderer of one sub-mesh;
/// an accessory's is a small rigid model whose origin sits on its placeholder.
/// </summary>
public static class CharacterContent
{
    public const string Humanoid = "Characters/Humanoid";
    public const string HumanoidAvatar = "Characters/HumanoidAvatar";
    /// <summary>
    /// The one material of every body part and clothes piece: their colours are in their vertices, so a merged figure
    /// draws in one call.
    /// </summary>
    public const string BodyMaterial = "Characters/Body";
    /// <summary>The one material of the accessories, coloured in their vertices as well.</summary>
    public const string AccessoryMaterial = "Characters/Accessory";
    /// <summary>
    /// From how far off (metres) a body part, a clothes piece and an accessory draw their lighter far version: from
    /// here on 2 cm of a figure are less than a pixel at 1280 x 720 (a 60 degree view), an eye is a dot, and six
    /// corners round a limb read as four.
    /// </summary>
    public const float FarDistance = 12.5f;

    /// <summary>The child of a clothes piece's rigged model that carries its renderer.</summary>
    public const string PieceMeshName = "Mesh";

    public static string ModelName(string clothesTag) => "Characters/" + clothesTag;

    /// <summary>The humanoid's child that shows a slot's part ("Part Body").</summary>
    public static string PartName(ClothesSlot slot) => "Part " + slot;

    /// <summary>The slots that have a body part of their own, and the default piece that dresses each at first.</summary>
    public static readonly (ClothesSlot Slot, string DefaultPiece)[] BodyParts =
    [
        (Head, "Clothes/Default/Head"), (Face, "Clothes/Default/Face"), (Body, "Clothes/Default/Body"), (Arms, "Clothes/Default/ArmsFull"),
        (Forearms, "Clothes/Default/ForearmsFull"), (Hands, "Clothes/Default/Hands"), (Thighs, "Clothes/Default/Thight"),
        (Shins, "Clothes/Default/Shins"), (Foots, "Clothes/Default/Foots"),
    ];

    /// <summary>Where each accessory slot's placeholder hangs: the bone and the offset from it.</summary>
    public static readonly (ClothesSlot Slot, HumanoidBone Bone, Vector3 Offset)[] Placeholders =
    [
        (Hat, HumanoidBone.Head, new(0, 0.13f, 0.005f)),
        (Glass, HumanoidBone.Head, new(0, 0.1f, 0.105f)),
        (Mask, HumanoidBone.Head, new(0, 0.07f, 0.11f)),
        (LeftBracelet, HumanoidBone.LeftLowerArm, new(-0.009f, -0.2f, 0)),
        (RightBracelet, HumanoidBone.RightLowerArm, new(0.009f, -0.2f, 0)),
        (ExternalBody, HumanoidBone.Chest, new(0, 0.17f, 0.03f)),
    ];

    public static string PlaceholderName(ClothesSlot slot) => "Placeholder " + slot;

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        runtime.Scenes.Registry.Add(CharacterGalleryScene.Definition);
        runtime.Scenes.Registry.Add(CharacterCrowdScene.Definition);
        runtime.Scenes.Registry.Add(AnimationGalleryScene.Definition);
        assets.Register(AnimationGalleryScene.BallMaterial, new Material(AnimationGalleryScene.BallMaterial) { Color = Color.FromHex("#D9473A") });
        CharacterAnimations.Register(runtime);
        runtime.Scenes.Registry.Add(ClipGalleryScene.Definition);
        assets.Register(ClipGalleryScene.Controller, ClipGalleryScene.BuildController(ClipLibrary.Register(runtime)));
        assets.Register(CharacterGalleryScene.FloorMaterial, new Material(CharacterGalleryScene.FloorMaterial) { Color = Color.FromHex("#6E7378") });
        var skin = assets.Register(BodyMaterial, new Material(BodyMaterial));
        assets.Register(HumanoidAvatar, HumanoidRig.CreateAvatar(HumanoidAvatar));

        var pieces = new Dictionary<string, (Mesh Mesh, Material Material)>();
        void Piece(string tag, Mesh mesh, Material material) => pieces[tag] = (mesh, material);

        Piece("Clothes/Default/Head", HumanoidMeshes.HeadMesh("Head", full: false), skin);
        Piece("Clothes/Default/HeadFull", HumanoidMeshes.HeadMesh("HeadFull", full: true), skin);
        Piece("Clothes/Default/Face", HumanoidMeshes.FaceMesh("Face", badge: false), skin);
        Piece("Clothes/Default/Body", HumanoidMeshes.Body("Body"), skin);
        Piece("Clothes/Default/ArmsFull", HumanoidMeshes.Arms("ArmsFull", 0.05f), skin);
        Piece("Clothes/Default/HandlessArm", HumanoidMeshes.Arms("HandlessArm", 0.045f), skin);
        Piece("Clothes/Default/ForearmsFull", HumanoidMeshes.Forearms("ForearmsFull", 0.043f), skin);
        Piece("Clothes/Default/HandlessForearms", HumanoidMeshes.Forearms("HandlessForearms", 0.039f), skin);
        Piece("Clothes/Default/Hands", HumanoidMeshes.Hands("Hands", HumanoidMeshes.SkinTone, 0f), skin);
        Piece("Clothes/Default/Thight", HumanoidMeshes.Thighs("Thight"), skin);
        Piece("Clothes/Default/Shins", HumanoidMeshes.Shins("Shins"), skin);
        Piece("Clothes/Default/Foots", HumanoidMeshes.Feet("Foots", HumanoidMeshes.SkinTone, 0f), skin);

        Piece("Clothes/Head/Face/Bage", HumanoidMeshes.FaceMesh("Bage", badge: true), skin);
        Piece("Clothes/Body/HarleyJacket", Tinted(HumanoidMeshes.Jacket("HarleyJacket"), Color.FromHex("#2B2522")), skin);
        Piece("Clothes/Body/ZelqorTShirt", Tinted(HumanoidMeshes.Shirt("ZelqorTShirt", sleeves: true), Color.FromHex("#2F7DC4")), skin);
        Piece("Clothes/Body/BrownTShirt", Tinted(HumanoidMeshes.Shirt("BrownTShirt", sleeves: true), Color.FromHex("#7A5234")), skin);
        Piece("Clothes/Body/Coat", Tinted(HumanoidMeshes.Jacket("Coat", longSkirt: true), Color.FromHex("#5B5F4A")), skin);
        Piece("Clothes/Body/Hoodie", Tinted(HumanoidMeshes.Jacket("Hoodie", hood: true), Color.FromHex("#B03A3A")), skin);
        Piece("Clothes/Body/Vest", Tinted(HumanoidMeshes.Vest("Vest"), Color.FromHex("#3D4A3A")), skin);
        Piece("Clothes/Hands/Gloves", Tinted(HumanoidMeshes.Hands("Gloves", Color.White, 0.006f), Color.FromHex("#1E1E1E")), skin);
        Piece("Clothes/Legs/Shorts", Tinted(HumanoidMeshes.Trousers("Shorts", 0.72f, 0.012f), Color.FromHex("#C2A878")), skin);
        Piece("Clothes/Legs/Pans", Tinted(HumanoidMeshes.Trousers("Pans", 0.1f, 0.012f), Color.FromHex("#8C7A5B")), skin);
        Piece("Clothes/Legs/Jeans", Tinted(HumanoidMeshes.Trousers("Jeans", 0.1f, 0.014f), Color.FromHex("#34507A")), skin);
        Piece("Clothes/Legs/SportPants", Tinted(HumanoidMeshes.Trousers("SportPants", 0.1f, 0.018f), Color.FromHex("#2A2A33")), skin);
        Piece("Clothes/Foot/Slippers", Tinted(HumanoidMeshes.Feet("Slippers", Color.White, 0.006f), Color.FromHex("#4FA3A5")), skin);
        Piece("Clothes/Foot/Sneakers", Tinted(HumanoidMeshes.Feet("Sneakers", Color.White, 0.012f), Color.FromHex("#EDEDED")), skin);
        Piece("Clothes/Foot/Boots", Tinted(HumanoidMeshes.Feet("Boots", Color.White, 0.014f, ankleTop: 0.3f), Color.FromHex("#4A3322")), skin);

        foreach (var (tag, (mesh, material)) in pieces) assets.Register(ModelName(tag), PieceModel(ModelName(tag), mesh, material));
        Accessories(assets);
        assets.Register(Humanoid, HumanoidModel(pieces));
    }

    /// <summary>The mesh with its vertex colours multiplied by <paramref name="tint"/>: clothes share the body's material.</summary>
    private static Mesh Tinted(Mesh mesh, Color tint)
    {
        var colors = new Color[mesh.Vertices.Length];
        var own = mesh.Colors;
        for (int i = 0; i < colors.Length; i++) colors[i] = own.IsEmpty ? tint : own[i] * tint;
        int[][] subMeshes = [.. Enumerable.Range(0, mesh.SubMeshCount).Select(i => mesh.GetIndices(i).ToArray())];
        mesh.SetData(mesh.Vertices.ToArray(), subMeshes, mesh.Normals.ToArray(), null, colors);
        if (mesh.FarVersion is { } far) Tinted(far, tint);
        return mesh;
    }

    /// <summary>A clothes piece alone: the skeleton and the piece's renderer on it.</summary>
    private static Template PieceModel(string name, Mesh mesh, Material material) => Template.Create(name, root =>
    {
        var bones = HumanoidRig.BuildSkeleton(root);
        var o = root.AddChild(PieceMeshName);
        Skin(o, bones, mesh, material);
    });

    private static Template HumanoidModel(Dictionary<string, (Mesh Mesh, Material Material)> pieces) =>
        Template.Create(Humanoid, root => BuildHumanoid(root, tag => pieces[tag]));

    /// <summary>
    /// A template of the humanoid as <see cref="Humanoid"/> is built (skeleton, default parts, placeholders), which
    /// <paramref name="finish"/> then completes (the player's body models add their colliders and helpers). Needs the
    /// pieces registered by <see cref="Register"/>.
    /// </summary>
    public static Template HumanoidVariant(AssetRegistry assets, string name, Action<SceneObject, Transform[]> finish) => Template.Create(name, root =>
    {
        var bones = BuildHumanoid(root, tag =>
        {
            var r = assets.Get<Template>(ModelName(tag)).Root.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)!;
            return (r.SharedMesh!, r.SharedMaterial!);
        });
        finish(root, bones);
    });

    private static Transform[] BuildHumanoid(SceneObject root, Func<string, (Mesh Mesh, Material Material)> piece)
    {
        root.Layer = Layers.Player;
        var bones = HumanoidRig.BuildSkeleton(root);
        foreach (var (slot, tag) in BodyParts)
        {
            var (mesh, material) = piece(tag);
            Skin(root.AddChild(PartName(slot)), bones, mesh, material);
        }
        foreach (var (slot, bone, offset) in Placeholders)
            bones[HumanoidRig.IndexOf(bone)].Object.AddChild(PlaceholderName(slot), offset);
        return bones;
    }

    private static void Skin(SceneObject o, Transform[] bones, Mesh mesh, Material material)
    {
        var r = o.AddComponent<SkinnedRenderer>();
        r.Bones = [.. bones];
        r.RootBone = bones[HumanoidRig.IndexOf(HumanoidBone.Hips)];
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
    }

    private static void Accessories(AssetRegistry assets)
    {
        var material = assets.Register(AccessoryMaterial, new Material(AccessoryMaterial));
        static Color Paint(string hex) => Color.FromHex(hex);
        var capRed = Paint("#B8322A");
        var capBlue = Paint("#2A4FB8");
        var helmet = Paint("#D8D8D0");
        var knit = Paint("#2E6B4F");
        var wool = Paint("#303030");
        var fur = Paint("#8A8A8A");
        var white = Paint("#F2F2EE");
        var carnival = Paint("#D8A622");
        var lens = Paint("#101418");
        var metal = Paint("#C8C8C8");
        var gold = Paint("#E0B43A");
        var beads = Paint("#7A3FA0");

        // One mesh per accessory, its shapes' colours in the vertices: an accessory costs one draw.
        void Model(string tag, params (MeshShape Shape, Color Color, Vector3 At, Vector3 Size)[] shapes) =>
            assets.Register(ModelName(tag), Template.Create(ModelName(tag), root =>
            {
                var r = root.AddChild(PieceMeshName).AddComponent<MeshRenderer>();
                r.Mesh = ShapesMesh(tag, shapes);
                r.Material = material;
            }));

        Model("Clothes/Head/Hat/Cape", (MeshShape.Sphere, capRed, new(0, -0.03f, 0), new(0.215f, 0.12f, 0.225f)), (MeshShape.Box, capRed, new(0, -0.055f, 0.12f), new(0.16f, 0.012f, 0.1f)));
        Model("Clothes/Head/Hat/Cape2", (MeshShape.Sphere, capBlue, new(0, -0.03f, 0), new(0.215f, 0.12f, 0.225f)), (MeshShape.Box, capBlue, new(0, -0.055f, 0.12f), new(0.16f, 0.012f, 0.1f)));
        Model("Clothes/Head/Hat/MotoHelm", (MeshShape.Sphere, helmet, new(0, -0.075f, 0), new(0.27f, 0.28f, 0.28f)), (MeshShape.Box, lens, new(0, -0.085f, 0.125f), new(0.17f, 0.06f, 0.03f)));
        Model("Clothes/Head/Hat/SkullCap", (MeshShape.Sphere, wool, new(0, -0.035f, 0), new(0.212f, 0.13f, 0.222f)));
        Model("Clothes/Head/Hat/WinterHat", (MeshShape.Sphere, knit, new(0, -0.02f, 0), new(0.214f, 0.17f, 0.224f)), (MeshShape.Sphere, Paint("#F0F0F0"), new(0, 0.07f, 0), new(0.06f, 0.06f, 0.06f)));
        Model("Clothes/Head/Hat/WolfHat", (MeshShape.Sphere, fur, new(0, -0.025f, 0), new(0.216f, 0.15f, 0.226f)),
            (MeshShape.Box, fur, new(-0.06f, 0.05f, 0), new(0.04f, 0.06f, 0.02f)), (MeshShape.Box, fur, new(0.06f, 0.05f, 0), new(0.04f, 0.06f, 0.02f)));
        Model("Clothes/Head/Face/CarnavalMask", (MeshShape.Box, carnival, Vector3.Zero, new(0.17f, 0.05f, 0.02f)));
        Model("Clothes/Head/Face/WhiteMask", (MeshShape.Sphere, white, new(0, -0.01f, -0.02f), new(0.17f, 0.2f, 0.06f)));
        Model("Clothes/Head/Face/Sunglasses", (MeshShape.Box, lens, new(-0.035f, 0, 0), new(0.05f, 0.028f, 0.01f)), (MeshShape.Box, lens, new(0.035f, 0, 0), new(0.05f, 0.028f, 0.01f)),
            (MeshShape.Box, metal, Vector3.Zero, new(0.16f, 0.006f, 0.006f)));
        Model("Clothes/Accessory/Bracelet1", (MeshShape.Cylinder, metal, Vector3.Zero, new(0.082f, 0.008f, 0.082f)));
        Model("Clothes/Accessory/Bracelet2", (MeshShape.Cylinder, gold, Vector3.Zero, new(0.084f, 0.01f, 0.084f)));
        Model("Clothes/Accessory/Bracelet3", (MeshShape.Cylinder, beads, Vector3.Zero, new(0.086f, 0.012f, 0.086f)));
        var links = new (MeshShape, Color, Vector3, Vector3)[7];
        for (int i = 0; i < links.Length; i++)
        {
            // Round the front of the neck, hanging lowest in the middle.
            float a = (i - 3) * 0.42f;
            links[i] = (MeshShape.Box, gold, new(MathF.Sin(a) * 0.09f, -0.045f * MathF.Cos(a * 0.8f), MathF.Cos(a) * 0.055f), new(0.03f, 0.014f, 0.014f));
        }
        Model("Clothes/Accessory/Chain", links);
    }

    /// <summary>
    /// Built-in shapes, scaled and placed, merged into one mesh with each shape's colour in its vertices; its far version
    /// has a third of the round shapes' triangles.
    /// </summary>
    private static Mesh ShapesMesh(string name, (MeshShape Shape, Color Color, Vector3 At, Vector3 Size)[] shapes)
    {
        var mesh = ShapesMesh(name, shapes, BuiltInMeshData.RoundSegments, BuiltInMeshData.SphereRings);
        mesh.SetFarVersion(ShapesMesh(name + " (far)", shapes, FarRoundSegments, FarSphereRings), FarDistance);
        return mesh;
    }

    private const int FarRoundSegments = 8;
    private const int FarSphereRings = 4;

    private static Mesh ShapesMesh(string name, (MeshShape Shape, Color Color, Vector3 At, Vector3 Size)[] shapes, int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var (shape, color, at, size) in shapes)
        {
            var data = BuiltInMeshData.Get(shape, segments, rings);
            int start = vertices.Count;
            foreach (var v in data.Vertices) vertices.Add(v * size + at);
            foreach (var n in data.Normals) normals.Add(Vector3.Normalize(n / size));
            foreach (var _ in data.Vertices) colors.Add(color);
            foreach (var i in data.Indices) indices.Add(start + i);
        }
        var mesh = new Mesh(name);
        mesh.SetData([.. vertices], [[.. indices]], [.. normals], colors: [.. colors]);
        return mesh;
    }

    /// <summary>
    /// Dresses a humanoid instance as the player's presentation will: a Clothes piece's mesh and materials go onto the
    /// part of its first slot, the parts of its other slots are hidden; an accessory is copied under its placeholder.
    /// </summary>
    public static void Dress(Runtime runtime, SceneObject humanoid, IEnumerable<ClothesInfo> pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece.RiggedModelPrefab.ValueOrNull is not { } model || piece.OccupiedSlots.Count == 0) continue;
            if (piece.ClothesType == ClothesType.Accessory)
            {
                var placeholder = FindPlaceholder(humanoid, piece.OccupiedSlots[0]);
                if (placeholder is not null) runtime.Instantiate(model, placeholder.Transform);
                continue;
            }
            PutOn(humanoid, piece, model);
        }
    }

    /// <summary>
    /// <see cref="Dress"/> for a template being built, before the records' references are resolved: each Clothes
    /// piece's model is found by its name (accessories are left out, they need a running game to copy them).
    /// </summary>
    public static void DressParts(AssetRegistry assets, SceneObject humanoid, IEnumerable<ClothesInfo> pieces)
    {
        foreach (var piece in pieces)
            if (piece.ClothesType == ClothesType.Clothes && piece.OccupiedSlots.Count > 0)
                PutOn(humanoid, piece, assets.Get<Template>(ModelName(piece.ClothesName)));
    }

    private static void PutOn(SceneObject humanoid, ClothesInfo piece, Template model)
    {
        var source = model.Root.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)!;
        for (int i = 0; i < piece.OccupiedSlots.Count; i++)
        {
            if (humanoid.FindChild(PartName(piece.OccupiedSlots[i])) is not { } part) continue;
            part.SetActive(i == 0);
            if (i > 0) continue;
            var r = part.GetRequiredComponent<SkinnedRenderer>();
            r.SharedMesh = source.SharedMesh;
            r.SharedMaterials = source.SharedMaterials;
        }
    }

    public static SceneObject? FindPlaceholder(SceneObject humanoid, ClothesSlot slot)
    {
        foreach (var (s, bone, _) in Placeholders)
            if (s == slot) return humanoid.FindChild(HumanoidRig.PathOf(bone) + "/" + PlaceholderName(slot));
        return null;
    }
}
