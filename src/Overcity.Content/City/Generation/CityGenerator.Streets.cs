/*
 * Turns grid lines, side streets and access roads into a network of junctions and streets, then
 * lays its ground. BuildStreetNetwork collects segments, cuts them wherever another one ends on
 * them, adds a street per piece, and only then sizes the junctions from the roads that meet there.
 * LayRoadSurfaces reads those sizes, so it must run later; it lays paint and kerb bays ahead of
 * the asphalt and sidewalks they lie in. The block and edge helpers give other steps the ground
 * left between the roads.
 */
using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>
    /// A junction's index is also its index in junctionArms, so the two lists must grow together.
    /// </summary>
    private readonly List<Junction> junctions = [];
    private readonly List<Street> streets = [];
    private readonly Dictionary<(int, int), int> junctionAt = [];
    /// <summary>Per junction, the street on each arm (N, E, S, W), or -1.</summary>
    private readonly List<int[]> junctionArms = [];
    /// <summary>Narrow streets cutting a block in two, by the sector they run through: their x.</summary>
    private readonly Dictionary<int, float> sideStreetX = [];

    private const int North = 0, East = 1, South = 2, West = 3;
    private static readonly Vector3[] ArmDirections = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>
    /// A must be the end with the lower x or z. SplitAtNodes compares in that order, and AddStreet
    /// picks the arms from it.
    /// </summary>
    private readonly record struct Segment(Vector3 A, Vector3 B, RoadClass Class);

    /// <summary>
    /// Rounds to tenths so that points differing only by float error share a key: 12.34 gives 123,
    /// and both 0.04 and -0.04 give 0. Junctions and walkway nodes are both looked up this way.
    /// </summary>
    private static (int, int) Key(float x, float z) => ((int)MathF.Round(x * 10), (int)MathF.Round(z * 10));

    /// <summary>
    /// The match is exact, so a line must sit on precisely 0, 200 or -200 to become an avenue.
    /// </summary>
    private static RoadClass LineClass(float at) => at is 0f or 200f or -200f ? RoadClass.Avenue : RoadClass.Street;

    /// <summary>
    /// Grid points inside the park are left out, and a segment needs both of its ends, so roads
    /// stop at the last point outside.
    /// </summary>
    private static bool GridNodeExists(float x, float z) => !ParkArea.Contains(x, z);

    private void BuildStreetNetwork()
    {
        var segments = new List<Segment>();
        foreach (var x in XLines)
        {
            var cls = LineClass(x);
            for (int i = 0; i + 1 < ZLines.Length; i++)
                if (GridNodeExists(x, ZLines[i]) && GridNodeExists(x, ZLines[i + 1]))
                    segments.Add(new Segment(new Vector3(x, 0, ZLines[i]), new Vector3(x, 0, ZLines[i + 1]), cls));
        }
        foreach (var z in ZLines)
        {
            var cls = z == -400 ? RoadClass.Street : LineClass(z);
            for (int i = 0; i + 1 < XLines.Length; i++)
                if (GridNodeExists(XLines[i], z) && GridNodeExists(XLines[i + 1], z))
                    segments.Add(new Segment(new Vector3(XLines[i], 0, z), new Vector3(XLines[i + 1], 0, z), cls));
        }
        AddSideStreets(segments);
        // Access roads that end where they lead: onto the airfield apron and through the base gate.
        segments.Add(new Segment(new Vector3(-100, 0, 300), new Vector3(-100, 0, 352), RoadClass.SideStreet));
        segments.Add(new Segment(new Vector3(300, 0, 300), new Vector3(300, 0, 356), RoadClass.SideStreet));

        // Every end must be known before any cutting, because a side street added late can meet
        // the middle of a grid segment added early. Without the cut there would be no junction
        // there.
        var nodes = new SortedSet<(int, int)>();
        foreach (var s in segments)
        {
            nodes.Add(Key(s.A.X, s.A.Z));
            nodes.Add(Key(s.B.X, s.B.Z));
        }
        foreach (var s in SplitAtNodes(segments, nodes)) AddStreet(s);
        FinishJunctions();
    }

    private void AddSideStreets(List<Segment> segments)
    {
        for (int ix = 1; ix < SectorLineCount - 1; ix++)
            for (int iz = 1; iz < SectorLineCount - 2; iz++)
            {
                // Sectors are numbered row by row, x first, and districts and sideStreetX use the
                // same number.
                int sector = ix + SectorLineCount * iz;
                // The chance is tested last, so sectors ruled out by district or lot do not use up
                // a draw. Moving it forward would change what later draws decide.
                if (districts[sector] is not (CityDistrict.Midtown or CityDistrict.Residential) || IsSpecialLot(sector) || !Chance(0.4f)) continue;
                var r = net.SectorRect(sector);
                float x = r.CenterX;
                // All four corners must exist, so that there is a road at both ends for the side
                // street to join.
                if (!GridNodeExists(r.MinX, r.MinZ) || !GridNodeExists(r.MaxX, r.MinZ) || !GridNodeExists(r.MinX, r.MaxZ) || !GridNodeExists(r.MaxX, r.MaxZ)) continue;
                segments.Add(new Segment(new Vector3(x, 0, r.MinZ), new Vector3(x, 0, r.MaxZ), RoadClass.SideStreet));
                sideStreetX[sector] = x;
            }
    }

    private static IEnumerable<Segment> SplitAtNodes(List<Segment> segments, SortedSet<(int, int)> nodes)
    {
        foreach (var s in segments)
        {
            var cuts = new List<float>();
            bool alongX = MathF.Abs(s.B.X - s.A.X) > 0.1f;
            foreach (var (kx, kz) in nodes)
            {
                float x = kx / 10f, z = kz / 10f;
                // A node cuts only if it is on the segment's line and strictly between its ends;
                // the margin of 0.05 keeps a segment's own ends from making empty pieces. A
                // segment from x 0 to 200 with a node at 100 gives 0 to 100 and 100 to 200.
                if (alongX && MathF.Abs(z - s.A.Z) < 0.05f && x > s.A.X + 0.05f && x < s.B.X - 0.05f) cuts.Add(x);
                if (!alongX && MathF.Abs(x - s.A.X) < 0.05f && z > s.A.Z + 0.05f && z < s.B.Z - 0.05f) cuts.Add(z);
            }
            cuts.Sort();
            var from = s.A;
            foreach (var c in cuts)
            {
                var to = alongX ? new Vector3(c, 0, s.A.Z) : new Vector3(s.A.X, 0, c);
                yield return s with { A = from, B = to };
                from = to;
            }
            // The rest after the last cut, or the whole segment if there was none.
            yield return s with { A = from };
        }
    }

    private int JunctionIndex(Vector3 p)
    {
        var key = Key(p.X, p.Z);
        if (junctionAt.TryGetValue(key, out int j)) return j;
        j = junctionArms.Count;
        junctionArms.Add([-1, -1, -1, -1]);
        junctionAt[key] = j;
        // Arms, sizes and signals are blanks until FinishJunctions, since they depend on streets
        // not yet added.
        junctions.Add(new Junction(j, p, JunctionArms.None, 0, 0, false));
        return j;
    }

    private void AddStreet(Segment s)
    {
        int a = JunctionIndex(s.A), b = JunctionIndex(s.B);
        var street = new Street(streets.Count, a, b, s.A, s.B, RoadProfile.For(s.Class));
        streets.Add(street);
        bool alongX = street.AlongX;
        // The start is the lower end, so the street leaves it to the east or north and reaches the
        // other junction from the west or south.
        junctionArms[a][alongX ? East : North] = street.Index;
        junctionArms[b][alongX ? West : South] = street.Index;
    }

    private void FinishJunctions()
    {
        for (int j = 0; j < junctions.Count; j++)
        {
            var arms = junctionArms[j];
            var flags = JunctionArms.None;
            for (int d = 0; d < 4; d++)
                if (arms[d] >= 0) flags |= (JunctionArms)(1 << d);
            // The box's size along x comes from the roads running along z, and the other way
            // round. Where a road only carries straight on, nothing crosses it, so the size along
            // it is 0 and its two pieces meet without a gap.
            float hx = MathF.Max(HalfWidth(arms[North]), HalfWidth(arms[South]));
            float hz = MathF.Max(HalfWidth(arms[East]), HalfWidth(arms[West]));
            bool deadEnd = System.Numerics.BitOperations.PopCount((uint)flags) == 1;
            if (deadEnd)
            {
                // With a single arm one of the two sizes is 0, which would leave no box at the
                // road's end, so it is made square.
                hx = MathF.Max(hx, hz);
                hz = hx;
            }
            // Signals need at least three arms, none of them a side street.
            bool signalled = System.Numerics.BitOperations.PopCount((uint)flags) >= 3 &&
                arms.All(s => s < 0 || streets[s].Profile.Class != RoadClass.SideStreet);
            junctions[j] = junctions[j] with { Arms = flags, HalfX = hx, HalfZ = hz, Signalled = signalled };
        }
    }

    /// <summary>
    /// A missing arm counts as 0, so callers can take the larger of two opposite arms without
    /// checking for -1.
    /// </summary>
    private float HalfWidth(int street) => street < 0 ? 0 : streets[street].Profile.HalfWidth;
    private float SidewalkWidth(int street) => street < 0 ? 0 : streets[street].Profile.SidewalkWidth;

    /// <summary>Crossings are painted where roads meet or turn, not where a road just goes on or ends.</summary>
    private bool HasCrosswalks(Junction j) => !j.IsThrough && !j.IsDeadEnd;

    /// <summary>How far along a street from its junction's centre the open carriageway (past the box and the crossing) begins.</summary>
    private float Setback(Junction j, bool streetAlongX) =>
        (streetAlongX ? j.HalfX : j.HalfZ) + (HasCrosswalks(j) ? CrosswalkWidth : 0f);

    /// <summary>The sidewalk width of the road running along x (or z) through a junction.</summary>
    private float CrossSidewalk(int j, bool alongX)
    {
        var arms = junctionArms[j];
        float w = alongX ? MathF.Max(SidewalkWidth(arms[East]), SidewalkWidth(arms[West])) : MathF.Max(SidewalkWidth(arms[North]), SidewalkWidth(arms[South]));
        // With no road along the wanted axis, as at the end of a road, the width of the other road
        // is used, so that corners do not shrink to nothing.
        if (w > 0) return w;
        return alongX ? MathF.Max(SidewalkWidth(arms[North]), SidewalkWidth(arms[South])) : MathF.Max(SidewalkWidth(arms[East]), SidewalkWidth(arms[West]));
    }

    /// <summary>Road network ground: junction boxes, crossings, carriageways with their paint, sidewalks.</summary>
    private void LayRoadSurfaces()
    {
        // Driveways come before the sidewalks they cut through, so that the ground there stays at
        // driveway level.
        foreach (var d in driveways) surfaces.Add(d, SurfaceKind.Driveway);
        foreach (var j in junctions)
        {
            if (!j.IsThrough) surfaces.Add(j.Box, SurfaceKind.Junction);
            if (!HasCrosswalks(j)) continue;
            for (int d = 0; d < 4; d++)
                if (junctionArms[j.Index][d] >= 0) LayCrosswalk(j, d, streets[junctionArms[j.Index][d]].Profile);
        }
        foreach (var s in streets) LayCarriageway(s);
        // Before the sidewalks, which give way to them.
        foreach (var bay in kerbBays) surfaces.Add(bay.Area, SurfaceKind.Parking);
        foreach (var s in streets) LaySidewalks(s);
        foreach (var j in junctions)
        {
            if (j.IsThrough) continue;
            // Widths are crossed over: the north-south road's sidewalk takes up space along x, the
            // east-west road's along z.
            float swX = CrossSidewalk(j.Index, alongX: false), swZ = CrossSidewalk(j.Index, alongX: true);
            var p = j.Position;
            foreach (var (sx, sz) in Quadrants)
                surfaces.Add(Rect.Span(p.X + sx * j.HalfX, p.Z + sz * j.HalfZ, p.X + sx * (j.HalfX + swX), p.Z + sz * (j.HalfZ + swZ)), SurfaceKind.Sidewalk, SidewalkHeight);
            // Where an arm is missing the sidewalk runs on across its mouth.
            var arms = junctionArms[j.Index];
            if (arms[North] < 0) surfaces.Add(Rect.Span(p.X - j.HalfX, p.Z + j.HalfZ, p.X + j.HalfX, p.Z + j.HalfZ + swZ), SurfaceKind.Sidewalk, SidewalkHeight);
            if (arms[South] < 0) surfaces.Add(Rect.Span(p.X - j.HalfX, p.Z - j.HalfZ, p.X + j.HalfX, p.Z - j.HalfZ - swZ), SurfaceKind.Sidewalk, SidewalkHeight);
            if (arms[East] < 0) surfaces.Add(Rect.Span(p.X + j.HalfX, p.Z - j.HalfZ, p.X + j.HalfX + swX, p.Z + j.HalfZ), SurfaceKind.Sidewalk, SidewalkHeight);
            if (arms[West] < 0) surfaces.Add(Rect.Span(p.X - j.HalfX, p.Z - j.HalfZ, p.X - j.HalfX - swX, p.Z + j.HalfZ), SurfaceKind.Sidewalk, SidewalkHeight);
        }
    }

    private static readonly (int X, int Z)[] Quadrants = [(1, 1), (1, -1), (-1, -1), (-1, 1)];

    private void LayCrosswalk(Junction j, int arm, RoadProfile profile)
    {
        var p = j.Position;
        var dir = ArmDirections[arm];
        bool armAlongX = arm is East or West;
        float near = armAlongX ? j.HalfX : j.HalfZ;
        float hw = profile.HalfWidth;
        // Stripes run along the road, side by side across it.
        const float stripe = 0.6f;
        // Only whole stripes are laid, centred on the road. With a half width of 7, 14 / 0.6 gives
        // 23 stripes from -6.9 to 6.9, and the strips of 0.1 left at the sides are covered by the
        // full-width piece at the end.
        int count = (int)MathF.Floor(hw * 2 / stripe);
        float start = -count * stripe * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float a = start + i * stripe, b = a + stripe;
            var kind = i % 2 == 0 ? SurfaceKind.Marking : SurfaceKind.Crossing;
            var r = armAlongX
                ? Rect.Span(p.X + dir.X * near, p.Z + a, p.X + dir.X * (near + CrosswalkWidth), p.Z + b)
                : Rect.Span(p.X + a, p.Z + dir.Z * near, p.X + b, p.Z + dir.Z * (near + CrosswalkWidth));
            surfaces.Add(r, kind);
        }
        var whole = armAlongX
            ? Rect.Span(p.X + dir.X * near, p.Z - hw, p.X + dir.X * (near + CrosswalkWidth), p.Z + hw)
            : Rect.Span(p.X - hw, p.Z + dir.Z * near, p.X + hw, p.Z + dir.Z * (near + CrosswalkWidth));
        surfaces.Add(whole, SurfaceKind.Crossing);
    }

    /// <summary>The asphalt between the crossings, cut lengthwise into lanes and paint.</summary>
    private void LayCarriageway(Street s)
    {
        var pr = s.Profile;
        bool alongX = s.AlongX;
        float from = Setback(junctions[s.From], alongX), to = Setback(junctions[s.To], alongX);
        float a = (alongX ? s.Start.X : s.Start.Z) + from, b = (alongX ? s.End.X : s.End.Z) - to;
        // On a short street the two setbacks can meet or overlap, which leaves no open carriageway
        // to lay.
        if (b <= a) return;
        float c = alongX ? s.Start.Z : s.Start.X;
        Rect Band(float o0, float o1, float l0, float l1) => alongX ? Rect.Span(l0, c + o0, l1, c + o1) : Rect.Span(c + o0, l0, c + o1, l1);

        // Paint: a solid centre line on avenues, dashed elsewhere, dashed lane lines between lanes of one direction.
        var paint = new List<(float Offset, float Width, bool Dashed)>();
        if (pr.Class == RoadClass.Avenue) paint.Add((0, 0.3f, false));
        else if (pr.Class == RoadClass.Street) paint.Add((0, 0.15f, true));
        // One lane each way gives no lane lines; two lanes of width 3.5 give one on each side, at
        // 3.5 and -3.5.
        for (int k = 1; k < pr.LanesPerDirection; k++)
        {
            paint.Add((k * pr.LaneWidth, 0.15f, true));
            paint.Add((-k * pr.LaneWidth, 0.15f, true));
        }
        foreach (var (offset, width, dashed) in paint)
        {
            if (!dashed)
            {
                surfaces.Add(Band(offset - width / 2, offset + width / 2, a, b), SurfaceKind.Marking);
                continue;
            }
            const float dash = 3f, gap = 5f;
            // A dash is laid only if it fits whole. From 0 to 20 they start at 2.5 and 10.5; the
            // next would run from 18.5 to 21.5 and is dropped.
            for (float l = a + gap * 0.5f; l + dash <= b; l += dash + gap)
                surfaces.Add(Band(offset - width / 2, offset + width / 2, l, l + dash), SurfaceKind.Marking);
        }
        surfaces.Add(Band(-pr.HalfWidth, pr.HalfWidth, a, b), SurfaceKind.Road);
    }

    private void LaySidewalks(Street s)
    {
        var pr = s.Profile;
        bool alongX = s.AlongX;
        var ja = junctions[s.From];
        var jb = junctions[s.To];
        // Sidewalks start at the junction box itself, not at the setback, so they also run beside
        // the crossings.
        float a = (alongX ? s.Start.X + ja.HalfX : s.Start.Z + ja.HalfZ);
        float b = (alongX ? s.End.X - jb.HalfX : s.End.Z - jb.HalfZ);
        float c = alongX ? s.Start.Z : s.Start.X;
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            float o0 = side * pr.HalfWidth, o1 = side * pr.OuterHalfWidth;
            var r = alongX ? Rect.Span(a, c + o0, b, c + o1) : Rect.Span(c + o0, a, c + o1, b);
            surfaces.Add(r, SurfaceKind.Sidewalk, SidewalkHeight);
        }
    }

    /// <summary>The free ground of a sector's block: the sector inside the roads that bound it (and either side of a side street).</summary>
    private List<Rect> BlockInteriors(int sector)
    {
        var r = net.SectorRect(sector);
        // Each edge is measured at its midpoint, so the road found there sets the inset for the
        // whole edge.
        float west = r.MinX + EdgeInset(r.MinX, r.CenterZ, alongX: false);
        float east = r.MaxX - EdgeInset(r.MaxX, r.CenterZ, alongX: false);
        float south = r.MinZ + EdgeInset(r.CenterX, r.MinZ, alongX: true);
        float north = r.MaxZ - EdgeInset(r.CenterX, r.MaxZ, alongX: true);
        var whole = new Rect(west, south, east, north);
        if (!sideStreetX.TryGetValue(sector, out float x)) return [whole];
        float half = RoadProfile.For(RoadClass.SideStreet).OuterHalfWidth;
        // The western half comes first; both halves stop at the outer edge of the side street's
        // sidewalk.
        return [whole with { MaxX = x - half }, whole with { MinX = x + half }];
    }

    /// <summary>How much of a sector's edge the road on it takes: its outer half width, or a margin where there is no road.</summary>
    private float EdgeInset(float x, float z, bool alongX)
    {
        foreach (var s in streets)
        {
            if (s.AlongX != alongX) continue;
            // The ends count as part of a street, because a side street next door may have cut
            // this road exactly at the midpoint being asked about.
            bool onLine = alongX ? MathF.Abs(s.Start.Z - z) < 0.1f && x >= s.Start.X && x <= s.End.X
                                 : MathF.Abs(s.Start.X - x) < 0.1f && z >= s.Start.Z && z <= s.End.Z;
            if (onLine) return s.Profile.OuterHalfWidth;
        }
        return 2f;
    }
}
