using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.World.Ids;

/// <summary>Hands out run-time ids: 1, 2, ... up to 2147483645; -1 stands for an object without an id.</summary>
public interface IGeneratorID
{
    int GetUniqueID();
}

/// <summary>The id generator as it is injected.</summary>
public interface IRuntimeGeneratorID : IGeneratorID, IBean;

/// <summary>
/// The one id generator of a scene. The counter is not stored: ids start again at 1 with a new generator.
/// Running out of ids throws once ("ATTENTION! Read max id value!"); the call after that starts again at 0.
/// </summary>
[Singleton]
public sealed class RuntimeGeneratorID : Component, IRuntimeGeneratorID
{
    public const int MaxId = 0x7FFFFFFE;
    public const string ExhaustedMessage = "ATTENTION! Read max id value!";

    /// <summary>The last id handed out.</summary>
    public int Id;

    public int GetUniqueID()
    {
        if (Id == MaxId) Id = -1;
        int id = Interlocked.Increment(ref Id);
        if (id < MaxId) return id;
        throw new InvalidOperationException(ExhaustedMessage);
    }
}

/// <summary>A component that carries a run-time id; it sits on the root object of what it identifies.</summary>
public interface IWithID
{
    int ID { get; }
}

public interface ICheckID
{
    /// <summary>Whether the implementer owns the object with this id.</summary>
    bool IsContainsID(int id);
}

/// <summary>Base of every role a manager can be dialled in.</summary>
public interface IDialableManager : IBean, ICheckID;

/// <summary>An id with a world position.</summary>
public readonly record struct IDPosition(int ID, Vector3 pos);

/// <summary>
/// The world object's root carrier of an id: the <see cref="IWithID"/> on the root of the object's hierarchy, or -1.
/// </summary>
public static class RuntimeIds
{
    public const int None = -1;

    // Shot after shot and probe after probe ask of the same objects: the answer is remembered on the root until its
    // components change. A root whose components are being destroyed answers none.
    public static int IdOf(Transform transform) => transform.Root.Object.GetComponentRemembered<IWithID>()?.ID ?? None;
}
