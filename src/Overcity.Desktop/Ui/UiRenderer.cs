using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Raylib_cs;

namespace Overcity.Desktop.Ui;

/// <summary>
/// Draws the engine's UI: the render lists the UI system builds each frame, batch by batch, through the window
/// library's vertex batcher, with a scissor rectangle per masked batch. Overlay canvases go over the finished 3D view;
/// a camera-space canvas goes into its camera's pass, on its plane in front of the camera, after the opaque meshes and
/// without writing depth, so nearer objects hide it and it does not hide what is drawn later. Nothing here allocates
/// once the textures and glyphs in view are on the graphics card.
/// </summary>
public sealed class UiRenderer(Runtime runtime, GraphicsResources gpu) : IDisposable
{
    /// <summary>Triangles handed to the batcher at a time, well below its buffer.</summary>
    private const int TriangleChunk = 1024;

    private readonly UiRenderList list = new();
    private readonly GlyphAtlas glyphs = new(runtime.Log);
    private bool clipped;
    private ScissorBox scissor;
    // The pass being drawn: no camera for the overlay; else the camera, the UI screen's size and the batch's plane.
    private Camera? camera;
    private Vector2 screen;
    private Vector2 clipScale = Vector2.One;
    private float plane;
    private MaskShader? maskShader;

    /// <summary>The overlay canvases, in screen pixels over whatever has been drawn.</summary>
    public void Draw()
    {
        if (runtime.GetModule<UiSystem>() is not { } ui) return;
        ui.BuildRenderList(list);
        DrawList();
    }

