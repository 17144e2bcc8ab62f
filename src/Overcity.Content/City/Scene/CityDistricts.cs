using Overcity.Engine.Scenes;
using Overcity.Game.World.Districts;

namespace Overcity.Content.City;

/// <summary>Who walks and drives in each part of the city: the district kind of each of the layout's districts.</summary>
public static class CityDistricts
{
    /// <summary>The pedestrian and traffic sets of a part of the city are those of this district kind.</summary>
    public static DistrictType TypeOf(CityDistrict district) => district switch
    {
        CityDistrict.Downtown or CityDistrict.Park => DistrictType.Casual1,
        CityDistrict.Midtown or CityDistrict.Beach => DistrictType.Casual2,
        CityDistrict.Residential => DistrictType.Casual3,
        CityDistrict.Industrial => DistrictType.Tresk,
        CityDistrict.Harbour => DistrictType.Asian,
        CityDistrict.Airfield or CityDistrict.Military => DistrictType.Military,
        _ => throw new ArgumentOutOfRangeException(nameof(district), district, "no district kind for this part of the city"),
    };

    /// <summary>A district marker at the centre of every sector, under one parent on the location.</summary>
    public static void AddMarkers(SceneBuilder b, CityLocation location, CityLayout city)
    {
        var parent = b.Create("Districts", location.Object);
        for (int sector = 0; sector < city.Net.SectorCount; sector++)
        {
            var type = TypeOf(city.SectorDistricts[sector]);
            var marker = b.Create($"District {sector} {type}", parent);
            marker.Transform.LocalPosition = city.Net.SectorCenter(sector);
            marker.AddComponent<DistrictPoint>().Type = type;
        }
    }
}
