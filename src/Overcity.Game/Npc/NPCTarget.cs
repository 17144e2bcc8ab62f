using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Npc;

/// <summary>
/// One potential target in the NPCs' shared list: the player, an NPC or a pedestrian, as it was when the list was
/// built. The all-default value means no target.
/// </summary>
public struct NPCTarget : IEquatable<NPCTarget>
{
    public int ID;
    public Transform? Transform;
    /// <summary>From the transform's position to the point to aim at.</summary>
    public Vector3 ShootOffset;
    public FractionType Fraction;
    public NPCTargetState TargetState;
    /// <summary>Game time the target was chosen; -1 in the list.</summary>
    public float FoundTime;

    public NPCTarget(int id, Transform? transform, Vector3 shootOffset, FractionType fraction, NPCTargetState targetState)
    {
        ID = id;
        Transform = transform;
        ShootOffset = shootOffset;
        Fraction = fraction;
        TargetState = targetState;
        FoundTime = -1f;
    }

    /// <summary>Equal on everything but the time it was found.</summary>
    public readonly bool Equals(NPCTarget other) =>
        ID == other.ID && ReferenceEquals(Transform, other.Transform) && ShootOffset.Equals(other.ShootOffset) && Fraction == other.Fraction &&
        TargetState == other.TargetState;

    public override readonly bool Equals(object? obj) => obj is NPCTarget other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            int hash = ID;
            hash = (hash * 397) ^ (Transform?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ ShootOffset.GetHashCode();
            hash = (hash * 397) ^ (int)Fraction;
            hash = (hash * 397) ^ (int)TargetState;
            return hash;
        }
    }

    public static bool operator ==(NPCTarget a, NPCTarget b) => a.Equals(b);
    public static bool operator !=(NPCTarget a, NPCTarget b) => !a.Equals(b);
}
