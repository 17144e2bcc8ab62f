using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player;

/// <summary>What kind of object a source marker stands for.</summary>
public enum SourceOwnerType
{
    NPC = 0,
    Vehicle = 1,
    PDO = 2,
}

/// <summary>A collider's link to the world object it belongs to: its run-time id and main transform.</summary>
public interface ISourceWithID
{
    int GetID();
    Vector3 GetMainObjectPosition();
    Quaternion GetMainObjectRotation();
    Transform GetMainObjectTransform();
    SourceOwnerType GetSourceOwnerType();
    Collider? GetSourceCollider();
}

/// <summary>
/// Base of the id-carrying markers on colliders of NPCs, vehicles and props, through which the player's kick and
/// trigger sensors recognise what they touch. The owner gives it the object's id and root transform at registration.
/// </summary>
public abstract class BaseSource : Component, ISourceWithID
{
    public Transform? RootTransform;
    private int id = -1;
    private Collider? sourceCollider;

    public void Init(int newId, Transform newTransform)
    {
        id = newId;
        RootTransform = newTransform;
    }

    public int GetID() => id;
    public Collider? GetSourceCollider() => sourceCollider ??= Object.GetComponent<Collider>();
    public Transform GetMainObjectTransform() => RootTransform ?? Object.Transform;
    public Vector3 GetMainObjectPosition() => GetMainObjectTransform().Position;
    public Quaternion GetMainObjectRotation() => GetMainObjectTransform().Rotation;
    public abstract SourceOwnerType GetSourceOwnerType();
}
