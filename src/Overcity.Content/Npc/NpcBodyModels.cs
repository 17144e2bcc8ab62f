using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Fractions;

namespace Overcity.Content.Npc;

/// <summary>
/// Every NPC kind's two bodies, the humanoid dressed by its side: "Model/" + the kind's tag (the player's Simple body:
/// a main capsule, hit zones with collision routers, the weapon placeholder in the right hand) and that name with
/// "/Ragdoll" (the player's ragdoll: jointed limb bodies). Both carry a <see cref="ModelHelper"/> filled from their
/// own hierarchy and stand on the NPC layer, children included. The dressed parts are merged into one skinned renderer
/// per material (<see cref="MergedPrefix"/>), the parts left in place disabled. Policemen wear the uniform with the badge, soldiers
/// their fatigues, gangsters street wear, quest actors outfits of their own and civilians one of a few everyday ones;
/// kinds of one look share its two templates, and so their pools.
/// </summary>
public static class NpcBodyModels
{
    public static string ModelName(string kind) => "Model/" + kind;
    public static string RagdollName(string kind) => ModelName(kind) + RagdollSuffix;
    public const string RagdollSuffix = "/Ragdoll";
    /// <summary>The children holding a body's parts merged, one per material, are named this followed by the material's name.</summary>
    public const string MergedPrefix = "Merged ";

    /// <summary>The bodies of one look, which every kind wearing it shares (and so its pools): "Npc/Bodies/" + the look's name.</summary>
    public static string LookModelName(string look) => "Npc/Bodies/" + look;

    /// <summary>A named set of clothes tags.</summary>
    public sealed record Look(string Name, params string[] Clothes);

