using System.Numerics;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.City;

/// <summary>
/// The city's ambient record, made from its layout so the sounds sit where the places are: a box over each park, the
/// beach, the harbour and the industrial yard (each a run of neighbouring sectors of that district, smallest first, so
/// a small park inside a larger box still wins), and point sounds along the avenues, over downtown, over the outskirts
/// and over the sea, for the nearest of which the rest of the city is heard.
/// </summary>
public static class CityAmbience
{
    /// <summary>How far apart the points along an avenue and over the sea lie.</summary>
    public const float AvenueSpacing = 80f, SeaSpacing = 160f;
    /// <summary>Boxes reach from below the ground to above the tallest roofs.</summary>
    public const float BoxBelow = 20f, BoxAbove = 250f;

    public static LocationAmbient Build(CityLayout layout, string locationName)
    {
        var boxes = new List<(float Area, BoundSound Box)>();
        var net = layout.Net;
        var seen = new bool[net.SectorCount];
        int parks = 0;
        for (int s = 0; s < net.SectorCount; s++)
        {
            if (seen[s] || KeyOfBox(layout.SectorDistricts[s], ref parks) is not { } key) continue;
            var rect = Region(layout, s, seen);
            var box = new BoundSound
            {
                SoundString = key,
                Min = new Vector3(rect.MinX, net.Origin.Y - BoxBelow, rect.MinZ),
                Max = new Vector3(rect.MaxX, net.Origin.Y + BoxAbove, rect.MaxZ),
            };
            boxes.Add((rect.Width * rect.Depth, box));
        }

        var points = new List<PointSound>();
        foreach (var street in layout.Streets)
        {
            if (street.Profile.Class != RoadClass.Avenue) continue;
            int steps = Math.Max(1, (int)(street.Length / AvenueSpacing));
            for (int i = 0; i <= steps; i++)
                points.Add(new PointSound { Position = Vector3.Lerp(street.Start, street.End, i / (float)steps), SoundString = SoundType.CityStreetAmbient });
        }
        for (int s = 0; s < net.SectorCount; s++)
        {
            string? key = layout.SectorDistricts[s] switch
            {
                CityDistrict.Downtown or CityDistrict.Midtown => SoundType.CityAmbient,
                CityDistrict.Residential or CityDistrict.Airfield or CityDistrict.Military => SoundType.FarCityAmbient,
                _ => null,
            };
            if (key is not null) points.Add(new PointSound { Position = net.SectorCenter(s), SoundString = key });
        }
        int wave = 0;
        foreach (var water in layout.Water)
        {
            if (water.Kind != WaterKind.Ocean) continue;
            var min = water.Volume.Min;
            var max = water.Volume.Max;
            // At least one row each way, however narrow the strip of sea, each point in the middle of its cell.
            int nx = Math.Max(1, (int)MathF.Round((max.X - min.X) / SeaSpacing)), nz = Math.Max(1, (int)MathF.Round((max.Z - min.Z) / SeaSpacing));
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    var p = new Vector3(min.X + (i + 0.5f) * (max.X - min.X) / nx, water.SurfaceHeight, min.Z + (j + 0.5f) * (max.Z - min.Z) / nz);
                    points.Add(new PointSound { Position = p, SoundString = wave++ % 2 == 0 ? SoundType.Ocean1Ambient : SoundType.Ocean2Ambient });
                }
        }

        return new LocationAmbient
        {
            LocationName = locationName,
            BoundSoundList = [.. boxes.OrderBy(b => b.Area).Select(b => b.Box)],
            PointSoundList = points,
        };
    }

    private static string? KeyOfBox(CityDistrict district, ref int parks) => district switch
    {
        // Parks take the two park ambiences in turn, so neighbouring parks do not sound alike.
        CityDistrict.Park => parks++ % 2 == 0 ? SoundType.CityPark1Ambient : SoundType.CityPark2Ambient,
        CityDistrict.Beach => SoundType.BeachAmbient,
        CityDistrict.Harbour => SoundType.Ocean2Ambient,
        CityDistrict.Industrial => SoundType.FarCityAmbient,
        _ => null,
    };

    /// <summary>The bounding rectangle of the sectors of <paramref name="start"/>'s district joined to it side by side.</summary>
    private static Rect Region(CityLayout layout, int start, bool[] seen)
    {
        var net = layout.Net;
        var district = layout.SectorDistricts[start];
        var rect = net.SectorRect(start);
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        while (stack.Count > 0)
        {
            int s = stack.Pop();
            var r = net.SectorRect(s);
            rect = new Rect(MathF.Min(rect.MinX, r.MinX), MathF.Min(rect.MinZ, r.MinZ), MathF.Max(rect.MaxX, r.MaxX), MathF.Max(rect.MaxZ, r.MaxZ));
            var (x, z) = net.Coordinates(s);
            foreach (var (nx, nz) in new[] { (x - 1, z), (x + 1, z), (x, z - 1), (x, z + 1) })
            {
                if (nx < 0 || nz < 0 || nx >= net.LineCount || nz >= net.LineCount) continue;
                int n = nx + net.LineCount * nz;
                if (seen[n] || layout.SectorDistricts[n] != district) continue;
                seen[n] = true;
                stack.Push(n);
            }
        }
        return rect;
    }
}
