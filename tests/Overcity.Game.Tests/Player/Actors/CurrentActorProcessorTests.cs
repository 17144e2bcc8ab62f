/*
 * Tests how the current-actor processor chooses, drives and questions the player's actor. Each
 * test gets its own ActorWorld, in which the walking actor has already become current. The tests
 * switch actors through HandOver or by calling Play directly, step the loop, then compare recorded
 * calls, pass counts and tracking records. Refused switches and a processor without set-up are
 * covered too.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Vehicles;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Player.Actors;

public sealed class CurrentActorProcessorTests : IDisposable
{
    private readonly ActorWorld w = new();
    /// <summary>
    /// The world above is complete before the constructor body subscribes, so the walking actor
    /// becoming current is not counted and the first hand-over in a test gives 1.
    /// </summary>
    private int changes;

    public CurrentActorProcessorTests() =>
        w.Processor.AddListener<PlayerActorChangeEvent>(_ => changes++, EventContextType.Scene);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// One frame is one fixed step in this world, which is why the tests can expect exact pass
    /// counts.
    /// </summary>
    private void Step(int frames = 1) => w.World.Host.Step(frames);

    [Fact]
    public void The_set_up_makes_the_walking_actor_current_which_alone_gets_the_steps_each_told_to_tracking_first()
    {
        Step();
        Assert.Same(w.Walking, w.Processor.CurrentActor);
        // Play comes before any pass, so the actor was current by its own Play before it was
        // stepped.
        Assert.Equal("Play", w.Walking.Calls[0]);
        Assert.True(w.Walking.FixedUpdates >= 1);
        Assert.All(w.Walking.TrackingAtFixedPass, r => Assert.Equal(GameplayTrackingManager.DefaultTime, r));
        // Play time grows by 0.02 s for each fixed pass, so 10 passes would have to give 0.2 s,
        // compared to six decimals.
        Assert.Equal(w.Walking.FixedUpdates * 0.02, w.Tracking.PlayTime(GameplayTrackingManager.DefaultTime)!.Value, 6);
        Assert.Contains("Update", w.Walking.Calls);
        // The last frame ended with its late pass, so late passes follow updates.
        Assert.True(w.Walking.Calls.LastIndexOf("Late") > w.Walking.Calls.LastIndexOf("Update"));
        Assert.All(w.Recorders.Where(r => r != w.Walking), r => Assert.Empty(r.Calls));
        // The tank has counters and no Calls list of the recorder's kind, so it is checked apart
        // from the recorders.
        Assert.Equal(0, w.Tank.FixedUpdates + w.Tank.Updates + w.Tank.LateUpdates);
        // The body's IK pass reaches the processor, also after the player manager announced its presenter.
        Assert.Same(w.Processor, w.Body.GetRequiredComponent<CapsulePlayerPresenter>().IKReactable);
        Assert.Empty(w.World.Log.Warnings);
    }

    [Fact]
    public void A_stopped_actor_hands_over_and_only_the_new_one_gets_the_passes_with_one_change_event_per_switch()
    {
        w.HandOver(w.Tank);
        Assert.Same(w.Tank, w.Processor.CurrentActor);
        Assert.Equal(1, changes);
        // Taken after the hand-over, so any pass that still reached the walking actor would show
        // as a difference.
        int walkingBefore = w.Walking.FixedUpdates;
        Step();
        Assert.Equal(1, w.Tank.FixedUpdates);
        Assert.Equal(walkingBefore, w.Walking.FixedUpdates);
        Assert.Equal(GameplayTrackingManager.TankTime, w.Tracking.CurrentTimeRecord);

        w.HandOver(w.Walking);
        Step();
        Assert.Same(w.Walking, w.Processor.CurrentActor);
        // Still 1 although another frame has run: the stopped tank got nothing from it.
        Assert.Equal(1, w.Tank.FixedUpdates);
        Assert.Equal(walkingBefore + 1, w.Walking.FixedUpdates);
        Assert.Equal(2, changes);

        // Played again while current: its own set-up runs again, the processor changes nothing.
        w.Walking.Play();
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_switch_while_the_current_actor_plays_is_refused_naming_both_and_the_current_one_keeps_its_passes()
    {
        // The walking actor was not stopped, so Play has to throw. The checks below show that the
        // refusal leaves the current actor, the event count and the passes as they were.
        var e = Assert.Throws<InvalidOperationException>(() => w.Tank.Play(3));
        Assert.Equal($"Try change not stopped current actor. Current actor:'{w.Walking}', disturber:'{w.Tank}'", e.Message);
        Assert.Contains("RecordingWalkingActor on Player", e.Message);
        Assert.Same(w.Walking, w.Processor.CurrentActor);
        Assert.Equal(0, changes);
        int before = w.Walking.FixedUpdates;
        Step();
        Assert.Equal(before + 1, w.Walking.FixedUpdates);
        Assert.Equal(0, w.Tank.FixedUpdates);

        // Null is refused with a message of its own, before it could replace the current actor.
        Assert.Equal(CurrentActorProcessor.EmptyActorMessage, Assert.Throws<InvalidOperationException>(() => w.Processor.ProcessNewActor(null)).Message);
        Assert.Same(w.Walking, w.Processor.CurrentActor);
    }

    [Theory]
    [InlineData("Default", false, true, true, GameplayTrackingManager.DefaultTime)]
    [InlineData("FreeFall", false, false, true, GameplayTrackingManager.FreeFallTime)]
    [InlineData("Ragdoll", false, false, false, GameplayTrackingManager.RagdollTime)]
    [InlineData("Swimming", false, false, false, GameplayTrackingManager.SwimTime)]
    [InlineData("GoToCar", true, false, true, null)]
    [InlineData("Car", true, false, true, GameplayTrackingManager.CarTime)]
    [InlineData("GetOutFromCar", true, false, true, null)]
    [InlineData("Tank", true, true, true, GameplayTrackingManager.TankTime)]
    [InlineData("Helicopter", true, true, true, GameplayTrackingManager.HelicopterTime)]
    [InlineData("Aircraft", true, true, true, null)]
    public void Each_kind_answers_for_its_vehicle_its_shooting_and_its_stamina_and_counts_its_play_time(
        string kind, bool hasVehicle, bool canShoot, bool canRegen, string? timeRecord)
    {
        var actor = w.Kind(kind);
        // Walking is current from the set-up, so it needs no hand-over.
        if (actor != w.Walking) w.HandOver(actor);
        // The record is read after a frame because tracking hears of the actor with the fixed
        // pass. Kinds with null in their row must leave no record current.
        Step();
        Assert.Same(actor, w.Processor.CurrentActor);
        Assert.Equal(hasVehicle, w.Processor.IsCurrentActorHasVehicle());
        Assert.Equal(hasVehicle, w.Processor.IsCurrentActorHasVehicle(out var withVehicle));
        // The out value must be the very actor in play, or null for kinds without a vehicle, in
        // agreement with the returned flag.
        Assert.Same(hasVehicle ? actor : null, withVehicle);
        Assert.Equal(canShoot, w.Processor.CurrentActorCanShoot());
        Assert.Equal(canRegen, w.Processor.CurrentActorCanRegenStamina());
        Assert.Equal(timeRecord, w.Tracking.CurrentTimeRecord);
    }

    [Fact]
    public void Hits_contacts_the_IK_pass_and_questions_go_to_the_current_actor_unchanged()
    {
        var p = w.Processor;
        p.PlayerHit(5, DamageType.Bullet, Vector3.Zero, Vector3.UnitX);
        p.PlayerExplode(Vector3.UnitY, DamageType.Fire, 300, Engine.Physics.ForceMode.Impulse);
        p.PlayerDie();
        p.PlayerResurrect();
        p.ProcessPlayerAnimatorIK(2);
        Assert.True(p.TeleportPlayer(new Vector3(1, 0, 0), Quaternion.Identity));
        // Frames ran during the set-up, so play and pass entries are filtered out; what is left
        // must match in order as well as in content.
        Assert.Equal(["Hit 5 Bullet", "Explode 300", "Die", "Resurrect", "IK 2", $"Teleport {new Vector3(1, 0, 0)}"],
            w.Walking.Calls.Where(c => c is not ("Play" or "Update" or "Fixed" or "Late")));
        Assert.Equal(4.5f, p.GetPlayerVelocity());
        Assert.Equal(new Vector3(1, 2, 3), p.GetPositionForMap());
        Assert.Equal(Vector3.UnitY, p.GetNPCTargetOffset());

        // A stand-in vehicle actor holds no vehicle: it answers as without one.
        w.HandOver(w.Tank);
        p.PlayerHit(7, DamageType.Blunt, Vector3.Zero, Vector3.UnitX);
        // The first 7 is the vehicle id passed by Start, the second the damage from the line
        // above.
        Assert.Equal(["Play 7", "Hit 7 Blunt"], w.Tank.Calls);
        Assert.False(p.TeleportPlayer(Vector3.Zero, Quaternion.Identity));
        // False even for the id it was started with, since that id has no vehicle behind it.
        Assert.False(p.IsCarIDPlayer(7));
        Assert.True(p.IsPlayerCarDrive());
        Assert.Equal(new Vector3(0, 1.5f, 0), p.GetNPCTargetOffset());
        // Without a vehicle the map position falls back to the player's body.
        Assert.Equal(w.Body.Transform.Position, p.GetPositionForMap());
    }

    [Fact]
    public void The_vehicle_actors_started_without_their_vehicle_name_the_overload_that_starts_them()
    {
        foreach (var (actor, error) in new (StandInVehiclePlayerActor, string)[]
                 { (w.GoToCar, RecordingGoToCarActor.PlayError), (w.Tank, StandInTankPlayerActor.PlayError), (w.Helicopter, StandInHelicopterPlayerActor.PlayError) })
        {
            // The cast selects the parameterless Play of the interface. It has to throw and also
            // log the text that names the right overload.
            Assert.Throws<NotImplementedException>(() => ((IPlayerActor)actor).Play());
            Assert.Contains(w.World.Log.Errors, e => e.Message == error);
        }
        ((IPlayerActor)w.Aircraft).Play();
        // The aircraft logs its error without throwing, so it is kept out of the loop above.
        Assert.Contains(w.World.Log.Errors, e => e.Message == StandInAircraftPlayerActor.PlayError);
        Assert.All(new[] { StandInTankPlayerActor.PlayError, StandInAircraftPlayerActor.PlayError }, m => Assert.Contains("Play(int vehicleId)", m));
        // None of the failed starts took over from the walking actor.
        Assert.Same(w.Walking, w.Processor.CurrentActor);
    }

    [Fact]
    public void A_processor_without_its_set_up_passes_nothing_on_and_answers_empty()
    {
        // Created outside the mission's context, so nothing is injected and no actor ever becomes
        // current.
        var loose = new SceneObject("Loose Processor").AddComponent<CurrentActorProcessor>();
        Step(3);
        Assert.Null(loose.CurrentActor);
        Assert.False(loose.CurrentActorCanShoot());
        Assert.False(loose.TeleportPlayer(Vector3.One, Quaternion.Identity));
        Assert.Equal(0f, loose.GetPlayerVelocity());
        // With no actor to pass it to, the call must return quietly; the empty error log confirms
        // this for the frames stepped above too.
        loose.PlayerDie();
        Assert.Empty(w.World.Log.Errors);
    }
}
