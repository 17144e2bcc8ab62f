using System.Numerics;

namespace Overcity.Game.Player.FreeFall;

/// <summary>One glide step's input: the two stick values (-1..1, side positive to the right) and the camera's forward.</summary>
public readonly record struct FreeFallMovementInput(float ForwardInput, float SideInput, Vector3 LookDirection);
