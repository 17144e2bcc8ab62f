/*
 * Checks two services that work on the same listed scenery: one merges renderers into batches by
 * sector and material, the other switches static objects on and off as the camera target changes
 * sector. Build fills a Town with objects in two distant sectors and attaches the helpers that
 * list them; loading the location makes both managers read those helpers. The tests then move the
 * target and look at the objects' active state and at what the batches still draw. Props belong to
 * both worlds: they are batched, but the stash leaves them alone.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Scenes;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Props;
using Overcity.Game.World.Stash;
using static Overcity.Game.Tests.World.Location.LocationWorld;

namespace Overcity.Game.Tests.World.Location;

/// <summary>Scenery batched by sector and material, and static objects switched with their sectors.</summary>
public sealed class SceneryTests
{
    // Sectors (2, 2) and (7, 7) are far apart; the camera target starts in (0, 9), whose neighbourhood has neither.
    private static readonly Vector3 Away = SectorCenter(0, 9), AtA = SectorCenter(2, 2), AtB = SectorCenter(7, 7);
    /// <summary>
    /// The numbers are 2 + 10 * 2 = 22 and 7 + 10 * 7 = 77, with centres at (-250, 0, -250) and
    /// (250, 0, 250).
    /// </summary>
    private static readonly int A = Sector(2, 2), B = Sector(7, 7);

    /// <summary>
    /// Filled while the scene is being built, so it is empty until the location has loaded. Build
    /// appends to the lists, so each load needs a Town of its own.
    /// </summary>
    private sealed class Town
    {
        public readonly Material Stone = new("Stone"), Glass = new("Glass");
        public readonly List<SceneObject> InA = [], InB = [], Props = [], Global = [];
        public SceneObject? OffNet, Bare, Loose;
    }

    /// <summary>
    /// Without a material the object gets no renderer, which leaves it nothing to batch but still
    /// something to stash.
    /// </summary>
    private static SceneObject Thing(SceneBuilder b, string name, Vector3 at, Material? material)
    {
        var o = b.Create(name);
        o.Transform.Position = at;
        if (material is null) return o;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// Three stone houses and a glass tower in A, two stone houses in B, a prop in each (also listed), a house beyond
    /// the net, one without a renderer; a stash list with a shed in B and a gap; a global list of two stone walls and a gap.
    /// </summary>
    private static Action<SceneBuilder> Build(Town t) => b =>
    {
        // Offsets of at most 20 m stay well inside the sector, whose edge is 50 m from its centre.
        for (int i = 0; i < 3; i++) t.InA.Add(Thing(b, $"House A{i}", AtA + new Vector3(i * 10, 0, 0), t.Stone));
        t.InA.Add(Thing(b, "Tower A", AtA + new Vector3(0, 0, 20), t.Glass));
        for (int i = 0; i < 2; i++) t.InB.Add(Thing(b, $"House B{i}", AtB + new Vector3(i * 10, 0, 0), t.Stone));
        foreach (var at in new[] { AtA, AtB })
        {
            // The first bin belongs to A and the second to B, an order the batch checks rely on
            // when they index Props.
            var prop = Thing(b, $"Bin {t.Props.Count}", at + new Vector3(0, 0, -10), t.Stone);
            prop.AddComponent<PseudoDynamicObject>();
            t.Props.Add(prop);
        }
        // The net ends at -500, so at z = -700 the house has no sector.
        t.OffNet = Thing(b, "House at sea", new Vector3(0, 0, -700), t.Stone);
        t.Bare = Thing(b, "Empty lot", AtA + new Vector3(30, 0, 0), null);
        t.Loose = Thing(b, "Shed", AtB + new Vector3(0, 0, 30), t.Glass);
        // The walls stand at x = -400 and x = 200, in different sectors, so only the global list
        // can bring them into one batch.
        for (int i = 0; i < 2; i++) t.Global.Add(Thing(b, $"Wall {i}", new Vector3(-400 + i * 600, 0, 0), t.Stone));

        var root = b.Create("Town");
        var batching = root.AddComponent<SemiStaticBatchingHelper>();
        // The null entry imitates an object deleted from the scene while its slot stayed in the
        // list. The lists below have such gaps too.
        batching.SectorStaticObjects = [.. t.InA, null, .. t.InB, .. t.Props, t.OffNet, t.Bare];
        batching.StaticGlobal = [t.Global[0], null, t.Global[1]];
        root.AddComponent<StashHelper>().StashObjects = [t.Loose, null];
        // The props are listed here as well as for batching, and this is what tells them apart
        // from ordinary static objects.
        root.AddComponent<PDOHelper>().PseudoDynObjects = [.. t.Props.Select(p => p.GetComponent<PseudoDynamicObject>())];
    };

    /// <summary>
    /// Inactive objects are searched too, since a hidden house stays a member of its batch. Single
    /// fails if a renderer is in no batch or in two.
    /// </summary>
    private static StaticBatch BatchOf(SceneObject o) =>
        o.Scene!.RootObjects.SelectMany(r => r.GetComponentsInChildren<StaticBatch>(includeInactive: true)).Single(b => b.Contains(o.GetRequiredComponent<MeshRenderer>()));

    [Fact]
    public void Listed_scenery_is_batched_per_sector_and_material_under_volumes_at_the_sector_centres_and_the_global_list_per_material()
    {
        var t = new Town();
        using var w = new LocationWorld(Away);
        var scene = w.LoadLocation("Town", Build(t));

        var stoneA = BatchOf(t.InA[0]);
        Assert.Equal($"Volume_{A}_Stone", stoneA.Object.Name);
        Assert.Equal(w.Sectors.GetSectorCenter(A), stoneA.Transform.Position);
        Assert.Same(scene, stoneA.Object.Scene);
        // The houses of A and its prop share one batch; the tower's glass has its own volume at the same centre.
        Assert.Equal([.. t.InA.Take(3), t.Props[0]], stoneA.Members.Select(r => r.Object));
        var glassA = BatchOf(t.InA[3]);
        Assert.Equal($"Volume_{A}_Glass", glassA.Object.Name);
        Assert.Equal(stoneA.Transform.Position, glassA.Transform.Position);
        var stoneB = BatchOf(t.InB[0]);
        Assert.Equal($"Volume_{B}_Stone", stoneB.Object.Name);
        Assert.Equal([.. t.InB, t.Props[1]], stoneB.Members.Select(r => r.Object));

        var global = BatchOf(t.Global[0]);
        Assert.Equal("GlobalStaticVolume_Stone", global.Object.Name);
        Assert.Equal(Vector3.Zero, global.Transform.Position);
        Assert.Equal(t.Global, global.Members.Select(r => r.Object));
        // The gap in the global list is reported once and does not keep the two walls from being
        // merged.
        Assert.Single(w.World.Log.Errors, l => l.Message == SemiStaticBatchingManager.MissingGlobalObjectError);

        // Left alone: the house beyond the net (named in a warning), the lot without a renderer, the shed not listed for batching.
        Assert.False(t.OffNet!.GetRequiredComponent<MeshRenderer>().DrawnByBatch);
        Assert.Contains(w.World.Log.Warnings, l => l.Message.Contains("\"House at sea\"") && l.Message.Contains("beyond the sector net"));
        Assert.False(t.Loose!.GetRequiredComponent<MeshRenderer>().DrawnByBatch);
        // Stone and glass in A, stone in B and the global stone make four; the objects left out
        // have not produced a batch of their own.
        Assert.Equal(4, scene.RootObjects.Count(o => o.GetComponent<StaticBatch>() is not null));

    }

    [Fact]
    public void Stashed_objects_follow_their_sectors_props_are_left_to_the_prop_manager_and_hidden_objects_leave_their_batch()
    {
        var t = new Town();
        using var w = new LocationWorld(Away);
        w.LoadLocation("Town", Build(t));
        // What the stash should control: the houses and the tower, the shed from its own list and
        // the lot without a renderer. The props and the house at sea are missing on purpose.
        var all = t.InA.Concat(t.InB).Append(t.Loose!).Append(t.Bare!).ToList();
        // Loading alone must hide them, because the target starts far from both sectors and has
        // not moved yet.
        Assert.All(all, o => Assert.False(o.ActiveSelf));
        Assert.All(t.Props, o => Assert.True(o.ActiveSelf));
        // An object without a sector could never be switched back on, so it is left active.
        Assert.True(t.OffNet!.ActiveSelf);
        Assert.Equal([.. t.InA, t.Bare!], w.Stash.ObjectsOf(A));
        Assert.Empty(w.Stash.ObjectsOf(Sector(5, 5)));
        var stoneA = BatchOf(t.InA[0]);
        Assert.Equal(1, stoneA.ShownMemberCount); // only the prop

        w.MoveTarget(AtA);
        Assert.All(t.InA, o => Assert.True(o.ActiveSelf));
        Assert.All(t.InB.Append(t.Loose!), o => Assert.False(o.ActiveSelf));
        // Three houses and the prop. The tower is shown too, but its glass is in another batch.
        Assert.Equal(4, stoneA.ShownMemberCount);
        // A box has 12 triangles, hence 36 indices, so four shown members need 144. The count
        // proves that the mesh itself was rebuilt and not just the member count.
        Assert.Equal(4 * 36, stoneA.GetPartRenderer(0).Mesh!.GetIndices(0).Length);

        t.InA[1].SetActive(false); // one house hidden on its own: its share of the batch goes at the end of the frame
        // The batch is rebuilt at the end of a frame, so one step has to pass before the indices
        // drop to 108.
        w.World.Host.Step();
        Assert.Equal(3 * 36, stoneA.GetPartRenderer(0).Mesh!.GetIndices(0).Length);
        t.InA[1].SetActive(true);

        w.MoveTarget(AtB);
        Assert.All(t.InA, o => Assert.False(o.ActiveSelf));
        Assert.All(t.InB.Append(t.Loose!), o => Assert.True(o.ActiveSelf));
        // Going back to the start shows that B is hidden again on leaving and not only at load.
        w.MoveTarget(Away);
        Assert.All(all, o => Assert.False(o.ActiveSelf));
        Assert.All(t.Props, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_second_location_is_mapped_afresh_and_a_location_without_helpers_is_reported()
    {
        var first = new Town();
        using var w = new LocationWorld(Away);
        w.LoadLocation("Town", Build(first));
        w.World.Scenes.UnloadScene("Town");
        w.World.Host.Step(2);

        w.LoadLocation("Field", b => b.Create("Grass"));
        // Each missing helper has its own warning, three from the stash and one from batching.
        foreach (var warning in new[] { StashManager.NoSemiStaticHelperWarning, StashManager.NoPdoHelperWarning, StashManager.NoStashHelperWarning, SemiStaticBatchingManager.NoHelperWarning })
            Assert.Contains(w.World.Log.Warnings, l => l.Message == warning);
        // The sector that held the first town's objects is empty, so nothing of an unloaded
        // location stays in the map.
        Assert.Empty(w.Stash.ObjectsOf(A));
        w.World.Scenes.UnloadScene("Field");
        w.World.Host.Step(2);

        var second = new Town();
        w.LoadLocation("Village", Build(second));
        // The target has not left its starting place, so the new town is hidden at load just as
        // the first one was.
        Assert.All(second.InB, o => Assert.False(o.ActiveSelf));
        // The name is the same as in the first town, but BatchOf searches the new object's scene,
        // so this batch was built anew there.
        Assert.Equal($"Volume_{B}_Stone", BatchOf(second.InB[0]).Object.Name);
        w.MoveTarget(AtB);
        Assert.All(second.InB.Append(second.Loose!), o => Assert.True(o.ActiveSelf));
        Assert.All(second.InA, o => Assert.False(o.ActiveSelf));
    }
}
