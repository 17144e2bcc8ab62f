using Overcity.Engine.Objects;

namespace Overcity.Engine.Navigation;

/// <summary>
/// Puts a navigation mesh into the running game: while active, the scene's <see cref="PathAgent"/>s find it and plan
/// over it. A location carries one on its root.
/// </summary>
public sealed class NavigationSurface : Component
{
    /// <summary>The mesh agents plan over (shared, never copied: a mesh is immutable).</summary>
    public NavigationMesh? Mesh;

    protected override void OnActivate() => NavigationSystem.Of(Runtime).AddSurface(this);
    protected override void OnDeactivate() => NavigationSystem.Of(Runtime).RemoveSurface(this);
}
