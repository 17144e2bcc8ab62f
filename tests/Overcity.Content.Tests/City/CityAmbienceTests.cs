/*
 * Builds the city's ambience record from the generated layout and asks AmbientManager which sound
 * wins at sector centres. One test expects the boxed districts to hear their own sounds; the other
 * expects downtown to hear the city or a street, and checks the order of the boxes and the kinds
 * of point sounds. Both use the same layout and need no host.
 */
using Overcity.Content.City;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Tests.City;

public class CityAmbienceTests
{
    [Theory]
    [InlineData(CityDistrict.Park, new[] { SoundType.CityPark1Ambient, SoundType.CityPark2Ambient })]
    [InlineData(CityDistrict.Beach, new[] { SoundType.BeachAmbient })]
    [InlineData(CityDistrict.Harbour, new[] { SoundType.Ocean2Ambient })]
    [InlineData(CityDistrict.Industrial, new[] { SoundType.FarCityAmbient })]
    public void Every_sector_of_a_boxed_district_hears_its_own_ambience(CityDistrict district, string[] keys)
    {
        var layout = CityContent.Layout;
        var record = CityAmbience.Build(layout, "SkyscraperCity");
        var sectors = Enumerable.Range(0, layout.Net.SectorCount).Where(s => layout.SectorDistricts[s] == district).ToList();
        // Without this, a district that has no sectors would pass, since the loop below would have
        // nothing to check.
        Assert.NotEmpty(sectors);
        foreach (int s in sectors)
        {
            var at = layout.Net.SectorCenter(s) + new System.Numerics.Vector3(0, 1.5f, 0);
            Assert.Contains(AmbientManager.FindTarget(at, record.BoundSoundList, record.PointSoundList), keys);
        }
    }

    [Fact]
    public void Downtown_sounds_like_the_city_and_the_boxes_come_smallest_first()
    {
        var layout = CityContent.Layout;
        var record = CityAmbience.Build(layout, "SkyscraperCity");
        Assert.Equal("SkyscraperCity", record.LocationName);
        var downtown = Enumerable.Range(0, layout.Net.SectorCount).Where(s => layout.SectorDistricts[s] == CityDistrict.Downtown).ToList();
        Assert.NotEmpty(downtown);
        // The sector centre may sit on an avenue: the city or the street, never a park or the sea.
        Assert.All(downtown, s => Assert.Contains(
            AmbientManager.FindTarget(layout.Net.SectorCenter(s) + new System.Numerics.Vector3(0, 1.5f, 0), record.BoundSoundList, record.PointSoundList),
            new[] { SoundType.CityAmbient, SoundType.CityStreetAmbient }));
        var areas = record.BoundSoundList.Select(b => (b.Max.X - b.Min.X) * (b.Max.Z - b.Min.Z)).ToList();
        // The list is compared with itself sorted by ground area: 100, 100, 400 would pass and
        // 400, 100 would not. Height plays no part.
        Assert.Equal(areas.Order(), areas);
        Assert.Contains(record.PointSoundList, p => p.SoundString == SoundType.CityStreetAmbient);
        Assert.Contains(record.PointSoundList, p => p.SoundString == SoundType.Ocean1Ambient);
        Assert.Contains(record.PointSoundList, p => p.SoundString == SoundType.FarCityAmbient);
    }
}
