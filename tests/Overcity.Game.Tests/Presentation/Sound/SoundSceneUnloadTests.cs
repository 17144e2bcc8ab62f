/*
 * Checks which scene unloads end running sound, in a scene-loading world with a sound manager and
 * a one-station radio. The single test goes through three unloads in a fixed order. After the city
 * and the shop are gone, the looped playbacks and the radio must still run; after the mission is
 * gone, nothing may. The ids and sources captured before the first unload are what the later
 * checks compare against.
 */
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Tests.World;

namespace Overcity.Game.Tests.Presentation.Sound;

public class SoundSceneUnloadTests
{
    [Fact]
    public void A_mission_unload_ends_every_playback_and_the_radio_and_other_unloads_end_nothing()
    {
        // A radio of one station: switched on, it has something to play.
        using var w = new SceneLoadingWorld(addServices: s =>
        {
            s.AddComponent<Overcity.Game.Tests.Cameras.SilentCanvasManager>();
            var m = s.GetComponent<SoundManager>()!;
            m.RadioPrefab = SoundFixtures.Source("Test/Radio");
            m.RadioStations = new Overcity.Game.Data.Database.RadioStationDatabase();
            m.RadioStations.Entities.Add(new Overcity.Game.Data.Records.RadioStationInfo { StationName = "One", AudioClips = [SoundFixtures.Clip("Radio/One", 30f)] });
        });
        w.Start();
        var sounds = GlobalContext.Instance.GetBean<SoundManager>();
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.City) is { IsLoaded: true } && !w.Loading.IsActive(), 200));
        w.Host.Step();

        // Loops: they live until something ends them.
        int[] ids = [sounds.Play(SoundType.CarCopSiren, 1f), sounds.Play(SoundType.CityAmbient, 1f), sounds.Play(SoundType.MenuMusic, 1f)];
        var sources = ids.Select(id => sounds.ActivePlaybacks[id].Source!).ToArray();
        sounds.SetActiveRadio(true);
        w.Scenes.UnloadScene(SceneLoadingWorld.City);
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.City) is null, 20));
        // Loaded additively, so the mission stays loaded and only the shop goes in the next
        // unload.
        var shop = w.Runtime.Scenes.LoadAsync(SceneLoadingWorld.Shop, LoadSceneMode.Additive);
        Assert.True(w.Host.RunUntil(() => shop.IsDone, 20));
        w.Scenes.UnloadScene(SceneLoadingWorld.Shop);
        w.Host.Step(2);
        // The keys are sorted while ids keeps the order of the Play calls, so this also needs ids
        // that rise from call to call.
        Assert.Equal(ids, sounds.ActivePlaybacks.Keys.Order());
        Assert.True(sounds.Radio.IsActive);

        // The mission is never unloaded by name: the Single load of the menu pushes it out.
        w.Scenes.LoadScene(SceneLoadingWorld.Menu, LoadSceneMode.Single, activateAfterLoad: true);
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Find(SceneLoadingWorld.Mission) is null, 20));
        Assert.Empty(sounds.ActivePlaybacks);
        Assert.False(sounds.Radio.IsActive);
        Assert.False(sounds.Radio.Source!.IsPlaying);
        // The sources had to be captured while playing, because the entries that led from id to
        // source are gone by now.
        Assert.All(sources, s => Assert.False(s.Object.ActiveInHierarchy));
        w.Host.Step(2); // the stale queue entries go quietly
        Assert.Equal(0, sounds.PlaybackQueueLength);
        Assert.Empty(w.Log.Errors);
    }
}
