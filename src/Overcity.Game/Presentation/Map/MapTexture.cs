using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Map;

/// <summary>The flat map of a scene: its picture, the world point the picture centres on and the metres it covers (width, depth).</summary>
public sealed class MapTexture
{
    public Texture? Texture;
    public Vector3 CenterPosition;
    public Vector2 Size = Vector2.One;
}
