/*
 * Checks authored pedestrian data against a host that has the content registered but no city game
 * started. Most tests read databases or the animator back from the host's assets; one builds
 * faulty records in memory and expects the checks to name them. The guard post test compares two
 * sources, the city layout and the NPC database, which must agree on kind names.
 */
using Overcity.Content.City;
using Overcity.Content.Data;
using Overcity.Content.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Pedestrians;

namespace Overcity.Content.Tests.Npc;

/// <summary>What the pedestrians are authored with: their animation sets, their animator and the city's guard posts.</summary>
public sealed class PedestrianContentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Runs before each test body, which looks its assets up through this host.
    /// </summary>
    public PedestrianContentTests() => GameContent.Register(host.Runtime);

    public void Dispose() => host.Dispose();

    public static TheoryData<string, string, string> Sets => new()
    {
        { "Standard", "Idle1", "Walk1" }, { "Phone", "PhoneIdle", "PhoneWalk" }, { "Smoke", "SmokeIdle", "SmokeWalk" },
        { "Boxer", "BoxerIdle", "BoxerWalk" }, { "Gangster", "Idle2", "Walk2" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Each_animation_set_stands_and_walks_with_its_clips(string set, string idle, string walk)
    {
        var database = host.Runtime.Assets.Get<PedestrianAnimationSetDatabase>(GameData.AssetName(nameof(DatabaseManager.PedestrianAnimationSetDatabase)));
        // Single fails on a set that is absent and also on two records sharing a name.
        var record = database.Entities.Single(r => r.GetName() == set);
        Assert.Equal(idle, record.IdleClip!.Name);
        Assert.Equal(walk, record.WalkClip!.Name);
        Assert.True(record.IdleClip.Loop && record.WalkClip.Loop);
    }

    [Fact]
    public void The_data_check_names_a_set_without_its_clip_and_a_kind_naming_a_set_that_has_no_record()
    {
        // The idle path must resolve and the walk path must not: the list compared below holds
        // exactly one problem, so a complaint about the idle clip would fail the test too.
        var broken = new PedestrianAnimationSetInfo { AnimSetName = "Phone", IdleClipAsset = "Characters/Clips/PhoneIdle", WalkClipAsset = "Characters/Clips/NoSuchWalk" };
        broken.ResolveReferences(host.Runtime.Assets);
        var problems = new List<string>();
        broken.AddProblems("the set", problems);
        Assert.Equal(["the set: WalkClipAsset \"Characters/Clips/NoSuchWalk\" is missing"], problems);

        var manager = new DatabaseManager();
        GameData.Fill(manager);
        // No animation set is called "Dancing". The assertion looks for one message holding both
        // that name and the field's name, so other problems in the run do not disturb it.
        manager.NpcDatabase!.Entities.Add(new NPCInfo
        {
            NpcName = "NPC/DefaultNPC2", AnimationSetIdList = ["Dancing"],
            UsedWeapons = [new NPCInfo.NPCWeaponSettings { WeaponName = "NPCWeapon/Fist" }],
        });
        Assert.Contains(DataCheck.Run(manager.IndexOrder), p => p.Contains("\"Dancing\"") && p.Contains("AnimationSetIdList"));
    }

    [Fact]
    public void The_pedestrian_animator_has_both_pairs_of_slots_its_velocity_and_the_switch()
    {
        var animator = host.Runtime.Assets.Get<AnimationController>(NpcContent.PedestrianAnimator);
        var slots = new OverrideController(animator);
        // Slots are looked up by the names the controller itself uses, so renaming a slot on one
        // side alone fails here.
        foreach (var slot in (string[])[PedestrianController.AnimatorHandler.idleName1, PedestrianController.AnimatorHandler.walkName1,
                     PedestrianController.AnimatorHandler.idleName2, PedestrianController.AnimatorHandler.walkName2])
            Assert.True(slots.HasSlot(slot), slot);
        Assert.Contains(animator.Parameters, p => p.Name == PedestrianController.ForwardAnimationStateName && p.Type == AnimatorParameterType.Float);
        Assert.Contains(animator.Parameters, p => p.Name == PedestrianController.AnimatorHandler.switchTrigger && p.Type == AnimatorParameterType.Trigger);
    }

    [Fact]
    public void Every_guard_post_of_the_city_names_kinds_the_database_has()
    {
        var kinds = host.Runtime.Assets.Get<NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities.Select(k => k.GetName()).ToHashSet();
        var posts = CityContent.Layout.PedestrianGraph.Points.Where(p => p.IsGuard).ToList();
        // Assert.All passes on an empty list, so the posts, and below the kinds of each post, are
        // first shown not to be empty.
        Assert.NotEmpty(posts);
        Assert.All(posts, p =>
        {
            Assert.NotEmpty(p.NPCsTypes);
            Assert.All(p.NPCsTypes, k => Assert.Contains(k, kinds));
        });
    }
}
