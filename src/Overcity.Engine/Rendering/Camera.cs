using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Rendering;

public enum CameraClear
{
    Sky = 0,
    SolidColor = 1,
    /// <summary>Keeps what cameras of lower depth drew, clearing only depth: stacks a camera over another.</summary>
    DepthOnly = 2,
    Nothing = 3,
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the world. Looks along its object's forward (+Z). Screen points are in pixels with the origin at the
/// top left and Y growing downwards, like pointer positions; viewport points run 0..1 the same way.
/// Z of a screen point is the distance in front of the camera along its forward.
/// </summary>
[ExecutionOrder(1000)]
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in metres for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get; set; }
    public int CullingMask { get; set; } = Layers.AllButMapMask;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The camera the game draws from and that screen queries use when none is named.</summary>
    public bool IsMain { get; set; }

    /// <summary>The layers of the user interface: its canvases and the 3D objects shown inside it.</summary>
    public static readonly int UiLayersMask = Layers.Mask(Layers.Ui, Layers.Preview);

    /// <summary>True for a camera that draws nothing but the user interface (the menu's camera): it shows no place in the world.</summary>
    public bool DrawsOnlyUi => (CullingMask & ~UiLayersMask) == 0;

    private readonly float[] layerCullDistances = new float[Layers.Count];

    /// <summary>
    /// Per layer, how far from the camera something of that layer is still drawn (metres; 0, the default, draws it
    /// out to the far clip): small things such as street furniture need not reach the horizon.
    /// </summary>
    public float GetLayerCullDistance(int layer) => layerCullDistances[layer];

    public void SetLayerCullDistance(int layer, float distance)
    {
        if (!(distance >= 0) || float.IsPositiveInfinity(distance)) throw new ArgumentOutOfRangeException(nameof(distance), distance, "a cull distance is a finite number of metres, 0 for none");
        layerCullDistances[layer] = distance;
    }

    /// <summary>True when a sphere of the given layer lies wholly beyond that layer's cull distance from the camera.</summary>
    public bool IsBeyondCullDistance(int layer, Vector3 center, float radius)
    {
        float d = layerCullDistances[layer];
        if (d <= 0) return false;
        float reach = d + radius;
        return Vector3.DistanceSquared(center, Transform.Position) > reach * reach;
    }

    public int PixelWidth => TargetTexture?.Width ?? Object.Runtime?.Display.RenderWidth ?? 1280;
    public int PixelHeight => TargetTexture?.Height ?? Object.Runtime?.Display.RenderHeight ?? 720;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => Runtime.Rendering.Remove(this);

    /// <summary>Screen position of a world point: pixels (top-left origin) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float x, y;
        if (Orthographic)
        {
            x = p.X / (OrthographicSize * Aspect);
            y = p.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            x = p.X / (z * t * Aspect);
            y = p.Y / (z * t);
        }
        return new Vector3((x + 1f) * 0.5f, (1f - y) * 0.5f, p.Z);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float x = viewport.X * 2f - 1f, y = 1f - viewport.Y * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, NearClip), rot);
            return new Ray(origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x * t * Aspect, y * t, 1f), rot));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>The world point at a viewport position (0..1) and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float x = viewport.X * 2f - 1f, y = 1f - viewport.Y * 2f, z = viewport.Z;
        Vector3 local = Orthographic
            ? new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, z)
            : new Vector3(x * z * MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad) * Aspect, y * z * MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad), z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));
}
