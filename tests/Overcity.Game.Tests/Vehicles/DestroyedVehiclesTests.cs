/*
 * Follows a vehicle from its destruction to the removal of its wreck. DestroyVehicle takes a
 * CarStatus, stops its engine sound, counts the kill, puts out a wreck view and sets off an
 * explosion that spares it. The manager then holds the wreck under the vehicle's id until its life
 * time ends, or, while a balloon is tied to it, until it leaves the active sectors. TrafficWorld
 * supplies the managers and recorders, and the tests move time forward through its host.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Records;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Tests.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;
using Overcity.Game.Tests.Npc;

namespace Overcity.Game.Tests.Vehicles;

public sealed class DestroyedVehiclesTests : IDisposable
{
    private static readonly Vector3 Player = new(10f, 0f, 10f);
    private readonly TrafficWorld w = new(Player, []);

    public void Dispose() => w.Dispose();

    private DestroyedVehiclesManager Wrecks => w.Wrecks;
    private AerostatManager Balloons => w.Balloons;

    /// <summary>
    /// Each call makes a new record. The police kind differs in name as well as kindred, and a test
    /// can pass its own wreck model to provoke a failure.
    /// </summary>
    private static CarInfo Kind(Kindred kindred = Kindred.None, Template? wreck = null) => new()
    {
        VehicleName = kindred == Kindred.Police ? "Vehicle/Test/Police" : "Vehicle/Test/Car",
        Prototype = VehiclePrototype.Car,
        Kindred = kindred,
        DefaultHealth = 100,
        Mass = 1500f,
        DestroyedModel = new AssetRef<Template>(wreck ?? TrafficWorld.WreckModel, (wreck ?? TrafficWorld.WreckModel).Name),
    };

    /// <summary>
    /// A vehicle with no health left, 20 m from the player along z unless a place is given. The
    /// engine sound id 7 is the one the first test expects to find among the stopped sounds.
    /// </summary>
    private CarStatus Status(CarInfo? kind = null, Vector3? at = null) => new()
    {
        VehicleID = 1000 + statuses++,
        Info = kind ?? Kind(),
        CurrentHealth = 0f,
        LastWorldPosition = at ?? Player + new Vector3(0f, 0.5f, 20f),
        EngineSoundID = 7,
    };
    /// <summary>
    /// Makes the ids unique within a test: 1000, 1001 and so on. xUnit creates a new instance per
    /// test case, so the count starts again at zero.
    /// </summary>
    private int statuses;

    /// <summary>
    /// Single throws when the id is missing or held twice, so the lookup is also a check.
    /// </summary>
    private IDestroyedVehiclePresenter WreckOf(int id) => Wrecks.Containers.Single(c => c.Status.VehicleID == id).Presenter;

    [Theory]
    [InlineData(Kindred.Police, 1)]
    [InlineData(Kindred.None, 0)]
    public void A_destroyed_car_counts_once_blows_up_sparing_its_wreck_and_the_wreck_rises(Kindred kindred, int policeCount)
    {
        var status = Status(Kind(kindred));
        var root = Wrecks.DestroyVehicle(status);

        Assert.NotNull(root);
        Assert.True(status.IsDead);
        Assert.Equal(VehicleStatus.NoSound, status.EngineSoundID);
        Assert.Contains(7, w.Sound.Stopped);
        Assert.Equal(1, w.Tracking.Counts.GetValueOrDefault(TrackingId.VehicleDestroyed));
        // A police car counts under both ids. For other cars the key may be absent, which
        // GetValueOrDefault reads as zero.
        Assert.Equal(policeCount, w.Tracking.Counts.GetValueOrDefault(TrackingId.PoliceVehicleDestroyed));
        var view = WreckOf(status.VehicleID);
        var blast = Assert.Single(w.Explosions.Explosions);
        Assert.Equal((RuntimeIds.None, ExplosionType.Car), (blast.Initiator, blast.Type));
        Assert.Equal(status.LastWorldPosition, blast.Point);
        // Compares references: the explosion must be given the very array the view returns, and
        // the view must return that same array when asked again.
        Assert.Same(view.GetAllColliders(), blast.Ignored);
        Assert.Equal(2, blast.Ignored!.Length);
        Assert.True(Wrecks.IsContainsID(status.VehicleID));

        // Read before the step, because the wreck starts to rise in the first frame.
        float y = root!.Position.Y;
        w.Host.Step();
        Assert.True(view.GetRigidBody().Velocity.Y > 1f, $"the wreck was not thrown up: {view.GetRigidBody().Velocity}");
        Assert.True(view.GetRigidBody().AngularVelocity.Length() > 0f, "the wreck does not spin");
        Assert.True(root.Position.Y > y);
    }

    [Fact]
    public void A_balloon_the_car_carried_blows_away_at_its_destruction_and_the_wreck_goes_after_five_seconds()
    {
        var status = Status();
        var balloon = new AerostatController();
        // Mind the two spellings: `balloon` is the controller the car's status holds, `ballon` is
        // the registered balloon whose removal is checked.
        var ballon = Balloons.RegisterAerostat(status.VehicleID, new NoMover());
        balloon.Init(ballon);
        status.AerostatController = balloon;

        Wrecks.DestroyVehicle(status);
        Assert.Null(status.AerostatController);
        Assert.True(ballon.IsRemoved);
        Assert.Equal(0, Balloons.Count);

        // Brackets the life time: at 4.9 s the wreck is still held, at 5.1 s it is gone. The
        // balloon went with the car, so it does not prolong this.
        w.Host.RunFor(DestroyedVehiclesManager.DestroyedVehicleLifeTime - 0.1);
        Assert.True(Wrecks.IsContainsID(status.VehicleID));
        w.Host.RunFor(0.2);
        Assert.False(Wrecks.IsContainsID(status.VehicleID));
        Assert.Empty(Wrecks.Containers);
    }

    [Theory]
    [InlineData(350f, 350f)]   // an inactive sector of the net
    [InlineData(2000f, 0f)]    // off the net altogether
    public void A_balloon_tied_after_death_keeps_the_wreck_until_both_leave_the_active_sectors(float x, float z)
    {
        var status = Status();
        Wrecks.DestroyVehicle(status);
        // Three seconds are within the five the wreck lives, so it is still there to tie a balloon
        // to.
        w.Host.RunFor(3);
        var view = WreckOf(status.VehicleID);
        var point = view.GetPosition() + Vector3.UnitY;
        Wrecks.AttachAerostat(status.VehicleID, point);
        var balloon = status.AerostatController;
        Assert.NotNull(balloon);
        Assert.Equal(1, Balloons.Count);

        // A second balloon is refused.
        Wrecks.AttachAerostat(status.VehicleID, point + Vector3.UnitX);
        Assert.Same(balloon, status.AerostatController);
        Assert.Equal(1, Balloons.Count);
        Wrecks.GetAttachPoint(status.VehicleID, out var attached, out var local);
        Assert.Same(view.GetRootObject().Transform, attached);
        // The local point is in the space of the wreck's root. Transforming it back gives the
        // world point even though the wreck has been thrown and turned.
        Assert.Equal(point, attached!.TransformPoint(local), new Vector3Tolerance(1e-3f));

        // 3 + 8 = 11 s in all, more than twice the usual life time: the tied balloon suspends the
        // expiry.
        w.Host.RunFor(8);
        Assert.True(Wrecks.IsContainsID(status.VehicleID), "a carried wreck expired");

        // Drops earlier log entries, so the last assertion covers just the removal.
        w.Host.Captured.Clear();
        // Body and view are both moved, so neither still holds the old place when the host steps.
        view.GetRigidBody().Position = new Vector3(x, 5f, z);
        view.SetPosition(new Vector3(x, 5f, z));
        w.Host.Step(2);
        Assert.False(Wrecks.IsContainsID(status.VehicleID));
        Assert.Null(status.AerostatController);
        Assert.Equal(0, Balloons.Count);
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Fact]
    public void Balloon_calls_for_an_id_it_does_not_hold_change_nothing()
    {
        // Status hands out ids from 1000 upward and this test makes none, so 4242 is unknown. The
        // calls must return quietly, and GetAttachPoint must still fill both out values.
        Wrecks.AttachAerostat(4242, Vector3.Zero);
        Wrecks.MoveAerostatToPoint(4242, Vector3.One);
        Wrecks.BlowBallon(4242);
        Wrecks.StopFollow(4242);
        Wrecks.GetAttachPoint(4242, out var attached, out var local);
        Assert.Null(attached);
        Assert.Equal(Vector3.Zero, local);
        Assert.Equal(0, Balloons.Count);
        Assert.Equal(AerostatHeights.CarHeight, Wrecks.GetBallonHeight());
    }

    [Fact]
    public void Without_a_wreck_view_or_with_a_destroyed_model_lacking_its_helper_the_call_fails_naming_it_and_nothing_stays_lent()
    {
        var plain = TestVehicleViews.PlainModel("Test/NotAWreck");
        var error = Assert.Throws<InvalidOperationException>(() => Wrecks.DestroyVehicle(Status(Kind(wreck: plain))));
        // The message names the model at fault, and the failed call leaves neither a held wreck
        // nor an explosion behind.
        Assert.Contains("Test/NotAWreck", error.Message);
        Assert.Empty(Wrecks.Containers);
        Assert.Empty(w.Explosions.Explosions);

        // Kept so that it can be put back after the failure caused by the null.
        var template = Wrecks.destroyedVehiclePresenter;
        Wrecks.destroyedVehiclePresenter = null;
        var status = Status();
        error = Assert.Throws<InvalidOperationException>(() => Wrecks.DestroyVehicle(status));
        Assert.Equal(string.Format(DestroyedVehiclesManager.NoTemplateError, status.Info!.GetName()), error.Message);
        // The status reads as dead even though no wreck could be made for it.
        Assert.True(status.IsDead);
        Wrecks.destroyedVehiclePresenter = template;
    }

    /// <summary>
    /// Lets a balloon be registered with nothing to follow. Its BlowBallon is empty, so the removal
    /// seen in the test above cannot come from the mover.
    /// </summary>
    private sealed class NoMover : IAerostatMover
    {
        public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) { }
        public void GetAttachPoint(int attachedObjectId, out Engine.Objects.Transform? attachedTransform, out Vector3 localPoint) { attachedTransform = null; localPoint = default; }
        public void BlowBallon(int attachedObjectId) { }
        public void StopFollow(int attachedObjectId) { }
        public float GetBallonHeight() => 0f;
    }
}
