using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Under software GL, hands the draws so far to the driver every few draw calls. Mesa's rasteriser threads start
/// shading only at a flush, so without one the whole view waits for the main thread to prepare its last triangle;
/// with one they shade the first draws while the main thread prepares the rest. A graphics card's driver needs no
/// such help, so there this does nothing.
/// </summary>
public sealed unsafe class DrawFeed
{
    /// <summary>
    /// Measured on 60 dressed figures (73 calls): every 4 to 16 calls gave about the same, a seventh off the frame;
    /// every 2 less. The city's views, 60 to 200 calls, drew as before.
    /// </summary>
    public const int CallsPerFlush = 8;
    private const uint RendererName = 0x1F01;

    private readonly delegate* unmanaged<void> glFlush;
    private int calls;

    /// <summary>Asks the GL library in use which renderer it is; call with the window open.</summary>
    public DrawFeed()
    {
        if (OpenGlLibrary.TryGetExport("glGetString", out var getString)
            && IsSoftwareRenderer(Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<uint, byte*>)getString)(RendererName)))
            && OpenGlLibrary.TryGetExport("glFlush", out var flush))
            glFlush = (delegate* unmanaged<void>)flush;
    }

    /// <summary>True while draws are handed on as they go.</summary>
    public bool IsOn => glFlush is not null;

    /// <summary>Mesa's rasterisers on the CPU, by the names their GL renderer string carries.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>Counts a draw call and flushes after every <see cref="CallsPerFlush"/>.</summary>
    public void AfterDraw()
    {
        if (glFlush is null || ++calls < CallsPerFlush) return;
        calls = 0;
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    /// <summary>Starts counting afresh, at each camera's pass.</summary>
    public void Reset() => calls = 0;
}
