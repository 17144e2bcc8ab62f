using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// Marks a location's camera that draws the sky (and what lies beyond the city): the camera manager takes it as its
/// sky camera when the location loads, clears the game camera by depth only over it, and puts clear flags there.
/// </summary>
public sealed class SkyBoxCameraMarker : Component;
