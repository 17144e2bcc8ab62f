/*
 * Fills the city's blocks with buildings, one sector at a time, and keeps them from overlapping.
 * PlaceBuildings sends a special lot to its own builder and each remaining block to the downtown,
 * ring or industrial builder of its district; these choose footprints, heights and colours and
 * hand them to AddBuilding. That method tests the ground, the solids already standing and the
 * net's bounds, and only then records the building in the shared lists of buildings and solids, so
 * what is placed first wins the space. Districts, surfaces and special lots must be settled before
 * this runs. Stairs come last for a building, because they replace its record in the list.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>
    /// Wall tints of glass towers. The window tint is picked separately from GlassWindows, so the
    /// two arrays are not paired by index and may differ in length.
    /// </summary>
    private static readonly Color[] GlassColors = [new(0.62f, 0.72f, 0.82f), new(0.55f, 0.66f, 0.72f), new(0.7f, 0.76f, 0.8f), new(0.5f, 0.6f, 0.7f)];
    private static readonly Color[] GlassWindows = [new(0.18f, 0.3f, 0.45f), new(0.22f, 0.36f, 0.42f), new(0.28f, 0.34f, 0.46f), new(0.15f, 0.24f, 0.36f)];
    private static readonly Color[] StoneColors = [new(0.78f, 0.74f, 0.66f), new(0.64f, 0.64f, 0.66f), new(0.72f, 0.66f, 0.58f), new(0.84f, 0.82f, 0.78f), new(0.56f, 0.5f, 0.46f)];
    private static readonly Color[] HouseColors = [new(0.93f, 0.87f, 0.72f), new(0.82f, 0.52f, 0.4f), new(0.68f, 0.78f, 0.86f), new(0.92f, 0.92f, 0.89f), new(0.64f, 0.36f, 0.28f), new(0.78f, 0.84f, 0.66f)];
    private static readonly Color[] ShedColors = [new(0.62f, 0.64f, 0.62f), new(0.56f, 0.52f, 0.46f), new(0.46f, 0.54f, 0.62f), new(0.7f, 0.66f, 0.52f)];
    private static readonly Color DarkWindow = new(0.22f, 0.26f, 0.32f);

    /// <summary>Stairs: a rise a walker can step up, a tread it can stand on.</summary>
    private const float StepRise = 0.3f;
    /// <summary>
    /// Rise and tread together fix how much wall a flight needs: 1.5 m of wall for each metre
    /// climbed, before the steps are rounded up to a whole number.
    /// </summary>
    private const float StepTread = 0.45f;
    private const float StairWidth = 1.6f;

    /// <summary>
    /// Height is the tier's own, not the level of its top; AddBuilding adds up the tiers below to
    /// find where each one starts.
    /// </summary>
    private readonly record struct Tier(Rect Footprint, float Height);

    /// <summary>Ground laid for a zone that buildings may still stand on (the base's concrete, a plaza's paving).</summary>
    private static readonly SurfaceKind[] BuildableGround = [SurfaceKind.Concrete, SurfaceKind.Pavement, SurfaceKind.Grass, SurfaceKind.Sand];

    private void PlaceBuildings()
    {
        for (int sector = 0; sector < net.SectorCount; sector++)
        {
            // A Home lot falls through to the ordinary block building of its district; the other
            // special lots get nothing but what BuildSpecialLot makes.
            if (SpecialLots.TryGetValue(sector, out var lot) && lot != LotKind.Home)
            {
                BuildSpecialLot(sector, lot);
                continue;
            }
            // A sector may have several interiors, each built as a block of its own. Districts
            // without a case here, such as parks, get no block buildings.
            foreach (var interior in BlockInteriors(sector))
                switch (districts[sector])
                {
                    case CityDistrict.Downtown: BuildDowntownBlock(sector, interior); break;
                    case CityDistrict.Midtown: BuildRingBlock(sector, interior, CityDistrict.Midtown); break;
                    case CityDistrict.Residential: BuildRingBlock(sector, interior, CityDistrict.Residential); break;
                    case CityDistrict.Industrial: BuildIndustrialBlock(sector, interior); break;
                }
        }
        BuildZoneScenery();
    }

    /// <summary>
    /// Adds a building of stacked tiers (each standing on the one below) if all of it is free ground and clear of
    /// what stands already; answers null otherwise.
    /// </summary>
    private Building? AddBuilding(string name, CityDistrict district, BuildingStyle style, IReadOnlyList<Tier> tiers,
        Color wall, Color window, float floorHeight, bool roofDetails = true)
    {
        var boxes = new List<WorldBox>();
        float bottom = 0;
        foreach (var t in tiers)
        {
            // Each tier starts where the last one ended: a 10 m podium under a 60 m tower gives
            // boxes from 0 to 10 and from 10 to 70.
            boxes.Add(WorldBox.OnGround(t.Footprint, bottom, bottom + t.Height));
            bottom += t.Height;
        }
        // Nothing is recorded before this test, so a refused building leaves no trace. The ground
        // and the bounds are tested for the lowest tier only, which means upper tiers must stay
        // within its footprint, as the insets used by the callers do.
        if (!surfaces.IsFreeOr(tiers[0].Footprint, BuildableGround) || !solids.AreClear(boxes) || !net.Bounds.Contains(tiers[0].Footprint)) return null;
        var roof = new List<RoofDetail>();
        var top = tiers[^1].Footprint;
        if (roofDetails) AddRoofDetails(roof, top, bottom, style);
        // Vents and tanks become solid, while antennas and parapets are only roof details. They
        // follow the tiers in the list, so the tier count passed below still marks where the tiers
        // end.
        foreach (var d in roof)
            if (d.Kind is RoofDetailKind.Vent or RoofDetailKind.WaterTank) boxes.Add(d.Box);
        // The index is the list's count before adding, so it equals the building's position.
        // TryAddStairs looks buildings up by it, so entries must not be removed or reordered.
        var b = new Building(buildings.Count, name, SectorOf(tiers[0].Footprint.Center()), district, style, boxes, tiers.Count, wall, window, floorHeight, roof, false);
        buildings.Add(b);
        solids.AddRange(boxes);
        return b;
    }

    private void AddRoofDetails(List<RoofDetail> roof, Rect top, float height, BuildingStyle style)
    {
        // A top narrower than 8 m gets no details at all, not even a parapet. The limit also
        // leaves room for the widest vent: 4 m wide with 1.5 m margins, its centre can still lie
        // between 3.5 and 4.5 m.
        if (top.Width < 8 || top.Depth < 8) return;
        var grey = new Color(0.55f, 0.56f, 0.58f);
        int vents = height > 20 ? Range(1, 4) : Range(0, 2);
        var used = new List<Rect>();
        // The extra last pass is for the water tank, which glass towers never get and other styles
        // get half the time.
        for (int i = 0; i < vents + 1; i++)
        {
            bool tank = i == vents;
            if (tank && (style is BuildingStyle.GlassTower || !Chance(0.5f))) break;
            float w = tank ? 3f : Range(2f, 4f), d = tank ? 3f : Range(1.5f, 3f);
            float x = Range(top.MinX + 1.5f + w / 2, top.MaxX - 1.5f - w / 2), z = Range(top.MinZ + 1.5f + d / 2, top.MaxZ - 1.5f - d / 2);
            var r = Rect.FromCenter(x, z, w, d);
            // The negative inset grows the earlier rectangle, keeping half a metre between
            // details. A spot that clashes is dropped rather than drawn again, so a roof may end
            // up with fewer vents than were chosen.
            if (used.Any(u => u.Inset(-0.5f).Overlaps(r))) continue;
            used.Add(r);
            float h = tank ? 4f : Range(1f, 2f);
            roof.Add(new RoofDetail(tank ? RoofDetailKind.WaterTank : RoofDetailKind.Vent, WorldBox.OnGround(r, height, height + h), tank ? new Color(0.45f, 0.35f, 0.28f) : grey));
        }
        if (height > 60)
        {
            var a = Rect.FromCenter(top.CenterX, top.CenterZ, 0.5f, 0.5f);
            if (!used.Any(u => u.Overlaps(a)))
                roof.Add(new RoofDetail(RoofDetailKind.Antenna, WorldBox.OnGround(a, height, height + Range(8f, 20f)), new Color(0.8f, 0.8f, 0.82f)));
        }
        roof.Add(new RoofDetail(RoofDetailKind.Parapet, WorldBox.OnGround(top, height, height + 0.8f), Color.White));
    }

    /// <summary>Stairs up the outside of a building along one of its walls, from the ground to its flat roof; answers whether they fit.</summary>
    private bool TryAddStairs(int buildingIndex, int wallSide)
    {
        var b = buildings[buildingIndex];
        var body = b.Body;
        // Refuses a building with another solid beside its body between the ground and the roof,
        // which includes steps added earlier. A tier or vent that starts at the body's top does
        // not count.
        if (b.Solids.Any(s => s != body && s.Min.Y < body.Max.Y - 0.01f && s.Max.Y > 0.01f && !IsRoofDetail(b, s))) return false;
        float h = body.Max.Y;
        // Rounding up keeps each rise within StepRise, and the division then makes the last step
        // end exactly at the roof. A 14.2 m block gets 48 steps of about 0.296 m and a run of 21.6
        // m, so its wall must be at least 22.1 m long.
        int steps = (int)MathF.Ceiling(h / StepRise);
        float rise = h / steps;
        var f = body.Footprint;
        bool alongX = wallSide is North or South;
        float wallLength = alongX ? f.Width : f.Depth;
        float run = steps * StepTread;
        if (run > wallLength - 0.5f) return false;
        float wall = wallSide switch { North => f.MaxZ, South => f.MinZ, East => f.MaxX, _ => f.MinX };
        float outward = wallSide is North or East ? 1 : -1;
        float start = (alongX ? f.MinX : f.MinZ) + 0.25f;
        var stepBoxes = new List<WorldBox>();
        for (int i = 0; i < steps; i++)
        {
            float a = start + i * StepTread, c = a + StepTread;
            float w0 = wall, w1 = wall + outward * StairWidth;
            var r = alongX ? Rect.Span(a, w0, c, w1) : Rect.Span(w0, a, w1, c);
            // Each step is a full block from the ground to its own top, so there is no space
            // beneath the flight.
            stepBoxes.Add(WorldBox.OnGround(r, 0, (i + 1) * rise));
        }
        var foot = alongX ? Rect.Span(start, wall, start + run, wall + outward * StairWidth) : Rect.Span(wall, start, wall + outward * StairWidth, start + run);
        // Room to step off at the bottom, and no solid or laid ground in the way.
        var landing = foot.Inset(-1.2f);
        if (!surfaces.IsFreeOr(landing, BuildableGround) || !solids.AreClear(stepBoxes)) return false;
        // The flight and its margin must lie within a single block interior, which keeps them off
        // the streets.
        if (!BlockInteriorsContain(landing)) return false;
        solids.AddRange(stepBoxes);
        // The parapet runs round the whole roof and would stand across the top step, so a
        // climbable roof goes without it.
        var roof = b.Roof.Where(d => d.Kind != RoofDetailKind.Parapet).ToList();
        // The list entry is replaced by a changed copy, so a Building reference taken earlier
        // still shows no stairs. The steps go after the existing solids, leaving the tiers at the
        // front.
        buildings[buildingIndex] = b with { Solids = [.. b.Solids, .. stepBoxes], Roof = roof, RoofReachable = true };
        return true;
    }

    /// <summary>
    /// A solid carries no kind of its own, so a vent or tank is recognised by its box being that of
    /// a roof detail.
    /// </summary>
    private static bool IsRoofDetail(Building b, WorldBox s) => b.Roof.Any(d => d.Box == s);

    private bool BlockInteriorsContain(Rect r)
    {
        // A negative sector means the centre lies off the net.
        int sector = net.SectorOf(r.Center());
        return sector >= 0 && BlockInteriors(sector).Any(i => i.Contains(r));
    }

    private void BuildDowntownBlock(int sector, Rect interior)
    {
        // Two by two lots with a paved gap between; towers grow taller towards the centre of downtown.
        const float gap = 6f;
        float halfW = (interior.Width - gap) / 2, halfD = (interior.Depth - gap) / 2;
        var centre = interior.Center();
        // Runs from 1 at the world origin to 0 at 300 m and beyond. At 150 m it is 0.5, which
        // makes the heights below range from 70 to 145 m.
        float centrality = 1f - Math.Clamp(new Vector2(centre.X, centre.Z).Length() / 300f, 0f, 1f);
        bool merged = Chance(0.25f);
        var lots = merged
            ? new List<Rect> { interior.Inset(3f) }
            : [new(interior.MinX, interior.MinZ, interior.MinX + halfW, interior.MinZ + halfD),
               new(interior.MaxX - halfW, interior.MinZ, interior.MaxX, interior.MinZ + halfD),
               new(interior.MinX, interior.MaxZ - halfD, interior.MinX + halfW, interior.MaxZ),
               new(interior.MaxX - halfW, interior.MaxZ - halfD, interior.MaxX, interior.MaxZ)];
        foreach (var lot in lots)
        {
            float height = Range(45f, 80f) + centrality * Range(50f, 130f);
            bool glass = Chance(0.6f);
            var style = glass ? BuildingStyle.GlassTower : BuildingStyle.Office;
            var wall = glass ? Vary(Pick(GlassColors), 0.05f) : Vary(Pick(StoneColors), 0.06f);
            var window = glass ? Pick(GlassWindows) : DarkWindow;
            var foot = lot.Inset(Range(2f, 4f), Range(2f, 4f));
            var tiers = new List<Tier>();
            switch (Range(0, 3))
            {
                case 0: // podium and tower
                    float podium = Range(8f, 12f);
                    tiers.Add(new Tier(foot, podium));
                    tiers.Add(new Tier(foot.Inset(Range(4f, 7f)), height - podium));
                    break;
                case 1: // stepped
                    float first = height * Range(0.45f, 0.6f);
                    tiers.Add(new Tier(foot, first));
                    tiers.Add(new Tier(foot.Inset(Range(3f, 5f)), height - first));
                    // Above 110 m the upper part is split 60 to 40 between two tiers, keeping the
                    // total: at 120 m with a first tier of 60 m, the others are 36 and 24 m. The
                    // third is inset at least 2 m more than the second, so it always has a roof to
                    // stand on.
                    if (height > 110) tiers[1] = tiers[1] with { Height = (height - first) * 0.6f };
                    if (height > 110) tiers.Add(new Tier(foot.Inset(Range(7f, 9f)), (height - first) * 0.4f));
                    break;
                default:
                    tiers.Add(new Tier(foot, height));
                    break;
            }
            AddBuilding($"Tower {buildings.Count}", CityDistrict.Downtown, style, tiers, wall, window, glass ? 3.6f : 3.8f);
        }
    }

    /// <summary>Buildings in a ring around the block's edge, leaving a courtyard; mid-rise in midtown, houses elsewhere.</summary>
    private void BuildRingBlock(int sector, Rect interior, CityDistrict district)
    {
        bool houses = district == CityDistrict.Residential;
        float depth = houses ? Range(10f, 13f) : Range(14f, 20f);
        // A block too small for two rows and an 8 m courtyard is divided in thirds: 30 m across
        // gives rows 10 m deep and 10 m between them.
        if (interior.Width < depth * 2 + 8 || interior.Depth < depth * 2 + 8) depth = MathF.Min(interior.Width, interior.Depth) / 3;
        // The north and south strips take the corners and the other two run between them, so no
        // corner is built on twice.
        var strips = new List<(Rect Strip, bool AlongX, int Outside)>
        {
            (new Rect(interior.MinX, interior.MaxZ - depth, interior.MaxX, interior.MaxZ), true, North),
            (new Rect(interior.MinX, interior.MinZ, interior.MaxX, interior.MinZ + depth), true, South),
            (new Rect(interior.MinX, interior.MinZ + depth, interior.MinX + depth, interior.MaxZ - depth), false, West),
            (new Rect(interior.MaxX - depth, interior.MinZ + depth, interior.MaxX, interior.MaxZ - depth), false, East),
        };
        foreach (var (strip, alongX, outside) in strips)
        {
            float length = alongX ? strip.Width : strip.Depth;
            float at = 0;
            while (at < length - 6)
            {
                float w = houses ? Range(10f, 15f) : Range(14f, 30f);
                float gap = houses ? Range(3f, 6f) : (Chance(0.25f) ? Range(4f, 10f) : 0f);
                // The last plot is cut to the strip's end, and a remainder under 8 m is left open.
                if (at + w > length) w = length - at;
                if (w < 8) break;
                var foot = alongX ? new Rect(strip.MinX + at, strip.MinZ, strip.MinX + at + w, strip.MaxZ) : new Rect(strip.MinX, strip.MinZ + at, strip.MaxX, strip.MinZ + at + w);
                foot = foot.Inset(0.3f);
                // Moves on before the chance to skip a house, so a skipped plot stays as a gap in
                // the row.
                at += w + gap;
                if (houses && Chance(0.12f)) continue;
                float floors = houses ? Range(1, 4) : Range(4, 12);
                float fh = houses ? 3f : 3.4f;
                var style = houses ? BuildingStyle.Residential : (Chance(0.5f) ? BuildingStyle.Office : BuildingStyle.Residential);
                var wall = houses ? Vary(Pick(HouseColors), 0.06f) : Vary(Pick(style == BuildingStyle.Office ? StoneColors : HouseColors), 0.08f);
                var b = AddBuilding($"{(houses ? "House" : "Block")} {buildings.Count}", district, style, [new Tier(foot, floors * fh + 0.6f)], wall, DarkWindow, fh, roofDetails: !houses || floors > 1);
                // Now and then a flat roof to climb: stairs up the courtyard wall.
                if (b is not null && floors <= 4 && Chance(houses ? 0.2f : 0.1f)) TryAddStairs(b.Index, Opposite(outside));
            }
        }
        PlantCourtyard(sector, interior.Inset(depth + 2f), houses ? 4 : 2);
    }

    /// <summary>
    /// Relies on the sides being numbered 0 to 3 round the compass, so that opposite sides are two
    /// apart: 3 gives 1.
    /// </summary>
    private static int Opposite(int side) => (side + 2) % 4;

    private void PlantCourtyard(int sector, Rect yard, int trees)
    {
        // Below 6 m there is no courtyard worth planting; at 6 m the 2 m margins still leave 2 m
        // to choose from.
        if (yard.Width < 6 || yard.Depth < 6) return;
        for (int i = 0; i < trees; i++)
            TryAddTree(new Vector3(Range(yard.MinX + 2, yard.MaxX - 2), 0, Range(yard.MinZ + 2, yard.MaxZ - 2)), palm: false);
    }

    private void BuildIndustrialBlock(int sector, Rect interior)
    {
        var r = interior.Inset(3f);
        bool split = Chance(0.6f);
        // Split halls take 45% and 30% of the depth from opposite edges, leaving a quarter open
        // between them: 20 m on an 80 m plot. A single hall leaves 30% of the width and a 20 m
        // strip along the far edge.
        var halls = split
            ? new List<Rect> { new(r.MinX, r.MinZ, r.MaxX, r.MinZ + r.Depth * 0.45f), new(r.MinX, r.MaxZ - r.Depth * 0.3f, r.MinX + r.Width * 0.6f, r.MaxZ) }
            : [new(r.MinX, r.MinZ, r.MinX + r.Width * 0.7f, r.MaxZ - 20)];
        foreach (var h in halls)
            AddBuilding($"Warehouse {buildings.Count}", CityDistrict.Industrial, BuildingStyle.Industrial, [new Tier(h, Range(8f, 14f))], Vary(Pick(ShedColors), 0.05f), DarkWindow, 4.5f);
        // The yard: stacks of containers and a tank or two.
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(Range(r.MinX + 8, r.MaxX - 8), 0, Range(r.MinZ + 4, r.MaxZ - 4));
            AddContainerStack(at, Chance(0.5f) ? 0f : 90f, Range(1, 4));
        }
        if (Chance(0.6f)) AddTank(new Vector3(Range(r.MinX + 6, r.MaxX - 6), 0, Range(r.MinZ + 6, r.MaxZ - 6)), Range(4f, 6f), Range(6f, 10f));
    }
}
