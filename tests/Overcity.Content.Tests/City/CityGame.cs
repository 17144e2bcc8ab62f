using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.World.Loading;

namespace Overcity.Content.Tests.City;

/// <summary>The city's game mode brought up in a headless host, as the tests that play in it start.</summary>
public static class CityGame
{
    /// <summary>Opens the city's game mode (content registered first unless <paramref name="register"/> is false) and
    /// runs until the city is the active scene with the loading view gone, then two frames more.</summary>
    public static void Start(HeadlessHost host, int maxFrames = 2000, bool register = true)
    {
        if (register) GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.SkyscraperCity);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive(), maxFrames),
            "the city did not come up");
        host.Step(2);
    }
}
