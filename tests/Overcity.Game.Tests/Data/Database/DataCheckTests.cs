/*
 * Pins down which problems DataCheck.Run and NPCInfo.AddProblems report for faulty records, and
 * that set-up throws on them when CheckDataOnStart is on. The tests start from the small
 * DatabaseFixture and replace single databases with faulty ones, so a reported problem can be
 * traced to one record. DataCheck.Run gets the manager's IndexOrder directly, without
 * PostResolved, while the last test goes through PostResolved itself. The assertions quote message
 * text with tags, field names and list positions, so a change to a message or to the fixture must
 * be made here too.
 */
using Overcity.Engine.Assets;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Tests.Data.Database;

public class DataCheckTests
{
    // Only the buff group is required here, so the small fixture shows each fault on its own.
    private static readonly TagRule[] BuffsOnly = [new("Buff", typeof(BuffDatabase))];

    private static BuffInfo Buff(string tag, string preview = "None") => new() { BuffName = tag, ShopPreviewAnim = preview };

    /// <summary>
    /// Fill has to run before the faults are placed, because it assigns its own BuffDatabase and
    /// StatTypeDatabase and would overwrite them. A caller passes its own manager when it needs one
    /// that sits on a scene object; otherwise a plain one is created.
    /// </summary>
    private static DatabaseManager BadFixture(DatabaseManager? into = null)
    {
        var manager = DatabaseFixture.Fill(into ?? new DatabaseManager());
        manager.BuffDatabase = new BuffDatabase
        {
            Entities =
            {
                Buff("Buff/Immortal"),
                Buff("Buff/Immortal"),        // a duplicate
                Buff("Buff/Timelapse", ""),   // a bound field left empty
            },
            // "Buff/Speedup" is missing
        };
        // A new Curve has no keys, unlike the Curve.Constant(0f) that the fixture gives the same
        // tag, so the curve is the one thing wrong with this record.
        manager.StatTypeDatabase = new StatTypeDatabase { Entities = { new StatTypeInfo { StatName = "Stat/MaxHP", ValueCurve = new Curve() } } };
        return manager;
    }

    [Fact]
    public void A_bad_fixture_names_its_missing_duplicate_empty_and_keyless_records()
    {
        // The check reads the databases without an index, which matters here: PostResolved would
        // throw on the shared Buff/Immortal tag before the other faults could be listed.
        var problems = DataCheck.Run(BadFixture().IndexOrder, BuffsOnly);

        Assert.Contains("Buff tag \"Buff/Speedup\" has no record \"Buff/Speedup\" in BuffDatabase", problems);
        // Only the start is compared because the message may go on after it. #0 and #1 are the
        // positions of the two records in Entities.
        Assert.Contains(problems, p => p.StartsWith("tag \"Buff/Immortal\" is shared by BuffInfo \"Buff/Immortal\" (#0 in BuffDatabase) and BuffInfo \"Buff/Immortal\" (#1 in BuffDatabase)", StringComparison.Ordinal));
        Assert.Contains("BuffInfo \"Buff/Timelapse\" in BuffDatabase: ShopPreviewAnim is empty (a tag of ShopPreviewAnim)", problems);
        Assert.Contains("StatTypeInfo \"Stat/MaxHP\" in StatTypeDatabase: ValueCurve is a curve without keys", problems);
        // The small fixture's cane is authored without moves.
        Assert.Contains("MeleeWeaponInfo \"Weapon/Melee/Cane\" in WeaponDatabase: MeleeFightMoveInfos is empty (a melee weapon needs one move at least)", problems);
    }

    [Fact]
    public void Nested_parts_and_tag_lists_are_checked_and_values_must_belong_to_their_groups()
    {
        var manager = DatabaseFixture.Small();
        manager.NpcDatabase = new NPCDatabase
        {
            Entities =
            {
                new NPCInfo
                {
                    // Weapon/Pistol/G71 is the tag of a real weapon record in the fixture, yet it
                    // is reported, because a value has to belong to the group its field is bound
                    // to. In the list below, "Standard" passes at position 0 and the empty string
                    // is reported as AnimationSetIdList[1].
                    NpcName = "NPC/DefaultNPC", VocalizeHit = "None", VocalizeTaunt = "NPC/Vocalize/Cop",
                    UsedWeapons = [new NPCInfo.NPCWeaponSettings { WeaponName = "Weapon/Pistol/G71" }],
                    AnimationSetIdList = ["Standard", ""],
                },
                new NPCInfo { NpcName = "NPC/DefaultCowardNPC", VocalizeHit = "None", VocalizeTaunt = "None" },
            },
        };

        // With no tag rules, no tag is required to have a record, so the problems come from the
        // records themselves and from databases left unassigned. Fill never sets PickupDatabase,
        // which gives the last message asserted below.
        var problems = DataCheck.Run(manager.IndexOrder, []);

        Assert.Contains("NPCInfo \"NPC/DefaultNPC\" in NpcDatabase: UsedWeapons[0]: WeaponName holds \"Weapon/Pistol/G71\", which is not a tag of NPCWeapon", problems);
        Assert.Contains("NPCInfo \"NPC/DefaultNPC\" in NpcDatabase: AnimationSetIdList[1] is empty (a tag of PedestrianAnimationSet)", problems);
        // Both kinds hold "None" in VocalizeHit, which counts as a filled value; only an empty
        // string would be reported.
        Assert.DoesNotContain(problems, p => p.Contains("VocalizeHit", StringComparison.Ordinal));
        Assert.Contains("NPCInfo \"NPC/DefaultCowardNPC\" in NpcDatabase: UsedWeapons is empty (an NPC draws its first weapon when it becomes smart)", problems);
        Assert.Contains("PickupDatabase: no data asset is assigned", problems);
    }

