/*
 * Tests how BattlefieldManager groups sources of fighting into spheres. The first test checks the
 * geometry of Combine alone; the others register sources in a CombatWorld and read back the
 * number, members, centre and radius of the battlefields. They cover merging, moving, expiry,
 * probing for objects and the ids of ended battlefields. Time passes only when a test steps the
 * host, at 0.02 s a frame.
 */
using System.Numerics;
using Overcity.Game.World.Battlefields;

namespace Overcity.Game.Tests.World.Combat;

public sealed class BattlefieldTests
{
    /// <summary>
    /// Places a source on the x axis, so the spans in these tests can be worked out in one
    /// dimension.
    /// </summary>
    private static Vector3 X(float x) => new(x, 0, 0);

    /// <summary>
    /// When neither sphere holds the other, the result is half the joint span as radius and its
    /// middle as centre: -2 to 3 gives 2.5 and 0.5.
    /// </summary>
    [Theory]
    // c1, r1, c2, r2 (along a tilted line) → the centre's distance along it from the origin, the radius.
    [InlineData(0f, 1f, 2f, 1f, 1f, 2f)]     // touching from outside: spans -1 .. 3
    [InlineData(2f, 1f, 0f, 1f, 1f, 2f)]     // the same the other way round
    [InlineData(0f, 2f, 1f, 2f, 0.5f, 2.5f)] // overlapping: -2 .. 3
    [InlineData(0f, 5f, 1f, 1f, 0f, 5f)]     // sphere 2 inside sphere 1
    [InlineData(1f, 1f, 0f, 5f, 0f, 5f)]     // sphere 1 inside sphere 2
    [InlineData(3f, 1f, 3f, 2f, 3f, 2f)]     // one centre: the larger radius
    public void Two_spheres_combine_into_the_sphere_that_spans_both_along_their_centres(float c1, float r1, float c2, float r2, float centre, float radius)
    {
        // A tilted unit direction and an origin away from zero bring all three axes into play,
        // while the distances along the line stay equal to the numbers in the cases.
        var along = Vector3.Normalize(new Vector3(2f, -1f, 3f));
        var origin = new Vector3(10f, 5f, -20f);
        var (c, r) = BattlefieldManager.Combine(origin + c1 * along, r1, origin + c2 * along, r2);
        Assert.Equal(radius, r, 1e-4f);
        Assert.True(Vector3.Distance(origin + centre * along, c) < 1e-4f, $"centre {c}");
    }

    [Fact]
    public void Sources_merge_into_battlefields_when_their_spheres_touch_and_move_with_their_creator()
    {
        using var w = new CombatWorld();
        var bf = w.Battlefields;
        // Radius 1 at 0, 5 and -5 leaves gaps of 3, so three separate battlefields form.
        bf.RegisterSource(0, BfSourceType.NPCShoot, X(0), 1);
        bf.RegisterSource(1, BfSourceType.NPCShoot, X(5), 1);
        bf.RegisterSource(2, BfSourceType.NPCShoot, X(-5), 1);
        Assert.Equal(3, bf.GetBattlefieldsCount());

        bf.RegisterSource(1, BfSourceType.NPCShoot, X(1.5f), 1); // moves into creator 0's battlefield; its own goes
        Assert.Equal(2, bf.GetBattlefieldsCount());
        // Creator 2 already has a source at -5, but of another kind. The new one is added beside
        // it, and at -10 it is too far away to join, so the count goes up.
        bf.RegisterSource(2, BfSourceType.PlayerShootHit, X(-10), 1);
        Assert.Equal(3, bf.GetBattlefieldsCount());

        var members = new List<BattlefieldMemberInfo>();
        var joint = bf.Battlefields.Single(b => b.MemberSources.Count == 2);
        bf.GetBattlefieldMembers(joint.ID, members);
        Assert.Equal([0, 1], members.Select(m => m.MemberID));
        Assert.Equal(0.75f, joint.Center.X, 0.001f);                 // spans -1 .. 2.5
        Assert.Equal(1.75f, joint.Radius, 0.001f);
        // A lookup with an unknown id throws instead of giving an empty list.
        Assert.Equal("Not found battlefield with id '-5'.", Assert.Throws<InvalidOperationException>(() => bf.GetBattlefieldMembers(-5, members)).Message);

        bf.ResetAllBattlefields();
        Assert.Equal(0, bf.GetBattlefieldsCount());
    }

