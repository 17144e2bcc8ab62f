using System.Numerics;
using Overcity.Content.Combat;
using Overcity.Engine;
using Overcity.Engine.Audio;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Scenes;
using Overcity.Game.World.Batching;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Props;
using Overcity.Game.World.Stash;
using Overcity.Game.World.Water;

namespace Overcity.Content.City;

/// <summary>
/// Builds the "SkyscraperCity" scene from the layout, one sector per chunk: ground, buildings, scenery, furniture
/// and signal heads each as their own object, merged per sector and material by static batching, then the water,
/// the far layer with its camera, the sun and the game camera.
/// </summary>
public static class CityScene
{
    public const string RootName = "SkyscraperCity";
    /// <summary>The game camera draws the detailed city up to here; the far layer's camera reaches the horizon.</summary>
    public const float CameraFarClip = 1600f;
    public const float FarCameraNearClip = 5f;
    public const float FarCameraDepth = -10f;
    /// <summary>Street furniture and signal heads are drawn within this distance of the camera, a few sectors.</summary>
    public const float PropCullDistance = 260f;
    /// <summary>A sector's ground is drawn without its paint and kerbs from this far from the sector's middle on, metres.</summary>
    public const float FarGroundDistance = 300f;
    /// <summary>Where the game camera stands until the player's camera takes over: above and behind the default spawn.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 30f, -40f);

