using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;

namespace Overcity.Content.Demo;

/// <summary>
/// A stand-in scene shown until the city exists: a street grid with blocks of buildings, a car driving round
/// the central blocks, a sun and a fixed camera looking along +Z. At the origin an axis marker shows the
/// world's directions: red +X (right), green +Y (up), blue +Z (forward, away from the camera).
/// </summary>
public static class DemoContent
{
    public const string SceneName = "Demo";
    public const string ScenePath = "Scenes/Demo";
    public const string CarTemplate = "Demo/Car";

    /// <summary>Distance between street centres, metres.</summary>
    public const float BlockSize = 24f;
    public const float RoadWidth = 8f;
    /// <summary>Blocks from the origin to the edge of the grid on each side.</summary>
    public const int BlocksPerSide = 7;
    public const float CarSpeed = 12f;
    public const int LayoutSeed = 7;

    public static readonly Vector3 CameraPosition = new(0f, 16f, -42f);
    public static readonly Vector3 CameraTarget = new(0f, 2f, 24f);

    /// <summary>
    /// The car's loop round the two blocks in front of the camera, in the right-hand lane. It sets off along the near
    /// street, which crosses the view, so the car is in sight as soon as the game opens, and passes clear of the axis marker.
    /// </summary>
    public static readonly Vector3[] CarLoop =
    [
        new(-BlockSize - LaneOffset, CarHeight, -LaneOffset),
        new(BlockSize + LaneOffset, CarHeight, -LaneOffset),
        new(BlockSize + LaneOffset, CarHeight, 2 * BlockSize + LaneOffset),
        new(-BlockSize - LaneOffset, CarHeight, 2 * BlockSize + LaneOffset),
    ];

    private const float CarHeight = 0.6f;
    /// <summary>From a street's centre line to the middle of a lane.</summary>
    private const float LaneOffset = RoadWidth / 4f;
    private const float MinBuildingHeight = 6f;
    private const float MaxBuildingHeight = 40f;

    private static readonly Color[] BuildingColors =
    [
        Color.FromHex("#8A9BB0"), Color.FromHex("#B7A58C"), Color.FromHex("#A3A7AA"),
        Color.FromHex("#C9B99A"), Color.FromHex("#7F8C8D"), Color.FromHex("#9C8478"),
    ];

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        assets.Register("Demo/Ground", new Material("Demo/Ground") { Color = Color.FromHex("#6B8E4E") });
        assets.Register("Demo/Road", new Material("Demo/Road") { Color = Color.FromHex("#3A3D42") });
        assets.Register("Demo/Building", new Material("Demo/Building"));
        var paint = assets.Register("Demo/CarPaint", new Material("Demo/CarPaint") { Color = Color.FromHex("#D03028") });
        var glass = assets.Register("Demo/CarGlass", new Material("Demo/CarGlass") { Color = Color.FromHex("#1E2A38") });
        assets.Register("Demo/AxisX", new Material("Demo/AxisX") { Color = Color.Red, Unlit = true });
        assets.Register("Demo/AxisY", new Material("Demo/AxisY") { Color = Color.Green, Unlit = true });
        assets.Register("Demo/AxisZ", new Material("Demo/AxisZ") { Color = Color.Blue, Unlit = true });

        assets.Register(CarTemplate, Template.Create(CarTemplate, root =>
        {
            root.Layer = Layers.Vehicle;
            // Shapes on children: a scaled root would stretch everything under it.
            AddBox(root.AddChild("Body"), paint, new Vector3(2f, 1f, 4.2f));
            AddBox(root.AddChild("Cabin", new Vector3(0f, 0.85f, -0.3f)), glass, new Vector3(1.8f, 0.7f, 2.2f));
            var patrol = root.AddComponent<DemoPatrol>();
            patrol.Waypoints = CarLoop;
            patrol.Speed = CarSpeed;
        }));

        runtime.Scenes.Registry.Add(new SceneDefinition(SceneName, ScenePath, Build, estimatedSteps: 2 * BlocksPerSide + 2));
    }

    private static IEnumerable<object?> Build(SceneBuilder b)
    {
        var assets = b.Assets;
        var world = b.Runtime.Rendering;
        world.Fog.Enabled = true;
        world.Fog.Start = 120f;
        world.Fog.End = 420f;
        world.Fog.Color = world.SkyColor;
        world.AmbientColor = new Color(0.42f, 0.45f, 0.52f);

        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;

        var cameraObject = b.Create("Main Camera");
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        cameraObject.AddComponent<Camera>().IsMain = true;

        float extent = BlocksPerSide * BlockSize;
        var ground = b.Create("Ground");
        ground.Layer = Layers.Ground;
        ground.Transform.LocalScale = new Vector3(2 * extent / 10f, 1f, 2 * extent / 10f);
        Draw(ground, Mesh.Plane, assets.Get<Material>("Demo/Ground"));

        var roads = b.Create("Roads");
        var road = assets.Get<Material>("Demo/Road");
        for (int i = -BlocksPerSide; i <= BlocksPerSide; i++)
        {
            float at = i * BlockSize;
            AddBox(b.Create($"Street X{i}", roads), road, new Vector3(2 * extent, 0.04f, RoadWidth), new Vector3(0f, 0.02f, at));
            AddBox(b.Create($"Street Z{i}", roads), road, new Vector3(RoadWidth, 0.05f, 2 * extent), new Vector3(at, 0.025f, 0f));
        }
        yield return null;

        var axes = b.Create("Axis Marker");
        AddBox(b.Create("+X", axes), assets.Get<Material>("Demo/AxisX"), new Vector3(4f, 0.3f, 0.3f), new Vector3(2f, 0.2f, 0f));
        AddBox(b.Create("+Y", axes), assets.Get<Material>("Demo/AxisY"), new Vector3(0.3f, 4f, 0.3f), new Vector3(0f, 2f, 0f));
        AddBox(b.Create("+Z", axes), assets.Get<Material>("Demo/AxisZ"), new Vector3(0.3f, 0.3f, 4f), new Vector3(0f, 0.2f, 2f));

        b.Instantiate(assets.Get<Template>(CarTemplate), CarLoop[0], Quaternion.Identity);

        var random = new Random(LayoutSeed);
        var building = assets.Get<Material>("Demo/Building");
        var buildings = b.Create("Buildings");
        float lot = BlockSize - RoadWidth;
        for (int x = -BlocksPerSide; x < BlocksPerSide; x++)
        {
            for (int z = -BlocksPerSide; z < BlocksPerSide; z++)
            {
                // Keep the blocks between the camera and the origin open, so the street and the car stay in view.
                if (z < 0 && x is >= -2 and < 2) continue;
                float width = lot * (0.55f + 0.45f * random.NextSingle());
                float depth = lot * (0.55f + 0.45f * random.NextSingle());
                float height = MinBuildingHeight + (MaxBuildingHeight - MinBuildingHeight) * random.NextSingle() * random.NextSingle();
                var centre = new Vector3((x + 0.5f) * BlockSize, height / 2f, (z + 0.5f) * BlockSize);
                var box = AddBox(b.Create($"Building {x},{z}", buildings), building, new Vector3(width, height, depth), centre);
                box.Object.Layer = Layers.Building;
                box.Overrides.Color = BuildingColors[random.Next(BuildingColors.Length)];
            }
            yield return null;
        }
    }

    private static MeshRenderer AddBox(SceneObject o, Material material, Vector3 size, Vector3? position = null)
    {
        if (position is { } p) o.Transform.LocalPosition = p;
        o.Transform.LocalScale = size;
        return Draw(o, Mesh.Box, material);
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
