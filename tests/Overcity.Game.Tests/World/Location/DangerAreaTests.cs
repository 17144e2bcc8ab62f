/*
 * Checks which fraction owns the ground under the player and the battlefield source raised while
 * he stands in a danger area. Most tests load a location whose helper carries the areas, move the
 * shared target object and let the world run, because the manager examines the areas on a timed
 * tick and not at the moment of the move. FractionType.Player is the answer for being in no area.
 * The remaining tests call the box test and the collider conversion directly.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Tests.World.Location;

public sealed class DangerAreaTests
{
    private static readonly Vector3 Outside = new(0, 0, 0);
    // Three 20 m boxes in a row: the gangs' block, the army's base, the police yard.
    private static readonly DangerArea[] Areas =
    [
        new(new Vector3(100, 0, 0), new Vector3(20, 10, 20), FractionType.Gangster),
        new(new Vector3(200, 0, 0), new Vector3(20, 10, 20), FractionType.Army),
        new(new Vector3(300, 0, 0), new Vector3(20, 10, 20), FractionType.Police),
    ];

    /// <summary>
    /// The areas are spread into a new list, so the helper never shares the static array with other
    /// tests.
    /// </summary>
    private static LocationWorld WithAreas()
    {
        var w = new LocationWorld(Outside);
        w.LoadLocation("Turf", b => b.Create("Danger Areas").AddComponent<DangerAreaHelper>().Areas = [.. Areas]);
        return w;
    }

    /// <summary>
    /// Null when no source of this type exists. Two of them would make SingleOrDefault throw, so
    /// each use also checks that the source was not doubled.
    /// </summary>
    private static BattlefieldManager.Source? DangerSource(LocationWorld w) =>
        w.Battlefields.Battlefields.SelectMany(b => b.MemberSources).SingleOrDefault(s => s.SourceType == BfSourceType.PlayerInDangerArea);

    [Fact]
    public void Among_three_areas_the_player_in_one_keeps_its_owner_and_its_source_on_every_tick_and_leaving_ends_both()
    {
        using var w = WithAreas();
        Assert.Equal(3, w.DangerAreas.CurrentAreas.Count);
        Assert.Equal(FractionType.Player, w.DangerAreas.GetActiveDangerAreaFraction());

        // The boxes reach 10 m from their centre in x and z, so an offset of 3 m is inside without
        // being the centre itself.
        w.Target.Transform.Position = Areas[1].Center + new Vector3(3, 0, 3);
        w.World.Host.RunFor(1.6); // the tick takes the areas in turn: found within three ticks
        Assert.Equal(FractionType.Army, w.DangerAreas.GetActiveDangerAreaFraction());
        // The check runs on each frame because a tick that looks at one of the other two areas
        // must not clear the answer for a moment.
        for (int frame = 0; frame < 200; frame++) // four seconds inside, every tick testing the army's base again
        {
            w.World.Host.Step();
            Assert.Equal(FractionType.Army, w.DangerAreas.GetActiveDangerAreaFraction());
            var source = DangerSource(w);
            Assert.NotNull(source);
            Assert.Equal(DangerAreaManager.BattlefieldRadius, source.Radius);
            // The source is centred on the player and not on the area.
            Assert.Equal(w.Target.Transform.Position, source.Center);
        }

        w.Target.Transform.Position = Outside;
        // The owner is dropped within half a second, but the source may outlast it and is only
        // required to be gone after two seconds in all.
        w.World.Host.RunFor(0.5);
        Assert.Equal(FractionType.Player, w.DangerAreas.GetActiveDangerAreaFraction());
        w.World.Host.RunFor(1.5);
        Assert.Null(DangerSource(w));
    }

    [Fact]
    public void A_new_location_replaces_the_areas_and_the_area_last_found_means_nothing_in_it()
    {
        using var w = WithAreas();
        w.Target.Transform.Position = Areas[2].Center;
        w.World.Host.RunFor(1.6);
        Assert.Equal(FractionType.Police, w.DangerAreas.GetActiveDangerAreaFraction());
        w.World.Scenes.UnloadScene("Turf");
        w.World.Host.Step(2);
        w.LoadLocation("Small Turf", b => b.Create("Danger Areas").AddComponent<DangerAreaHelper>().Areas = [Areas[0]]);
        // The player still stands where the police yard was, yet the new location has no area
        // there. What was remembered from the old list of three must not leak into this list of
        // one.
        Assert.Equal(FractionType.Player, w.DangerAreas.GetActiveDangerAreaFraction());
        Assert.Equal([Areas[0]], w.DangerAreas.CurrentAreas);
        w.Target.Transform.Position = Areas[0].Center;
        // With a single area one tick is enough, so the wait is shorter than the 1.6 s used for
        // three.
        w.World.Host.RunFor(0.6);
        Assert.Equal(FractionType.Gangster, w.DangerAreas.GetActiveDangerAreaFraction());
    }

    /// <summary>
    /// Size is the full extent: the first area covers x 90 to 110, y -5 to 5 and z -10 to 10, and
    /// the limits belong to it.
    /// </summary>
    [Theory]
    [InlineData(110, 0, 0, true)]   // on a side plane
    [InlineData(110, 5, 10, true)]  // on a corner
    [InlineData(110.01f, 0, 0, false)]
    [InlineData(100, -5.01f, 0, false)]
    public void A_point_on_a_boundary_plane_counts_as_inside(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, DangerAreaManager.IsPointInBox(new Vector3(x, y, z), Areas[0].Center, Areas[0].Size));

    [Fact]
    public void Without_areas_the_answer_is_the_player_and_no_source_is_raised()
    {
        using var w = new LocationWorld(Outside);
        w.LoadLocation("Quiet", b => b.Create("Street"));
        w.World.Host.RunFor(1);
        Assert.Empty(w.DangerAreas.CurrentAreas);
        Assert.Equal(FractionType.Player, w.DangerAreas.GetActiveDangerAreaFraction());
        Assert.Null(DangerSource(w));
    }

    [Fact]
    public void Converting_colliders_merges_centres_closer_than_half_a_metre_and_refuses_turned_ones()
    {
        using var w = new LocationWorld();
        var helper = new SceneObject("Danger Areas").AddComponent<DangerAreaHelper>();
        BoxCollider Box(string name, Vector3 at, Vector3 size, float yaw = 0)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(helper.Transform, keepWorld: false);
            o.Transform.SetPositionAndRotation(at, Engine.Rotations.Euler(0, yaw, 0));
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }
        Box("first", new Vector3(10, 0, 0), new Vector3(4, 4, 4));
        // Only 0.3 m from the first centre, so the two become one area. It keeps the first centre
        // and takes the size 6, which is both the later and the larger.
        Box("second", new Vector3(10.3f, 0, 0), new Vector3(6, 6, 6));
        Box("turned", new Vector3(50, 0, 0), Vector3.One, yaw: 10);
        // An inactive collider is converted like the others, so hiding one does not leave it out.
        var hidden = Box("hidden", new Vector3(80, 0, 0), Vector3.One);
        hidden.Object.SetActive(false);

        helper.ConvertCollidersToAreas();
        // Converted areas start with the fraction Player, the value that also means no owner.
        Assert.Equal([new DangerArea(new Vector3(10, 0, 0), new Vector3(6, 6, 6), FractionType.Player), new DangerArea(new Vector3(80, 0, 0), Vector3.One, FractionType.Player)], helper.Areas);
        Assert.Contains(w.World.Log.Errors, l => l.Message == "Collider with name 'turned' has not zero rotation. He will be ignored!");
    }
}
