/*
 * Starts the city's game once and follows the map through one play session: the marks and picture
 * at the start, the map camera after a walk, then the large map opened and closed with F9. The
 * steps build on each other, as the player walks while the HUD has the focus and the second F9
 * undoes the first. Keys are set on the host's input and take effect only when the host is
 * stepped.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;
using Overcity.Content.Tests.City;

namespace Overcity.Content.Tests.Map;

/// <summary>The map in the city's game mode: the city's picture and places, the walking player's mark, the development panels.</summary>
public sealed class MapInGameTests : IDisposable
{
    /// <summary>
    /// With 0.02 a frame, the RunFor(1) of the walk comes to about 50 frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public MapInGameTests()
    {
        CityGame.Start(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it can be declared before the constructor has started the
    /// game that provides the bean.
    /// </summary>
    private static MapManager Map => GlobalContext.Instance.GetBean<MapManager>();

    [Fact]
    public void The_city_s_picture_and_places_are_on_the_map_and_the_minimap_follows_the_walking_player()
    {
        Assert.Empty(host.Captured.Warnings);
        Assert.Empty(host.Captured.Errors);
        Assert.Equal(MapManager.MapVisualState.Flat, Map.VisualState);
        Assert.Same(CityContent.MapImage, Map.mapPlaneRenderer!.Material!.Texture);
        // An ID of -1 picks the marks of fixed places; the player's mark carries the player's ID
        // instead. Order sorts by enum value, so the expected list has to be written in the order
        // of the enum.
        var statics = Map.MapMarks.Where(m => m.ID == -1).Select(m => m.Type).Order();
        Assert.Equal([MapIconType.PlayerHome, MapIconType.HelicopterPlace, MapIconType.TankPlace, MapIconType.PolicePlace, MapIconType.HospitalPlace,
            MapIconType.PlanePlace], statics);
        var home = CityContent.Layout.MapPlaces.First(p => p.Kind == CityPlaceKind.Home).Place;
        var places = SceneSearch.FindInScene<MapPlacesHelper>(host.Runtime.Scenes.Find(GameScenes.SkyscraperCity)!)!;
        Assert.Equal(home.Position, places.GetMapPlacePoint(PlaceType.Home).Position);
        // The same layout place is checked at both ends, in the scene's helper and on the map, so
        // neither can drift from the layout unnoticed.
        Assert.Equal(home.Position, Map.MapMarks.Single(m => m.Type == MapIconType.PlayerHome).Position);

        var panels = SceneContext.Instance.GetBean<DevelopmentMapPanels>();
        Assert.False(panels.IsLargeMapOpen);
        // The minimap lives on the HUD's toolbar, which has the map while play has the focus.
        var hud = SceneContext.Instance.GetBean<Overcity.Game.Ui.Hud.CommonGameView>();
        var minimap = hud.Object.FindChild("Minimap")!;
        Assert.True(hud.IsOpened);
        Assert.Same(Map.renderTexture, minimap.GetComponentsInChildren<Engine.Ui.UiRawImage>()[0].Texture);
        Assert.Equal(120, Map.MapRange);

        host.Runtime.Input.SetKey(Key.W, true);
        host.RunFor(1);
        host.Runtime.Input.SetKey(Key.W, false);
        // One more frame after the release lets the map catch up before positions are compared.
        host.Step();
        var manager = SceneContext.Instance.GetBean<PlayerManager>();
        var body = manager.CurrentPlayerObject!.Transform.Position;
        var player = Map.MapMarks.Single(m => m.ID == manager.GetPlayerID());
        Assert.Equal(MapIconType.PlayerIcon, player.Type);
        var camera = Map.MapCamera!.Transform.Position;
        // Only X and Z are compared, since the camera's height is no part of following; half a
        // unit of lag is allowed.
        Assert.True(Vector2.Distance(new(body.X, body.Z), new(camera.X, camera.Z)) < 0.5f, $"the map camera at {camera}, the player at {body}");

        // Each press is a full down and up with a frame between, so that the second F9 counts as a
        // new press and not as a key still held.
        host.Runtime.Input.SetKey(Key.F9, true);
        host.Step();
        host.Runtime.Input.SetKey(Key.F9, false);
        host.Step();
        // F9 opens the menu's map screen over play; again goes back to play and the minimap.
        Assert.True(panels.IsLargeMapOpen);
        Assert.False(hud.IsOpened);
        // The range tells the two views apart: 300 on the large map, and 120 again once the
        // minimap is back.
        Assert.Equal(300, Map.MapRange);
        host.Runtime.Input.SetKey(Key.F9, true);
        host.Step();
        host.Runtime.Input.SetKey(Key.F9, false);
        host.Step();
        Assert.False(panels.IsLargeMapOpen);
        Assert.True(hud.IsOpened);
        Assert.Equal(120, Map.MapRange);
    }
}
