/*
 * Answers the sound interface with fixed results, so that code under test can run without audio.
 * No state is kept: what a setter receives is dropped and cannot be read back. A derived service
 * can override only the virtual members, so recording any other call means making that member
 * virtual first.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Tests.TestSupport;

/// <summary>
/// A sound service that plays nothing: every playback is -1 and every volume <see cref="Volume"/>. Test services derive
/// from it and override only what they record.
/// </summary>
internal abstract class QuietSoundManager : Component, ISoundManager
{
    /// <summary>
    /// Overriding this one property changes the five volume getters together.
    /// </summary>
    protected virtual float Volume => 1f;

    public void PostResolved() { }
    public virtual int Play(string type, float volumeScale) => -1;
    public virtual int Play(string type, Vector3 position, float volumeScale) => -1;
    public virtual int Play(string type, Transform targetTransform, float volumeScale) => -1;
    /// <summary>
    /// Does not go through Play, so a service that records Play sees no crossfades.
    /// </summary>
    public int CrossfadeTo(int playbackId, string type, float time) => -1;
    public virtual void Stop(int playbackId) { }
    public void SetPitch(int playbackId, float pitch) { }
    public void SetVolume(int playbackId, float volume) { }
    public virtual void SetPause(bool isPaused) { }
    public float GetMusicVolume() => Volume;
    public float GetSoundVolume() => Volume;
    public float GetRadioVolume() => Volume;
    public float GetVoicesVolume() => Volume;
    public float GetEffectVolume() => Volume;
    /// <summary>
    /// Stays true even after SetEnableSoundsStatus(false).
    /// </summary>
    public bool GetEnableSoundStatus() => true;
    public void SetMusicVolume(float volume) { }
    public void SetSoundVolume(float volume) { }
    public void SetRadioVolume(float volume) { }
    public void SetVoicesVolume(float volume) { }
    public void SetEffectVolume(float volume) { }
    public void SetEnableSoundsStatus(bool status) { }
}