    /// <summary>The camera-space canvases on <paramref name="view"/>, inside its pass into a target of the given pixels.</summary>
    public void DrawCameraCanvases(Camera view, int targetWidth, int targetHeight)
    {
        if (runtime.GetModule<UiSystem>() is not { } ui || !ui.HasCanvasesOn(view)) return;
        ui.BuildRenderList(list, view);
        camera = view;
        // The canvas's pixels: the texture's when the camera draws into one, else the UI screen's.
        screen = view.TargetTexture is { } texture ? new Vector2(texture.Width, texture.Height)
            : new Vector2(Math.Max(1, runtime.Display.Width), Math.Max(1, runtime.Display.Height));
        // Clips are in the UI's screen pixels; the target may be the 3D view at its own resolution, or a texture.
        clipScale = new Vector2(targetWidth / screen.X, targetHeight / screen.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawList();
        Rlgl.EnableDepthMask();
        camera = null;
        clipScale = Vector2.One;
    }

    private void DrawList()
    {
        if (list.Batches.IsEmpty) return;
        // Rotated and mirrored elements turn their triangles over; the UI has no back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var batch in list.Batches)
        {
            Clip(batch);
            plane = batch.PlaneDistance;
            if (batch.Kind == UiBatchKind.Triangles) DrawTriangles(batch);
            else DrawGlyphs(batch);
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
        clipped = false;
        Rlgl.EnableBackfaceCulling();
    }

    private void Clip(in UiDrawBatch batch)
    {
        if (!batch.HasClip)
        {
            if (clipped) Raylib.EndScissorMode();
            clipped = false;
            return;
        }
        var c = batch.Clip;
        var box = ScissorBox.From(new RectF(c.X * clipScale.X, c.Y * clipScale.Y, c.Width * clipScale.X, c.Height * clipScale.Y));
        if (clipped && box == scissor) return;
        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        clipped = true;
        scissor = box;
    }

    /// <summary>A UI screen point as a vertex: itself on the overlay, its point on the canvas plane in a camera's pass.</summary>
    private void Emit(Vector2 p)
    {
        if (camera is null)
        {
            Rlgl.Vertex2f(p.X, p.Y);
            return;
        }
        var world = GlSpace.Point(camera.ViewportToWorldPoint(new Vector3(p.X / screen.X, p.Y / screen.Y, plane)));
        Rlgl.Vertex3f(world.X, world.Y, world.Z);
    }

    private void DrawTriangles(in UiDrawBatch batch)
    {
        Texture2D texture;
        bool upsideDown = false;
        switch (batch.Texture)
        {
            case null: texture = gpu.Textures.White; break;
            case Texture t: texture = gpu.Textures.Get(t); break;
            case RenderTexture rt:
                // Nothing has been drawn into it yet: show nothing rather than old video memory.
                if (!gpu.Targets.TryGetTexture(rt, out texture)) return;
                upsideDown = true;
                break;
            default: return;
        }

        bool masked = batch.Mask is { } mask && BeginMask(mask, batch.MaskedUv, upsideDown);
        var vertices = list.Vertices;
        int end = batch.Start + batch.Count;
        for (int start = batch.Start; start < end; start += TriangleChunk * 3)
        {
            int stop = Math.Min(end, start + TriangleChunk * 3);
            Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
            // The batcher keeps a texture only for quads (starting triangles resets it), so each triangle goes as a quad
            // with its last corner twice, the way the library draws its own textured triangles.
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i + 2 < stop; i += 3)
            {
                Vertex(vertices[i], upsideDown);
                Vertex(vertices[i + 1], upsideDown);
                Vertex(vertices[i + 2], upsideDown);
                Vertex(vertices[i + 2], upsideDown);
            }
            Rlgl.End();
        }
        if (masked) maskShader!.End();
    }

    private bool BeginMask(Sprite mask, RectF shown, bool upsideDown)
    {
        var t = mask.Texture;
        if (t.Width <= 0 || t.Height <= 0) return false;
        maskShader ??= new MaskShader();
        var maskRect = new Vector4(mask.X / t.Width, mask.Y / t.Height, mask.Width / t.Width, mask.Height / t.Height);
        // A render texture's rows arrive flipped: its rectangle is measured from the other edge, and downwards.
        var imageRect = upsideDown ? new Vector4(shown.X, 1f - shown.Y, shown.Width, -shown.Height) : new Vector4(shown.X, shown.Y, shown.Width, shown.Height);
        maskShader.Begin(gpu.Textures.Get(t), maskRect, imageRect);
        return true;
    }

    private void Vertex(in UiVertex v, bool upsideDown)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, upsideDown ? 1f - v.Uv.Y : v.Uv.Y);
        Emit(v.Position);
    }

    private void DrawGlyphs(in UiDrawBatch batch)
    {
        if (batch.Font is not { } font) return;
        var all = list.Glyphs;
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
        {
            ref readonly var g = ref all[i];
            var glyph = glyphs.Get(font, batch.PixelSize, g.GlyphIndex, g.CodePoint);
            if (glyph.IsEmpty) continue;
            var s = glyph.Source;
            float u0 = s.X / GlyphAtlas.PageSize, v0 = s.Y / GlyphAtlas.PageSize;
            float u1 = (s.X + s.Width) / GlyphAtlas.PageSize, v1 = (s.Y + s.Height) / GlyphAtlas.PageSize;
            Vector2 topLeft, right, down;
            if (g.Right == Vector2.UnitX && g.Down == Vector2.UnitY)
            {
                // Upright glyphs land on whole pixels, which keeps them as sharp as they were rasterised.
                topLeft = new Vector2(MathF.Round(g.Origin.X + glyph.Offset.X), MathF.Round(g.Origin.Y + glyph.Offset.Y));
                right = new Vector2(s.Width, 0);
                down = new Vector2(0, s.Height);
            }
            else
            {
                topLeft = g.Origin + g.Right * glyph.Offset.X + g.Down * glyph.Offset.Y;
                right = g.Right * s.Width;
                down = g.Down * s.Height;
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(glyph.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            // Counter-clockwise on screen, as the batcher's own quads.
            Corner(topLeft, u0, v0);
            Corner(topLeft + down, u0, v1);
            Corner(topLeft + down + right, u1, v1);
            Corner(topLeft + right, u1, v0);
            Rlgl.End();
        }
    }

    private void Corner(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Emit(p);
    }

    public void Dispose()
    {
        glyphs.Dispose();
        maskShader?.Dispose();
    }
}