    public static IEnumerable<object?> Build(SceneBuilder b)
    {
        var city = CityContent.Layout;
        var assets = b.Assets;
        var solid = assets.Get<Material>(CityContent.SolidMaterial);
        SetUpWorld(b.Runtime.Rendering);

        var root = b.Create(RootName);
        var location = root.AddComponent<CityLocation>();
        location.Layout = city;
        location.Sectors = new SceneObject[city.Net.SectorCount];
        location.RedLamps = new SceneObject[city.SignalLamps.Count];
        location.GreenLamps = new SceneObject[city.SignalLamps.Count];
        location.SectorBuildings = new SceneObject[city.Net.SectorCount][];
        location.SectorScenery = new SceneObject[city.Net.SectorCount][];
        // The navigation mesh is made from the layout alone, so it builds on a worker while the sectors are laid out.
        var navigation = Task.Run(() => CityNavigation.MeshOf(city));
        // So are the sectors' meshes, on workers of their own, sector by sector ahead of the loop below that shows them.
        var sectorMeshes = CitySectorMeshes.Start(city);
        yield return null;

        var facades = Enum.GetValues<BuildingStyle>().ToDictionary(s => s, s => assets.Get<Material>(CityContent.FacadeMaterial(s)));
        var propMeshes = new Dictionary<PropKind, Mesh>();
        var headMeshes = new Dictionary<SignalLampKind, Mesh>();
        var lampMeshes = new Dictionary<(SignalLampKind, bool), Mesh>();
        // Development builds add the shooting range's loose props, so the prop manager owns them as it does the street's.
        var bySector = Group(city, b.Runtime.IsDevelopmentBuild ? ShootingRange.LooseProps(city) : []);
        var groundSolids = new List<WorldBox>[city.Net.SectorCount];
        for (int i = 0; i < groundSolids.Length; i++) groundSolids[i] = [];
        foreach (var g in city.GroundSolids)
            if (city.Net.SectorOf(g.Center) is var at and >= 0) groundSolids[at].Add(g);
        var m = new MeshBuilder();
        var members = new List<SceneObject>();
        var stashed = new List<SceneObject>();
        var looseProps = new List<PseudoDynamicObject>();
        var furniture = new List<SceneObject>();
        var buildings = new List<SceneObject>();
        var sceneryObjects = new List<SceneObject>();
        for (int sector = 0; sector < city.Net.SectorCount; sector++)
        {
            var sectorRoot = b.Create($"Sector {sector}", root);
            location.Sectors[sector] = sectorRoot;
            var things = bySector[sector];
            members.Clear();
            buildings.Clear();
            sceneryObjects.Clear();
            var made = sectorMeshes.Of(sector);
            if (!b.Runtime.BuildsWaitForWorkers)
                while (!made.IsCompleted) yield return null;
            var meshes = made.GetAwaiter().GetResult();

            var ground = Draw(b.Create("Ground", sectorRoot), Layers.Ground, meshes.Ground, solid);
            foreach (var g in groundSolids[sector]) AddCollider(ground, g);
            members.Add(ground);

            for (int i = 0; i < things.Buildings.Count; i++)
            {
                var building = things.Buildings[i];
                var (mesh, origin) = meshes.Buildings[i];
                var o = b.Create(building.Name, sectorRoot);
                o.Transform.LocalPosition = origin;
                buildings.Add(Draw(o, Layers.Building, mesh, solid));
                o.GetRequiredComponent<MeshRenderer>().Materials = [solid, facades[building.Style]];
                foreach (var box in building.Solids) AddCollider(o, box);
            }
            for (int i = 0; i < things.Scenery.Count; i++)
            {
                var item = things.Scenery[i];
                var o = b.Create($"{item.Kind} {item.Index}", sectorRoot);
                o.Transform.LocalPosition = item.Position;
                sceneryObjects.Add(Draw(o, Layers.Building, meshes.Scenery[i], solid));
                foreach (var box in item.Solids) AddCollider(o, box);
            }
            foreach (var prop in things.Props)
            {
                var o = b.Create($"{prop.Kind} {prop.Index}", sectorRoot);
                o.Transform.SetPositionAndRotation(prop.Position, Yaw(prop.Yaw));
                members.Add(Draw(o, Layers.Prop, Shared(propMeshes, prop.Kind, k => SceneryGeometry.BuildProp(m, k), m, $"Prop {prop.Kind}"), solid));
                if (!prop.IsLoose) furniture.Add(o);
                // In the prop's own frame: it looks along +Z and stands on its position.
                var c = o.AddComponent<BoxCollider>();
                c.Size = prop.Size;
                c.Center = new Vector3(0, prop.Size.Y / 2, 0);
                if (prop.IsLoose) looseProps.Add(MakeLoose(o, prop.Kind));
            }
            foreach (var lamp in things.Lamps)
                members.AddRange(AddSignalHead(b, location, sectorRoot, city, lamp, m, headMeshes, lampMeshes, solid));

            // Buildings and scenery are batched by the game's scenery batching at the location's load (see CityLocationHelpers).
            var batches = StaticBatching.CombineByGroup(members, o => o.Layer, (layer, material) =>
            {
                var batchRoot = b.Create($"Batch {Layers.NameOf(layer)} {material.Name}", sectorRoot);
                batchRoot.Layer = layer;
                return batchRoot;
            });
            AddFarGround(b, city, sector, sectorRoot, batches, meshes.FarGround, solid);
            location.SectorBuildings[sector] = [.. buildings];
            location.SectorScenery[sector] = [.. sceneryObjects];
            stashed.AddRange(sceneryObjects);
            stashed.AddRange(buildings);
            yield return null;
        }

        var walls = b.Create("Boundaries", root);
        foreach (var box in city.Boundaries) AddCollider(walls, box);
        AddWater(b, location, city, assets.Get<Material>(CityContent.WaterMaterial), sectorMeshes);
        AddWorldHelpers(b, location, city, stashed, furniture);
        CitySignals.Add(b, location, city);
        location.Object.AddComponent<PDOHelper>().PseudoDynObjects = [.. looseProps];
        yield return null;
        AddFarLayer(b, location, city, assets.Get<Material>(CityContent.FarMaterial), m, sectorMeshes);
        AddCameraAndSun(b, city);
        if (b.Runtime.BuildsWaitForWorkers) navigation.Wait();
        while (!navigation.IsCompleted) yield return null;
        root.AddComponent<NavigationSurface>().Mesh = navigation.GetAwaiter().GetResult();
        if (b.Runtime.IsDevelopmentBuild) AddRouteCheck(b, root, city);
    }

    /// <summary>In development builds, a planning agent's way from home to the hospital, for the F4 view.</summary>
    private static void AddRouteCheck(SceneBuilder b, SceneObject root, CityLayout city)
    {
        var o = b.Create("Route Check", root);
        var agent = o.AddComponent<PathAgent>();
        agent.UpdatePosition = agent.UpdateRotation = false;
        agent.Speed = 0;
        agent.AreaMask = CityNavigation.WalkerMask;
        var check = o.AddComponent<CityRouteCheck>();
        check.From = city.Place(CityPlaceKind.Home).Place.Position;
        check.To = city.Place(CityPlaceKind.Hospital).Place.Position;
    }

