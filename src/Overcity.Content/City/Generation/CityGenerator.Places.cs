using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    public const string TankName = "Vehicle/Special/Tank";
    public const string HelicopterName = "Vehicle/Special/HelicopterShark";
    public const string AircraftName = "Vehicle/Special/Aircraft";
    /// <summary>Metres east of the home house's corner that the home place stands.</summary>
    public const float HomeBesideCorner = 3.5f;

    /// <summary>
    /// A place standing on the ground at (x, z), or the nearest spot within a few metres where a person fits
    /// (nothing solid in a 1 x 2 x 1 box), up to 30 m away. Fails loudly: places are authored and must be right.
    /// </summary>
    private CityPlace GroundPlace(string name, float x, float z, float yaw, float personSize = 1f)
    {
        for (float radius = 0; radius <= 30; radius += 0.5f)
            for (int step = 0; step < (radius == 0 ? 1 : 16); step++)
            {
                float a = step * MathF.Tau / 16;
                float px = x + MathF.Sin(a) * radius, pz = z + MathF.Cos(a) * radius;
                if (!surfaces.TryGet(px, pz, out var g) || g.Kind is SurfaceKind.SeaBed or SurfaceKind.LakeBed) continue;
                var p = new Vector3(px, g.HeightAt(px, pz), pz);
                if (solids.IsClear(new WorldBox(p + new Vector3(0, 1.05f, 0), new Vector3(personSize, 2f, personSize)))) return new CityPlace(name, p, yaw);
            }
        throw new InvalidOperationException($"no free ground for the place {name} near ({x}, {z})");
    }

    private void PlacePlaces()
    {
        // Home: the house of the home block nearest its south street, its front towards that street. The player stands
        // on the sidewalk beside it, past its east corner and facing the street, so the camera behind the player looks
        // over the open yard, not into the house: in front of the facade the camera's distance, with the longer one
        // of a body lying down, would end inside it. The mission's spawn and the tutorial's start stand further east.
        var homeSector = SpecialLots.First(p => p.Value == LotKind.Home).Key;
        var home = buildings.Where(b => b.Sector == homeSector && b.District == CityDistrict.Residential)
            .MinBy(b => b.Body.Min.Z) ?? throw new InvalidOperationException("the home block has no house");
        buildings[home.Index] = home with { Name = "Home" };
        var front = home.Body.Footprint;
        var homePlace = GroundPlace("Home", front.MaxX + HomeBesideCorner, front.MinZ - 1.5f, 180);
        mapPlaces.Add(new MapPlace(CityPlaceKind.Home, homePlace));
        defaultSpawn = GroundPlace("Spawn", homePlace.Position.X + 2.5f, homePlace.Position.Z - 1f, 180);
        mapPlaces.Add(new MapPlace(CityPlaceKind.TutorialStart, GroundPlace("TutorialStart", homePlace.Position.X + 5f, homePlace.Position.Z - 1.5f, 180)));

        var hospital = buildings.First(b => b.Name == "Hospital").Body.Footprint;
        mapPlaces.Add(new MapPlace(CityPlaceKind.Hospital, GroundPlace("Hospital", hospital.MaxX + 2.5f, hospital.CenterZ + 10, 90)));
        var police = buildings.First(b => b.Name == "Police Station").Body.Footprint;
        mapPlaces.Add(new MapPlace(CityPlaceKind.Police, GroundPlace("Police", police.CenterX, police.MinZ - 3f, 180)));
        var gas = lots.First(l => l.Name == "GasStation");
        mapPlaces.Add(new MapPlace(CityPlaceKind.GasStation, GroundPlace("GasStation", gas.Exit.X, gas.Area.CenterZ, 180)));
        var parking = lots.First(l => l.Name == "ParkingLot");
        mapPlaces.Add(new MapPlace(CityPlaceKind.ParkingLot, GroundPlace("ParkingLot", parking.Area.CenterX, parking.Area.CenterZ + 0.5f, 90)));

        // The parked special vehicles: a helicopter on the pier's pad, a tank on the base's square, a plane at the runway's start.
        var heli = GroundPlace("Helipad", HeliPier.CenterX, HeliPier.CenterZ - 5, 0, personSize: 6f);
        var tank = GroundPlace("TankPark", 300, 395, 180, personSize: 5f);
        var plane = GroundPlace("Airstrip", RunwayStrip.MinX + 15, RunwayStrip.CenterZ, 90, personSize: 8f);
        vehicleSpawns.Add(new VehicleSpawn(HelicopterName, heli));
        vehicleSpawns.Add(new VehicleSpawn(TankName, tank));
        vehicleSpawns.Add(new VehicleSpawn(AircraftName, plane));
        mapPlaces.Add(new MapPlace(CityPlaceKind.Helipad, heli));
        mapPlaces.Add(new MapPlace(CityPlaceKind.TankPark, tank));
        mapPlaces.Add(new MapPlace(CityPlaceKind.Airstrip, plane));

        var plaza = net.SectorRect(SpecialLots.First(p => p.Value == LotKind.Plaza).Key);
        var ring = LakeArea.Inset(-LakePathOffset);
        (string Name, float X, float Z, float Yaw)[] starts =
        [
            ("Plaza", plaza.CenterX, plaza.CenterZ - 12, 0),
            ("Harbour", 140, -414, 180),
            ("Lakeside", ring.MaxX, 24, 270),
            ("Yard", 350, -250, 0),
            ("Beach", -350, -414, 180),
            ("Apron", -150, 390, 0),
            ("Market", 150, 150, 0),
        ];
        foreach (var (name, x, z, yaw) in starts) questStarts.Add(GroundPlace(name, x, z, yaw));
        questActors.Add(("NPC/QuestActors/Jackson", GroundPlace("Jackson", plaza.CenterX + 4, plaza.CenterZ - 14, 0)));
        questActors.Add(("NPC/QuestActors/Jo", GroundPlace("Jo", 146, -414, 180)));
        questActors.Add(("NPC/QuestActors/Simon", GroundPlace("Simon", ring.MaxX + 3, 30, 270)));
    }
}
