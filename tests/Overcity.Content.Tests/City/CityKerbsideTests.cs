using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Combat;

namespace Overcity.Content.Tests.City;

/// <summary>What stands beside the city's lanes stays out of them, so no moving car's stop boxes meet it.</summary>
public class CityKerbsideTests
{
    private static readonly Lazy<List<(Vector3 A, Vector3 B, int Lane)>> Paths = new(() => CityLanePaths.Of(CityContent.Layout));
    private static CityLayout Layout => CityContent.Layout;

    /// <summary>
    /// The street furniture and the shooting range's loose props (built with the street's in a development build): none
    /// comes within a car's half width and its side stop box of a lane's line. The signal posts at the crossings' corners,
    /// which the turning cars cut past, have their own test with cars driving round them.
    /// </summary>
    [Fact]
    public void No_prop_of_the_city_stands_in_a_lanes_path()
    {
        var inLanes = new List<string>();
        foreach (var prop in Layout.Props.Concat(ShootingRange.LooseProps(Layout)).Where(p => p.Kind != PropKind.TrafficLightPost))
        {
            var box = prop.Box;
            var half = new Vector2(box.Size.X / 2f, box.Size.Z / 2f);
            foreach (var hit in CityLanePaths.Crossing(Layout, Paths.Value, box.Center, Quaternion.Identity, half).Take(1))
                inLanes.Add($"{prop.Kind} {prop.Index} at {prop.Position}: {hit}");
        }
        Assert.True(inLanes.Count == 0, string.Join("\n", inLanes.Take(30)));
    }

    /// <summary>The widest car that parks: the ambulance and the jeep, 2.2 m, and the longest, the ambulance, 5.6 m.</summary>
    private static readonly Vector2 WidestCarHalf = new(1.1f, 2.8f);

    [Fact]
    public void Every_avenue_has_kerb_bays_whose_cars_stand_at_the_kerb_along_the_lane_out_of_every_lanes_path()
    {
        var bays = Layout.KerbBays;
        var g = Layout.CarGraph;
        var avenues = Layout.Streets.Where(s => s.Profile.Class == RoadClass.Avenue).ToList();
        Assert.All(avenues, s => Assert.True(bays.Count(b => b.Street == s.Index) >= s.Length / 50f, $"avenue {s.Index} from {s.Start}, {s.Length} m, has {bays.Count(b => b.Street == s.Index)} bays"));
        var faults = new List<string>();
        foreach (var bay in bays)
        {
            var street = Layout.Streets[bay.Street];
            var point = g[bay.ParkingPoint];
            var at = point.Point;
            var facing = Vector3.Transform(Vector3.UnitZ, point.Rotation);
            string name = $"bay {bay.Index} at {at} on street {street.Index}";
            if (!point.Parking || !point.Spawner || at != bay.Area.Center()) faults.Add($"{name}: its point is not a parking place in its middle");
            // Along the kerb lane beside it, the lane that runs its way on its side of the street.
            var right = new Vector3(facing.Z, 0, -facing.X);
            var beside = Layout.Lanes.Where(l => l.Street == street.Index && Vector3.Dot(l.Direction, facing) > 0.999f).ToList();
            float kerb = Vector3.Dot(at - street.Start, right) - CityGenerator.BayDepth / 2;
            if (beside.Count == 0 || Vector3.Dot(bay.Facing, facing) < 0.999f || MathF.Abs(kerb - street.Profile.HalfWidth) > 0.01f)
                faults.Add($"{name}: not at the kerb of its street's lane facing {facing}");
            // The car stands in the bay, at road level, and the bay is cut into the sidewalk.
            var car = Rect.FromCenter(at.X, at.Z, MathF.Abs(facing.X) > 0.5f ? 2 * WidestCarHalf.Y : 2 * WidestCarHalf.X, MathF.Abs(facing.X) > 0.5f ? 2 * WidestCarHalf.X : 2 * WidestCarHalf.Y);
            if (!bay.Area.Contains(car)) faults.Add($"{name}: the widest car leaves the bay");
            foreach (var (x, z) in new[] { (bay.Area.MinX + 0.05f, bay.Area.MinZ + 0.05f), (bay.Area.MaxX - 0.05f, bay.Area.MaxZ - 0.05f), (at.X, at.Z) })
                if (!Layout.Ground.TryGet(x, z, out var s) || s.Kind != SurfaceKind.Parking || s.Height != 0f) faults.Add($"{name}: ({x}, {z}) is not a parking bay's ground");
            var behind = at + right * (CityGenerator.BayDepth / 2 + 0.1f);
            if (!Layout.Ground.TryGet(behind, out var back) || back.Kind != SurfaceKind.Sidewalk) faults.Add($"{name}: no sidewalk behind it");
            foreach (var hit in CityLanePaths.Crossing(Layout, Paths.Value, at, point.Rotation, WidestCarHalf).Take(1)) faults.Add($"{name}: in the path of {hit}");
            // Clear of the crossings and driveways, and of every prop (signal posts included) by traffic's free-space radius.
            var around = bay.Area.Inset(-5f);
            for (float x = around.MinX; x <= around.MaxX; x += 0.5f)
                for (float z = around.MinZ; z <= around.MaxZ; z += 0.5f)
                    if (Layout.Ground.TryGet(x, z, out var s) && s.Kind is SurfaceKind.Crossing or SurfaceKind.Junction or SurfaceKind.Driveway)
                    {
                        faults.Add($"{name}: {s.Kind} at ({x}, {z})");
                        x = z = float.MaxValue - 1f;
                    }
            foreach (var prop in Layout.Props.Concat(ShootingRange.LooseProps(Layout)))
            {
                var f = prop.Box.Footprint;
                float dx = MathF.Max(MathF.Max(f.MinX - at.X, at.X - f.MaxX), 0f), dz = MathF.Max(MathF.Max(f.MinZ - at.Z, at.Z - f.MaxZ), 0f);
                if (dx * dx + dz * dz < 25f) faults.Add($"{name}: {prop.Kind} {prop.Index} within 5 m");
            }
        }
        // The walkers' ways never cross a bay.
        var walkers = Layout.PedestrianGraph;
        for (int i = 0; i < walkers.Count; i++)
            foreach (int j in walkers[i].LinkedPointIndexes)
                for (float t = 0f; t <= 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(walkers[i].Point, walkers[j].Point, t);
                    if (bays.FirstOrDefault(b => b.Area.Contains(p)) is { } crossed) faults.Add($"the walkers' way from {walkers[i].Point} to {walkers[j].Point} crosses bay {crossed.Index}");
                }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(30)));
    }
}
