/*
 * Checks how WaterManager classes points, reports the ocean level, validates its offsets and
 * switches the underwater look. Lake builds a scene's water around a WaterHelper, and WithLake
 * loads it into a new LocationWorld, so that loading the location is what gives the manager its
 * volumes and looks. The tests then query the manager or toggle the look, step the simulated host
 * where time must pass, and read the outcome from the manager, the scene objects, the camera and
 * the overlay. Each test makes and disposes its own world, so no state passes between them.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.World.Water;

namespace Overcity.Game.Tests.World.Location;

public sealed class WaterTests
{
    /// <summary>A lake whose surface is at 0 (20 x 10 x 20 m), a pool overlapping its corner with its surface at 3, and the two looks.</summary>
    private static void Lake(SceneBuilder b)
    {
        var helper = b.Create("Water").AddComponent<WaterHelper>();
        // The array's order becomes the order of the helper's list, and the lake must stay first
        // for the overlap row of the point test. The lake spans -10 to 0 in height and -10 to 10
        // in x and z; the pool spans -1 to 3 in height and 8 to 12 in x and z, so they share the
        // corner from 8 to 10.
        foreach (var (name, center, size) in new[] { ("Lake", new Vector3(0, -5, 0), new Vector3(20, 10, 20)), ("Pool", new Vector3(10, 1, 10), new Vector3(4, 4, 4)) })
        {
            var volume = b.Create(name, helper.Object);
            volume.Transform.LocalPosition = center;
            volume.Transform.LocalScale = size;
            volume.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            helper.helpers.Add(volume);
        }
        // An entry without a renderer must yield no volume: the helper ends up with three entries,
        // while the location test expects two water areas.
        helper.helpers.Add(b.Create("Marker without a renderer", helper.Object));
        helper.waterObjects.Add(new WaterObject(WaterObjectType.TopWater, b.Create("Surface from above")));
        var below = b.Create("Surface from below");
        // Switched on explicitly, so that finding it off after the load proves that the load hid
        // it.
        below.SetActive(true);
        helper.waterObjects.Add(new WaterObject(WaterObjectType.UnderWater, below));
    }

    private static LocationWorld WithLake()
    {
        var w = new LocationWorld();
        w.LoadLocation("Lakeside", Lake);
        return w;
    }

    [Theory]
    [InlineData(0, 0.1f, 0, false, WaterInteractionType.None, 0)]          // above the surface: outside the volume
    [InlineData(0, 0, 0, true, WaterInteractionType.None, 0)]             // on the surface: inside, bounds included
    [InlineData(0, -0.49f, 0, true, WaterInteractionType.None, 0)]        // the uppermost layer
    [InlineData(0, -0.5f, 0, true, WaterInteractionType.Walking, 0)]      // exactly the walking depth
    [InlineData(0, -0.99f, 0, true, WaterInteractionType.Walking, 0)]
    [InlineData(0, -1f, 0, true, WaterInteractionType.Swiming, 0)]        // exactly the swimming depth
    [InlineData(0, -2f, 0, true, WaterInteractionType.Underwater, 0)]     // exactly the underwater depth
    [InlineData(-10, -10, -10, true, WaterInteractionType.Underwater, 0)] // the far bottom corner
    [InlineData(9, -0.6f, 9, true, WaterInteractionType.Walking, 0)]      // lake and pool overlap: the lake came first
    [InlineData(11, 2.6f, 11, true, WaterInteractionType.None, 3)]        // only in the pool: 0.4 m below its surface...
    [InlineData(11, 1.5f, 11, true, WaterInteractionType.Swiming, 3)]     // ...1.5 m below it
    [InlineData(11, 0.9f, 11, true, WaterInteractionType.Underwater, 3)]  // ...2.1 m below it
    [InlineData(30, -5, 0, false, WaterInteractionType.None, 0)]          // beside the lake
    public void A_point_is_classed_by_its_depth_below_the_surface_of_the_first_volume_that_holds_it(float x, float y, float z, bool inWater, WaterInteractionType type, float surface)
    {
        using var w = WithLake();
        var p = new Vector3(x, y, z);
        Assert.Equal(inWater, w.Water.IsInWater(p));
        // The row at (9, -0.6, 9) lies in both volumes. Measured from the lake's surface at 0 it
        // is 0.6 m deep and gives Walking; measured from the pool's at 3 it would be 3.6 m deep
        // and give Underwater, so the row shows which volume was picked.
        Assert.Equal(type, w.Water.GetWaterInteractionType(p, out float height));
        Assert.Equal(surface, height, 0.001f);
        Assert.Equal(type, w.Water.GetWaterInteractionType(p));
    }

    [Fact]
    public void A_location_gives_its_volumes_hides_their_markers_starts_above_water_and_sets_the_ocean_level_until_the_next_replaces_them()
    {
        using var w = WithLake();
        var scene = w.World.Runtime.Scenes.Find("Lakeside")!;
        var helper = scene.RootObjects.Single(o => o.Name == "Water").GetRequiredComponent<WaterHelper>();
        Assert.Equal(2, w.Water.WaterAreas.Count);
        Assert.All(helper.helpers.Take(2), o => Assert.False(o.ActiveSelf));
        Assert.True(helper.waterObjects[0].Object.ActiveSelf);
        Assert.False(helper.waterObjects[1].Object.ActiveSelf);
        // The lowest surface, the lake's at 0, less the swimming depth.
        Assert.Equal(-LocationWorld.SwimOffset, w.Water.GetWorldOceanLevel(), 0.001f);
        // Centred at -10 and 6 m high, this volume has its top at -7, below the lake's 0, so the
        // ocean level has to drop to it.
        w.Water.AddBounds(new Bounds(new Vector3(0, -10, 100), new Vector3(10, 6, 10)));
        Assert.Equal(-7 - LocationWorld.SwimOffset, w.Water.GetWorldOceanLevel(), 0.001f);
        Assert.True(w.Water.IsInWater(new Vector3(0, -9, 100)));

        // The next location brings its own water, and starts above it.
        w.Water.ToggleUnderwaterEffect(true);
        w.World.Scenes.UnloadScene("Lakeside");
        w.World.Host.Step(2);
        w.LoadLocation("Desert", b => b.Create("Sand"));
        Assert.Empty(w.Water.WaterAreas);
        Assert.False(w.Water.IsInWater(Vector3.Zero));
        Assert.False(w.Water.IsUnderwaterEffectOn);
        Assert.Equal(CameraClear.Sky, w.Camera.Clear);
    }

    /// <summary>
    /// The offsets may not decrease from walk to swim to underwater. The first two rows each make
    /// one neighbouring pair equal, and the last two each turn one pair round, so both comparisons
    /// are covered.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 2f, true)]
    [InlineData(0.5f, 2f, 2f, true)]
    [InlineData(1f, 0.5f, 2f, false)]
    [InlineData(0.5f, 2f, 1f, false)]
    public void Set_up_accepts_equal_offsets_and_refuses_offsets_out_of_order(float walk, float swim, float under, bool accepted)
    {
        using var w = new LocationWorld();
        var water = new SceneObject("Water").AddComponent<WaterManager>();
        (water.walkOffset, water.swimOffset, water.underwaterOffset, water.findWaterOnStart) = (walk, swim, under, false);
        if (accepted) water.PostResolved();
        else Assert.Equal(WaterManager.IncorrectOffsetsMessage, Assert.Throws<InvalidOperationException>(water.PostResolved).Message);
    }

    [Fact]
    public void Under_water_the_looks_swap_the_camera_clears_with_its_colour_and_the_overlay_fades_in_over_a_second_and_out_again()
    {
        using var w = WithLake();
        var helper = w.World.Runtime.Scenes.Find("Lakeside")!.RootObjects.Single(o => o.Name == "Water").GetRequiredComponent<WaterHelper>();
        var (top, under) = (helper.waterObjects[0].Object, helper.waterObjects[1].Object);
        var image = w.Overlay.underwaterSprite!;
        Assert.False(image.Object.ActiveSelf);
        Assert.Equal(0f, image.Color.A);

        w.Water.ToggleUnderwaterEffect(true);
        Assert.True(w.Water.IsUnderwaterEffectOn);
        Assert.False(top.ActiveSelf);
        Assert.True(under.ActiveSelf);
        Assert.Equal(CameraClear.SolidColor, w.Camera.Clear);
        Assert.Equal(LocationWorld.UnderwaterColor, w.Camera.Background);
        // Each frame closes a growing share of what is left: part of the way after a tenth of a second, there at one second.
        w.World.Host.RunFor(0.1);
        Assert.True(image.Object.ActiveSelf);
        // The margins of 0.05 keep the check away from both ends, so neither a fade that has not
        // begun nor one that jumps straight to its end can pass.
        Assert.InRange(image.Color.A, 0.05f, LocationWorld.OverlayAlpha - 0.05f);
        w.Water.ToggleUnderwaterEffect(true); // the same look again: the fade runs on, it does not start over
        w.World.Host.Step(45);
        Assert.Equal(LocationWorld.OverlayAlpha, image.Color.A, 0.0001f);
        Assert.False(w.Overlay.IsFading);

        w.Water.ToggleUnderwaterEffect(false);
        Assert.True(top.ActiveSelf);
        Assert.False(under.ActiveSelf);
        Assert.Equal(CameraClear.Sky, w.Camera.Clear);
        // Half-way out the image must still be active, since hiding it early would cut the fade
        // short. It goes off only once its alpha has reached 0.
        w.World.Host.RunFor(0.5);
        Assert.True(image.Object.ActiveSelf);
        w.World.Host.RunFor(0.5);
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.Object.ActiveSelf);
    }

    public enum NoWater { BeforeSetUp, BeforeAnyLocation, InALocationWithoutWater }

    [Theory]
    [InlineData(NoWater.BeforeSetUp)]
    [InlineData(NoWater.BeforeAnyLocation)]
    [InlineData(NoWater.InALocationWithoutWater)]
    public void Before_set_up_before_any_location_or_without_water_nothing_is_in_water_and_the_look_still_switches(NoWater when)
    {
        using var w = new LocationWorld();
        var water = w.Water;
        // A manager that no context has wired: no services, no set-up, no location to listen for.
        if (when == NoWater.BeforeSetUp) water = new SceneObject("Unwired Water").AddComponent<WaterManager>();
        if (when == NoWater.InALocationWithoutWater)
        {
            w.LoadLocation("Desert", b => b.Create("Sand"));
            Assert.Contains(w.World.Log.Warnings, l => l.Message == WaterManager.NoWaterInLocationWarning);
        }
        w.World.Host.Step(2);

        Assert.Empty(water.WaterAreas);
        // One point lies deep down and one far out and deep, so a manager that took low heights
        // for water without any volume would be caught.
        foreach (var p in new[] { Vector3.Zero, new Vector3(0, -100, 0), new Vector3(1e6f, -1e6f, -1e6f) })
        {
            Assert.False(water.IsInWater(p));
            Assert.Equal(WaterInteractionType.None, water.GetWaterInteractionType(p, out float h));
            Assert.Equal(0f, h);
            Assert.Equal(WaterInteractionType.None, water.GetWaterInteractionType(p));
        }
        // With no surface to take the lowest of, the level is the smallest float, which no finite
        // height lies below.
        Assert.Equal(float.MinValue, water.GetWorldOceanLevel());
        Assert.Contains(w.World.Log.Warnings, l => l.Message == WaterManager.NoWaterWarning);
        Assert.False(water.IsUnderwaterEffectOn);
        if (when == NoWater.BeforeSetUp) return; // switching the look needs the camera service the wiring brings

        water.ToggleUnderwaterEffect(true);
        Assert.True(water.IsUnderwaterEffectOn);
        Assert.Equal(CameraClear.SolidColor, w.Camera.Clear);
        water.ToggleUnderwaterEffect(false);
        Assert.Equal(CameraClear.Sky, w.Camera.Clear);
    }
}
