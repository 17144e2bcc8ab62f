using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Combat;

namespace Overcity.Content.Tests.City;

/// <summary>What stands beside the city's lanes stays out of them, so no moving car's stop boxes meet it.</summary>
public class CityKerbsideTests
{
    private static readonly Lazy<List<(Vector3 A, Vector3 B, int Lane)>> Paths = new(() => CityLanePaths.Of(CityContent.Layout));
    private static CityLayout Layout => CityContent.Layout;

    /// <summary>
    /// The street furniture and the shooting range's loose props (built with the street's in a development build): none
    /// comes within a car's half width and its side stop box of a lane's line. The signal posts at the crossings' corners,
    /// which the turning cars cut past, have their own test with cars driving round them.
    /// </summary>
    [Fact]
    public void No_prop_of_the_city_stands_in_a_lanes_path()
    {
        var inLanes = new List<string>();
        foreach (var prop in Layout.Props.Concat(ShootingRange.LooseProps(Layout)).Where(p => p.Kind != PropKind.TrafficLightPost))
        {
            var box = prop.Box;
            var half = new Vector2(box.Size.X / 2f, box.Size.Z / 2f);
            foreach (var hit in CityLanePaths.Crossing(Layout, Paths.Value, box.Center, Quaternion.Identity, half).Take(1))
                inLanes.Add($"{prop.Kind} {prop.Index} at {prop.Position}: {hit}");
        }
        Assert.True(inLanes.Count == 0, string.Join("\n", inLanes.Take(30)));
    }
}
