/*
 * Checks how ids are handed out, how the dialer turns an id into the manager that owns it, and how
 * a collision travels from physics to those managers. The stub managers answer ownership from
 * plain sets that the tests fill, so a test decides who owns which id. IdWorld loads the stubs
 * beside a real generator and a real dialer in one scene. In the drop test an IdPresenter passes
 * its model's collisions to a filter, which uses the dialer to reach the stub owning the
 * presenter's id, and the stub's list is what the test reads.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.World.Ids;

/// <summary>A manager of another part of the game, as the dialer sees it: it owns a set of ids and notes what it was told.</summary>
internal class OwnerManager : Component, ICollisionEnterManager, IHitReceiverManager
{
    public readonly HashSet<int> Owned = [];
    /// <summary>
    /// A list and not a set, so that a collision reported twice shows up as a second entry.
    /// </summary>
    public readonly List<(int Owner, int Other)> Collisions = [];
    public bool IsContainsID(int id) => Owned.Contains(id);
    public void CollisionEnter(int ownerID, int otherID, Collision collision) => Collisions.Add((ownerID, otherID));
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => true;
}

/// <summary>Owns ids but takes no hits: a dial for hits passes over it.</summary>
internal sealed class KickOnlyManager : Component, IKickableManager
{
    public readonly HashSet<int> Owned = [];
    public bool IsContainsID(int id) => Owned.Contains(id);
    public KickTargetType GetKickTargetType() => KickTargetType.PDO;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

/// <summary>A presenter with an id that reports its model's collisions through its filter.</summary>
internal sealed class IdPresenter : Component, IWithID, ICollisionEnter, ICollisionListener
{
    private readonly CollisionEnterFilter filter = new();
    /// <summary>
    /// Stays -1 until a test assigns an id. The same number stands for the other party when that
    /// object carries no id.
    /// </summary>
    public int ID { get; set; } = -1;
    public IUniversalDialer Dialer = null!;

    /// <summary>
    /// ID and Dialer are read when the collision happens, so both have to be set before the physics
    /// first steps.
    /// </summary>
    public void OnCollisionEnter(Collision collision) => filter.Send(ID, collision, Dialer);
}

public sealed class IdsTests
{
    private sealed class IdWorld : IDisposable
    {
        public readonly SceneLoadingWorld World = new(frameDelta: 0.02f);
        public KickOnlyManager Kicks = null!;
        public OwnerManager First = null!, Second = null!;
        public RuntimeGeneratorID Ids = null!;
        public UniversalDialer Dialer = null!;

        public IdWorld()
        {
            World.Start();
            World.LoadScene("Ids", b =>
            {
                var managers = b.Create("Managers");
                managers.SetActive(false);
                Ids = managers.AddComponent<RuntimeGeneratorID>();
                Dialer = managers.AddComponent<UniversalDialer>();
                // The order of these three matters: the dial test gives one id to all of them and
                // expects First to win over Second.
                Kicks = managers.AddComponent<KickOnlyManager>();
                First = managers.AddComponent<OwnerManager>();
                Second = managers.AddComponent<OwnerManager>();
                b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
            });
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Ids_count_from_one_and_the_exhausted_range_fails_once_then_starts_at_zero()
    {
        var g = new RuntimeGeneratorID();
        Assert.Equal(1, g.GetUniqueID());
        Assert.Equal(2, g.GetUniqueID());
        // Id holds the last number given out, so the next call returns 2147483645, the highest id,
        // and the one after it throws.
        g.Id = 2147483644;
        Assert.Equal(2147483645, g.GetUniqueID());
        Assert.Equal(RuntimeGeneratorID.ExhaustedMessage, Assert.Throws<InvalidOperationException>(() => g.GetUniqueID()).Message);
        // The failing call has already rewound the counter. The sequence goes on with 0 and then
        // 1, a number handed out before, so ids are unique only until the range runs out.
        Assert.Equal(0, g.GetUniqueID());
        Assert.Equal(1, g.GetUniqueID());
    }

    [Fact]
    public void The_dialer_finds_the_first_owner_in_the_role_and_answers_nobody_with_the_null_object()
    {
        using var w = new IdWorld();
        // Id 7 has an owner in all three managers and id 8 only in Second, so each dial below can
        // succeed only by checking the role and the order.
        w.Kicks.Owned.Add(7);
        w.First.Owned.Add(7);
        w.Second.Owned.UnionWith([7, 8]);

        Assert.Same(w.First, w.Dialer.Dial<IHitReceiverManager>(7));   // the kick-only owner is passed over
        Assert.Same(w.Kicks, w.Dialer.Dial<IKickableManager>(7));
        Assert.Same(w.Second, w.Dialer.Dial<ICollisionEnterManager>(8));
        w.Second.Owned.Remove(8);                                        // nothing is cached
        // No hit receiver owns 8 any more. The caller still gets an object it can call without a
        // null check, and that object answers that nobody is alive there.
        var none = w.Dialer.Dial<IHitReceiverManager>(8);
        Assert.IsType<UniversalDialer.DialerNullWrapper>(none);
        Assert.False(none.IsHitTargetLivelyAndNotDead(8, default, default));
        // The null object fills the kick role too. KickOnlyManager would answer PDO, so NPC can
        // only have come from the wrapper.
        Assert.Equal(KickTargetType.NPC, w.Dialer.Dial<IKickableManager>(-1).GetKickTargetType());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_is_reported_once_to_each_owner_however_many_colliders_touch(bool throughRouters)
    {
        using var w = new IdWorld();
        PhysicsWorld.Of(w.World.Runtime);
        var scene = w.World.Runtime.Scenes.Find("Ids")!;
        // The objects below are made without a scene builder, so the scene meant to hold them is
        // made active first.
        w.World.Runtime.Scenes.SetActiveScene(scene);
        IdPresenter Make(string name, Vector3 at, bool dynamic)
        {
            var root = new SceneObject(name);
            root.Transform.Position = at;
            var presenter = root.AddComponent<IdPresenter>();
            presenter.ID = w.Ids.GetUniqueID();
            presenter.Dialer = w.Dialer;
            // The two boxes are 1 m wide and centred 0.6 m to either side, which leaves a 0.2 m
            // gap. One model landing on another therefore touches with two separate collider
            // pairs.
            foreach (float dx in new[] { -0.6f, 0.6f })
            {
                var host = root;
                if (throughRouters)
                {
                    // With routers each box sits on a child object and its router hands the
                    // collision to the presenter. Without them the boxes sit on the root, beside
                    // the presenter, which is told directly.
                    host = new SceneObject("part");
                    host.Transform.SetParent(root.Transform, keepWorld: false);
                }
                var box = host.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 1, 2);
                if (throughRouters) { host.Transform.LocalPosition = new Vector3(dx, 0, 0); host.AddComponent<CollisionEnterRouter>().CollisionEnterReciever = presenter; }
                else box.Center = new Vector3(dx, 0, 0);
            }
            if (dynamic) root.AddComponent<RigidBody>().Mass = 5;
            return presenter;
        }
        var below = Make("below", new Vector3(0, 0.5f, 0), dynamic: false);
        var above = Make("above", new Vector3(0, 1.6f, 0), dynamic: true);
        w.First.Owned.Add(below.ID);
        w.Second.Owned.Add(above.ID);
        var stranger = new SceneObject("stranger");
        stranger.Transform.Position = new Vector3(5, 0.5f, 0);
        stranger.AddComponent<BoxCollider>();
        var rolling = Make("rolling", new Vector3(5, 1.6f, 0), dynamic: true);
        w.Second.Owned.Add(rolling.ID);

        // The lower top is at 1.0 and the upper bottom at 1.1, so the fall is 0.1 m; 15 steps of
        // 0.02 s leave 0.3 s for it.
        w.World.Host.Step(15);

        // Comparing the whole list proves a single report despite the two touching pairs.
        Assert.Equal([(below.ID, above.ID)], w.First.Collisions);
        Assert.Contains((above.ID, below.ID), w.Second.Collisions);
        Assert.Contains((rolling.ID, -1), w.Second.Collisions); // the stranger carries no id
        // Two entries for two ids, so neither was repeated. Their order is left open, hence the
        // separate Contains checks above.
        Assert.Equal(2, w.Second.Collisions.Count);
        Assert.Empty(w.World.Log.Errors);
    }
}
