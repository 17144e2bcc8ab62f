using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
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
    public const string SkinMaterial = "Characters/Skin";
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
        assets.Register(CharacterGalleryScene.FloorMaterial, new Material(CharacterGalleryScene.FloorMaterial) { Color = Color.FromHex("#6E7378") });
        var skin = assets.Register(SkinMaterial, new Material(SkinMaterial));
        assets.Register(HumanoidAvatar, HumanoidRig.CreateAvatar(HumanoidAvatar));

        var pieces = new Dictionary<string, (Mesh Mesh, Material Material)>();
        void Piece(string tag, Mesh mesh, Material material) => pieces[tag] = (mesh, material);
        Material Cloth(string name, string hex) => assets.Register("Characters/" + name, new Material("Characters/" + name) { Color = Color.FromHex(hex) });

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
        Piece("Clothes/Body/HarleyJacket", HumanoidMeshes.Jacket("HarleyJacket"), Cloth("Leather", "#2B2522"));
        Piece("Clothes/Body/ZelqorTShirt", HumanoidMeshes.Shirt("ZelqorTShirt", sleeves: true), Cloth("ZelqorCotton", "#2F7DC4"));
        Piece("Clothes/Body/BrownTShirt", HumanoidMeshes.Shirt("BrownTShirt", sleeves: true), Cloth("BrownCotton", "#7A5234"));
        Piece("Clothes/Body/Coat", HumanoidMeshes.Jacket("Coat", longSkirt: true), Cloth("CoatWool", "#5B5F4A"));
        Piece("Clothes/Body/Hoodie", HumanoidMeshes.Jacket("Hoodie", hood: true), Cloth("HoodieFleece", "#B03A3A"));
        Piece("Clothes/Body/Vest", HumanoidMeshes.Vest("Vest"), Cloth("VestKevlar", "#3D4A3A"));
        Piece("Clothes/Hands/Gloves", HumanoidMeshes.Hands("Gloves", Color.White, 0.006f), Cloth("GloveLeather", "#1E1E1E"));
        Piece("Clothes/Legs/Shorts", HumanoidMeshes.Trousers("Shorts", 0.72f, 0.012f), Cloth("ShortsCotton", "#C2A878"));
        Piece("Clothes/Legs/Pans", HumanoidMeshes.Trousers("Pans", 0.1f, 0.012f), Cloth("Chino", "#8C7A5B"));
        var denim = Cloth("Denim", "#34507A");
        Piece("Clothes/Legs/Jeans", HumanoidMeshes.Trousers("Jeans", 0.1f, 0.014f), denim);
        Piece("Clothes/Legs/SportPants", HumanoidMeshes.Trousers("SportPants", 0.1f, 0.018f), Cloth("SportJersey", "#2A2A33"));
        Piece("Clothes/Foot/Slippers", HumanoidMeshes.Feet("Slippers", Color.White, 0.006f), Cloth("SlipperRubber", "#4FA3A5"));
        Piece("Clothes/Foot/Sneakers", HumanoidMeshes.Feet("Sneakers", Color.White, 0.012f), Cloth("SneakerCanvas", "#EDEDED"));
        Piece("Clothes/Foot/Boots", HumanoidMeshes.Feet("Boots", Color.White, 0.014f, ankleTop: 0.3f), Cloth("BootLeather", "#4A3322"));

        foreach (var (tag, (mesh, material)) in pieces) assets.Register(ModelName(tag), PieceModel(ModelName(tag), mesh, material));
        Accessories(assets);
        assets.Register(Humanoid, HumanoidModel(pieces));
    }

    /// <summary>A clothes piece alone: the skeleton and the piece's renderer on it.</summary>
    private static Template PieceModel(string name, Mesh mesh, Material material) => Template.Create(name, root =>
    {
        var bones = HumanoidRig.BuildSkeleton(root);
        var o = root.AddChild(PieceMeshName);
        Skin(o, bones, mesh, material);
    });

    private static Template HumanoidModel(Dictionary<string, (Mesh Mesh, Material Material)> pieces) => Template.Create(Humanoid, root =>
    {
        root.Layer = Layers.Player;
        var bones = HumanoidRig.BuildSkeleton(root);
        foreach (var (slot, piece) in BodyParts)
        {
            var (mesh, material) = pieces[piece];
            Skin(root.AddChild(PartName(slot)), bones, mesh, material);
        }
        foreach (var (slot, bone, offset) in Placeholders)
            bones[HumanoidRig.IndexOf(bone)].Object.AddChild(PlaceholderName(slot), offset);
    });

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
        Material Paint(string name, string hex) => assets.Register("Characters/" + name, new Material("Characters/" + name) { Color = Color.FromHex(hex) });
        var capRed = Paint("CapRed", "#B8322A");
        var capBlue = Paint("CapBlue", "#2A4FB8");
        var helmet = Paint("HelmetPaint", "#D8D8D0");
        var knit = Paint("Knit", "#2E6B4F");
        var wool = Paint("SkullCapWool", "#303030");
        var fur = Paint("WolfFur", "#8A8A8A");
        var white = Paint("MaskWhite", "#F2F2EE");
        var carnival = Paint("CarnivalGold", "#D8A622");
        var lens = Paint("Lens", "#101418");
        var metal = Paint("Metal", "#C8C8C8");
        var gold = Paint("Gold", "#E0B43A");
        var beads = Paint("Beads", "#7A3FA0");

        void Model(string tag, params (Mesh Shape, Material Material, Vector3 At, Vector3 Size)[] shapes) =>
            assets.Register(ModelName(tag), Template.Create(ModelName(tag), root =>
            {
                for (int i = 0; i < shapes.Length; i++)
                {
                    var (shape, material, at, size) = shapes[i];
                    var o = root.AddChild($"Shape {i}", at);
                    o.Transform.LocalScale = size;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = shape;
                    r.Material = material;
                }
            }));

        Model("Clothes/Head/Hat/Cape", (Mesh.Sphere, capRed, new(0, -0.03f, 0), new(0.215f, 0.12f, 0.225f)), (Mesh.Box, capRed, new(0, -0.055f, 0.12f), new(0.16f, 0.012f, 0.1f)));
        Model("Clothes/Head/Hat/Cape2", (Mesh.Sphere, capBlue, new(0, -0.03f, 0), new(0.215f, 0.12f, 0.225f)), (Mesh.Box, capBlue, new(0, -0.055f, 0.12f), new(0.16f, 0.012f, 0.1f)));
        Model("Clothes/Head/Hat/MotoHelm", (Mesh.Sphere, helmet, new(0, -0.075f, 0), new(0.27f, 0.28f, 0.28f)), (Mesh.Box, lens, new(0, -0.085f, 0.125f), new(0.17f, 0.06f, 0.03f)));
        Model("Clothes/Head/Hat/SkullCap", (Mesh.Sphere, wool, new(0, -0.035f, 0), new(0.212f, 0.13f, 0.222f)));
        Model("Clothes/Head/Hat/WinterHat", (Mesh.Sphere, knit, new(0, -0.02f, 0), new(0.214f, 0.17f, 0.224f)), (Mesh.Sphere, Paint("Pompom", "#F0F0F0"), new(0, 0.07f, 0), new(0.06f, 0.06f, 0.06f)));
        Model("Clothes/Head/Hat/WolfHat", (Mesh.Sphere, fur, new(0, -0.025f, 0), new(0.216f, 0.15f, 0.226f)),
            (Mesh.Box, fur, new(-0.06f, 0.05f, 0), new(0.04f, 0.06f, 0.02f)), (Mesh.Box, fur, new(0.06f, 0.05f, 0), new(0.04f, 0.06f, 0.02f)));
        Model("Clothes/Head/Face/CarnavalMask", (Mesh.Box, carnival, Vector3.Zero, new(0.17f, 0.05f, 0.02f)));
        Model("Clothes/Head/Face/WhiteMask", (Mesh.Sphere, white, new(0, -0.01f, -0.02f), new(0.17f, 0.2f, 0.06f)));
        Model("Clothes/Head/Face/Sunglasses", (Mesh.Box, lens, new(-0.035f, 0, 0), new(0.05f, 0.028f, 0.01f)), (Mesh.Box, lens, new(0.035f, 0, 0), new(0.05f, 0.028f, 0.01f)),
            (Mesh.Box, metal, Vector3.Zero, new(0.16f, 0.006f, 0.006f)));
        Model("Clothes/Accessory/Bracelet1", (Mesh.Cylinder, metal, Vector3.Zero, new(0.082f, 0.008f, 0.082f)));
        Model("Clothes/Accessory/Bracelet2", (Mesh.Cylinder, gold, Vector3.Zero, new(0.084f, 0.01f, 0.084f)));
        Model("Clothes/Accessory/Bracelet3", (Mesh.Cylinder, beads, Vector3.Zero, new(0.086f, 0.012f, 0.086f)));
        var links = new (Mesh, Material, Vector3, Vector3)[9];
        for (int i = 0; i < links.Length; i++)
        {
            // Round the front of the neck, hanging lowest in the middle.
            float a = (i - 4) * 0.33f;
            links[i] = (Mesh.Sphere, gold, new(MathF.Sin(a) * 0.09f, -0.045f * MathF.Cos(a * 0.8f), MathF.Cos(a) * 0.055f), new(0.022f, 0.022f, 0.022f));
        }
        Model("Clothes/Accessory/Chain", links);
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
    }

    public static SceneObject? FindPlaceholder(SceneObject humanoid, ClothesSlot slot)
    {
        foreach (var (s, bone, _) in Placeholders)
            if (s == slot) return humanoid.FindChild(HumanoidRig.PathOf(bone) + "/" + PlaceholderName(slot));
        return null;
    }
}
