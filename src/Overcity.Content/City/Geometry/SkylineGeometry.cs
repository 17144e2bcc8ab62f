using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// The far layer beyond the sector net: the land and suburbs round the city and the ocean out to the horizon.
/// Drawn by a camera of its own behind the game camera, with the stand-ins of the city's own sectors
/// (<see cref="BuildingGeometry.BuildFar"/>), so the view never ends at the edge of what is drawn in detail.
/// </summary>
public static class SkylineGeometry
{
    /// <summary>How far the far layer reaches from the origin, metres.</summary>
    public const float Reach = 6000f;
    private const float SuburbInner = 560f;
    private const float SuburbOuter = 1500f;
    private const float SuburbBlock = 60f;
    private static readonly Color Land = new(0.4f, 0.5f, 0.32f);
    private static readonly Color Ocean = new(0.16f, 0.36f, 0.48f);
    private static readonly Color[] Suburb = [new(0.72f, 0.7f, 0.66f), new(0.62f, 0.64f, 0.68f), new(0.78f, 0.72f, 0.62f), new(0.56f, 0.6f, 0.62f)];

    public static void Build(MeshBuilder m, CityLayout city, int seed)
    {
        var net = city.Net.Bounds;
        float coast = CityGenerator.CoastZ;
        m.Floor(new Rect(-Reach, -Reach, Reach, coast), CityGenerator.OceanSurface - 0.05f, Ocean);
        m.Floor(new Rect(-Reach, coast, net.MinX, Reach), -0.02f, Land);
        m.Floor(new Rect(net.MaxX, coast, Reach, Reach), -0.02f, Land);
        m.Floor(new Rect(net.MinX, net.MaxZ, net.MaxX, Reach), -0.02f, Land);

        var random = new Random(seed);
        // Suburbs: blocks of low buildings, lower and sparser the further out they are.
        for (float x = -SuburbOuter; x < SuburbOuter; x += SuburbBlock)
            for (float z = coast + 10f; z < SuburbOuter; z += SuburbBlock)
            {
                var centre = new Vector2(x + SuburbBlock / 2, z + SuburbBlock / 2);
                float d = MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y));
                if (d < SuburbInner || random.NextSingle() < (d - SuburbInner) / (SuburbOuter - SuburbInner) * 0.6f) continue;
                float height = 6f + random.NextSingle() * random.NextSingle() * MathF.Max(8f, 60f - d / 25f);
                float w = SuburbBlock * (0.45f + random.NextSingle() * 0.35f), dd = SuburbBlock * (0.45f + random.NextSingle() * 0.35f);
                var foot = Rect.FromCenter(centre.X, centre.Y, w, dd);
                m.Box(WorldBox.OnGround(foot, 0, height), Suburb[random.Next(Suburb.Length)], BoxFaces.Top | BoxFaces.Sides);
            }
    }
}
