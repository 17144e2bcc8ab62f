using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Desktop.Audio;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Bench.Audio;

/// <summary>
/// 64 playing sources (half of them 3D, every eighth resampled: at another pitch or from a 24 kHz clip) mixed into one
/// 1024-frame stereo buffer, against a plain loop adding the same 64 sample arrays with precomputed gains; and the
/// main thread's share: a headless frame in which the audio module works out the 64 gains and pans and publishes them.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmark
{
    public const int SourceCount = 64, Frames = 1024;

    private HeadlessHost host = null!;
    private VoiceMixer mixer = null!;
    private float[] buffer = null!;
    private float[][] arrays = null!;
    private float[] lefts = null!, rights = null!;
    private int plainOffset;

    /// <summary>Hands every frame's voices to a mixer, as the device's back end does, without a device.</summary>
    private sealed class Publisher(VoiceMixer mixer) : IAudioOutput
    {
        public bool NeedsSamples => false;
        public void OnEvent(in AudioEvent e) { }
        public void Submit(ReadOnlySpan<AudioVoice> voices) => mixer.Publish(voices);
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 1f / 60f);
        mixer = new VoiceMixer();
        AudioModule.Of(host.Runtime).Output = new Publisher(mixer);
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.AddComponent<SoundListener>();
        var rng = new Random(7);
        arrays = new float[SourceCount][];
        for (int i = 0; i < SourceCount; i++)
        {
            bool resampled = i % 8 == 7;
            int rate = resampled && i % 16 == 15 ? 24000 : VoiceMixer.OutputRate;
            var samples = new float[rate * 2];
            for (int k = 0; k < samples.Length; k++) samples[k] = (float)(rng.NextDouble() * 2 - 1) * 0.1f;
            arrays[i] = samples;
            var o = new SceneObject($"source {i}");
            o.Transform.Position = new Vector3(MathF.Cos(i) * 20f, 0f, MathF.Sin(i) * 20f);
            var s = o.AddComponent<SoundSource>();
            s.Clip = SoundClip.FromSamples($"clip {i}", 1, rate, samples, isLoop: true);
            s.Loop = true;
            s.SpatialBlend = i % 2;
            s.Pitch = resampled && rate == VoiceMixer.OutputRate ? 1.37f : 1f;
        }
        host.Step();
        foreach (var s in AudioModule.Of(host.Runtime).Sources) s.Play();
        host.Step(3);
        buffer = new float[Frames * 2];
        lefts = new float[SourceCount];
        rights = new float[SourceCount];
        for (int i = 0; i < SourceCount; i++) (lefts[i], rights[i]) = (0.3f + i * 0.001f, 0.25f);
        mixer.Mix(buffer);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Mix")]
    public float Mix()
    {
        mixer.Mix(buffer);
        return buffer[0];
    }

    [Benchmark(Baseline = true, Description = "PlainSum")]
    public float PlainSum()
    {
        Array.Clear(buffer);
        int start = plainOffset;
        for (int s = 0; s < SourceCount; s++)
        {
            var a = arrays[s];
            float l = lefts[s], r = rights[s];
            int n = a.Length;
            for (int i = 0, k = start % n; i < Frames; i++)
            {
                float v = a[k];
                buffer[i * 2] += v * l;
                buffer[i * 2 + 1] += v * r;
                if (++k == n) k = 0;
            }
        }
        plainOffset = (start + Frames) % arrays[0].Length;
        return buffer[0];
    }

    [Benchmark(Description = "SnapshotFrame")]
    public void SnapshotFrame() => host.Step();
}
