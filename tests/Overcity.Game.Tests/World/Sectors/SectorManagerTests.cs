/*
 * Checks the sector grid through SectorWorld, whose target the tests move while they step frames
 * and read back the active ids and recorded events. The net spans -500 to 500 on x and z in
 * 100-unit sectors, and an id is column + 10 * row, counted from the corner at (-500, -500). The
 * active set is normally the target's sector and its neighbours, cut off at the net's edge. It is
 * recomputed on a timer of about 0.5 to 2 seconds, so a test must run past the current period
 * before it looks for a change.
 */
using System.Numerics;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Tests.World.Sectors;

public sealed class SectorManagerTests
{
    /// <summary>
    /// For (0, -1) the column is (0 + 500) / 100 = 5 and the row is 499 / 100, rounded down to 4,
    /// which gives 45. The height of 7 has no part in it.
    /// </summary>
    [Theory]
    [InlineData(-500f, -500f, 0)]
    [InlineData(499f, 499f, 99)]
    [InlineData(0f, -1f, 45)]
    [InlineData(0f, 0f, 55)]
    [InlineData(100f, 0f, 56)]      // an inner border belongs to the higher index
    [InlineData(500f, 0f, -1)]      // the far edge is inside the net but in no sector
    [InlineData(0f, 500f, -1)]
    public void Positions_map_to_sector_ids(float x, float z, int expected)
    {
        using var w = new SectorWorld(Vector3.Zero);
        Assert.Equal(expected, w.Sectors.GetSector(new Vector3(x, 7, z)));
    }

    [Theory]
    [InlineData(500.5f, 0f)]
    [InlineData(-500.5f, 0f)]
    [InlineData(0f, 600f)]
    public void Positions_beyond_the_net_fail(float x, float z)
    {
        using var w = new SectorWorld(Vector3.Zero);
        var p = new Vector3(x, 0, z);
        // ArgumentException appends " (Parameter '...')" to its message when it has a parameter
        // name, so only the text before " (" is compared.
        Assert.Equal(SectorManager.OutOfNetMessage, Assert.Throws<ArgumentException>(() => w.Sectors.GetSector(p)).Message.Split(" (")[0]);
        Assert.Throws<ArgumentException>(() => w.Sectors.IsInActiveSector(p));
    }

    [Theory]
    [InlineData(0f, 0f, true)]          // the active block round the start
    [InlineData(250f, 0f, false)]       // on the net, not active
    [InlineData(500f, 0f, false)]       // the far edge: on the net, in no sector
    [InlineData(500.5f, 0f, false)]     // beyond the net
    [InlineData(-500.5f, 0f, false)]
    [InlineData(0f, -9000f, false)]
    public void Asking_whether_a_point_is_inside_the_active_sectors_never_fails(float x, float z, bool expected)
    {
        using var w = new SectorWorld(Vector3.Zero);
        var p = new Vector3(x, 3, z);
        Assert.Equal(expected, w.Sectors.IsInsideActiveSectors(p));
        // Both edges count as on the net, so x = 500 is on it although GetSector gives -1 there.
        Assert.Equal(MathF.Abs(x) <= 500f && MathF.Abs(z) <= 500f, w.Sectors.IsOnNet(p));
        Assert.Empty(w.World.Log.Warnings);
        Assert.Empty(w.World.Log.Errors);
    }

    /// <summary>
    /// Neighbours come column by column with rows rising, and the centre last: for 22 that is
    /// column 1 (11, 21, 31), column 2 without the centre (12, 32), column 3 (13, 23, 33), then 22.
    /// An id outside 0 to 99 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(22, new[] { 11, 21, 31, 12, 32, 13, 23, 33, 22 })]
    [InlineData(0, new[] { 10, 1, 11, 0 })]
    [InlineData(99, new[] { 88, 98, 89, 99 })]
    [InlineData(-1, new int[0])]
    [InlineData(100, new int[0])]
    public void Around_sectors_come_in_their_order_without_repeats(int center, int[] expected)
    {
        using var w = new SectorWorld(Vector3.Zero);
        var list = new List<int>();
        w.Sectors.GetAroundSectors(center, list);
        Assert.Equal(expected, list);
        // The list is passed in again uncleared, because the method adds to what it holds and
        // skips ids already there.
        w.Sectors.GetAroundSectors(center, list);
        Assert.Equal(expected, list); // nothing added twice
    }

