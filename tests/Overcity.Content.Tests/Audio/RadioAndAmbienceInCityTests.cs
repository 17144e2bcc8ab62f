/*
 * Plays the started city through key presses on a headless host at 0.02 s a frame and checks two
 * sound features: the radio's key with its panel, and the ambience heard on a walk. The
 * constructor starts the city and Dispose ends the host; xUnit makes a new instance for each test,
 * so neither test sees the other's radio state or log. The sound manager comes from the global
 * container, the panel, player and ambience from the scene's.
 */
using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Tests.Audio;

/// <summary>The radio's development key and panel, and the ambience heard on a walk, in the city's game mode.</summary>
public sealed class RadioAndAmbienceInCityTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public RadioAndAmbienceInCityTests() => CityGame.Start(host);

    public void Dispose() => host.Dispose();

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    /// <summary>
    /// One step with the key down and one with it up, so that a second tap of the same key counts
    /// as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void F11_switches_the_radio_on_then_to_the_next_station_and_the_panel_shows_its_logo_and_name()
    {
        var radio = GlobalContext.Instance.GetBean<SoundManager>().Radio;
        var panel = Bean<DevelopmentRadioPanel>();
        Assert.False(panel.body.ActiveSelf);

        Tap(DevelopmentRadioKeys.RadioKey);
        Assert.True(radio.IsActive);
        int first = radio.CurrentStationIndex;
        Tap(DevelopmentRadioKeys.RadioKey);
        // The first tap only switched the radio on; this one moves on. With four stations the
        // index wraps: after 3 comes (3 + 1) % 4 = 0.
        Assert.Equal((first + 1) % 4, radio.CurrentStationIndex);
        Assert.True(panel.body.ActiveSelf);
        Assert.Equal(radio.CurrentStation!.StationName, panel.radioName.Text); // English: a name is its own key
        Assert.Same(radio.CurrentStation.GetLogoSprite().ValueOrNull, panel.radioIcon.Sprite);

        // Shift stays down over both steps of the tap, because the same key without it would go to
        // the next station.
        host.Runtime.Input.SetKey(Key.LeftShift, true);
        Tap(DevelopmentRadioKeys.RadioKey);
        host.Runtime.Input.SetKey(Key.LeftShift, false);
        host.Step();
        Assert.False(radio.IsActive);
        Assert.False(panel.body.ActiveSelf);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void Walking_from_the_avenue_beside_the_park_into_it_crossfades_from_the_street_to_the_park_once()
    {
        var ambient = Bean<AmbientManager>();
        // The avenue along the park's north edge (z = 200); the park lies to the south, where the camera looks.
        Assert.True(Bean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(-290, 1, 212), Rotations.Euler(0, 180, 0)));
        host.RunFor(5);
        Assert.Equal(SoundType.CityStreetAmbient, ambient.CurrentAmbientKey);
        // Drops what the start and the teleport logged, so that the count at the end covers the
        // walk alone.
        host.Captured.Clear();

        var body = Bean<PlayerManager>().GetCurrentPlayerPresenter()!.GetTransform();
        var camera = host.Runtime.Rendering.MainCamera!.Transform;
        host.Runtime.Input.SetKey(Key.W, true);
        // Walking south lowers Z from 212 over the edge at 200 to below 170, well inside the park.
        Assert.True(host.RunUntil(() => body.Position.Z < 170, 1000), $"the walk stopped at {body.Position}, the camera looking {camera.Forward}");
        host.Runtime.Input.SetKey(Key.W, false);
        // The wait also gives an unwanted second switch time to reach the log.
        host.RunFor(4.5);

        Assert.Equal(SoundType.CityPark1Ambient, ambient.CurrentAmbientKey);
        // The current key alone would not show a flicker to and fro at the park's edge; the number
        // of logged switches does.
        var switches = host.Captured.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("ambience ")).ToList();
        Assert.Single(switches);
        Assert.Contains(SoundType.CityPark1Ambient, switches[0].Message);
    }
}
