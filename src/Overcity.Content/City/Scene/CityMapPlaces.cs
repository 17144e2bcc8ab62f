using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Presentation.Map;

namespace Overcity.Content.City;

/// <summary>The location's map places: the points others look up by kind, and the fixed marks its map shows.</summary>
public static class CityMapPlaces
{
    /// <summary>What each of the layout's places is to the game, and the mark it shows (none for no mark).</summary>
    public static (PlaceType Place, MapIconType Icon)? Of(CityPlaceKind kind) => kind switch
    {
        CityPlaceKind.Home => (PlaceType.Home, MapIconType.PlayerHome),
        CityPlaceKind.Hospital => (PlaceType.Hospital, MapIconType.HospitalPlace),
        CityPlaceKind.Police => (PlaceType.Police, MapIconType.PolicePlace),
        CityPlaceKind.TutorialStart => (PlaceType.TutorialStart, MapIconType.None),
        CityPlaceKind.Helipad => (PlaceType.None, MapIconType.HelicopterPlace),
        CityPlaceKind.TankPark => (PlaceType.None, MapIconType.TankPlace),
        CityPlaceKind.Airstrip => (PlaceType.None, MapIconType.PlanePlace),
        _ => null,
    };

    public static MapPlacesHelper Add(SceneBuilder b, SceneObject location, CityLayout city)
    {
        var parent = b.Create("Map Places", location);
        var places = new List<Game.Presentation.Map.MapPlace>();
        foreach (var p in city.MapPlaces)
        {
            if (Of(p.Kind) is not var (place, icon)) continue;
            var point = b.Create(p.Place.Name, parent).Transform;
            point.SetPositionAndRotation(p.Place.Position, p.Place.Rotation);
            places.Add(new Game.Presentation.Map.MapPlace(place, icon, point));
        }
        var helper = location.AddComponent<MapPlacesHelper>();
        helper.places = [.. places];
        return helper;
    }
}
