using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>How NPCs fire their guns and ask for a line of sight.</summary>
public interface INPCShootManager : IBean
{
    /// <summary>Whether the weapon may fire now.</summary>
    bool IsAvailableToShoot(NPCWeaponConfig config);
    /// <summary>Whether a ray from <paramref name="shootPosition"/> reaches the target's aim point.</summary>
    bool TargetInVision(Vector3 shootPosition, Transform target, Vector3 targetOffset);
    void NPCShoot(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 shootDirection);
    void ShootProjectile(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 targetPosition, Vector3 targetDeltaPosition);
}

/// <summary>
/// Stands in for NPC shooting until it exists: no weapon is ever ready and no target ever in sight. It counts what it
/// is asked, so a gallery or a test can see how often NPCs ask.
/// </summary>
[Singleton]
public sealed class StandInNPCShootManager : Component, INPCShootManager
{
    /// <summary>Vision rays asked for (each would be one ray cast).</summary>
    public int VisionQuestions { get; private set; }
    /// <summary>Shots asked for, regular and projectile.</summary>
    public int Shots { get; private set; }

    public bool IsAvailableToShoot(NPCWeaponConfig config) => false;
    public bool TargetInVision(Vector3 shootPosition, Transform target, Vector3 targetOffset)
    {
        VisionQuestions++;
        return false;
    }
    public void NPCShoot(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 shootDirection) => Shots++;
    public void ShootProjectile(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 targetPosition, Vector3 targetDeltaPosition) => Shots++;
}
