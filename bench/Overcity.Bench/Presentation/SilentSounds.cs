/*
 * Answers each sound call with a constant and keeps no state, so calls may come in any order and
 * no setter changes what a getter returns.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Bench.Presentation;

/// <summary>Plays nothing: a benchmark that measures its own work, not the sound manager's (which has its own).</summary>
internal class SilentSounds : ISoundManager
{
    /// <summary>
    /// Only the Play overloads are virtual, so a derived class can override them. The -1 returned
    /// here can go back into Stop or SetPitch, which ignore it.
    /// </summary>
    public virtual int Play(string type, float volumeScale) => -1;
    public virtual int Play(string type, Vector3 position, float volumeScale) => -1;
    public virtual int Play(string type, Transform targetTransform, float volumeScale) => -1;
    public int CrossfadeTo(int playbackId, string type, float time) => -1;
    public void Stop(int playbackId) { }
    public void SetPitch(int playbackId, float pitch) { }
    public void SetVolume(int playbackId, float volume) { }
    public void SetPause(bool isPaused) { }
    /// <summary>
    /// Stays 1 even after SetMusicVolume(0.2f), as the setter drops its value.
    /// </summary>
    public float GetMusicVolume() => 1f;
    public float GetSoundVolume() => 1f;
    public float GetRadioVolume() => 1f;
    public float GetVoicesVolume() => 1f;
    public float GetEffectVolume() => 1f;
    /// <summary>
    /// Still true after SetEnableSoundsStatus(false).
    /// </summary>
    public bool GetEnableSoundStatus() => true;
    public void SetMusicVolume(float volume) { }
    public void SetSoundVolume(float volume) { }
    public void SetRadioVolume(float volume) { }
    public void SetVoicesVolume(float volume) { }
    public void SetEffectVolume(float volume) { }
    public void SetEnableSoundsStatus(bool status) { }
    public void PostResolved() { }
}
