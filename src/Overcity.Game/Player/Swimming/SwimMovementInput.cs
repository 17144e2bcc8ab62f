using System.Numerics;

namespace Overcity.Game.Player.Swimming;

/// <summary>
/// One swim step's input: the two stick values (-1..1, side positive to the right), sprinting, the vertical value
/// (negative dives, positive rises) and the camera's forward.
/// </summary>
public record struct SwimMovementInput(float ForwardInput, float SideInput, bool SprintInput, float DiveInput, Vector3 LookDirection);
