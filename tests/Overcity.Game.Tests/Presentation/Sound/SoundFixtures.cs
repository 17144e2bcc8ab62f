using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Objects;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Tests.Presentation.Sound;

/// <summary>
/// Small sound data for the manager's tests: a mixer with the five channels and both snapshots, and a database of
/// silent clips (one second unless said) on a one-shot template, with loops on a looping one.
/// </summary>
internal static class SoundFixtures
{
    public const float ClipSeconds = 1f;
    public const int SampleRate = 1000;

    public static Mixer Mixer()
    {
        var mixer = new Mixer("Test/Mixer");
        foreach (var (group, parameter) in new[] { ("Music", "musicVol"), ("Sound", "soundVol"), ("Effects", "effectVol"), ("Voices", "voicesVol"), ("Radio", "radioVol") })
            mixer.AddGroup(group, exposedParameter: parameter);
        var main = mixer.AddSnapshot("Main");
        mixer.AddSnapshot("Pause").SetOffset(mixer.Group("Effects"), Engine.Audio.Mixer.SilenceDecibels);
        mixer.TransitionTo(main, 0f);
        return mixer;
    }

    public static SoundClip Clip(string name, float seconds = ClipSeconds) =>
        SoundClip.FromSamples(name, 1, SampleRate, new float[(int)(seconds * SampleRate)]);

    public static Template Source(string name, bool loop = false, float pitch = 1f, float volume = 1f) =>
        Template.Create(name, root =>
        {
            var s = root.AddComponent<SoundSource>();
            s.Loop = loop;
            s.Pitch = pitch;
            s.Volume = volume;
        });

    /// <summary>Every key of the catalogue once, on a one-shot group template; the keys in <paramref name="loops"/> on a looping override.</summary>
    public static SoundDatabase Database(IEnumerable<string>? keys = null, params string[] loops)
    {
        var oneShot = Source("Test/OneShot");
        var looping = Source("Test/Loop", loop: true);
        var group = new SoundGroup { Name = "All", Prefab = oneShot };
        foreach (var key in keys ?? SoundType.All.Where(k => k != SoundType.None))
            group.SoundList.Add(new SoundInfo { Type = key, Clip = Clip("Sound/" + key), OverridePrefab = loops.Contains(key) ? looping : null });
        return new SoundDatabase { Groups = [group] };
    }

    /// <summary>The keys the default database plays on its looping template.</summary>
    public static readonly string[] DefaultLoops = [SoundType.CarCopSiren, SoundType.CityAmbient, SoundType.MenuMusic, SoundType.HelicopterBlades];

    /// <summary>The manager on the global services object, before the context wires it; by default every key, <see cref="DefaultLoops"/> looping.</summary>
    public static SoundManager AddManager(SceneObject services, SoundDatabase? database = null)
    {
        var manager = services.AddComponent<SoundManager>();
        manager.SoundBase = database ?? Database(null, DefaultLoops);
        manager.Mixer = Mixer();
        return manager;
    }
}
