/*
 * Checks the vehicle content as data and as models, mostly without driving anything. Most tests
 * take a headless host with the game's content registered, plus its list of cars and motorbikes,
 * and inspect records and templates directly; the seating test also instantiates a car with two
 * occupants and steps the host. The bad-car test goes the other way, building a record with one
 * chosen fault and expecting the data check to name it. The host owns the assets, so each test
 * keeps it alive until its end.
 */
using System.Numerics;
using Overcity.Content.Data;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Fractions;

namespace Overcity.Content.Tests.Vehicles;

public class VehicleContentTests
{
    /// <summary>
    /// Matched by exact VehicleName. Vehicles listed here must be on the police side with police
    /// behaviour and the rest must not, so a new police vehicle has to be added to this list.
    /// </summary>
    private static readonly string[] PoliceVehicles = ["Vehicle/Car/Police/Police", "Vehicle/Car/Police/JeepWithLights", "Vehicle/Moto/Police/CopBike"];

    /// <summary>
    /// Content is registered before the list is built, since the list is drawn from the runtime's
    /// assets. The caller receives ownership of the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, List<CarInfo> Cars) Registered()
    {
        var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        return (host, [.. VehicleContent.CarsAndMotorbikes(host.Runtime.Assets)]);
    }

    [Fact]
    public void Every_car_and_motorbike_has_its_model_with_two_seats_and_the_parts_its_views_switch()
    {
        var (host, cars) = Registered();
        using var _ = host;
        // An exact count, so a vehicle added to the content or lost from it shows up here and the
        // number has to be changed knowingly.
        Assert.Equal(17, cars.Count);
        foreach (var car in cars)
        {
            var model = car.Model.Value;
            // ProblemOf returns null for a sound model. It runs first, so a broken helper fails
            // here rather than as a null reference further down.
            Assert.Null(CarModelHelper.ProblemOf(model.Root));
            var helper = model.Root.GetComponent<CarModelHelper>()!;
            Assert.NotNull(helper.Vehicle);
            Assert.NotNull(helper.SimpleBody.Root);
            Assert.NotNull(helper.ComplexBody.Root);
            Assert.NotNull(helper.BackLights.Root);
            Assert.NotNull(helper.WayPointDetector);
            Assert.NotNull(helper.DamageParticlePoint);
            Assert.NotEmpty(helper.ColorizedParts);
            Assert.NotEmpty(helper.CollisionEnterRouters);
            Assert.NotEmpty(helper.DropRagdollColliders);
            // The order matters as well as the pair: code that indexes seats, these tests
            // included, takes 0 as the driver's and 1 as the passenger's.
            Assert.Equal([SitPosition.Driver, SitPosition.FirstPassenger], helper.Seats.Select(s => s.sitPositionEnum));
            foreach (var seat in helper.Seats)
            {
                Assert.NotNull(seat.sitPosition);
                Assert.NotNull(seat.openPosition);
                Assert.NotNull(seat.damageCheckSitPosition);
                Assert.True(seat.damageCheckCylinderRadius > 0f && seat.damageCheckCylinderHeight > 0f);
                Assert.NotNull(seat.HumanoidIKFollowTargets?.LeftHand);
                // A bike's saddles have no door and count as open; a car's doors swing on hinges.
                bool moto = car.Prototype == VehiclePrototype.Moto;
                Assert.Equal(moto, seat.doorJoint is null);
                Assert.Equal(moto, seat.IsOpen());
            }
            // The model stays inside its record's size.
            var size = car.VehicleDimensions;
            // Inactive objects are included, so the box is found even if the simple body is
            // switched off in the template. Only width and length are compared, not height; the
            // 1e-4 absorbs float rounding.
            var simple = helper.SimpleBody.Root!.GetComponentsInChildren<Engine.Physics.BoxCollider>(includeInactive: true)[0];
            Assert.True(simple.Size.X <= size.X + 1e-4f && simple.Size.Z <= size.Z + 1e-4f, car.VehicleName);
        }
    }

