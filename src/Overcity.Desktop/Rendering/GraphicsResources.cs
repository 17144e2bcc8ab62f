using Overcity.Engine.Diagnostics;

namespace Overcity.Desktop.Rendering;

/// <summary>Everything the front end keeps on the graphics card for engine objects; the world renderer and the UI share it.</summary>
public sealed class GraphicsResources(EngineLog log) : IDisposable
{
    public MeshCache Meshes { get; } = new();
    public SkinnedMeshCache Skinned { get; } = new(log);
    public TextureCache Textures { get; } = new(log);
    public RenderTargets Targets { get; } = new();

    public void Dispose()
    {
        Meshes.Dispose();
        Skinned.Dispose();
        Textures.Dispose();
        Targets.Dispose();
    }
}
