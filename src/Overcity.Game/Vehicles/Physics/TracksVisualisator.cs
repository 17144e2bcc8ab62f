using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// Makes a tracked vehicle's road wheels, track bones and track texture follow its wheels, at the end of the frame's
/// fixed and fake steps. Until the tracks come its step does nothing.
/// </summary>
public sealed class TracksVisualisator : Component
{
    public const string UVOffsetXShaderPropertyName = "_UVOffsetX";
    public const float TrackRotationSpeed = 0.005f;

    public void ProcessUpdate() { }
}