    /// <summary>
    /// The city seen from afar as one low-detail mesh, its buildings as plain boxes on its ground with the land and
    /// sea round it: the backdrop of the title screens. Looks best from the sea, south of the coast.
    /// </summary>
    public static SceneObject AddSkyline(SceneBuilder b)
    {
        var city = CityContent.Layout;
        var m = new MeshBuilder();
        SkylineGeometry.Build(m, city, city.Seed);
        m.Floor(city.Net.Bounds with { MinZ = CityGenerator.CoastZ }, -0.01f, GroundGeometry.ColorOf(SurfaceKind.Pavement));
        foreach (var building in city.Buildings) BuildingGeometry.BuildFar(m, building);
        return Draw(b.Create("Skyline"), Layers.Default, m.ToMesh("Skyline"), b.Assets.Get<Material>(CityContent.FarMaterial));
    }

    private static void SetUpWorld(RenderWorld world)
    {
        world.SkyColor = new Color(0.56f, 0.74f, 0.93f);
        world.HorizonColor = new Color(0.84f, 0.88f, 0.93f);
        world.AmbientColor = new Color(0.45f, 0.48f, 0.55f);
        world.Fog.Enabled = true;
        world.Fog.Color = new Color(0.74f, 0.82f, 0.9f);
        world.Fog.Start = 250f;
        world.Fog.End = 3500f;
    }

    private sealed record SectorContents(List<Building> Buildings, List<SceneryItem> Scenery, List<PropSpot> Props, List<SignalLamp> Lamps);

    private static SectorContents[] Group(CityLayout city, PropSpot[] moreProps)
    {
        var groups = new SectorContents[city.Net.SectorCount];
        for (int i = 0; i < groups.Length; i++) groups[i] = new SectorContents([], [], [], []);
        foreach (var x in city.Buildings) groups[x.Sector].Buildings.Add(x);
        foreach (var x in city.Scenery) groups[x.Sector].Scenery.Add(x);
        foreach (var x in city.Props) groups[x.Sector].Props.Add(x);
        foreach (var x in moreProps) groups[x.Sector].Props.Add(x);
        foreach (var x in city.SignalLamps) groups[city.Net.SectorOf(x.Position)].Lamps.Add(x);
        return groups;
    }

    private static readonly bool[] RedThenGreen = [true, false];

    private static Quaternion Yaw(float degrees) => Rotations.Euler(0f, degrees, 0f);

    /// <summary>
    /// The sector's ground as seen from afar (<see cref="GroundGeometry.BuildSectorFar"/>), drawn instead of its batched
    /// ground while the camera is <see cref="FarGroundDistance"/> or more from the sector's middle.
    /// </summary>
    private static void AddFarGround(SceneBuilder b, CityLayout city, int sector, SceneObject sectorRoot, List<StaticBatch> batches, Mesh farGround, Material solid)
    {
        var rect = city.Net.SectorRect(sector);
        var middle = new Vector3(rect.CenterX, 0f, rect.CenterZ);
        foreach (var batch in batches)
        {
            if (batch.Object.Layer != Layers.Ground) continue;
            for (int i = 0; i < batch.PartCount; i++)
            {
                var part = batch.GetPartRenderer(i);
                part.MaxDrawDistance = FarGroundDistance;
                part.DrawDistancePoint = middle;
            }
        }
        var far = Draw(b.Create("Far Ground", sectorRoot), Layers.Ground, farGround, solid).GetRequiredComponent<MeshRenderer>();
        far.MinDrawDistance = FarGroundDistance;
        far.DrawDistancePoint = middle;
    }

