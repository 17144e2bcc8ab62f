using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// Drives its vehicle as a player holding a speed does: full throttle below it, a touch above, the steering as set;
/// with <see cref="FloorIt"/>, full throttle whatever the speed.
/// </summary>
internal sealed class SpeedHoldingDriver : Component
{
    public CarVehicleParent? Frame;
    public float Speed;
    public float Steer;
    public bool FloorIt;

    protected override void OnFixedStep()
    {
        if (Frame is not { VehicleBody: not null } frame) return;
        frame.SetAccel(FloorIt || frame.localVelocity.Z < Speed ? 1f : 0.2f, false);
        frame.SetSteer(Steer);
        if (frame.VehicleBalanceforUpdate is not null) frame.SetRoll(Steer);
        frame.FixedUpdateProcess();
    }
}

/// <summary>Every car and motorbike kind through the physics engine on a flat pad: off in a straight line, then a held full turn.</summary>
public class VehicleKindsDrivingTests
{
    public static TheoryData<string, float> KindsAndSpeeds()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        var rows = new TheoryData<string, float>();
        foreach (var info in VehicleContent.CarsAndMotorbikes(host.Runtime.Assets))
            foreach (float speed in (float[])[8f, 14f, 22f])
                rows.Add(info.VehicleName, speed);
        return rows;
    }

    public static TheoryData<string, float> CarKindsAtTurningSpeeds()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        var rows = new TheoryData<string, float>();
        foreach (var info in VehicleContent.CarsAndMotorbikes(host.Runtime.Assets).Where(static c => c.Prototype == VehiclePrototype.Car))
            foreach (float speed in (float[])[5f, 10f, 16f])
                rows.Add(info.VehicleName, speed);
        return rows;
    }

    [Theory]
    [MemberData(nameof(KindsAndSpeeds))]
    public void Each_kind_drives_off_straight_and_holds_a_full_turn_at_speed_without_rolling_or_spinning_out(string kind, float speed) =>
        DriveOffAndTurn(kind, speed, floorIt: false);

    /// <summary>W and D held together: the driven wheels spin under full throttle all through the turn, and the car still turns.</summary>
    [Theory]
    [MemberData(nameof(CarKindsAtTurningSpeeds))]
    public void Each_car_kind_holds_a_full_turn_at_full_throttle_without_spinning_out(string kind, float speed) =>
        DriveOffAndTurn(kind, speed, floorIt: true);

    private static void DriveOffAndTurn(string kind, float speed, bool floorIt)
    {
        using var host = new HeadlessHost(1f / 60f);
        GameContent.Register(host.Runtime);
        VehicleGlobalControlManager.MasksOf(host.Runtime).WheelCastMask = VehiclePhysicsContent.WheelCastMask;
        var pad = new SceneObject("Pad") { Layer = Layers.Ground };
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var info = VehicleContent.CarsAndMotorbikes(host.Runtime.Assets).Single(c => c.VehicleName == kind);
        bool moto = info.Prototype == VehiclePrototype.Moto;
        var model = host.Runtime.Instantiate(host.Runtime.Assets.Get<Engine.Assets.Template>(VehicleContent.ModelPrefix + kind),
            new Vector3(0f, 0.05f, -400f), Quaternion.Identity);
        var body = model.AddComponent<RigidBody>();
        body.Mass = info.Mass;
        var frame = model.GetComponent<CarVehicleParent>()!;
        var driver = model.AddComponent<SpeedHoldingDriver>();
        host.Step();
        frame.SetupVehicle(body);
        driver.Frame = frame;
        driver.Speed = speed;

        // Off in a straight line, level, up to the speed.
        for (int f = 0; f < 900 && frame.localVelocity.Z < speed; f++) host.Step();
        Assert.True(frame.localVelocity.Z >= speed, $"{kind}: only {frame.localVelocity.Z} m/s of {speed}");
        Assert.InRange(MathF.Abs(frame.Transform.Position.X), 0f, 0.5f);
        Assert.True(frame.upDot > 0.98f, $"{kind}: up {frame.upDot} on the straight");

        // Four seconds of full right lock, the speed held.
        driver.Steer = 1f;
        driver.FloorIt = floorIt;
        float lowest = 1f, slide = 0f, slowest = float.MaxValue, turned = 0f;
        float heading = MathF.Atan2(frame.forwardDir.X, frame.forwardDir.Z);
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            lowest = MathF.Min(lowest, frame.upDot);
            slide = MathF.Max(slide, MathF.Atan2(MathF.Abs(frame.localVelocity.X), MathF.Max(0.1f, frame.localVelocity.Z)) * Rotations.Rad2Deg);
            slowest = MathF.Min(slowest, frame.localVelocity.Z);
            float h = MathF.Atan2(frame.forwardDir.X, frame.forwardDir.Z), d = h - heading;
            heading = h;
            turned += d > MathF.PI ? d - 2f * MathF.PI : d < -MathF.PI ? d + 2f * MathF.PI : d;
        }
        // A bike leans into the turn by up to about 30°, a car stays on its wheels; neither slides its tail out.
        Assert.True(lowest > (moto ? 0.8f : 0.97f), $"{kind}: up {lowest} at worst");
        Assert.True(slide < 12f, $"{kind}: slid up to {slide}° off its heading");
        Assert.True(floorIt || slowest > speed * 0.7f, $"{kind}: slowed to {slowest} m/s from {speed}");
        Assert.True(turned * Rotations.Rad2Deg > 30f, $"{kind}: turned only {turned * Rotations.Rad2Deg}°");
        Assert.True(frame.WheelsForUpdate.Length == frame.groundedWheels, $"{kind}: {frame.groundedWheels} wheels down, up {lowest} at worst, slid {slide}°, {frame.localVelocity.Z} m/s, turned {turned * Rotations.Rad2Deg}°");
        if (moto) Assert.True(frame.rightDot < -0.2f, $"{kind}: leans {frame.rightDot}, not into the turn");
        Assert.Empty(host.Captured.Warnings);
    }
}
