/*
 * Turns one glyph's outline into path calls on a raster, with HarfBuzz driving the walk through
 * native callbacks. The constructor registers five static callbacks in a native table, and Draw
 * hands that table to HarfBuzz together with a handle to this instance. While the native call
 * runs, each callback finds the instance through the handle and forwards its segment to the
 * raster, scaled and flipped. The raster and scale of the current call live in fields, so Draw
 * calls on one instance must not overlap. Dispose releases both the table and the handle, after
 * which Draw throws.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overcity.Engine.Ui.Text;

namespace Overcity.Desktop.Ui;

/// <summary>
/// Glyph outlines by glyph index, from HarfBuzz's draw functions in the native library HarfBuzzSharp ships (its
/// managed side does not wrap them), drawn into a <see cref="CoverageRaster"/> at a pixel size. Shaped forms (joined
/// Arabic letters, conjuncts) have glyph indices and no code point, so this is how they reach the screen.
/// </summary>
public sealed unsafe class GlyphOutlines : IDisposable
{
    /// <summary>
    /// A constant because attribute arguments must be; the runtime looks the library up at the
    /// first native call, so a missing one shows there.
    /// </summary>
    private const string HarfBuzzLibrary = "libHarfBuzzSharp";

    /// <summary>
    /// Native callback table, owned here; zero means disposed, which Draw and Dispose both test.
    /// </summary>
    private IntPtr funcs;
    /// <summary>
    /// A normal handle keeps this object reachable until Dispose frees it, and its value stays
    /// valid when the collector moves the object.
    /// </summary>
    private GCHandle self;
    /// <summary>
    /// Set only while Draw runs, the one time the callbacks need it.
    /// </summary>
    private CoverageRaster? target;
    private float scale;

    public GlyphOutlines()
    {
        funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, &OnMoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(funcs, &OnLineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(funcs, &OnQuadraticTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(funcs, &OnCubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(funcs, &OnClosePath, IntPtr.Zero, IntPtr.Zero);
        // Has to follow the setters, since HarfBuzz ignores changes to an immutable table.
        hb_draw_funcs_make_immutable(funcs);
        self = GCHandle.Alloc(this);
    }

    /// <summary>
    /// Draws a glyph of <paramref name="font"/> into <paramref name="raster"/> (cleared first), at the size
    /// <see cref="FontFace.ScaleForSize"/> gives for <paramref name="pixelSize"/>: pixels from the pen on the baseline,
    /// Y down.
    /// </summary>
    public void Draw(HarfBuzzFont font, ushort glyph, int pixelSize, CoverageRaster raster)
    {
        ObjectDisposedException.ThrowIf(funcs == IntPtr.Zero, this);
        raster.Clear();
        // Target and scale must be in place before the native call, which runs the callbacks
        // before it returns.
        target = raster;
        scale = font.Face.ScaleForSize(pixelSize);
        try
        {
            // The handle passed here comes back as the second argument of each callback.
            hb_font_draw_glyph(font.Font.Handle, glyph, funcs, GCHandle.ToIntPtr(self));
            raster.Close();
        }
        finally { target = null; }
    }

    private static GlyphOutlines Of(IntPtr data) => (GlyphOutlines)GCHandle.FromIntPtr(data).Target!;

    // HarfBuzz draws in font units with Y up; the raster wants pixels with Y down.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMoveTo(IntPtr dfuncs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        // With a scale of 0.02, the point (500, 700) becomes (10, -14): 14 pixels above the
        // baseline.
        var o = Of(data);
        o.target!.MoveTo(x * o.scale, -y * o.scale);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLineTo(IntPtr dfuncs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var o = Of(data);
        o.target!.LineTo(x * o.scale, -y * o.scale);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnQuadraticTo(IntPtr dfuncs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
    {
        // The control point comes first, then the end point; the curve starts where the previous
        // segment ended.
        var o = Of(data);
        float s = o.scale;
        o.target!.QuadraticTo(cx * s, -cy * s, x * s, -y * s);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCubicTo(IntPtr dfuncs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        // Both control points and the end point take the same scale and flip, or the curve would
        // bend away from its neighbours.
        var o = Of(data);
        float s = o.scale;
        o.target!.CubicTo(c1x * s, -c1y * s, c2x * s, -c2y * s, x * s, -y * s);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClosePath(IntPtr dfuncs, IntPtr data, IntPtr state, IntPtr user) => Of(data).target!.Close();

    public void Dispose()
    {
        // Makes a second call harmless: freeing the handle twice would throw.
        if (funcs == IntPtr.Zero) return;
        hb_draw_funcs_destroy(funcs);
        funcs = IntPtr.Zero;
        self.Free();
    }

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr hb_draw_funcs_create();

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_destroy(IntPtr funcs);

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    /// <summary>
    /// The pointer type must match the callback's parameters and calling convention exactly, as
    /// native code calls straight through it. The callbacks need no user data or destroy hook, so
    /// both are passed as zero.
    /// </summary>
    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    /// <summary>
    /// Six floats: two control points, then the end point.
    /// </summary>
    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> func, IntPtr user, IntPtr destroy);

    /// <summary>
    /// HarfBuzz takes a 32-bit glyph index, so Draw's ushort widens without loss.
    /// </summary>
    [DllImport(HarfBuzzLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);
}
