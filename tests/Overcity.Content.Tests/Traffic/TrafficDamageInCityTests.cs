/*
 * Runs a headless city at 0.02 s a frame, parks one sedan through the damage keys and follows it
 * through hits, destruction and removal. The player is moved first and the sectors given time to
 * follow; only then is the car parked and left to settle. Its vehicle id links every stage: the
 * same id is looked up among the managed cars, then among the wrecks, then in the quest manager's
 * list.
 */
using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Quests;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;

namespace Overcity.Content.Tests.Traffic;

/// <summary>A sedan parked by the damage key and shot to pieces in the city, with the mission's own wrecks, blasts and counters.</summary>
public sealed class TrafficDamageInCityTests
{
    [Fact]
    public void Four_quarter_hits_from_the_player_destroy_a_parked_sedan_into_a_thrown_wreck_that_is_gone_five_seconds_later()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        CityGame.Start(host, maxFrames: 900);
        var context = SceneContext.Instance;
        Assert.True(context.GetBean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(8f, 0.2f, -30f), Quaternion.Identity));
        // The active sectors follow the player at the sector tick: until then a car parked here lies outside them.
        host.RunFor(2.5);
        var keys = context.GetBean<TrafficDamageKeys>();
        var traffic = context.GetBean<TrafficManager>();
        var wrecks = context.GetBean<DestroyedVehiclesManager>();
        var tracking = (GameplayTrackingManager)GlobalContext.Instance.GetBean<IGameplayTrackingManager>();
        // The count is permanent and may not start at zero, so the test compares against this
        // baseline.
        long destroyedBefore = tracking.PermanentCount(TrackingId.VehicleDestroyed);
        // Drops what start-up logged, so the final check for errors covers only the time from
        // parking on.
        host.Captured.Clear();

        int id = keys.ParkAhead();
        var car = traffic.ManagedCars.Single(c => c.Status?.VehicleID == id);
        Assert.True(car.Parking);
        Assert.Equal(TrafficCar.State.Physics, car.CurrentState);
        host.Step(30);
        Assert.True(traffic.IsContainsID(id), $"the parked sedan is gone: {string.Join(", ", host.Captured.Errors.Concat(host.Captured.Warnings).Select(e => e.Message))}");
        // Set down at the player's height, it may have landed a little hard.
        float before = car.Status!.CurrentHealth;
        Assert.InRange(before, 100f, 120f);
        // Each hit takes 30: from 100 to 120 health, three leave 10 to 30 and the car lives, while
        // the fourth brings it to zero or below.
        for (int i = 0; i < 3; i++) Assert.Equal(id, keys.HitNearestParked());
        Assert.Equal(before - 3 * 30f, car.Status.CurrentHealth, 3);
        Assert.True(traffic.IsContainsID(id));

        Assert.Equal(id, keys.HitNearestParked());
        Assert.False(traffic.IsContainsID(id));
        var wreck = Assert.Single(wrecks.Containers, c => c.Status.VehicleID == id);
        Assert.Equal("Model/Vehicle/Car/Sedan/Destroyed(Clone)", wreck.Presenter.GetRootObject().Transform.Children.Single(c => c.Object.ActiveSelf && c.Object.Name.Contains("Destroyed")).Object.Name);
        Assert.Equal(destroyedBefore + 1, tracking.PermanentCount(TrackingId.VehicleDestroyed));
        Assert.Contains(id, ((StandInQuestManager)context.GetBean<IQuestManager>()).DestroyedVehicles);
        // Height just after the blast; ten frames (0.2 s) later the wreck must be more than 0.1
        // above it.
        float y = wreck.Presenter.GetPosition().Y;
        host.Step(10);
        Assert.True(wreck.Presenter.GetPosition().Y > y + 0.1f, "the wreck was not thrown up");

        // The ten frames above already count towards the lifetime, so this wait ends a little past
        // it.
        host.RunFor(DestroyedVehiclesManager.DestroyedVehicleLifeTime);
        Assert.DoesNotContain(wrecks.Containers, c => c.Status.VehicleID == id);
        Assert.Empty(host.Captured.Errors);
    }
}