    private static SceneObject Draw(SceneObject o, int layer, Mesh mesh, Material material)
    {
        o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// A prop that may be knocked about: it stands static, drawn by its sector's batch, until the prop manager wakes
    /// it; then its own renderer is switched off (leaving the batch) and a moving copy rides its body.
    /// </summary>
    private static PseudoDynamicObject MakeLoose(SceneObject o, PropKind kind)
    {
        var pdo = o.AddComponent<PseudoDynamicObject>();
        pdo.source = o.AddComponent<PDOSource>();
        pdo.bodyMass = kind switch
        {
            PropKind.Cone => 3,
            PropKind.Bin => 15,
            PropKind.Crate => 30,
            _ => 60,
        };
        var (effect, sound) = kind switch
        {
            PropKind.Bin => ("Environment/Garbage", "Environment/MetalHit"),
            PropKind.Barrel => ("Hit/Dust", "Environment/MetalHit"),
            PropKind.Crate => ("Hit/Dust", "Environment/PlasticHit"),
            _ => ("None", "Environment/PlasticHit"),
        };
        pdo.onTurnDynamicEffects = [new PDOEffect { OnTurnDynamicVFXType = effect, OnTurnDynamicSound = sound, OnTurnDynamicVFXPlace = o.Transform }];
        return pdo;
    }

    /// <summary>A static box collider for a world box, on an object that is not turned or scaled.</summary>
    private static void AddCollider(SceneObject o, WorldBox box)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = box.Size;
        c.Center = box.Center - o.Transform.Position;
    }

    /// <summary>A mesh made once per key and shared by every object that shows it.</summary>
    private static Mesh Shared<TKey>(Dictionary<TKey, Mesh> cache, TKey key, Action<TKey> build, MeshBuilder m, string name) where TKey : notnull
    {
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        m.Clear();
        m.Origin = Vector3.Zero;
        build(key);
        return cache[key] = m.ToMesh(name);
    }

    /// <summary>
    /// A signal head on its post with a red and a green light; the lights are objects of their own, so the signals
    /// switch them by activating them. They start with line 0 free for cars and its crossings closed to walkers.
    /// </summary>
    private static IEnumerable<SceneObject> AddSignalHead(SceneBuilder b, CityLocation location, SceneObject parent, CityLayout city, SignalLamp lamp,
        MeshBuilder m, Dictionary<SignalLampKind, Mesh> heads, Dictionary<(SignalLampKind, bool), Mesh> lamps, Material solid)
    {
        var rotation = Yaw(lamp.Yaw);
        var head = b.Create($"Signal {lamp.Index}", parent);
        // The head hangs in front of its post, facing the way it shows.
        head.Transform.SetPositionAndRotation(lamp.Position + Vector3.Transform(Vector3.UnitZ * 0.25f, rotation), rotation);
        yield return Draw(head, Layers.Prop, Shared(heads, lamp.Kind, k => SceneryGeometry.BuildHead(m, k), m, $"Signal head {lamp.Kind}"), solid);

        bool carsGo = city.Signals[lamp.Group].Lines.Count > 0 && lamp.Line == 0;
        bool green = lamp.Kind == SignalLampKind.Car ? carsGo : !carsGo;
        foreach (bool red in RedThenGreen)
        {
            var light = b.Create(red ? "Red" : "Green", head);
            var material = b.Assets.Get<Material>(red ? CityContent.RedLampMaterial : CityContent.GreenLampMaterial);
            Draw(light, Layers.Prop, Shared(lamps, (lamp.Kind, red), k => SceneryGeometry.BuildLamp(m, k.Item1, k.Item2), m, $"Signal {(red ? "red" : "green")} {lamp.Kind}"), material);
            light.SetActive(red != green);
            (red ? location.RedLamps : location.GreenLamps)[lamp.Index] = light;
            yield return light;
        }
    }

    /// <summary>
    /// The water for the water service: invisible volume boxes (their bounds are the volumes), and per sector its
    /// surface seen from above and, hidden until the camera dives, from below.
    /// </summary>
    private static void AddWater(SceneBuilder b, CityLocation location, CityLayout city, Material water, CitySectorMeshes sectorMeshes)
    {
        var helper = location.Object.AddComponent<WaterHelper>();
        var parent = b.Create("Water", location.Object);
        foreach (var w in city.Water)
        {
            var volume = b.Create($"{w.Name} Volume", parent);
            volume.Layer = Layers.Water;
            volume.Transform.LocalPosition = w.Volume.Center;
            volume.Transform.LocalScale = w.Volume.Size;
            var r = volume.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = water;
            r.Enabled = false;
            helper.helpers.Add(volume);
        }
        for (int sector = 0; sector < city.Net.SectorCount; sector++)
            foreach (var look in (ReadOnlySpan<WaterObjectType>)[WaterObjectType.TopWater, WaterObjectType.UnderWater])
            {
                var meshes = sectorMeshes.Of(sector).Result;
                if ((look == WaterObjectType.TopWater ? meshes.TopWater : meshes.UnderWater) is not { } mesh) continue;
                var o = Draw(b.Create($"{look} {sector}", parent), Layers.Water, mesh, water);
                o.SetActive(look == WaterObjectType.TopWater);
                helper.waterObjects.Add(new WaterObject(look, o));
            }
    }

