using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Rendering;

/// <summary>Something the front end draws; registers itself with the render world while active and enabled.</summary>
public abstract class Renderer : Component
{
    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => Runtime.Rendering.Remove(this);

    /// <summary>Drawn into the depth order after opaque objects when true.</summary>
    public virtual bool IsTransparent => false;
}

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material[] materials = [];

    public Mesh? Mesh { get; set; }

    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    /// <summary>The first material; setting it replaces all of them.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? [] : [value];
    }

    public MaterialOverrides Overrides;

    /// <summary>
    /// A level of detail: drawn only while the camera is at least <see cref="MinDrawDistance"/> and less than
    /// <see cref="MaxDrawDistance"/> (0: any distance) from <see cref="DrawDistancePoint"/>, or from the centre of the
    /// world bounds while that is not set. Renderers measured from the same point take over from each other exactly.
    /// </summary>
    public float MinDrawDistance { get; set; }
    /// <inheritdoc cref="MinDrawDistance"/>
    public float MaxDrawDistance { get; set; }
    /// <inheritdoc cref="MinDrawDistance"/>
    public Vector3? DrawDistancePoint { get; set; }

    /// <summary>Whether a camera at this distance from the renderer's point draws it (see <see cref="MinDrawDistance"/>).</summary>
    public bool IsDrawnAtDistance(float distance) => distance >= MinDrawDistance && (MaxDrawDistance <= 0f || distance < MaxDrawDistance);

    /// <summary>Set while a static batch draws this object, so the renderer skips it alone.</summary>
    public bool DrawnByBatch { get; set; }

    /// <summary>The static batch that draws this renderer's triangles; it hears when the renderer is shown or hidden.</summary>
    internal Batching.StaticBatch? Batch { get; set; }

    protected override void OnActivate()
    {
        base.OnActivate();
        Batch?.OnMemberShown(this, true);
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        Batch?.OnMemberShown(this, false);
    }

    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>An alpha-blended material, or a colour override below full alpha (a body faded by the camera).</summary>
    public override bool IsTransparent => Material?.Blend == BlendMode.AlphaBlend || Overrides.Color is { A: < 1f };
}

/// <summary>A sprite in the world, facing the camera when <see cref="Billboard"/> is set, else along the object's forward.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in metres.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public bool Billboard { get; set; } = true;
    public override bool IsTransparent => true;

    /// <summary>Size in metres times the object's scale: what the front end draws.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var scale = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(scale.X), Size.Y * MathF.Abs(scale.Y));
        }
    }

    /// <summary>
    /// The box round what is drawn: a flat sprite's quad in its object's X-Y plane, or, for a billboard, whatever way
    /// it faces, a cube as wide as the quad's diagonal.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            var size = WorldSize;
            if (Billboard) return new Bounds(Transform.Position, new Vector3(size.Length()));
            var m = Transform.LocalToWorld;
            var half = Size * 0.5f;
            Span<Vector3> corners =
            [
                Vector3.Transform(new Vector3(-half.X, -half.Y, 0), m), Vector3.Transform(new Vector3(half.X, -half.Y, 0), m),
                Vector3.Transform(new Vector3(-half.X, half.Y, 0), m), Vector3.Transform(new Vector3(half.X, half.Y, 0), m),
            ];
            return Bounds.FromPoints(corners);
        }
    }
}

/// <summary>A polyline of world (or local) points with a width, for ropes, trails and marks.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [];

    public ReadOnlySpan<Vector3> Points => points;
    public int PointCount { get; private set; }
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    public void SetPoints(ReadOnlySpan<Vector3> values)
    {
        if (points.Length < values.Length) points = new Vector3[values.Length];
        values.CopyTo(points);
        PointCount = values.Length;
    }

    public void SetPoint(int index, Vector3 p)
    {
        if ((uint)index >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = p;
    }
}

public enum LightKind
{
    Directional = 0,
    Point = 1,
}

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light, metres.</summary>
    public float Range { get; set; } = 10f;
    public int CullingMask { get; set; } = Layers.AllMask;

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => Runtime.Rendering.Remove(this);
}
