/*
 * Checks the per-layer cull distance of a camera: a sphere is culled only when its nearest point
 * lies beyond the distance set for its layer, and bad distances are rejected.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Rendering;

public class CameraCullDistanceTests
{
    [Theory]
    [InlineData(0f, 5000f, 1f, false)]     // no distance set: drawn to the far clip
    [InlineData(250f, 300f, 10f, true)]    // wholly beyond
    [InlineData(250f, 255f, 10f, false)]   // its near side is still within
    [InlineData(250f, 260f, 10f, false)]   // touching the limit
    public void ALayerIsCulledOnlyWhenTheWholeSphereLiesBeyondItsDistance(float distance, float away, float radius, bool culled)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(10, 2, -5);
        var camera = o.AddComponent<Camera>();
        camera.SetLayerCullDistance(Layers.Prop, distance);
        // The direction is normalised, so the centre lies exactly the given distance from the
        // camera. At 260 with radius 10 the near side is at 250, on the limit, and is kept.
        var center = o.Transform.Position + Vector3.Normalize(new Vector3(1, 0.5f, 2)) * away;
        Assert.Equal(culled, camera.IsBeyondCullDistance(Layers.Prop, center, radius));
        // Only Prop was given a distance, so the same sphere on another layer stays visible.
        Assert.False(camera.IsBeyondCullDistance(Layers.Building, center, radius));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadDistanceIsRefused(float distance)
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.SetLayerCullDistance(Layers.Prop, distance));
        // A refused value must leave the stored distance as it was, here the default of 0, which
        // means no limit.
        Assert.Equal(0f, camera.GetLayerCullDistance(Layers.Prop));
    }
}