    [Fact]
    public void A_kinds_bodies_must_be_there_carry_a_model_helper_and_stand_on_the_NPC_layer_once_its_art_is_resolved()
    {
        var assets = new AssetRegistry();
        // Registers a body whose root is on the NPC layer and whose child Hips is on strayLayer.
        // The default is the NPC layer as well, so a body is faulty only in what its caller asks
        // for.
        Template Body(string name, bool helper, int strayLayer = NPCDatabase.NPCLayer) => assets.Register(name, Template.Create(name, root =>
        {
            root.Layer = NPCDatabase.NPCLayer;
            var hips = root.AddChild("Hips");
            hips.Layer = strayLayer;
            if (helper) root.AddComponent<ModelHelper>();
        }));
        Body("Model/Good", helper: true);
        Body("Model/Bare", helper: false);
        Body("Model/Stray", helper: true, strayLayer: 0);
        NPCInfo Kind(string tag, string model, string ragdoll) => new()
        {
            NpcName = tag, VocalizeHit = "None", VocalizeTaunt = "None", ModelPrefab = model, RagdollPrefab = ragdoll,
            UsedWeapons = [new NPCInfo.NPCWeaponSettings { WeaponName = "NPCWeapon/Fist" }],
        };
        // The first kind is sound. The second has a model without a helper and a ragdoll name that
        // was never registered, and the third pairs a good model with the ragdoll whose Hips is on
        // layer 0.
        var kinds = new List<NPCInfo> { Kind("NPC/DefaultNPC", "Model/Good", "Model/Good"), Kind("NPC/FatMan1", "Model/Bare", "Model/Missing"), Kind("NPC/FatMan2", "Model/Good", "Model/Stray") };
        var problems = new List<string>();
        // Built without a registry, a kind has no art to check.
        foreach (var kind in kinds) kind.AddProblems(kind.NpcName, problems);
        // AddProblems appends to the list it is given. As the same list is used again below, this
        // also proves that the later entries come from the second pass.
        Assert.Empty(problems);

        foreach (var kind in kinds)
        {
            // The prefab names are looked up in the registry here, and the art checks depend on
            // it: the same AddProblems call found nothing before.
            kind.ResolveReferences(assets);
            kind.AddProblems(kind.NpcName, problems);
        }
        // The whole list is compared, so order counts: kinds in loop order, and the model before
        // the ragdoll within a kind. The sound first kind must add nothing.
        Assert.Equal(
        [
            "NPC/FatMan1: ModelPrefab \"Model/Bare\" has no ModelHelper on its root",
            "NPC/FatMan1: RagdollPrefab \"Model/Missing\" is missing",
            "NPC/FatMan2: RagdollPrefab \"Model/Stray\" has \"Hips\" on layer 0, not the NPC layer 15",
        ], problems);
    }

    [Fact]
    public void The_development_start_up_check_fails_set_up_listing_every_problem()
    {
        using var host = new HeadlessHost();
        var manager = BadFixture(new SceneObject("data").AddComponent<DatabaseManager>());
        // Position 1 is the second Buff/Immortal. Buff/Speedup is still missing and the stat curve
        // still has no keys, so the check has two faults left to find.
        manager.BuffDatabase!.Entities.RemoveAt(1); // a duplicate would stop set-up before the check
        manager.CheckDataOnStart = true;

        var error = Assert.Throws<InvalidOperationException>(manager.PostResolved);

        // The two tags come from different databases, which shows that the error gathers the
        // problems instead of stopping at the first.
        Assert.Contains("Buff/Speedup", error.Message);
        Assert.Contains("Stat/MaxHP", error.Message);
    }
}
