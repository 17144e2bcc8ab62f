/*
 * Tests the check that a vehicle model must pass before it becomes a template. Creating a template
 * through the check throws one error that names the model and lists every problem, while Problems
 * returns the same findings as a list. The tests break a sound test car in different ways and
 * compare the exact texts. Others check that copies of a template own their data and keep what was
 * prepared while building.
 */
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
        // Changes the copy and then reads the template: if gears or contact points were shared,
        // every car of this model would change together.
        other.Gearbox!.gears[2].maxRPM = 99f;
        other.Wheels[0].contactPoint.distance = 5f;
        Assert.Equal(0f, CarParts.Of(template.Root).Gearbox!.gears[2].maxRPM);
        Assert.Equal(0f, CarParts.Of(template.Root).Wheels[0].contactPoint.distance);
    }

    [Fact]
    public void A_model_without_a_gearbox_is_refused_by_name()
    {
        // The check runs inside CreateTemplate, so a faulty model fails when it is built and not
        // when it is first driven.
        var error = Assert.Throws<InvalidOperationException>(() =>
            VehicleModelCheck.CreateTemplate("Vehicle/NoGearbox", root => TestCars.Build(root, new CarSpec { WithGearbox = false })));
        Assert.Equal("vehicle model \"Vehicle/NoGearbox\": no gearbox (GearboxTransmission)", error.Message);
    }

    [Fact]
    public void A_model_whose_drives_are_all_inactive_is_refused_with_every_problem_in_one_message()
    {
        var error = Assert.Throws<InvalidOperationException>(() => VehicleModelCheck.CreateTemplate("Vehicle/Idle", root =>
        {
            // Ratios of -1 and 0 leave a gearbox that has gears but none that drives forward.
            TestCars.Build(root, new CarSpec { Ratios = [-1f, 0f] });
            var parts = CarParts.Of(root);
            foreach (var drive in parts.Gearbox!.outputDrives) drive.active = false;
            parts.Frame.SteeringControlForUpdate = null;
            parts.Frame.WheelsForUpdate[1] = null!;
        }));
        // The problems are joined in a fixed order: missing parts of the frame, then the gearbox,
        // then the wheels by index.
        Assert.Equal("vehicle model \"Vehicle/Idle\": no steering (SteeringControl); the gearbox has no forward gear; "
            + "the gearbox has no active output drive; wheel 1 is empty", error.Message);
    }

    [Fact]
    public void Missing_parts_and_an_empty_gear_list_are_each_named()
    {
        // Uses the plain template factory, which does not run the check, so the broken model gets
        // built and its problems can be read as a list.
        var template = Engine.Assets.Template.Create("Vehicle/Bare", root =>
        {
            TestCars.Build(root, new CarSpec { Ratios = [] });
            var parts = CarParts.Of(root);
            parts.Frame.VehicleAssistForUpdate = null;
            parts.Frame.EngineForUpdate = null;
            parts.Gearbox!.newDrive = null;
        });
        // An empty gear list is reported once, as no gears, and not a second time as having no
        // forward gear.
        Assert.Equal(["no assist (VehicleAssist)", "no engine (GasMotor)", "the gearbox has no geared drive", "the gearbox has no gears"],
            VehicleModelCheck.Problems(template.Root));
        // Without a frame there is nothing further to look at, so this is the only problem named.
        Assert.Equal(["no vehicle frame (CarVehicleParent)"], VehicleModelCheck.Problems(Engine.Objects.SceneObject.CreateDetached("Crate")));
    }

    [Fact]
    public void A_wheel_without_a_tyre_radius_and_tracks_without_road_wheels_fail_the_build_naming_the_model_and_the_mount()
    {
        var error = Assert.Throws<InvalidOperationException>(() => VehicleModelCheck.CreateTemplate("Vehicle/Flat", root =>
        {
            TestCars.Build(root, new CarSpec());
            var parts = CarParts.Of(root);
            // A radius of 0 is refused along with anything below it, and the message gives both
            // the wheel's index and the name of its mount.
            parts.Wheels[2].tireRadius = 0f;
            parts.Frame.TracksVisualisatorForUpdate = root.AddComponent<TracksVisualisator>();
        }));
        Assert.Equal("vehicle model \"Vehicle/Flat\": wheel 2 (Wheel Mount 2) has a tyre radius of 0, not above 0; "
            + "the tracks (TracksVisualisator) have no road wheels", error.Message);

        var tracks = Engine.Assets.Template.Create("Vehicle/Tracks", root =>
        {
            TestCars.Build(root, new CarSpec());
            var parts = CarParts.Of(root);
            var t = root.AddComponent<TracksVisualisator>();
            // The first entry has a mount but no wheel model or bone and still passes; only the
            // second, which lacks the mount, is reported.
            t.visualisationContents = [new VisualisationContent { Suspension = parts.Suspensions[0] }, new VisualisationContent()];
            parts.Frame.TracksVisualisatorForUpdate = t;
        });
        Assert.Equal(["the tracks' road wheel 1 has no mount"], VehicleModelCheck.Problems(tracks.Root));
    }

    [Fact]
    public void Building_the_template_prepares_each_mount_s_side_and_rotation_and_its_copies_keep_them()
    {
        var template = VehicleModelCheck.CreateTemplate("Vehicle/Sides", root => TestCars.Build(root, new CarSpec()));
        var mounts = CarParts.Of(template.Root).Suspensions;
        // The mounts alternate between the two sides: a factor of -1 goes with a flipped side, 1
        // with the other.
        Assert.Equal([-1f, 1f, -1f, 1f], mounts.Select(m => m.flippedSideFactor));
        Assert.True(mounts[0].flippedSide);
        Assert.Equal(mounts[1].Transform.LocalRotation, mounts[1].initialRotation);
        using var rig = new VehicleRig();
        var copy = CarParts.Of(rig.Runtime.Instantiate(template, default, System.Numerics.Quaternion.Identity));
        // Turns the copy's mount away so that the setup has something to restore. It can only
        // return to the template's rotation if the copy carried the prepared value with it.
        copy.Suspensions[0].Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.Frame.SetupVehicle(null);
        Assert.Equal(mounts[0].initialRotation, copy.Suspensions[0].Transform.LocalRotation);
    }
}
