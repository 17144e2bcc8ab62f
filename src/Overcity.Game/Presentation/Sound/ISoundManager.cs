using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// Plays every sound of the game by its <see cref="SoundType"/> key and answers a playback id (1, 2, 3 … over the run;
/// -1 for "None"). Stop, pitch and volume calls for -1 or an id that is no longer live do nothing. A key the sound
/// database lacks throws to the caller. Keeps the five channel volumes (0..1, stored) and the pause snapshot.
/// Main thread only.
/// </summary>
public interface ISoundManager : IPostResolved, IBean
{
    /// <summary>At the world origin: interface sounds, music, anything without a place.</summary>
    int Play(string type, float volumeScale);
    int Play(string type, Vector3 position, float volumeScale);
    /// <summary>Follows the transform while its object exists, moved at each of the playback's services.</summary>
    int Play(string type, Transform targetTransform, float volumeScale);
    /// <summary>Fades the live playback out and a new one of <paramref name="type"/> in over <paramref name="time"/> real seconds; the new id, or -1.</summary>
    int CrossfadeTo(int playbackId, string type, float time);
    /// <summary>Asks for the playback to end at its next service.</summary>
    void Stop(int playbackId);
    /// <summary>The lent source's pitch, absolute.</summary>
    void SetPitch(int playbackId, float pitch);
    /// <summary>The lent source's volume, absolute (not scaled by the template's own).</summary>
    void SetVolume(int playbackId, float volume);
    /// <summary>Moves the mixer to the "Pause" snapshot (true) or back to "Main" (false).</summary>
    void SetPause(bool isPaused);
    float GetMusicVolume();
    float GetSoundVolume();
    float GetRadioVolume();
    float GetVoicesVolume();
    float GetEffectVolume();
    /// <summary>Always true: what the options screen's switch silences is not decided yet.</summary>
    bool GetEnableSoundStatus();
    void SetMusicVolume(float volume);
    void SetSoundVolume(float volume);
    void SetRadioVolume(float volume);
    void SetVoicesVolume(float volume);
    void SetEffectVolume(float volume);
    /// <summary>Accepted and ignored.</summary>
    void SetEnableSoundsStatus(bool status);
}
