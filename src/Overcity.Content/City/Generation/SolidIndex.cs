namespace Overcity.Content.City;

/// <summary>The solid boxes placed so far, looked up by area, so that new ones can be kept clear of them.</summary>
internal sealed class SolidIndex
{
    private readonly List<WorldBox> boxes = [];
    private readonly AreaGrid grid = new(25f);

    public void Add(WorldBox box)
    {
        grid.Add(box.Footprint, boxes.Count);
        boxes.Add(box);
    }

    public void AddRange(IEnumerable<WorldBox> many)
    {
        foreach (var b in many) Add(b);
    }

    /// <summary>True when nothing placed so far overlaps <paramref name="box"/> (touching is fine).</summary>
    public bool IsClear(WorldBox box)
    {
        foreach (var i in grid.Near(box.Footprint))
            if (boxes[i].Overlaps(box)) return false;
        return true;
    }

    public bool AreClear(IEnumerable<WorldBox> many) => many.All(IsClear);
}
