/*
 * Scene events choose what the map shows, gameplay code registers marks and circles, and a
 * late-frame step turns both into a camera pose and icon poses. PostResolved must run first,
 * because it makes the camera and subscribes to scenes and input. Loading a location then sets the
 * visual state, and a canvas taking focus supplies range, permissions and camera mode. SetMapIcon
 * and SetMapIconCircle only record data and borrow icons; UpdateMap expires and places them. Marks
 * and circles are placed only once SetCenterTarget has found a mark, since the view is built round
 * that mark.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Input;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Map;

/// <summary>
/// The map world below the city (a flat picture or a mesh model of the location at <see cref="YPosition"/>, one pooled
/// icon per mark and per circle) and the map camera over it that draws into <see cref="renderTexture"/>. The canvas
/// whose view has the focus drives the camera; marks and circles expire unless refreshed, and nothing moves or expires
/// while no canvas is active or no map is loaded.
/// </summary>
[Singleton]
public sealed class MapManager : Component, IMapManager, IPostResolved
{
    /// <summary>
    /// None means that no sprite has been applied yet. TargetState never returns it, so a mark
    /// reset to None differs from its target at the next update and gets its sprite set.
    /// </summary>
    public enum SpriteState
    {
        None = 0,
        Icon = 10,
        Arrow = 20,
        HighlightedIcon = 30,
    }

    public enum MapVisualState
    {
        /// <summary>No location map loaded yet.</summary>
        None = 0,
        Flat = 10,
        Mesh = 20,
    }

    /// <summary>
    /// In seconds of game time since the last refresh. The tests are strict, so a mark aged exactly
    /// 0.5 still lives.
    /// </summary>
    public const float IconLifeTime = 0.5f;
    public const float CirclesLifeTime = 0.2f;
    public const float YPosition = -100f;
    public const float FlatCameraXRotation = 90f;
    public const float FlatArrowBorder = 2f;
    public const float FlatCameraHeight = 10f;
    public const float MeshArrowBorder = 0.05f;
    public const float MeshCameraAdditionalCenterOffset = 5f;
    public const float MeshCameraXRotation = 45f;
    public const float ArrowHeightOffsetOnMeshMap = 5f;
    /// <summary>
    /// In viewport units, where the view is 1 wide and 1 high, so the circle just touches the four
    /// edges.
    /// </summary>
    public const float ViewportRadius = 0.5f;
    public const float ScrollSpeed = 2.2f;
    public const float ZoomSpeed = 7f;
    /// <summary>
    /// These two limit the whole range, not the zoom: UpdateZoom subtracts the canvas's own range
    /// from them to get the limits of currentZoom.
    /// </summary>
    public const float MinRangeWithZoom = 50f;
    public const float MaxRangeWithZoom = 350f;
    /// <summary>
    /// A share of the base icon size, added on top of the sprite's own AdditionalSizeFactor.
    /// </summary>
    public const float AdditionalSizeFactorForHighlitedIcon = 0.8f;
    public const float PerspectiveCameraRangeToDistanceDivider = 6f;
    public static readonly Vector3 ViewportCenter = new(0.5f, 0.5f, 0f);

    /// <summary>Icons stand a metre over the map, circles half a metre.</summary>
    public const float IconHeight = YPosition + 1f;
    public const float CircleHeight = YPosition + 0.5f;
    /// <summary>
    /// How many icons are prepared at set-up. The ceiling on lending is PoolManager.MaximumCount,
    /// which Lend checks.
    /// </summary>
    public const int PooledIcons = 30;

    public const string NoSpritePackMessage = "Not found map sprite for type '{0}'.";
    public const string NoStateSpriteMessage = "Can not found map sprite type '{0}' for state '{1}'";
    public const string PoolLimitWarning = "Map: {0} icons of '{1}' are out, the most its pool lends; further marks wait for one";
    public const string NoPlacesWarning = "Map: the location '{0}' has no map places helper; it gets no static marks";

    private readonly List<MapMark> mapMarks = [];
    // The marks and circles by id (marks of id -1 excepted, which are many): owners refresh theirs every frame or
    // every few, and a search of the lists for each would cost as many steps as there are marks.
    private readonly Dictionary<int, MapMark> marksById = [];
    private readonly Dictionary<int, MapCircle> circlesById = [];
    // The kinds and states whose missing sprite has been reported, so a mark refreshed every frame says it once.
    private readonly HashSet<(MapIconType, SpriteState)> missingStateSprites = [];
    private readonly List<MapCircle> mapCircles = [];
    /// <summary>
    /// A list and not a set: a kind hidden twice has two entries and must be shown twice before its
    /// marks return.
    /// </summary>
    private readonly List<MapIconType> hidedIconTypes = [];

    public RenderTexture? renderTexture;
    public Template? mapCameraPrefab;
    /// <summary>The flat map's material; the manager makes an unlit white one when none is authored.</summary>
    public Material? mapMaterial;
    public int mapLayerNumber = Layers.Map;
    public Template? mapIconPrefab;
    public Template? mapCircleIconPrefab;
    public MapSpritePack[] mapSpritesPack = [];
    public Sprite? circleSprite;
    /// <summary>The flat map's quad; made flat on the map layer at set-up when none is authored.</summary>
    public MeshRenderer? mapPlaneRenderer;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IInputManager inputManager = null!;

    private int centerTargetID = -1;
    /// <summary>
    /// Looked up when SetCenterTarget gets a different id, not on each frame, so the mark has to be
    /// registered before its id is made the centre.
    /// </summary>
    private MapMark? centerMapMark;
    private Camera? mapCamera;
    private float mapYRotation;
    private SceneObject? currentObjectMap;
    private Vector3 currentCenter;
    private float currentSize;
    private MapVisualState visualState;
    private MapCameraState currentCameraState;
    private Vector3 currentScroll;
    private float currentZoom;
    /// <summary>
    /// The latest values from the input callbacks, kept until the next callback and applied at each
    /// map update.
    /// </summary>
    private float horizontalScrollInput, verticalScrollInput, zoomInput;
    private int highlitedMarkID = -1;
    private MapCanvas? activeMapCanvas;
    /// <summary>
    /// Copied from the canvas when it takes focus, as are the fields for permissions and mark size;
    /// a canvas that changes its settings must take focus again for them to count.
    /// </summary>
    private float canvasMapRange;
    private float markSizeDivider = 4f;
    private bool isDrawArrows, isCanScroll, isCanZoom;
    private Action<float>? onHorizontal, onVertical, onZoom;
    private bool listening;
    /// <summary>
    /// Icons now on loan, counted apart for marks and circles. Each return to the pool must lower
    /// the matching count, or Lend will reach its limit while icons are free.
    /// </summary>
    private int iconsLent, circleIconsLent;
    private bool warnedIcons, warnedCircles;

    /// <summary>
    /// The canvas's range plus the zoom: a canvas range of 100 with a zoom of -50 gives 50. Camera
    /// height, arrow distance, scroll step and icon size all scale with it.
    /// </summary>
    public float MapRange => canvasMapRange + currentZoom;
    public IReadOnlyList<MapMark> MapMarks => mapMarks;
    public IReadOnlyList<MapCircle> MapCircles => mapCircles;
    public Camera? MapCamera => mapCamera;
    public MapVisualState VisualState => visualState;
    public MapCameraState CurrentCameraState => currentCameraState;
    public Vector3 CurrentScroll => currentScroll;
    public float CurrentZoom => currentZoom;
    public Vector3 CurrentCenter => currentCenter;
    public float CurrentSize => currentSize;
    public MapCanvas? ActiveMapCanvas => activeMapCanvas;
    public SceneObject? CurrentObjectMap => currentObjectMap;

    /// <summary>
    /// Templates are checked before anything is subscribed, so a badly set up manager throws here
    /// with no listeners left behind. The camera and the plane must exist before a scene event can
    /// arrive, because the loading code uses the plane without a null check.
    /// </summary>
    public void PostResolved()
    {
        if (mapCameraPrefab is null) throw new InvalidOperationException($"map manager on \"{Name}\" has no map camera template");
        if (mapIconPrefab?.GetComponent<MapIcon>() is null) throw new InvalidOperationException($"map manager on \"{Name}\" has no icon template with a map icon");
        var cameraObject = Runtime.Instantiate(mapCameraPrefab, new Vector3(0, YPosition + FlatCameraHeight, 0), Quaternion.Identity, Transform);
        mapCamera = cameraObject.GetComponent<Camera>() ?? throw new InvalidOperationException($"map camera template \"{mapCameraPrefab.Name}\" has no camera");
        // A target authored on the camera template wins over renderTexture.
        mapCamera.TargetTexture ??= renderTexture;
        // The camera draws the map layer and nothing else, so whatever belongs on the map has to
        // be moved to that layer; Lend, MakePlane and LoadMeshMap do so.
        mapCamera.CullingMask = 1 << mapLayerNumber;
        mapPlaneRenderer ??= MakePlane();
        // Hidden until LoadFlatMap gives it a picture.
        mapPlaneRenderer.Object.SetActive(false);

        poolManager.InitPoolingPrefab(mapIconPrefab, PooledIcons);

        // The delegates are kept in fields because OnDestroyed must pass the same instances to
        // unsubscribe; a lambda written again there would be a different object.
        onHorizontal = v => horizontalScrollInput = v;
        onVertical = v => verticalScrollInput = v;
        onZoom = v => zoomInput = v;
        inputManager.SubscribeToInputEvent(InputType.HorizontalScrollMap, onHorizontal, false);
        inputManager.SubscribeToInputEvent(InputType.VerticalScrollMap, onVertical, false);
        inputManager.SubscribeToInputEvent(InputType.MapZoom, onZoom, false);

        // Global lifetime: the unload of one location must not deafen the manager to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        listening = true;
    }

    private MeshRenderer MakePlane()
    {
        var plane = new SceneObject("Map Plane") { Layer = mapLayerNumber };
        plane.Transform.SetParent(Transform, keepWorld: false);
        // The quarter turn about X lays the quad flat, so its local Y runs along world Z.
        // LoadFlatMap relies on this when it puts the map's depth into the Y scale.
        plane.Transform.SetPositionAndRotation(new Vector3(0, YPosition, 0), Rotations.Euler(90, 0, 0));
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Quad;
        renderer.Material = mapMaterial ??= new Material("Map") { Unlit = true };
        return renderer;
    }

    protected override void OnDestroyed()
    {
        // False when PostResolved did not run to its end, for instance after a missing template;
        // there is then no complete set of subscriptions to undo. It also makes a second call
        // harmless.
        if (!listening) return;
        listening = false;
        loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        loadSceneManager.RemoveListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalScrollMap, onHorizontal);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalScrollMap, onVertical);
        inputManager.UnsubscribeFromInputEvent(InputType.MapZoom, onZoom);
    }

    /// <summary>
    /// Copies the canvas's settings and picks the camera mode from them and the loaded map.
    /// OnSceneLoaded calls it again for the active canvas, because the mode may change with the
    /// kind of map.
    /// </summary>
    public void MapCanvasInFocus(MapCanvas mapCanvas)
    {
        // Also for the active canvas itself (a new map): its zoom and scroll start afresh.
        if (activeMapCanvas is not null) MapCanvasLostFocus(activeMapCanvas);
        activeMapCanvas = mapCanvas;
        canvasMapRange = mapCanvas.GetMapRange();
        isDrawArrows = mapCanvas.IsDrawArrows();
        isCanScroll = mapCanvas.IsCanScroll();
        isCanZoom = mapCanvas.IsCanZoom();
        markSizeDivider = mapCanvas.GetMarkSizeDivider();
        // A flat map, or none yet, is seen from straight above whatever the canvas asks for; only
        // a mesh map lets the canvas choose.
        currentCameraState = visualState switch
        {
            MapVisualState.None or MapVisualState.Flat => MapCameraState.Ortho,
            MapVisualState.Mesh => mapCanvas.GetCameraState(),
            _ => throw new ArgumentOutOfRangeException(nameof(visualState), visualState, "unknown map visual state"),
        };
    }

    public void MapCanvasLostFocus(MapCanvas mapCanvas)
    {
        // A canvas that has already been replaced may report its loss late; that must not clear
        // the zoom and scroll of its successor.
        if (activeMapCanvas != mapCanvas) return;
        activeMapCanvas = null;
        currentZoom = 0f;
        currentScroll = Vector3.Zero;
    }

    public void SetMapRotation(float yRotation) => mapYRotation = yRotation;

    public void InitMapCanvas(UiRawImage mapImage) => mapImage.Texture = renderTexture;

    public void SetCenterTarget(int id)
    {
        if (id == centerTargetID) return;
        centerTargetID = id;
        centerMapMark = FindMark(id);
    }

    /// <summary>
    /// Id -1 is shared by the static marks and is not in the dictionary, so it takes a search of
    /// the list and yields the first static mark. Other ids are looked up directly, with null for
    /// an unknown one.
    /// </summary>
    private MapMark? FindMark(int id)
    {
        if (id != -1) return marksById.GetValueOrDefault(id);
        for (int i = 0; i < mapMarks.Count; i++)
            if (mapMarks[i].ID == id) return mapMarks[i];
        return null;
    }

    /// <summary>
    /// Adds or refreshes a mark. With id -1 each call adds another static mark, while any other id
    /// updates its existing one. The mark is recorded even when the pool has no icon to lend, and
    /// the next refresh tries again.
    /// </summary>
    public void SetMapIcon(int id, MapIconType iconType, Vector3 position, Quaternion rotation)
    {
        var mark = id == -1 ? null : FindMark(id);
        // The kind's pack is found before anything changes: a kind without one throws at every call and leaves no
        // mark behind (a mark with an empty pack would stop every other mark's update).
        bool newKind = mark is null || iconType != mark.Type;
        var pack = newKind ? PackOf(iconType) : mark!.SpritePack;
        if (mark is null)
        {
            mark = new MapMark { ID = id };
            mapMarks.Add(mark);
            if (id != -1) marksById.Add(id, mark);
        }
        // The position given here only serves until the next update, which places the icon anew
        // from mark.Position.
        if (mark.MapIconInstance is null && Lend(mapIconPrefab!, new Vector3(position.X, IconHeight, position.Z), ref iconsLent, ref warnedIcons) is { } icon)
        {
            icon.ForgetSprite();
            mark.MapIconInstance = icon;
            // The first colour step falls at a random moment 1 to 3 unscaled seconds ahead, so
            // marks made together do not change colour in step.
            mark.LastChangeColorTime = Runtime.Clock.UnscaledTime + Runtime.Random.Range(1f, 3f);
            // A mark of a hidden kind starts unseen rather than where it was lent.
            icon.Object.SetActive(!hidedIconTypes.Contains(iconType));
        }
        if (newKind)
        {
            mark.Type = iconType;
            mark.SpritePack = pack;
            // The new kind's sprite shows at the next update, whatever the state.
            mark.CurrentState = SpriteState.None;
        }
        mark.Position = position;
        mark.Rotation = rotation;
        // This stamp keeps the mark alive: UpdateMarks removes a non-static mark once it is more
        // than IconLifeTime old.
        mark.LastUpdateTime = Runtime.Clock.GameTime;
    }

    /// <summary>
    /// The first pack of the kind wins, so a second one for the same kind has no effect.
    /// </summary>
    private MapSpritePack PackOf(MapIconType type)
    {
        foreach (var pack in mapSpritesPack)
            if (pack.Type == type) return pack;
        throw new InvalidOperationException(string.Format(NoSpritePackMessage, type));
    }

    /// <summary>
    /// An icon from the template's pool, or none while the pool has lent all it may (the mark then waits for one at
    /// its next refresh, and the warning comes once until icons come back).
    /// </summary>
    private MapIcon? Lend(Template template, Vector3 position, ref int lent, ref bool warned)
    {
        // The caller's own counter is tested before the pool is asked, so a full pool gives null
        // and not a further request.
        if (lent >= PoolManager.MaximumCount)
        {
            if (!warned) Runtime.Log.Warning(string.Format(PoolLimitWarning, lent, template.Name));
            warned = true;
            return null;
        }
        // Cleared as soon as lending is possible again, so the next shortage is reported anew.
        warned = false;
        var o = poolManager.GetFromPool(template, position, Quaternion.Identity);
        lent++;
        // A copy left on another layer would be invisible to the map camera, whose mask holds only
        // the map layer.
        SetLayer(o, mapLayerNumber);
        o.Transform.SetParent(Transform);
        var icon = o.GetComponent<MapIcon>() ?? throw new InvalidOperationException($"map icon template \"{template.Name}\" has no map icon");
        icon.Renderer.Transform.LocalScale = Vector3.One;
        return icon;
    }

    /// <summary>
    /// Works as SetMapIcon does, but each id names exactly one circle, -1 included. The circle
    /// template is required only when a circle needs an icon, so a map without circles can do
    /// without it.
    /// </summary>
    public void SetMapIconCircle(int id, Vector3 position, float radius, Color col)
    {
        if (!circlesById.TryGetValue(id, out var circle))
        {
            circle = new MapCircle { ID = id };
            mapCircles.Add(circle);
            circlesById.Add(id, circle);
        }
        if (circle.MapIconInstance is null && Lend(mapCircleIconPrefab ?? throw new InvalidOperationException($"map manager on \"{Name}\" has no circle icon template"),
                new Vector3(position.X, CircleHeight, position.Z), ref circleIconsLent, ref warnedCircles) is { } icon)
        {
            icon.ForgetSprite();
            icon.Renderer.Sprite = circleSprite;
            icon.Renderer.Color = col;
            icon.Transform.LocalScale = new Vector3(radius);
            // A circle lies flat on the map: its sprite takes the flat state's pose, as a mark's does when it takes
            // its sprite (left as the template has it, the sprite would stand edge-on to the map camera, unseen).
            icon.RefreshParametrs();
            circle.MapIconInstance = icon;
        }
        circle.Position = position;
        circle.Radius = radius;
        circle.ColorTint = col;
        circle.LastUpdateTime = Runtime.Clock.GameTime;
    }

    /// <summary>
    /// Casts a ray through the viewport point and returns the first clickable mark it hits, in list
    /// order rather than by nearness. Static marks report id -1, the same as a miss, so callers
    /// must go by the returned bool.
    /// </summary>
    public bool GetPressedMark(Vector2 viewPortPosition, out MapIconType type, out int id)
    {
        type = MapIconType.None;
        id = -1;
        if (mapCamera is null) return false;
        var ray = mapCamera.ViewportPointToRay(viewPortPosition);
        foreach (var mark in mapMarks)
        {
            // IsActive is false until a mark's first update, so one that has not been shown yet
            // cannot be pressed, nor can one of a hidden kind.
            if (!mark.IsActive || mark.MapIconInstance is not { } icon || !IsAllowedToClick(mark.Type)) continue;
            var bounds = icon.Renderer.WorldBounds;
            float height = bounds.Center.Y;
            // A ray level with the map never meets the icon's plane, and the division below would
            // give a huge or undefined distance.
            if (MathF.Abs(ray.Direction.Y) < 1e-6f) continue;
            // Where the ray crosses the level plane through the icon's centre. From height -90
            // straight down to an icon at -99, the distance is (-99 + 90) / -1 = 9.
            var p = ray.GetPoint((height - ray.Origin.Y) / ray.Direction.Y);
            // The height is taken from the bounds' own centre, so the test is decided by X and Z
            // alone.
            if (!bounds.Contains(new Vector3(p.X, height, p.Z))) continue;
            type = mark.Type;
            id = mark.ID;
            return true;
        }
        return false;
    }

    private static bool IsAllowedToClick(MapIconType type)
    {
        foreach (var t in MapIconTypes.AllowedToClickIconTypes)
            if (t == type) return true;
        return false;
    }

    /// <summary>
    /// Takes effect at the next update. Marks of a hidden kind are still refreshed and still
    /// expire; only their icons are switched off.
    /// </summary>
    public void HideIcons(MapIconType[] types) => hidedIconTypes.AddRange(types);

    /// <summary>
    /// Removes one entry per kind given, so it undoes one HideIcons call; a kind that is not hidden
    /// is ignored.
    /// </summary>
    public void ShowIcons(MapIconType[] types)
    {
        foreach (var t in types) hidedIconTypes.Remove(t);
    }

    public void ResetHidedIcons() => hidedIconTypes.Clear();

    /// <summary>
    /// Stays true once a location has been loaded, since unloading one removes only its static
    /// marks.
    /// </summary>
    public bool IsHaveMap() => visualState != MapVisualState.None;

    public void SetHighlitedMarkID(int id) => highlitedMarkID = id;

    /// <summary>
    /// The Z of the input is the distance from the camera. The result keeps its height, and is zero
    /// before the camera exists.
    /// </summary>
    public Vector3 MapViewportToWorldXZ(Vector3 viewportPosition) =>
        mapCamera is null ? Vector3.Zero : mapCamera.ViewportToWorldPoint(viewportPosition);

    /// <summary>
    /// Replaces the map when a location loads; other scene types leave it alone. The old model is
    /// destroyed first and the new map loaded next, because refocusing the canvas reads the new
    /// visual state. Static marks come last, and only when the event carries a scene with a places
    /// helper.
    /// </summary>
    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } record) return;
        if (currentObjectMap.IsAlive()) currentObjectMap!.Destroy();
        currentObjectMap = null;
        // A mesh model takes precedence; the picture is used only when the record has no model.
        if (record.MeshMapPrefab is null) LoadFlatMap(record.MapTexture);
        else LoadMeshMap(record.MeshMapPrefab);
        if (activeMapCanvas is not null) MapCanvasInFocus(activeMapCanvas);
        if (e.Scene is not { } scene) return;
        if (SceneSearch.FindInScene<MapPlacesHelper>(scene) is not { } places)
        {
            Runtime.Log.Warning(string.Format(NoPlacesWarning, scene.Name));
            return;
        }
        foreach (var place in places.places)
            if (place.IconType != MapIconType.None)
                SetMapIcon(-1, place.IconType, place.PlacePoint.Position, place.PlacePoint.Rotation);
    }

    private void LoadFlatMap(MapTexture map)
    {
        var plane = mapPlaneRenderer!;
        if (plane.Material is { } material) material.Texture = map.Texture;
        var t = plane.Transform;
        // The plane keeps its own height, so an authored plane stays where it was put.
        t.Position = new Vector3(map.CenterPosition.X, t.Position.Y, map.CenterPosition.Z);
        t.LocalScale = new Vector3(map.Size.X, map.Size.Y, 1f);
        plane.Object.SetActive(true);
        currentCenter = t.Position;
        // The longer side. UpdateCamera lets the view scroll within half of it from the centre: a
        // map of 800 by 600 gives 800, hence a radius of 400.
        currentSize = MathF.Max(map.Size.X, map.Size.Y);
        visualState = MapVisualState.Flat;
    }

    private void LoadMeshMap(Template prefab)
    {
        // The picture of an earlier location must not show under the model.
        mapPlaneRenderer!.Object.SetActive(false);
        var map = currentObjectMap = Runtime.Instantiate(prefab, new Vector3(0, YPosition, 0), Quaternion.Identity, Transform);
        // Only the root's layer is tested; when it differs, the whole tree is moved.
        if (map.Layer != mapLayerNumber) SetLayer(map, mapLayerNumber);
        // The box grows from a point at the world origin, so the centre and size take in the
        // origin as well as the model.
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in map.GetComponentsInChildren<MeshRenderer>())
            if (HasTriangles(r.Mesh)) bounds = bounds.Encapsulate(r.WorldBounds);
        currentCenter = bounds.Center;
        currentSize = MathF.Max(bounds.Size.X, bounds.Size.Z);
        var children = new List<SceneObject>(map.Transform.ChildCount);
        foreach (var child in map.Transform.Children) children.Add(child.Object);
        if (children.Count > 0) StaticBatching.Combine(children, map);
        visualState = MapVisualState.Mesh;
    }

    /// <summary>
    /// Keeps renderers with nothing to draw from stretching the map's bounds. Built-in meshes pass
    /// without a look at their indices; others need one submesh with at least three, enough for a
    /// triangle.
    /// </summary>
    private static bool HasTriangles(Mesh? mesh)
    {
        if (mesh is null) return false;
        if (mesh.IsBuiltIn) return true;
        for (int i = 0; i < mesh.SubMeshCount; i++)
            if (mesh.GetIndices(i).Length >= 3) return true;
        return false;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.Object, layer);
    }

    /// <summary>
    /// Static marks do not expire with time, so they are dropped here with their location. Marks
    /// with an owner are left to run out in UpdateMarks.
    /// </summary>
    private void OnSceneUnloaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        // Backwards, since RemoveMark takes the entry out of the list and shifts those after it.
        for (int i = mapMarks.Count - 1; i >= 0; i--)
            if (mapMarks[i].ID == -1) RemoveMark(i);
    }

    /// <summary>
    /// Gives the icon back, lowers the loan count and drops the mark from both collections; the
    /// three must stay in step. Callers looping over the list must go from its end.
    /// </summary>
    private void RemoveMark(int index)
    {
        var mark = mapMarks[index];
        if (mark.MapIconInstance is { } icon)
        {
            // A copy destroyed while lent ends its lending all the same.
            poolManager.ReturnToPool(icon.Object);
            iconsLent--;
        }
        mark.MapIconInstance = null;
        mapMarks.RemoveAt(index);
        if (mark.ID != -1) marksById.Remove(mark.ID);
    }

    protected override void OnLateFrame() => UpdateMap();

    /// <summary>The per-frame step: zoom, camera, marks, circles; nothing while no canvas is active or no map is loaded.</summary>
    internal void UpdateMap()
    {
        if (activeMapCanvas is null || visualState == MapVisualState.None || mapCamera is null) return;
        // The order matters: zoom sets the range that the camera uses, and marks are placed
        // against the camera's new pose. Marks placed first would lag a frame behind.
        UpdateZoom();
        UpdateCamera();
        UpdateMarks();
        UpdateCircles();
    }

    private void UpdateZoom()
    {
        if (!isCanZoom) return;
        // For a canvas range of 100 the zoom stays within -50 and 250, so MapRange runs from 50 to
        // 350. A canvas range of 30 is raised to 50 at the first update, with a zoom of 20.
        // Canvases that cannot zoom skip this and keep their own range.
        currentZoom = Math.Clamp(currentZoom + zoomInput * ZoomSpeed, MinRangeWithZoom - canvasMapRange, MaxRangeWithZoom - canvasMapRange);
    }

    /// <summary>
    /// Places the camera over the centre mark, or behind it in perspective, then adds the scroll.
    /// Without a centre mark the camera stays where it is.
    /// </summary>
    private void UpdateCamera()
    {
        if (centerMapMark is null) return;
        var camera = mapCamera!;
        float range = MapRange;
        var position = centerMapMark.Position;
        Quaternion rotation;
        if (currentCameraState == MapCameraState.Ortho)
        {
            // An orthographic map is never turned; clearing the yaw here also keeps icons that
            // cannot rotate upright in IconPlacement.
            mapYRotation = 0f;
            camera.Orthographic = true;
            if (camera.OrthographicSize != range) camera.OrthographicSize = range;
            position.Y = YPosition + FlatCameraHeight;
            rotation = Rotations.Euler(FlatCameraXRotation, 0, 0);
        }
        else
        {
            camera.Orthographic = false;
            float yaw = activeMapCanvas!.IsRotateMap() ? mapYRotation : 0f;
            // Both ways the camera stands back from the centre mark, so the mark sits below the middle of the view.
            position -= Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, yaw, 0)) * (range * 0.5f + MeshCameraAdditionalCenterOffset);
            // As high over the map as the range. With a range of 100 the camera stands 55 behind
            // the mark and 100 above the map, so looking down at 45 degrees its centre line meets
            // the map 45 beyond the mark.
            position.Y = range + YPosition;
            rotation = Rotations.Euler(MeshCameraXRotation, yaw, 0);
        }

        if (isCanScroll)
        {
            // The step grows with the range, so the same input moves the view by the same share of
            // what it shows.
            var candidate = currentScroll + new Vector3(range * horizontalScrollInput * ScrollSpeed, 0, range * verticalScrollInput * ScrollSpeed);
            var moved = position + candidate;
            // A step that would carry the camera half the map's size or more from the map's centre
            // is dropped whole, and the earlier scroll still applies.
            if (Vector2.Distance(new Vector2(moved.X, moved.Z), new Vector2(currentCenter.X, currentCenter.Z)) < currentSize * 0.5f)
                currentScroll = candidate;
            position += currentScroll;
        }
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Expires, shows or hides, and places each mark. Expiry comes before the test for a centre
    /// mark, so old marks go even while there is nothing to centre on.
    /// </summary>
    private void UpdateMarks()
    {
        double now = Runtime.Clock.GameTime, unscaled = Runtime.Clock.UnscaledTime;
        for (int i = mapMarks.Count - 1; i >= 0; i--)
        {
            var mark = mapMarks[i];
            // Static marks are never refreshed, so the age test passes over them.
            if (mark.ID != -1 && now - mark.LastUpdateTime > IconLifeTime)
            {
                RemoveMark(i);
                continue;
            }
            if (centerMapMark is null || mark.MapIconInstance is not { } icon) continue;

            bool shown = !hidedIconTypes.Contains(mark.Type);
            // The object is switched only on a change. A new mark starts inactive, so its first
            // pass here switches its icon on if the kind is shown.
            if (mark.IsActive != shown)
            {
                mark.IsActive = shown;
                icon.Object.SetActive(shown);
            }
            if (!mark.IsActive) continue;

            var state = TargetState(mark);
            if (SpriteOf(mark.SpritePack, state) is not { } sprite)
            {
                // One mark whose pack lacks the sprite must not stop the others: said once for the kind and state.
                if (missingStateSprites.Add((mark.Type, state))) Runtime.Log.Error(string.Format(NoStateSpriteMessage, mark.Type, state));
                continue;
            }
            if (state != mark.CurrentState)
            {
                icon.SetMapSprite(sprite);
                mark.CurrentState = state;
            }

            Vector3 position;
            Quaternion rotation;
            switch (state)
            {
                case SpriteState.Icon or SpriteState.HighlightedIcon:
                    (position, rotation) = IconPlacement(mark, sprite);
                    break;
                case SpriteState.Arrow:
                    (position, rotation) = ArrowPlacement(mark, sprite);
                    break;
                // TargetState does not lead here, but the compiler needs both variables assigned
                // on every path.
                default:
                    (position, rotation) = (Vector3.Zero, Quaternion.Identity);
                    break;
            }

            // Steps through the sprite's extra colours in unscaled time, so it goes on while game
            // time stands still. The index advances before it is used: with three colours the
            // first step shows the one at index 1. The remainder also keeps the index valid after
            // a change to a sprite with fewer colours.
            if (sprite.ExtraColorChangeDelay > 0f && sprite.ExtraColors.Length > 0 && unscaled > mark.LastChangeColorTime)
            {
                mark.LastChangeColorTime = unscaled + sprite.ExtraColorChangeDelay;
                mark.CurrentColorIndex = (mark.CurrentColorIndex + 1) % sprite.ExtraColors.Length;
                icon.Renderer.Color = sprite.ExtraColors[mark.CurrentColorIndex];
            }

            bool isIcon = state is SpriteState.Icon or SpriteState.HighlightedIcon;
            bool perspective = currentCameraState == MapCameraState.Perspective;
            icon.SetIconState(isIcon && sprite.PerspectiveLookOnCamera && perspective ? MapIconState.LookOnCamera : MapIconState.Flat);

            icon.Transform.SetPositionAndRotation(position, rotation);
            // IconScale reads mark.CurrentState for the highlight, so the state has to be stored
            // above before this call.
            icon.Transform.LocalScale = new Vector3(IconScale(mark, sprite, position, isIcon && perspective));
        }
    }

    /// <summary>
    /// The arrow comes before the highlight: a highlighted mark out of view is drawn as an arrow.
    /// In perspective, out of view means outside the viewport circle; otherwise it means farther
    /// from the centre mark than MapRange, so a mark exactly at that distance keeps its icon.
    /// </summary>
    private SpriteState TargetState(MapMark mark)
    {
        if (isDrawArrows && mark.SpritePack.ArrowWhenOffscreen)
        {
            bool off = currentCameraState == MapCameraState.Perspective
                ? !IsInView(new Vector3(mark.Position.X, IconHeight, mark.Position.Z))
                : Vector3.Distance(centerMapMark!.Position, mark.Position) > MapRange;
            if (off) return SpriteState.Arrow;
        }
        return highlitedMarkID != -1 && highlitedMarkID == mark.ID ? SpriteState.HighlightedIcon : SpriteState.Icon;
    }

    /// <summary>
    /// The first sprite for the state, or null when the pack has none, which UpdateMarks logs
    /// before skipping the mark.
    /// </summary>
    private static MapSprite? SpriteOf(in MapSpritePack pack, SpriteState state)
    {
        foreach (var s in pack.Sprites)
            if (s.State == state) return s;
        return null;
    }

    /// <summary>The visible area is the circle of <see cref="ViewportRadius"/> round the viewport's centre, in front of the camera.</summary>
    private bool IsInView(Vector3 world)
    {
        var v = mapCamera!.WorldToViewportPoint(world);
        return v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1 && v.Z > 0
            && Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(ViewportCenter.X, ViewportCenter.Y)) < ViewportRadius;
    }

    /// <summary>
    /// Gives an icon its pose over the mark's X and Z. The mark's own height is ignored; the pack's
    /// OrderValue raises one kind above another where they overlap.
    /// </summary>
    private (Vector3, Quaternion) IconPlacement(MapMark mark, in MapSprite sprite)
    {
        var position = new Vector3(mark.Position.X, mark.SpritePack.OrderValue + IconHeight, mark.Position.Z);
        if (currentCameraState == MapCameraState.Perspective && sprite.PerspectiveLookOnCamera)
        {
            var look = position - mapCamera!.Transform.Position;
            // A direction of almost no length cannot be turned into a rotation, so an icon at the
            // camera's own position stays unrotated.
            return (position, look.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.LookRotation(look, Vector3.UnitY));
        }
        // A sprite that can rotate shows the mark's heading, taken from its forward axis; another
        // takes the map's yaw.
        float yaw = sprite.CanRotate ? YawOf(Vector3.Transform(Vector3.UnitZ, mark.Rotation)) : mapYRotation;
        return (position, Rotations.Euler(0, yaw, 0));
    }

    /// <summary>
    /// Puts an arrow for a mark out of view at the rim of the visible circle. Perspective works in
    /// viewport units and then goes back to world space; the orthographic case works on the map
    /// plane directly.
    /// </summary>
    private (Vector3, Quaternion) ArrowPlacement(MapMark mark, in MapSprite sprite)
    {
        float range = MapRange;
        var camera = mapCamera!;
        if (currentCameraState == MapCameraState.Perspective)
        {
            var v = camera.WorldToViewportPoint(new Vector3(mark.Position.X, IconHeight, mark.Position.Z));
            var p = Vector2.Clamp(new Vector2(v.X, v.Y), new Vector2(MeshArrowBorder), new Vector2(1f - MeshArrowBorder));
            // A point behind the camera projects mirrored, so it is flipped through the centre:
            // (0.95, 0.5) becomes (0.05, 0.5).
            if (v.Z <= 0) p = Vector2.One - p;
            var center = new Vector2(ViewportCenter.X, ViewportCenter.Y);
            float limit = ViewportRadius - MeshArrowBorder;
            var offset = p - center;
            // Pulls corners in to a circle of radius 0.45. A mark at (1.4, 1.4) is clamped to
            // (0.95, 0.95), about 0.64 from the centre, and ends near (0.82, 0.82).
            if (offset.Length() > limit) p = center + Vector2.Normalize(offset) * limit;
            var world = camera.ViewportToWorldPoint(new Vector3(p.X, p.Y, range - ArrowHeightOffsetOnMeshMap));
            var forward = camera.Transform.Forward;
            var direction = world - camera.Transform.Position;
            // Taking out the part along the view axis leaves the direction from the middle of the
            // view to the arrow, which is the way it should point.
            direction -= Vector3.Dot(direction, forward) * forward;
            return (world, direction.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(direction), forward));
        }
        var centre = centerMapMark!.Position;
        // On the plane of the map, so arrows lie on the rim whatever the heights of the two marks.
        var d = new Vector3(mark.Position.X - centre.X, 0, mark.Position.Z - centre.Z);
        // A mark right over the centre has no direction to normalise, so world Z stands in.
        d = d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
        // With a range of 100 the arrow lies 98 from the centre mark, just inside the distance at
        // which TargetState turns icons into arrows.
        var at = centre + d * (range - FlatArrowBorder);
        at.Y = IconHeight;
        return (at, Rotations.Euler(0, sprite.CanRotate ? YawOf(d) : 0f, 0));
    }

    /// <summary>
    /// Size follows the range, so icons keep their share of the view as it zooms. With a range of
    /// 100 and a divider of 4 the base is 25; an AdditionalSizeFactor of 0.2 makes it 30, and a
    /// highlight adds 0.8 of the base for 50.
    /// </summary>
    private float IconScale(MapMark mark, in MapSprite sprite, Vector3 position, bool perspectiveIcon)
    {
        float range = MapRange;
        float s = range / markSizeDivider;
        float scale = s * (1f + sprite.AdditionalSizeFactor);
        if (mark.CurrentState == SpriteState.HighlightedIcon) scale += AdditionalSizeFactorForHighlitedIcon * s;
        if (perspectiveIcon)
        {
            // Viewport heights count from the top here: measured from the bottom, icons nearer the camera grow less.
            float e = 1f - mapCamera!.WorldToViewportPoint(position).Y;
            // At 0.6 from the top and a range of 100 this adds 0.6 * 100 / 6 = 10. An icon above
            // or below the view gets no addition.
            if (e > 0f && e <= 1f) scale += e * range / PerspectiveCameraRangeToDistanceDivider;
        }
        return scale;
    }

    /// <summary>
    /// Degrees from world Z towards X, which is why X comes first: (1, 0, 0) gives 90 and (0, 0, 1)
    /// gives 0.
    /// </summary>
    private static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rotations.Rad2Deg;

    /// <summary>
    /// Expires circles and copies their latest position, radius and colour to the icons. No id is
    /// exempt from expiry here, and the loop runs backwards because it removes entries.
    /// </summary>
    private void UpdateCircles()
    {
        double now = Runtime.Clock.GameTime;
        for (int i = mapCircles.Count - 1; i >= 0; i--)
        {
            var circle = mapCircles[i];
            if (now - circle.LastUpdateTime > CirclesLifeTime)
            {
                if (circle.MapIconInstance is { } gone)
                {
                    poolManager.ReturnToPool(gone.Object);
                    // Must match the count raised in Lend for circles; the marks' count is
                    // separate.
                    circleIconsLent--;
                }
                circle.MapIconInstance = null;
                mapCircles.RemoveAt(i);
                circlesById.Remove(circle.ID);
                continue;
            }
            if (centerMapMark is null || circle.MapIconInstance is not { } icon) continue;
            icon.Transform.SetPositionAndRotation(new Vector3(circle.Position.X, CircleHeight, circle.Position.Z), Quaternion.Identity);
            icon.Transform.LocalScale = new Vector3(circle.Radius);
            icon.Renderer.Color = circle.ColorTint;
        }
    }
}
