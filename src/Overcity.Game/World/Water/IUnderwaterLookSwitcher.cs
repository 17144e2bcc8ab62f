namespace Overcity.Game.World.Water;

/// <summary>
/// A player actor that switches the underwater look itself, from the player's own depth, while it is current (the
/// ragdoll actor from the hips, the swimming actor from the body). <see cref="UnderwaterCameraProbe"/> leaves the look
/// to it meanwhile. Such an actor turns the look off when it stops, so the probe takes over from a clean state.
/// </summary>
public interface IUnderwaterLookSwitcher;
