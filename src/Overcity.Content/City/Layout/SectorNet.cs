using System.Numerics;

namespace Overcity.Content.City;

/// <summary>
/// The square net of equal sectors that the location is laid out on, centred on <see cref="Origin"/>.
/// Sector ids run ix + LineCount * iz, ix along x from the west edge, iz along z from the south edge.
/// </summary>
public sealed record SectorNet(Vector3 Origin, int LineCount, float SectorSize)
{
    public float HalfExtent => LineCount * SectorSize * 0.5f;
    public int SectorCount => LineCount * LineCount;
    public Rect Bounds => Rect.FromCenter(Origin.X, Origin.Z, LineCount * SectorSize, LineCount * SectorSize);

    public bool Contains(Vector3 p) => Bounds.Contains(p);

    /// <summary>The sector holding a point; a point on an inner border belongs to the higher sector, one outside (or on the far edges) to none (-1).</summary>
    public int SectorOf(Vector3 p)
    {
        var b = Bounds;
        int ix = (int)((p.X - b.MinX) / SectorSize), iz = (int)((p.Z - b.MinZ) / SectorSize);
        if (p.X < b.MinX || p.Z < b.MinZ || ix >= LineCount || iz >= LineCount) return -1;
        return ix + LineCount * iz;
    }

    public (int X, int Z) Coordinates(int sector) => (sector % LineCount, sector / LineCount);

    public Rect SectorRect(int sector)
    {
        var (ix, iz) = Coordinates(sector);
        var b = Bounds;
        return new Rect(b.MinX + ix * SectorSize, b.MinZ + iz * SectorSize, b.MinX + (ix + 1) * SectorSize, b.MinZ + (iz + 1) * SectorSize);
    }

    public Vector3 SectorCenter(int sector) => SectorRect(sector).Center(Origin.Y);
}
