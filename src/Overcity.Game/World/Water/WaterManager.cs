using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.Water;

/// <summary>
/// The water of the loaded location: volumes taken from the location's <see cref="WaterHelper"/>, the depth class of a
/// point by fixed depths below the surface of the volume that holds it (the first added wins where volumes overlap),
/// the ocean level, and the switch between the location's above-water and under-water look.
/// Each location's load replaces the volumes and variants of the one before. Before any location, or with a location
/// that has no water, every list is simply empty: no point is in water and the look switches only the camera.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class WaterManager : Component, IWaterManager, IPostResolved
{
    public const string IncorrectOffsetsMessage = "WaterManager: incorrect offset parameters";
    public const string NoWaterInLocationWarning = "Can not find water objects in game location";
    public const string NoWaterWarning = "There are no water in scene!";
    public static readonly Color DebugColor = Color.Magenta;

    /// <summary>Metres below a volume's surface from which a point wades, swims, is under water.</summary>
    public float walkOffset = 0.5f;
    public float swimOffset = 1.2f;
    public float underwaterOffset = 1.8f;
    public Color underwaterCameraBackgroundColor = new(0.05f, 0.25f, 0.3f);
    public bool findWaterOnStart = true;
    /// <summary>Draws the volumes as magenta boxes in development builds.</summary>
    public bool isDebugMode = true;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IUnderwaterVisualEffect underwaterVisualEffect = null!;

    private readonly List<Bounds> waterAreas = [];
    private readonly List<WaterObject> waterObjects = [];
    private bool currentUnderwaterEffectStatus;
    private bool listening;

    public IReadOnlyList<Bounds> WaterAreas => waterAreas;
    public bool IsUnderwaterEffectOn => currentUnderwaterEffectStatus;

    public void PostResolved()
    {
        if (walkOffset > swimOffset || swimOffset > underwaterOffset) throw new InvalidOperationException(IncorrectOffsetsMessage);
        if (!findWaterOnStart) return;
        // Global lifetime, removed when the service goes: the unload of one location must not deafen it to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listening = false;
    }

    protected override void OnFrame()
    {
        if (!isDebugMode) return;
        var debug = Runtime.Rendering.Debug;
        foreach (var area in waterAreas) debug.DrawWireBox(area.Center, area.Size, Quaternion.Identity, DebugColor);
    }

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        // A new location starts above water with its own volumes, whatever the last one had.
        ToggleUnderwaterEffect(false);
        waterAreas.Clear();
        waterObjects.Clear();
        if (SceneSearch.FindInScene<WaterHelper>(scene) is { } helper)
        {
            foreach (var o in helper.GetHelpers())
            {
                if (!o.IsAlive() || o.GetComponent<MeshRenderer>() is not { } renderer) continue;
                waterAreas.Add(renderer.WorldBounds);
                o.SetActive(false);
            }
            waterObjects.AddRange(helper.GetWaterObjects());
            foreach (var w in waterObjects)
                if (w.Object.IsAlive()) w.Object.SetActive(w.Type == WaterObjectType.TopWater);
        }
        if (waterAreas.Count == 0) Runtime.Log.Warning(NoWaterInLocationWarning);
    }


    public void AddBounds(Bounds bounds) => waterAreas.Add(bounds);

    public bool IsInWater(Vector3 position) => VolumeOf(position) >= 0;

    public WaterInteractionType GetWaterInteractionType(Vector3 position) => GetWaterInteractionType(position, out _);

    public WaterInteractionType GetWaterInteractionType(Vector3 position, out float waterHeight)
    {
        int i = VolumeOf(position);
        if (i < 0)
        {
            waterHeight = 0;
            return WaterInteractionType.None;
        }
        float s = waterHeight = waterAreas[i].Max.Y;
        float y = position.Y;
        if (y > s - walkOffset) return WaterInteractionType.None;
        if (y > s - swimOffset) return WaterInteractionType.Walking;
        if (y > s - underwaterOffset) return WaterInteractionType.Swiming;
        return WaterInteractionType.Underwater;
    }

    public float GetWorldOceanLevel()
    {
        if (waterAreas.Count == 0)
        {
            Runtime.Log.Warning(NoWaterWarning);
            return float.MinValue;
        }
        float lowest = float.MaxValue;
        foreach (var area in waterAreas) lowest = MathF.Min(lowest, area.Max.Y);
        return lowest - swimOffset;
    }

    public void ToggleUnderwaterEffect(bool status)
    {
        if (status == currentUnderwaterEffectStatus) return;
        foreach (var w in waterObjects)
            if (w.Object.IsAlive()) w.Object.SetActive(status == (w.Type == WaterObjectType.UnderWater));
        if (status)
        {
            cameraManager.SetClearFlags(CameraClear.SolidColor);
            cameraManager.SetBackgroundColor(underwaterCameraBackgroundColor);
        }
        else cameraManager.SetClearFlags(CameraClear.Sky);
        underwaterVisualEffect.ToggleUnderwaterEffect(status);
        currentUnderwaterEffectStatus = status;
    }

    /// <summary>The first volume, in the order added, that holds the point (bounds included); -1 for none.</summary>
    private int VolumeOf(Vector3 p)
    {
        for (int i = 0; i < waterAreas.Count; i++)
            if (waterAreas[i].Contains(p)) return i;
        return -1;
    }
}
