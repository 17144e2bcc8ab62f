namespace Overcity.Content.Audio;

/// <summary>
/// How each sound of the bank is made, a recipe per kind. Loops are whole numbers of every period they hold and
/// their noise is filtered round the loop, so they run on without a seam; one-shots fade in and out in a few
/// milliseconds, so they never click.
/// </summary>
internal static class SoundRecipes
{
    public enum Gun { Pistol, Rifle, Shotgun, Laser, LaserAuto, Launcher, MachineGun, Rope }

    public static void Gunshot(Span<float> o, Synth s, Gun kind, int variant)
    {
        float v = 1f + variant * 0.04f;
        switch (kind)
        {
            case Gun.Laser or Gun.LaserAuto:
                int shots = kind == Gun.LaserAuto ? 3 : 1;
                for (int k = 0; k < shots; k++)
                {
                    float start = k * 0.09f;
                    s.Tone(o, start, 0.22f, t => 2600f * v * MathF.Exp(-t * 14f) + 300f, t => Synth.Hit(t, 0.002f, 0.06f) * 0.6f, Synth.Square);
                    s.Tone(o, start, 0.2f, t => 1300f * v * MathF.Exp(-t * 10f) + 200f, t => Synth.Hit(t, 0.002f, 0.05f) * 0.4f, Synth.Saw);
                }
                break;
            case Gun.Launcher:
                s.NoiseBurst(o, 0, 0.9f, t => Synth.Hit(t, 0.01f, 0.12f), 0);
                s.NoiseBurst(o, 0.02f, 0.9f, t => Synth.Gate(t, 0.85f, 0.1f, 0.5f) * 0.7f, 900f * v, 1.2f);
                s.Tone(o, 0, 0.3f, t => 90f * MathF.Exp(-t * 6f) + 40f, t => Synth.Hit(t, 0.003f, 0.08f) * 0.9f);
                break;
            case Gun.Rope:
                s.Tone(o, 0, 0.35f, t => 180f + 900f * MathF.Exp(-t * 9f), t => Synth.Hit(t, 0.002f, 0.12f) * 0.6f, Synth.Triangle);
                s.NoiseBurst(o, 0, 0.25f, t => Synth.Hit(t, 0.001f, 0.05f) * 0.5f, 3000f, 1f);
                break;
            default:
                (float crack, float body, float thump, int bursts, float gap) = kind switch
                {
                    Gun.Pistol => (0.05f, 2200f, 150f, 1, 0f),
                    Gun.Rifle => (0.07f, 1600f, 110f, 1, 0f),
                    Gun.Shotgun => (0.16f, 900f, 80f, 1, 0f),
                    _ => (0.05f, 1400f, 100f, 4, 0.075f),
                };
                for (int k = 0; k < bursts; k++)
                {
                    float start = k * gap;
                    s.NoiseBurst(o, start, 0.6f, t => Synth.Hit(t, 0.0008f, crack), 0);
                    s.NoiseBurst(o, start, 0.6f, t => Synth.Hit(t, 0.001f, crack * 2.5f) * 0.8f, body * v, 0.8f);
                    s.Tone(o, start, 0.3f, t => thump * v * MathF.Exp(-t * 8f) + 40f, t => Synth.Hit(t, 0.001f, 0.05f + crack * 0.5f));
                }
                break;
        }
    }

    public static void Explosion(Span<float> o, Synth s, int variant)
    {
        s.NoiseBurst(o, 0, o.Length * s.Dt, t => Synth.Hit(t, 0.004f, 0.45f + variant * 0.1f), 220f, 0.5f);
        s.NoiseBurst(o, 0, o.Length * s.Dt, t => Synth.Hit(t, 0.001f, 0.08f) * 0.8f, 0);
        s.Tone(o, 0, 1.2f, t => 55f * MathF.Exp(-t * 2f) + 25f, t => Synth.Hit(t, 0.005f, 0.35f) * 1.2f);
        // Debris: scattered clicks after the blast.
        for (int k = 0; k < 12; k++) s.NoiseBurst(o, s.Range(0.15f, 1.3f), 0.05f, t => Synth.Hit(t, 0.0005f, 0.01f) * s.Range(0.1f, 0.3f), s.Range(1500f, 4000f), 2f);
    }