    [Fact]
    public void Net_figures_and_the_first_active_set_raise_no_event()
    {
        using var w = new SectorWorld(Vector3.Zero);
        Assert.Equal(100, w.Sectors.GetSectorCount());
        // The distance is in sector widths, not world units: 9 columns and 9 rows apart give 9 *
        // sqrt(2) = 12.73.
        Assert.Equal(12.73f, w.Sectors.DistanceBetweenSectors(0, 99), 0.01f);
        Assert.Equal(new Vector3(-450, 0, -450), w.Sectors.GetSectorCenter(0));
        Assert.Equal([44, 54, 64, 45, 65, 46, 56, 66, 55], w.Active());
        Assert.True(w.Sectors.IsInActiveSector(Vector3.Zero));
        Assert.True(w.Sectors.IsInActiveSector(new Vector3(-50, 0, 150)));
        Assert.False(w.Sectors.IsInActiveSector(new Vector3(250, 0, 0)));

        // Five seconds cover two ticks at the resting period of 2 seconds.
        w.Run(5); // standing still: the ticks find nothing to do
        Assert.Empty(w.Events);
        Assert.Equal(2f, w.Sectors.CurrentUpdatePeriod, 0.001f);
    }

    [Fact]
    public void Crossing_a_sector_edge_deactivates_the_far_column_then_activates_the_new_one()
    {
        using var w = new SectorWorld(new Vector3(-95, 0, 50)); // sector 54: column 4, row 5
        bool sawOldSetDuringRaise = false;
        // The point (50, 50) lies in sector 55, part of the column being dropped, so it can be
        // active here only if the old set is still in place.
        w.Sectors.AddListener<SectorActivateEvent>(_ => sawOldSetDuringRaise = w.Sectors.IsInActiveSector(new Vector3(50, 0, 50)), EventContextType.Global);
        // The target goes from x = -95 to -105 and crosses the edge at -100 halfway through, which
        // leaves time for a tick afterwards.
        w.Run(2.5, new Vector3(-4, 0, 0)); // walks into column 3

        Assert.Equal(["off", "on"], w.Events.Select(e => e.Kind));
        Assert.Equal([45, 55, 65], w.Events[0].Ids.Order());            // column 5 goes
        Assert.Equal([42, 52, 62], w.Events[1].Ids.Order());            // column 2 comes
        Assert.True(sawOldSetDuringRaise);                               // the set changes after both events
        Assert.False(w.Sectors.IsInActiveSector(new Vector3(50, 0, 50)));
        Assert.Equal(9, w.Active().Count);
    }

    [Fact]
    public void A_tracked_transform_keeps_its_sectors_and_makes_every_tick_raise_both_events()
    {
        using var w = new SectorWorld(Vector3.Zero);
        var cutscene = Engine.Objects.SceneObject.CreateDetached("Cut-scene Camera");
        cutscene.Transform.Position = new Vector3(-450, 0, -450);
        w.Sectors.AddAdditionalTrackTransform(cutscene.Transform);
        // Just over one resting period, so a single tick falls inside the run.
        w.Run(2.1);
        Assert.Contains(0, w.Active());
        Assert.Contains(55, w.Active());
        w.Events.Clear();
        w.Run(4);
        Assert.Equal(["off", "on", "off", "on"], w.Events.Select(e => e.Kind));
        // Listeners must accept empty id lists: with a tracked transform the events come even when
        // no sector changes.
        Assert.All(w.Events, e => Assert.Empty(e.Ids));

        w.Sectors.RemoveAdditionalTrackTransform(cutscene.Transform);
        w.Events.Clear();
        w.Run(2.1);
        Assert.Equal(["off", "on"], w.Events.Select(e => e.Kind));
        // Sector 0 was active only through the tracked transform, so it leaves on the first tick
        // after the removal.
        Assert.Contains(0, w.Events[0].Ids);

        // Removing a transform that was never added still forces one recomputation.
        w.Events.Clear();
        w.Sectors.RemoveAdditionalTrackTransform(cutscene.Transform);
        w.Run(2.1);
        Assert.Equal(["off", "on"], w.Events.Select(e => e.Kind));
    }

