using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Ui;

/// <summary>
/// The UI of one runtime: canvases in draw order, pointer events before the frame's callbacks, layout after the late
/// callbacks, and the render list the front end draws after the 3D view. Found with <see cref="Get"/>.
/// </summary>
public sealed partial class UiSystem : RuntimeModule
{
    /// <summary>Pixels a pressed pointer travels before a drag begins, unless the element sets its own.</summary>
    public const float DefaultDragThreshold = 10f;
    /// <summary>Seconds between presses that still count as one multiple click.</summary>
    public const float MultiClickTime = 0.3f;

    private readonly List<UiCanvas> canvases = [];
    private readonly List<UiCanvas> layers = [];
    private readonly List<DrawEntry> entries = [];
    private readonly List<IUiLayoutController> controllers = [];
    private readonly List<(int Key, IUiLayoutController Controller)> sortedControllers = [];
    private int registrations;
    private Camera? walkCamera;
    private float walkPlane;

    private struct DrawEntry
    {
        public UiGraphic Graphic;
        /// <summary>The camera whose view the graphic's canvas covers; none on an overlay.</summary>
        public Camera? Camera;
        public float PlaneDistance;
        public RectF Clip;
        public bool HasClip;
        public float Alpha;
        public bool Blocks;
    }

    public static UiSystem Get(Runtime runtime) => runtime.GetOrAddModule(static () => new UiSystem());

    /// <summary>Pointer events come before the frame callbacks of components; modules of lower order run first.</summary>
    public override int Order => 100;

    public float DragThreshold { get; set; } = DefaultDragThreshold;
    /// <summary>The font of texts that name none.</summary>
    public UiFont? DefaultFont { get; set; }
    /// <summary>Turns characters into glyphs for every text laid out from now on: HarfBuzz unless set otherwise.</summary>
    public ITextShaper TextShaper { get; set; } = new HarfBuzzTextShaper();

    public IReadOnlyList<UiCanvas> Canvases => canvases;
    /// <summary>Graphics in draw order after the last rebuild (bottom first).</summary>
    public int DrawnGraphicCount => entries.Count;

    internal void Register(UiCanvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = registrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas) => canvases.Remove(canvas);

    internal void Register(IUiLayoutController c)
    {
        if (!controllers.Contains(c)) controllers.Add(c);
    }

    internal void Unregister(IUiLayoutController c) => controllers.Remove(c);

    protected override void BeforeFrame()
    {
        RunLayout();
        RebuildDrawOrder();
        ProcessPointers();
    }

    protected override void AfterLateFrame() => RunLayout();

    /// <summary>Sizes and places everything driven by layout groups and size fitters: widths first, then heights.</summary>
    public void RunLayout()
    {
        if (controllers.Count == 0) return;
        SortControllers();
        for (int axis = 0; axis < 2; axis++)
        {
            var a = (UiAxis)axis;
            for (int i = sortedControllers.Count - 1; i >= 0; i--) Guard(sortedControllers[i].Controller, a, calculate: true);
            for (int i = 0; i < sortedControllers.Count; i++) Guard(sortedControllers[i].Controller, a, calculate: false);
        }
    }

    private void SortControllers()
    {
        sortedControllers.Clear();
        foreach (var c in controllers)
        {
            int depth = 0;
            for (var o = ((Component)c).Object.Parent; o is not null; o = o.Parent) depth++;
            // Parents before children; on one object the size fitter before the group it sizes.
            int key = depth * 2 + (c is UiContentSizeFitter ? 0 : 1);
            int at = sortedControllers.Count;
            while (at > 0 && sortedControllers[at - 1].Key > key) at--;
            sortedControllers.Insert(at, (key, c));
        }
    }

    private void Guard(IUiLayoutController c, UiAxis axis, bool calculate)
    {
        try
        {
            if (calculate) c.CalculateLayout(axis);
            else c.SetLayout(axis);
        }
        catch (Exception e) { Runtime.Log.Exception(e, $"layout of {c.GetType().Name} on \"{((Component)c).Object.Name}\""); }
    }

