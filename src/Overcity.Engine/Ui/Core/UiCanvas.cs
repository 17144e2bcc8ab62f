using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui;

public enum UiRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenOverlay = 0,
    /// <summary>
    /// Covers its camera's view on a plane <see cref="UiCanvas.PlaneDistance"/> in front of it: world queries of its
    /// rectangles answer points on that plane. Drawn before every overlay canvas.
    /// </summary>
    CameraSpace = 1,
}

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="UiCanvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize = 0,
    /// <summary>The reference resolution is fitted to the screen (see <see cref="UiScreenMatch"/>).</summary>
    ScaleWithScreenSize = 1,
}

public enum UiScreenMatch
{
    /// <summary>Blends matching the width (0) and the height (1) by <see cref="UiCanvas.MatchWidthOrHeight"/>, in log space.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference area stays visible: the canvas grows in the screen's longer direction.</summary>
    Expand = 1,
    /// <summary>The reference area fills the screen: the canvas is cut in the screen's shorter direction.</summary>
    Shrink = 2,
}

/// <summary>
/// The root of a tree of UI elements, drawn in sort order with the other canvases (a nested canvas with
/// <see cref="OverrideSorting"/> sorts on its own). A root canvas fits its rectangle to the screen and decides the scale
/// from canvas units to pixels; nested canvases share their root's scale.
/// </summary>
public sealed class UiCanvas : Component
{
    public const float DefaultPlaneDistance = 100f;

    public UiRenderMode RenderMode { get; set; } = UiRenderMode.ScreenOverlay;
    /// <summary>The camera of a camera-space canvas; without one it behaves as an overlay.</summary>
    public Camera? Camera { get; set; }
    public float PlaneDistance { get; set; } = DefaultPlaneDistance;

    /// <summary>Canvases draw from low to high sort order; the higher one is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>A nested canvas that sorts by its own <see cref="SortOrder"/> instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;
    /// <summary>The screen size the UI was authored for; the game was laid out for a phone held in landscape.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    public UiScreenMatch ScreenMatch { get; set; } = UiScreenMatch.Expand;
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScale { get; set; } = 1f;

    [Assets.NotCopied] private UiSystem? system;
    internal int RegistrationIndex;

    public UiRect Rect => Object.GetOrAddUiRect();

    /// <summary>The parent canvas, or none for a root canvas.</summary>
    public UiCanvas? ParentCanvas => Object.Parent?.GetComponentInParent<UiCanvas>();
    public bool IsRootCanvas => ParentCanvas is null;

    public UiCanvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws and receives pointers as a layer of its own.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The sort order this canvas draws with: its own when it sorts alone, else its parent's.</summary>
    public int EffectiveSortOrder => IsSortingRoot ? SortOrder : ParentCanvas!.EffectiveSortOrder;

    /// <summary>Pixels per canvas unit, decided by the root canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var screen = ScreenArea().Size;
            return ComputeScale(screen);
        }
    }

    internal bool IsCameraSpace => RenderMode == UiRenderMode.CameraSpace && Camera.IsAlive();

    /// <summary>
    /// The screen part this root canvas covers: size and top-left in pixels, and its scale. A camera canvas on a camera
    /// that draws into a texture covers that texture instead.
    /// </summary>
    internal (Vector2 Size, Vector2 Origin, float Scale) ScreenArea()
    {
        var rt = Object.Runtime ?? Runtime.CurrentOrNull;
        var size = IsCameraSpace && Camera!.TargetTexture is { } target ? new Vector2(target.Width, target.Height)
            : rt is null ? ReferenceResolution : new Vector2(rt.Display.Width, rt.Display.Height);
        return (size, Vector2.Zero, ComputeScale(size));
    }

    private float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize) return ConstantScale;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return ScreenMatch switch
        {
            UiScreenMatch.Expand => MathF.Min(sx, sy),
            UiScreenMatch.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>A screen point as a world point: itself on an overlay, the point on the canvas plane of a camera canvas.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var root = RootCanvas;
        if (!root.IsCameraSpace) return new Vector3(screen, 0);
        var (size, _, _) = root.ScreenArea();
        var viewport = new Vector3(screen.X / size.X, screen.Y / size.Y, root.PlaneDistance);
        return root.Camera!.ViewportToWorldPoint(viewport);
    }

    protected override void OnActivate()
    {
        system = UiSystem.Get(Runtime);
        system.Register(this);
        Rect.MarkDirty();
    }

    protected override void OnDeactivate()
    {
        system?.Unregister(this);
        system = null;
    }
}
