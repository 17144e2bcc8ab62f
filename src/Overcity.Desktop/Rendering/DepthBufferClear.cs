using Overcity.Engine.Diagnostics;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer, for cameras stacked over others. The window library clears colour and depth
/// together only, so this calls OpenGL's own glClear.
/// </summary>
public sealed unsafe class DepthBufferClear
{
    private const uint DepthBufferBit = 0x00000100;

    private readonly delegate* unmanaged<uint, void> glClear;
    private readonly EngineLog log;
    private bool warned;

    public DepthBufferClear(EngineLog log)
    {
        this.log = log;
        if (OpenGlLibrary.TryGetExport("glClear", out var fn)) glClear = (delegate* unmanaged<uint, void>)fn;
    }

    /// <summary>Clears depth; false (and one warning) when GL's clear could not be found, and the caller clears everything.</summary>
    public bool TryClear()
    {
        if (glClear is null)
        {
            if (!warned) log.Warning("no OpenGL glClear found: depth-only cameras clear colour as well");
            warned = true;
            return false;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
        return true;
    }
}
