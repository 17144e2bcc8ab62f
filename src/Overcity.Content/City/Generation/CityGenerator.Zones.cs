/*
 * Lays the ground of the city's special places and puts up their buildings and scenery, from
 * positions in world metres where x grows to the east and z to the north. LayZones adds flat and
 * sloped pieces to the shared surfaces set, in which an earlier piece wins, so small details must
 * go in before the wide areas beneath them. BuildSpecialLot fills one reserved block according to
 * its kind, and BuildZoneScenery furnishes the park, airfield, base, harbour and beach. Both hand
 * most of the placing to helpers such as AddBuilding, AddScenery and TryAddTree.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private const float PathWidth = 3f;
    /// <summary>How far the path round the lake keeps from its water.</summary>
    private const float LakePathOffset = 8f;
    internal static readonly Rect LakeRamp = new(LakeArea.MaxX - 25f, -6f, LakeArea.MaxX, 6f);
    /// <summary>
    /// Each pier ends at z -420, the coast line, so it joins the land. BuildZoneScenery picks piers
    /// by index for its containers, so a new pier belongs at the end of the array.
    /// </summary>
    private static readonly Rect[] Piers = [new(20, -480, 45, -420), new(60, -470, 110, -420), new(200, -490, 222, -420), new(330, -490, 380, -420)];
    /// <summary>
    /// Same rectangle as Piers[1]. The two must change together, or the landing marks painted from
    /// this one no longer lie on the pier.
    /// </summary>
    internal static readonly Rect HeliPier = new(60, -470, 110, -420);
    private static readonly Rect Taxiway = new(-262, 426, -20, RunwayStrip.MinZ);

    /// <summary>The ring path round the lake and the paths out to the park's edges.</summary>
    internal static IEnumerable<Rect> ParkPaths()
    {
        // A negative inset grows the rectangle: the lake's -430..-290 by -80..80 becomes
        // -438..-282 by -88..88. This is the centre line of the ring, so the paving itself begins
        // 6.5 m from the water.
        var ring = LakeArea.Inset(-LakePathOffset);
        float h = PathWidth / 2;
        // The north and south strips run the full width and own the corners; the west and east
        // strips fit between them, so the four meet without overlapping.
        yield return new Rect(ring.MinX - h, ring.MaxZ - h, ring.MaxX + h, ring.MaxZ + h);
        yield return new Rect(ring.MinX - h, ring.MinZ - h, ring.MaxX + h, ring.MinZ + h);
        yield return new Rect(ring.MinX - h, ring.MinZ + h, ring.MinX + h, ring.MaxZ - h);
        yield return new Rect(ring.MaxX - h, ring.MinZ + h, ring.MaxX + h, ring.MaxZ - h);
        // Spurs start at the ring's outer edge and lead east, north and south to the park's
        // bounds; none leads west.
        yield return new Rect(ring.MaxX + h, -h, ParkArea.MaxX, h);
        yield return new Rect(ring.CenterX - h, ring.MaxZ + h, ring.CenterX + h, ParkArea.MaxZ);
        yield return new Rect(ring.CenterX - h, ParkArea.MinZ, ring.CenterX + h, ring.MinZ - h);
    }

    /// <summary>Ground of the places that are not city blocks: lots, park, lake, airfield, base, coast.</summary>
    private void LayZones()
    {
        LayLots();
        foreach (var p in ParkPaths()) surfaces.Add(p, SurfaceKind.Path);
        // The ramp has to precede the lake bed, which would otherwise take its ground. It climbs
        // eastwards from the lake floor to height 0 at the shore.
        surfaces.Add(LakeRamp, SurfaceKind.Sand, LakeFloor, SlopeAxis.UpEast, 0f);
        surfaces.Add(LakeArea, SurfaceKind.LakeBed, LakeFloor);

        // Runway paint: a dashed centre line and bars at both thresholds.
        var rw = RunwayStrip;
        // Dashes are 20 m long with gaps of 20 m. On a strip from x -470 to 60 the first covers
        // -430..-410 and the last -30..-10; the next would end at 30, past the limit of 20.
        for (float x = rw.MinX + 40; x + 20 <= rw.MaxX - 40; x += 40)
            surfaces.Add(new Rect(x, rw.CenterZ - 0.5f, x + 20, rw.CenterZ + 0.5f), SurfaceKind.Marking);
        for (int i = 0; i < 6; i++)
        {
            // Six bars, each 2 m deep, start at z 443, 447.4 and so on up to 465, which leaves 3 m
            // free at both edges of the 30 m wide strip.
            float z = rw.MinZ + 3 + i * 4.4f;
            surfaces.Add(new Rect(rw.MinX + 4, z, rw.MinX + 24, z + 2), SurfaceKind.Marking);
            surfaces.Add(new Rect(rw.MaxX - 24, z, rw.MaxX - 4, z + 2), SurfaceKind.Marking);
        }
        // The strip goes in after its paint and fills only what the marks left open; added first,
        // it would swallow them.
        surfaces.Add(rw, SurfaceKind.Runway);
        surfaces.Add(Taxiway, SurfaceKind.Apron);
        surfaces.Add(ApronArea, SurfaceKind.Apron);
        surfaces.Add(BaseFence.Inset(2f), SurfaceKind.Concrete);

        // The coast: a quay in the harbour, a beach sloping into the sea in the west, piers standing out.
        var hp = HeliPier;
        // The landing mark, centred 5 m south of the pier's middle. The bar is laid first, so it
        // cuts each of the two legs in two. All three pieces must come before the piers.
        surfaces.Add(Rect.FromCenter(hp.CenterX, hp.CenterZ - 5, 14, 0.6f), SurfaceKind.Marking);
        surfaces.Add(Rect.FromCenter(hp.CenterX - 4, hp.CenterZ - 5, 0.6f, 10), SurfaceKind.Marking);
        surfaces.Add(Rect.FromCenter(hp.CenterX + 4, hp.CenterZ - 5, 0.6f, 10), SurfaceKind.Marking);
        foreach (var p in Piers) surfaces.Add(p, SurfaceKind.Pier);
        // The sand rises from the beach floor at z -470 to 0 at the coast line. The sea bed south
        // of it lies flat at the same beach floor height, so the two meet without a step.
        surfaces.Add(new Rect(-500, BeachSlopeEndZ, BeachEndX, CoastZ), SurfaceKind.Sand, BeachFloor, SlopeAxis.UpNorth, 0f);
        surfaces.Add(new Rect(-500, -500, BeachEndX, BeachSlopeEndZ), SurfaceKind.SeaBed, BeachFloor);
        // Covers the whole harbour rectangle, but the piers are already down and are cut out of
        // it.
        surfaces.Add(new Rect(BeachEndX, -500, 500, CoastZ), SurfaceKind.SeaBed, HarbourFloor);
    }

    private void BuildSpecialLot(int sector, LotKind kind)
    {
        var interior = BlockInteriors(sector)[0];
        switch (kind)
        {
            case LotKind.Police:
            {
                // Leaves 36 m open in front of the station on the south side and 6 m on the
                // others.
                var foot = new Rect(interior.MinX + 6, interior.MinZ + 36, interior.MaxX - 6, interior.MaxZ - 6);
                var b = AddBuilding("Police Station", CityDistrict.Midtown, BuildingStyle.Civic, [new Tier(foot, 13f)], new Color(0.86f, 0.88f, 0.9f), new Color(0.2f, 0.3f, 0.55f), 4.2f);
                // AddBuilding can answer null, and then there is nothing to dress. The record is
                // copied with a longer Roof and put back at its own index; Solids stays as it was.
                // The sign sits against the outside of the south wall, from 9.5 to 11.5 m up.
                if (b is not null)
                    buildings[b.Index] = b with { Roof = [.. b.Roof, new RoofDetail(RoofDetailKind.Sign, WorldBox.OnGround(Rect.FromCenter(foot.CenterX, foot.MinZ - 0.2f, 14, 0.4f), 9.5f, 11.5f), new Color(0.1f, 0.25f, 0.7f))] };
                break;
            }
            case LotKind.Hospital:
            {
                var foot = new Rect(interior.MinX + 4, interior.MinZ + 8, interior.MaxX - 34, interior.MaxZ - 8);
                var b = AddBuilding("Hospital", CityDistrict.Midtown, BuildingStyle.Civic, [new Tier(foot, 24.6f)], new Color(0.95f, 0.95f, 0.94f), new Color(0.35f, 0.5f, 0.6f), 4f, roofDetails: false);
                if (b is not null)
                {
                    var roof = b.Roof.ToList();
                    // Must equal the height of the tier above, since the helipad and the parapet
                    // are set on it.
                    float top = 24.6f;
                    roof.Add(new RoofDetail(RoofDetailKind.Helipad, WorldBox.OnGround(Rect.FromCenter(foot.CenterX, foot.CenterZ, 16, 16), top, top + 0.05f), new Color(0.3f, 0.3f, 0.32f)));
                    // Two crossed boxes form a red cross on the east wall, both centred at height
                    // 22: an upright 2.5 m wide from 18 to 26, and a bar 8 m wide from 20.75 to
                    // 23.25.
                    roof.Add(new RoofDetail(RoofDetailKind.Sign, WorldBox.OnGround(Rect.FromCenter(foot.MaxX + 0.2f, foot.CenterZ, 0.4f, 2.5f), 18, 26), new Color(0.85f, 0.1f, 0.1f)));
                    roof.Add(new RoofDetail(RoofDetailKind.Sign, WorldBox.OnGround(Rect.FromCenter(foot.MaxX + 0.2f, foot.CenterZ, 0.4f, 8f), 20.75f, 23.25f), new Color(0.85f, 0.1f, 0.1f)));
                    // The box spans the whole roof, yet BuildingGeometry draws a parapet only as a
                    // wall 0.3 m thick along its edge, so the helipad stays visible.
                    roof.Add(new RoofDetail(RoofDetailKind.Parapet, WorldBox.OnGround(foot, top, top + 0.8f), Color.White));
                    buildings[b.Index] = b with { Roof = roof };
                }
                break;
            }
            case LotKind.GasStation:
            {
                // Needs a lot of this name in the list already; First throws when there is none.
                var lot = lots.First(l => l.Name == "GasStation");
                // One storey, as height and floor height are both 5. BuildingGeometry gives a
                // ground floor glazing only above two floor heights, so this shop gets the painted
                // facade from the ground up.
                AddBuilding("Gas Station Shop", CityDistrict.Midtown, BuildingStyle.Civic, [new Tier(new Rect(interior.MinX + 12, interior.MaxZ - 22, interior.MaxX - 12, interior.MaxZ - 6), 5f)],
                    new Color(0.92f, 0.9f, 0.84f), new Color(0.3f, 0.4f, 0.45f), 5f);
                // A canopy over the pumps: four posts and a roof slab, the pumps along the aisle.
                var aisleMid = (lot.Aisle[0] + lot.Aisle[^1]) * 0.5f;
                // Posts stand 11 m and 9 m from the middle, 1 m inside the edges of the 24 by 20
                // slab they carry. All boxes belong to a single scenery item.
                var boxes = new List<WorldBox>();
                foreach (var (sx, sz) in Quadrants)
                    boxes.Add(WorldBox.OnGround(Rect.FromCenter(aisleMid.X + sx * 11, aisleMid.Z + sz * 9, 0.5f, 0.5f), 0, 5f));
                boxes.Add(WorldBox.OnGround(Rect.FromCenter(aisleMid.X, aisleMid.Z, 24, 20), 5f, 5.6f));
                AddScenery(SceneryKind.Canopy, aisleMid, 0, new Vector3(24, 5.6f, 20), new Color(0.85f, 0.2f, 0.15f), boxes);
                foreach (int s in (ReadOnlySpan<int>)[1, -1])
                    for (int i = -1; i <= 1; i++)
                    {
                        // Three pumps on each side of the aisle, at z offsets -6, 0 and 6. Read as
                        // in Yaw, 270 on the east side and 90 on the west turn both rows towards
                        // the middle.
                        var p = aisleMid + new Vector3(s * 9.2f, 0, i * 6f);
                        AddScenery(SceneryKind.Pump, p, s > 0 ? 270 : 90, new Vector3(0.8f, 1.8f, 1.2f), new Color(0.9f, 0.9f, 0.88f), [WorldBox.OnGround(Rect.FromCenter(p.X, p.Z, 0.8f, 1.2f), 0, 1.8f)]);
                    }
                break;
            }
            case LotKind.ParkingLot:
                break;
            case LotKind.Plaza:
            {
                // Takes only the ground that earlier pieces left free.
                surfaces.Add(interior, SurfaceKind.Pavement);
                var c = interior.Center();
                AddScenery(SceneryKind.Fountain, c, 0, new Vector3(10, 1.2f, 10), new Color(0.75f, 0.74f, 0.7f), [WorldBox.OnGround(Rect.FromCenter(c.X, c.Z, 10, 10), 0, 0.6f)]);
                foreach (var (sx, sz) in Quadrants)
                    TryAddTree(c + new Vector3(sx * 24, 0, sz * 24), palm: false);
                break;
            }
        }
    }

    /// <summary>The buildings and scenery of the park, the airfield, the base, the harbour and the beach.</summary>
    private void BuildZoneScenery()
    {
        // Park: trees on the grass, kept off the paths and out of the lake.
        for (int i = 0; i < 140; i++)
        {
            // One of 140 tries, not of 140 trees: points near the lake are dropped, and each try
            // uses up random numbers even then.
            var at = new Vector3(Range(ParkArea.MinX + 4, ParkArea.MaxX - 4), 0, Range(ParkArea.MinZ + 4, ParkArea.MaxZ - 4));
            // The lake grown by 4 m, so no trunk is tried closer to the water than that.
            if (LakeArea.Inset(-4f).Contains(at)) continue;
            TryAddTree(at, palm: false);
        }

        // Airfield: hangars beside the apron, a control tower, fuel tanks.
        var shed = new Color(0.58f, 0.62f, 0.6f);
        // Both hangars share one x range and stand in a row along z, 4 m apart.
        AddBuilding("Hangar West", CityDistrict.Airfield, BuildingStyle.Industrial, [new Tier(new Rect(-330, 346, -296, 386), 14f)], shed, DarkWindow, 7f, roofDetails: false);
        AddBuilding("Hangar East", CityDistrict.Airfield, BuildingStyle.Industrial, [new Tier(new Rect(-330, 390, -296, 424), 14f)], shed, DarkWindow, 7f, roofDetails: false);
        // The upper tier reaches 1 m beyond the shaft on every side, as an overhanging cab.
        AddBuilding("Control Tower", CityDistrict.Airfield, BuildingStyle.Civic, [new Tier(new Rect(0, 350, 10, 360), 22f), new Tier(new Rect(-1, 349, 11, 361), 4f)],
            new Color(0.85f, 0.85f, 0.82f), new Color(0.2f, 0.35f, 0.45f), 3.5f);
        AddTank(new Vector3(-360, 0, 360), 4f, 6f);
        AddTank(new Vector3(-360, 0, 376), 4f, 6f);

        // The base: a fence with a gate towards the street, barracks, a vehicle hall, towers at the corners, sandbags.
        var fence = new Color(0.35f, 0.38f, 0.33f);
        var f = BaseFence;
        // Half the opening: the south fence stops at x 290 and resumes at 310, centred on the
        // street line at x 300.
        const float gate = 10f;
        AddFence(new Vector3(f.MinX, 0, f.MinZ), new Vector3(300 - gate, 0, f.MinZ), 3f, fence);
        AddFence(new Vector3(300 + gate, 0, f.MinZ), new Vector3(f.MaxX, 0, f.MinZ), 3f, fence);
        AddFence(new Vector3(f.MinX, 0, f.MaxZ), new Vector3(f.MaxX, 0, f.MaxZ), 3f, fence);
        // The side runs stop 0.2 m short of the corners, which the south and north runs already
        // fill.
        AddFence(new Vector3(f.MinX, 0, f.MinZ + 0.2f), new Vector3(f.MinX, 0, f.MaxZ - 0.2f), 3f, fence);
        AddFence(new Vector3(f.MaxX, 0, f.MinZ + 0.2f), new Vector3(f.MaxX, 0, f.MaxZ - 0.2f), 3f, fence);
        var olive = new Color(0.5f, 0.52f, 0.4f);
        for (int i = 0; i < 3; i++)
            AddBuilding($"Barracks {i + 1}", CityDistrict.Military, BuildingStyle.Residential, [new Tier(new Rect(160 + i * 50, 440, 200 + i * 50, 456), 7f)], Vary(olive, 0.05f), DarkWindow, 3.5f);
        AddBuilding("Vehicle Hall", CityDistrict.Military, BuildingStyle.Industrial, [new Tier(new Rect(380, 420, 470, 470), 12f)], new Color(0.46f, 0.5f, 0.42f), DarkWindow, 6f, roofDetails: false);
        var hq = AddBuilding("Base Headquarters", CityDistrict.Military, BuildingStyle.Office, [new Tier(new Rect(160, 350, 200, 380), 9.6f)], new Color(0.62f, 0.6f, 0.5f), DarkWindow, 3.2f);
        if (hq is not null) TryAddStairs(hq.Index, East);
        foreach (var (sx, sz) in Quadrants)
            AddWatchTower(new Vector3(f.CenterX + sx * (f.Width / 2 - 5), 0, f.CenterZ + sz * (f.Depth / 2 - 5)), 6f);
        // The 290 and 310 here are the gate's edges written out; move them along with the gate.
        AddSandbags(new Vector3(290 - 6, 0, f.MinZ + 6), 90, 8);
        AddSandbags(new Vector3(310 + 6, 0, f.MinZ + 6), 90, 8);
        for (int i = 0; i < 4; i++) AddContainerStack(new Vector3(420 + i * 4f, 0, 360), 0, 1 + i % 2);

        // Harbour: cranes on the big pier, containers on the piers and the quay.
        AddCrane(new Vector3(345, 0, -440), 0, 28f);
        AddCrane(new Vector3(365, 0, -470), 0, 28f);
        // Two columns by three rows, z -470, -456 and -442. The upper bound is exclusive, so
        // stacks are 1 to 3 high.
        for (int i = 0; i < 6; i++) AddContainerStack(new Vector3(206 + (i % 2) * 4, 0, -470 + (i / 2) * 14), 0, 1 + Range(0, 3), Piers[2]);
        for (int i = 0; i < 8; i++) AddContainerStack(new Vector3(260 + i * 13, 0, -414), 90, 1 + Range(0, 2));
        AddContainerStack(new Vector3(26, 0, -460), 0, 2, Piers[0]);

        // Beach: palms along the sand.
        for (float x = -490; x < BeachEndX - 10; x += Range(14f, 24f))
            TryAddTree(new Vector3(x, 0, Range(-418, -412)), palm: true);
    }
}