    [Fact]
    public void Spheres_that_just_touch_end_in_one_battlefield_and_single_kinds_keep_one_source_per_creator()
    {
        using var w = new CombatWorld();
        var bf = w.Battlefields;
        // The first two meet exactly at x = 1 and join into a sphere from -1 to 3. The third spans
        // -3 to -1 and so touches that sphere at -1.
        bf.RegisterSource(0, BfSourceType.NPCShoot, X(0), 1);
        bf.RegisterSource(1, BfSourceType.NPCShoot, X(2), 1);
        bf.RegisterSource(2, BfSourceType.NPCShoot, X(-2), 1);
        Assert.Equal(1, bf.GetBattlefieldsCount());
        // The same kind from the same creator replaces its earlier source, so the count stays at
        // 3.
        bf.RegisterSource(2, BfSourceType.NPCShoot, X(-2), 1);
        Assert.Equal(3, bf.Battlefields[0].MemberSources.Count);

        // Explosions are not limited to one per creator: two alike at one place stay two members
        // of one battlefield.
        bf.RegisterSource(9, BfSourceType.Explosion, X(20), 3);
        bf.RegisterSource(9, BfSourceType.Explosion, X(20), 3);
        Assert.Equal(2, bf.GetBattlefieldsCount());
        Assert.Equal(2, bf.Battlefields.Single(b => b.Center.X > 10).MemberSources.Count);
    }

    [Fact]
    public void Sources_expire_after_a_second_unless_refreshed()
    {
        using var w = new CombatWorld();
        var bf = w.Battlefields;
        // The spheres end at 5 and begin at 28, so refreshing the first can't keep the second
        // alive.
        bf.RegisterSource(0, BfSourceType.PlayerPoliceAttention, X(0), 5);
        bf.RegisterSource(1, BfSourceType.PlayerShootHit, X(30), 2);
        for (int i = 0; i < 100; i++) // two seconds, the police keeping its attention up every frame
        {
            bf.RegisterSource(0, BfSourceType.PlayerPoliceAttention, X(0), 5);
            w.World.Host.Step();
        }
        Assert.Equal(1, bf.GetBattlefieldsCount());
        // Another two seconds without a refresh, so the police source runs out too.
        w.World.Host.Step(100);
        Assert.Equal(0, bf.GetBattlefieldsCount());
    }

    [Fact]
    public void A_probe_tells_each_object_inside_once_whatever_its_colliders_and_probes_come_every_quarter_second()
    {
        using var w = new CombatWorld();
        // The second object has boxes at x = -2, -0.9 and 0.2, so a probe meets three colliders
        // with one id. The sphere registered below has radius 5, and the object at 40 is well
        // outside it.
        var objects = new[] { w.Owned("a", X(1)), w.Owned("b", X(-2), boxes: 3), w.Owned("c", new Vector3(0, 0, 3)), w.Owned("d", new Vector3(0, 2, 0)) };
        var outside = w.Owned("far", X(40));
        int shooter = CombatWorld.IdOf(objects[0]);
        w.World.Host.Step(); // the bodies enter the physics world
        w.Battlefields.RegisterSource(shooter, BfSourceType.NPCShoot, Vector3.Zero, 5);
        w.World.Host.Step(13); // 0.26 s: exactly one probe
        // The ids are sorted but not made distinct, so an object told twice would fail the test.
        Assert.Equal(objects.Select(CombatWorld.IdOf).Order(), w.Holder.InBattlefield.Select(e => e.Id).Order());
        // Only the creator of a source counts as a member; the others are merely inside.
        Assert.Equal([shooter], w.Holder.InBattlefield.Where(e => e.Member).Select(e => e.Id));
        Assert.DoesNotContain(w.Holder.InBattlefield, e => e.Id == CombatWorld.IdOf(outside));
    }

    [Fact]
    public void A_battlefield_that_ended_comes_back_as_a_new_one_with_a_new_id_and_only_its_new_member()
    {
        using var w = new CombatWorld();
        var bf = w.Battlefields;
        bf.RegisterSource(4, BfSourceType.Explosion, X(0), 3);
        bf.RegisterSource(5, BfSourceType.Explosion, X(2), 3);
        var first = Assert.Single(bf.Battlefields);
        // Copied to a local, so the later check doesn't depend on what becomes of the ended
        // battlefield object.
        int firstId = first.ID;
        w.World.Host.RunFor(1.5);
        Assert.Equal(0, bf.GetBattlefieldsCount());

        bf.RegisterSource(6, BfSourceType.PlayerShootHit, X(40), 2);
        var next = Assert.Single(bf.Battlefields);
        Assert.NotEqual(firstId, next.ID);
        Assert.Equal(6, Assert.Single(next.MemberSources).CreatorID);
        // Centre and radius equal the single source's exactly, so nothing of the ended
        // battlefield's size is carried over.
        Assert.Equal((X(40), 2f), (next.Center, next.Radius));
        var members = new List<BattlefieldMemberInfo>();
        bf.GetBattlefieldMembers(next.ID, members);
        Assert.Equal([new BattlefieldMemberInfo(6, BfSourceType.PlayerShootHit, X(40), 2)], members);
        Assert.Throws<InvalidOperationException>(() => bf.GetBattlefieldMembers(firstId, members));
    }
}
