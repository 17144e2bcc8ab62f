/*
 * Checks SoundSource playback, distance attenuation and panning, and the loading or synthesis of
 * SoundClips. Setup and ListenerAtOriginGains build scenes in a HeadlessHost with 0.01 s frames,
 * so playback times can be worked out from the number of steps. Tests set a source, step the host,
 * then read the source or the events and voices recorded by HeadlessAudioOutput. Gain and pan are
 * read only after a step that follows the change. The file tests write damaged or valid sound
 * files to temporary paths and delete them again.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Audio;

public class SoundSourceTests
{
    private const float Frame = 0.01f;

    /// <summary>
    /// The samples are all zero; at 1000 per second only the length matters to these tests.
    /// </summary>
    private static SoundClip Tone(double seconds = 1.0, bool loop = false) =>
        SoundClip.FromSamples("tone", 1, 1000, new float[(int)(seconds * 1000)], loop);

    /// <summary>
    /// Ownership of the host passes to the caller, which has to dispose it. One step has already
    /// run when the source is returned, before it is played.
    /// </summary>
    private static (HeadlessHost Host, SoundSource Source, HeadlessAudioOutput Output) Setup(double clipSeconds = 1.0)
    {
        var host = new HeadlessHost(Frame);
        var output = (HeadlessAudioOutput)AudioModule.Of(host.Runtime).Output;
        var source = new SceneObject("emitter").AddComponent<SoundSource>();
        source.Clip = Tone(clipSeconds);
        host.Step();
        return (host, source, output);
    }

    [Fact]
    public void Time_RunsInRealTimeTimesPitch_AndHoldsWhilePaused()
    {
        var (host, s, output) = Setup(10);
        using var _ = host;
        host.Runtime.Clock.TimeScale = 0f;   // real time, not game time
        s.Pitch = 2f;
        s.Play();
        // 50 frames * 0.01 s * pitch 2 = 1.0 s of clip.
        host.Step(50);
        Assert.Equal(1.0, s.Time, 6);
        s.Pause();
        host.Step(30);
        Assert.Equal(1.0, s.Time, 6);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        s.Resume();
        s.Pitch = 1f;
        host.Step(10);
        // Resuming continues from 1.0 and adds 10 * 0.01 at pitch 1. The events below show that
        // changing the pitch while playing or paused raises none of its own.
        Assert.Equal(1.1, s.Time, 6);
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Pause, AudioEventKind.Resume], output.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Seek_ThenPlay_StartsThere_AndANonLoopingSourceStopsAtTheEnd()
    {
        var (host, s, output) = Setup(1);
        using var _ = host;
        s.Time = 0.75;
        s.Play();
        host.Step(20);
        // 0.75 + 20 * 0.01 = 0.95, just short of the 1 s end.
        Assert.Equal(0.95, s.Time, 6);
        // These ten frames would reach 1.05, so the source stops on the way and its time goes back
        // to 0.
        host.Step(10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.0, s.Time);
        Assert.Equal([AudioEventKind.Seek, AudioEventKind.Start, AudioEventKind.End], output.Events.Select(e => e.Kind));
        // The start event carries the seek position, so the output begins there and not at 0.
        Assert.Equal(0.75, output.Events.First(e => e.Kind == AudioEventKind.Start).Time, 6);
    }

    [Fact]
    public void ALoopingSource_Wraps()
    {
        var (host, s, _) = Setup(1);
        using var _ = host;
        // The clip was made without looping, so the flag on the source is enough by itself.
        s.Loop = true;
        s.Play();
        host.Step(130);
        Assert.True(s.IsPlaying);
        // 1.3 s played on a 1 s clip leaves 0.3; the overshoot is kept when it wraps, not dropped.
        Assert.Equal(0.3, s.Time, 5);
    }

    [Fact]
    public void APooledCopy_ReturnedAndLentAgain_StartsAtZeroWithItsTemplatesSettings()
    {
        using var host = new HeadlessHost(Frame);
        var mixer = new Mixer("Test");
        var effects = mixer.AddGroup("Effects", exposedParameter: "effectVol");
        var template = Template.Create("Shot", root =>
        {
            var s = root.AddComponent<SoundSource>();
            s.Clip = Tone(2);
            s.Pitch = 0.8f;
            s.Volume = 0.6f;
            s.SpatialBlend = 1f;
            s.MaxDistance = 40f;
            s.RollOff = AudioRollOff.Linear;
            s.OutputGroup = effects;
        });
        var copy = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var source = copy.GetComponent<SoundSource>()!;
        source.Play();
        host.Step(50);
        // 50 * 0.01 * 0.8 = 0.4 of a 2 s clip, so the source is still playing when it is copied
        // and switched off.
        Assert.Equal(0.4, source.Time, 5);

        // A copy of a playing object does not inherit its sound.
        var twin = host.Runtime.Copy(copy).GetComponent<SoundSource>()!;
        Assert.False(twin.IsPlaying);
        Assert.Equal(0.0, twin.Time);

        copy.SetActive(false);   // what the pool does on return, and on lending again
        host.Step();
        copy.SetActive(true);
        // Switching off ends playback for good: switching on again neither resumes it nor keeps
        // the old position, while the settings checked next stay.
        Assert.False(source.IsPlaying);
        Assert.Equal(0.0, source.Time);
        Assert.Equal((0.8f, 0.6f, 1f, 40f, AudioRollOff.Linear), (source.Pitch, source.Volume, source.SpatialBlend, source.MaxDistance, source.RollOff));
        Assert.Same(effects, source.OutputGroup);
        source.Play();
        host.Step(10);
        Assert.Equal(0.08, source.Time, 5);
        // The test never hands the mixer to the module, so it gets there through the source's
        // output group.
        Assert.Contains(mixer, AudioModule.Of(host.Runtime).Mixers);
    }

    [Fact]
    public void NonFiniteSettings_AreRefusedWithAWarningNamingTheSource_AndKeepTheirLastGoodValue()
    {
        var (host, s, _) = Setup();
        using var _ = host;
        // A value other than the default shows that a refusal keeps the last value set, and does
        // not reset it to 1.
        s.Pitch = 1.5f;
        s.Pitch = float.NaN;
        s.Volume = float.PositiveInfinity;
        s.MaxDistance = float.NaN;
        // A negative distance is finite but is refused like the others.
        s.MinDistance = -1f;
        Assert.Equal((1.5f, 1f, 500f, 1f), (s.Pitch, s.Volume, s.MaxDistance, s.MinDistance));
        var warnings = host.Captured.Warnings.Select(w => w.Message).ToList();
        // One warning for each refused assignment. The list was copied beforehand, so the later
        // warning about the missing clip is not counted.
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("\"emitter\"", w));
        Assert.Contains(warnings, w => w.Contains("Pitch") && w.Contains("1.5"));

        s.Clip = null;
        // Playing without a clip warns and does not throw.
        s.Play();
        Assert.Contains(host.Captured.Warnings, w => w.Message.Contains("no clip"));
    }

    /// <summary>
    /// Places one source per distance along Z and returns their gains. There is no listener and no
    /// camera in the scene, and distances are then measured from the origin. Sources use a minimum
    /// distance of 2, a maximum of 12 and a volume of 0.8.
    /// </summary>
    private static float[] ListenerAtOriginGains(AudioRollOff rollOff, float blend, params float[] distances)
    {
        using var host = new HeadlessHost(Frame);
        // ToList is needed because the query is lazy: without it, each later pass would create a
        // new set of sources, and the gains read would belong to ones never played.
        var sources = distances.Select(d =>
        {
            var o = new SceneObject($"at {d}");
            o.Transform.Position = new Vector3(0, 0, d);
            var s = o.AddComponent<SoundSource>();
            (s.Clip, s.Loop, s.RollOff, s.SpatialBlend, s.MinDistance, s.MaxDistance, s.Volume) = (Tone(), true, rollOff, blend, 2f, 12f, 0.8f);
            return s;
        }).ToList();
        host.Step();
        sources.ForEach(s => s.Play());
        host.Step();
        return sources.Select(s => s.Gain).ToArray();
    }

    /// <summary>
    /// Logarithmic gain is minimum / distance, so 2 / 7 at 7, and it stays at 2 / 12 beyond the
    /// maximum. Linear gain is (12 - distance) / (12 - 2), so 0.5 at 7 and 0 from 12 on. The blend
    /// mixes that with an unattenuated 1: linear at 7 with blend 0.5 gives (1 + 0.5) / 2 = 0.75.
    /// </summary>
    [Theory]
    // distances: at min, half-way, at max, beyond; volume 0.8
    [InlineData(AudioRollOff.Logarithmic, 1f, new[] { 1f, 2f / 7f, 2f / 12f, 2f / 12f })]
    [InlineData(AudioRollOff.Logarithmic, 0.5f, new[] { 1f, (1f + 2f / 7f) / 2f, (1f + 2f / 12f) / 2f, (1f + 2f / 12f) / 2f })]
    [InlineData(AudioRollOff.Logarithmic, 0f, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(AudioRollOff.Linear, 1f, new[] { 1f, 0.5f, 0f, 0f })]
    [InlineData(AudioRollOff.Linear, 0.5f, new[] { 1f, 0.75f, 0.5f, 0.5f })]
    [InlineData(AudioRollOff.Linear, 0f, new[] { 1f, 1f, 1f, 1f })]
    public void DistanceAttenuation_FollowsTheRollOff_BlendedBySpatialBlend(AudioRollOff rollOff, float blend, float[] expected)
    {
        // The four distances must stay in the order of the expected values in the data rows.
        var gains = ListenerAtOriginGains(rollOff, blend, 2f, 7f, 12f, 20f);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(0.8f * expected[i], gains[i], 4);
    }

    [Fact]
    public void Pan_FollowsTheDirectionInTheListenersHorizontalPlane()
    {
        using var host = new HeadlessHost(Frame);
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>().IsMain = true;
        var ear = new SceneObject("ear");
        ear.AddComponent<SoundListener>();
        // Sources loop and have a maximum distance of 100, so at about 5 units they stay audible
        // through all the steps.
        SoundSource At(string name, Vector3 p, float blend)
        {
            var o = new SceneObject(name);
            o.Transform.Position = p;
            var s = o.AddComponent<SoundSource>();
            (s.Clip, s.Loop, s.SpatialBlend, s.MaxDistance) = (Tone(), true, blend, 100f);
            return s;
        }
        var right = At("right", new Vector3(5, 3, 0), 1f);
        var behind = At("behind", new Vector3(0, 0, -5), 1f);
        var halfRight = At("half right", new Vector3(5, 0, 0), 0.5f);
        host.Step();
        foreach (var s in new[] { right, behind, halfRight }) s.Play();
        host.Step();

        Assert.Equal(1f, right.Pan, 4);          // height above the listener does not pull it to the centre
        Assert.Equal(0f, behind.Pan, 4);
        // The blend scales the pan too: half spatial gives half of full right.
        Assert.Equal(0.5f, halfRight.Pan, 4);
        var voice = ((HeadlessAudioOutput)AudioModule.Of(host.Runtime).Output).LastVoices.ToArray().Single(v => v.Slot == right.Slot);
        Assert.Equal(0f, voice.LeftGain, 4);
        // At full right, one channel at gain * √2 has the same power as two channels at the plain
        // gain, since 2g² = g² + g².
        Assert.Equal(right.Gain * MathF.Sqrt(2f), voice.RightGain, 4);

        ear.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);   // turned right, to face the source
        // Facing +X, the listener has the first source straight ahead and -Z on its right. The
        // camera has not turned, so the new pans show that the listener takes precedence over it.
        host.Step();
        Assert.Equal(0f, right.Pan, 4);
        Assert.Equal(1f, behind.Pan, 4);

        // Without a listener of its own the main camera listens.
        ear.SetActive(false);
        // Turned by 180 degrees, the camera has +X on its left, hence -1.
        camera.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        host.Step();
        Assert.Equal(-1f, right.Pan, 4);
    }

    /// <summary>
    /// A null content means the file is never written, which covers the missing file.
    /// </summary>
    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("not-riff.wav", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("garbage.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9 })]
    [InlineData("empty.ogg", new byte[0])]
    [InlineData("sound.mp3", new byte[] { 1, 2, 3 })]
    public void ABadSoundFile_IsAnErrorNamingIt_AndGivesASilentClipThatPlaysOn(string file, byte[]? content)
    {
        string dir = Directory.CreateTempSubdirectory("overcity-audio").FullName;
        // The finally block removes the folder even when an assertion throws.
        try
        {
            string path = Path.Combine(dir, file);
            if (content is not null) File.WriteAllBytes(path, content);
            AssertSilentWithError(path);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("six channels")]
    [InlineData("no data")]
    public void AMalformedWav_IsAnErrorNamingIt(string fault)
    {
        var good = WavReader.Encode16(new float[200], 1, 8000);
        // In the standard WAV layout the channel count sits at byte 22 and the data chunk starts
        // at byte 36. The cuts therefore end inside the samples or before any data chunk, and the
        // patch changes only the channel count.
        byte[] bad = fault switch
        {
            "truncated" => good[..100],
            "six channels" => Patch(good, 22, 6),
            _ => good[..36],
        };
        string path = Path.Combine(Path.GetTempPath(), $"overcity-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bad);
        try { AssertSilentWithError(path); }
        finally { File.Delete(path); }

        // Patches a copy, so the valid bytes stay as encoded.
        static byte[] Patch(byte[] b, int at, byte v) { var c = (byte[])b.Clone(); c[at] = v; return c; }
    }

    /// <summary>
    /// Load must not throw: it logs exactly one error containing the path and returns a clip with
    /// no frames.
    /// </summary>
    private static void AssertSilentWithError(string path)
    {
        using var host = new HeadlessHost(Frame);
        var clip = SoundClip.Load(path, host.Runtime.Log);
        var error = Assert.Single(host.Captured.Errors);
        Assert.Contains(path, error.Message);
        Assert.Equal(0, clip.FrameCount);

        var source = new SceneObject("emitter").AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = true;
        host.Step();
        source.Play();
        host.Step(3);
        // Even with Loop set, a clip without frames leaves the source stopped, not wrapping for
        // ever over zero length.
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void AWavFile_ReadsBackItsSamples(int channels, int rate)
    {
        // Samples are interleaved, so 300 frames take 300 * channels values. The factor 0.9 keeps
        // the sine inside the 16-bit range.
        var samples = Enumerable.Range(0, 300 * channels).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        string path = Path.Combine(Path.GetTempPath(), $"overcity-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, WavReader.Encode16(samples, channels, rate));
        try
        {
            var clip = SoundClip.Read(path);
            Assert.Equal((channels, rate, 300), (clip.Channels, clip.SampleRate, clip.FrameCount));
            Assert.Equal(300.0 / rate, clip.Length, 9);
            // One 16-bit step is about 0.00003, so the 0.0001 allowed covers rounding but not a
            // shifted or swapped sample.
            for (int i = 0; i < samples.Length; i++) Assert.InRange(clip.Samples[i] - samples[i], -1e-4f, 1e-4f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AnOggVorbisFile_DecodesToItsTones()
    {
        // Read takes no log, unlike Load. The file must be copied next to the test binaries, since
        // the path starts at their folder.
        var clip = SoundClip.Read(Path.Combine(AppContext.BaseDirectory, "Audio", "Files", "tone-440-660.ogg"));
        Assert.Equal(("tone-440-660", 2, 22050, 11025), (clip.Name, clip.Channels, clip.SampleRate, clip.FrameCount));
        double error = 0;
        // Frames 1000 to 9999 are compared, leaving out both ends of the 11025. Left should hold
        // 440 Hz and right 660 Hz, so swapped channels fail.
        for (int i = 1000; i < 10000; i++)
        {
            double t = (double)i / clip.SampleRate;
            error += Math.Abs(clip.Samples[i * 2] - 0.5 * Math.Sin(2 * Math.PI * 440 * t));
            error += Math.Abs(clip.Samples[i * 2 + 1] - 0.5 * Math.Sin(2 * Math.PI * 660 * t));
        }
        // 9000 frames * 2 channels = 18000 values; the divisor has to change with the loop's
        // range. A mean is used because Vorbis is lossy.
        Assert.True(error / 18000 < 0.01, $"mean error {error / 18000}");

        // Cut short (this file's sound is all in its last page): an error naming the file, and a silent clip.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Files", "tone-440-660.ogg"));
        foreach (int keep in new[] { 100, 2000, bytes.Length * 3 / 4 })
        {
            // The length kept and a new GUID are in the name, so cuts never share a path, and the
            // error can be matched to its own file.
            string cut = Path.Combine(Path.GetTempPath(), $"overcity-cut-{keep}-{Guid.NewGuid():N}.ogg");
            File.WriteAllBytes(cut, bytes[..keep]);
            try
            {
                using var host = new HeadlessHost(Frame);
                Assert.Equal(0, SoundClip.Load(cut, host.Runtime.Log).FrameCount);
                Assert.Contains(cut, Assert.Single(host.Captured.Errors).Message);
            }
            finally { File.Delete(cut); }
        }
    }

    [Fact]
    public void ASynthesisedClip_KnowsItsLengthAtOnce_AndIsMadeOnceWhenAsked()
    {
        int made = 0;
        // The callback fills one interleaved buffer and counts its runs.
        var clip = SoundClip.Synthesised("beep", 2, 8000, 0.5, buffer => { made++; buffer.Fill(0.25f); });
        // 0.5 s * 8000 = 4000 frames, known before any sample exists.
        Assert.Equal(4000, clip.FrameCount);
        Assert.False(clip.IsReady);
        Assert.Null(clip.SamplesIfReady);
        clip.Prepare();
        // Two channels make 8000 values, so 7999 below is the last one. Prepare, MakeNow and
        // Samples all ask for the same samples, yet the callback may run only once. The count is
        // read after MakeNow has returned, so it does not depend on when Prepare does its work.
        Assert.Equal(8000, clip.MakeNow().Length);
        Assert.Equal(0.25f, clip.Samples[7999]);
        Assert.Equal(1, made);
    }
}
