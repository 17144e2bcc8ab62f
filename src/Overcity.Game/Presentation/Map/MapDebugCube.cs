using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Map;

/// <summary>A development aid for laying out map worlds: a half-transparent red box at the object's place and scale, in development builds only.</summary>
public sealed class MapDebugCube : Component
{
    public static readonly Color DebugColor = new(1f, 0f, 0f, 0.5f);

    protected override void OnFrame()
    {
        if (Runtime.IsDevelopmentBuild) Runtime.Rendering.Debug.DrawWireBox(Transform.Position, Transform.LossyScale, Transform.Rotation, DebugColor);
    }
}
