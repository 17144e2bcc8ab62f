using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Content.City;
using Overcity.Content.Data;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;

namespace Overcity.Content.Combat;

/// <summary>
/// The development builds' shooting range, by the city's spawn place: a firing tower on the crossing 22 m east of it
/// and, southwards down the side street, NPCs of <see cref="TargetKind"/> standing as targets at 10, 30, 60 and 120 m,
/// the 30 m one with a neighbour either side for scatter, one behind a wall and a heap of loose crates for blasts. The
/// targets are spawned as the mission starts and stay when their sector goes. Stand on the tower with
/// <see cref="SpawnOption"/>: the camera keeps the spawn's view, south and a little down, which from the tower's height
/// puts the crosshair on the 30 m target.
/// </summary>
public static class ShootingRange
{
    public const string RootName = "Shooting Range";
    /// <summary>The kind of the range's targets.</summary>
    public const string TargetKind = "NPC/DefaultNPC";
    /// <summary>Where the shooter's feet stand: on the tower, facing south like the spawn.</summary>
    public static readonly Vector3 FiringPoint = new(-350f, TowerHeight, -300f);
    public const float FiringYaw = 180f;
    public const float TowerHeight = 4.5f;
    public const float TowerSize = 3f;
    /// <summary>For the command line: `--spawn` onto the tower.</summary>
    public const string SpawnOption = "-350,4.6,-300,180";
    public static readonly float[] DummyDistances = [10f, 30f, 60f, 120f];
    /// <summary>Metres right of the tower's middle that the dummies stand: the camera looks over the shooter's right shoulder.</summary>
    public const float LineSide = 0.6f;
    /// <summary>Metres apart of the three side by side: the 30 m dummy and one either side of it.</summary>
    public const float AdjacentSpacing = 0.75f;
    public const float AdjacentDistance = 30f;
    public const float CoveredDistance = 25f;
    public const float CoveredSide = -2.5f;
    public const float WallHeight = 2.2f;
    public const float CrateSize = 0.8f;
    public const float CrateMass = 20f;
    /// <summary>Just past the 30 m dummy and beside its line: a rocket at the dummy throws them.</summary>
    public const float CratesDistance = 33f;

    /// <summary>
    /// Metres down the range and to the shooter's right of the loose props to kick: level with the first dummy, on the
    /// grass beyond the street's west sidewalk, out of the cars' lanes and the walkers' way.
    /// </summary>
    public static readonly (PropKind Kind, float Distance, float Side)[] KickProps = [(PropKind.Bin, 10f, 6.5f), (PropKind.Crate, 12f, 6.8f)];

    /// <summary>
    /// What a development build carries to the range, in this order: the pistol, a shotgun, the rocket launcher and a machete,
    /// last so that the guns come first and three presses of the weapon change put a blade in hand for the dummies up close.
    /// </summary>
    public static readonly string[] DevelopmentWeaponNames = ["Weapon/Pistol/G71", "Weapon/Shotgun/Be4", "Weapon/Heavy/RPG", "Weapon/Melee/Machete"];

    /// <summary>The records of <see cref="DevelopmentWeaponNames"/> from the weapon database (the inventory compares records by reference).</summary>
    public static WeaponInfo[] DevelopmentWeapons(AssetRegistry assets)
    {
        var database = assets.Get<WeaponDatabase>(GameData.AssetName(nameof(DatabaseManager.WeaponDatabase)));
        return [.. DevelopmentWeaponNames.Select(name => database.Entities.Single(w => w.GetName() == name))];
    }

    /// <summary>
    /// <see cref="KickProps"/> as the city's prop spots, numbered after the city's own: the city's scene builds them with the
    /// street's loose props, since the prop manager owns the props of the location alone.
    /// </summary>
    public static PropSpot[] LooseProps(CityLayout city) =>
        [.. KickProps.Select((p, i) => new PropSpot(city.Props.Count + i, p.Kind, Along(p.Distance, p.Side), 0f, city.Net.SectorOf(Along(p.Distance, p.Side))))];

