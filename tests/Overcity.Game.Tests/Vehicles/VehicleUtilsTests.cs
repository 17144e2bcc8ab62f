/*
 * Checks the helpers that choose a damage effect from lost health, pick a seated NPC's animator,
 * decide when an impact drops the occupants, clear a vehicle out of an area and turn its occupants
 * into ragdolls. The tests call them directly and observe them through small managers that record
 * calls instead of acting on them. Table supplies the damage curve to the effect, data check and
 * damage process tests, so a change to its keys shifts the expected values in all of them.
 * CollisionOn builds a contact by reflection, which lets the drop test choose the impulse.
 */
using System.Numerics;
using System.Reflection;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Tests.Vehicles;

public class VehicleUtilsTests
{
    /// <summary>
    /// The curve's value is used as an index into EffectType, so the order None, Light, Medium,
    /// Fire in Table has to match the curve's steps 0 to 3.
    /// </summary>
    private const string Light = "Damaged/Vehicle/LightSmoke", Medium = "Damaged/Vehicle/MediumSmoke", Fire = "Damaged/Vehicle/FireAndSmoke";

    /// <summary>"None" until 40 % lost, then light smoke, medium from 65 %, fire from 85 %; beyond full loss the curve runs past the list.</summary>
    internal static VehicleDamageEffectParametrs Table() => new()
    {
        DamageProcentToEffectCurve = new Curve(
            new Keyframe(0f, 0f), new Keyframe(0.399f, 0f), new Keyframe(0.3999f, 1f), new Keyframe(0.649f, 1f),
            new Keyframe(0.6499f, 2f), new Keyframe(0.849f, 2f), new Keyframe(0.8499f, 3f), new Keyframe(1f, 3f), new Keyframe(1.5f, 6f)),
        EffectType = [VisualEffectType.None, Light, Medium, Fire],
    };

    /// <summary>
    /// The curve is read at the lost share, 1 - health / 100. Health 61 gives 0.39, still index 0;
    /// 60 gives 0.40, just past the key at 0.3999, so index 1. At -50 the share is 1.5 and the
    /// curve gives 6, which is held to the last entry, 3.
    /// </summary>
    [Theory]
    [InlineData(100f, "None")]
    [InlineData(61f, "None")]
    [InlineData(60f, Light)]
    [InlineData(35f, Medium)]
    [InlineData(15f, Fire)]
    [InlineData(0f, Fire)]
    [InlineData(-50f, Fire)]
    [InlineData(-500f, Fire)]
    public void The_effect_follows_the_lost_health_and_stays_the_last_below_zero(float health, string effect) =>
        Assert.Equal(effect, Table().GetEffectForHP(health, 100f));

    [Fact]
    public void The_data_check_names_a_table_whose_index_leaves_the_list_before_minus_fifty_percent()
    {
        var problems = new List<string>();
        // The list has indexes 0 to 3 and the curve climbs on to 6, yet a single problem is
        // expected, naming 4, the first index outside the list.
        Table().AddProblems("the table", problems);
        var problem = Assert.Single(problems);
        Assert.Contains("the table gives index 4", problem);

        problems.Clear();
        // A constant 1 is the last valid index of a list of two, so this table sits right at the
        // allowed edge.
        new VehicleDamageEffectParametrs { DamageProcentToEffectCurve = Curve.Constant(1f), EffectType = ["None", Light] }.AddProblems("fine", problems);
        Assert.Empty(problems);
    }

    public static TheoryData<int, string?> AnimatorCases => new()
    {
        { 0, null },        // no custom entries: the default
        { 1, "NPC/Other" }, // no entry of that name: the default
        { 2, "NPC/Cop" },   // two entries of that name: the first
    };

