/*
 * Drives a headless physics world through small scenes and checks which collision and trigger
 * callbacks reach the listeners, in what order and with what data. Scenes come from the PhysicsKit
 * helpers or from Make. A ContactJournal writes what it hears as label:event:other, with the label
 * j unless a test sets another, and the tests compare those strings after stepping the host. Where
 * two sides share a journal, the label tells them apart. Further tests cover layers, changes made
 * inside callbacks, the collision record and materials.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// A Static collider has no RigidBody; the other two have one and differ in IsKinematic.
    /// </summary>
    public enum Kind { Static, Kinematic, Dynamic }

    private static BoxCollider Make(string name, Kind kind, bool trigger, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        if (kind != Kind.Static)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.IsKinematic = kind == Kind.Kinematic;
        }
        return box;
    }

    /// <summary>What "a" hears when "b" moves into it: "collision", "trigger" or "none" (the table in docs/architecture.md).</summary>
    public static TheoryData<Kind, bool, Kind, bool, string> Pairs => new()
    {
        { Kind.Static, false, Kind.Static, false, "none" },
        { Kind.Static, false, Kind.Kinematic, false, "none" },
        { Kind.Static, false, Kind.Dynamic, false, "collision" },
        { Kind.Kinematic, false, Kind.Kinematic, false, "none" },
        { Kind.Kinematic, false, Kind.Dynamic, false, "collision" },
        { Kind.Dynamic, false, Kind.Dynamic, false, "collision" },
        { Kind.Dynamic, false, Kind.Static, false, "collision" },
        { Kind.Dynamic, false, Kind.Kinematic, false, "collision" },
        { Kind.Static, true, Kind.Static, false, "none" },
        { Kind.Static, true, Kind.Kinematic, false, "trigger" },
        { Kind.Static, true, Kind.Dynamic, false, "trigger" },
        { Kind.Kinematic, true, Kind.Static, false, "trigger" },
        { Kind.Kinematic, true, Kind.Kinematic, false, "trigger" },
        { Kind.Kinematic, true, Kind.Dynamic, false, "trigger" },
        { Kind.Dynamic, true, Kind.Static, false, "trigger" },
        { Kind.Dynamic, true, Kind.Dynamic, true, "trigger" },
        { Kind.Static, true, Kind.Dynamic, true, "trigger" },
        { Kind.Static, true, Kind.Static, true, "none" },
        { Kind.Static, true, Kind.Kinematic, true, "trigger" },
        { Kind.Kinematic, true, Kind.Kinematic, true, "trigger" },
        { Kind.Dynamic, true, Kind.Kinematic, false, "trigger" },
        { Kind.Dynamic, true, Kind.Kinematic, true, "trigger" },
        { Kind.Kinematic, false, Kind.Static, false, "none" },
    };

    /// <summary>
    /// The table follows two rules. A solid pair gives a collision if at least one side is Dynamic,
    /// so Kinematic against Static stays silent. A pair with a trigger gives trigger callbacks if
    /// at least one side has a body, so a Static trigger hears a Kinematic box but not a Static
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void WhichPairsRaiseWhichCallbacks(Kind aKind, bool aTrigger, Kind bKind, bool bTrigger, string expected)
    {
        using var host = Host();
        var a = Make("a", aKind, aTrigger, Vector3.Zero);
        // Two static colliders cannot move into each other: they start overlapping instead.
        var b = Make("b", bKind, bTrigger, new Vector3(aKind == Kind.Static && bKind == Kind.Static ? 0.5f : 3, 0, 0));
        // Both sides write into one journal, so the prefixes j: and b: separate them below.
        var journal = a.Object.AddComponent<ContactJournal>().Journal;
        var other = b.Object.AddComponent<ContactJournal>();
        other.Journal = journal;
        other.Label = "b";
        host.Step();
        // Normally b moves; a moves only when b is Static and a has a body. With two Static sides
        // mover is null and the loop is skipped, leaving just the overlap they started with.
        var mover = a.AttachedBody is { } ab && bKind == Kind.Static ? ab : b.AttachedBody;
        var from = mover?.Position ?? Vector3.Zero;
        var toward = mover == b.AttachedBody ? -Vector3.UnitX : Vector3.UnitX;
        for (int i = 1; i <= 60 && mover is not null; i++)
        {
            // The kinematic target is counted from the start, so 60 steps of 0.05 cover the 3
            // units between the centres. A dynamic body gets its speed anew before each step,
            // since a collision would otherwise stop it.
            if (mover.IsKinematic) mover.MoveTo(from + toward * (i * 0.05f));
            else mover.Velocity = toward * 2.5f;
            host.Step();
        }
        host.Step(3);
        // Trigger entries are looked for first, and the prefix takes in enter, stay and exit. A
        // pair that raised both kinds would count as a trigger.
        string heard = journal.Any(e => e.StartsWith("j:Trigger")) ? "trigger" : journal.Any(e => e.StartsWith("j:Enter")) ? "collision" : "none";
        Assert.Equal(expected, heard);
        // Both sides always hear the same thing.
        string heardB = journal.Any(e => e.StartsWith("b:Trigger")) ? "trigger" : journal.Any(e => e.StartsWith("b:Enter")) ? "collision" : "none";
        Assert.Equal(expected, heardB);
    }

    /// <summary>Collapses runs of Stay into one entry, so sequences read as enter, stay, exit.</summary>
    private static List<string> Runs(IEnumerable<string> journal)
    {
        var runs = new List<string>();
        // Compares with the last kept entry alone: Enter, Stay, Stay, Exit becomes Enter, Stay,
        // Exit. Any repeated neighbour is folded, so a doubled Enter would not show either.
        foreach (var e in journal)
            if (runs.Count == 0 || runs[^1] != e) runs.Add(e);
        return runs;
    }

    [Fact]
    public void BoxLandingAndLifted_EntersStaysWhileAwake_AndExits_OnBothSides()
    {
        using var host = Host();
        var ground = Ground();
        var box = DynamicBox("box", new Vector3(0, 1.5f, 0));
        var journal = box.Object.AddComponent<ContactJournal>();
        var groundJournal = ground.Object.AddComponent<ContactJournal>();
        groundJournal.Journal = journal.Journal;
        groundJournal.Label = "g";
        // The wait itself is asserted, because the count below means something only once the box
        // sleeps. From then on the contact lasts but adds no entries.
        Assert.True(host.RunUntil(() => box.IsSleeping, 400));
        int whileAsleep = journal.Journal.Count;
        host.Step(20);
        Assert.Equal(whileAsleep, journal.Journal.Count);

        box.Velocity = new Vector3(0, 6, 0);
        host.Step(10);
        // Filtered by label before folding, as alternating j and g entries would keep Runs from
        // joining the Stay entries.
        Assert.Equal(["j:Enter:ground", "j:Stay:ground", "j:Exit:ground"], Runs(journal.Journal.Where(e => e.StartsWith("j:"))));
        Assert.Equal(["g:Enter:box", "g:Stay:box", "g:Exit:box"], Runs(journal.Journal.Where(e => e.StartsWith("g:"))));
    }

    [Fact]
    public void FixedStep_ThenSolver_ThenCallbacks_ThenTheFrame()
    {
        using var host = Host();
        Ground();
        // Sunk a little into the ground, so the first solver step touches and lifts it.
        var box = DynamicBox("box", new Vector3(0, 0.45f, 0));
        var order = box.Object.AddComponent<StepOrderProbe>();
        host.Step();
        // The probe notes the height in each hook: Fixed still sees the placed 0.45, Enter sees
        // what the solver left, and Frame sees exactly that height again.
        Assert.Equal(["Fixed", "Enter", "Frame"], order.Journal.Select(e => e.Hook));
        Assert.Equal(0.45f, order.Journal[0].Y);
        Assert.NotEqual(0.45f, order.Journal[1].Y);
        Assert.Equal(order.Journal[1].Y, order.Journal[2].Y);
    }

    [Fact]
    public void BodyRemovedWhileTouching_TheOtherSideHearsExit_AlsoATriggerItStoodIn()
    {
        using var host = Host();
        var ground = Ground();
        var groundJournal = ground.Object.AddComponent<ContactJournal>();
        // The zone spans x from -1 to 1, so it holds the box at x = 0 but not the other one at x =
        // 3.
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneJournal = zone.Object.AddComponent<ContactJournal>();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0));
        var other = DynamicBox("other", new Vector3(3, 0.5f, 0));
        host.Step(10);
        Assert.Contains("j:TriggerEnter:box", zoneJournal.Journal);
        // Two ways of leaving: one object is destroyed whole, the other keeps its body and loses
        // just its collider. The ground must hear an Exit for both.
        box.Object.Destroy();
        other.Object.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Contains("j:Exit:box", groundJournal.Journal);
        Assert.Contains("j:Exit:other", groundJournal.Journal);
        Assert.Equal("j:TriggerExit:box", zoneJournal.Journal[^1]);
        Assert.DoesNotContain(zoneJournal.Journal, e => e.Contains("other"));
        // A body without colliders touches nothing: it falls through.
        host.Step(30);
        Assert.Equal(1, groundJournal.Journal.Count(e => e == "j:Exit:box"));
        Assert.True(other.Position.Y < 0);
    }

    [Fact]
    public void ABoxTriggerOnABody_StretchedAndShrunk_KeepsItsShapeAndMeetsWhatItsNewSizeReaches()
    {
        using var host = Host();
        var body = FloatingBox(Vector3.Zero, mass: 1);
        var sensorObject = new SceneObject("sensor");
        sensorObject.Transform.SetParent(body.Transform, keepWorld: false);
        var sensor = sensorObject.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        // This fills z from 0.5 to 1.5, well short of the post, which fills 4 to 5.
        sensor.Center = new Vector3(0, 0, 1);
        sensor.Size = new Vector3(1, 1, 1);
        var journal = sensorObject.AddComponent<ContactJournal>();
        StaticBox("post", new Vector3(0, 0, 4.5f), new Vector3(1, 1, 1));
        host.Step(2);
        Assert.DoesNotContain(journal.Journal, e => e.EndsWith(":post"));
        var shape = sensor.Shapes.Single();

        // Grown forward by 3 m, its centre moved by half of it, as a car's sensor is lengthened.
        sensor.Center = new Vector3(0, 0, 2.5f);
        // The sensor now fills z from 0.5 to 4.5 and overlaps the post by half a unit. No step
        // runs between the two setters, so the state halfway is never simulated.
        sensor.Size = new Vector3(1, 1, 4);
        host.Step(2);
        Assert.Contains("j:TriggerEnter:post", journal.Journal);
        Assert.Same(shape, sensor.Shapes.Single());

        sensor.Center = new Vector3(0, 0, 1);
        sensor.Size = new Vector3(1, 1, 1);
        host.Step(2);
        Assert.Equal("j:TriggerExit:post", journal.Journal.Last(e => e.EndsWith(":post")));
        Assert.Same(shape, sensor.Shapes.Single());
        // The body's own box is solid and in its mass; the trigger never was.
        Assert.Equal(1f, body.Mass);
    }

    [Fact]
    public void TriggerZone_ReportsEnterStayExit_AndNeverSlowsWhatPasses()
    {
        using var host = Host();
        // The zone fills y from 4 to 6, so the ball of radius 0.25 overlaps it while its centre is
        // between 6.25 and 3.75.
        var zone = StaticBox("zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        var journal = zone.Object.AddComponent<ContactJournal>();
        var ball = DynamicSphere("ball", new Vector3(0, 8, 0), radius: 0.25f);
        var ballJournal = ball.Object.AddComponent<ContactJournal>();
        ballJournal.Journal = journal.Journal;
        ballJournal.Label = "b";
        host.Step(60);
        Assert.Equal(["j:TriggerEnter:ball", "j:TriggerStay:ball", "j:TriggerExit:ball"], Runs(journal.Journal.Where(e => e.StartsWith("j:"))));
        Assert.Equal(["b:TriggerEnter:zone", "b:TriggerStay:zone", "b:TriggerExit:zone"], Runs(journal.Journal.Where(e => e.StartsWith("b:"))));
        // This is the speed of free fall, g times the elapsed time; a push from the zone would
        // leave the ball slower.
        Assert.Equal(-9.81f * 60 * Dt, ball.Velocity.Y, 2);
    }

    [Fact]
    public void SleepingBodyInsideAStaticTrigger_StaysInside()
    {
        using var host = Host();
        Ground();
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var journal = zone.Object.AddComponent<ContactJournal>();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0));
        Assert.True(host.RunUntil(() => box.IsSleeping, 400));
        host.Step(20);
        Assert.DoesNotContain("j:TriggerExit:box", journal.Journal);
        // Falling asleep must not count as leaving, but a move through the Transform must, even
        // for a sleeping body: x = 10 is outside the zone's -2 to 2.
        box.Transform.Position = new Vector3(10, 0.5f, 0);
        host.Step(2);
        Assert.Equal("j:TriggerExit:box", journal.Journal[^1]);
    }

    public static TheoryData<bool, float> LayerMatrix => new()
    {
        // layers collide?, where the crate rests
        { true, 1.5f },
        { false, 0.5f },
    };

    /// <summary>
    /// If the layers collide, the crate lands on the player block, whose top is at 1, and rests at
    /// 1 + 0.5 = 1.5. If not, it drops through to the ground and rests at 0.5. The second box, over
    /// the sensor, shows that the same switch governs triggers.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerMatrix))]
    public void LayerMatrix_DecidesContactsAndTriggers(bool collide, float crateHeight)
    {
        using var host = Host();
        host.World().SetLayerCollision(Layers.Debris, Layers.Player, collide);
        // Asked with the layers swapped, because the setting holds for both orders.
        Assert.Equal(collide, host.World().GetLayerCollision(Layers.Player, Layers.Debris));
        Ground();
        StaticBox("player", new Vector3(0, 0.5f, 0), Vector3.One, Layers.Player);
        var sensor = StaticBox("sensor", new Vector3(5, 0.5f, 0), new Vector3(1, 1, 1), Layers.Player, trigger: true);
        var journal = sensor.Object.AddComponent<ContactJournal>();
        var crate = DynamicBox("crate", new Vector3(0, 3, 0), layer: Layers.Debris);
        DynamicBox("debris", new Vector3(5, 3, 0), layer: Layers.Debris);
        host.Step(150);
        Assert.Equal(crateHeight, crate.Position.Y, 1);
        Assert.Equal(collide, journal.Journal.Contains("j:TriggerEnter:debris"));
    }

    [Theory]
    [InlineData(Layers.CarStop)]
    [InlineData(Layers.PedestrianStop)]
    public void BarrierLayers_CollideWithNothing_AndOnlyAQueryNamingThemSeesThem(int barrierLayer)
    {
        using var host = Host();
        for (int layer = 0; layer < Layers.Count; layer++) Assert.False(host.World().GetLayerCollision(barrierLayer, layer));
        Ground();
        var barrier = StaticBox("barrier", new Vector3(0, 1, 0), new Vector3(4, 2, 1), barrierLayer);
        var journal = barrier.Object.AddComponent<ContactJournal>();
        var crate = DynamicBox("crate", new Vector3(0, 4, 0));
        host.Step(150);
        Assert.Equal(0.5f, crate.Position.Y, 1);
        Assert.Empty(journal.Journal);

        var world = host.World();
        // The default mask leaves the barrier out, though the ray would meet it after 4.5 units. A
        // mask has one bit per layer, so 1 << barrierLayer asks for this layer alone.
        Assert.False(world.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 10f));
        Assert.True(world.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 10f, 1 << barrierLayer));
        Assert.Same(barrier, hit.Collider);
    }

    /// <summary>
    /// Moving the ground to Water takes the support from the Debris crate. Moving the crate to
    /// Water instead pairs it with the ground's own layer, which still collides, so it stays. The
    /// crate sleeps beforehand, so the layer change has to take effect on a sleeping body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ObjectMovedToALayerThatDoesNotCollide_FallsThroughAtOnce(bool changeTheGround)
    {
        using var host = Host();
        host.World().SetLayerCollision(Layers.Debris, Layers.Water, false);
        var ground = Ground();
        var crate = DynamicBox("crate", new Vector3(0, 0.5f, 0), layer: Layers.Debris);
        Assert.True(host.RunUntil(() => crate.IsSleeping, 400));
        if (changeTheGround) ground.Object.Layer = Layers.Water;
        else crate.Object.Layer = Layers.Water;
        host.Step(30);
        Assert.Equal(changeTheGround, crate.Position.Y < 0);
    }

    [Fact]
    public void LayerPairSwitchedOffWhileTouching_DropsTheContact()
    {
        using var host = Host();
        Ground();
        var crate = DynamicBox("crate", new Vector3(0, 0.5f, 0), layer: Layers.Debris);
        // The contact has to exist before the pair is switched off, since the test is about
        // dropping it, not preventing it.
        host.Step(60);
        host.World().SetLayerCollision(Layers.Debris, Layers.Ground, false);
        host.Step(30);
        Assert.True(crate.Position.Y < 0);
    }

    [Fact]
    public void CallbackRemovingTheOtherSidesColliderAndBodyAtOnce_IsSafe()
    {
        using var host = Host();
        Ground();
        var a = DynamicBox("a", new Vector3(0, 0.45f, 0));
        var b = DynamicBox("b", new Vector3(3, 0.45f, 0));
        var journal = a.Object.AddComponent<ContactJournal>();
        // Both boxes start sunk into the ground and touch it in the first step, so b may still
        // have a contact waiting to be reported when this callback removes its collider and body
        // and changes the layer matrix.
        journal.OnEnter = _ =>
        {
            b.Object.RemoveComponent(b.Object.GetComponent<BoxCollider>()!);
            b.Object.RemoveComponent(b);
            host.World().SetLayerCollision(Layers.Default, Layers.Prop, false);
        };
        host.Step(10);
        Assert.Contains("j:Enter:ground", journal.Journal);
        Assert.DoesNotContain(host.Captured.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
        // The body of a is the one left, since the ground has none.
        Assert.Equal(1, host.World().BodyCount);
    }

    [Fact]
    public void ExceptionInOneCallback_IsLogged_AndTheOthersStillRun()
    {
        using var host = Host();
        var ground = Ground();
        // The thrower and the journal sit on the same object and hear the same contact, so an
        // exception that ended the round of callbacks could cost the journal its entry.
        ground.Object.AddComponent<ThrowingListener>();
        var journal = ground.Object.AddComponent<ContactJournal>();
        DynamicBox("box", new Vector3(0, 0.45f, 0));
        host.Step(5);
        Assert.Contains("j:Enter:box", journal.Journal);
        Assert.Contains(host.Captured.Entries, e => e.Message.Contains("collision callback of ThrowingListener"));
    }

    [Fact]
    public void CollisionRecord_HasBothSidesContactsImpulseAndClosingSpeed()
    {
        using var host = Host();
        var ground = Ground();
        var groundJournal = ground.Object.AddComponent<ContactJournal>();
        var box = DynamicBox("box", new Vector3(0, 3, 0), mass: 2);
        var journal = box.Object.AddComponent<ContactJournal>();
        Assert.True(host.RunUntil(() => journal.Records.Count > 0, 200));
        var c = journal.Records[0];
        Assert.Same(box.Object.GetComponent<BoxCollider>(), c.Collider);
        Assert.Same(ground, c.OtherCollider);
        Assert.Same(box, c.Body);
        // The ground has no RigidBody, so a listener has to reach it through OtherCollider or
        // OtherObject.
        Assert.Null(c.OtherBody);
        Assert.Same(ground.Object, c.OtherObject);
        Assert.InRange(c.ContactCount, 1, 4);
        foreach (var p in c.Contacts)
        {
            Assert.Equal(1, p.Normal.Y, 3);
            Assert.InRange(p.Point.Y, -0.1f, 0.1f);
        }
        // The ground stood still and the box came down at about sqrt(2 g h).
        float speed = MathF.Sqrt(2 * 9.81f * 2.5f);
        Assert.InRange(c.RelativeVelocity.Y, speed - 0.5f, speed + 0.5f);
        // Stopping mass 2 at speed 7 takes an impulse of about 14, so the accepted range is 7 to
        // 21.
        Assert.InRange(c.Impulse.Y, 0.5f * 2 * speed, 1.5f * 2 * speed);

        // The ground's record shows the contact from its own side: colliders swapped, impulse and
        // normal reversed. The normal points from the other collider towards the record's own.
        var g = groundJournal.Records[0];
        Assert.Same(ground, g.Collider);
        Assert.Same(box, g.OtherBody);
        Assert.Equal(-c.Impulse, g.Impulse);
        Assert.Equal(-1, g.Contacts[0].Normal.Y, 3);
    }

    /// <summary>
    /// The collider is on the wheel and the RigidBody on its parent, and a contact is heard on both
    /// objects.
    /// </summary>
    [Fact]
    public void ListenersOnTheBodysObject_HearItsChildColliders()
    {
        using var host = Host();
        Ground();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 0);
        var body = car.AddComponent<RigidBody>();
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(car.Transform, false);
        wheel.AddComponent<SphereCollider>();
        var onBody = car.AddComponent<ContactJournal>();
        var onWheel = wheel.AddComponent<ContactJournal>();
        host.Step(60);
        Assert.Contains("j:Enter:ground", onBody.Journal);
        Assert.Contains("j:Enter:ground", onWheel.Journal);
        Assert.Same(body, onBody.Records[0].Body);
    }

    [Fact]
    public void Bounciness_AndItsSwapAtRunTime()
    {
        float Rebound(bool bouncy)
        {
            using var host = Host();
            var ground = Ground();
            var ball = DynamicSphere("ball", new Vector3(0, 3, 0));
            host.Step(10);
            // Swapped in mid-air, so the new material has to reach a collider that is already
            // being simulated.
            if (bouncy) ball.Object.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial("rubber", bounciness: 1);
            float top = 0;
            // These steps are not measured, or the fall from 3 would itself exceed the 2 asked of
            // a bouncing ball.
            host.Step(30);
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                top = MathF.Max(top, ball.Position.Y);
            }
            return top;
        }
        Assert.True(Rebound(bouncy: false) < 0.7f);
        Assert.True(Rebound(bouncy: true) > 2f);
    }

    /// <summary>
    /// Friction 0.6 on level ground slows the box by about 0.6 * 9.81 = 5.9 per second, so a speed
    /// of 4 is gone in roughly 0.7 seconds. With friction 0 nothing brakes it and it must keep 4
    /// within 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.9f, 4.1f)]
    [InlineData(0.6f, 0f, 0.1f)]
    public void Friction_OfTheTwoMaterials_DecidesHowFarASlidingBoxGoes(float friction, float minSpeed, float maxSpeed)
    {
        using var host = Host();
        var ground = Ground();
        // Both colliders carry this material, so Minimum compares equal values and the pair gets
        // exactly the friction given.
        var surface = new PhysicsMaterial("surface", friction) { FrictionCombine = MaterialCombine.Minimum };
        ground.Material = surface;
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0));
        box.Object.GetComponent<BoxCollider>()!.Material = surface;
        host.Step(20);
        box.Velocity = new Vector3(4, 0, 0);
        host.Step(50);
        Assert.InRange(box.Velocity.X, minSpeed, maxSpeed);
    }

    /// <summary>
    /// The log check looks for this class name, so renaming the class means changing that text too.
    /// </summary>
    private sealed class ThrowingListener : Component, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Stores the height at the moment of each call, as reading it after the step would show just
    /// the final one.
    /// </summary>
    private sealed class StepOrderProbe : Component, ICollisionListener
    {
        public readonly List<(string Hook, float Y)> Journal = [];

        protected override void OnFixedStep() => Journal.Add(("Fixed", Transform.Position.Y));

        protected override void OnFrame() => Journal.Add(("Frame", Transform.Position.Y));

        public void OnCollisionEnter(Collision collision) => Journal.Add(("Enter", Transform.Position.Y));
    }
}