    /// <summary>
    /// The car-graph points of the lanes of the street the range runs down: its targets and crates stand in them, so a
    /// development build's car map keeps traffic off it (<see cref="CityRoadMaps.CarMapWithRange"/>).
    /// </summary>
    public static IEnumerable<int> StreetLanePoints(CityLayout city)
    {
        float far = FiringPoint.Z - DummyDistances[^1];
        var streets = city.Streets.Where(s => !s.AlongX && MathF.Abs(s.Start.X - FiringPoint.X) < 0.1f && s.Start.Z < FiringPoint.Z && s.End.Z > far)
            .Select(s => s.Index).ToHashSet();
        return city.Lanes.Where(l => streets.Contains(l.Street)).SelectMany(l => l.Points);
    }

    /// <summary>On the ground, <paramref name="metres"/> down the range (south) and <paramref name="side"/> to the shooter's right (west).</summary>
    public static Vector3 Along(float metres, float side = 0f) => new(FiringPoint.X - side, 0f, FiringPoint.Z - metres);

    /// <summary>The targets' names and places, facing the tower: the lane, the three side by side at 30 m, and the one behind the wall.</summary>
    public static IEnumerable<(string Name, Vector3 Position)> Targets()
    {
        foreach (float d in DummyDistances) yield return ($"Dummy {d:0} m", Along(d, LineSide));
        yield return ($"Dummy {AdjacentDistance:0} m Left", Along(AdjacentDistance, LineSide - AdjacentSpacing));
        yield return ($"Dummy {AdjacentDistance:0} m Right", Along(AdjacentDistance, LineSide + AdjacentSpacing));
        yield return ("Dummy Behind Wall", Along(CoveredDistance, CoveredSide));
    }

    /// <summary>The range: its tower, wall and crates under one root of the mission scene, with the component that spawns its targets.</summary>
    public static SceneObject Add(SceneBuilder b)
    {
        var root = b.Create(RootName);
        var towerMaterial = new Material("Range/Tower") { Color = Color.FromHex("#6B6F78") };
        var wallMaterial = new Material("Range/Wall") { Color = Color.FromHex("#9A8F80") };
        var crateMaterial = new Material("Range/Crate") { Color = Color.FromHex("#A0743C") };

        Box(b, root, "Firing Tower", new Vector3(FiringPoint.X, TowerHeight / 2f, FiringPoint.Z), new Vector3(TowerSize, TowerHeight, TowerSize), towerMaterial, Layers.Building);
        root.AddComponent<ShootingRangeTargets>();

        // Cover: the wall stands 1.5 m in front of its target and hides all of it.
        Box(b, root, "Wall", Along(CoveredDistance - 1.5f, CoveredSide) + new Vector3(0f, WallHeight / 2f, 0f), new Vector3(2.5f, WallHeight, 0.3f), wallMaterial, Layers.Building);

        // Loose crates in a heap of three and two, on the far lane.
        var crates = b.Create("Crates", root);
        for (int i = 0; i < 5; i++)
        {
            int row = i < 3 ? 0 : 1;
            float along = row == 0 ? (i - 1) * (CrateSize + 0.05f) : (i - 3.5f) * (CrateSize + 0.05f);
            var crate = Box(b, crates, $"Crate {i + 1}", Along(CratesDistance + along, 2.8f) + new Vector3(0f, CrateSize * (row + 0.5f) + 0.01f, 0f),
                Vector3.One * CrateSize, crateMaterial, Layers.Prop);
            crate.AddComponent<RigidBody>().Mass = CrateMass;
        }
        return root;
    }

    private static SceneObject Box(SceneBuilder b, SceneObject parent, string name, Vector3 centre, Vector3 size, Material material, int layer)
    {
        var o = b.Create(name, parent);
        o.Layer = layer;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        var look = b.Create("Look", o);
        look.Layer = layer;
        look.Transform.LocalScale = size;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = material;
        return o;
    }
}
