using Overcity.Content.Audio;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Engine.Scenes;

namespace Overcity.Content.Tests.Audio;

public sealed class AudioGallerySceneTests
{
    [Fact]
    public void TheEmitterOnTheListenersLeft_IsPannedLeft_AndTheFarOneIsLowest_ThenTheTurnCentresIt()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.LoadAsync(AudioGalleryScene.Name, LoadSceneMode.Single);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == AudioGalleryScene.Name, 60));
        host.Step(2);

        var sources = AudioModule.Of(host.Runtime).Sources.ToDictionary(s => s.Object.Name["Emitter ".Length..]);
        Assert.Equal(AudioGalleryScene.Emitters.Select(e => e.Label).Order(), sources.Keys.Order());
        Assert.All(sources.Values, s => Assert.True(s.IsPlaying, s.Object.Name));
        // Facing +Z at first: the voice stands to the west, on the left; the siren to the east, far out.
        Assert.True(sources["voice"].Pan < -0.95f, $"voice pan {sources["voice"].Pan}");
        Assert.True(sources["siren"].Pan > 0.95f);
        Assert.Equal(sources["siren"], sources.Values.MinBy(s => s.Gain));
        Assert.Empty(host.Captured.Warnings);

        // A quarter turn to the right later the siren is straight ahead and the voice behind: both centred.
        host.RunFor(90f / AudioGalleryScene.TurnSpeed);
        Assert.InRange(sources["siren"].Pan, -0.05f, 0.05f);
        Assert.InRange(sources["voice"].Pan, -0.05f, 0.05f);
        Assert.True(sources["gunshot"].Pan < -0.95f);
    }
}
