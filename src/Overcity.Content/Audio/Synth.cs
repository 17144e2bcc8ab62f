namespace Overcity.Content.Audio;

/// <summary>
/// The small toolkit the sound bank's recipes are written in: a seeded noise source, oscillators, envelopes and
/// filters over mono float buffers. Every recipe is deterministic (its seed comes from its key), so a sound is the
/// same on every run and machine.
/// </summary>
internal sealed class Synth(int sampleRate, ulong seed)
{
    private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public int Rate { get; } = sampleRate;
    public float Dt => 1f / Rate;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        // xorshift64*: fast, and seeded per sound so every sound is the same each run.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return (float)((state * 0x2545F4914F6CDD1DUL) >> 40) / (1 << 24);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>White noise, -1..1.</summary>
    public float Noise() => Next() * 2f - 1f;

    public static ulong SeedOf(string text)
    {
        // FNV-1a: string hash codes change from run to run.
        ulong h = 14695981039346656037UL;
        foreach (char c in text) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    /// <summary>Attack then exponential decay; <paramref name="decay"/> is the time to fall to 1/e.</summary>
    public static float Hit(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Rises over <paramref name="attack"/>, holds, falls over <paramref name="release"/> to end at <paramref name="length"/>.</summary>
    public static float Gate(float t, float length, float attack, float release) =>
        t < 0 || t > length ? 0 : MathF.Min(1f, MathF.Min(attack <= 0 ? 1 : t / attack, release <= 0 ? 1 : (length - t) / release));

    public static float Sine(double phase) => MathF.Sin((float)(phase * 2 * Math.PI));
    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase + 0.5)));
    public static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;
    public static float Triangle(double phase) => 1f - 4f * MathF.Abs((float)(phase - Math.Floor(phase + 0.25) + 0.25) - 0.5f);

    public static float NoteHz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone whose frequency and level follow functions of time, from <paramref name="start"/> seconds.</summary>
    public void Tone(Span<float> o, float start, float length, Func<float, float> hz, Func<float, float> level, Func<double, float>? wave = null)
    {
        wave ??= Sine;
        double phase = 0;
        int from = Math.Max(0, (int)(start * Rate)), to = Math.Min(o.Length, (int)((start + length) * Rate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) * Dt;
            o[i] += wave(phase) * level(t);
            phase += hz(t) * Dt;
        }
    }

    /// <summary>Adds noise shaped by a level over time and a band-pass around <paramref name="hz"/> (0: unfiltered).</summary>
    public void NoiseBurst(Span<float> o, float start, float length, Func<float, float> level, float hz = 0, float q = 0.7f)
    {
        var band = hz > 0 ? Biquad.BandPass(Rate, hz, q) : null;
        int from = Math.Max(0, (int)(start * Rate)), to = Math.Min(o.Length, (int)((start + length) * Rate));
        for (int i = from; i < to; i++)
        {
            float n = Noise();
            if (band is not null) n = band.Process(n);
            o[i] += n * level((i - from) * Dt);
        }
    }

    /// <summary>
    /// Fills a loop with filtered noise that runs seamlessly from its end into its start: the filters run over the
    /// loop twice and only the second pass is kept, so their state at the start is the state the end left.
    /// </summary>
    public void LoopNoise(Span<float> o, float gain, params Biquad[] filters)
    {
        var noise = new float[o.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = Noise();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < noise.Length; i++)
            {
                float v = noise[i];
                for (int f = 0; f < filters.Length; f++) v = filters[f].Process(v);
                if (pass == 1) o[i] += v * gain;
            }
    }

    /// <summary>Runs the buffer through a filter in place.</summary>
    public static void Filter(Span<float> o, Biquad filter)
    {
        for (int i = 0; i < o.Length; i++) o[i] = filter.Process(o[i]);
    }

    /// <summary>Takes out any offset from zero (a chop or a clipped wave leaves one), which would waste headroom and thump.</summary>
    public static void RemoveOffset(Span<float> o)
    {
        double sum = 0;
        foreach (float v in o) sum += v;
        float mean = (float)(sum / Math.Max(1, o.Length));
        for (int i = 0; i < o.Length; i++) o[i] -= mean;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; a clip never clips.</summary>
    public static void Normalise(Span<float> o, float peak)
    {
        float max = 0;
        foreach (float v in o) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < o.Length; i++) o[i] *= k;
    }

    /// <summary>Short fades at both ends, so a one-shot starts and stops without a click.</summary>
    public void Declick(Span<float> o, float seconds = 0.004f)
    {
        int n = Math.Min(o.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            o[i] *= k;
            o[^(i + 1)] *= k;
        }
    }
}

/// <summary>A second-order filter (the usual cookbook forms); each use makes its own, since it carries its state.</summary>
internal sealed class Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    private static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2) =>
        new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

    public static Biquad LowPass(int rate, float hz, float q = 0.707f)
    {
        (float cos, float alpha) = Terms(rate, hz, q);
        return Make((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(int rate, float hz, float q = 0.707f)
    {
        (float cos, float alpha) = Terms(rate, hz, q);
        return Make((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(int rate, float hz, float q)
    {
        (float cos, float alpha) = Terms(rate, hz, q);
        return Make(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (float Cos, float Alpha) Terms(int rate, float hz, float q)
    {
        float w = 2 * MathF.PI * Math.Clamp(hz, 10f, rate * 0.45f) / rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2 * q));
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}
