/*
 * Checks the mixer's arithmetic: decibels to gain, gains multiplied down a chain of groups, and
 * snapshot offsets that move over time. Desk builds the shared setup, a Music group under a Sound
 * group with two snapshots. Only the transition test needs a host, because timed offsets advance
 * as the host steps; the other tests call the mixer directly.
 */
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;

namespace Overcity.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so -6.0206 gives 0.5. From -80 down the result is taken as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(6f, 1.9953f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Decibels_BecomeGains(float decibels, float gain) =>
        Assert.Equal(gain, Mixer.DecibelsToGain(decibels), 3);

    private static (Mixer Mixer, MixerGroup Sound, MixerGroup Music, MixerSnapshot Main, MixerSnapshot Pause) Desk()
    {
        var mixer = new Mixer("Test");
        var sound = mixer.AddGroup("Sound", exposedParameter: "soundVol");
        var music = mixer.AddGroup("Music", sound, "musicVol");
        var main = mixer.AddSnapshot("Main");
        // Main sets no offsets, so going to it brings both groups back to 0 dB.
        var pause = mixer.AddSnapshot("Pause").SetOffset(sound, -20f).SetOffset(music, -40f);
        return (mixer, sound, music, main, pause);
    }

    [Fact]
    public void ExposedParameters_AreSetAndReadByName_AndAGroupsGainRunsDownItsChain()
    {
        var (mixer, sound, music, _, _) = Desk();
        mixer.SetFloat("soundVol", -6.0206f);
        mixer.SetFloat("musicVol", -6.0206f);
        Assert.Equal(-6.0206f, mixer.GetFloat("musicVol"));
        Assert.Equal(0.5f, sound.Gain, 3);
        // Music's own 0.5 is multiplied by its parent's 0.5.
        Assert.Equal(0.25f, music.Gain, 3);
        mixer.SetFloat("soundVol", -80f);
        // Compared without tolerance: -80 dB on the parent must give a true zero, not 0.0001 times
        // the child's gain.
        Assert.Equal(0f, music.Gain);

        var unknown = Assert.Throws<KeyNotFoundException>(() => mixer.SetFloat("ghostVol", 0f));
        Assert.Contains("ghostVol", unknown.Message);
        Assert.Throws<KeyNotFoundException>(() => mixer.GetFloat("ghostVol"));
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetFloat("musicVol", float.NaN));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SnapshotTransition_MovesOffsetsLinearlyInRealTime_WhateverTheTimeScale(float timeScale)
    {
        using var host = new HeadlessHost(0.01f);
        var (mixer, sound, music, main, pause) = Desk();
        // Steps advance the transition only for a mixer the audio module knows.
        AudioModule.Of(host.Runtime).AddMixer(mixer);
        host.Runtime.Clock.TimeScale = timeScale;

        mixer.TransitionTo(pause, 0.1f);
        host.Step(5);
        // Five frames of 0.01 s are half of 0.1 s, hence half of -20 and of -40.
        Assert.Equal(-10f, sound.OffsetDecibels, 3);
        Assert.Equal(-20f, music.OffsetDecibels, 3);
        Assert.Equal(Mixer.DecibelsToGain(-10f) * Mixer.DecibelsToGain(-20f), music.Gain, 4);
        host.Step(5);
        // The end values are compared exactly, so a finished transition must land on its target
        // without rounding left over.
        Assert.Equal(-20f, sound.OffsetDecibels);
        Assert.Equal(-40f, music.OffsetDecibels);
        Assert.False(mixer.IsTransitioning);

        // Back to Main, then turned round half-way: the second transition starts from where the first had got to.
        mixer.TransitionTo(main, 0.1f);
        host.Step(5);
        Assert.Equal(-10f, sound.OffsetDecibels, 3);
        mixer.TransitionTo(pause, 0.1f);
        host.Step(5);
        // Sound restarts from -10 towards -20 and is at -15 half-way; Music goes from -20 towards
        // -40 and is at -30.
        Assert.Equal(-15f, sound.OffsetDecibels, 3);
        Assert.Equal(-30f, music.OffsetDecibels, 3);
        host.Step(5);
        Assert.Equal(-20f, sound.OffsetDecibels);
        Assert.Same(pause, mixer.CurrentSnapshot);
    }

    [Fact]
    public void Snapshots_AddToTheExposedValues_AndAZeroLengthTransitionIsImmediate()
    {
        var (mixer, sound, _, _, pause) = Desk();
        mixer.SetFloat("soundVol", -6f);
        mixer.TransitionTo(pause, 0f);
        // The level is the exposed -6 plus the snapshot's -20, while GetFloat still returns only
        // the -6 that was set.
        Assert.Equal(-26f, sound.LevelDecibels);
        Assert.Equal(Mixer.DecibelsToGain(-26f), sound.Gain, 5);
        Assert.Equal(-6f, mixer.GetFloat("soundVol"));
    }
}
