/*
 * Loads the city scene in a headless host and checks the running objects against the layout they
 * came from: drawing, colliders, signals, water, stash, map image and navigation. Load registers
 * the content, steps frames until the scene is in, and hands back the host with the scene's
 * CityLocation. Tests that use it take their expected numbers from location.Layout, so they follow
 * the layout when it changes. No state is shared between tests: each one starts its own host and
 * disposes it, so a test may switch sectors off or move cameras. Changes made by a test are
 * followed by a host step before their effects are read.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Combat;
using Overcity.Engine.Hosting;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Props;
using Overcity.Game.World.Stash;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Water;

namespace Overcity.Content.Tests.City;

/// <summary>The location loaded headless through the real loop: what it carries for the game's systems, and how it draws.</summary>
public class CitySceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The location belongs to that host's
    /// scene, so it is of use only while the host lives.
    /// </summary>
    private static (HeadlessHost Host, CityLocation Location) Load()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(CityContent.SceneName);
        // Loading advances only as frames are stepped, so the wait is a bounded run of the loop.
        // The limit of 600 frames turns a stuck load into a failed assertion instead of a hang.
        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: 600), "the city did not finish loading");
        host.Step(2);
        // Single makes this a check as well: no root object with a CityLocation, or two of them,
        // throws here before any test body runs.
        var location = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Select(r => r.GetComponent<CityLocation>()).Single(l => l is not null)!;
        return (host, location);
    }

    [Fact]
    public void EverySector_HasGroundAndIsDrawnByBatches_OneDrawPerMaterial_ItsBuildingsAndSceneryListedForTheGamesBatching()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        Assert.Equal(city.Net.SectorCount, location.Sectors.Length);
        // Collecting into a set drops duplicates, so the count below also fails when one object is
        // listed twice in place of another.
        var listed = location.Object.GetRequiredComponent<SemiStaticBatchingHelper>().SectorStaticObjects.ToHashSet();
        Assert.Equal(city.Buildings.Count + city.Scenery.Count, listed.Count);
        Assert.Equal(city.Buildings.Count, location.SectorBuildings.Sum(s => s.Length));
        for (int s = 0; s < city.Net.SectorCount; s++)
        {
            var batches = location.Sectors[s].GetComponentsInChildren<StaticBatch>();
            var ground = location.Sectors[s].Transform.Children.Select(c => c.Object).Single(o => o.Name == "Ground");
            Assert.Equal(Layers.Ground, ground.Layer);
            Assert.Contains(batches, b => b.Members.Contains(ground.GetRequiredComponent<MeshRenderer>()));
            // Every other renderer of the sector is merged here, but buildings and scenery, which the game batches at the load.
            var members = batches.SelectMany(b => b.Members).ToHashSet();
            var far = location.Sectors[s].Transform.Children.Select(c => c.Object).Single(o => o.Name == "Far Ground").GetRequiredComponent<MeshRenderer>();
            // The ^ binds tighter than ||. Leaving aside the far ground and the renderers that
            // batches draw with, a renderer must be merged in a batch or listed for the game, but
            // not both: being in both fails just as being in neither does.
            foreach (var r in location.Sectors[s].GetComponentsInChildren<MeshRenderer>())
                Assert.True(r == far || members.Contains(r) ^ listed.Contains(r.Object) || batches.Any(b => Enumerable.Range(0, b.PartCount).Any(i => b.GetPartRenderer(i) == r)), $"{r.Object.Name} in sector {s} is drawn on its own");
            // From afar the ground is drawn by its far version alone, on the same ground, from fewer vertices.
            var groundParts = batches.Where(b => b.Object.Layer == Layers.Ground).SelectMany(b => Enumerable.Range(0, b.PartCount).Select(b.GetPartRenderer)).ToList();
            // Both versions must measure their distance from the same point. With different
            // points, one could switch before the other and leave a gap or a double ground near
            // the threshold.
            Assert.All(groundParts, p => Assert.Equal(far.DrawDistancePoint, p.DrawDistancePoint));
            // The two middle samples sit 0.01 m short of the switch and exactly on it, where an
            // open or closed range end matters; 0 and 5000 cover the far ends. Comparing the two
            // booleans with != works as an exclusive or.
            foreach (float d in (ReadOnlySpan<float>)[0f, CityScene.FarGroundDistance - 0.01f, CityScene.FarGroundDistance, 5000f])
                Assert.True(far.IsDrawnAtDistance(d) != groundParts.All(p => p.IsDrawnAtDistance(d)), $"sector {s} at {d} m draws both grounds or neither");
            var detailed = ground.GetRequiredComponent<MeshRenderer>().Mesh!;
            // The last argument is a tolerance of half a square metre, not a number of decimals.
            // The far mesh may be cut into different triangles, but it has to cover the same area.
            Assert.Equal(UpwardArea(detailed), UpwardArea(far.Mesh!), 0.5);
            Assert.True(far.Mesh!.Vertices.Length <= detailed.Vertices.Length, $"sector {s}: far ground of {far.Mesh!.Vertices.Length} vertices, near one {detailed.Vertices.Length}");
            Assert.All(location.SectorBuildings[s], b => Assert.Equal(2, b.GetRequiredComponent<MeshRenderer>().Materials.Length));
        }
    }

    /// <summary>The area of a mesh's triangles that face up, square metres.</summary>
    private static double UpwardArea(Mesh mesh)
    {
        var v = mesh.Vertices;
        double area = 0;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var idx = mesh.GetIndices(sub);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                // The length of the cross product is twice the triangle's area. Legs of 3 m and 4
                // m at a right angle give a length of 12, so 6 square metres are added.
                var n = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
                // Comparing with 0.9 times the length avoids a division and keeps triangles within
                // about 26 degrees of level. A triangle of no area gives 0 > 0 and is left out.
                // The absolute value makes this a test of slope only; winding is checked by
                // EveryTriangle_FacesTheWayItsNormalSays.
                if (MathF.Abs(n.Y) > 0.9f * n.Length()) area += n.Length() / 2;
            }
        }
        return area;
    }

    [Fact]
    public void EveryTriangle_FacesTheWayItsNormalSays()
    {
        var (host, _) = Load();
        using var __ = host;
        int checkedTriangles = 0;
        foreach (var r in host.Runtime.Rendering.Renderers.OfType<MeshRenderer>())
        {
            // The pattern also fails on null, so renderers without a mesh are skipped together
            // with those that use the engine's built-in ones.
            if (r.Mesh is not { IsBuiltIn: false } mesh) continue;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var idx = mesh.GetIndices(sub);
                for (int t = 0; t < idx.Length; t += 3)
                {
                    var cross = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
                    // A squared length of 1e-10 is a length of 1e-5, which is an area of 5e-6
                    // square metres. The direction of such a sliver is mostly rounding error, so
                    // its sign would say nothing.
                    if (cross.LengthSquared() < 1e-10f) continue;
                    // A positive dot product means less than 90 degrees between the face and the
                    // normal of its first corner, so smoothed normals that lean away from the face
                    // still pass.
                    Assert.True(Vector3.Dot(cross, n[idx[t]]) > 0, $"a triangle of {mesh.Name} is wound against its normal {n[idx[t]]}");
                    checkedTriangles++;
                }
            }
        }
        // The loop passes trivially when there is nothing to look at, so this floor proves that
        // the city's meshes were really visited.
        Assert.True(checkedTriangles > 50_000, $"only {checkedTriangles} triangles");
    }

    [Fact]
    public void TheWorldHelpers_CarryTheWaterVolumesAndLooks_TheBasesDangerArea_AndTheStashedFurniture()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        var water = location.Object.GetRequiredComponent<WaterHelper>();
        Assert.Equal(city.Water.Count, water.GetHelpers().Count);
        // Zip pairs by position and stops at the shorter list. The helpers must therefore keep the
        // layout's order, and the count check above has to come first or missing ones would go
        // unnoticed.
        foreach (var (w, o) in city.Water.Zip(water.GetHelpers()))
        {
            var bounds = o.GetRequiredComponent<MeshRenderer>().WorldBounds;
            Assert.True(Vector3.Distance(w.Volume.Min, bounds.Min) < 0.01f && Vector3.Distance(w.Volume.Max, bounds.Max) < 0.01f, $"{o.Name} is {bounds}, not {w.Volume}");
            Assert.False(o.GetRequiredComponent<MeshRenderer>().Enabled);
        }
        var looks = water.GetWaterObjects();
        Assert.Contains(looks, x => x.Type == WaterObjectType.TopWater);
        Assert.Equal(looks.Count(x => x.Type == WaterObjectType.TopWater), looks.Count(x => x.Type == WaterObjectType.UnderWater));
        // At the load, the looks from above are switched on and the looks from below are off.
        Assert.All(looks, x => Assert.Equal(x.Type == WaterObjectType.TopWater, x.Object.ActiveSelf));

        var area = Assert.Single(location.Object.GetRequiredComponent<DangerAreaHelper>().Areas);
        Assert.Equal(FractionType.Army, area.FractionOwner);
        Assert.True(area.Contains(city.SpecialVehicleSpawns.Single(v => v.VehicleName == CityGenerator.TankName).Place.Position));

        // Buildings and scenery are stashed through the batching list; the stash list adds the furniture that never moves.
        var stashed = location.Object.GetRequiredComponent<StashHelper>().StashObjects;
        Assert.Equal(city.Props.Count(p => !p.IsLoose), stashed.Length);
        Assert.All(stashed, o => Assert.Equal(Layers.Prop, o!.Layer));
        Assert.NotNull(host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Select(r => r.GetComponent<LocationLightsHelper>()).Single(h => h is not null));

        // The loose props are the prop manager's, drawn by their sector's batch while they stand, and stay put when their sector goes off and on.
        var loose = location.Object.GetRequiredComponent<PDOHelper>().PseudoDynObjects;
        // A development build adds the shooting range's loose props to the street's.
        Assert.Equal(city.Props.Count(p => p.IsLoose) + ShootingRange.LooseProps(city).Length, loose.Length);
        Assert.All(loose, p => Assert.True(p!.source is not null && p.Object.GetRequiredComponent<MeshRenderer>().DrawnByBatch));
        var first = loose[0]!;
        var at = first.Transform.Position;
        int sector = city.Net.SectorOf(at);
        // The loop gets a step after each switch, so whatever reacts to a sector going off or on
        // has run before the position is compared. That comparison has no tolerance: a prop that
        // shifts at all fails.
        location.Sectors[sector].SetActive(false);
        host.Step();
        location.Sectors[sector].SetActive(true);
        host.Step();
        Assert.Equal(at, first.Transform.Position);
    }

    [Fact]
    public void EverySignalHead_ShowsOneLight_CarsGoingOnLineZeroWhileItsWalkersWait()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        foreach (var lamp in city.SignalLamps)
        {
            bool red = location.RedLamps[lamp.Index].ActiveInHierarchy, green = location.GreenLamps[lamp.Index].ActiveInHierarchy;
            Assert.NotEqual(red, green);
            bool carsGo = lamp.Line == 0;
            Assert.Equal(lamp.Kind == SignalLampKind.Car ? carsGo : !carsGo, green);
            Assert.Equal(lamp.Position.Y, location.GreenLamps[lamp.Index].Transform.Position.Y, 0.5f);
        }
    }

    [Fact]
    public void TheFarLayer_FollowsTheGameCamera_AndStandsInForSectorsWhoseBuildingsAreHidden()
    {
        var (host, location) = Load();
        using var _ = host;
        var main = host.Runtime.Rendering.MainCamera!;
        var far = location.FarCamera!;
        Assert.NotSame(main, far);
        // The far camera has the lower depth and the main one clears depth only, so the distant
        // picture stays in place behind the near one. The masks checked below keep the Far layer
        // out of the main camera, so it is not drawn twice.
        Assert.True(far.Depth < main.Depth);
        Assert.Equal(CameraClear.DepthOnly, main.Clear);
        Assert.False(Layers.InMask(Layers.Far, main.CullingMask));
        Assert.Equal(Layers.Mask(Layers.Far), far.CullingMask);
        Assert.Equal(CityScene.PropCullDistance, main.GetLayerCullDistance(Layers.Prop));
        Assert.True(location.FarLayer!.ActiveInHierarchy);

        main.Transform.SetPositionAndRotation(new Vector3(120f, 300f, -600f), Engine.Rotations.Euler(30f, 15f, 0f));
        host.Step();
        Assert.True(Vector3.Distance(main.Transform.Position, far.Transform.Position) < 1e-3f);
        Assert.True(Engine.Rotations.Angle(main.Transform.Rotation, far.Transform.Rotation) < 0.01f);

        // Sectors with only trees (the park) stand in as well, so the park is not bare from afar.
        Assert.Contains(Enumerable.Range(0, location.Sectors.Length), s => location.FarSectors[s] is not null && location.SectorBuildings[s].Length == 0 && location.SectorScenery[s].Length > 0);
        int sector = Array.FindIndex(location.FarSectors, s => s is not null);
        Assert.All(location.FarSectors, s => Assert.False(s?.ActiveSelf ?? false));
        location.Sectors[sector].SetActive(false);
        host.Step(2);
        Assert.True(location.FarSectors[sector]!.ActiveSelf);
        // The stand-ins stand on the city's ground, so the camera that draws the ground draws them too.
        Assert.True(Layers.InMask(location.FarSectors[sector]!.Layer, main.CullingMask));
        Assert.Equal(1, location.FarSectors.Count(s => s?.ActiveSelf ?? false));
        location.Sectors[sector].SetActive(true);
        host.Step(2);
        Assert.False(location.FarSectors[sector]!.ActiveSelf);
    }

    [Fact]
    public void TheMapImage_ShowsWaterBuildingsAndRoadsWhereTheLayoutHasThem()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        var map = location.MapImage;
        // Reading the property twice must give the same object, so the image is kept and not
        // painted anew at each read.
        Assert.Same(map, location.MapImage);
        Assert.Equal((CityMapImage.DefaultSize, CityMapImage.DefaultSize), (map.Width, map.Height));
        Color At(float x, float z)
        {
            var (c, r) = CityMapImage.PixelOf(city, map.Width, x, z);
            // Pixels are stored row by row from the top, so the row is multiplied by the width
            // before the column is added.
            return map.Pixels![r * map.Width + c];
        }
        var lake = city.Water.Single(w => w.Kind == WaterKind.Lake).Volume.Center;
        var tower = city.Buildings.Where(b => b.District == CityDistrict.Downtown).MaxBy(b => b.Top)!.Solids[^1].Center;
        // The middle of the first street, moved 1.5 m sideways off its centre line. Swapping X and
        // Z and negating one turns the direction by 90 degrees: a street along (0, 0, 1) is
        // sampled at 1.5 m towards +X.
        var road = city.Streets[0].Start + city.Streets[0].Direction * (city.Streets[0].Length / 2) + new Vector3(city.Streets[0].Direction.Z, 0, -city.Streets[0].Direction.X) * 1.5f;
        Assert.Equal(At(lake.X, lake.Z), At(lake.X + 5, lake.Z + 5));
        Assert.True(At(lake.X, lake.Z).B > At(lake.X, lake.Z).R, "the lake is not blue");
        Assert.True(city.Ground.TryGet(road, out var s) && s.IsDrivable);
        Assert.Equal(GroundGeometry.ColorOf(s.Kind), At(road.X, road.Z));
        Assert.NotEqual(GroundGeometry.ColorOf(SurfaceKind.Pavement), At(tower.X, tower.Z));
        // North is up: the airfield (north edge) is in the top rows, the ocean (south edge) in the bottom rows.
        Assert.Equal((0, 0), CityMapImage.PixelOf(city, map.Width, city.Net.Bounds.MinX, city.Net.Bounds.MaxZ));
        Assert.True(At(0, -495).B > At(0, -495).R);
    }

    [Fact]
    public void TheCityIsSolid_EveryBoxOfTheLayoutIsACollider_OnItsLayer_AndNoTwoBuildingCollidersOverlap()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        var physics = PhysicsWorld.Of(host.Runtime);
        // A development build adds the shooting range's loose props to the street's.
        int props = city.Props.Count + ShootingRange.LooseProps(city).Length;
        // The signals' barriers stand as built: line 0 free for cars, so its zebras' and line 1's lanes' barriers.
        int barriers = city.Signals.Sum(g => g.Lines[0].PedestrianStops.Count + g.Lines[1].CarStops.Count);
        int expected = city.GroundSolids.Count + city.Buildings.Sum(b => b.Solids.Count) + city.Scenery.Sum(x => x.Solids.Count) + props + city.Boundaries.Count + barriers;
        // The count is exact, so a missing box and a surplus one both fail. A new kind of static
        // collider in the city needs its own term in the sum above.
        Assert.Equal(expected, physics.StaticColliderCount);

        var colliders = location.Sectors.SelectMany(s => s.GetComponentsInChildren<BoxCollider>()).ToList();
        Assert.Equal(city.GroundSolids.Count, colliders.Count(c => c.Object.Layer == Layers.Ground));
        Assert.Equal(props, colliders.Count(c => c.Object.Layer == Layers.Prop));
        var found = new Collider[8];
        foreach (var c in colliders.Where(c => c.Object.Layer == Layers.Building))
        {
            var bounds = c.Bounds;
            // The box is shrunk by 0.02 m on each side, so walls that merely touch do not count as
            // overlapping. The query still finds the collider it was made from, which is why
            // exactly one hit, and that one being c, is the passing result.
            int n = physics.OverlapBox(bounds.Center, bounds.Extents - new Vector3(0.02f), Quaternion.Identity, found, Layers.Mask(Layers.Building));
            Assert.True(n == 1 && found[0] == c, $"{c.Object.Name} at {bounds} overlaps {string.Join(", ", found.Take(n).Where(f => f != c).Select(f => f.Object.Name))}");
        }
    }

    [Fact]
    public void RaysFromTheSky_LandOnTheGroundOfEverySector_AndOnTheRoofOfTheTallestTower()
    {
        var (host, location) = Load();
        using var _ = host;
        var city = location.Layout!;
        var physics = PhysicsWorld.Of(host.Runtime);
        // Every layer but water, so a ray over the lake or the ocean goes on to the ground
        // beneath.
        const int solid = ~(1 << Layers.Water);
        for (int s = 0; s < city.Net.SectorCount; s++)
        {
            var r = city.Net.SectorRect(s);
            // A street corner of every sector (the sector's south-west corner lies on a grid line or in open ground).
            foreach (var (x, z) in new[] { (r.MinX + 1f, r.MinZ + 1f), (r.CenterX, r.CenterZ) })
            {
                Assert.True(physics.Raycast(new Vector3(x, 500f, z), -Vector3.UnitY, out var hit, 600f, solid), $"nothing solid under ({x}, {z})");
                // Slopes are stairs of low steps that never dip below the slope.
                float h = city.Ground.HeightAt(x, z);
                // The height is compared only when the ray met ground; at a point covered by a
                // building or a prop, it is enough that something solid was hit.
                if (hit.Object!.Layer == Layers.Ground) Assert.InRange(hit.Point.Y, h - 0.01f, h + 0.11f);
            }
        }
        var tower = city.Buildings.MaxBy(b => b.Top)!;
        // Tiers come first among a building's solids, so the top one is found by TierCount and not
        // as the last solid, which may be something else.
        var top = tower.Solids[tower.TierCount - 1];
        var at = new Vector3(top.Min.X + 0.5f, 500f, top.Min.Z + 0.5f);
        Assert.True(physics.Raycast(at, -Vector3.UnitY, out var roof, 600f, solid));
        Assert.Equal(Layers.Building, roof.Object!.Layer);
        // Only a lower bound, as the ray may meet something that stands on the roof.
        Assert.True(roof.Point.Y >= top.Max.Y - 0.01f, $"the ray met {roof.Object.Name} at {roof.Point.Y}, below the roof at {top.Max.Y}");
    }

    [Fact]
    public void ABallDroppedAtTheSpawn_ComesToRestOnTheGround()
    {
        var (host, location) = Load();
        using var _ = host;
        var spawn = location.Layout!.DefaultSpawn.Position;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = spawn + new Vector3(0, 3f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<RigidBody>();
        host.RunFor(4.0);
        // At rest the ball's centre is one radius, 0.3 m, above the ground, and the spawn position
        // is taken as ground level.
        Assert.Equal(spawn.Y + 0.3f, ball.Transform.Position.Y, 0.05f);
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z)) < 1f);
    }
}

public class CitySceneNavigationTests
{
    [Fact]
    public void TheLocationsRoot_CarriesTheCitysMesh_AndAnAgentAtHomeGetsAPathToTheHospital()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(CityContent.SceneName);
        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: 600), "the city did not finish loading");
        var root = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Single(r => r.GetComponent<CityLocation>() is not null);
        // This compares references: the surface must carry the very mesh that MeshOf returns for
        // the layout, and an equal copy would fail. A missing surface gives null and fails too.
        Assert.Same(CityNavigation.MeshOf(CityContent.Layout), root.GetComponent<NavigationSurface>()?.Mesh);

        var agent = new SceneObject("Walker") { Transform = { Position = CityContent.Layout.Place(CityPlaceKind.Home).Place.Position } }.AddComponent<PathAgent>();
        // The agent plans without moving its object, so the remaining distance read below is still
        // that of the whole way.
        agent.UpdatePosition = agent.UpdateRotation = false;
        agent.AreaMask = CityNavigation.WalkerMask;
        host.Step();
        // The second try, 0.15 m higher, is made only if the first finds no place on the mesh. The
        // agent must be on the mesh before it is given a destination.
        Assert.True(agent.Warp(agent.Transform.Position) || agent.Warp(agent.Transform.Position + new System.Numerics.Vector3(0, 0.15f, 0)));
        Assert.True(agent.SetDestination(CityContent.Layout.Place(CityPlaceKind.Hospital).Place.Position));
        // The path is read only after the loop has had a step to work on the request.
        host.Step();
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        Assert.InRange(agent.RemainingDistance, 600, 1400);
        // The development build's own route check took the same way.
        var check = root.Transform.Children.Select(c => c.Object).Single(o => o.Name == "Route Check").GetComponent<PathAgent>()!;
        Assert.Equal(NavigationPathStatus.Complete, check.PathStatus);
        // Only the last corners are compared, so this shows that both paths end at the same point.
        Assert.Equal(agent.Corners[^1], check.Corners[^1]);
    }
}
