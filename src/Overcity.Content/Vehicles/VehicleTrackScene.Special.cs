using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>The track's special vehicles: a runway strip along the pad's left side, beyond the slope, with the aircraft at its start, and the helicopter left of the straight behind the tank.</summary>
public static partial class VehicleTrackScene
{
    /// <summary>The runway's middle line runs along +Z at this x, from <see cref="RunwayStartZ"/> for <see cref="RunwayLength"/> m.</summary>
    public const float RunwayX = -100f, RunwayStartZ = -135f, RunwayLength = 270f, RunwayWidth = 18f;
    /// <summary>The aircraft at the runway's start facing along it, dropped onto its wheels.</summary>
    public static readonly Vector3 AircraftStart = new(RunwayX, 1.2f, RunwayStartZ + 10f);
    /// <summary>
    /// The helicopter on its skids left of the straight, behind the tank: clear of the straight and of the ground right
    /// of it that the motorbike's right turn sweeps however far up the straight it begins.
    /// </summary>
    public static readonly Vector3 HelicopterStart = new(-40f, 0.05f, -130f);

    private static void AddSpecialVehicles(SceneBuilder b, VehicleTrack harness)
    {
        var runway = b.Create("Runway");
        runway.Transform.Position = new Vector3(RunwayX, 0.005f, RunwayStartZ + RunwayLength / 2f);
        Box(runway, "Asphalt", Vector3.Zero, new Vector3(RunwayWidth, 0.01f, RunwayLength), new Material("VehicleTrack/Runway") { Color = Color.FromHex("#2E3033") });
        var paint = new Material("VehicleTrack/RunwayLines") { Color = Color.FromHex("#F2F2EA") };
        for (int i = 0; i < 13; i++) Box(runway, "Centre Dash", new Vector3(0f, 0.006f, -RunwayLength / 2f + 15f + i * 20f), new Vector3(0.5f, 0.01f, 8f), paint);
        for (int i = 0; i < 6; i++)
            Box(runway, "Threshold Bar", new Vector3(-RunwayWidth / 2f + 2f + i * 2.8f, 0.006f, -RunwayLength / 2f + 4f), new Vector3(1.2f, 0.01f, 6f), paint);

        var aircraft = b.Instantiate(b.Assets.Get<Template>(SpecialVehicleModels.AircraftModel), AircraftStart, Quaternion.Identity);
        var helicopter = b.Instantiate(b.Assets.Get<Template>(SpecialVehicleModels.HelicopterModel), HelicopterStart, Quaternion.Identity);
        harness.Aircraft = aircraft.GetComponent<AircraftVehicleParent>();
        harness.Helicopter = helicopter.GetComponent<HelicopterVehicleParent>();
    }
}
