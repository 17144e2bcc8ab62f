using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Models;
using Overcity.Game.Tests.World;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc;

/// <summary>Training dummies kept by the NPC stand-in, through the engine loop at 0.02 s a frame.</summary>
public sealed class TrainingDummyTests : IDisposable
{
    private readonly SceneLoadingWorld world = new(frameDelta: 0.02f);
    private StandInNPCManager npcs = null!;
    private UniversalDialer dialer = null!;
    private TrainingDummy authored = null!;

    public TrainingDummyTests()
    {
        world.Start();
        var scene = world.LoadScene("Range", b =>
        {
            var managers = b.Create("Managers");
            // Inactive while it is put together, so no component starts before the object has been
            // handed to the scene context below.
            managers.SetActive(false);
            managers.AddComponent<RuntimeGeneratorID>();
            dialer = managers.AddComponent<UniversalDialer>();
            npcs = managers.AddComponent<StandInNPCManager>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
            // Authored active in the scene: it joins before the context is wired, so it registers at its start.
            authored = TrainingDummy.Create("Authored Dummy", new Vector3(0f, 0f, 10f), Quaternion.Identity);
        });
        world.Runtime.Scenes.SetActiveScene(scene);
        // These frames let the context wire its beans and the authored dummy register, which the
        // tests rely on when they read its ID straight away.
        world.Host.Step(2);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Dummies_get_ids_as_they_join_and_count_as_live_NPCs_for_the_dialer_the_fight_and_the_focus()
    {
        var placed = TrainingDummy.Create("Placed Dummy", new Vector3(3f, 0f, 10f), Quaternion.Identity);
        world.Host.Step(1);
        Assert.True(authored.ID > 0);
        Assert.True(placed.ID > 0);
        Assert.NotEqual(authored.ID, placed.ID);
        Assert.Same(npcs, dialer.Dial<IHitReceiverManager>(placed.ID));
        Assert.Same(npcs, dialer.Dial<IKickableManager>(placed.ID));
        Assert.True(npcs.IsHitTargetLivelyAndNotDead(placed.ID, default, default));
        var map = new Dictionary<int, INPCPresenter>();
        npcs.GetPresentersForFight(map);
        // The keys are sorted, so this also requires the dummy that joined first to have the
        // smaller id.
        Assert.Equal([authored.ID, placed.ID], map.Keys.Order());
        Assert.Same(placed.Transform, npcs.GetTargetTransform(placed.ID));

        // A ray at head height meets the Head zone, whose root carries the dummy's id.
        var physics = PhysicsWorld.Of(world.Runtime);
        // The dummy stands at x = 3, z = 10, so a ray from z = 0 along +Z reaches it within the
        // length of 20. The second ray below differs only in its height.
        Assert.True(physics.Raycast(new Vector3(3f, TrainingDummy.HeadHeight, 0f), Vector3.UnitZ, out var head, 20f));
        Assert.Equal(BodyPartType.Head, head.Collider.Object.GetComponent<Hittable>()!.GetBodyPartType());
        Assert.Equal(placed.ID, RuntimeIds.IdOf(head.Collider.Transform));
        Assert.True(physics.Raycast(new Vector3(3f, 0.8f, 0f), Vector3.UnitZ, out var body, 20f));
        Assert.Equal(BodyPartType.Body, body.Collider.Object.GetComponent<Hittable>()!.GetBodyPartType());

        // Copied first, because leaving the scene resets the dummy's own ID to None.
        int id = placed.ID;
        placed.Object.SetActive(false);
        Assert.False(npcs.IsContainsID(id));
        Assert.Equal(RuntimeIds.None, placed.ID);
    }

    [Fact]
    public void At_zero_HP_a_dummy_falls_takes_no_hits_while_down_and_stands_up_at_full_HP_three_seconds_later()
    {
        int id = authored.ID;
        npcs.Hit(id, 7, 60f, DamageType.Bullet, new Vector3(0f, 1f, 9.7f), Vector3.UnitZ);
        Assert.Equal(40f, authored.HP);
        Assert.Equal(7, authored.LastAttackerID);
        // The 40 HP left from the first hit are taken exactly, so reaching zero is enough to go
        // down.
        npcs.HitMelee(id, 7, 40f, new Vector3(0f, 1f, 9.7f), Vector3.UnitZ, DamageType.Blunt);
        Assert.True(authored.IsDown);
        Assert.False(npcs.IsContainsID(id));
        Assert.Equal(authored.ID, id); // still its id, only not live

        world.Host.RunFor(1.0);
        // One second in, the figure lies about 90 degrees from upright, with one degree of
        // tolerance.
        Assert.InRange(Rotations.Angle(Quaternion.Identity, authored.figure.LocalRotation), 89f, 91f);
        npcs.Hit(id, 7, 10f, DamageType.Bullet, default, Vector3.UnitZ);
        Assert.Equal(0f, authored.HP);

        // Together with the second above this makes 3.5 s, past the three-second recovery.
        world.Host.RunFor(2.5);
        Assert.False(authored.IsDown);
        Assert.Equal(TrainingDummy.DefaultMaxHP, authored.HP);
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, authored.figure.LocalRotation), 1);

        // A kick fells it whatever its HP; a non-finite blow is refused with a warning.
        npcs.Kick(id, 5f, 300f, default, Vector3.UnitZ);
        Assert.True(authored.IsDown);
        Assert.Equal(2, authored.Falls);
        // Waits until it stands again, so that the refusal below comes from the NaN and not from
        // being down.
        world.Host.RunFor(3.5);
        npcs.Hit(id, 7, float.NaN, DamageType.Bullet, default, Vector3.UnitZ);
        Assert.Equal(TrainingDummy.DefaultMaxHP, authored.HP);
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("non-finite"));
    }
}
