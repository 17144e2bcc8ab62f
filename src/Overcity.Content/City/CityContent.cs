using Overcity.Engine;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Presentation.Map;
using System.Numerics;

namespace Overcity.Content.City;

/// <summary>The city content area: the materials the location draws with, its road maps and the "SkyscraperCity" scene.</summary>
public static class CityContent
{
    public const string SceneName = CityGenerator.LocationName;
    public const string ScenePath = "Scenes/SkyscraperCity";
    /// <summary>Vertex-coloured, lit: ground, buildings, scenery and furniture all draw with it.</summary>
    public const string SolidMaterial = "City/Solid";
    public const string WaterMaterial = "City/Water";
    public const string FarMaterial = "City/Far";
    public const string RedLampMaterial = "City/SignalRed";
    public const string GreenLampMaterial = "City/SignalGreen";

    /// <summary>The material a building's painted walls draw with: its style's window pattern over its wall colour.</summary>
    public static string FacadeMaterial(BuildingStyle style) => $"City/Facade/{style}";

    private static readonly Lazy<CityLayout> SharedLayout = new(() => CityGenerator.Generate());

    /// <summary>
    /// The layout of the location, generated once per process: it is immutable, so every runtime can share it.
    /// </summary>
    public static CityLayout Layout => SharedLayout.Value;

    private static readonly Lazy<Texture> SharedMapImage = new(() => CityMapImage.Create(Layout));

    /// <summary>The top-down map of the location, drawn once per process from its layout on first use.</summary>
    public static Texture MapImage => SharedMapImage.Value;

    /// <summary>The scenes database's map record of the location: its map image over the sector net (1000 x 1000 m round the origin).</summary>
    public static MapTexture CreateMapRecord()
    {
        var net = Layout.Net.Bounds;
        return new MapTexture { Texture = MapImage, CenterPosition = new Vector3(net.CenterX, 0, net.CenterZ), Size = new Vector2(net.Width, net.Depth) };
    }

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        assets.Register(SolidMaterial, new Material(SolidMaterial));
        assets.Register(WaterMaterial, new Material(WaterMaterial) { Blend = BlendMode.AlphaBlend });
        assets.Register(FarMaterial, new Material(FarMaterial));
        assets.Register(RedLampMaterial, new Material(RedLampMaterial) { Color = new Color(1f, 0.15f, 0.1f), Unlit = true });
        foreach (var style in Enum.GetValues<BuildingStyle>())
            assets.Register(FacadeMaterial(style), new Material(FacadeMaterial(style)) { Texture = FacadeTextures.Create(style) });
        assets.Register(GreenLampMaterial, new Material(GreenLampMaterial) { Color = new Color(0.2f, 1f, 0.35f), Unlit = true });
        CityRoadMaps.Register(assets, Layout);
        // Made while the first screens are up, the navigation mesh is ready or nearly so when the player goes into the city.
        CityNavigation.BuildAhead(Layout);
        runtime.Scenes.Registry.Add(new SceneDefinition(SceneName, ScenePath, CityScene.Build, estimatedSteps: CityGenerator.SectorLineCount * CityGenerator.SectorLineCount + 4));
    }
}
