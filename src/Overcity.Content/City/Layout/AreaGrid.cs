namespace Overcity.Content.City;

/// <summary>Indices of rectangles filed by the square buckets of the ground plane they touch, for lookups by area.</summary>
internal sealed class AreaGrid(float bucketSize)
{
    private static readonly List<int> None = [];
    private readonly Dictionary<(int, int), List<int>> buckets = [];

    public void Add(Rect area, int index)
    {
        for (int bx = Bucket(area.MinX); bx <= Bucket(area.MaxX); bx++)
            for (int bz = Bucket(area.MinZ); bz <= Bucket(area.MaxZ); bz++)
            {
                if (!buckets.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = [];
                list.Add(index);
            }
    }

    /// <summary>The indices filed in the bucket holding a point.</summary>
    public List<int> At(float x, float z) => buckets.GetValueOrDefault((Bucket(x), Bucket(z)), None);

    /// <summary>The indices filed in every bucket an area touches; one filed in several comes several times.</summary>
    public IEnumerable<int> Near(Rect area)
    {
        for (int bx = Bucket(area.MinX); bx <= Bucket(area.MaxX); bx++)
            for (int bz = Bucket(area.MinZ); bz <= Bucket(area.MaxZ); bz++)
                if (buckets.TryGetValue((bx, bz), out var list))
                    foreach (var i in list) yield return i;
    }

    private int Bucket(float v) => (int)MathF.Floor(v / bucketSize);
}