    [Theory]
    [InlineData(0.05f, 2f)]
    [InlineData(5f, 1f)]
    [InlineData(15f, 0.5f)]
    public void The_period_shortens_with_speed(float speed, float period)
    {
        using var w = new SectorWorld(new Vector3(-40, 0, 0));
        // Three seconds exceed the longest period, so at least one tick has seen the speed.
        w.Run(3, new Vector3(speed, 0, 0));
        Assert.Equal(period, w.Sectors.CurrentUpdatePeriod, 0.05f);
    }

    /// <summary>
    /// The limit itself does not count: 15 leaves the block ahead inactive and 20 activates it.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(20f, true)]
    public void Above_fifteen_metres_a_second_the_block_ahead_is_active_too(float speed, bool ahead)
    {
        using var w = new SectorWorld(new Vector3(-480, 0, 50), frameDelta: 0.02f);
        bool columnAheadActive = false;
        while (w.Target.Transform.Position.X < 300)
        {
            // One frame per pass, so the set is checked after every move and a brief activation is
            // not missed.
            w.Run(0.02, new Vector3(speed, 0, 0));
            int ix = w.Sectors.GetSector(w.Target.Transform.Position) % 10;
            // The normal block reaches one column ahead. From sector 54 it ends at column 5, so
            // finding 56 needs the extra block. A set not yet updated trails the target and cannot
            // give a false hit.
            if (w.Active().Contains(ix + 2 + 10 * 5)) columnAheadActive = true; // two columns ahead, on the target's row
        }
        Assert.Equal(ahead, columnAheadActive);
    }

    [Fact]
    public void A_follow_target_beyond_the_net_keeps_the_nearest_edge_sectors_and_is_reported_once()
    {
        using var w = new SectorWorld(new Vector3(450, 0, 50));
        w.Target.Transform.Position = new Vector3(2000, 300, 50); // a helicopter far out over the sea
        // Several ticks pass out there, so the single warning below shows that later ticks do not
        // repeat it.
        w.Run(10);
        Assert.Equal([48, 49, 58, 59, 68, 69], w.Active().Order());
        Assert.Single(w.World.Log.Warnings, l => l.Message.Contains("beyond the sector net"));
        Assert.Empty(w.World.Log.Errors);

        w.Target.Transform.Position = new Vector3(500, 0, 50); // exactly on the far edge: counted in the edge sector
        w.Run(3);
        Assert.Equal([48, 49, 58, 59, 68, 69], w.Active().Order());
    }

    [Fact]
    public void While_the_camera_follows_nothing_the_grid_keeps_its_last_centre()
    {
        using var w = new SectorWorld(new Vector3(-250, 0, 50));
        w.Run(3);
        var before = w.Active().Order().ToArray();
        var camera = Overcity.Game.Container.SceneContext.Instance.GetBean<Overcity.Game.Cameras.ICameraManager>();
        // SetFollowTarget hands back the transform followed until now; null leaves the camera
        // without one.
        Assert.Same(w.Target.Transform, camera.SetFollowTarget(null, false));
        w.Target.Transform.Position = new Vector3(350, 0, 350);
        w.Run(3);
        // The centre is still the start position although the target has moved to (350, 350).
        Assert.Equal(new Vector3(-250, 0, 50), w.Sectors.GetDynamicWorldCenter());
        Assert.Equal(before, w.Active().Order());
        Assert.Empty(w.World.Log.Errors);

        camera.SetFollowTarget(w.Target.Transform, false);
        w.Run(3);
        // The target now stands in sector 88, far from the old block around 52, so this holds only
        // if the grid follows again.
        Assert.True(w.Sectors.IsInActiveSector(w.Target.Transform.Position));
    }
}
