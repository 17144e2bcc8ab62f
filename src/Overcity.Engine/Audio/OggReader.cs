/*
 * Pulls decoded samples into a growing float buffer until the decoder returns none, then trims it
 * and hands it to SoundClip.FromSamples; a stream it rejects surfaces as SoundFileException, which
 * SoundClip.Load turns into a silent clip.
 */
using NVorbis;

namespace Overcity.Engine.Audio;

/// <summary>Decodes an Ogg Vorbis file whole into a clip, through NVorbis.</summary>
internal static class OggReader
{
    public static SoundClip Read(Stream stream, string name, string path)
    {
        try
        {
            // The stream stays open here because SoundClip.Read opened it and disposes it.
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is not (1 or 2)) throw new SoundFileException(path, $"{channels} channels; the game plays mono or stereo");
            if (rate <= 0) throw new SoundFileException(path, $"a sample rate of {rate} Hz");
            long expected = Math.Max(0, reader.TotalSamples) * channels;
            // The stated length only sets the starting size; a zero or small one still gets 4096
            // frames, 8192 floats in stereo.
            var samples = new float[Math.Clamp(expected, channels * 4096L, int.MaxValue / 2)];
            int count = 0;
            while (true)
            {
                // An overflow in the doubling throws, and the catch below reports it against the
                // path.
                if (samples.Length - count < channels * 4096) Array.Resize(ref samples, checked(samples.Length * 2));
                int read = reader.ReadSamples(samples, count, (samples.Length - count) / channels * channels);
                if (read <= 0) break;
                count += read;
            }
            if (count == 0) throw new SoundFileException(path, "no sound in the stream (empty or truncated)");
            // Cuts the unused tail and any partial frame, which FromSamples would refuse: a stereo
            // count of 10001 keeps 10000.
            Array.Resize(ref samples, count - count % channels);
            return SoundClip.FromSamples(name, channels, rate, samples);
        }
        catch (SoundFileException) { throw; }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException
                                      or IndexOutOfRangeException or NullReferenceException or EndOfStreamException or OverflowException)
        {
            // The decoder's own faults on a malformed stream: name the file instead.
            throw new SoundFileException(path, $"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
