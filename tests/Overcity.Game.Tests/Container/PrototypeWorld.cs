using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

public interface ICarBody;

public interface IWheel;

/// <summary>A prototype bean that records its hooks and can be told to do something inside them.</summary>
internal abstract class Part : Component, IPostResolved, IPreReturned
{
    public Journal Journal = null!;
    public Action<Part>? DuringPostResolved;
    public Action<Part>? DuringPreReturned;
    public int PostResolvedCount;
    public int PreReturnedCount;

    /// <summary>The copy's name and id, so the journal tells copies of one template apart.</summary>
    public string Label => $"{Name}#{Object.InstanceId}";

    public virtual void PostResolved()
    {
        PostResolvedCount++;
        Journal.Add(Label + ".PostResolved");
        DuringPostResolved?.Invoke(this);
    }

    public void PreReturned()
    {
        PreReturnedCount++;
        Journal.Add(Label + ".PreReturned");
        DuringPreReturned?.Invoke(this);
    }
}

internal sealed class CarBody : Part, ICarBody
{
    [Inject] public IGreeter? Greeter = null;
}

/// <summary>An abstract bean class between <see cref="Part"/> and <see cref="Wheel"/>, so a wheel can be asked for by it.</summary>
internal abstract class RollingPart : Part;

internal sealed class Wheel : RollingPart, IWheel
{
    [Inject] public ICarBody? Body = null;
    [Inject] public IGreeter? Greeter = null;
    public bool FilledAtPostResolve;

    public override void PostResolved()
    {
        FilledAtPostResolve = Body is not null && Greeter is not null;
        base.PostResolved();
    }
}

/// <summary>A bean that wants a collaborator no scene provides.</summary>
internal sealed class Stranded : Component, IBean
{
    [Inject] public IWeather? Weather = null;
}

/// <summary>Notes every loss it is told of.</summary>
internal sealed class LossListener : Component, IKnowALoss
{
    public Journal Journal = null!;
    public readonly List<(SceneObject Object, IBean Bean)> Losses = [];

    public void KnowALoss(SceneObject lossGameObject, IBean lossBean)
    {
        Losses.Add((lossGameObject, lossBean));
        Journal.Add($"{Name} lost {lossGameObject.Name}#{lossGameObject.InstanceId}");
    }
}

/// <summary>A singleton with both hooks, beside the prototypes.</summary>
internal sealed class Garage : Part;

/// <summary>
/// A scene context whose authored prototype templates are a car, a wheel (which looks its body up through its
/// master) and a prototype loss listener, beside singletons: a greeter, a loss listener and a hooked garage.
/// </summary>
internal sealed class PrototypeWorld : IDisposable
{
    public PrototypeWorld(bool isDebug = false, Action<SceneContext>? configure = null)
    {
        CarTemplate = Template.Create("Car", root => root.AddComponent<CarBody>().Journal = Journal, active: false);
        WheelTemplate = Template.Create("Wheel", root => root.AddComponent<Wheel>().Journal = Journal, active: false);
        RadarTemplate = Template.Create("Radar", root => root.AddComponent<LossListener>().Journal = Journal, active: false);
        World.Load("Level", b =>
        {
            var services = b.Preset("Services");
            services.AddComponent<Greeter>();
            Listener = services.AddComponent<LossListener>();
            Listener.Journal = Journal;
            Garage = services.AddComponent<Garage>();
            Garage.Journal = Journal;
            Context = b.AddContext<SceneContext>(services);
            Context.IsDebug = isDebug;
            Context.PrototypeBeanPrefabs.AddRange([CarTemplate, WheelTemplate, RadarTemplate]);
            configure?.Invoke(Context);
        });
    }

    public ContainerWorld World { get; } = new();
    public Journal Journal => World.Journal;
    public Template CarTemplate { get; }
    public Template WheelTemplate { get; }
    public Template RadarTemplate { get; }
    public SceneContext Context { get; private set; } = null!;
    public LossListener Listener { get; private set; } = null!;
    public Garage Garage { get; private set; } = null!;

    public CarBody NewCar() => (CarBody)Context.CreatePrototype<ICarBody>((IBean?)null, null)!;

    public Wheel NewWheel(Part master) => (Wheel)Context.CreatePrototype<IWheel>(master, master.Transform)!;

    /// <summary>A pool's holder: the parent of its vacant copies.</summary>
    public SceneObject Holder(Template template) => Context.Transform.Find(template.Name + BaseSprockaContext.HolderSuffix)!.Object;

    /// <summary>The copies a pool has made: the vacant ones under its holder and the lent ones.</summary>
    public int Made(Template template) =>
        Holder(template).Transform.ChildCount + Context.InitPoolingPrefab(template, BaseSprockaContext.PoolConfig.DefaultInitialCount).ItemsInUse;

    public void Dispose() => World.Dispose();
}
