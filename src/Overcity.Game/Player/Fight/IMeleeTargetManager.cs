using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Game.Player.Fight;

/// <summary>Which characters the player's fighting may strike: the live NPCs and pedestrians, by run-time id.</summary>
public interface IMeleeTargetManager : IBean
{
    /// <summary>
    /// Clears <paramref name="result"/>, then adds a new entry for each live NPC under no balloon and then each live
    /// pedestrian whose presenter stands within <paramref name="distance"/> (inclusive) of <paramref name="position"/>.
    /// </summary>
    void GetTargetsInRange(Vector3 position, float distance, List<MeleeTargetnfo> result);

    /// <summary>From the character's presenter to <paramref name="position"/>; +infinity for an id neither service lists.</summary>
    float GetDistanceToTarget(int targetId, Vector3 position);

    /// <summary>The point to turn to and measure the strike by; the pedestrian service's answer wins. Null for an id nobody owns.</summary>
    Transform? GetTargetTransform(int id);
}
