using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;

namespace Overcity.Game.World.Scenes;

/// <summary>For managers that read a loaded location's authored helper components.</summary>
public static class SceneSearch
{
    /// <summary>The first <typeparamref name="T"/> under the scene's roots, in the scene's order, inactive objects included.</summary>
    public static T? FindInScene<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }
}
