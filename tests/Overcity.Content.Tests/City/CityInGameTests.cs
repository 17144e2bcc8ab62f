/*
 * Plays the city in a headless host and checks what the running world services make of the
 * location: building batches, water, districts, crossings and their barriers, and the player's
 * relations and map. Play starts the host, waits for the city and finds its CityLocation; Bean
 * then fetches services from the scene context, so it is called only after Play. The tests steer
 * through those services and the main camera, run some frames, and compare the result with the
 * location and its layout. Each test owns its host and disposes it at the end.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Ui;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;
using Overcity.Game.World.Batching;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;
using Overcity.Game.World.Water;

namespace Overcity.Content.Tests.City;

/// <summary>The city in its game mode, as the window shows it: the mission's world services reading the location.</summary>
public class CityInGameTests
{
    private static (HeadlessHost Host, CityLocation Location) Play()
    {
        // At 0.05 s a frame, the 900 frames allowed for the start are 45 s of host time.
        var host = new HeadlessHost(frameDelta: 0.05f);
        CityGame.Start(host, maxFrames: 900);
        var location = host.Runtime.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<CityLocation>()).Single(l => l is not null)!;
        return (host, location);
    }

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    private static void AssertShownWithTheActiveSectors(CityLocation location)
    {
        var active = new List<int>();
        Bean<ISectorManager>().GetAllActiveSectors(active);
        // Keeps the check from passing on an empty set with every building hidden.
        Assert.InRange(active.Count, 4, 9);
        for (int s = 0; s < location.Sectors.Length; s++)
        {
            bool on = active.Contains(s);
            Assert.All(location.SectorBuildings[s], b => Assert.Equal(on, b.ActiveSelf));
            if (location.FarSectors[s] is { } standIn) Assert.Equal(!on, standIn.ActiveSelf);
        }
    }

    [Fact]
    public void Buildings_and_scenery_draw_from_one_batch_per_sector_and_material_shown_only_in_the_active_sectors_and_the_far_layer_stands_in_for_the_rest()
    {
        var (host, location) = Play();
        using var _ = host;
        var net = location.Layout!.Net;
        var volumes = host.Runtime.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith("Volume_")).Select(o => o.GetRequiredComponent<StaticBatch>()).ToList();
        Assert.NotEmpty(volumes);
        // The member counts add up to the number of static objects, so a renderer dropped by the
        // batching would show here.
        Assert.Equal(location.Object.GetRequiredComponent<SemiStaticBatchingHelper>().SectorStaticObjects.Length, volumes.Sum(v => v.MemberCount));
        foreach (var v in volumes)
        {
            Assert.Equal(Layers.Building, v.Object.Layer);
            // A batch may hold members of one sector and one material only. For sector 12 and a
            // material named Brick the object would be Volume_12_Brick.
            var sectors = v.Members.Select(r => net.SectorOf(r.Transform.Position)).Distinct().ToList();
            var material = Assert.Single(v.Members.Select(r => r.Material).Distinct());
            Assert.Equal($"Volume_{Assert.Single(sectors)}_{material!.Name}", v.Object.Name);
        }
        AssertShownWithTheActiveSectors(location);

        // Across the city: the set follows the camera, and the sector under it is always drawn in detail. The camera
        // is made its own follow target in hard follow, so it leaves the player behind.
        var camera = host.Runtime.Rendering.MainCamera!;
        Bean<ICameraManager>().SetFollowTarget(camera.Transform, false);
        // Sitting on its own transform, hard follow keeps it wherever it is put.
        Bean<ICameraManager>().SetMode(CameraBehaviourNames.HardFollowName, false);
        // The two places lie 840 m apart in X, so the camera changes sector between them. The 2.5
        // s given at each are 50 frames, in which the sectors must switch over.
        foreach (var to in new[] { new Vector3(420, 40, 420), new Vector3(-420, 40, 380) })
        {
            camera.Transform.Position = to;
            host.RunFor(2.5);
            AssertShownWithTheActiveSectors(location);
            Assert.All(location.SectorBuildings[net.SectorOf(to)], b => Assert.True(b.ActiveInHierarchy));
        }
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void Diving_the_camera_into_the_lake_swaps_the_looks_clears_the_far_camera_with_the_underwater_colour_and_fades_the_overlay_in_and_out()
    {
        var (host, location) = Play();
        using var _ = host;
        var lake = location.Layout!.Water.Single(w => w.Kind == WaterKind.Lake);
        var water = Bean<WaterManager>();
        var camera = host.Runtime.Rendering.MainCamera!;
        Bean<ICameraManager>().SetFollowTarget(camera.Transform, false);
        // Sitting on its own transform, hard follow keeps it wherever it is put.
        Bean<ICameraManager>().SetMode(CameraBehaviourNames.HardFollowName, false);
        // The overlay may be off before the dive and need not be in the active scene, so inactive
        // children and all loaded scenes are searched.
        var tint = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Single(o => o.Name == "Underwater Overlay").GetComponentInChildren<UiImage>(includeInactive: true)!;

        // This is 1 m below the surface at the middle of the lake. One frame must be enough to
        // turn the effect on, while the overlay gets a second, 20 frames, to fade in.
        camera.Transform.Position = lake.Volume.Center with { Y = lake.SurfaceHeight - 1f };
        host.Step();
        Assert.True(water.IsUnderwaterEffectOn);
        Assert.All(location.Object.GetRequiredComponent<WaterHelper>().GetWaterObjects(), l => Assert.Equal(l.Type == WaterObjectType.UnderWater, l.Object.ActiveSelf));
        Assert.Equal(CameraClear.SolidColor, location.FarCamera!.Clear);
        Assert.Equal(water.underwaterCameraBackgroundColor, location.FarCamera.Background);
        // Clearing only depth, the main camera leaves the far camera's picture standing, so the
        // far camera sets the colour behind.
        Assert.Equal(CameraClear.DepthOnly, camera.Clear);
        host.RunFor(1);
        Assert.True(tint.Object.ActiveInHierarchy);
        Assert.True(tint.Color.A > 0.5f);

        camera.Transform.Position = lake.Volume.Center with { Y = lake.SurfaceHeight + 1f };
        host.Step();
        Assert.False(water.IsUnderwaterEffectOn);
        Assert.All(location.Object.GetRequiredComponent<WaterHelper>().GetWaterObjects(), l => Assert.Equal(l.Type == WaterObjectType.TopWater, l.Object.ActiveSelf));
        Assert.Equal(CameraClear.Sky, location.FarCamera.Clear);
        host.RunFor(1);
        Assert.False(tint.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_districts_and_the_army_base_follow_the_layout()
    {
        var (host, location) = Play();
        using var _ = host;
        var city = location.Layout!;
        var area = Assert.Single(Bean<DangerAreaManager>().CurrentAreas);
        Assert.Equal(FractionType.Army, area.FractionOwner);
        Assert.Equal(city.DangerBoxes[0].Box.Center, area.Center);
        // Takes the first sector of each district. IndexOf gives -1 for a district the layout
        // lacks, so both must exist for the queries below to mean anything.
        int military = Array.IndexOf([.. city.SectorDistricts], CityDistrict.Military);
        int downtown = Array.IndexOf([.. city.SectorDistricts], CityDistrict.Downtown);
        var districts = Bean<IDistrictManager>();
        // The pedestrian may differ from call to call, so ten are asked for; a stray kind is then
        // likelier to show, though not certain to.
        for (int i = 0; i < 10; i++)
        {
            Assert.StartsWith("NPC/Soldier", districts.GetPedestrianForSector(military));
            Assert.DoesNotContain("Soldier", districts.GetPedestrianForSector(downtown));
        }
        Assert.Equal(city.Net.SectorCount, location.Object.GetComponentsInChildren<DistrictPoint>().Count);
    }

    [Fact]
    public void The_road_maps_are_the_citys_and_its_crossings_switch_at_the_load_and_every_35_seconds_in_the_active_sectors()
    {
        var (host, location) = Play();
        using var _ = host;
        var city = location.Layout!;
        var roads = Bean<IRoadManager>();
        Assert.Equal((city.CarGraph.Count, city.PedestrianGraph.Count), (roads.GetCountRoadPoints(RoadMapType.CAR), roads.GetCountRoadPoints(RoadMapType.Pedestrian)));
        Assert.Equal(city.CarGraph[7].Point, roads.GetRoadPoint(7, RoadMapType.CAR)!.Point);

        var signals = Bean<StreetIntersectionManager>();
        var crossings = location.Object.GetRequiredComponent<StreetIntersectionContainer>().Intersections;
        Assert.Equal(crossings, signals.ManagedObjects);
        Assert.Equal(crossings.Length, signals.ObjectsBySectors.Values.Sum(l => l.Count));
        Assert.All(crossings, c => Assert.Equal(1, c.currentActiveLineIndex));
        Assert.All(crossings, c => Assert.Equal([false, true], c.lines.Select(l => !l.carsColliders[0].Enabled)));
        Assert.All(crossings, c => Assert.True(c.lines[0].carLights[0].redLight!.ActiveSelf));

        var active = new List<int>();
        Bean<ISectorManager>().GetAllActiveSectors(active);
        double due = signals.NextSwitchTime;
        // 1000 frames are 50 s, longer than the 35 s between switches. The active list was taken
        // before the wait, so the check relies on the active sectors staying the same meanwhile.
        Assert.True(host.RunUntil(() => host.Runtime.Clock.GameTime > due, 1000));
        foreach (var c in crossings)
            Assert.Equal(active.Contains(city.Net.SectorOf(c.Transform.Position)) ? 0 : 1, c.currentActiveLineIndex);
        // Fails if no crossing lies in an active sector, where the loop above would pass without a
        // single switch.
        Assert.Contains(crossings, c => c.currentActiveLineIndex == 0);
    }

    [Fact]
    public void The_player_stands_inside_a_closed_lines_barrier_untouched_and_the_shot_ray_passes_it()
    {
        var (host, location) = Play();
        using var _ = host;
        var crossings = location.Object.GetRequiredComponent<StreetIntersectionContainer>().Intersections;
        // Line 0 is closed after the load: its car barriers stand across the lanes.
        var barrier = crossings.SelectMany(c => c.lines[0].carsColliders).First(c => c.Enabled);
        var at = barrier.Transform.Position with { Y = 0.05f };
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(at, Quaternion.Identity));
        host.RunFor(1.0);
        var player = Bean<IPlayerManager>().GetPlayerPosition();
        // Height is left out, so only sideways push counts: a barrier that pushed the player out
        // by 20 cm or more would fail here.
        Assert.True(Vector3.Distance(player with { Y = 0 }, at with { Y = 0 }) < 0.2f, $"the player put at {at} stands at {player}");

        var physics = Overcity.Engine.Physics.PhysicsWorld.Of(host.Runtime);
        var from = barrier.Transform.Position + new Vector3(0, 0.5f, -3f);
        // The ray runs 6 m along world Z, from 3 m before the barrier's middle to 3 m past it,
        // half a metre above. With the shooting mask it may hit something else, but not the
        // barrier.
        Assert.False(physics.Raycast(from, Vector3.UnitZ, out var hit, 6f, Overcity.Content.Player.PlayerShootingContent.ShootLayerMask) && hit.Collider == barrier);
        // The same ray with the car-stop layer does hit, which proves that it crosses the barrier
        // and that the mask alone made the difference.
        Assert.True(physics.Raycast(from, Vector3.UnitZ, out hit, 6f, Layers.Mask(Layers.CarStop)) && hit.Collider == barrier);
    }

    [Fact]
    public void The_player_starts_with_authored_relations_that_can_change_and_the_location_record_holds_the_city_map()
    {
        var (host, location) = Play();
        using var _ = host;
        var fractions = Bean<IFractionManager>();
        Assert.Equal(Relation.Hostile, fractions.GetRelation(FractionType.Player, FractionType.Gangster));
        Assert.Equal(Relation.Neutral, fractions.GetRelation(FractionType.Civilian, FractionType.Player));
        // One step up turns neutral into friendly, and the result is read with the two sides
        // swapped, so the relation must hold both ways.
        fractions.ChangePlayerRelation(FractionType.Civilian, 1);
        Assert.Equal(Relation.Friendly, fractions.GetRelation(FractionType.Player, FractionType.Civilian));
        fractions.ChangePlayerRelation(FractionType.Police, -1);
        Assert.Equal(Relation.Hostile, fractions.GetRelation(FractionType.Player, FractionType.Police));

        var record = host.Runtime.Assets.Get<ScenesDatabase>(GameScenes.DatabaseAsset).GetSceneContainerByName(GameScenes.SkyscraperCity)!;
        var map = record.MapTexture;
        Assert.Same(location.MapImage, map.Texture);
        Assert.Equal(new Vector3(location.Layout!.Net.Bounds.CenterX, 0, location.Layout.Net.Bounds.CenterZ), map.CenterPosition);
        Assert.Equal(new Vector2(1000, 1000), map.Size);
    }
}
