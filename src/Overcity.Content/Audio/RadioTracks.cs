using Overcity.Engine.Audio;

namespace Overcity.Content.Audio;

/// <summary>
/// The radio's music, made in code like the rest of the sound bank: each station has a style (tempo, sound of its
/// lead, bass and drums) and each track a key, a chord progression and a length of 40-90 s picked from its own seed,
/// so every run hears the same songs. The clips are synthesised lazily: nothing is made until a track first plays,
/// and then on the audio module's worker, never in a frame.
/// </summary>
public static class RadioTracks
{
    public const int SampleRate = 22050;
    public const string AssetPrefix = "Radio/";

    private sealed record Style(float Bpm, Func<double, float> Lead, Func<double, float> Pad, float Drive, float Hat, float Brightness);

    private static readonly Dictionary<string, Style> Styles = new(StringComparer.Ordinal)
    {
        ["Overcity FM"] = new(112f, Synth.Triangle, Synth.Sine, 0f, 0.05f, 6000f),
        ["Rust Rock"] = new(136f, Synth.Saw, Synth.Square, 3.5f, 0.07f, 4200f),
        ["Night Drive"] = new(92f, Synth.Square, Synth.Saw, 0f, 0.035f, 3200f),
    };

    /// <summary>How many tracks each music station has: two to four.</summary>
    private static readonly Dictionary<string, int> TrackCounts = new(StringComparer.Ordinal)
    {
        ["Overcity FM"] = 3, ["Rust Rock"] = 2, ["Night Drive"] = 4,
    };

    /// <summary>The station's tracks in order; none for a station without music ("Turn off" and unknown names).</summary>
    public static SoundClip[] For(string stationName)
    {
        if (!Styles.TryGetValue(stationName, out var style)) return [];
        int count = TrackCounts[stationName];
        var tracks = new SoundClip[count];
        for (int t = 0; t < count; t++)
        {
            int track = t;
            var seed = new Synth(SampleRate, Synth.SeedOf($"{stationName}#{t}"));
            float bars = MathF.Round(seed.Range(40f, 90f) * style.Bpm / 240f);
            float seconds = Math.Clamp(bars * 240f / style.Bpm, 40f, 90f);
            string name = $"{AssetPrefix}{stationName}/{t + 1}";
            tracks[t] = SoundClip.Synthesised(name, 1, SampleRate, seconds, buffer => Make(buffer, style, stationName, track));
        }
        return tracks;
    }

    private static readonly int[][] Progressions =
    [
        [0, 5, 3, 4], [0, 3, 4, 4], [5, 3, 0, 4], [0, 4, 5, 3],
    ];

    // Degrees of the natural minor scale, in semitones.
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    private static void Make(Span<float> o, Style style, string station, int track)
    {
        var s = new Synth(SampleRate, Synth.SeedOf($"{station}#{track}"));
        float beat = 60f / style.Bpm, bar = 4 * beat;
        int root = -12 - (int)s.Range(0f, 7f);
        var progression = Progressions[(int)s.Range(0f, Progressions.Length - 0.001f)];
        int bars = (int)(o.Length / (float)SampleRate / bar);
        // A short melody motif per track, repeated over the chords with a turn every fourth bar.
        var motif = new int[8];
        for (int i = 0; i < motif.Length; i++) motif[i] = (int)s.Range(0f, 6.99f);
        for (int b = 0; b < bars; b++)
        {
            float start = b * bar;
            int degree = progression[b % progression.Length];
            int chordRoot = root + Minor[degree];
            int third = root + Minor[(degree + 2) % 7] + (degree + 2 >= 7 ? 12 : 0);
            int fifth = root + Minor[(degree + 4) % 7] + (degree + 4 >= 7 ? 12 : 0);
            bool intro = b < 2, outro = b >= bars - 2;
            float fade = outro ? 0.5f : 1f;
            foreach (int note in new[] { chordRoot, third, fifth })
            {
                float hz = Synth.NoteHz(note);
                s.Tone(o, start, bar, _ => hz, t => Synth.Gate(t, bar, 0.3f, 0.3f) * 0.05f * fade, style.Pad);
            }
            if (intro) continue;
            float bass = Synth.NoteHz(chordRoot - 12);
            for (int q = 0; q < 8; q++)
                s.Tone(o, start + q * beat / 2, beat / 2, _ => bass, t => Synth.Hit(t, 0.005f, 0.18f) * 0.3f * fade, Synth.Triangle);
            for (int q = 0; q < 4; q++)
            {
                Kick(o, s, start + q * beat, 0.55f * fade);
                if (q % 2 == 1) s.NoiseBurst(o, start + q * beat, 0.18f, t => Synth.Hit(t, 0.002f, 0.08f) * 0.3f * fade, 1800f, 0.8f);
            }
            for (int q = 0; q < 8; q++)
                s.NoiseBurst(o, start + q * beat / 2, 0.05f, t => Synth.Hit(t, 0.001f, 0.02f) * style.Hat * fade, 8000f, 1.2f);
            if (b % 8 < 2) continue; // the lead rests two bars in eight
            for (int n = 0; n < 8; n++)
            {
                int step = motif[(n + (b % 4 == 3 ? 3 : 0)) % motif.Length];
                float hz = Synth.NoteHz(root + 12 + Minor[step]);
                s.Tone(o, start + n * beat / 2, beat / 2 * 0.9f, _ => hz, t => Synth.Hit(t, 0.01f, 0.25f) * 0.11f * fade, style.Lead);
            }
        }
        if (style.Drive > 0)
            for (int i = 0; i < o.Length; i++) o[i] = MathF.Tanh(o[i] * style.Drive) / style.Drive * 1.5f;
        Synth.Filter(o, Biquad.LowPass(SampleRate, style.Brightness));
        Synth.RemoveOffset(o);
        s.Declick(o, 0.05f);
        Synth.Normalise(o, 0.8f);
    }

    private static void Kick(Span<float> o, Synth s, float start, float level) =>
        s.Tone(o, start, 0.25f, t => 45f + 110f * MathF.Exp(-t * 30f), t => Synth.Hit(t, 0.002f, 0.2f) * level);
}