    /// <summary>
    /// The danger areas for their manager; the buildings and scenery for the scenery batching, which merges them per
    /// sector and material at the location's load, and the stash manager, which switches them by sector with the
    /// furniture that never moves; a district marker per sector.
    /// </summary>
    private static void AddWorldHelpers(SceneBuilder b, CityLocation location, CityLayout city, List<SceneObject> scenery, List<SceneObject> furniture)
    {
        var danger = location.Object.AddComponent<DangerAreaHelper>();
        foreach (var d in city.DangerBoxes)
            danger.Areas.Add(new DangerArea(d.Box.Center, d.Box.Size, Enum.Parse<FractionType>(d.Owner)));
        location.Object.AddComponent<SemiStaticBatchingHelper>().SectorStaticObjects = [.. scenery];
        location.Object.AddComponent<StashHelper>().StashObjects = [.. furniture];
        CityDistricts.AddMarkers(b, location, city);
        CityMapPlaces.Add(b, location.Object, city);
    }

    private static void AddFarLayer(SceneBuilder b, CityLocation location, CityLayout city, Material far, MeshBuilder m, CitySectorMeshes sectorMeshes)
    {
        var parent = b.Create("Far Layer", location.Object);
        m.Clear();
        m.Origin = Vector3.Zero;
        SkylineGeometry.Build(m, city, city.Seed);
        location.FarLayer = Draw(b.Create("Beyond", parent), Layers.Far, m.ToMesh("Far Layer Beyond"), far);

        // Per sector, its buildings and larger scenery as plain shapes: shown only while the sector's own are not. They stand on
        // the city's ground, which the game camera draws over whatever the far camera drew, so the game camera draws
        // them too, in its own depth; the far camera keeps what lies beyond the net.
        location.FarSectors = new SceneObject?[city.Net.SectorCount];
        for (int sector = 0; sector < city.Net.SectorCount; sector++)
        {
            if (sectorMeshes.Of(sector).Result.FarStandIn is not { } mesh) continue;
            var standIn = Draw(b.Create($"Far Sector {sector}", parent), Layers.Default, mesh, far);
            standIn.SetActive(false);
            location.FarSectors[sector] = standIn;
        }
        location.Object.AddComponent<FarLayerSwitch>();

        var o = b.Create("Far Camera", location.Object);
        var camera = o.AddComponent<Camera>();
        camera.Depth = FarCameraDepth;
        camera.CullingMask = Layers.Mask(Layers.Far);
        camera.NearClip = FarCameraNearClip;
        camera.FarClip = SkylineGeometry.Reach * 1.5f;
        camera.Clear = CameraClear.Sky;
        o.AddComponent<FarCameraFollow>();
        // A mission's camera rig takes this as its sky camera and draws over it.
        o.AddComponent<SkyBoxCameraMarker>();
        location.FarCamera = camera;
    }

    private static void AddCameraAndSun(SceneBuilder b, CityLayout city)
    {
        var sun = b.Create("Location Sun");
        sun.Transform.Rotation = Rotations.Euler(48f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        // The mission's light switch finds the location's own lights here.
        var lights = b.Create("Location Lights").AddComponent<LocationLightsHelper>();
        lights.Lights.Add(new LocationLightsHelper.LocationLight { LightInstance = light });

        var o = b.Create("Main Camera");
        var spawn = city.DefaultSpawn.Position;
        o.Transform.Position = spawn + CameraOffset;
        o.Transform.LookAt(spawn + new Vector3(0, 2f, 60f));
        var camera = o.AddComponent<Camera>();
        // The game hears from where it looks.
        o.AddComponent<SoundListener>();
        camera.IsMain = true;
        camera.FarClip = CameraFarClip;
        camera.Clear = CameraClear.DepthOnly;
        camera.CullingMask = Layers.AllButMapMask & ~Layers.Mask(Layers.Far);
        camera.SetLayerCullDistance(Layers.Prop, PropCullDistance);
    }
}
