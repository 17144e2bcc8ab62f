using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;

namespace Overcity.Content.Audio;

/// <summary>
/// The game's mixer, its sound bank and the sound manager's database. The mixer's groups are the five channels the
/// player sets (music, sound, effects, voices, radio), each with its exposed volume parameter, all under the master;
/// the sound channel's sounds of the world (ambience, vehicles, footsteps) go through its child "World", the
/// interface's through the channel itself. "Main" is normal play; "Pause", while a menu is over the game, silences
/// the world, the effects, the voices and the radio and keeps the music and the interface.
/// </summary>
public static class AudioContent
{
    public const string MixerName = "Audio/Mixer";
    public const string MusicGroup = "Music", SoundGroup = "Sound", WorldGroup = "World", EffectsGroup = "Effects", VoicesGroup = "Voices", RadioGroup = "Radio";
    public const string MusicVolume = "musicVol", SoundVolume = "soundVol", EffectVolume = "effectVol", VoicesVolume = "voicesVol", RadioVolume = "radioVol";
    public const string MainSnapshot = "Main", PauseSnapshot = "Pause";
    /// <summary>How far the paused game's sounds drop under a menu: out of hearing.</summary>
    public const float PauseDuckDecibels = Mixer.SilenceDecibels;

    /// <summary>The radio's own source: flat, not looping (an ended track gives the next), into the radio channel.</summary>
    public const string RadioSourceName = "Audio/Source/Radio";

    public static void Register(Runtime runtime)
    {
        var mixer = new Mixer(MixerName);
        mixer.AddGroup(MusicGroup, exposedParameter: MusicVolume);
        var sound = mixer.AddGroup(SoundGroup, exposedParameter: SoundVolume);
        var world = mixer.AddGroup(WorldGroup, sound);
        var effects = mixer.AddGroup(EffectsGroup, exposedParameter: EffectVolume);
        var voices = mixer.AddGroup(VoicesGroup, exposedParameter: VoicesVolume);
        var radio = mixer.AddGroup(RadioGroup, exposedParameter: RadioVolume);
        var main = mixer.AddSnapshot(MainSnapshot);
        mixer.AddSnapshot(PauseSnapshot)
            .SetOffset(world, PauseDuckDecibels).SetOffset(effects, PauseDuckDecibels)
            .SetOffset(voices, PauseDuckDecibels).SetOffset(radio, PauseDuckDecibels);
        mixer.TransitionTo(main, 0f);
        runtime.Assets.Register(MixerName, mixer);
        AudioModule.Of(runtime).AddMixer(mixer);
        SoundBank.Register(runtime.Assets);
        SoundDatabaseContent.Register(runtime.Assets, mixer);
        runtime.Assets.Register(RadioSourceName, Template.Create(RadioSourceName, root =>
        {
            var source = root.AddComponent<SoundSource>();
            source.SpatialBlend = 0f;
            source.OutputGroup = radio;
        }));
        if (!runtime.Scenes.Registry.Contains(AudioGalleryScene.Name)) runtime.Scenes.Registry.Add(AudioGalleryScene.Definition);
        if (!runtime.Scenes.Registry.Contains(SoundGalleryScene.Name)) runtime.Scenes.Registry.Add(SoundGalleryScene.Definition);
    }
}
