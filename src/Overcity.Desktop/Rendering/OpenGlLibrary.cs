using System.Runtime.InteropServices;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// OpenGL's own functions that the window library does not pass on, taken from the platform's GL library, which
/// exports every core 1.x function.
/// </summary>
public static class OpenGlLibrary
{
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The named function; false when no GL library exports it.</summary>
    public static bool TryGetExport(string function, out IntPtr address)
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out address)) return true;
        address = IntPtr.Zero;
        return false;
    }
}