    private const string Badge = "Clothes/Head/Face/Bage";
    private static readonly Look PoliceUniform = new("Police", "Clothes/Body/ZelqorTShirt", "Clothes/Legs/SportPants", "Clothes/Foot/Boots", Badge);
    private static readonly Look HeavyPoliceUniform = new("HeavyPolice", "Clothes/Body/ZelqorTShirt", "Clothes/Legs/SportPants", "Clothes/Foot/Boots", "Clothes/Hands/Gloves", Badge);
    private static readonly Look Fatigues = new("Fatigues", "Clothes/Body/Vest", "Clothes/Legs/Pans", "Clothes/Foot/Boots", "Clothes/Hands/Gloves");
    private static readonly Look[] StreetWear =
    [
        new("StreetHoodie", "Clothes/Body/Hoodie", "Clothes/Legs/SportPants", "Clothes/Foot/Sneakers"),
        new("StreetJacket", "Clothes/Body/HarleyJacket", "Clothes/Legs/Jeans", "Clothes/Foot/Boots"),
    ];
    private static readonly Look Elderly = new("Elderly", "Clothes/Body/Coat", "Clothes/Legs/Pans", "Clothes/Foot/Boots");
    private static readonly Look[] Everyday =
    [
        new("Beach", "Clothes/Body/BrownTShirt", "Clothes/Legs/Shorts", "Clothes/Foot/Slippers"),
        new("Casual", "Clothes/Body/ZelqorTShirt", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers"),
        Elderly,
        new("Worker", "Clothes/Body/BrownTShirt", "Clothes/Legs/Pans", "Clothes/Foot/Sneakers"),
        new("Lounger", "Clothes/Body/Hoodie", "Clothes/Legs/Jeans", "Clothes/Foot/Slippers"),
    ];

    /// <summary>Kinds whose look is their own rather than their side's.</summary>
    private static readonly Dictionary<string, Look> OwnLooks = new(StringComparer.Ordinal)
    {
        ["NPC/Boxer1"] = new("Boxer", "Clothes/Legs/Shorts", "Clothes/Foot/Sneakers", "Clothes/Hands/Gloves"),
        ["NPC/OldMan1"] = Elderly, ["NPC/OldManWithGun"] = Elderly, ["NPC/OldWoman1"] = Elderly, ["NPC/OldWomanWithGun"] = Elderly,
        ["NPC/QuestActors/Jackson"] = new("Jackson", "Clothes/Body/HarleyJacket", "Clothes/Legs/SportPants", "Clothes/Foot/Boots", "Clothes/Hands/Gloves"),
        ["NPC/QuestActors/Jo"] = new("Jo", "Clothes/Body/Hoodie", "Clothes/Legs/Pans", "Clothes/Foot/Boots"),
        ["NPC/QuestActors/Simon"] = new("Simon", "Clothes/Body/Coat", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers"),
        ["NPC/QuestActors/Ola"] = new("Ola", "Clothes/Body/ZelqorTShirt", "Clothes/Legs/Shorts", "Clothes/Foot/Sneakers"),
        ["NPC/QuestActors/Soma"] = new("Soma", "Clothes/Body/Vest", "Clothes/Legs/Jeans", "Clothes/Foot/Sneakers"),
        ["NPC/QuestActors/Soda"] = new("Soda", "Clothes/Body/BrownTShirt", "Clothes/Legs/SportPants", "Clothes/Foot/Boots", "Clothes/Hands/Gloves"),
        ["NPC/QuestActors/Cap"] = new("Cap", "Clothes/Body/Coat", "Clothes/Legs/SportPants", "Clothes/Foot/Boots", Badge),
    };

    /// <summary>The look a kind wears; <paramref name="index"/> (the kind's place in its database) varies the everyday and street looks.</summary>
    public static Look LookOf(NPCInfo kind, int index)
    {
        var tag = kind.GetName();
        if (OwnLooks.TryGetValue(tag, out var own)) return own;
        return kind.Fraction switch
        {
            FractionType.Police => tag.Contains("Strong", StringComparison.Ordinal) || tag.Contains("Laucher", StringComparison.Ordinal) ? HeavyPoliceUniform : PoliceUniform,
            FractionType.Army => Fatigues,
            FractionType.Gangster => StreetWear[index % StreetWear.Length],
            _ => Everyday[index % Everyday.Length],
        };
    }

    /// <summary>
    /// Registers both bodies of every kind of the registered NPC database, built once per look and registered under
    /// the look's names and each of its kinds'; needs the game data, the humanoid and its pieces.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        var kinds = assets.Get<NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities;
        var built = new Dictionary<string, (Template Model, Template Ragdoll)>(StringComparer.Ordinal);
        for (int i = 0; i < kinds.Count; i++)
        {
            var look = LookOf(kinds[i], i);
            if (!built.TryGetValue(look.Name, out var bodies))
            {
                var pieces = look.Clothes.Select(tag => clothes.First(c => c.ClothesName == tag)).ToArray();
                var name = LookModelName(look.Name);
                bodies.Model = assets.Register(name, CharacterContent.HumanoidVariant(assets, name, (root, bones) =>
                {
                    PlayerBodyModels.AddSimpleBody(root, bones);
                    Finish(assets, root, pieces, avatar);
                }));
                bodies.Ragdoll = assets.Register(name + RagdollSuffix, CharacterContent.HumanoidVariant(assets, name + RagdollSuffix, (root, bones) =>
                {
                    PlayerBodyModels.AddRagdollBody(bones);
                    Finish(assets, root, pieces, avatar);
                }));
                built.Add(look.Name, bodies);
            }
            assets.Register(ModelName(kinds[i].GetName()), bodies.Model);
            assets.Register(RagdollName(kinds[i].GetName()), bodies.Ragdoll);
        }
    }

    private static void Finish(AssetRegistry assets, SceneObject root, ClothesInfo[] look, Avatar avatar)
    {
        CharacterContent.DressParts(assets, root, look);
        // A look never changes: its parts are merged once, here, so a figure draws once per material (under software
        // GL a draw costs more than its triangles), near or far. The parts stay, disabled, under their slots' names.
        var parts = new List<SkinnedRenderer>();
        root.GetComponentsInChildren(parts, includeInactive: true);
        SkinnedMeshCombiner.MergeByMaterial(parts, name => root.AddChild(MergedPrefix + name), log: null, skip: part => !part.ActiveSelf);
        root.SetLayerRecursively(Layers.Npc);
        root.AddComponent<ModelHelper>().FillFromHierarchy(avatar);
    }
}