    [Theory]
    [MemberData(nameof(AnimatorCases))]
    public void A_seated_NPC_gets_the_first_custom_animator_of_its_kind_or_the_default(int entries, string? asked)
    {
        var assets = new AssetRegistry();
        var fallback = assets.Register("Test/Default", new AnimationController("Default"));
        var first = assets.Register("Test/First", new AnimationController("First"));
        assets.Register("Test/Second", new AnimationController("Second"));
        var custom = new List<CustomInVehicleNPCAnimator>();
        if (entries >= 1) custom.Add(new CustomInVehicleNPCAnimator { NPCName = "NPC/Cop", CustomAnimatorController = "Test/First" });
        if (entries >= 2) custom.Add(new CustomInVehicleNPCAnimator { NPCName = "NPC/Cop", CustomAnimatorController = "Test/Second" });
        var info = new CarInfo { DefaultInVehicleNPCAnimator = "Test/Default", CustomInVehicleNPCAnimators = custom };
        // The info holds animators as asset names, so they have to be resolved against the
        // registry before a lookup can return a controller.
        info.ResolveReferences(assets);

        // Only the row with two entries asks for a name that is present. Both its entries match,
        // and getting the first shows that list order decides.
        Assert.Same(entries == 2 ? first : fallback, info.GetInCarNPCAnimator(asked ?? "NPC/Cop"));
        // The lookup is case-sensitive: the lower-case name finds no entry and falls back to the
        // default.
        Assert.Same(fallback, info.GetInCarNPCAnimator("npc/cop"));
    }

    [Fact]
    public void The_damage_effect_starts_once_per_band_and_stops_at_a_none_band()
    {
        using var host = new HeadlessHost(0.02f);
        var vfx = new RecordingVfx();
        var status = new CarStatus { Info = new CarInfo { DefaultHealth = 200, DamageEffectParametrs = Table() }, CurrentHealth = 200f };
        var effect = new ParentedVFXParameters();
        var point = new SceneObject("Damage Point").Transform;

        // At full health the lost share is 0, which selects None, and an effect that is None
        // already causes no call.
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, point);
        Assert.Empty(vfx.Calls);

