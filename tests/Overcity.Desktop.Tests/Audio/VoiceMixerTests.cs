/*
 * Checks the mixer's output sample by sample against values worked out beforehand. Tests build
 * clips from known samples, hand over the complete set of voices with Publish and pull buffers
 * with Mix, so the order of these calls is the timeline: a new Publish replaces the set before it,
 * and a Mix goes on where the last one stopped. Buffers are interleaved stereo, left at even and
 * right at odd indices, so n frames take 2n floats.
 */
using Overcity.Desktop.Audio;
using Overcity.Engine.Audio;

namespace Overcity.Desktop.Tests.Audio;

public class VoiceMixerTests
{
    private const int Rate = VoiceMixer.OutputRate, Frames = 1024;

    /// <summary>
    /// The number of frequencies sets the number of channels, so two of them make a stereo clip.
    /// Channel c of frame i lies at i * channels + c.
    /// </summary>
    private static SoundClip Sine(string name, int rate, double seconds, params double[] hzPerChannel)
    {
        int channels = hzPerChannel.Length, frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                samples[i * channels + c] = (float)Math.Sin(2 * Math.PI * hzPerChannel[c] * i / rate);
        return SoundClip.FromSamples(name, channels, rate, samples);
    }

    /// <summary>
    /// The serial stays 1, so publishing a slot again continues its sound; a test that wants a jump
    /// has to change Serial itself.
    /// </summary>
    private static AudioVoice Voice(int slot, SoundClip clip, float left, float right, double time = 0, float pitch = 1, bool loop = false) =>
        new() { Slot = slot, Serial = 1, Clip = clip, Time = time, Pitch = pitch, Loop = loop, LeftGain = left, RightGain = right };

    [Fact]
    public void ThreeSineSources_MixToTheSumOfTheirSamples_AcrossBuffers()
    {
        var a = Sine("a", Rate, 2, 440);                 // mono at the output rate
        var b = Sine("b", 24000, 2, 100);                // mono at half the rate: resampled
        var c = Sine("c", Rate, 2, 220, 330);            // stereo, played at pitch 2
        var mixer = new VoiceMixer();
        mixer.Publish([Voice(0, a, 0.5f, 0.3f), Voice(1, b, 0.4f, 0.4f, time: 0.25), Voice(2, c, 0.2f, 0.25f, pitch: 2)]);

        var buffer = new float[Frames * 2];
        mixer.Mix(buffer);   // the first buffer glides b in from its seek point
        for (int round = 1; round < 3; round++)
        {
            mixer.Mix(buffer);
            for (int i = 0; i < Frames; i++)
            {
                // The time runs on over the buffers: round 1 starts at frame 1024, so a cursor
                // that restarted or skipped between two Mix calls would fail.
                double t = (double)(round * Frames + i) / Rate;
                double sa = Math.Sin(2 * Math.PI * 440 * t), sb = Math.Sin(2 * Math.PI * 100 * (0.25 + t));
                double cl = Math.Sin(2 * Math.PI * 220 * 2 * t), cr = Math.Sin(2 * Math.PI * 330 * 2 * t);
                // Linear interpolation of 100 Hz at 24000 samples a second is off by at most about
                // 0.00009, and b's gain of 0.4 shrinks that further, so 1e-4 is enough.
                Assert.Equal(0.5 * sa + 0.4 * sb + 0.2 * cl, buffer[i * 2], 1e-4);
                Assert.Equal(0.3 * sa + 0.4 * sb + 0.25 * cr, buffer[i * 2 + 1], 1e-4);
            }
        }
    }

