/*
 * Works the sound gallery as a user would, by keys, sliders and a button, and compares the sound
 * manager's live playbacks with the text on screen. Open loads the scene and returns the host once
 * the gallery is active; the caller owns that host and disposes it. The test is one long sequence,
 * in which later steps rely on the playbacks started before.
 */
using Overcity.Content.Audio;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Tests.Audio;

public sealed class SoundGallerySceneTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, SoundGalleryScene.Name);
        Assert.True(host.RunUntil(() => Gallery(host) is { IsActiveAndEnabled: true }, 120));
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Searches the loaded scenes afresh on each call and gives null until the canvas exists, which
    /// lets Open poll it during the load.
    /// </summary>
    private static SoundGallery? Gallery(HeadlessHost host) =>
        host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).FirstOrDefault(o => o.Name == SoundGalleryScene.CanvasName)?.GetComponent<SoundGallery>();

    /// <summary>
    /// Released for a whole step, so that the second Digit1 in the test is a new press.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void Its_keys_play_the_families_and_switch_the_snapshot_its_sliders_set_the_channels_and_the_list_shows_the_playbacks()
    {
        using var host = Open();
        var sounds = GlobalContext.Instance.GetBean<SoundManager>();
        var gallery = Gallery(host)!;
        Assert.All(gallery.Sliders, s => Assert.Equal(0.5f, s!.Value));

        Press(host, Key.Digit1);
        Press(host, Key.Digit3);
        Press(host, Key.P);
        host.Step(10);
        Assert.Equal([SoundType.CarEngineG3V1, SoundType.CarCopSiren], sounds.ActivePlaybacks.Values.Select(p => SoundBank.Find(p.Clip.Name[SoundBank.AssetPrefix.Length..])!.Key));
        Assert.Equal("Pause", sounds.Mixer!.CurrentSnapshot!.Name);
        Assert.Contains("2 live playbacks", gallery.Heading!.Text);
        Assert.Contains("#1  Car/Engine/Variant1/G3", gallery.Lines!.Text);
        Assert.Contains("#2  Car/CopSiren", gallery.Lines.Text);

        Press(host, Key.Digit1); // a loop's key stops it
        host.Step(3);
        // The siren keeps its id 2 after playback 1 has gone; ids are not renumbered.
        Assert.Equal([2], sounds.ActivePlaybacks.Keys);

        // 0.25 differs from the starting 0.5, so a slider that is not connected would fail.
        gallery.Sliders[1]!.Value = 0.25f;
        Assert.Equal(0.25f, sounds.GetSoundVolume());

        // A click on a button plays at a side point and clicks.
        var left = gallery.Object.GetComponentsInChildren<UiButton>().First(b => b.Object.Name == "gunshot left");
        // Raises the button's event directly, without a pointer; no step follows, so both sounds
        // must be listed at once.
        left.OnClick.Invoke();
        Assert.Contains(sounds.ActivePlaybacks.Values, p => p.Source!.Transform.Position.X == -SoundGalleryScene.SideDistance);
        Assert.Contains(sounds.ActivePlaybacks.Values, p => p.Clip.Name == "Sound/UI/ButtonClick");
        Assert.Empty(host.Captured.Errors);
    }
}
