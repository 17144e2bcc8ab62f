/*
 * Tests the running gear of a tracked car: road wheels that turn and ride on the springs, track
 * bones below them and a tread texture that scrolls. A spinner component sets the wheel rpm and
 * drives the frame's fake step, so stepping the host is enough to move everything. The tests then
 * read the track offset, the renderer's override and the transforms. The wrapping of the offset is
 * also tested alone.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

/// <summary>Stands for the traffic manager: each fixed step it sets every wheel's measured rpm and runs the frame's fake step.</summary>
internal sealed class TrackSpinner : Component
{
    public CarVehicleParent? Frame;
    public float Rpm;

    protected override void OnFixedStep()
    {
        // The frame is assigned only after the component has been added, so a step without one
        // does nothing.
        if (Frame is null) return;
        foreach (var wheel in Frame.WheelsForUpdate) wheel.rawRPM = Rpm;
        Frame.UpdateProcessFake(0f, 0f, 1f, Runtime.Clock.Delta);
    }
}

public sealed class TracksVisualisatorTests
{
    /// <summary>
    /// Builds the car with one road wheel and one bone per mount and a single belt. The spinner
    /// starts at 0 rpm, so the tracks stand still until a test sets a speed.
    /// </summary>
    private static (VehicleRig Rig, TracksVisualisator Tracks, TrackSpinner Spinner) TrackedRig()
    {
        var rig = new VehicleRig(tweak: parts =>
        {
            var tracks = parts.Root.AddComponent<TracksVisualisator>();
            tracks.visualisationContents = [.. parts.Suspensions.Select((s, i) => new VisualisationContent
            {
                Suspension = s,
                WheelModel = parts.Root.AddChild("Road Wheel " + i).Transform,
                TrackBone = parts.Root.AddChild("Track Bone " + i).Transform,
            })];
            var belt = parts.Root.AddChild("Belt").AddComponent<MeshRenderer>();
            belt.Mesh = Mesh.Box;
            // The vertical offset is not zero so that a test can see it survive the horizontal
            // scrolling.
            belt.Material = new Material("Tread") { TextureOffset = new Vector2(0f, 0.3f) };
            tracks.trackRenderers = [belt];
            parts.Frame.TracksVisualisatorForUpdate = tracks;
            foreach (var s in parts.Suspensions) s.suspensionDistance = 0.2f;
        }, bind: false);
        // Reset as a view does when the model comes from the pool: the wheels at full travel.
        rig.Frame.SetupVehicle(null);
        var spinner = rig.Parts.Root.AddComponent<TrackSpinner>();
        spinner.Frame = rig.Frame;
        return (rig, rig.Frame.TracksVisualisatorForUpdate!, spinner);
    }

    [Fact]
    public void Standing_still_the_road_wheels_keep_their_turn_and_the_tread_does_not_move()
    {
        var (rig, tracks, _) = TrackedRig();
        using var _rig = rig;
        rig.Host.Step(2);
        // The array fixes the rotations now. A lazy query would be read after the later steps and
        // would compare the new values with themselves.
        var turns = tracks.visualisationContents.Select(c => c.WheelModel!.LocalRotation).ToArray();
        float offset = tracks.trackOffset;
        rig.Host.Step(50);
        Assert.Equal(offset, tracks.trackOffset);
        Assert.Equal(turns, tracks.visualisationContents.Select(c => c.WheelModel!.LocalRotation));
    }

    [Fact]
    public void Every_wheel_at_100_rpm_for_a_second_scrolls_the_tread_by_a_half_wrapped_into_one_turn_of_the_texture()
    {
        var (rig, tracks, spinner) = TrackedRig();
        using var _rig = rig;
        rig.Host.Step();
        // Starting at 0.75 forces a wrap: 50 steps add 0.5, and 1.25 becomes 0.25.
        tracks.trackOffset = 0.75f;
        spinner.Rpm = 100f;
        rig.Host.Step(50);
        Assert.Equal(0.25f, tracks.trackOffset, 4);
        var belt = tracks.trackRenderers[0];
        // The renderer's own override, the material untouched and its vertical offset kept.
        Assert.Equal(new Vector2(tracks.trackOffset, 0.3f), belt.Overrides.TextureOffset);
        Assert.Equal(Vector2.Zero with { Y = 0.3f }, belt.Material!.TextureOffset);

        // Each road wheel turned 100 degrees about its up axis, and sits on its spring lifted by the track offset.
        var entry = tracks.visualisationContents[1];
        Assert.Equal(100f, Rotations.Angle(Quaternion.Identity, entry.WheelModel!.LocalRotation), 1);
        var mount = entry.Suspension!;
        // The wheel hangs at full travel, so it lies the whole suspension distance of 0.2 from the
        // fully compressed point, along the spring.
        var onSpring = mount.maxCompressPoint + mount.springDirection * 0.2f + mount.upDir * tracks.yTrackOffset;
        Assert.True(Vector3.Distance(onSpring, entry.WheelModel.Position) < 1e-4f, $"road wheel at {entry.WheelModel.Position}");
        Assert.True(Vector3.Distance(onSpring - mount.upDir * 0.35f, entry.TrackBone!.Position) < 1e-4f, $"bone at {entry.TrackBone.Position}");
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(-1e-9f, 0f)]
    [InlineData(7200.125f, 0.125f)]
    [InlineData(float.NaN, 0f)]
    public void The_offset_wraps_into_zero_to_one(float offset, float wrapped)
    {
        float w = TracksVisualisator.Wrap(offset);
        Assert.Equal(wrapped, w, 4);
        // The upper bound is the largest float below 1, so 1 itself fails. That matters for -1e-9:
        // adding 1 to it rounds to exactly 1 in a float, which must come out as 0.
        Assert.InRange(w, 0f, 0.99999994f);
    }
}
