/*
 * Starts a mission scene with one authoring fault planted in its services and expects the fault to
 * show up as an error in the log. The fault is planted by a callback handed over before the world
 * starts, so the player manager meets it when the scene loads.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Scenes;
using Overcity.Game.Player;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Tests.World;

namespace Overcity.Game.Tests.Player;

/// <summary>A mission whose player body is authored wrong fails naming what is missing.</summary>
public sealed class PlayerBodyConfigurationTests
{
    [Theory]
    [InlineData("no presenters", "Not found any player presenters.")]
    [InlineData("no models", "Can't found player model for type 'Simple'.")]
    [InlineData("home without places", "Not found places helper for location scene 'City'")]
    public void A_misconfigured_body_fails_naming_what_is_missing(string fault, string message)
    {
        using var world = new SceneLoadingWorld(addMissionServices: o =>
        {
            var manager = o.GetComponent<PlayerManager>()!;
            switch (fault)
            {
                case "no presenters":
                    manager.PlayerObject = null;
                    break;
                case "no models":
                    manager.PlayerObject = null;
                    // With a presenter present the first complaint no longer applies, so the
                    // missing model is what gets reported.
                    o.AddComponent<SimplePlayerPresenter>();
                    break;
                // The "home without places" row lands here: the body stays intact and only the
                // spawn place is wrong.
                default:
                    manager.defaultSpawnPlace = PlaceType.Home;
                    break;
            }
        });
        world.Start();
        world.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        world.Host.RunFor(3);
        Assert.True(world.Log.Contains(LogLevel.Error, message), string.Join("\n", world.Log.Entries.Select(e => $"{e.Level} {e.Message}")));
    }
}
