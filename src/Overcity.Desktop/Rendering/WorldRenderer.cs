using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Desktop.Ui;
using Raylib_cs;
using EngineColor = Overcity.Engine.Rendering.Color;
using Material = Overcity.Engine.Rendering.Material;
using Overcity.Engine.Rendering.Particles;
using EngineBlend = Overcity.Engine.Rendering.BlendMode;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Draws the render model. Cameras that draw into a texture go first; the screen's cameras draw, by depth, into
/// the world view, a render texture of <see cref="DisplaySettings.RenderWidth"/> x <see cref="DisplaySettings.RenderHeight"/>
/// that is then stretched over the window, so the 3D view can run at a lower resolution than the UI.
/// While the render model holds the world view, the last picture is kept and shown dimmed under the cameras that draw
/// only the UI. Nothing here allocates once every mesh and texture in view has been uploaded.
/// </summary>
public sealed partial class WorldRenderer : IDisposable
{

    private readonly Runtime runtime;
    private readonly GraphicsResources gpu;
    private readonly UiRenderer ui;
    private readonly LitShader shader;
    private readonly LitShader skinnedShader;
    private readonly LitShader instancedShader;
    private readonly int paletteLocation, boneIndicesLocation, boneSharesLocation;
    private readonly DepthBufferClear depthClear;
    private readonly WindowCopy windowCopy = new();
    private readonly DrawFeed feed = new();
    private readonly List<Camera> cameras = [];
    private readonly Material fallbackMaterial = new("Missing material") { Color = EngineColor.Magenta };
    private readonly DrawQueue<Renderer> opaque = new(1024);
    private readonly DrawQueue<Renderer> transparent = new();
    private readonly InstanceGroups<DrawSurface> instances = new(1024);
    private Matrix4x4[] instanceTransforms = new Matrix4x4[64];
    private RenderTexture2D worldView;
    // The last picture of the world, kept while the render model holds it (a pause with the game camera off).
    private RenderTexture2D heldView;
    private bool holding;
    private Frustum frustum;
    private Vector3 cameraPosition;

    public WorldRenderer(Runtime runtime, GraphicsResources gpu, UiRenderer ui)
    {
        this.runtime = runtime;
        this.gpu = gpu;
        this.ui = ui;
        shader = new LitShader();
        skinnedShader = new LitShader(LitShader.SkinnedVertexResource);
        instancedShader = new LitShader(LitShader.InstancedVertexResource);
        paletteLocation = skinnedShader.Location("boneMatrices");
        boneIndicesLocation = Raylib.GetShaderLocationAttrib(skinnedShader.Shader, "vertexBoneIndices");
        boneSharesLocation = Raylib.GetShaderLocationAttrib(skinnedShader.Shader, "vertexBoneShares");
        if (boneIndicesLocation < 0 || boneSharesLocation < 0) throw new InvalidOperationException("the skinned shader has no bone attributes");
        depthClear = new DepthBufferClear(runtime.Log);
        if (feed.IsOn) runtime.Log.Info($"software GL: the world's draws are flushed every {DrawFeed.CallsPerFlush} calls");
    }

    /// <summary>Sub-meshes drawn in the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Renderers skipped in the last frame: outside a camera's view or reach, or a level of detail for another distance.</summary>
    public int CulledLastFrame { get; private set; }
    /// <summary>Draw calls for those sub-meshes in the last frame: copies of one mesh and surface share one.</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Triangles handed to the driver in the last frame, over all cameras.</summary>
    public int TrianglesLastFrame { get; private set; }
    /// <summary>The skinned figures' share of the last frame: sub-meshes, triangles and the time their draws took.</summary>
    public DrawShare FiguresLastFrame { get; private set; }
    /// <summary>The share of the last frame drawn for objects on the vehicle layers.</summary>
    public DrawShare CarsLastFrame { get; private set; }
    private int drawn, culled, calls, triangles;
    private DrawShare figures, cars;
    // Whose draws the calls being made now are, for the shares.
    private DrawKind drawing;

    private enum DrawKind { Other, Figure, Car }

