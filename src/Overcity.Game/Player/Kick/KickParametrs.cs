using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Kick;

/// <summary>The damage and force of a kick at one kind of target; authored on the walking actor, one entry a kind.</summary>
public record struct KickParametrs(KickTargetType TargetType, float Damage, float Force);
