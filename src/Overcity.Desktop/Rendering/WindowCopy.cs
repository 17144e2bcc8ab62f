using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Copies a render texture's colour onto the window pixel for pixel. The binding declares the window library's
/// framebuffer copy without its arguments, so the function is taken from the native library itself.
/// </summary>
public sealed unsafe class WindowCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> blit;

    public WindowCopy()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out var fn))
            blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void>)fn;
    }

    /// <summary>Copies a framebuffer of the window's size onto the window; false when the copy is not available.</summary>
    public bool TryCopy(uint framebuffer, int width, int height)
    {
        if (blit is null) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Both are stored bottom-up, so the copy needs no turning.
        blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }
}
