/*
 * Sets off blasts in a small physics world and checks who is told, how hard, and what is left
 * behind. CombatWorld supplies the objects, walls and loose bodies, and its Holder records the
 * hits or runs the OnExplode hook a test installs. The tests place objects, step the host, call
 * InitExplosion and then read the Holder, the battlefields and the collider layers. The first
 * class covers fall-off, spared objects and chained blasts; the second covers blast points at a
 * wall face, including one that a rocket brings there.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World;
using Overcity.Game.World.Projectiles;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;

namespace Overcity.Game.Tests.World.Combat;

public sealed class ExplosionTests
{
    [Fact]
    public void A_blast_tells_each_object_in_the_open_once_with_fall_off_and_pushes_loose_bodies()
    {
        using var w = new CombatWorld();
        var near = w.Owned("near", new Vector3(3, 0, 0), boxes: 3);           // closest face at 2.5 m
        w.Owned("hidden", new Vector3(-6, 0, 0));
        w.Wall(new Vector3(-3, 0, 0), new Vector3(0.5f, 4, 4));                 // between the blast and "hidden"
        var ignored = w.Owned("wreck", new Vector3(0, 0, 3));
        // Read before the blast, since a spared collider may sit on another layer while targets
        // are sought and must be back on this one afterwards.
        int wreckLayer = ignored.GetComponentInChildren<BoxCollider>()!.Object.Layer;
        var loose = w.Loose("crate", new Vector3(0, 0, -4));
        var heavyFree = w.Loose("tagged", new Vector3(0, 4, 0), ExplosionManager.IgnoreForceTag);
        var far = w.Loose("far", new Vector3(30, 0, 0));
        w.World.Host.Step();

        w.Explosions.InitExplosion(-1, ExplosionType.Car, Vector3.Zero, [ignored.GetComponentInChildren<BoxCollider>()!]);
        w.World.Host.Step(5);

        var hit = Assert.Single(w.Holder.Explosions); // once for three colliders; not the hidden one, not the ignored wreck
        Assert.Equal(CombatWorld.IdOf(near), hit.Id);
        // Fall-off is linear in the distance to the closest face, not to the centre: the box
        // centred at x = 3 starts at 2.5, so damage and force both lose the share 2.5 / CarRange.
        Assert.Equal(CombatWorld.CarDamage * (1 - 2.5f / CombatWorld.CarRange), hit.Damage, 0.01f);
        Assert.Equal(CombatWorld.CarForce * (1 - 2.5f / CombatWorld.CarRange), hit.Force, 0.01f);
        Assert.Equal(Vector3.UnitX, hit.Direction);
        Assert.Equal(wreckLayer, ignored.GetComponentInChildren<BoxCollider>()!.Object.Layer);
        Assert.True(loose.Velocity.Z < -1, $"the crate should fly off, moves at {loose.Velocity}");
        Assert.Equal(Vector3.Zero, heavyFree.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(1, w.Battlefields.GetBattlefieldsCount());
        Assert.Equal(CombatWorld.CarRange * 1.5f, w.Battlefields.Battlefields[0].Radius, 0.001f);
    }

    [Fact]
    public void An_object_around_the_blast_point_takes_it_whole_with_no_direction()
    {
        using var w = new CombatWorld();
        var inside = w.Owned("inside", Vector3.Zero);
        w.World.Host.Step();
        w.Explosions.InitExplosion(7, ExplosionType.Car, new Vector3(0.1f, 0, 0), null);
        // No step follows the call, so the hit must be recorded before InitExplosion returns. The
        // blast point at 0.1 lies inside the box from -0.5 to 0.5, so the distance counts as zero
        // and nothing is taken off.
        var hit = Assert.Single(w.Holder.Explosions);
        Assert.Equal((CombatWorld.IdOf(inside), CombatWorld.CarDamage, CombatWorld.CarForce, Vector3.Zero), hit);
    }

    [Fact]
    public void A_receiver_that_throws_leaves_no_ignored_object_on_the_ignore_layer()
    {
        using var w = new CombatWorld();
        w.Owned("victim", new Vector3(2, 0, 0));
        var wreck = w.Owned("wreck", new Vector3(-2, 0, 0)).GetComponentInChildren<BoxCollider>()!;
        int layer = wreck.Object.Layer;
        w.Holder.OnExplode = _ => throw new InvalidOperationException("receiver broke");
        w.World.Host.Step();
        // The exception reaches the caller, so the layer has to be restored while it unwinds, not
        // by code placed after the hits.
        Assert.Throws<InvalidOperationException>(() => w.Explosions.InitExplosion(-1, ExplosionType.Car, Vector3.Zero, [wreck]));
        Assert.Equal(layer, wreck.Object.Layer);
    }

    [Fact]
    public void A_blast_set_off_by_one_it_destroys_follows_it_and_every_spared_object_gets_its_layer_back()
    {
        using var w = new CombatWorld();
        var first = w.Owned("first car", new Vector3(3, 0, 0));
        var second = w.Owned("second car", new Vector3(11, 0, 0));
        var firstWreck = w.Owned("first wreck", new Vector3(-3, 0, 0)).GetComponentInChildren<BoxCollider>()!;
        int layer = firstWreck.Object.Layer;
        var secondWreck = first.GetComponentInChildren<BoxCollider>()!;
        var order = new List<string>();
        // The first car blown up sets off its own blast from inside the first one's hits, sparing itself.
        w.Holder.OnExplode = id =>
        {
            order.Add($"hit {id}");
            // The count is 1 just for the very first entry, so one chained blast is started here.
            // Were it run at once, the second car's "hit" would land between this car's "hit" and
            // "after".
            if (id == CombatWorld.IdOf(first) && order.Count == 1) w.Explosions.InitExplosion(-1, ExplosionType.Car, new Vector3(3, 0, 0), [secondWreck]);
            order.Add($"after {id}");
        };
        w.World.Host.Step();

        w.Explosions.InitExplosion(-1, ExplosionType.Car, Vector3.Zero, [firstWreck]);

        // The chained blast ran after the first had told everyone; it spared its own wreck and reached the second car,
        // which the first blast did not, and the first wreck, which the first blast spared.
        Assert.Equal([$"hit {CombatWorld.IdOf(first)}", $"after {CombatWorld.IdOf(first)}"], order.Take(2));
        Assert.Equal(new[] { $"hit {CombatWorld.IdOf(second)}", $"hit {CombatWorld.IdOf(firstWreck.Transform.Root.Object)}" }.Order(),
            order.Skip(2).Where(e => e.StartsWith("hit")).Order());
        Assert.Equal(layer, firstWreck.Object.Layer);
        Assert.Equal(layer, secondWreck.Object.Layer);
    }

    [Fact]
    public void A_kind_without_range_still_marks_a_battlefield_and_a_kind_without_a_row_fails()
    {
        using var w = new CombatWorld();
        w.Owned("close", new Vector3(0.5f, 0, 0));
        w.World.Host.Step();
        w.Explosions.InitExplosion(-1, ExplosionType.Grenade, Vector3.Zero, null);
        // The box's face at x = 0 touches the blast point, so it is the missing range, not
        // distance, that keeps the list empty.
        Assert.Empty(w.Holder.Explosions);
        Assert.Equal(1, w.Battlefields.GetBattlefieldsCount());
        var e = Assert.Throws<KeyNotFoundException>(() => w.Explosions.InitExplosion(-1, ExplosionType.Aerostat, Vector3.Zero, null));
        Assert.Equal("Not found explosion parametrs for type 'Aerostat'.", e.Message);
    }
}

public sealed class BlastOnAWallTests
{
    // A wall 1 m thick across the x axis, its faces at x = -0.5 and 0.5; one target stands in the open on the blast's
    // side, one behind the wall.
    private static (SceneObject Open, SceneObject Behind) WallWithTargets(CombatWorld w)
    {
        w.Wall(Vector3.Zero, new Vector3(1, 4, 4));
        // One metre off the axis, this box spans z = 0.5 to 1.5, so a rocket of radius 0.1 flying
        // along z = 0 passes it and strikes the wall.
        var open = w.Owned("open", new Vector3(-3, 0, 1));
        var behind = w.Owned("behind", new Vector3(3, 0, 0));
        return (open, behind);
    }

    /// <summary>
    /// The point inside the wall is the hard case: from x = -0.49 there is wall towards both
    /// targets, 1 cm of it on the open side and 99 cm on the far side, and still just the open one
    /// may be told.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]  // on the face
    [InlineData(-0.49f)] // a centimetre into it, as a contact point lies
    [InlineData(-0.52f)] // just off it
    public void A_blast_on_a_wall_face_reaches_the_open_side_and_not_the_far_side(float x)
    {
        using var w = new CombatWorld();
        var (open, behind) = WallWithTargets(w);
        w.World.Host.Step();

        w.Explosions.InitExplosion(-1, ExplosionType.Car, new Vector3(x, 0, 0), null);

        var hit = Assert.Single(w.Holder.Explosions);
        Assert.Equal(CombatWorld.IdOf(open), hit.Id);
        Assert.DoesNotContain(w.Holder.Explosions, e => e.Id == CombatWorld.IdOf(behind));
    }

    [Fact]
    public void A_rocket_fired_into_a_wall_hurts_what_stands_in_the_open_beside_it()
    {
        using var w = new CombatWorld();
        var (open, behind) = WallWithTargets(w);
        var template = Template.Create("Test Rocket", ProjectileTests.Build<Rocket>);
        var launcher = new ProjectileLauncher(w.Pool, w.Dialer, w.Explosions);
        // The launcher does not tick itself; without this component its flights would get no
        // ProceedOnFixedUpdate call and the wait below would fail.
        new SceneObject("Ticker").AddComponent<LauncherTicker>().Launcher = launcher;
        w.World.Host.Step();

        // 9.4 m to the face at 0.6 m a step: the rocket is found 0.2 m deep in the wall, and blows up on its face.
        launcher.Fire(template, new Vector3(-10, 0, 0), Vector3.UnitX, ownerID: 42, damage: 25, DamageType.Fire);
        Assert.True(w.World.Host.RunUntil(() => launcher.InFlight.Count == 0, 100));

        var hit = Assert.Single(w.Holder.Explosions);
        Assert.Equal(CombatWorld.IdOf(open), hit.Id);
        Assert.DoesNotContain(w.Holder.Explosions, e => e.Id == CombatWorld.IdOf(behind));
    }
}
