using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Core.Pooling;

/// <summary>How pools move their copies in and out of their holders.</summary>
internal static class Reparenting
{
    /// <summary>
    /// Moves <paramref name="o"/> under <paramref name="parent"/> (none: the scene root), then sets its world position.
    /// A UI element keeps its anchored placement, which is relative to its parent anyway; any other object keeps its
    /// world placement through the move.
    /// </summary>
    public static void MoveTo(SceneObject o, Transform? parent, Vector3 position)
    {
        o.Transform.SetParent(parent, keepWorld: o.GetComponent<UiRect>() is null);
        o.Transform.Position = position;
    }
}
