/*
 * Checks the small game helpers: layer masks, ranges and remapping, random points, removal of
 * child objects, the build version and the paint colour ids. The arithmetic tests call the helpers
 * directly, while those that touch scene objects, assets or the log first build a ContainerWorld
 * and step or load it as needed.
 */
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Tests.Container;

namespace Overcity.Game.Tests.Core;

public class UtilitiesTests
{
    /// <summary>A generator that always draws the same double, to pin the ends of a range.</summary>
    private sealed class FixedDraw(double draw) : Random
    {
        public override double NextDouble() => draw;
    }

    /// <summary>
    /// Only the low five bits of the layer count: 33 becomes 1 and -1 becomes 31. With int.MinValue
    /// the only set bit is the sign bit, so the masked result is negative and must be compared with
    /// zero for inequality, not for being greater.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 0, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    public void LayerInMask_tests_the_bit_of_the_layer_modulo_32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, mask.LayerInMask(layer));

    /// <summary>
    /// The source range may run backwards: 2 lies halfway from 4 to 0, which gives 15 between 10
    /// and 20. An empty source range divides by zero, so 1 against 3..3 gives -2 / 0, negative
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(2f, 4f, 0f, 10f, 20f, 15f)]
    [InlineData(1f, 3f, 3f, 0f, 1f, float.NegativeInfinity)]
    public void Remap_is_linear_and_not_clamped(float value, float from1, float to1, float from2, float to2, float expected) =>
        Assert.Equal(expected, value.Remap(from1, to1, from2, to2));

    /// <summary>
    /// At the point itself the division is 0 / 0, which is NaN rather than either end of the target
    /// range.
    /// </summary>
    [Fact]
    public void Remap_of_an_empty_source_range_at_its_point_is_undefined() => Assert.True(float.IsNaN(3f.Remap(3f, 3f, 0f, 1f)));

    /// <summary>
    /// A draw of 0.5 gives 2 + 0.5 * 4 = 4. The draw just below 1 lands on 6 to five decimals, so
    /// callers cannot count on a float result staying clear of the upper bound.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2f)]
    [InlineData(0.5, 4f)]
    [InlineData(0.9999999999, 6f)]
    public void A_float_range_draws_from_the_lower_bound_up(double draw, float expected)
    {
        Assert.Equal(expected, ZelqorUtils.Range(new FixedDraw(draw), 2f, 6f), 5);
        Assert.Equal(expected, new RangedFloat(2f, 6f).Random(new FixedDraw(draw)), 5);
    }

    [Fact]
    public void An_integer_range_never_gives_its_upper_bound()
    {
        // The fixed seed makes the run repeatable, and 200 draws are plenty for all three values
        // to turn up.
        var random = new Random(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(ZelqorUtils.Range(random, 3, 6));
        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0.99f, false)]
    [InlineData(2.01f, false)]
    public void InRange_includes_both_bounds(float value, bool expected) => Assert.Equal(expected, new RangedFloat(1f, 2f).InRange(value));

    [Fact]
    public void Points_on_the_circle_edge_are_horizontal_at_the_radius()
    {
        using var world = new ContainerWorld();
        // The helper takes no generator, so the test cannot pin a draw and samples fifty points
        // instead.
        for (int i = 0; i < 50; i++)
        {
            var point = ZelqorUtils.RandomPointOnCircleEdge(4f);
            Assert.Equal(0f, point.Y);
            Assert.Equal(4f, new Vector2(point.X, point.Z).Length(), 4);
        }
    }

    [Fact]
    public void DestroyChildrens_detaches_every_child_at_once_and_destroys_them_at_the_end_of_the_frame()
    {
        using var world = new ContainerWorld();
        var parent = new SceneObject("Parent");
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("Child" + i)).ToList();
        foreach (var child in children) child.Transform.SetParent(parent.Transform);
        var empty = new SceneObject("Empty");

        parent.Transform.DestroyChildrens();
        empty.Transform.DestroyChildrens();

        // The children are off the parent before the frame ends, so code later in the same frame
        // already counts zero. Their destruction shows only after the step.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.Null(c.Transform.Parent));
        world.Host.Step();
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.False(parent.IsDestroyed);
        Assert.False(empty.IsDestroyed);
    }

    [Fact]
    public void The_version_asset_is_the_first_registered_one_and_missing_or_extra_ones_are_errors()
    {
        using var world = new ContainerWorld();
        // With nothing registered the lookup logs an error and returns null, so callers have to
        // cope with a missing version.
        Assert.Null(BuildVersion.GetInstance(world.Runtime));
        Assert.True(world.Log.Contains(LogLevel.Error, BuildVersion.NoneFoundError));

        var first = world.Runtime.Assets.Register(BuildVersion.AssetFileName, new BuildVersion { version = "1.4.2" });
        Assert.Same(first, BuildVersion.GetInstance(world.Runtime));
        // The second asset has a different name and still counts as an extra one. The lookup
        // reports that but goes on returning the first.
        world.Runtime.Assets.Register(BuildVersion.AssetFileName + "2", new BuildVersion { version = "old" });
        Assert.Same(first, BuildVersion.GetInstance(world.Runtime));
        Assert.True(world.Log.Contains(LogLevel.Error, BuildVersion.SeveralFoundError));
    }

    [Fact]
    public void The_version_display_shows_the_version_once_wired_and_tolerates_no_label()
    {
        using var world = new ContainerWorld();
        var version = new BuildVersion { version = "1.4.2" };
        // Assigned inside the scene builder, which has run by the time Load returns and the label
        // is read.
        UiText label = null!;
        world.Load("Menu", b =>
        {
            var shown = b.Preset("Shown");
            label = shown.AddComponent<UiText>();
            var display = shown.AddComponent<VersionDisplay>();
            display.versionLabel = label;
            display.buildVersion = version;
            // This display has no label to write to; wiring it must pass without logging an error.
            var unlabelled = b.Preset("Unlabelled");
            unlabelled.AddComponent<VersionDisplay>().buildVersion = version;
            b.AddContext<GlobalContext>(shown, unlabelled);
        });

        Assert.Equal("1.4.2", label.Text);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void The_paint_colour_ids_are_found_once_and_set_the_materials_two_colour_slots()
    {
        int red = ZelqorShaderHelper.GetRedPropertyID(), green = ZelqorShaderHelper.GetGreenPropertyID();
        // Asking again must give the same ids, as they serve as keys for the material's colour
        // slots.
        Assert.Equal((red, green), (ZelqorShaderHelper.GetRedPropertyID(), ZelqorShaderHelper.GetGreenPropertyID()));
        Assert.NotEqual(red, green);
        Assert.All([red, green], id => Assert.NotEqual(ZelqorShaderHelper.NotLookedUp, id));

        var paint = new Engine.Rendering.MaterialOverrides();
        paint.SetColor(red, Engine.Rendering.Color.FromHex("#c02020"));
        paint.SetColor(green, Engine.Rendering.Color.FromHex("#20c020"));
        // The red id writes the main colour and the green id the second one, so swapped ids would
        // fail here.
        Assert.Equal(Engine.Rendering.Color.FromHex("#c02020"), paint.Color);
        Assert.Equal(Engine.Rendering.Color.FromHex("#20c020"), paint.SecondColor);
        Assert.Equal(paint.SecondColor, paint.GetColor(green));

        // An id that belongs to no colour slot is refused, and so is an unknown property name,
        // with the name in the message to make a typo easy to find.
        Assert.Throws<ArgumentOutOfRangeException>(() => paint.SetColor(7, Engine.Rendering.Color.White));
        Assert.Contains("_Glossiness", Assert.Throws<ArgumentException>(() => Engine.Rendering.ShaderProperties.PropertyToID("_Glossiness")).Message);
    }
}
