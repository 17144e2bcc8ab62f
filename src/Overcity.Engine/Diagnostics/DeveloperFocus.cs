using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Diagnostics;

/// <summary>
/// Where a developer looks round the world from while flying: the developer camera puts its transform in
/// <see cref="Flying"/> while it is on and takes it out when it goes off. The game's systems that fill the world round
/// the player (the active sectors, traffic's spawn range) take this place instead of the player's while something
/// flies, so a flight shows the city come and go as a player's run would. Development builds only: in other builds,
/// or while nothing flies, <see cref="Or"/> answers the game's own focus and the game's rules are untouched.
/// </summary>
public sealed class DeveloperFocus : RuntimeModule
{
    /// <summary>The runtime's focus, added on first use.</summary>
    public static DeveloperFocus Of(Runtime runtime) => runtime.GetOrAddModule(static () => new DeveloperFocus());

    /// <summary>What flies now, or null.</summary>
    public Transform? Flying { get; set; }

    /// <summary>In a development build, something alive and active flies.</summary>
    public bool IsFlying => Runtime.IsDevelopmentBuild && Flying is { } t && t.Object.IsAlive() && t.Object.ActiveInHierarchy;

    /// <summary>Where the flying thing is while one flies, else <paramref name="gameFocus"/>.</summary>
    public Vector3 Or(Vector3 gameFocus) => IsFlying ? Flying!.Position : gameFocus;
}
