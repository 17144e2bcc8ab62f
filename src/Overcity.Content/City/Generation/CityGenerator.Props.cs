/*
 * Places small objects in a city whose streets, ground and signal lamps already exist: posts under
 * the lamps, furniture along streets and park paths, bollards on the quay and clutter in yards.
 * PlaceStreetFurniture runs the steps, and each candidate goes through TryAddProp, which either
 * records it in both props and solids or changes neither. Because a placed box blocks later ones,
 * the order of the steps decides which prop gets a contested spot.
 */
using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private const float LampSpacing = 26f;
    /// <summary>Street furniture keeps this far clear of the ends of a street, where the crossings are.</summary>
    private const float CornerClearance = 4f;

    /// <summary>Adds a prop where its box is clear of every solid and its foot is on ground of one of the wanted kinds.</summary>
    private bool TryAddProp(PropKind kind, Vector3 at, float yaw, params SurfaceKind[] on)
    {
        // The height passed in does not matter, since Y is replaced below by the ground's height
        // at the same x and z. Points within 1 of the map edge, or over no ground, are refused.
        if (!net.Bounds.Inset(1f).Contains(at) || !surfaces.TryGet(at.X, at.Z, out var ground)) return false;
        if (on.Length > 0 && !on.Contains(ground.Kind)) return false;
        at.Y = ground.HeightAt(at.X, at.Z);
        var spot = new PropSpot(props.Count, kind, at, yaw, SectorOf(at));
        var box = spot.Box;
        // The whole foot on the same kind of ground: nothing hangs over a kerb.
        var f = box.Footprint;
        foreach (var (cx, cz) in (ReadOnlySpan<(float, float)>)[(f.MinX, f.MinZ), (f.MaxX, f.MinZ), (f.MinX, f.MaxZ), (f.MaxX, f.MaxZ)])
            if (!surfaces.TryGet(cx, cz, out var g) || g.Kind != ground.Kind || MathF.Abs(g.HeightAt(cx, cz) - at.Y) > 0.02f) return false;
        // Nothing is stored before this point, so a refusal leaves no trace. Once it passes, props
        // and solids must grow together, or a later prop could be put inside this one.
        if (!solids.IsClear(box) || NearKerbBay(box)) return false;
        props.Add(spot);
        solids.Add(box);
        return true;
    }

    private void PlaceStreetFurniture()
    {
        // Lamps on one post differ only in height, so dropping them to the foot makes their
        // positions equal and Distinct keeps one. A four-armed crossing has 4 car and 8 pedestrian
        // lamps but gets 4 posts. Posts go first so that no other furniture can take their place.
        foreach (var post in signalLamps.Select(l => SignalPostFoot(l.Position)).Distinct())
            TryAddProp(PropKind.TrafficLightPost, post, 0, SurfaceKind.Sidewalk);
        foreach (var s in streets) FurnishStreet(s);
        FurnishPark();
        FurnishYards();
        // Bollards along the quay edge, for tying up boats.
        for (float x = BeachEndX + 6; x < 498; x += 9f)
            TryAddProp(PropKind.Bollard, new Vector3(x, 0, CoastZ + 0.8f), 0, SurfaceKind.Concrete);
    }

    private static Vector3 SignalPostFoot(Vector3 lamp) => new(lamp.X, SidewalkHeight, lamp.Z);

    private void FurnishStreet(Street s)
    {
        var pr = s.Profile;
        var dir = s.Direction;
        var (a, b) = FurnishedStretch(s);
        if (b <= a) return;
        var district = DistrictAt(s.Start.X + dir.X * s.Length / 2, s.Start.Z + dir.Z * s.Length / 2);
        bool busy = district is CityDistrict.Downtown or CityDistrict.Midtown;
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            // Offsets are measured from the street's centre line: kerb lies 0.45 beyond the
            // carriageway, back lies 0.55 inside the sidewalk's outer edge.
            var outward = RightOf(dir) * side;
            var kerb = outward * (pr.HalfWidth + 0.45f);
            var back = outward * (pr.OuterHalfWidth - 0.55f);
            float yawOut = Yaw(outward);
            // Lamps on both sides of main roads, on one side of side streets, staggered.
            if (pr.Class != RoadClass.SideStreet || side > 0)
                for (float l = a + FirstLamp(side); l <= b; l += LampSpacing)
                    TryAddProp(PropKind.LampPost, s.Start + dir * l + kerb, yawOut + 180, SurfaceKind.Sidewalk);
            if (pr.Class == RoadClass.SideStreet) continue;
            if (Chance(0.5f)) TryAddProp(PropKind.Hydrant, s.Start + dir * (a + 1f) + kerb, 0, SurfaceKind.Sidewalk);
            // A refused bench still moves on by the random step, and it gets no bin, because the
            // bin is placed relative to the bench.
            for (float l = a + Range(8f, 20f); l <= b - 4; l += Range(30f, 55f))
            {
                var at = s.Start + dir * l + back;
                if (!TryAddProp(busy && Chance(0.3f) ? PropKind.Planter : PropKind.Bench, at, yawOut + 180, SurfaceKind.Sidewalk)) continue;
                if (Chance(0.7f)) TryAddProp(PropKind.Bin, at + dir * 1.6f, yawOut + 180, SurfaceKind.Sidewalk);
            }
        }
    }

    private void FurnishPark()
    {
        // A negative inset grows the lake's rectangle to the line of the path round it.
        var ring = LakeArea.Inset(-LakePathOffset);
        float h = PathWidth / 2 + 0.6f;
        for (float x = ring.MinX + 10; x < ring.MaxX - 10; x += 22)
        {
            // Benches stand inside the ring and lamps outside it, each 0.6 off the path's edge.
            // The lamps' shift of 11 is half the step of 22, which puts them midway between
            // benches.
            TryAddProp(PropKind.Bench, new Vector3(x, 0, ring.MaxZ - h), 180, SurfaceKind.Grass);
            TryAddProp(PropKind.Bench, new Vector3(x, 0, ring.MinZ + h), 0, SurfaceKind.Grass);
            TryAddProp(PropKind.LampPost, new Vector3(x + 11, 0, ring.MaxZ + h), 0, SurfaceKind.Grass);
            TryAddProp(PropKind.LampPost, new Vector3(x + 11, 0, ring.MinZ - h), 0, SurfaceKind.Grass);
        }
        for (float z = ring.MinZ + 12; z < ring.MaxZ - 12; z += 24)
        {
            TryAddProp(PropKind.Bin, new Vector3(ring.MaxX + h, 0, z), 90, SurfaceKind.Grass);
            TryAddProp(PropKind.Bench, new Vector3(ring.MinX + h, 0, z), 90, SurfaceKind.Grass);
        }
    }

    /// <summary>Loose barrels, crates and cones in the yards, on the quay and in the base.</summary>
    private void FurnishYards()
    {
        var loose = new[] { PropKind.Barrel, PropKind.Crate, PropKind.Cone, PropKind.Barrel, PropKind.Crate };
        for (int sector = 0; sector < net.SectorCount; sector++)
        {
            int count = districts[sector] switch
            {
                CityDistrict.Industrial => 14,
                CityDistrict.Harbour => 6,
                CityDistrict.Military => 5,
                CityDistrict.Airfield => 2,
                _ => 0,
            };
            var r = net.SectorRect(sector).Inset(6f);
            // i counts props placed, not attempts, so a crowded sector would never finish without
            // the cap on tries. An airfield wants 2 and gives up after 12 tries; a count of 0
            // skips the loop.
            for (int i = 0, tries = 0; i < count && tries < count * 6; tries++)
            {
                var kind = Pick(loose);
                var at = new Vector3(Range(r.MinX, r.MaxX), 0, Range(r.MinZ, r.MaxZ));
                if (RunwayStrip.Inset(-8f).Contains(at)) continue;
                // A small heap: a few of a kind close together.
                int heap = Range(1, 4), placed = 0;
                // Every second piece is shifted along z, so the offsets run (0, 0), (1.3, 1.1),
                // (2.6, 0). Each piece is tested alone, and a heap may end up partly placed.
                for (int k = 0; k < heap; k++)
                    if (TryAddProp(kind, at + new Vector3(k * 1.3f, 0, (k % 2) * 1.1f), Pick(new[] { 0f, 90f }), SurfaceKind.Concrete, SurfaceKind.Pier, SurfaceKind.Apron, SurfaceKind.Pavement))
                        placed++;
                i += placed;
            }
        }
        // Cones round the helipad.
        var hp = HeliPier;
        foreach (var (sx, sz) in Quadrants)
            TryAddProp(PropKind.Cone, new Vector3(hp.CenterX + sx * 11, 0, hp.CenterZ - 5 + sz * 11), 0, SurfaceKind.Pier);
    }
}
