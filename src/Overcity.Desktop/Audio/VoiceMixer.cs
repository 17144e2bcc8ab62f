using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overcity.Engine.Audio;

namespace Overcity.Desktop.Audio;

/// <summary>
/// Mixes the playing sources into interleaved stereo float buffers at <see cref="OutputRate"/>. The main thread
/// publishes each frame's voices (<see cref="Publish"/>); the sound device's thread mixes from the latest published
/// frame (<see cref="Mix"/>). The two meet through three voice buffers and one atomic exchange, so neither waits for
/// the other and no lock is held while mixing. Each source keeps its own play cursor here, resampled by pitch and
/// by its clip's rate, and jumps to the engine's time only when the source starts, seeks or resumes (its serial
/// changes), so the sound never stutters to follow the frame rate. Gains glide across a buffer, and a source that
/// stops or pauses fades out over one, so nothing clicks. Nothing allocates per buffer once the slots have grown to the number of sources.
/// </summary>
public sealed class VoiceMixer
{
    public const int OutputRate = 48000;
    private const int FreshFlag = 4, IndexMask = 3;

    private readonly VoiceFrame[] frames = [new(), new(), new()];
    private int writeIndex = 0, readIndex = 1;
    // The index of the frame between the two threads, and FreshFlag when the main thread left a new one there.
    private int middle = 2;

    // Per source slot, owned by the mixing thread.
    private Cursor[] cursors = new Cursor[64];
    private int highestSlot = -1;
    private int mixCount;

    private sealed class VoiceFrame
    {
        public AudioVoice[] Voices = new AudioVoice[64];
        public int Count;
    }

    private struct Cursor
    {
        public int Serial;
        public double Position;   // in the clip's frames
        public float Left, Right;
        public bool Done;
        // What the last buffer played, so a source that leaves the mix can fade out instead of stopping dead.
        public SoundClip? Clip;
        public double Step;
        public bool Loop;
        public int Seen;
    }

    /// <summary>Main thread: hands over this frame's voices.</summary>
    public void Publish(ReadOnlySpan<AudioVoice> voices)
    {
        var frame = frames[writeIndex];
        if (frame.Voices.Length < voices.Length) frame.Voices = new AudioVoice[Math.Max(voices.Length, frame.Voices.Length * 2)];
        // Clear what the last use of this buffer left beyond the new count, so it holds no clips alive.
        if (frame.Count > voices.Length) Array.Clear(frame.Voices, voices.Length, frame.Count - voices.Length);
        voices.CopyTo(frame.Voices);
        frame.Count = voices.Length;
        writeIndex = Interlocked.Exchange(ref middle, writeIndex | FreshFlag) & IndexMask;
    }

    /// <summary>Mixing thread: fills <paramref name="output"/> (left, right, left, ...) with the latest voices.</summary>
    public void Mix(Span<float> output)
    {
        if ((Volatile.Read(ref middle) & FreshFlag) != 0)
            readIndex = Interlocked.Exchange(ref middle, readIndex) & IndexMask;
        output.Clear();
        var frame = frames[readIndex];
        int frameCount = output.Length / 2;
        if (frameCount == 0) return;
        int mix = ++mixCount;
        for (int i = 0; i < frame.Count; i++) MixVoice(ref frame.Voices[i], output, frameCount, mix);
        // Sources that were heard in the last buffer and are gone (stopped, paused, deactivated) fade out over this one.
        for (int slot = 0; slot <= highestSlot; slot++)
        {
            ref var c = ref cursors[slot];
            if (c.Clip is null || c.Seen == mix) continue;
            if (!c.Done) Render(ref c, output, frameCount, 0f, 0f);
            c.Clip = null;
            c.Done = true;
        }
    }

    private void MixVoice(ref AudioVoice v, Span<float> output, int frameCount, int mix)
    {
        if (v.Slot < 0 || v.Clip is null) return;
        if (v.Slot >= cursors.Length) Array.Resize(ref cursors, Math.Max(v.Slot + 1, cursors.Length * 2));
        highestSlot = Math.Max(highestSlot, v.Slot);
        ref var c = ref cursors[v.Slot];
        var clip = v.Clip;
        if (c.Serial != v.Serial)
        {
            // From the start a sound comes in as it was made (its own attack); from inside it (a seek, a resume) it
            // glides in over the buffer, so it does not click.
            bool inside = v.Time > 0;
            c = new Cursor
            {
                Serial = v.Serial, Position = Math.Max(0, v.Time * clip.SampleRate),
                Left = inside ? 0f : v.LeftGain, Right = inside ? 0f : v.RightGain,
            };
            Advance(ref c, 0, clip.FrameCount, v.Loop);
        }
        c.Clip = clip;
        c.Loop = v.Loop;
        c.Step = v.Pitch * (double)clip.SampleRate / OutputRate;
        c.Seen = mix;
        if (!c.Done) Render(ref c, output, frameCount, v.LeftGain, v.RightGain);
    }

