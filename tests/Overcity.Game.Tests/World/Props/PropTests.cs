/*
 * Drives PDOManager and its props through a PropWorld: sector switching, collisions, hits, kicks,
 * blasts, balloons and changes of location. The usual path is to move the camera target near the
 * row so that the sector tick shows the props, act on one through the interface the dialer returns
 * for its id, step the host, and read the prop's body, position or balloon. Moving the target away
 * hides the row again and undoes what was done to it. The last test needs no managers and runs a
 * lone prop on a bare host.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Props;

namespace Overcity.Game.Tests.World.Props;

public sealed class PropTests
{
    /// <summary>
    /// Counts the props that have a live rigid body now. A resting prop has none, so this is the
    /// number of props awake.
    /// </summary>
    private static int Bodies(PropWorld w) => w.Bins.Count(b => b.Object.GetComponent<RigidBody>().IsAlive());

    [Fact]
    public void Props_show_and_hide_with_their_sector_and_an_empty_entry_or_a_prop_off_the_net_is_skipped_with_a_warning()
    {
        using var w = new PropWorld();
        // The helper lists six entries: four props in the row, an empty one inserted at index 2
        // and the stray at the end. Only the row is registered, and the warning below names the
        // empty entry by its index.
        Assert.Equal(4, w.Props.RegisteredCount);
        Assert.All(w.Bins, b => Assert.False(b.Object.ActiveSelf));
        Assert.Contains(w.World.Log.Warnings, l => l.Message == "null object in PDO list: #2");
        Assert.Contains(w.World.Log.Warnings, l => l.Message.Contains("\"Stray bin\"") && l.Message.Contains("beyond the sector net"));
        Assert.True(w.Stray.ActiveSelf);

        w.MoveTarget(PropWorld.NearProps);
        Assert.All(w.Bins, b => Assert.True(b.Object.ActiveSelf));
        w.MoveTarget(PropWorld.AwayFromProps);
        Assert.All(w.Bins, b => Assert.False(b.Object.ActiveSelf));
        // The target is away and the props are hidden at this point, yet the dialer still has to
        // lead each id to the manager: hiding a prop does not unregister it.
        Assert.All(w.Bins, b => Assert.True(w.Dialer.Dial<IKickableManager>(b.ID) is PDOManager));
        Assert.All(w.Bins, b =>
        {
            // The kick and trigger sensors see the prop through the marker on its collider.
            Assert.Equal(b.ID, b.source!.GetID());
            Assert.Equal(Game.Player.SourceOwnerType.PDO, b.source.GetSourceOwnerType());
            Assert.Same(b.Object.GetComponent<BoxCollider>(), b.source.GetSourceCollider());
            Assert.Same(b.Object.Transform, b.source.GetMainObjectTransform());
        });
        Assert.Equal(KickTargetType.PDO, w.Dialer.Dial<IKickableManager>(w.Bins[0].ID).GetKickTargetType());
        Assert.False(w.Dialer.Dial<IHitReceiverManager>(w.Bins[0].ID).IsHitTargetLivelyAndNotDead(w.Bins[0].ID, default, default));
    }

    [Fact]
    public void A_body_driven_into_the_row_wakes_one_prop_shares_its_momentum_and_a_sector_round_trip_resets_all()
    {
        using var w = new PropWorld();
        w.MoveTarget(PropWorld.NearProps);
        const float mass = 50, speed = 5; // a light body: the woken bin is too slow to wake the next
        var striker = w.Striker(PropWorld.FirstProp - new Vector3(2, 0, 0), new Vector3(speed, 0, 0), mass);
        // The centres start 2 m apart, which leaves 1 m between the boxes. At 5 m/s that takes 0.2
        // s, or 10 of these 30 frames of 0.02 s, so the rest run after the impact.
        w.World.Host.Step(30); // 1 m to go at 5 m/s, then a little while

        Assert.Equal(1, Bodies(w));
        var woken = w.Bins[0];
        Assert.True(woken.IsAlreadyDynamic);
        Assert.Equal(1, w.Tracking.CurrentCount(TrackingId.PDOMoved));
        // The two leave together: the striker is not stopped dead, and the momentum it brought is still there.
        Assert.True(striker.Velocity.X > 1, $"the striker slowed to {striker.Velocity.X}");
        float momentum = striker.Velocity.X * mass + woken.RigidbodyInstance!.Velocity.X * woken.BodyMass;
        // The striker brings 50 x 5 = 250, so the sum over both bodies must lie between 225 and
        // 275. The tenth either way leaves room for what the simulation loses or adds in contact.
        Assert.InRange(momentum, speed * mass * 0.9f, speed * mass * 1.1f);

        // The striker has to go before the props return, or it could run into the row again and
        // spoil the count of zero bodies.
        striker.Object.Destroy();
        w.MoveTarget(PropWorld.AwayFromProps);
        w.MoveTarget(PropWorld.NearProps);
        Assert.Equal(0, Bodies(w));
        Assert.All(w.Bins, b =>
        {
            Assert.False(b.IsAlreadyDynamic);
            Assert.Equal(b.InitialPosition, b.Object.Transform.Position);
            Assert.True(b.meshRenderer!.Enabled);
        });
    }

    [Fact]
    public void A_kinematic_striker_wakes_a_prop_without_a_body_to_share_with()
    {
        using var w = new PropWorld();
        w.MoveTarget(PropWorld.NearProps);
        // What a character or kinematic collider reports: a collision with no body on the other side.
        w.Props.CollisionEnter(w.Bins[0].ID, -1, new Collision());
        w.World.Host.Step(5);
        Assert.True(w.Bins[0].IsAlreadyDynamic);
        Assert.Empty(w.World.Log.Errors);
    }

    [Fact]
    public void Hits_push_only_moving_props_kicks_and_blasts_wake_them_and_a_second_balloon_changes_nothing()
    {
        using var w = new PropWorld();
        w.MoveTarget(PropWorld.NearProps);
        // Each stage of this test takes a different prop, so the bin woken by the kick has no
        // bearing on the blast or the balloon.
        var bin = w.Bins[1];
        var hits = w.Dialer.Dial<IHitReceiverManager>(bin.ID);
        hits.Hit(bin.ID, -1, 10, DamageType.Bullet, bin.Object.Transform.Position, Vector3.UnitZ);
        w.World.Host.Step(2);
        Assert.False(bin.IsAlreadyDynamic);

        w.Dialer.Dial<IKickableManager>(bin.ID).Kick(bin.ID, 5, 50, bin.Object.Transform.Position, Vector3.UnitX);
        Assert.True(bin.IsAlreadyDynamic);
        // The kick goes along x and the shot along z, so comparing z before and after the hit
        // leaves the kick's own push out of the result.
        var before = bin.RigidbodyInstance!.Velocity;
        hits.Hit(bin.ID, -1, 10, DamageType.Bullet, bin.Object.Transform.Position, Vector3.UnitZ);
        w.World.Host.Step();
        Assert.True(bin.RigidbodyInstance.Velocity.Z - before.Z > 2, "a hit on a moving prop pushes it by 300 along the shot");

        var barrel = w.Bins[2];
        w.Dialer.Dial<IExplodableManager>(barrel.ID).Explode(barrel.ID, -1, barrel.Object.Transform.Position, Vector3.UnitY, 50, DamageType.Fire, 10, ForceMode.VelocityChange);
        w.World.Host.Step();
        Assert.True(barrel.RigidbodyInstance!.Velocity.Y > 5);

        var crate = w.Bins[3];
        var attacher = w.Dialer.Dial<IAerostatAttacherManager>(crate.ID);
        attacher.AttachAerostat(crate.ID, crate.Object.Transform.Position + Vector3.UnitY * 0.5f);
        var controller = crate.AerostatController;
        // The second attachment uses another point on the same crate. Both the unchanged
        // controller and the count of one balloon are checked, since a replaced balloon would also
        // leave the count at one.
        attacher.AttachAerostat(crate.ID, crate.Object.Transform.Position);
        Assert.Same(controller, crate.AerostatController);
        Assert.Equal(1, w.Balloons.Count);
        w.World.Host.RunFor(3);
        Assert.True(crate.Object.Transform.Position.Y > PropWorld.FirstProp.Y + 2, "the balloon lifts the crate");

        w.MoveTarget(PropWorld.AwayFromProps); // hiding drops the balloon
        Assert.Equal(0, w.Balloons.Count);
    }

    [Fact]
    public void Props_register_once_per_helper_however_many_scenes_load_after()
    {
        using var w = new PropWorld();
        var ids = w.Bins.Select(b => b.ID).ToArray();
        w.World.LoadScene("Another", _ => { });
        // Loading a scene without props must neither register the row again nor hand out new ids,
        // as other code may hold the old ones.
        Assert.Equal(4, w.Props.RegisteredCount);
        Assert.Equal(ids, w.Bins.Select(b => b.ID));
    }

    [Fact]
    public void Props_still_switch_with_their_sectors_after_another_scene_came_and_went()
    {
        using var w = new PropWorld();
        var overlay = w.World.LoadScene("Overlay", b => b.Create("Panel"));
        var unload = w.World.Runtime.Scenes.UnloadAsync(overlay);
        // The unload finishes only as frames run, so the host is stepped until it is done; the
        // assertion fails if the limit comes first.
        Assert.True(w.World.Host.RunUntil(() => unload.IsDone, 10));

        w.MoveTarget(PropWorld.NearProps);
        Assert.All(w.Bins, b => Assert.True(b.Object.ActiveSelf));
        w.MoveTarget(PropWorld.AwayFromProps);
        Assert.All(w.Bins, b => Assert.False(b.Object.ActiveSelf));
    }

    [Fact]
    public void A_new_location_brings_its_own_props_in_place_of_the_last_ones()
    {
        using var w = new PropWorld();
        var oldIds = w.Bins.Select(b => b.ID).ToArray();
        var unload = w.World.Runtime.Scenes.UnloadAsync(w.Bins[0].Object.Scene!);
        Assert.True(w.World.Host.RunUntil(() => unload.IsDone, 10));
        var next = w.World.LoadScene("Next Location", b => PropWorld.BuildLocation(b, "Barrel", withStray: false));
        var barrels = PropWorld.Props_(next).ToArray();

        // Four and not eight: the old location's props left the manager with their scene. The new
        // row stands in the same place, so NearProps still reaches it.
        Assert.Equal(4, w.Props.RegisteredCount);
        Assert.All(barrels, b => Assert.DoesNotContain(b.ID, oldIds));
        Assert.All(barrels, b => Assert.True(w.Dialer.Dial<IKickableManager>(b.ID) is PDOManager));
        Assert.All(oldIds, id => Assert.False(w.Props.IsContainsID(id)));
        w.MoveTarget(PropWorld.NearProps);
        Assert.All(barrels, b => Assert.True(b.Object.ActiveSelf));
    }

    [Fact]
    public void A_prop_the_engine_hides_lets_go_of_its_balloon()
    {
        using var w = new PropWorld();
        w.MoveTarget(PropWorld.NearProps);
        var crate = w.Bins[3];
        w.Dialer.Dial<IAerostatAttacherManager>(crate.ID).AttachAerostat(crate.ID, crate.Object.Transform.Position);
        Assert.Equal((1, 1), (w.Balloons.Count, w.Props.TiedBalloonCount));

        // Hides the crate directly and not by way of its sector, so the manager has to notice it
        // by itself. The frames after it give it time to let go.
        crate.Object.SetActive(false);
        w.World.Host.Step(2);
        Assert.Equal((0, 0), (w.Balloons.Count, w.Props.TiedBalloonCount));
        Assert.Null(crate.AerostatController);
    }

    [Fact]
    public void A_prop_switched_off_before_any_manager_registered_it_keeps_its_place()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var o = new SceneObject("Bin");
        // The pose is away from the origin and turned, so a prop put back to a starting pose that
        // was never recorded would show up in both the position and the rotation check.
        o.Transform.SetPositionAndRotation(new Vector3(5, 0.5f, 7), Engine.Rotations.Euler(0, 90, 0));
        o.AddComponent<BoxCollider>();
        var prop = o.AddComponent<PseudoDynamicObject>();
        host.Step();

        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        host.Step();
        Assert.Equal(new Vector3(5, 0.5f, 7), o.Transform.Position);
        Assert.True(Engine.Rotations.Angle(Engine.Rotations.Euler(0, 90, 0), o.Transform.Rotation) < 0.01f);
        Assert.Equal(o.Transform.Position, prop.InitialPosition);
    }
}