    [Fact]
    public void A_car_s_closed_doors_lie_on_its_flank_in_its_paint_and_are_drawn_only_near_where_they_show()
    {
        var (host, cars) = Registered();
        using var _ = host;
        foreach (var car in cars.Where(c => c.Prototype != VehiclePrototype.Moto))
        {
            var root = car.Model.Value.Root;
            var body = root.FindChild("Body")!.GetRequiredComponent<Overcity.Engine.Rendering.MeshRenderer>();
            var doors = root.GetComponentsInChildren<Overcity.Engine.Rendering.MeshRenderer>(includeInactive: true).Where(r => r.Object.Name == "Door").ToArray();
            Assert.Equal(2, doors.Length);
            // The body's largest X serves as the half-width for both sides, which holds as long as
            // the mesh is centred across the car.
            float flank = body.Mesh!.LocalBounds.Max.X;
            foreach (var door in doors)
            {
                Assert.Same(body.Material, door.Material);
                Assert.Equal(VehicleContent.DoorDrawDistance, door.MaxDrawDistance);
                // In the car's space: the door's outer face at most the outset beyond the flank, its inner one inside the body.
                var box = door.Mesh!.LocalBounds.Transformed(door.Transform.LocalToWorld);
                // Absolute values let one check serve both sides. A left door spanning -0.95 to
                // -0.85 m gives outer 0.95 and inner 0.85, just as its mirror image on the right
                // does.
                float outer = MathF.Max(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X)), inner = MathF.Min(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X));
                Assert.True(outer <= flank + VehicleContent.DoorOutset + 1e-4f && inner < flank, $"{car.VehicleName}: a door from {inner} to {outer} m beside a flank at {flank} m");
            }
            Assert.Equal(0f, body.MaxDrawDistance);
        }
    }

    [Fact]
    public void Every_vehicle_kind_has_a_charred_destroyed_model_with_its_solid_box_and_the_wreck_view_has_its_body_and_id_trigger()
    {
        var (host, _) = Registered();
        using var _h = host;
        // Read from the whole vehicle database, which holds 20 kinds against the 17 cars and
        // motorbikes, so kinds outside that list need a destroyed model too.
        var kinds = host.Runtime.Assets.Get<VehicleDatabase>(GameData.AssetName(nameof(DatabaseManager.VehicleDatabase))).Entities;
        Assert.Equal(20, kinds.Count);
        foreach (var kind in kinds)
        {
            var wreck = kind.DestroyedModel.Value;
            Assert.Equal(kind.Model.Name + "/Destroyed", kind.DestroyedModel.Name);
            var helper = wreck.Root.GetComponent<DestroyedVehicleModelHelper>();
            Assert.True(helper is not null, kind.VehicleName);
            // Single and IsType together demand exactly one collider, of exactly the box type. Its
            // width must then agree with the record to three decimals.
            var box = Assert.IsType<Engine.Physics.BoxCollider>(Assert.Single(helper!.AllColliders));
            Assert.Equal(kind.VehicleDimensions.X, box.Size.X, 3);
            Assert.Single(helper.CollisionEnterRouters);
            // A wreck keeps the helper but offers nothing to sit in and nothing to paint, so both
            // lists must be empty rather than carried over from the intact model.
            Assert.Empty(helper.Seats);
            Assert.Empty(helper.ColorizedParts);
        }
        var view = host.Runtime.Assets.Get<Template>(VehicleContent.DestroyedVehicleView).Root;
        var presenter = view.GetComponent<Game.Vehicles.Presenters.DestroyedVehiclePresenter>()!;
        Assert.NotNull(presenter.rigidBody);
        Assert.NotNull(presenter.Source);
    }

    [Fact]
    public void The_records_take_their_side_damage_table_animators_and_behaviour()
    {
        var (host, cars) = Registered();
        using var _ = host;
        foreach (var car in cars)
        {
            bool police = PoliceVehicles.Contains(car.VehicleName);
            Assert.Equal(police ? Kindred.Police : Kindred.None, car.Kindred);
            Assert.Equal(police ? CarBehaviourType.PoliceCar : CarBehaviourType.CowardCar, car.PreferedBehaviourType);
            var table = car.DamageEffectParametrs!;
            // Probes both sides of the first threshold: 61 % of health still gives no effect, 60 %
            // already gives light smoke, so the boundary belongs to the worse effect. The last
            // probe uses negative health, which a heavy hit can leave, and must still find the
            // final effect.
            Assert.Equal("None", table.GetEffectForHP(car.DefaultHealth * 0.61f, car.DefaultHealth));
            Assert.Equal("Damaged/Vehicle/LightSmoke", table.GetEffectForHP(car.DefaultHealth * 0.6f, car.DefaultHealth));
            Assert.Equal("Damaged/Vehicle/MediumSmoke", table.GetEffectForHP(car.DefaultHealth * 0.35f, car.DefaultHealth));
            Assert.Equal("Damaged/Vehicle/FireAndSmoke", table.GetEffectForHP(car.DefaultHealth * 0.15f, car.DefaultHealth));
            Assert.Equal("Damaged/Vehicle/FireAndSmoke", table.GetEffectForHP(-car.DefaultHealth * 0.5f, car.DefaultHealth));
            Assert.NotNull(car.GotoVehiclePlayerAnimator.ValueOrNull);
            Assert.NotNull(car.InVehiclePlayerAnimator.ValueOrNull);
            Assert.NotNull(car.GetInCarNPCAnimator("NPC/SimpleMan1"));
        }
        var seated = host.Runtime.Assets.Get<AnimationController>(VehicleData.InCarNPCAnimator);
        // Animator parameters are addressed by string, as SetFloat("isDriver") is in the seating
        // test, so a renamed one would not be caught by the compiler.
        foreach (var parameter in (string[])["isDriver", "mirror", "exit", "JumpOut", "dead", "deadExit", "deadInCarInstant", "deadInCar"])
            Assert.Contains(seated.Parameters, p => p.Name == parameter);
        Assert.Contains(seated.Layers[0].States, s => s.Name == TransportNPCPresenter.DeadStateName);
    }

    /// <summary>
    /// Built straight from the data rather than from a host, because xUnit reads this member to
    /// list the cases before a test body runs. Motorbikes are left out: they have no cabin to fit
    /// into.
    /// </summary>
    public static TheoryData<string> CarKinds => new(VehicleData.Build().Entities.OfType<CarInfo>()
        .Where(static c => c.Prototype == VehiclePrototype.Car).Select(static c => c.VehicleName));

    /// <summary>
    /// A driver and a passenger seated as traffic seats them (at the sit points, the seated animator, the driver's blend
    /// at the wheel), their skinned bodies measured in the car's space: no part may leave the painted body below its
    /// cabin, the cabin above it, or come through the roof or the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarKinds))]
    public void Every_car_seats_a_driver_and_a_passenger_wholly_inside_its_body_under_the_roof_and_above_the_floor(string kind)
    {
        var (host, cars) = Registered();
        using var _ = host;
        var assets = host.Runtime.Assets;
        var car = cars.Single(c => c.VehicleName == kind);
        var npcs = assets.Get<Game.Data.Database.NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities;
        // The car stands away from the origin and is turned by 0.7 rad, about 40 degrees, so the
        // fit comes out right only if it is measured in the car's space and not in the world's.
        var model = host.Runtime.Instantiate(car.Model.Value, new Vector3(3f, 0f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var seats = model.GetRequiredComponent<CarModelHelper>().Seats;
        // Paired with the seats by index, the first name for the driver and the second for the
        // passenger. A model with more than two seats would run past the end of this array.
        string[] occupants = ["NPC/SimpleMan2", "NPC/Police1Weak"];
        var bodies = new SceneObject[seats.Length];
        for (int i = 0; i < seats.Length; i++)
        {
            var npc = npcs.Single(n => n.GetName() == occupants[i]);
            var at = seats[i].GetSitPosition()!;
            // As a seated view holds its body: the animator on the view, the body under it.
            var view = new SceneObject("Seated " + i);
            // The local pose is not preserved here because the next line sets the world pose to
            // the sit point; the body is later attached with its world pose kept, so it stays on
            // that point.
            view.Transform.SetParent(model.Transform, keepWorld: false);
            view.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            var body = bodies[i] = host.Runtime.Instantiate(npc.ModelPrefab.Value, at.Position, at.Rotation);
            body.Transform.SetParent(view.Transform, keepWorld: true);
            var animator = view.AddComponent<Animator>();
            // With root motion on, the animation could carry the view off the sit point and spoil
            // the measurement.
            animator.UseRootMotion = false;
            animator.Avatar = npc.AnimatorAvatar.ValueOrNull;
            animator.Controller = car.GetInCarNPCAnimator(npc.GetName());
            // Selects the blend within the one seated controller: 1 puts the hands at the wheel, 0
            // gives the passenger's pose.
            animator.SetFloat("isDriver", i == 0 ? 1f : 0f);
        }
        // At 0.02 s a step this is 1.2 s, time for the animators to pose the skeletons before they
        // are measured.
        host.Step(60);

        // Misfit returns null for a body that fits. Otherwise its text is wrapped with the car,
        // occupant and seat, so that the failed Assert.Null prints what sticks out and where.
        for (int i = 0; i < bodies.Length; i++)
            Assert.Null(CarInterior.Misfit(model, bodies[i]) is { } misfit ? $"{kind}: {occupants[i]} in seat {i} {misfit}" : null);
    }

    /// <summary>
    /// The first string is a key that the test compares literally to decide which fault to build;
    /// the second is a fragment of the expected message. A key misspelt on either side would build
    /// a car without that fault.
    /// </summary>
    public static TheoryData<string, string> BadCars => new()
    {
        { "no helper", "has no car model helper (CarModelHelper) on its root" },
        { "one seat", "has 1 seats instead of 2" },
        { "unknown colour", "holds \"Nope\", which is not a tag of VehicleColorsName" },
        { "table off its list", "gives index 2 at" },
        { "no destroyed model", "has no DestroyedModel" },
        { "plain destroyed model", "DestroyedModel \"Model/Bad/Destroyed\" has no destroyed model helper (DestroyedVehicleModelHelper) on its root" },
    };

    [Theory]
    [MemberData(nameof(BadCars))]
    public void The_data_check_names_a_bad_car(string fault, string problem)
    {
        using var host = new HeadlessHost(0.02f);
        var assets = host.Runtime.Assets;
        var model = Template.Create("Model/Bad", root =>
        {
            // Leaves the root bare, which is the fault itself; the other cases get a helper with
            // one or two empty seats.
            if (fault == "no helper") return;
            var helper = root.AddComponent<CarModelHelper>();
            helper.Seats = fault == "one seat" ? [new VehicleSit()] : [new VehicleSit(), new VehicleSit()];
        });
        assets.Register("Model/Bad", model);
        assets.Register("Model/Bad/Destroyed", Template.Create("Model/Bad/Destroyed", root =>
            {
                if (fault != "plain destroyed model") root.AddComponent<DestroyedVehicleModelHelper>();
            }));
        // One fault per case, with the other fields set to usable values. For the table, the curve
        // climbs to 2.5 at 1.5, so it reaches 2 at 1.2, while the two listed effects allow only
        // indexes 0 and 1.
        var car = new CarInfo
        {
            VehicleName = "Vehicle/Car/Sedan",
            Model = "Model/Bad",
            DestroyedModel = fault == "no destroyed model" ? default(AssetRef<Template>) : "Model/Bad/Destroyed",
            VehicleColors = fault == "unknown colour" ? ["Nope"] : ["Cheer"],
            DamageEffectParametrs = fault == "table off its list"
                ? new VehicleDamageEffectParametrs { DamageProcentToEffectCurve = Curve.Linear(0f, 0f, 1.5f, 2.5f), EffectType = ["None", "Damaged/Vehicle/LightSmoke"] }
                : VehicleData.DamageTable(),
        };
        // Turns the asset names into references, so both models must already be registered at this
        // point.
        car.ResolveReferences(assets);
        var manager = new DatabaseManager();
        GameData.Fill(manager);
        // Replaces the vehicles after Fill has loaded the regular data; done in the other order,
        // Fill would put its own database back over the bad car.
        manager.VehicleDatabase = new VehicleDatabase { Entities = { car } };

        var problems = DataCheck.Run(manager.IndexOrder);
        // One message must hold both the car's name and the fragment. Other problems are
        // tolerated, since the bare model may well raise more than the one under test.
        Assert.Contains(problems, p => p.Contains("\"Vehicle/Car/Sedan\"") && p.Contains(problem));
    }
}
