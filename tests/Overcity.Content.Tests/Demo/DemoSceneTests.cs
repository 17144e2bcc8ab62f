/*
 * Loads the demo scene on a headless host and checks its camera, its car and its buildings. Every
 * test gets a host of its own with the scene fully loaded, then finds objects by name among the
 * scene's roots. The car test also advances simulated time, and its steps build on each other: the
 * start position, the first leg, then one whole lap.
 */
using System.Numerics;
using Overcity.Content.Demo;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Tests.Demo;

public class DemoSceneTests
{
    private static HeadlessHost LoadDemo()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        // Loading is asynchronous and advances only while the host runs frames, so the frames must
        // be pumped before the scene is used.
        var op = host.Runtime.Scenes.LoadAsync(DemoContent.SceneName);
        Assert.True(host.RunUntil(() => op.IsDone));
        return host;
    }

    /// <summary>
    /// Looks at root objects only and throws unless exactly one bears the name.
    /// </summary>
    private static SceneObject Find(HeadlessHost host, string name) =>
        host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void Camera_LooksAlongPlusZ_AtTheAxisMarker()
    {
        using var host = LoadDemo();
        var camera = host.Runtime.Rendering.MainCamera!;
        // A dot product above 0.8 allows the camera to tilt up to about 37 degrees away from +Z.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.8f);

        // The marker's +X arm must sit right of the picture's centre line, +Y above its foot.
        var origin = camera.WorldToViewportPoint(Vector3.Zero);
        Assert.InRange(origin.X, 0.4f, 0.6f);
        Assert.InRange(origin.Y, 0f, 1f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(4f, 0f, 0f)).X > origin.X);
        // Viewport Y grows downwards, so the higher point has the smaller value.
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 4f, 0f)).Y < origin.Y);
    }

    [Fact]
    public void Car_DrivesRoundItsLoopAtItsSpeed_FacingTheWayItGoes()
    {
        using var host = LoadDemo();
        var car = Find(host, DemoContent.CarTemplate + "(Clone)");
        host.Step();
        var firstLeg = DemoContent.CarLoop[1] - DemoContent.CarLoop[0];
        var heading = Vector3.Normalize(firstLeg);
        // It set off from the first waypoint the frame it started.
        var start = car.Transform.Position;
        // The car may already have moved on by the time it is measured, so up to three frames of
        // travel are allowed.
        Assert.InRange(Vector3.Dot(start - DemoContent.CarLoop[0], heading), 0f, DemoContent.CarSpeed * 3 * host.FrameDelta);
        // With a unit heading, the cross product's length is the sideways distance from the leg's
        // line.
        Assert.True(Vector3.Cross(start - DemoContent.CarLoop[0], heading).Length() < 1e-3f);
        // ... in the camera's picture from the first frame.
        var seen = host.Runtime.Rendering.MainCamera!.WorldToViewportPoint(start);
        Assert.True(seen is { X: > 0f and < 1f, Y: > 0f and < 1f, Z: > 0f }, $"the car starts outside the picture at {seen}");

        // The first leg runs along the near street, across the camera's view, and is long enough for two seconds.
        Assert.True(MathF.Abs(heading.X) > 0.99f);
        // On a shorter leg the car would turn a corner within the two seconds, and the
        // straight-line checks below would fail.
        Assert.True(firstLeg.Length() > DemoContent.CarSpeed * 2.0f);
        host.RunFor(2.0);
        var travelled = car.Transform.Position - start;
        Assert.Equal(DemoContent.CarSpeed * 2.0f, Vector3.Dot(travelled, heading), 0.3f);
        Assert.True(Vector3.Cross(travelled, heading).Length() < 1e-3f);
        Assert.True(Vector3.Dot(car.Transform.Forward, heading) > 0.99f);

        // Over one whole lap it comes back to where it started.
        float lap = 0f;
        // The modulo closes the loop by adding the leg from the last waypoint back to the first.
        for (int i = 0; i < DemoContent.CarLoop.Length; i++)
            lap += Vector3.Distance(DemoContent.CarLoop[i], DemoContent.CarLoop[(i + 1) % DemoContent.CarLoop.Length]);
        var before = car.Transform.Position;
        host.RunFor(lap / DemoContent.CarSpeed);
        // The half unit of slack covers a lap time that is no whole number of frames.
        Assert.True(Vector3.Distance(before, car.Transform.Position) < 0.5f);
    }

    [Fact]
    public void Buildings_StandOnTheGround_InTheBlocks_OffTheStreets()
    {
        using var host = LoadDemo();
        var buildings = Find(host, "Buildings").Transform.Children.Select(t => t.Object.GetRequiredComponent<MeshRenderer>()).ToList();
        Assert.True(buildings.Count > 100);
        foreach (var b in buildings)
        {
            var bounds = b.WorldBounds;
            Assert.Equal(0f, bounds.Min.Y, 1e-3f);
            Assert.Equal(Layers.Building, b.Object.Layer);
            Assert.NotNull(b.Overrides.Color);
            // Inside one block: never reaching a street's half width from the block's edge lines.
            float half = DemoContent.RoadWidth / 2f;
            // X and Z are tested alike, each as a span from min to max.
            foreach (var (min, max) in new[] { (bounds.Min.X, bounds.Max.X), (bounds.Min.Z, bounds.Max.Z) })
            {
                // Floor keeps this right for negative coordinates: with blocks 50 wide, a min of
                // -30 gives -50, where truncation would give 0.
                float blockStart = MathF.Floor(min / DemoContent.BlockSize) * DemoContent.BlockSize;
                // The far edge is measured against the block in which the near edge lies, so a
                // building reaching into the next block fails too.
                Assert.True(min >= blockStart + half - 1e-3f && max <= blockStart + DemoContent.BlockSize - half + 1e-3f,
                    $"{b.Name} spans {min}..{max}, onto a street");
            }
        }
    }
}