        // Half of 200 is lost, a share of 0.5 in the light band. The second call finds the same
        // effect running and must not start it again.
        status.CurrentHealth = 100f;
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, point);
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, point);
        Assert.Equal([("play", Light)], vfx.Calls);
        Assert.Same(point, effect.Parent);

        // The share is now 1.5, so the effect goes straight from light to fire. The old one has to
        // be stopped while the parameters still carry its type, or the record would not show a
        // stop for Light.
        status.CurrentHealth = -100f;
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, point);
        Assert.Equal([("play", Light), ("stop", Light), ("play", Fire)], vfx.Calls);

        // Only 0.05 is lost, so the vehicle is back in the None band: the fire stops and nothing
        // is played in its place.
        status.CurrentHealth = 190f;
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, point);
        Assert.Equal([("play", Light), ("stop", Light), ("play", Fire), ("stop", Fire)], vfx.Calls);
        Assert.Equal(VisualEffectType.None, effect.Type);

        // Without a damage table the call does nothing, even below zero health, so the count stays
        // at 4.
        var plain = new CarStatus { Info = new CarInfo { DefaultHealth = 100 }, CurrentHealth = -10f };
        VehicleUtils.ProcessDamageEffect(plain, new ParentedVFXParameters(), vfx, point);
        Assert.Equal(4, vfx.Calls.Count);
    }

    /// <summary>
    /// A threshold of 0 switches its check off, which is why even an impulse of 1e6 drops nobody in
    /// the first row. The impulse has to exceed the threshold: 100 against 100 is not enough. The
    /// tagged threshold counts only on a drop collider, and passing either one is sufficient.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool> DropCases => new()
    {
        // plain threshold, tagged threshold, impulse, on a drop collider, drops
        { 0f, 0f, 1e6f, true, false },
        { 100f, 0f, 150f, false, true },
        { 100f, 0f, 100f, false, false },
        { 0f, 50f, 60f, true, true },
        { 0f, 50f, 60f, false, false },
        { 0f, 50f, 40f, true, false },
        { 100f, 50f, 150f, false, true },
        { 100f, 50f, 60f, true, true },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void Occupants_drop_over_the_plain_threshold_or_over_the_tagged_one_on_a_drop_collider(float plain, float tagged, float impulse, bool onDropCollider, bool drops)
    {
        using var world = new VehicleViewWorld();
        var view = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        var helper = view.ModelHelper!;
        // The other choice is the model's last collider; the assertion below confirms that it is
        // not a drop collider, so a changed model cannot silently spoil the rows.
        var collider = onDropCollider ? helper.DropRagdollColliders[0] : helper.AllColliders[^1];
        Assert.Equal(onDropCollider, view.IsDropRagdollCollider(collider));
        var info = new CarInfo { DropRagdollImpulseThreshold = plain, DropRagdollWithTagImpulseThreshold = tagged };

        var collision = CollisionOn(world, collider, impulse);
        Assert.Equal(drops, VehicleUtils.NeedDropToRagdoll(collision, info, view));
    }

    [Fact]
    public void Clearing_puts_a_pinned_car_on_the_rim_and_makes_a_removable_one_leave_with_its_balloon()
    {
        using var world = new VehicleViewWorld();
        var balloons = new RecordingBalloons();
        var info = new CarInfo { VehicleDimensions = new Vector3(2f, 1.5f, 5f) };
        var center = new Vector3(10f, 3f, -4f);

        var pinnedView = world.View<SimpleCarPresenter>(world.SimpleView);
        pinnedView.SetRotation(Rotations.Euler(0f, 45f, 0f));
        var pinned = new CarStatus { Info = info, VehicleID = pinnedView.ID, RemovableInactiveSector = false };
        world.Owner.AddVehicleControl(pinned);
        // The car lands on the height of the centre, at the radius plus half its longest side: 6 +
        // 5 / 2 = 8.5. Its rotation and its place in the owner's records stay as they were.
        VehicleUtils.ClearAreaFromVehicle(center, 6f, pinned, pinnedView, world.Owner, balloons);
        var offset = pinnedView.GetPosition() - center;
        Assert.Equal(0f, offset.Y, 4);
        Assert.Equal(6f + 2.5f, new Vector2(offset.X, offset.Z).Length(), 3);
        Assert.Equal(Rotations.Euler(0f, 45f, 0f), pinnedView.GetRotation());
        Assert.True(world.Owner.IsContainsID(pinned.VehicleID));

        var ballon = new Ballon(900);
        var lifter = new AerostatController(1f, 1f);
        lifter.Init(ballon);
        // This status does not set RemovableInactiveSector, which starts as true, so the vehicle
        // is removed rather than moved.
        var removable = new CarStatus { Info = info, VehicleID = 900, AerostatController = lifter };
        world.Owner.AddVehicleControl(removable);
        VehicleUtils.ClearAreaFromVehicle(center, 6f, removable, pinnedView, world.Owner, balloons);
        Assert.False(world.Owner.IsContainsID(900));
        Assert.Equal([ballon], balloons.Removed);
    }

    [Fact]
    public void Dropping_the_occupants_hands_each_seated_NPC_to_the_NPC_manager_once_and_empties_the_seats()
    {
        using var world = new VehicleViewWorld();
        var npcs = world.Owner.Object.AddComponent<TakingNPCManager>();
        var view = world.View<DummyPhysicsCarPresenter>(world.DummyView);
        var seats = view.GetSeats();
        var transport = Template.Create("Test/Transport", root =>
        {
            var presenter = root.AddComponent<TransportNPCPresenter>();
            presenter.animator = root.AddComponent<Animator>();
        });
        var body = Template.Create("Test/Body", root =>
        {
            root.AddChild("Hips", new Vector3(0f, 1f, 0f)).AddComponent<BoxCollider>();
            root.AddComponent<ModelHelper>().FillFromHierarchy(new Avatar("Test").Map(HumanoidBone.Hips, "Hips"));
        });
        // The second seat is empty in both arrays, so the drop also has to cope with null entries.
        var statuses = new NPCStatus?[] { new() { NPCID = 51 }, null };
        SitNPC?[]? sits = new SitNPC?[2];
        var models = new List<SceneObject>();
        foreach (int i in (int[])[0])
        {
            var presenter = world.Pool.GetFromPool(transport).GetComponent<TransportNPCPresenter>()!;
            var model = world.Pool.GetFromPool(body, seats[i].GetSitPosition()!.Position, Quaternion.Identity);
            presenter.Setup(world.Context, model, null, statuses[i]!.NPCID);
            presenter.Transform.SetParent(seats[i].GetSitPosition(), keepWorld: true);
            // Switched on here so that the later check can tell whether the drop switched it off.
            seats[i].ToggleDamageCollider(true);
            sits[i] = new SitNPC((SitPosition)i, presenter);
            models.Add(model);
        }
        var status = new CarStatus { VehicleID = view.ID, NpcStatus = statuses };
        // The steps advance the game clock, so the time of death compared below is not simply the
        // zero of a new status.
        world.Host.Step(10);

        // The array is passed by ref because the method also sets the caller's variable to null.
        // The local statuses array still reaches the NPC's status after the vehicle has let go of
        // it.
        VehicleUtils.DropAllNPCToRagdollInVehicle(ref sits, status, view, npcs, world.Pool);

        Assert.Null(sits);
        Assert.Null(status.NpcStatus);
        Assert.Equal([(models[0], 51)], npcs.TakenOver);
        Assert.Equal([51], npcs.Dropped);
        // The model has to leave the vehicle's hierarchy, while the transport presenter that
        // carried it goes back to the pool.
        Assert.Null(models[0].Transform.Parent);
        Assert.Equal(0, world.Lent(transport));
        Assert.False(seats[0].damageCheckSitPosition!.Object.ActiveSelf);
        Assert.Equal((float)world.Runtime.Clock.GameTime, statuses[0]!.NPCDieTime);

        // No seats: nothing to do.
        SitNPC?[]? none = null;
        VehicleUtils.DropAllNPCToRagdollInVehicle(ref none, status, view, npcs, world.Pool);
        Assert.Single(npcs.Dropped);
    }

    /// <summary>
    /// Records the handover and the drop separately, so the test can show that each happens once
    /// for the seated NPC.
    /// </summary>
    private sealed class TakingNPCManager : InertNPCManager
    {
        public readonly List<(SceneObject, int)> TakenOver = [];
        public readonly List<int> Dropped = [];
        public override void TakeControllAboveNPC(SceneObject model, NPCStatus status) => TakenOver.Add((model, status.NPCID));
        public override void DropNPCToRagdoll(int id, Vector3 kickForce) => Dropped.Add(id);
    }

    // The solver's record of a contact, filled as the physics world fills it (its setters are the engine's own).
    private static Collision CollisionOn(VehicleViewWorld world, Collider own, float impulse)
    {
        var other = new SceneObject("Other").AddComponent<BoxCollider>();
        var collision = new Collision();
        const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;
        // The setters are not public, so they are found by name at run time: renaming one still
        // compiles but fails here on null. The impulse goes in both as the total and in the single
        // contact, so the two agree.
        typeof(Collision).GetMethod("Set", Internal)!.Invoke(collision, [own, other, null, null, new Vector3(0f, 0f, impulse), Vector3.Zero]);
        typeof(Collision).GetMethod("AddContact", Internal)!.Invoke(collision, [new ContactPoint(Vector3.Zero, Vector3.UnitZ, 0f, impulse)]);
        return collision;
    }

    /// <summary>
    /// Stores the type at the moment of the call, because the same parameter object is reused and
    /// its type changes between effects.
    /// </summary>
    private sealed class RecordingVfx : IVFXManager
    {
        public readonly List<(string, string)> Calls = [];
        public void EmitEffect(VFXParameters incParameters) => Calls.Add(("emit", incParameters.Type));
        public void PlayEffect(VFXParameters incParameters) => Calls.Add(("play", incParameters.Type));
        public void StopEffect(VFXParameters incParameters) => Calls.Add(("stop", incParameters.Type));
    }

    private sealed class RecordingBalloons : IAerostatManager
    {
        public readonly List<Ballon> Removed = [];
        /// <summary>
        /// Clearing an area has no reason to register a balloon, so such a call fails the test at
        /// once.
        /// </summary>
        public Ballon RegisterAerostat(int attachedToId, IAerostatMover mover) => throw new NotSupportedException();
        public void RemoveBallon(Ballon ballon) => Removed.Add(ballon);
    }
}
