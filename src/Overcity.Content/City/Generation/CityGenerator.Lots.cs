/*
 * Reserves some sectors for special uses and plans paved lots in four of them. PlanSpecialLots
 * cuts a rectangle out of each block, and PlanLot finds the street beside it and works out
 * driveway, aisle, exit and stalls as plain geometry in a LotPlan. LayLots later paves the areas,
 * and AddLotToGraph turns the points into road points. Streets must exist before planning, and
 * planning must come before PlanKerbBays, which drops bays that come too near a driveway.
 */
using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private enum LotKind
    {
        Home,
        Police,
        Hospital,
        GasStation,
        ParkingLot,
        Plaza,
    }

    /// <summary>
    /// Keyed by sector index. PlacePlaces looks up Home and Plaza here and throws if either is
    /// gone.
    /// </summary>
    private static readonly Dictionary<int, LotKind> SpecialLots = new()
    {
        [1 + SectorLineCount * 2] = LotKind.Home,
        [6 + SectorLineCount * 2] = LotKind.Police,
        [3 + SectorLineCount * 7] = LotKind.Hospital,
        [7 + SectorLineCount * 4] = LotKind.GasStation,
        [5 + SectorLineCount * 2] = LotKind.ParkingLot,
        [4 + SectorLineCount * 4] = LotKind.Plaza,
    };

    private static bool IsSpecialLot(int sector) => SpecialLots.ContainsKey(sector);

    /// <summary>
    /// A paved lot reached from a street through a driveway: a row of stalls each side of an aisle that runs
    /// straight to the driveway. Cars parked in the stalls leave along the aisle and join the street's kerb lane.
    /// </summary>
    private sealed record LotPlan(string Name, Rect Area, Rect Driveway, int Side, Street Street, Vector3 Exit,
        IReadOnlyList<Vector3> Aisle, IReadOnlyList<(Vector3 Position, float Yaw)> Stalls);

    private readonly List<Rect> driveways = [];
    private readonly List<LotPlan> lots = [];

    private const float StallWidth = 2.6f;
    private const float StallDepth = 5f;
    private const float AisleHalfWidth = 3f;
    private const float DrivewayWidth = 7f;

    private void PlanSpecialLots()
    {
        foreach (var (sector, kind) in SpecialLots)
        {
            // Runs for Home and Plaza too, though they get no lot, so each listed sector needs at
            // least one interior rectangle.
            var interior = BlockInteriors(sector)[0];
            switch (kind)
            {
                case LotKind.ParkingLot:
                    PlanLot("ParkingLot", interior, East, interior.CenterZ);
                    break;
                case LotKind.Police:
                    // A cut-down area must keep the block's edge on the driveway's side, or
                    // StreetBeside finds no street there.
                    PlanLot("PoliceParking", interior with { MaxZ = interior.MinZ + 30 }, South, interior.CenterX);
                    break;
                case LotKind.Hospital:
                    PlanLot("HospitalParking", interior with { MinX = interior.MaxX - 28 }, East, interior.MinZ + 22);
                    break;
                case LotKind.GasStation:
                    // PlacePlaces finds this lot and "ParkingLot" by name, so a rename has to be
                    // made there too.
                    PlanLot("GasStation", interior with { MaxZ = interior.MinZ + 42 }, South, interior.CenterX);
                    break;
            }
        }
    }

    private void PlanLot(string name, Rect area, int side, float along)
    {
        var street = StreetBeside(area, side) ?? throw new InvalidOperationException($"lot {name} has no street on its {side} side");
        var pr = street.Profile;
        bool sideAlongX = side is East or West; // the driveway runs along x
        float edge = side switch { North => area.MaxZ, South => area.MinZ, East => area.MaxX, _ => area.MinX };
        // The street's centre line moved half a road width back towards the lot, giving the near
        // kerb.
        float kerb = (sideAlongX ? street.Start.X : street.Start.Z) - (side is North or East ? 1 : -1) * pr.HalfWidth;
        var driveway = sideAlongX
            ? Rect.Span(edge, along - DrivewayWidth / 2, kerb, along + DrivewayWidth / 2)
            : Rect.Span(along - DrivewayWidth / 2, edge, along + DrivewayWidth / 2, kerb);
        driveways.Add(driveway);

        var toStreet = ArmDirections[side];
        var across = new Vector3(toStreet.Z, 0, -toStreet.X);
        float far = side switch { North => area.MinZ, South => area.MaxZ, East => area.MinX, _ => area.MaxX };
        // Here l is a world coordinate on the driveway's axis, not a distance from start; lateral
        // is metres to the side of the aisle.
        Vector3 At(float l, float lateral) => sideAlongX ? new Vector3(l, 0, along) + across * lateral : new Vector3(along, 0, l) + across * lateral;
        float sign = Vector3.Dot(toStreet, sideAlongX ? Vector3.UnitX : Vector3.UnitZ);
        float start = far + sign * 3f, end = edge;
        float length = MathF.Abs(end - start);

        var aisle = new List<Vector3>();
        // At least two points, so the division below is never by zero. The hospital's 28 m area
        // gives a length of 25, hence 4 points about 8.3 m apart, the last on the lot's edge.
        int aislePoints = Math.Max(2, (int)MathF.Ceiling(length / 10f) + 1);
        for (int i = 0; i < aislePoints; i++) aisle.Add(At(start + sign * length * i / (aislePoints - 1), 0));
        var exit = At(kerb - sign * 1f, 0);

        var stalls = new List<(Vector3, float)>();
        float lateralOffset = AisleHalfWidth + StallDepth / 2;
        float lateralRoom = sideAlongX ? MathF.Min(along - area.MinZ, area.MaxZ - along) : MathF.Min(along - area.MinX, area.MaxX - along);
        // With less than 8 m on either side of the aisle the lot gets no stalls at all, but keeps
        // its aisle and exit.
        if (lateralRoom >= AisleHalfWidth + StallDepth)
            for (float l = StallWidth / 2 + 1f; l + StallWidth / 2 <= length - 6f; l += StallWidth)
                foreach (int s in (ReadOnlySpan<int>)[1, -1])
                    stalls.Add((At(start + sign * l, s * lateralOffset), Yaw(-across * s)));
        lots.Add(new LotPlan(name, area, driveway, side, street, exit, aisle, stalls));
    }

    /// <summary>The street that runs along one side of a block rectangle, just beyond its sidewalk.</summary>
    private Street? StreetBeside(Rect area, int side)
    {
        foreach (var s in streets)
        {
            var pr = s.Profile;
            // A block's edge lies OuterHalfWidth from the centre line, matched to within 0.5 m.
            // The street must also span the area's centre, which relies on Start having the lower
            // coordinate.
            bool match = side switch
            {
                East => !s.AlongX && MathF.Abs(s.Start.X - pr.OuterHalfWidth - area.MaxX) < 0.5f && s.Start.Z <= area.CenterZ && s.End.Z >= area.CenterZ,
                West => !s.AlongX && MathF.Abs(s.Start.X + pr.OuterHalfWidth - area.MinX) < 0.5f && s.Start.Z <= area.CenterZ && s.End.Z >= area.CenterZ,
                North => s.AlongX && MathF.Abs(s.Start.Z - pr.OuterHalfWidth - area.MaxZ) < 0.5f && s.Start.X <= area.CenterX && s.End.X >= area.CenterX,
                _ => s.AlongX && MathF.Abs(s.Start.Z + pr.OuterHalfWidth - area.MinZ) < 0.5f && s.Start.X <= area.CenterX && s.End.X >= area.CenterX,
            };
            if (match) return s;
        }
        return null;
    }

    /// <summary>
    /// Has to run before FillBackground, which lays a cover over whole sectors and is meant to take
    /// just the ground still free.
    /// </summary>
    private void LayLots()
    {
        foreach (var lot in lots)
        {
            surfaces.Add(lot.Area, SurfaceKind.Parking);
        }
    }
}