    public static void Swoosh(Span<float> o, Synth s, float hz, float length)
    {
        s.NoiseBurst(o, 0, length, t => MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f)), hz, 1.5f);
    }

    /// <summary>A body or object struck: a low thud, a burst of noise and, for hard things, ringing partials.</summary>
    public static void Impact(Span<float> o, Synth s, float thudHz, float noiseHz, float decay, float ring = 0f, int variant = 0)
    {
        float v = 1f + variant * 0.06f;
        s.Tone(o, 0, decay * 6, t => thudHz * v * (1f + MathF.Exp(-t * 30f)), t => Synth.Hit(t, 0.001f, decay));
        s.NoiseBurst(o, 0, decay * 5, t => Synth.Hit(t, 0.0005f, decay * 0.6f) * 0.8f, noiseHz * v, 0.9f);
        if (ring > 0)
            foreach (float ratio in new[] { 1f, 2.76f, 5.4f, 8.93f })
                s.Tone(o, 0, o.Length * s.Dt, t => ring * ratio * v, t => Synth.Hit(t, 0.001f, 0.25f / MathF.Sqrt(ratio)) * 0.3f / ratio);
    }

    public static void LaserHit(Span<float> o, Synth s, int variant)
    {
        s.NoiseBurst(o, 0, 0.3f, t => Synth.Hit(t, 0.002f, 0.07f) * 0.7f, 5000f + variant * 400f, 1.5f);
        s.Tone(o, 0, 0.25f, t => 1800f - t * 4000f, t => Synth.Hit(t, 0.002f, 0.05f) * 0.4f, Synth.Square);
    }

    /// <summary>A tick or click: a very short band of noise and a blip.</summary>
    public static void Click(Span<float> o, Synth s, float hz, float decay = 0.008f, float second = 0f)
    {
        s.NoiseBurst(o, 0, 0.05f, t => Synth.Hit(t, 0.0003f, decay), hz, 2f);
        s.Tone(o, 0, 0.06f, _ => hz * 0.5f, t => Synth.Hit(t, 0.0005f, decay * 1.5f) * 0.5f);
        if (second > 0) s.Tone(o, 0.045f, 0.08f, _ => second, t => Synth.Hit(t, 0.001f, 0.02f) * 0.4f);
    }

    public static void Footstep(Span<float> o, Synth s, int variant)
    {
        float v = 1f + variant * 0.12f;
        s.NoiseBurst(o, 0, 0.15f, t => Synth.Hit(t, 0.002f, 0.018f), 600f * v, 1.1f);
        s.NoiseBurst(o, 0.012f, 0.1f, t => Synth.Hit(t, 0.001f, 0.012f) * 0.5f, 2500f * v, 1.5f);
        s.Tone(o, 0, 0.1f, _ => 80f * v, t => Synth.Hit(t, 0.001f, 0.02f) * 0.6f);
    }

    public static void Reload(Span<float> o, Synth s)
    {
        Click(o[..(int)(0.12f * s.Rate)], s, 3200f, 0.01f);
        s.NoiseBurst(o, 0.18f, 0.2f, t => Synth.Gate(t, 0.18f, 0.03f, 0.05f) * 0.4f, 2200f, 1.2f);
        Click(o[(int)(0.42f * s.Rate)..], s, 2600f, 0.012f, 900f);
    }

    /// <summary>Notes of a little tune: (semitones from A4, start beat, length in beats).</summary>
    public static void Jingle(Span<float> o, Synth s, float beat, params (int Note, float Start, float Beats)[] notes)
    {
        foreach (var (note, start, beats) in notes)
        {
            float hz = Synth.NoteHz(note), len = beats * beat;
            s.Tone(o, start * beat, len + 0.3f, _ => hz, t => Synth.Hit(t, 0.005f, len * 0.6f) * 0.4f, Synth.Triangle);
            s.Tone(o, start * beat, len + 0.3f, _ => hz * 2, t => Synth.Hit(t, 0.003f, len * 0.3f) * 0.12f);
        }
    }

    /// <summary>A voice: a pulse train at the speaker's pitch through three formant bands, a syllable at a time.</summary>
    public static void Voice(Span<float> o, Synth s, float pitch, float excitement, int syllables, int variant)
    {
        // Formants of a, e, o, u (Hz): speakers differ by a factor on them, voices by their pitch.
        (float F1, float F2, float F3)[] vowels = [(800, 1200, 2500), (500, 1800, 2500), (500, 900, 2400), (350, 800, 2300), (650, 1700, 2600)];
        float scale = pitch > 160 ? 1.18f : 1f;
        float t0 = 0.02f;
        for (int k = 0; k < syllables; k++)
        {
            var vowel = vowels[(k + variant * 2) % vowels.Length];
            float length = s.Range(0.12f, 0.22f) * (1.2f - excitement * 0.3f);
            float rise = s.Range(-0.2f, 0.3f) + excitement * 0.4f;
            int from = (int)(t0 * s.Rate), to = Math.Min(o.Length, (int)((t0 + length) * s.Rate));
            var f1 = Biquad.BandPass(s.Rate, vowel.F1 * scale, 5f);
            var f2 = Biquad.BandPass(s.Rate, vowel.F2 * scale, 7f);
            var f3 = Biquad.BandPass(s.Rate, vowel.F3 * scale, 9f);
            double phase = 0;
            for (int i = from; i < to; i++)
            {
                float t = (i - from) * s.Dt, u = t / length;
                float hz = pitch * (1f + rise * u) * (1f + 0.02f * Synth.Sine(t * 5.5));
                float pulse = Synth.Saw(phase) + s.Noise() * 0.15f * (1 + excitement);
                phase += hz * s.Dt;
                float env = MathF.Sin(MathF.PI * u);
                o[i] += (f1.Process(pulse) + f2.Process(pulse) * 0.6f + f3.Process(pulse) * 0.3f) * env;
            }
            t0 += length + s.Range(0.02f, 0.07f);
        }
    }

    /// <summary>
    /// One gear of an engine, a loop of one second: firing pulses at <paramref name="firingHz"/> (whole hertz, so the
    /// loop holds whole cycles) with a lumpy idle beat at half of it, and a band of intake noise. The game bends the
    /// pitch with the revs.
    /// </summary>
    public static void EngineLoop(Span<float> o, Synth s, int firingHz, float roughness, float brightness)
    {
        for (int h = 1; h <= 10; h++)
        {
            float level = MathF.Pow(h, -1.2f + brightness) * (h % 2 == 0 ? 0.8f : 1f);
            int hz = firingHz * h;
            if (hz > s.Rate / 2 - 500) break;
            for (int i = 0; i < o.Length; i++) o[i] += Synth.Sine((double)hz * i / s.Rate) * level * 0.5f;
        }
        // The beat at half the firing rate: one cylinder a little stronger than the others.
        for (int i = 0; i < o.Length; i++) o[i] *= 1f + roughness * Synth.Sine((double)firingHz / 2 * i / s.Rate);
        s.LoopNoise(o, 0.6f * (0.3f + roughness), Biquad.BandPass(s.Rate, 400f + brightness * 1500f, 0.8f));
    }

    /// <summary>A loop of city noise: a rumble, a band of traffic, and swells of passing cars (whole cycles per loop).</summary>
    public static void Ambience(Span<float> o, Synth s, float rumble, float traffic, float swells, float air)
    {
        float seconds = o.Length * s.Dt;
        var low = new float[o.Length];
        s.LoopNoise(low, rumble, Biquad.LowPass(s.Rate, 180f), Biquad.LowPass(s.Rate, 180f));
        var mid = new float[o.Length];
        s.LoopNoise(mid, traffic, Biquad.BandPass(s.Rate, 700f, 0.6f));
        var high = new float[o.Length];
        s.LoopNoise(high, air, Biquad.HighPass(s.Rate, 3000f));
        int cycles = Math.Max(1, (int)(seconds / 2.5f));
        for (int i = 0; i < o.Length; i++)
        {
            double u = (double)i / o.Length;
            float swell = 0.55f + 0.45f * Synth.Sine(u * cycles) * Synth.Sine(u * (cycles + 1) + 0.25);
            o[i] += low[i] + mid[i] * (1f - swells + swells * swell) + high[i];
        }
    }

    /// <summary>Waves: noise that swells and falls a whole number of times per loop.</summary>
    public static void Waves(Span<float> o, Synth s, int wavesPerLoop, float hz, float depth)
    {
        var wash = new float[o.Length];
        s.LoopNoise(wash, 1f, Biquad.LowPass(s.Rate, hz), Biquad.HighPass(s.Rate, 60f));
        for (int i = 0; i < o.Length; i++)
        {
            double u = (double)i / o.Length * wavesPerLoop;
            float swell = MathF.Pow(0.5f + 0.5f * Synth.Sine(u), 2f);
            o[i] += wash[i] * (1f - depth + depth * swell);
        }
    }

    /// <summary>Birds or gulls over an ambience: chirps placed inside the loop, never across its end.</summary>
    public static void Calls(Span<float> o, Synth s, int count, float lowHz, float highHz, float length, float level)
    {
        float seconds = o.Length * s.Dt;
        for (int k = 0; k < count; k++)
        {
            float start = s.Range(0.1f, seconds - length - 0.1f), from = s.Range(lowHz, highHz), to = s.Range(lowHz, highHz);
            s.Tone(o, start, length, t => from + (to - from) * t / length + 80f * Synth.Sine(t * 30), t => MathF.Sin(MathF.PI * t / length) * level);
        }
    }

    /// <summary>A siren wail: up and down once per second, whole cycles of every tone in a two-second loop.</summary>
    public static void Siren(Span<float> o, Synth s)
    {
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / s.Rate;
            float hz = 950f + 450f * Synth.Triangle(t);   // a period of 1 s
            o[i] += (Synth.Square(phase) * 0.3f + Synth.Sine(phase) * 0.5f);
            phase += hz / s.Rate;
        }
        Synth.Filter(o, Biquad.LowPass(s.Rate, 3500f));
    }

    /// <summary>Rotor blades: a chop of filtered noise at <paramref name="bladeHz"/> (whole hertz) and the turbine's whine.</summary>
    public static void Rotor(Span<float> o, Synth s, int bladeHz, float whineHz)
    {
        var wash = new float[o.Length];
        s.LoopNoise(wash, 1.2f, Biquad.LowPass(s.Rate, 500f));
        for (int i = 0; i < o.Length; i++)
        {
            double u = (double)bladeHz * i / s.Rate;
            float chop = MathF.Pow(0.5f + 0.5f * Synth.Sine(u), 4f);
            o[i] += wash[i] * (0.25f + chop) + Synth.Sine(whineHz * (double)i / s.Rate) * 0.05f + Synth.Sine(bladeHz * (double)i / s.Rate) * 0.3f * chop;
        }
    }

    /// <summary>Tank tracks: links clanking at a steady rate over a low grind.</summary>
    public static void Tracks(Span<float> o, Synth s, float loopSeconds)
    {
        s.LoopNoise(o, 0.8f, Biquad.LowPass(s.Rate, 250f));
        const int clanksPerLoop = 14;
        for (int k = 0; k * loopSeconds / clanksPerLoop < o.Length * s.Dt; k++)
            s.NoiseBurst(o, k * loopSeconds / clanksPerLoop, 0.05f, t => Synth.Hit(t, 0.0005f, 0.012f) * 0.6f, 1800f, 3f);
    }

    /// <summary>A heartbeat loop: two thumps per beat.</summary>
    public static void Heartbeat(Span<float> o, Synth s)
    {
        s.Tone(o, 0.02f, 0.3f, t => 55f - t * 30f, t => Synth.Hit(t, 0.005f, 0.06f));
        s.Tone(o, 0.25f, 0.3f, t => 50f - t * 30f, t => Synth.Hit(t, 0.005f, 0.05f) * 0.7f);
    }

    /// <summary>Heavy breathing: in and out as two swells of breath noise per loop.</summary>
    public static void Breathing(Span<float> o, Synth s)
    {
        float seconds = o.Length * s.Dt;
        s.NoiseBurst(o, 0.02f, seconds * 0.4f, t => Synth.Gate(t, seconds * 0.4f, 0.15f, 0.3f) * 0.6f, 1200f, 0.8f);
        s.NoiseBurst(o, seconds * 0.5f, seconds * 0.45f, t => Synth.Gate(t, seconds * 0.45f, 0.05f, 0.35f) * 0.8f, 900f, 0.8f);
    }

    public static void Splash(Span<float> o, Synth s, int variant)
    {
        s.NoiseBurst(o, 0, 0.7f, t => Synth.Hit(t, 0.02f, 0.15f + variant * 0.03f), 1400f, 0.6f);
        for (int k = 0; k < 8; k++)
        {
            float start = s.Range(0.03f, 0.45f), hz = s.Range(500f, 1400f);
            s.Tone(o, start, 0.06f, t => hz + t * 6000f, t => Synth.Hit(t, 0.002f, 0.015f) * 0.25f);
        }
    }

    /// <summary>Running water: a wash with bubbles, a loop.</summary>
    public static void Stream(Span<float> o, Synth s)
    {
        s.LoopNoise(o, 0.7f, Biquad.BandPass(s.Rate, 1500f, 0.5f));
        float seconds = o.Length * s.Dt;
        for (int k = 0; k < 40; k++)
        {
            float start = s.Range(0.02f, seconds - 0.08f), hz = s.Range(400f, 1200f);
            s.Tone(o, start, 0.05f, t => hz + t * 8000f, t => Synth.Hit(t, 0.002f, 0.012f) * 0.2f);
        }
    }

    public static void Sparks(Span<float> o, Synth s)
    {
        for (int k = 0; k < 25; k++)
            s.NoiseBurst(o, s.Range(0f, 0.5f), 0.03f, t => Synth.Hit(t, 0.0002f, 0.004f) * s.Range(0.3f, 1f), 0);
        s.Tone(o, 0, 0.5f, _ => 120f, t => Synth.Hit(t, 0.01f, 0.2f) * 0.15f, Synth.Saw);
    }

    public static void Shimmer(Span<float> o, Synth s, int[] notes, float step)
    {
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = Synth.NoteHz(notes[k]);
            s.Tone(o, k * step, 0.5f, _ => hz, t => Synth.Hit(t, 0.003f, 0.12f) * 0.35f);
            s.Tone(o, k * step, 0.5f, _ => hz * 3.01f, t => Synth.Hit(t, 0.002f, 0.05f) * 0.1f);
        }
    }

    public static void Brake(Span<float> o, Synth s)
    {
        float seconds = o.Length * s.Dt;
        s.Tone(o, 0, seconds, t => 2300f + 60f * Synth.Sine(t * 9), t => Synth.Gate(t, seconds, 0.05f, 0.3f) * 0.3f, Synth.Triangle);
        s.NoiseBurst(o, 0, seconds, t => Synth.Gate(t, seconds, 0.05f, 0.4f) * 0.4f, 1800f, 0.7f);
    }

    public static void Door(Span<float> o, Synth s)
    {
        Click(o, s, 2400f, 0.01f);
        Impact(o[(int)(0.12f * s.Rate)..], s, 70f, 500f, 0.05f);
    }

    public static void Death(Span<float> o, Synth s)
    {
        s.Tone(o, 0, 1.6f, t => 330f * MathF.Pow(0.5f, t), t => Synth.Gate(t, 1.6f, 0.02f, 0.8f) * 0.35f, Synth.Saw);
        s.Tone(o, 0, 1.6f, t => 220f * MathF.Pow(0.5f, t), t => Synth.Gate(t, 1.6f, 0.02f, 0.8f) * 0.3f, Synth.Triangle);
        Synth.Filter(o, Biquad.LowPass(s.Rate, 1800f));
        Impact(o, s, 60f, 300f, 0.12f);
    }

    /// <summary>
    /// The menu's music: eight bars at 96 beats a minute over A minor, F, C, G, a pad, a bass and an arpeggio; the
    /// last bar leads back into the first.
    /// </summary>
    public static void MenuMusic(Span<float> o, Synth s)
    {
        const float beat = 60f / 96f;
        int[][] chords = [[-12, -9, -5], [-16, -12, -9], [-9, -5, -2], [-14, -10, -7]];   // Am, F, C, G (semitones from A4)
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float start = bar * 4 * beat;
            foreach (int note in chord)
                foreach (float detune in new[] { 0.997f, 1.003f })
                {
                    float hz = Synth.NoteHz(note) * detune;
                    s.Tone(o, start, 4 * beat, _ => hz, t => Synth.Gate(t, 4 * beat, 0.4f, 0.4f) * 0.07f, Synth.Saw);
                }
            float bass = Synth.NoteHz(chord[0] - 12);
            for (int b = 0; b < 4; b++)
                s.Tone(o, start + b * beat, beat, _ => bass, t => Synth.Hit(t, 0.01f, 0.25f) * 0.35f, Synth.Triangle);
            for (int n = 0; n < 8; n++)
            {
                float hz = Synth.NoteHz(chord[(n * 2 + bar) % 3] + 12 * (n % 4 == 3 ? 1 : 0));
                s.Tone(o, start + n * beat / 2, beat / 2, _ => hz, t => Synth.Hit(t, 0.004f, 0.12f) * 0.12f, Synth.Sine);
            }
        }
        Synth.Filter(o, Biquad.LowPass(s.Rate, 5000f));
    }

    /// <summary>
    /// Makes a loop of a sound that does not repeat exactly: <paramref name="longer"/> runs <paramref name="seam"/>
    /// samples past the loop's length, and that overrun is crossfaded into the loop's start, so the sample after the
    /// last is the one the sound itself would have played next.
    /// </summary>
    public static void Fold(ReadOnlySpan<float> longer, Span<float> loop, int seam)
    {
        longer[..loop.Length].CopyTo(loop);
        for (int i = 0; i < seam; i++)
        {
            float k = (float)i / seam;
            loop[i] = loop[i] * k + longer[loop.Length + i] * (1 - k);
        }
    }
}
