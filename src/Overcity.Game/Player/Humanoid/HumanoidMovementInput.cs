using System.Numerics;

namespace Overcity.Game.Player.Humanoid;

/// <summary>
/// What the owner of a humanoid body wants from one movement step: amounts along and across the look direction, the
/// look direction itself (the player passes the camera's forward axis) and three flags.
/// </summary>
/// <param name="ForwardInput">From -1 to 1 along the look direction; a sprint replaces it.</param>
/// <param name="SideInput">From -1 to 1, positive to the right of the look direction.</param>
public record struct HumanoidMovementInput(float ForwardInput, float SideInput, Vector3 LookDirection, bool JumpInput, bool AimInput, bool SprintInput);
