using System.Numerics;

namespace Overcity.Engine.Rendering;

public sealed class FogSettings
{
    public bool Enabled { get; set; }
    public Color Color { get; set; } = new(0.6f, 0.7f, 0.8f);
    /// <summary>Linear fog: fully clear before <see cref="Start"/>, fully fogged at <see cref="End"/> (metres from the camera).</summary>
    public float Start { get; set; } = 100f;
    public float End { get; set; } = 600f;
}

/// <summary>What the front end draws: the active cameras, lights and renderers, the fog and sky, and debug shapes.</summary>
public sealed class RenderWorld
{
    private readonly Runtime runtime;
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Renderer> renderers = [];
    private readonly Dictionary<Renderer, int> rendererIndex = new(ReferenceEqualityComparer.Instance);

    internal RenderWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Debug = new DebugDraw(runtime);
    }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Active renderers in no particular order (removal swaps with the last).</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    public FogSettings Fog { get; } = new();
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.92f);
    public Color HorizonColor { get; set; } = new(0.85f, 0.88f, 0.92f);
    public DebugDraw Debug { get; }

    /// <summary>
    /// While set, a front end keeps showing the last picture the screen's cameras drew, dimmed, and draws over it only
    /// the cameras that draw nothing but the UI (<see cref="Camera.DrawsOnlyUi"/>): a pause that switched the game
    /// camera off shows the frozen street behind its menu.
    /// </summary>
    public bool HoldWorldView { get; set; }

    /// <summary>The camera marked main, else the active camera of highest depth that draws to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.TargetTexture is not null) continue;
                if (c.IsMain) return c;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>Screen cameras sorted by depth into a caller's list.</summary>
    public void GetCamerasByDepth(List<Camera> results)
    {
        results.Clear();
        results.AddRange(cameras);
        results.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Renderer r)
    {
        if (rendererIndex.ContainsKey(r)) return;
        rendererIndex[r] = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!rendererIndex.Remove(r, out int i)) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            rendererIndex[moved] = i;
        }
        renderers.RemoveAt(last);
    }

    /// <summary>The strongest active directional light, for the front end's single sun.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (l.Kind == LightKind.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}

/// <summary>Lines and wire shapes shown for one frame, in development builds only (calls do nothing otherwise).</summary>
public sealed class DebugDraw
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    private readonly Runtime runtime;
    private readonly List<Line> lines = [];

    internal DebugDraw(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Line> Lines => lines;

    internal void BeginFrame() => lines.Clear();

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (runtime.IsDevelopmentBuild) lines.Add(new Line(from, to, color));
    }

    public void DrawRay(Vector3 from, Vector3 direction, Color color) => DrawLine(from, from + direction, color);

    public void DrawWireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        if (!runtime.IsDevelopmentBuild) return;
        var e = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z), rotation);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Add(new Line(c[i], c[i | bit], color));
    }

    public void DrawWireSphere(Vector3 center, float radius, Color color, int segments = 16)
    {
        if (!runtime.IsDevelopmentBuild) return;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float s = MathF.Sin(a) * radius, k = MathF.Cos(a) * radius;
                var p = center + axis switch { 0 => new Vector3(0, s, k), 1 => new Vector3(s, 0, k), _ => new Vector3(s, k, 0) };
                if (i > 0) lines.Add(new Line(prev, p, color));
                prev = p;
            }
        }
    }
}

/// <summary>Window and render-resolution settings; the front end applies requested changes between frames.</summary>
public sealed class DisplaySettings
{
    private float renderScale = 1f;

    internal DisplaySettings(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Window size in pixels, as the front end last reported it.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The 3D view is drawn at this fraction of the window size (0.25-1); the UI always at full size.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    public int RenderWidth => Math.Max(1, (int)(Width * renderScale));
    public int RenderHeight => Math.Max(1, (int)(Height * renderScale));

    /// <summary>A resolution the game asked for; the front end resizes the window and clears it.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    public event Action<int, int>? Resized;

    public void RequestResolution(int width, int height)
    {
        if (width < 320 || height < 200) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is below 320x200");
        RequestedResolution = (width, height);
    }

    /// <summary>Called by the front end when the window size changed (or in tests).</summary>
    public void ReportSize(int width, int height)
    {
        RequestedResolution = null;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
