namespace Overcity.Content.City;

/// <summary>What a part of the city is: it decides how its blocks are built and who is met there.</summary>
public enum CityDistrict
{
    Downtown = 0,
    Midtown = 1,
    Residential = 2,
    Park = 3,
    Industrial = 4,
    Harbour = 5,
    Beach = 6,
    Airfield = 7,
    Military = 8,
}
