using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class VehicleModelCheckTests
{
    [Fact]
    public void A_sound_model_builds_and_its_copies_carry_their_own_gears_and_contacts()
    {
        var template = VehicleModelCheck.CreateTemplate("Vehicle/Sound", root => TestCars.Build(root, new CarSpec()));
        Assert.Empty(VehicleModelCheck.Problems(template.Root));
        using var rig = new VehicleRig();
        var other = CarParts.Of(rig.Runtime.Instantiate(template, default, System.Numerics.Quaternion.Identity));
        other.Gearbox!.gears[2].maxRPM = 99f;
        other.Wheels[0].contactPoint.distance = 5f;
        Assert.Equal(0f, CarParts.Of(template.Root).Gearbox!.gears[2].maxRPM);
        Assert.Equal(0f, CarParts.Of(template.Root).Wheels[0].contactPoint.distance);
    }

    [Fact]
    public void A_model_without_a_gearbox_is_refused_by_name()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            VehicleModelCheck.CreateTemplate("Vehicle/NoGearbox", root => TestCars.Build(root, new CarSpec { WithGearbox = false })));
        Assert.Equal("vehicle model \"Vehicle/NoGearbox\": no gearbox (GearboxTransmission)", error.Message);
    }

    [Fact]
    public void A_model_whose_drives_are_all_inactive_is_refused_with_every_problem_in_one_message()
    {
        var error = Assert.Throws<InvalidOperationException>(() => VehicleModelCheck.CreateTemplate("Vehicle/Idle", root =>
        {
            TestCars.Build(root, new CarSpec { Ratios = [-1f, 0f] });
            var parts = CarParts.Of(root);
            foreach (var drive in parts.Gearbox!.outputDrives) drive.active = false;
            parts.Frame.SteeringControlForUpdate = null;
            parts.Frame.WheelsForUpdate[1] = null!;
        }));
        Assert.Equal("vehicle model \"Vehicle/Idle\": no steering (SteeringControl); the gearbox has no forward gear; "
            + "the gearbox has no active output drive; wheel 1 is empty", error.Message);
    }

    [Fact]
    public void Missing_parts_and_an_empty_gear_list_are_each_named()
    {
        var template = Engine.Assets.Template.Create("Vehicle/Bare", root =>
        {
            TestCars.Build(root, new CarSpec { Ratios = [] });
            var parts = CarParts.Of(root);
            parts.Frame.VehicleAssistForUpdate = null;
            parts.Frame.EngineForUpdate = null;
            parts.Gearbox!.newDrive = null;
        });
        Assert.Equal(["no assist (VehicleAssist)", "no engine (GasMotor)", "the gearbox has no geared drive", "the gearbox has no gears"],
            VehicleModelCheck.Problems(template.Root));
        Assert.Equal(["no vehicle frame (CarVehicleParent)"], VehicleModelCheck.Problems(Engine.Objects.SceneObject.CreateDetached("Crate")));
    }
}