    /// <summary>Plays one buffer of a cursor's clip into the output, its gains gliding from the last buffer's to the targets.</summary>
    private static void Render(ref Cursor c, Span<float> output, int frameCount, float targetLeft, float targetRight)
    {
        var clip = c.Clip!;
        double step = c.Step;
        int length = clip.FrameCount;
        bool loop = c.Loop;
        var samples = clip.SamplesIfReady;
        if (samples is null || length == 0)
        {
            // Not made yet: keep time, so the sound comes in where it would be.
            Advance(ref c, step * frameCount, length, loop);
            return;
        }
        float left = c.Left, right = c.Right;
        float dl = (targetLeft - left) / frameCount, dr = (targetRight - right) / frameCount;
        c.Left = targetLeft;
        c.Right = targetRight;
        if (left == 0f && right == 0f && dl == 0f && dr == 0f)
        {
            Advance(ref c, step * frameCount, length, loop);
            return;
        }
        ref float src = ref MemoryMarshal.GetArrayDataReference(samples);
        ref float dst = ref MemoryMarshal.GetReference(output);
        double pos = c.Position;
        bool stereo = clip.Channels == 2;
        int done = 0;
        while (done < frameCount)
        {
            // The frames before the clip's last sample need no wrap checks: mix them in one tight run.
            int run = frameCount - done;
            double room = step > 0 ? (length - 1 - pos) / step : pos < length - 1 ? double.MaxValue : 0;
            if (room < run) run = Math.Max(0, (int)room);
            if (run > 0)
            {
                ref float to = ref Unsafe.Add(ref dst, done * 2);
                if (stereo) MixStereo(ref src, ref to, run, pos, step, left, right, dl, dr);
                else MixMono(ref src, ref to, run, pos, step, left, right, dl, dr);
                pos += run * step;
                left += dl * run;
                right += dr * run;
                done += run;
                continue;
            }
            // One frame at the end of the clip: its next sample is the first (looping) or itself.
            int index = Math.Min((int)pos, length - 1);
            float frac = (float)(pos - index);
            int next = index + 1 < length ? index + 1 : loop ? 0 : index;
            float l, r;
            if (stereo)
            {
                l = Lerp(Unsafe.Add(ref src, index * 2), Unsafe.Add(ref src, next * 2), frac);
                r = Lerp(Unsafe.Add(ref src, index * 2 + 1), Unsafe.Add(ref src, next * 2 + 1), frac);
            }
            else l = r = Lerp(Unsafe.Add(ref src, index), Unsafe.Add(ref src, next), frac);
            Unsafe.Add(ref dst, done * 2) += l * left;
            Unsafe.Add(ref dst, done * 2 + 1) += r * right;
            left += dl;
            right += dr;
            done++;
            pos += step;
            if (pos >= length)
            {
                if (!loop) { c.Done = true; break; }
                pos %= length;
            }
        }
        c.Position = pos;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Positions run in 32.32 fixed point inside a run: one add and one shift per frame instead of double arithmetic.
    private const double FixedOne = 4294967296.0;
    private const float FractionScale = 1f / 4294967296f;

    private static void MixMono(ref float src, ref float dst, int frames, double start, double step, float left, float right, float dl, float dr)
    {
        long pos = (long)(start * FixedOne), inc = (long)(step * FixedOne);
        for (int i = 0; i < frames; i++)
        {
            int index = (int)(pos >> 32);
            float frac = (pos & 0xFFFFFFFFL) * FractionScale;
            float s0 = Unsafe.Add(ref src, index);
            float s = s0 + (Unsafe.Add(ref src, index + 1) - s0) * frac;
            Unsafe.Add(ref dst, i * 2) += s * left;
            Unsafe.Add(ref dst, i * 2 + 1) += s * right;
            left += dl;
            right += dr;
            pos += inc;
        }
    }

    private static void MixStereo(ref float src, ref float dst, int frames, double start, double step, float left, float right, float dl, float dr)
    {
        long pos = (long)(start * FixedOne), inc = (long)(step * FixedOne);
        for (int i = 0; i < frames; i++)
        {
            int index = (int)(pos >> 32) * 2;
            float frac = (pos & 0xFFFFFFFFL) * FractionScale;
            float l0 = Unsafe.Add(ref src, index), r0 = Unsafe.Add(ref src, index + 1);
            Unsafe.Add(ref dst, i * 2) += (l0 + (Unsafe.Add(ref src, index + 2) - l0) * frac) * left;
            Unsafe.Add(ref dst, i * 2 + 1) += (r0 + (Unsafe.Add(ref src, index + 3) - r0) * frac) * right;
            left += dl;
            right += dr;
            pos += inc;
        }
    }

    private static void Advance(ref Cursor c, double frames, int length, bool loop)
    {
        c.Position += frames;
        if (!double.IsFinite(c.Position)) c.Position = length;
        if (c.Position < length) return;
        if (loop && length > 0) c.Position %= length;
        else c.Done = true;
    }
}
