using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Audio;

/// <summary>
/// Keeps the sources' time and works out what each one sounds like. Before the frame's callbacks it advances
/// snapshot transitions and every playing source's time by the frame's real (unscaled) delta; at the end of the
/// frame, with every object where it will be drawn, it gives each playing source its gain (volume × mixer groups ×
/// distance attenuation) and its equal-power pan from its direction in the listener's horizontal plane, both blended
/// by the source's spatial blend, and hands them to <see cref="Output"/>. Nothing of this allocates in steady state.
/// </summary>
public sealed class AudioModule : RuntimeModule
{
    private const float Sqrt2 = 1.41421356f;

    private int serialCounter;

    private readonly List<SoundSource> sources = [];
    private readonly List<SoundListener> listeners = [];
    private readonly List<Mixer> mixers = [];
    private readonly Stack<int> freeSlots = new();
    private int slotCount;
    private AudioVoice[] voices = new AudioVoice[16];
    private IAudioOutput output = new HeadlessAudioOutput();

    public static AudioModule Of(Runtime runtime) => runtime.GetOrAddModule(static () => new AudioModule());

    /// <summary>After the other modules, so positions the frame's late work set are the ones heard.</summary>
    public override int Order => 500;

    /// <summary>The back end; the headless one until the host puts a device's in its place.</summary>
    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IReadOnlyList<SoundSource> Sources => sources;
    /// <summary>The mixers whose snapshot transitions this module advances (each mixer a source sends to, and any added).</summary>
    public IReadOnlyList<Mixer> Mixers => mixers;

    /// <summary>Where the frame was heard from: the first active listener, else the main camera, else the world origin facing +Z.</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Advances the mixer's snapshot transitions every frame, also before any source sends to it.</summary>
    public void AddMixer(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!mixers.Contains(mixer)) mixers.Add(mixer);
    }

    internal int NextSerial() => ++serialCounter;

    internal void Add(SoundSource s)
    {
        if (s.Module == this) return;
        s.Module = this;
        s.Slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        sources.Add(s);
        if (s.OutputGroup is { } g) AddMixer(g.Mixer);
    }

    internal void Remove(SoundSource s)
    {
        if (s.Module != this) return;
        int i = sources.IndexOf(s);
        if (i >= 0)
        {
            sources[i] = sources[^1];
            sources.RemoveAt(sources.Count - 1);
        }
        freeSlots.Push(s.Slot);
        s.Module = null;
        s.Slot = -1;
    }

    internal void AddListener(SoundListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(SoundListener l) => listeners.Remove(l);

    internal void Report(AudioEventKind kind, SoundSource s)
    {
        var e = new AudioEvent(kind, s.Object.Name, s.Clip?.Name, s.Time, Runtime.Clock.FrameCount);
        try { output.OnEvent(e); }
        catch (Exception ex) { Runtime.Log.Exception(ex, "audio back end"); }
    }

    internal void NeedSamples(SoundClip clip)
    {
        if (output.NeedsSamples) clip.Prepare();
    }

    protected override void BeforeFrame()
    {
        float real = Runtime.Clock.UnscaledFrameDelta;
        foreach (var m in mixers) m.Advance(real);
        // Backwards: a source that ends may be removed by a listener of its end event.
        for (int i = sources.Count - 1; i >= 0; i--)
            if (i < sources.Count) sources[i].Advance(real);
    }

    protected override void EndOfFrame()
    {
        FindListener();
        var rotation = ListenerRotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        int count = 0;
        foreach (var s in sources)
        {
            if (!s.IsPlaying)
            {
                s.Gain = 0f;
                s.Pan = 0f;
                continue;
            }
            float blend = s.SpatialBlend;
            var offset = s.Transform.Position - ListenerPosition;
            float attenuation = Attenuation(s.RollOff, offset.Length(), s.MinDistance, s.MaxDistance);
            float gain = s.Volume * (s.OutputGroup?.Gain ?? 1f) * (1f + (attenuation - 1f) * blend);
            float pan = blend * HorizontalPan(offset, right, up);
            s.Gain = gain;
            s.Pan = pan;
            if (count == voices.Length) Array.Resize(ref voices, voices.Length * 2);
            (float left, float rightGain) = EqualPower(pan);
            voices[count++] = new AudioVoice
            {
                Slot = s.Slot, Serial = s.Serial, Clip = s.Clip!, Time = s.Time, Pitch = s.Pitch, Loop = s.Loop,
                Gain = gain, Pan = pan, LeftGain = gain * left, RightGain = gain * rightGain,
            };
        }
        try { output.Submit(voices.AsSpan(0, count)); }
        catch (Exception ex) { Runtime.Log.Exception(ex, "audio back end"); }
        // Drop the clip references, so a clip nobody plays any more is not kept alive by the last frame.
        Array.Clear(voices, 0, count);
    }

    private void FindListener()
    {
        Transform? t = null;
        foreach (var l in listeners)
            if (l.IsActiveAndEnabled) { t = l.Transform; break; }
        t ??= Runtime.Rendering.MainCamera?.Transform;
        ListenerPosition = t?.Position ?? Vector3.Zero;
        ListenerRotation = t?.Rotation ?? Quaternion.Identity;
    }

    /// <summary>Distance gain of a 3D sound, 1 within <paramref name="min"/>.</summary>
    public static float Attenuation(AudioRollOff rollOff, float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (rollOff == AudioRollOff.Linear)
            return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        float d = MathF.Min(distance, MathF.Max(max, min));
        return min <= 0f ? 0f : min / d;
    }

    /// <summary>-1..1: how far to the listener's right the direction points, measured in the listener's horizontal plane.</summary>
    public static float HorizontalPan(Vector3 offset, Vector3 listenerRight, Vector3 listenerUp)
    {
        var flat = offset - listenerUp * Vector3.Dot(offset, listenerUp);
        float length = flat.Length();
        return length < 1e-5f ? 0f : Math.Clamp(Vector3.Dot(flat, listenerRight) / length, -1f, 1f);
    }

    /// <summary>Equal-power gains of a pan, scaled so the centre gives 1 on both sides.</summary>
    public static (float Left, float Right) EqualPower(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(angle) * Sqrt2, MathF.Sin(angle) * Sqrt2);
    }
}
