using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Whatever ground is left in each sector takes its district's cover.</summary>
    private void FillBackground()
    {
        for (int sector = 0; sector < net.SectorCount; sector++)
        {
            var kind = districts[sector] switch
            {
                CityDistrict.Downtown or CityDistrict.Midtown => SurfaceKind.Pavement,
                CityDistrict.Industrial or CityDistrict.Harbour or CityDistrict.Military => SurfaceKind.Concrete,
                CityDistrict.Beach => SurfaceKind.Sand,
                _ => SurfaceKind.Grass,
            };
            surfaces.Add(net.SectorRect(sector), kind);
        }
    }

    /// <summary>
    /// The solid ground: a slab under all land (its sides are the quay walls and the lake's banks), raised sidewalks,
    /// the sea and lake beds, the piers and the slopes of the beach and the lake's ramp. Also the two waters.
    /// </summary>
    private List<WaterBody> BuildGroundSolidsAndWater()
    {
        foreach (var s in surfaces.All)
        {
            switch (s.Kind)
            {
                case SurfaceKind.Sidewalk:
                    groundSolids.Add(WorldBox.OnGround(s.Area, 0, s.Height));
                    break;
                case SurfaceKind.SeaBed or SurfaceKind.LakeBed:
                    groundSolids.Add(WorldBox.OnGround(s.Area, SlabBottom - 1f, s.Height));
                    break;
            }
        }
        // The land slab in as few boxes as the lake and the sea allow, not one per sector: the sector lines run down
        // the middle of the streets, and a body lying across the join of two flat boxes gets contacts off both inner
        // edges that push it about for ever (a ragdoll there never came to rest). Cut at the lake's east bank, the
        // joins left run along the lake's north and south banks inside the park and down x -290 across a few roads.
        var land = net.Bounds with { MinZ = OceanArea.MaxZ };
        var pieces = new List<Rect>();
        var west = land with { MaxX = LakeArea.MaxX };
        west.Subtract(LakeArea, pieces);
        pieces.Add(land with { MinX = LakeArea.MaxX });
        foreach (var p in pieces) groundSolids.Add(WorldBox.OnGround(p, SlabBottom, 0));
        foreach (var p in Piers) groundSolids.Add(WorldBox.OnGround(p, HarbourFloor, 0));
        AddSlopeSolids(new Rect(-500, BeachSlopeEndZ, BeachEndX, CoastZ), BeachFloor, 0f, alongZ: true);
        AddSlopeSolids(LakeRamp, LakeFloor, 0f, alongZ: false);

        // Both volumes reach below their beds: a body resting on the bed is still in the water.
        return
        [
            new WaterBody("Ocean", WaterKind.Ocean, WorldBox.FromMinMax(new Vector3(OceanArea.MinX, HarbourFloor - 2f, OceanArea.MinZ), new Vector3(OceanArea.MaxX, OceanSurface, OceanArea.MaxZ))),
            new WaterBody("Lake", WaterKind.Lake, WorldBox.FromMinMax(new Vector3(LakeArea.MinX, LakeFloor - 2f, LakeArea.MinZ), new Vector3(LakeArea.MaxX, LakeSurface, LakeArea.MaxZ))),
        ];
    }

    /// <summary>
    /// A slope as a staircase of thin boxes whose top corners lie on it: every box's top is the slope's height at
    /// its high edge, so nothing walks into the ground, and the steps are low enough to walk and drive up.
    /// </summary>
    private void AddSlopeSolids(Rect area, float low, float high, bool alongZ)
    {
        float length = alongZ ? area.Depth : area.Width;
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(high - low) / 0.1f));
        for (int i = 0; i < steps; i++)
        {
            float a = length * i / steps, b = length * (i + 1) / steps;
            float top = low + (high - low) * (i + 1) / steps;
            var r = alongZ ? area with { MinZ = area.MinZ + a, MaxZ = area.MinZ + b } : area with { MinX = area.MinX + a, MaxX = area.MinX + b };
            groundSolids.Add(WorldBox.OnGround(r, SlabBottom - 1f, top));
        }
    }

    private List<WorldBox> BuildBoundaries()
    {
        var b = net.Bounds;
        const float thick = 2f, top = 120f;
        return
        [
            WorldBox.FromMinMax(new Vector3(b.MinX - thick, SlabBottom, CoastZ), new Vector3(b.MinX, top, b.MaxZ + thick)),
            WorldBox.FromMinMax(new Vector3(b.MaxX, SlabBottom, CoastZ), new Vector3(b.MaxX + thick, top, b.MaxZ + thick)),
            WorldBox.FromMinMax(new Vector3(b.MinX, SlabBottom, b.MaxZ), new Vector3(b.MaxX, top, b.MaxZ + thick)),
        ];
    }
}
