using Overcity.Engine;
using Overcity.Engine.Audio;

namespace Overcity.Content.Audio;

/// <summary>
/// The game's mixer and its sound bank. The mixer's groups are the five channels the player sets (music, sound,
/// effects, voices, radio), each with its exposed volume parameter, all under the master; "Main" is normal play and
/// "Pause" lowers everything but the music while a menu is over the game.
/// </summary>
public static class AudioContent
{
    public const string MixerName = "Audio/Mixer";
    public const string MusicGroup = "Music", SoundGroup = "Sound", EffectsGroup = "Effects", VoicesGroup = "Voices", RadioGroup = "Radio";
    public const string MusicVolume = "musicVol", SoundVolume = "soundVol", EffectVolume = "effectVol", VoicesVolume = "voicesVol", RadioVolume = "radioVol";
    public const string MainSnapshot = "Main", PauseSnapshot = "Pause";
    /// <summary>How far the game's own sounds drop under a menu.</summary>
    public const float PauseDuckDecibels = -20f;

    public static void Register(Runtime runtime)
    {
        var mixer = new Mixer(MixerName);
        mixer.AddGroup(MusicGroup, exposedParameter: MusicVolume);
        var sound = mixer.AddGroup(SoundGroup, exposedParameter: SoundVolume);
        var effects = mixer.AddGroup(EffectsGroup, exposedParameter: EffectVolume);
        var voices = mixer.AddGroup(VoicesGroup, exposedParameter: VoicesVolume);
        var radio = mixer.AddGroup(RadioGroup, exposedParameter: RadioVolume);
        var main = mixer.AddSnapshot(MainSnapshot);
        mixer.AddSnapshot(PauseSnapshot)
            .SetOffset(sound, PauseDuckDecibels).SetOffset(effects, PauseDuckDecibels)
            .SetOffset(voices, PauseDuckDecibels).SetOffset(radio, PauseDuckDecibels);
        mixer.TransitionTo(main, 0f);
        runtime.Assets.Register(MixerName, mixer);
        AudioModule.Of(runtime).AddMixer(mixer);
        SoundBank.Register(runtime.Assets);
        if (!runtime.Scenes.Registry.Contains(AudioGalleryScene.Name)) runtime.Scenes.Registry.Add(AudioGalleryScene.Definition);
    }
}
