using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's test motorbike: a slim box body on the sports bike's frame (two wheels in line, the rear one driven, the
/// front one and the handlebar steered) with its balance, which keeps it up and leans it into bends.
/// </summary>
public static class VehicleTrackBike
{
    public const string Template = "Vehicles/TrackBike";
    /// <summary>The record name the camera's vehicle mode takes its config by.</summary>
    public const string RecordName = "Vehicle/Moto/Sport";
    public const float Mass = 220f;
    /// <summary>The sports bike's size: the frame's wheels are placed by it.</summary>
    public static readonly Vector3 Size = new(0.8f, 1.2f, 2.1f);
    public static readonly Vector3 BodySize = new(0.45f, 0.5f, 1.7f);
    public const float BodyLift = 0.35f;

    public static Template Build() => VehicleModelCheck.CreateTemplate(Template, root =>
    {
        var collider = VehicleTrackScene.BoxBody(root, Mass, BodySize, BodyLift);
        var paint = new Material("VehicleTrack/BikePaint") { Color = Color.FromHex("#C0392B") };
        var trim = new Material("VehicleTrack/BikeTrim") { Color = Color.FromHex("#9AA0A6") };
        VehicleTrackScene.Box(root, "Body", collider.Center, BodySize, paint);
        VehicleTrackScene.Box(root, "Seat", new Vector3(0f, BodyLift + BodySize.Y + 0.05f, -0.2f), new Vector3(0.3f, 0.1f, 0.7f), new Material("VehicleTrack/BikeSeat") { Color = Color.FromHex("#202020") });
        var frame = VehicleFrames.Build(root, VehicleContent.MotoFrame(Size, VehicleContent.MotoHandling()), new Material("VehicleTrack/Tyre") { Color = Color.FromHex("#202020") });
        var head = root.AddChild("Steering Head", new Vector3(0f, BodyLift, Size.Z * 0.29f));
        VehicleTrackScene.Box(head, "Fork", new Vector3(0f, 0.3f, 0f), new Vector3(0.06f, 0.6f, 0.06f), trim);
        VehicleTrackScene.Box(head, "Handlebar", new Vector3(0f, 0.62f, 0f), new Vector3(0.75f, 0.05f, 0.05f), trim);
        VehicleFrames.SteeringModel(frame, head, 35f);
    });
}
