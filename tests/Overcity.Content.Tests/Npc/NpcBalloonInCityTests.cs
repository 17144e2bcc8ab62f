/*
 * Spawns NPCs in a test city, ties balloons to them through the NPC manager and checks both sides:
 * the NPC's state and bodies, and the balloon kept by the AerostatManager under the NPC's id. The
 * tests cover the whole course from lift to burst, the calls that must change nothing, and a blow
 * by a moving body. Physics results appear only after the host has run, while state changes are
 * read straight after the call. Centre gives the place of a limp body, which has no single
 * position of its own.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.SpecialVehicles.Balloons;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>Balloons tied to NPCs in the city: the lift by the nearest limb, the mover's answers, the burst.</summary>
public sealed class NpcBalloonInCityTests : IDisposable
{
    private readonly NpcCity city = new();
    /// <summary>
    /// Field initialisers run in the order they are written, so this has to stay below the city:
    /// the scene context has the bean only once the city is up.
    /// </summary>
    private readonly AerostatManager balloons = (AerostatManager)SceneContext.Instance.GetBean<IAerostatManager>();

    public void Dispose() => city.Dispose();

    [Fact]
    public void A_balloon_tied_above_an_NPC_lifts_it_answers_its_limb_and_bursts_letting_the_body_fall_with_its_drags_back()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        var at = NpcCity.Spot(0) + new Vector3(0f, 0.5f, 0f);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        var bodies = city.Of(id).ModelHelper!.Rigidbodies;
        // Copied to a list before the balloon is tied, because tying overwrites the drags with 1;
        // a lazy query would read the changed values at the end.
        var drags = bodies.Select(b => (b.Drag, b.AngularDrag)).ToList();

        city.Npcs.AttachAerostat(id, at);
        Assert.Equal(Aerostat, city.Of(id).CurrentState);
        Assert.All(bodies, b => Assert.Equal((1f, 1f), (b.Drag, b.AngularDrag)));
        // One body is left out of the additional followers, hence the length less one.
        Assert.Equal(bodies.Length - 1, city.Of(id).AerostatController!.AdditionalFollowObjects.Count);
        Assert.True(balloons.TryGetBallon(id, out var ballon));
        city.Host.RunFor(0.5);

        var model = Centre(id);
        Assert.True(Vector3.Distance(ballon.Position, model) < 10f, $"the balloon is {Vector3.Distance(ballon.Position, model)} m off");
        city.Npcs.GetAttachPoint(id, out var limb, out var local);
        Assert.NotNull(limb);
        // The lower bound rules out a zero vector, which is the answer for an NPC without an
        // attach point; the upper one keeps the point close to the limb.
        Assert.InRange(local.Length(), 1e-4f, 2f);
        Assert.Equal(NPCManager.AerostatAccelerationMultiplier, 15f);

        city.Host.RunFor(5.0);
        float hanging = Centre(id).Y;
        // The rise is measured from the height where the balloon was tied, and may miss NPCHeight
        // by 1 either way.
        Assert.InRange(ballon.AttachPoint.Y - at.Y, AerostatHeights.NPCHeight - 1f, AerostatHeights.NPCHeight + 1f);
        Assert.True(hanging > at.Y + 4f, $"the body hangs only {hanging - at.Y} m up");

        city.Npcs.BlowBallon(id);
        // No frame is run between the burst and these checks: state, removal and drags must all be
        // settled when BlowBallon returns.
        Assert.Equal(Ragdoll, city.Of(id).CurrentState);
        Assert.True(ballon.IsRemoved);
        Assert.Equal(0, balloons.Count);
        Assert.Equal(drags, bodies.Select(b => (b.Drag, b.AngularDrag)));
        city.Host.RunFor(1.0);
        Assert.True(Centre(id).Y < hanging - 2f, "the body did not fall");
    }

    [Fact]
    public void A_second_balloon_does_nothing_a_waiting_NPC_has_no_attach_point_and_a_hanging_one_is_left_out_of_the_fight()
    {
        // Eleven are spawned so that exactly one is left Waiting. Single throws on none or on
        // several, so a changed limit of active NPCs shows up here first.
        var ids = Enumerable.Range(0, 11).Select(i => city.Spawn(NpcCity.Civilian, i * 2)).ToList();
        int waiting = ids.Single(i => city.Of(i).CurrentState == Waiting);
        int hung = ids.First(i => i != waiting);
        city.Npcs.AttachAerostat(hung, city.Of(hung).Presenter!.GetTransform().Position + Vector3.UnitY);
        var controller = city.Of(hung).AerostatController;
        balloons.TryGetBallon(hung, out var first);

        city.Npcs.AttachAerostat(hung, city.Of(hung).Presenter!.GetTransform().Position);
        // The same controller and the same balloon object must remain; a count of 1 alone would
        // not reveal a replacement.
        Assert.Same(controller, city.Of(hung).AerostatController);
        Assert.True(balloons.TryGetBallon(hung, out var still) && ReferenceEquals(first, still));
        Assert.Equal(1, balloons.Count);

        city.Npcs.GetAttachPoint(waiting, out var none, out var zero);
        Assert.Null(none);
        Assert.Equal(Vector3.Zero, zero);
        Assert.Equal(AerostatHeights.NPCHeight, city.Npcs.GetBallonHeight());

        // A hanging NPC is missing only from the presenters for the fight; the general list below
        // must still hold it.
        var fight = new Dictionary<int, INPCPresenter>();
        city.Npcs.GetPresentersForFight(fight);
        Assert.DoesNotContain(hung, fight.Keys);
        var all = new Dictionary<int, INPCPresenter>();
        city.Npcs.GetPresenters(all);
        Assert.Contains(hung, all.Keys);
    }

    [Fact]
    public void A_heavy_body_striking_a_hanging_NPC_hurts_it_but_it_stays_under_its_balloon()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.AttachAerostat(id, city.Of(id).Presenter!.GetTransform().Position + Vector3.UnitY);
        city.Host.RunFor(2.0);
        var hips = Centre(id);
        var car = new SceneObject("Test Car") { Layer = Layers.Vehicle };
        // The box is 1.5 wide, so its front starts 2.5 - 0.75 = 1.75 from the body's centre, and
        // at a speed of 15 it gets there in about 0.12 s. Without gravity it stays level with the
        // body on the way.
        car.Transform.Position = hips + new Vector3(-2.5f, 0f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        body.Velocity = new Vector3(15f, 0f, 0f);

        // The first loss of HP ends the run, so state and balloon are checked right after the
        // blow.
        Assert.True(city.Host.RunUntil(() => city.Of(id).Status.CurrentHP < 100f, 100), "the car never struck it");
        Assert.Equal(Aerostat, city.Of(id).CurrentState);
        Assert.Equal(1, balloons.Count);
    }

    /// <summary>The mean of the body's limbs: where the limp body is.</summary>
    private Vector3 Centre(int id)
    {
        // Two limbs at heights 1 and 3 give a centre at 2. All limbs weigh the same whatever their
        // mass, and there must be at least one, as the sum is divided by their number.
        var bodies = city.Of(id).ModelHelper!.Rigidbodies;
        return bodies.Aggregate(Vector3.Zero, (sum, b) => sum + b.Position) / bodies.Length;
    }
}