    /// <summary>Orders every visible graphic for drawing and hit testing.</summary>
    public void RebuildDrawOrder()
    {
        entries.Clear();
        layers.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) InsertLayer(c);
        foreach (var layer in layers)
        {
            var root = layer.RootCanvas;
            walkCamera = root.IsCameraSpace ? root.Camera : null;
            walkPlane = root.PlaneDistance;
            Inherited(layer.Object.Parent, out var clip, out bool hasClip, out float alpha, out bool blocks);
            Walk(layer.Object, true, clip, hasClip, alpha, blocks);
        }
        walkCamera = null;
    }

    private void InsertLayer(UiCanvas c)
    {
        int at = layers.Count;
        while (at > 0 && Compare(layers[at - 1], c) > 0) at--;
        layers.Insert(at, c);
    }

    private static int Compare(UiCanvas a, UiCanvas b)
    {
        var ra = a.RootCanvas;
        var rb = b.RootCanvas;
        // Camera canvases lie in the world behind every overlay.
        int ga = ra.IsCameraSpace ? 0 : 1, gb = rb.IsCameraSpace ? 0 : 1;
        if (ga != gb) return ga.CompareTo(gb);
        if (ga == 0 && !ReferenceEquals(ra.Camera, rb.Camera)) return ra.Camera!.Depth.CompareTo(rb.Camera!.Depth);
        int s = a.SortOrder.CompareTo(b.SortOrder);
        return s != 0 ? s : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private static void Inherited(SceneObject? from, out RectF clip, out bool hasClip, out float alpha, out bool blocks)
    {
        clip = default;
        hasClip = false;
        alpha = 1f;
        blocks = true;
        bool groupsDone = false;
        for (var o = from; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiCanvasGroup g && !groupsDone)
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksPointer;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (c is UiMask m)
                {
                    var b = m.Rect.GetScreenBounds();
                    clip = hasClip ? clip.Intersect(b) : b;
                    hasClip = true;
                }
            }
        }
    }

    private void Walk(SceneObject o, bool isLayerRoot, RectF clip, bool hasClip, float alpha, bool blocks)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        if (!isLayerRoot)
            foreach (var c in comps)
                if (c is UiCanvas { OverrideSorting: true } nested && nested.IsActiveAndEnabled) return; // drawn as its own layer
        foreach (var c in comps)
            if (c is UiCanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksPointer : blocks && g.BlocksPointer;
            }
        foreach (var c in comps)
            if (c is UiGraphic gr && gr.IsActiveAndEnabled)
                entries.Add(new DrawEntry
                {
                    Graphic = gr, Camera = walkCamera, PlaneDistance = walkPlane, Clip = clip, HasClip = hasClip, Alpha = alpha,
                    Blocks = blocks && gr.RaycastTarget,
                });
        foreach (var c in comps)
            if (c is UiMask m && m.IsActiveAndEnabled)
            {
                var b = m.Rect.GetScreenBounds();
                clip = hasClip ? clip.Intersect(b) : b;
                hasClip = true;
            }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Object, false, clip, hasClip, alpha, blocks);
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or none.</summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        RebuildDrawOrder();
        return RaycastCurrent(screen);
    }

    /// <summary>Every graphic at a screen point, topmost first, blocking or not.</summary>
    public void RaycastAll(Vector2 screen, List<UiGraphic> results, bool blockingOnly = false)
    {
        RebuildDrawOrder();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (blockingOnly && !e.Blocks) continue;
            if (Hits(e, screen)) results.Add(e.Graphic);
        }
    }

    private UiGraphic? RaycastCurrent(Vector2 screen)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Blocks && e.Graphic.IsActiveAndEnabled && Hits(e, screen)) return e.Graphic;
        }
        return null;
    }

    /// <summary>Pointers on the screen cannot reach a canvas drawn into a texture; the rest is tested by clip, rectangle and shape.</summary>
    private static bool Hits(in DrawEntry e, Vector2 screen) =>
        e.Camera is not { TargetTexture: not null } &&
        (!e.HasClip || e.Clip.Contains(screen)) && e.Graphic.Rect.ContainsScreenPoint(screen) && e.Graphic.IsHit(screen);

    /// <summary>The draw order's effective alpha of a graphic (canvas groups multiplied), or -1 when it is not drawn.</summary>
    public float GetDrawnAlpha(UiGraphic graphic)
    {
        RebuildDrawOrder();
        foreach (var e in entries) if (ReferenceEquals(e.Graphic, graphic)) return e.Alpha;
        return -1f;
    }

    /// <summary>
    /// Fills <paramref name="list"/> with what to draw this frame, bottom first: with no camera, the overlay canvases
    /// (drawn over everything); with a camera, the camera-space canvases on it, which the front end draws in that
    /// camera's pass on their plane, so nearer 3D objects hide them. Batches carry their canvas's plane distance.
    /// </summary>
    public void BuildRenderList(UiRenderList list, Camera? camera = null)
    {
        list.Clear();
        RebuildDrawOrder();
        foreach (var e in entries)
        {
            if (!ReferenceEquals(e.Camera, camera) || !e.Graphic.IsActiveAndEnabled) continue;
            list.CurrentPlaneDistance = e.Camera is null ? 0f : e.PlaneDistance;
            list.CurrentAlpha = e.Alpha;
            list.CurrentHasClip = e.HasClip;
            list.CurrentClip = e.Clip;
            try { e.Graphic.Populate(list); }
            catch (Exception ex) { Runtime.Log.Exception(ex, $"drawing {e.Graphic.GetType().Name} on \"{e.Graphic.Object.Name}\""); }
        }
        list.CurrentAlpha = 1f;
        list.CurrentHasClip = false;
        list.CurrentPlaneDistance = 0f;
    }

    /// <summary>Whether an active camera-space canvas covers <paramref name="camera"/>'s view: a cheap test before building its list.</summary>
    public bool HasCanvasesOn(Camera camera)
    {
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.IsCameraSpace && ReferenceEquals(c.Camera, camera)) return true;
        return false;
    }

    /// <summary>Screen pixels (the UI's, top-left origin) of a world point seen by a camera, and its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Camera camera, Vector3 world) => ViewportToScreenPoint(camera.WorldToViewportPoint(world));

    /// <summary>UI screen pixels of a viewport point (0..1, top-left origin); Z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Runtime.Display.Width, viewport.Y * Runtime.Display.Height, viewport.Z);

    public Vector2 ScreenToViewportPoint(Vector2 screen) =>
        new(screen.X / Math.Max(1, Runtime.Display.Width), screen.Y / Math.Max(1, Runtime.Display.Height));

    /// <summary>Runs a listener, logging what it throws so one faulty listener does not stop the others.</summary>
    internal static void Guard(Action listener)
    {
        try { listener(); }
        catch (Exception e) { LogListener(e); }
    }

    internal static void Guard<T>(Action<T> listener, T value)
    {
        try { listener(value); }
        catch (Exception e) { LogListener(e); }
    }

    private static void LogListener(Exception e)
    {
        if (Runtime.CurrentOrNull is { } rt) rt.Log.Exception(e, "UI listener");
        else throw new InvalidOperationException("UI listener failed outside a runtime", e);
    }

    internal Runtime RuntimeOrCurrent => Runtime ?? Runtime.Current;

    internal InputState Input => Runtime.Input;
}
