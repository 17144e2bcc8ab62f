using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>One road wheel of a tracked vehicle: its mount, the road-wheel model and the track bone under it.</summary>
public sealed class VisualisationContent : ICopyWithReferences
{
    public Suspension? Suspension;
    public Transform? WheelModel;
    public Transform? TrackBone;

    public object CopyWith(Func<object, object> remap) => new VisualisationContent
    {
        Suspension = Suspension is null ? null : (Suspension)remap(Suspension),
        WheelModel = WheelModel is null ? null : (Transform)remap(WheelModel),
        TrackBone = TrackBone is null ? null : (Transform)remap(TrackBone),
    };
}

/// <summary>
/// Makes a tracked vehicle's road wheels, track bones and track texture follow its wheels, at the end of the frame's
/// fixed and fake steps: each road wheel and its bone are placed as the wheel models are, the road wheels spun by their
/// wheels' measured rpm, and the track texture scrolled by the mean rpm through each track renderer's own overrides
/// (never a material copy). The offset is kept in [0, 1): the same picture, and no precision lost over hours of play.
/// </summary>
public sealed class TracksVisualisator : Component
{
    public const string UVOffsetXShaderPropertyName = "_UVOffsetX";
    /// <summary>Texture offset per rpm-second.</summary>
    public const float TrackRotationSpeed = 0.005f;

    /// <summary>One entry per road wheel; at least one makes a sound model.</summary>
    public VisualisationContent[] visualisationContents = [];
    /// <summary>Lift of road-wheel models and track bones along the mount's up, metres.</summary>
    public float yTrackOffset = 0.1f;
    /// <summary>The track meshes whose texture scrolls.</summary>
    public MeshRenderer[] trackRenderers = [];
    /// <summary>The texture's horizontal offset ("_UVOffsetX"), 0..1.</summary>
    public float trackOffset;

    /// <summary>One step of the tracks, by the caller's step time.</summary>
    public void ProcessUpdate()
    {
        float dt = Runtime.Clock.Delta;
        float sum = 0f;
        int count = 0;
        foreach (var entry in visualisationContents)
        {
            if (entry?.Suspension is not { } mount || mount.wheel is not { } wheel) continue;
            var p = Wheel.PlaceOnSpring(mount, wheel.travelDist, wheel.actualRadius, wheel.LocalYaw);
            var lift = mount.upDir * yTrackOffset;
            if (entry.TrackBone is { } bone) bone.Position = p - mount.upDir * wheel.actualRadius + lift;
            if (entry.WheelModel is { } model)
            {
                model.Position = p + lift;
                model.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.rawRPM * mount.flippedSideFactor * dt * Rotations.Deg2Rad);
            }
            sum += wheel.rawRPM;
            count++;
        }
        // A model without road wheels is refused when it is built; one that lost them scrolls nothing.
        if (count == 0) return;
        trackOffset = Wrap(trackOffset + dt * (sum / count) * TrackRotationSpeed);
        foreach (var renderer in trackRenderers)
        {
            if (renderer is null) continue;
            var offset = renderer.Overrides.TextureOffset ?? renderer.Material?.TextureOffset ?? Vector2.Zero;
            renderer.Overrides.TextureOffset = offset with { X = trackOffset };
        }
    }

    /// <summary>Into [0, 1); a value just below 0 would round up to exactly 1 and is taken as 0.</summary>
    public static float Wrap(float offset)
    {
        if (!float.IsFinite(offset)) return 0f;
        offset -= MathF.Floor(offset);
        return offset >= 1f ? 0f : offset;
    }
}
