using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// One sub-mesh and what it is drawn with: its material and the renderer's colour, second colour and texture offset
/// overrides. Draws that agree on all of it can be one instanced draw.
/// </summary>
public readonly record struct DrawSurface(Mesh Mesh, Material Material, Color? Color, Color? SecondColor, Vector2? TextureOffset)
{
    /// <summary>What a mesh renderer of one material and one sub-mesh looks like at its distance; null for any other draw.</summary>
    public static DrawSurface? Of(Renderer r, float distance)
    {
        if (r is not MeshRenderer { Mesh: { } mesh, Materials: [var material] } m) return null;
        var drawnMesh = mesh.ForDistance(distance);
        return drawnMesh.SubMeshCount == 1 ? new DrawSurface(drawnMesh, material, m.Overrides.Color, m.Overrides.SecondColor, m.Overrides.TextureOffset) : null;
    }
}