    /// <summary>Draws the world into the world view and stretches it over a window of the given size.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        drawn = culled = calls = triangles = 0;
        figures = cars = default;
        gpu.Skinned.BeginFrame();
        var world = runtime.Rendering;
        var sun = world.Sun;
        var sunDirection = sun is null ? -Vector3.UnitY : sun.Transform.Forward;
        var sunColor = sun is null ? EngineColor.Black : sun.Color * sun.Intensity;
        shader.SetEnvironment(GlSpace.Point(sunDirection), sunColor, world.AmbientColor, world.Fog);
        skinnedShader.SetEnvironment(GlSpace.Point(sunDirection), sunColor, world.AmbientColor, world.Fog);
        instancedShader.SetEnvironment(GlSpace.Point(sunDirection), sunColor, world.AmbientColor, world.Fog);

        world.GetCamerasByDepth(cameras);
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is not { } texture) continue;
            Raylib.BeginTextureMode(gpu.Targets.Get(texture));
            DrawCamera(camera, texture.Width, texture.Height, withDebugLines: false);
            Raylib.EndTextureMode();
        }

        var display = runtime.Display;
        EnsureWorldView(display.RenderWidth, display.RenderHeight);
        bool hold = world.HoldWorldView && (holding || KeepLastPicture());
        holding = hold;
        Raylib.BeginTextureMode(worldView);
        if (hold) DrawHeldPicture();
        bool any = false;
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is not null || hold && !camera.DrawsOnlyUi) continue;
            DrawCamera(camera, worldView.Texture.Width, worldView.Texture.Height, withDebugLines: true);
            any = true;
        }
        if (!any && !hold) Raylib.ClearBackground(world.SkyColor.ToRaylib());
        Raylib.EndTextureMode();

        Present(windowWidth, windowHeight);

        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
        DrawCallsLastFrame = calls;
        TrianglesLastFrame = triangles;
        FiguresLastFrame = figures;
        CarsLastFrame = cars;
    }

    /// <summary>Puts the world view on the window, stretched when the 3D view runs at another size.</summary>
    private void Present(int windowWidth, int windowHeight)
    {
        int width = worldView.Texture.Width, height = worldView.Texture.Height;
        // Under software GL a framebuffer copy costs a fraction of shading a textured quad over every pixel, and
        // at one texel a pixel both give the same picture.
        if (width == windowWidth && height == windowHeight && windowCopy.TryCopy(worldView.Id, width, height)) return;
        // Render textures are stored bottom-up; a negative source height turns the picture the right way round.
        var source = new Rectangle(0, 0, width, -height);
        Raylib.DrawTexturePro(worldView.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>How bright the held picture is shown behind the menu, of its own brightness.</summary>
    private const byte HeldViewBrightness = 110;

    /// <summary>Copies the world view, as last drawn, into the held picture; false when there is none to keep.</summary>
    private bool KeepLastPicture()
    {
        int width = worldView.Texture.Width, height = worldView.Texture.Height;
        if (worldView.Id == 0 || width == 0) return false;
        if (heldView.Id == 0 || heldView.Texture.Width != width || heldView.Texture.Height != height)
        {
            if (heldView.Id != 0) Raylib.UnloadRenderTexture(heldView);
            heldView = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(heldView);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Both are stored bottom-up: the flipped source draws the picture the right way round, as on the window.
        Raylib.DrawTexturePro(worldView.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        return true;
    }

    private void DrawHeldPicture()
    {
        int width = worldView.Texture.Width, height = worldView.Texture.Height;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var tint = new Raylib_cs.Color(HeldViewBrightness, HeldViewBrightness, HeldViewBrightness, (byte)255);
        Raylib.DrawTexturePro(heldView.Texture, new Rectangle(0, 0, heldView.Texture.Width, -heldView.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
    }

    private void EnsureWorldView(int width, int height)
    {
        if (worldView.Id != 0 && worldView.Texture.Width == width && worldView.Texture.Height == height) return;
        if (worldView.Id != 0) Raylib.UnloadRenderTexture(worldView);
        worldView = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(worldView.Texture, TextureFilter.Bilinear);
        // Stretching samples past the edges; repeating would bleed the opposite edge in.
        Raylib.SetTextureWrap(worldView.Texture, TextureWrap.Clamp);
    }

    private void DrawCamera(Camera camera, int width, int height, bool withDebugLines)
    {
        var world = runtime.Rendering;
        switch (camera.Clear)
        {
            case CameraClear.Sky: Raylib.ClearBackground(world.SkyColor.ToRaylib()); break;
            case CameraClear.SolidColor: Raylib.ClearBackground(camera.Background.ToRaylib()); break;
            case CameraClear.DepthOnly:
                if (!depthClear.TryClear()) Raylib.ClearBackground(camera.Background.ToRaylib());
                break;
        }

        float aspect = height == 0 ? 1f : (float)width / height;
        var projection = camera.Orthographic
            ? GlSpace.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        cameraPosition = camera.Transform.Position;
        var view = GlSpace.View(cameraPosition, camera.Transform.Rotation);
        frustum = Frustum.FromViewProjection(GlSpace.Mirror * view * projection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        shader.SetViewPosition(GlSpace.Point(cameraPosition));
        skinnedShader.SetViewPosition(GlSpace.Point(cameraPosition));
        instancedShader.SetViewPosition(GlSpace.Point(cameraPosition));

        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Layers.InMask(r.Object.Layer, camera.CullingMask)) continue;
            switch (r)
            {
                case MeshRenderer { Mesh: not null, DrawnByBatch: false } mesh:
                    var bounds = mesh.WorldBounds;
                    float radius = bounds.Extents.Length();
                    float distance = Vector3.Distance(bounds.Center, cameraPosition);
                    if (!frustum.Intersects(bounds.Center, radius) || camera.IsBeyondCullDistance(r.Object.Layer, bounds.Center, radius)
                        || !mesh.IsDrawnAtDistance(mesh.DrawDistancePoint is { } point ? Vector3.Distance(point, cameraPosition) : distance))
                    {
                        culled++;
                        continue;
                    }
                    Queue(mesh, distance, radius);
                    break;
                case SkinnedRenderer { SharedMesh: not null } skinned:
                    var box = skinned.WorldBounds;
                    float reach = box.Extents.Length();
                    if (!frustum.Intersects(box.Center, reach) || camera.IsBeyondCullDistance(r.Object.Layer, box.Center, reach))
                    {
                        culled++;
                        continue;
                    }
                    Queue(skinned, Vector3.Distance(box.Center, cameraPosition), reach);
                    break;
                case SpriteRenderer { Sprite: not null } sprite:
                    var area = sprite.WorldBounds;
                    float extent = area.Extents.Length();
                    if (!frustum.Intersects(area.Center, extent) || camera.IsBeyondCullDistance(r.Object.Layer, area.Center, extent))
                    {
                        culled++;
                        continue;
                    }
                    Queue(sprite, Vector3.Distance(area.Center, cameraPosition), extent);
                    break;
                case ParticleSystem { ParticleCount: > 0 } particles:
                    var cloud = particles.WorldBounds;
                    float spread = cloud.Extents.Length() + particles.StartSize;
                    if (!frustum.Intersects(cloud.Center, spread) || camera.IsBeyondCullDistance(r.Object.Layer, cloud.Center, spread))
                    {
                        culled++;
                        continue;
                    }
                    Queue(particles, Vector3.Distance(cloud.Center, cameraPosition), spread);
                    break;
                case LineRenderer line:
                    DrawLine(line);
                    break;
            }
        }

        opaque.Sort();
        // Under software GL a draw costs tens of microseconds before its first triangle: copies of one mesh and
        // surface (the same accessory on every figure) go in one instanced draw, at the nearest copy's turn.
        for (int i = 0; i < opaque.Count; i++) instances.Add(DrawSurface.Of(opaque[i], opaque.DistanceAt(i)));
        feed.Reset();
        for (int i = 0; i < opaque.Count; i++)
        {
            if (instances.IsJoined(i)) continue;
            long start = BeginShare(opaque[i]);
            if (instances.GroupSize(i) > 1) DrawInstanced(i);
            else Draw(opaque[i], opaque.DistanceAt(i));
            EndShare(start);
            feed.AfterDraw();
        }
        instances.Clear();
        opaque.Clear();

        // Camera-space canvases lie on their plane between the opaque world and what is drawn see-through.
        ui.DrawCameraCanvases(camera, width, height);

        if (transparent.Count > 0)
        {
            // Far to near, without writing depth, so nearer glass does not hide what lies behind it.
            transparent.Sort();
            Rlgl.DisableDepthMask();
            // Sprites have no back: seen from either side they show.
            Rlgl.DisableBackfaceCulling();
            for (int i = transparent.Count - 1; i >= 0; i--)
            {
                long start = BeginShare(transparent[i]);
                Draw(transparent[i], transparent.DistanceAt(i), camera);
                EndShare(start);
            }
            Rlgl.DrawRenderBatchActive();
            UseBlend(EngineBlend.AlphaBlend);
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            transparent.Clear();
        }

        if (withDebugLines)
        {
            var lines = world.Debug.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                Raylib.DrawLine3D(GlSpace.Point(l.From), GlSpace.Point(l.To), l.Color.ToRaylib());
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Marks whose draws follow; answers the time they start at (0 for the rest of the world, which is not timed apart).</summary>
    private long BeginShare(Renderer r)
    {
        drawing = r is SkinnedRenderer ? DrawKind.Figure
            : r.Object.Layer is Layers.Vehicle or Layers.NpcVehicle ? DrawKind.Car
            : DrawKind.Other;
        return drawing == DrawKind.Other ? 0 : Stopwatch.GetTimestamp();
    }

    private void EndShare(long start)
    {
        if (drawing == DrawKind.Figure) figures = figures.WithTime(Stopwatch.GetTimestamp() - start);
        else if (drawing == DrawKind.Car) cars = cars.WithTime(Stopwatch.GetTimestamp() - start);
        drawing = DrawKind.Other;
    }

    private void CountDraw(int subMeshes, int triangleCount)
    {
        drawn += subMeshes;
        calls++;
        triangles += triangleCount;
        if (drawing == DrawKind.Figure) figures = figures.WithDraw(subMeshes, triangleCount);
        else if (drawing == DrawKind.Car) cars = cars.WithDraw(subMeshes, triangleCount);
    }

    private void Queue(Renderer r, float distance, float radius)
    {
        if (r.IsTransparent) transparent.Add(r, distance);
        // Opaque meshes by their nearest possible point: what is near hides what is far before it is shaded.
        else opaque.Add(r, distance - radius, distance);
    }

    /// <summary>One queued draw; <paramref name="distance"/> is from the camera to its bounds' centre.</summary>
    private void Draw(Renderer r, float distance, Camera? camera = null)
    {
        if (r is SpriteRenderer sprite)
        {
            UseBlend(EngineBlend.AlphaBlend);
            DrawSprite(sprite, camera!);
            return;
        }
        if (r is ParticleSystem particles)
        {
            DrawParticles(particles, camera!);
            return;
        }
        // Sprites wait in the vertex batcher; what is drawn behind them must not be drawn after them.
        Rlgl.DrawRenderBatchActive();
        // A mesh with a far version is drawn as that from its distance on, measured to the renderer's bounds.
        if (r is MeshRenderer mesh)
            DrawParts(shader, gpu.Meshes.Get(mesh.Mesh!.ForDistance(distance)), mesh.Materials, mesh.Overrides,
                GlSpace.ToRaylib(GlSpace.Model(mesh.Transform.LocalToWorld)));
        else if (r is SkinnedRenderer skinned)
            // The palette carries the vertices into the world.
            DrawParts(skinnedShader, gpu.Skinned.Prepare(skinned, distance, skinnedShader, paletteLocation,
                boneIndicesLocation, boneSharesLocation), skinned.SharedMaterials, skinned.Overrides, Matrix4x4.Identity);
    }

    private void DrawParts(LitShader shader, ReadOnlySpan<Raylib_cs.Mesh> parts, Material[] materials, in MaterialOverrides overrides, Matrix4x4 model)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].VertexCount == 0) continue;
            SetSurface(shader, materials.Length == 0 ? fallbackMaterial : materials[Math.Min(i, materials.Length - 1)], overrides.Color, overrides.SecondColor, overrides.TextureOffset);
            Raylib.DrawMesh(parts[i], shader.Material, model);
            CountDraw(1, parts[i].TriangleCount);
        }
    }

    /// <summary>A second colour (a vehicle's trim) paints where the mesh's vertex colours mark it; without one the vertex colours tint as always.</summary>
    private void SetSurface(LitShader shader, Material m, EngineColor? color, EngineColor? secondColor, Vector2? textureOffset)
    {
        var offset = textureOffset ?? m.TextureOffset;
        var uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, offset.X, offset.Y);
        shader.SetSurface(color ?? m.Color, gpu.Textures.Get(m.Texture), m.Emission, m.Unlit, uv, secondColor);
    }

    /// <summary>The group the opaque draw at <paramref name="first"/> starts, in one draw.</summary>
    private unsafe void DrawInstanced(int first)
    {
        var surface = instances.KeyOf(first);
        var parts = gpu.Meshes.Get(surface.Mesh);
        if (parts.Length != 1 || parts[0].VertexCount == 0) return;
        int count = instances.GroupSize(first);
        if (instanceTransforms.Length < count) instanceTransforms = new Matrix4x4[Math.Max(count, instanceTransforms.Length * 2)];
        int n = 0;
        for (int i = first; i >= 0; i = instances.Next(i))
            instanceTransforms[n++] = GlSpace.ToRaylib(GlSpace.Model(opaque[i].Transform.LocalToWorld));
        Rlgl.DrawRenderBatchActive();
        SetSurface(instancedShader, surface.Material, surface.Color, surface.SecondColor, surface.TextureOffset);
        fixed (Matrix4x4* transforms = instanceTransforms) Raylib.DrawMeshInstanced(parts[0], instancedShader.Material, transforms, n);
        CountDraw(n, parts[0].TriangleCount * n);
    }

    /// <summary>
    /// A sprite as a quad through the vertex batcher, which merges neighbours of one texture: flat in its object's
    /// X-Y plane (seen looking along its forward, as a quad), or facing the camera.
    /// </summary>
    private void DrawSprite(SpriteRenderer sprite, Camera camera)
    {
        var s = sprite.Sprite!;
        var size = sprite.WorldSize * 0.5f;
        var t = sprite.Transform;
        var basis = sprite.Billboard ? camera.Transform : t;
        var right = basis.Right * size.X;
        var up = basis.Up * size.Y;
        var centre = t.Position;
        var texture = gpu.Textures.Get(s.Texture);
        float w = Math.Max(1, s.Texture.Width), h = Math.Max(1, s.Texture.Height);
        float u0 = s.X / w, u1 = (s.X + s.Width) / w, v0 = s.Y / h, v1 = (s.Y + s.Height) / h;
        var c = sprite.Color;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        SpriteCorner(centre - right + up, u0, v0);
        SpriteCorner(centre - right - up, u0, v1);
        SpriteCorner(centre + right - up, u1, v1);
        SpriteCorner(centre + right + up, u1, v0);
        Rlgl.End();
    }

    private static void SpriteCorner(Vector3 world, float u, float v)
    {
        var p = GlSpace.Point(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawLine(LineRenderer line)
    {
        var points = line.Points;
        var color = line.Color.ToRaylib();
        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld;
        for (int i = 1; i < line.PointCount; i++)
            Raylib.DrawLine3D(GlSpace.Point(Vector3.Transform(points[i - 1], toWorld)), GlSpace.Point(Vector3.Transform(points[i], toWorld)), color);
    }

    public void Dispose()
    {
        if (worldView.Id != 0) Raylib.UnloadRenderTexture(worldView);
        if (heldView.Id != 0) Raylib.UnloadRenderTexture(heldView);
        shader.Dispose();
        skinnedShader.Dispose();
        instancedShader.Dispose();
    }
}
