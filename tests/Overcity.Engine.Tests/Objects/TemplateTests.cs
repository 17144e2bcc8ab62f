/*
 * Checks that a copy made from a Template or a live SceneObject stands on its own, with its
 * internal links pointing inside the copy. MakeCar builds a small hierarchy whose fields hold a
 * component, an object, a list, an array and a link to something outside. The tests instantiate
 * templates through a HeadlessHost's runtime, then compare the copy with its source or read the
 * callbacks a Recorder wrote to its journal.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Objects;

public class TemplateTests
{
    private sealed class Wheel : Component
    {
        public float Radius = 0.3f;
    }

    private sealed class Car : Component
    {
        public Wheel? Front;
        public SceneObject? Body;
        public List<Wheel> Wheels = [];
        public int[] Gears = [1, 2, 3];
        public string Model = "Sedan";
        public Recorder? Elsewhere;
    }

    /// <summary>
    /// Body is added before Wheel, so Wheel is child 1, which the naming test relies on. The radius
    /// 0.4 differs from the field's default 0.3, so a copy that lost the value would show.
    /// </summary>
    private static Template MakeCar(Recorder? outside = null) => Template.Create("Car", root =>
    {
        var car = root.AddComponent<Car>();
        var body = root.AddChild("Body", new Vector3(0, 1, 0));
        var wheelObj = root.AddChild("Wheel", new Vector3(0, 0, 1.5f));
        var wheel = wheelObj.AddComponent<Wheel>();
        wheel.Radius = 0.4f;
        car.Front = wheel;
        car.Body = body;
        car.Wheels.Add(wheel);
        car.Elsewhere = outside;
    });

    [Fact]
    public void Template_IsInspectableWithoutCopying_AndGetsNoCallbacks()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var t = Template.Create("t", root => root.AddComponent<Recorder>().Journal = journal);
        // Two steps give the template's Recorder the chance to hear something if it had been put
        // into the running scene.
        host.Step(2);
        Assert.Empty(journal);
        Assert.Equal("t", t.Name);
        Assert.NotNull(t.GetComponent<Recorder>());
        Assert.Null(t.Root.Scene);
    }

    [Fact]
    public void Copy_IsNamedClone_RemapsInternalReferences_AndSharesOutsideOnes()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside").AddComponent<Recorder>();
        var t = MakeCar(outside);
        var a = host.Runtime.Instantiate(t, new Vector3(10, 0, 0), Rotations.Euler(0, 90, 0));
        var b = host.Runtime.Instantiate(t, Vector3.Zero, Quaternion.Identity);

        Assert.Equal("Car(Clone)", a.Name);
        Assert.Equal("Wheel", a.Transform.GetChild(1).Object.Name);
        var car = a.GetRequiredComponent<Car>();
        Assert.Same(a.FindChild("Wheel")!.GetComponent<Wheel>(), car.Front);
        Assert.Same(a.FindChild("Body"), car.Body);
        Assert.Same(car.Front, car.Wheels[0]);
        Assert.Equal(0.4f, car.Front!.Radius);
        Assert.Same(outside, car.Elsewhere);
        // Wheels and Gears are reference types: if the copy took over the reference, the 99
        // written below would show up in the template.
        Assert.NotSame(t.GetComponent<Car>()!.Wheels, car.Wheels);
        Assert.NotSame(b.GetRequiredComponent<Car>().Gears, car.Gears);
        car.Gears[0] = 99;
        Assert.Equal(1, t.GetComponent<Car>()!.Gears[0]);
        // The 90 degree yaw turns the wheel's offset (0, 0, 1.5) into (1.5, 0, 0), and the
        // position (10, 0, 0) brings it to (11.5, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(11.5f, 0, 0), car.Front.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copy_TakesTheTemplatesActiveFlag_AndRunsCallbacksOnceInHierarchyOrder(bool active)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var t = Template.Create("t", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Label = "root";
            r.Journal = journal;
            var child = root.AddChild("child").AddComponent<Recorder>();
            child.Label = "child";
            child.Journal = journal;
        }, active);
        var o = host.Runtime.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(active, o.ActiveSelf);
        Assert.Equal(active, o.ActiveInHierarchy);
        // Both recorders share one journal, so it shows the order across the hierarchy: the root
        // gets Create and Activate before its child gets Create. An inactive copy gets neither.
        Assert.Equal(active ? ["root:Create", "root:Activate", "child:Create", "child:Activate"] : [], journal);
    }

    [Fact]
    public void LiveObjectCopy_TakesItsActiveFlag()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("lamp");
        o.AddComponent<Wheel>().Radius = 7;
        o.SetActive(false);
        var copy = host.Runtime.Copy(o);
        Assert.Equal("lamp(Clone)", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(7, copy.GetRequiredComponent<Wheel>().Radius);
    }
}
