using Overcity.Engine.Objects;

namespace Overcity.Game.Presentation.Map;

/// <summary>A fixed place of a location: what others look it up by, the mark it shows (none for no mark) and where it is.</summary>
public readonly record struct MapPlace(PlaceType PlaceType, MapIconType IconType, Transform PlacePoint);

/// <summary>The fixed places of a location: spawn and revival points, and the static marks of its map.</summary>
public sealed class MapPlacesHelper : Component
{
    public const string NotFoundMessage = "Not found map place for type '{0}'.";

    public MapPlace[] places = [];

    /// <summary>The point of the first place of that type; a type the location does not define throws.</summary>
    public Transform GetMapPlacePoint(PlaceType type)
    {
        foreach (var p in places)
            if (p.PlaceType == type) return p.PlacePoint;
        throw new InvalidOperationException(string.Format(NotFoundMessage, type));
    }
}