    [Fact]
    public void ASourceEnds_OrWraps_AtItsClipsEnd_AndJumpsOnlyWhenItsSerialChanges()
    {
        // The ramp makes a sample tell its own position: 0.54 can only come from frame 54.
        var clip = SoundClip.FromSamples("ramp", 1, Rate, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var mixer = new VoiceMixer();
        var buffer = new float[200 * 2];
        // The loop has no left gain, so the left channel carries the one-shot alone, and the right
        // one carries only the loop once the one-shot is over.
        mixer.Publish([Voice(0, clip, 1, 1), Voice(1, clip, 0, 1, loop: true)]);
        mixer.Mix(buffer);
        Assert.Equal(0.99f, buffer[99 * 2], 5);
        Assert.Equal(0f, buffer[100 * 2]);          // the one-shot is over
        Assert.Equal(0.0f, buffer[100 * 2 + 1]);    // the loop is back at its start...
        Assert.Equal(0.5f, buffer[150 * 2 + 1], 5); // ...and goes on

        // The engine's time moved on but the serial did not: the cursor keeps its own place.
        mixer.Publish([Voice(1, clip, 0, 1, time: 0.0015, loop: true)]);
        mixer.Mix(buffer.AsSpan(0, 20));
        // 200 frames were two full turns of the 100-frame loop, so a cursor that kept its place is
        // at 0 again.
        Assert.Equal(0.0f, buffer[1]);
        var sought = Voice(1, clip, 0, 1, time: 50.0 / Rate, loop: true);
        sought.Serial = 2;
        mixer.Publish([sought]);
        mixer.Mix(buffer.AsSpan(0, 20));
        Assert.Equal(0f, buffer[1]);                 // from inside the clip it glides in...
        // Index 9 is the right channel of frame 4. The cursor is at 50 + 4 = 54, giving 0.54, and
        // the glide over 10 frames has reached 4/10.
        Assert.Equal(0.54f * 0.4f, buffer[9], 5);
        mixer.Mix(buffer.AsSpan(0, 20));
        Assert.Equal(0.6f, buffer[1], 5);            // ...from where it was sought
    }

    [Fact]
    public void ASourceThatLeavesTheMix_FadesOutOverOneBuffer_ThenIsSilent()
    {
        // With a constant 1 as its samples, the output is the gain itself.
        var clip = SoundClip.FromSamples("hum", 1, Rate, Enumerable.Repeat(1f, 500).ToArray(), isLoop: true);
        var mixer = new VoiceMixer();
        var buffer = new float[10 * 2];
        mixer.Publish([Voice(3, clip, 1, 1, loop: true)]);
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(1f, s));
        mixer.Publish([]);   // stopped or paused
        mixer.Mix(buffer);
        for (int i = 0; i < 10; i++) Assert.Equal(1f - i / 10f, buffer[i * 2], 5);
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// From 98.5 in half steps: 0.985 lies between 0.98 and 0.99, then comes 0.99 itself. At 99.5 a
    /// one-shot has no right neighbour and holds 0.99, while a loop blends towards its first
    /// sample, (0.99 + 0) / 2 = 0.495. At 100 the one-shot is over and the loop is back at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, new[] { 0.985f, 0.99f, 0.99f, 0f })]
    [InlineData(0.5f, true, new[] { 0.985f, 0.99f, 0.495f, 0f })]
    public void AtTheClipsLastSamples_ItInterpolatesTowardsTheRightNeighbour(float pitch, bool loop, float[] expected)
    {
        var clip = SoundClip.FromSamples("ramp", 1, Rate, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var mixer = new VoiceMixer();
        mixer.Publish([Voice(0, clip, 1, 1, pitch: pitch, loop: loop)]);
        mixer.Mix(new float[197 * 2]);   // up to frame 98.5 of the clip
        var buffer = new float[4 * 2];
        mixer.Mix(buffer);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], buffer[i * 2], 5);
    }

    [Fact]
    public void AtPitchZero_ItHoldsItsPlace_EvenAtTheClipsLastSample()
    {
        var clip = SoundClip.FromSamples("ramp", 1, Rate, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var mixer = new VoiceMixer();
        mixer.Publish([Voice(0, clip, 1, 1, time: 99.5 / Rate, pitch: 0)]);
        var buffer = new float[4 * 2];
        mixer.Mix(buffer);
        // The first buffer glides in because the voice starts inside the clip; only the second
        // shows the held value at full gain.
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0.99f, s, 5));
    }

    [Fact]
    public void AClipNotMadeYet_PlaysSilence_AndComesInWhereItWouldBe()
    {
        var clip = SoundClip.Synthesised("later", 1, Rate, 1.0, b => { for (int i = 0; i < b.Length; i++) b[i] = i / (float)Rate; }, isLoop: false);
        var mixer = new VoiceMixer();
        var buffer = new float[Frames * 2];
        mixer.Publish([Voice(0, clip, 1, 1)]);
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        clip.MakeNow();
        mixer.Mix(buffer);
        // The cursor moved on during the silent buffer, so the sound enters at frame 1024 and not
        // at the clip's start.
        Assert.Equal((float)Frames / Rate, buffer[0], 5);
    }
}
