/*
 * Turns the bytes of a WAV stream into a SoundClip of interleaved float samples, and writes such
 * samples back out as 16-bit PCM. Read buffers the stream and hands it to Parse, which walks the
 * chunks until the first data chunk, has Check vet the format read before it, and returns what
 * Decode makes of the bytes. Malformed or unsupported input ends in a SoundFileException that
 * carries the path. Nothing is shared between calls; Encode16 stands apart from the reading path.
 */
using System.Buffers.Binary;

namespace Overcity.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo, also in the
/// extensible form. Chunks it does not need are skipped.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// Reads from the stream's current position to its end and leaves it open for the caller to
    /// dispose. Only an IOException is wrapped; other exceptions pass through unchanged.
    /// </summary>
    public static SoundClip Read(Stream stream, string name, string path)
    {
        byte[] data;
        try
        {
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            data = memory.ToArray();
        }
        catch (IOException e) { throw new SoundFileException(path, e.Message, e); }
        return Parse(data, name, path);
    }

    internal static SoundClip Parse(ReadOnlySpan<byte> file, string name, string path)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new SoundFileException(path, "not a WAV file (no RIFF WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0, blockAlign = 0;
        bool haveFormat = false;
        // Each turn needs a whole 8-byte chunk header, so a few stray bytes at the end are
        // ignored.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            pos += 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // int plus uint is computed as long, so a huge size cannot wrap round and pass
                // this test.
                if (size < 16 || pos + size > file.Length) throw new SoundFileException(path, "the format chunk is truncated");
                var fmt = file.Slice(pos, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 26) throw new SoundFileException(path, "the extensible format chunk is truncated");
                    // The real sample format is the first two bytes of the sub-format field at
                    // offset 24, so Check and Decode never have to handle the extensible tag
                    // itself.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new SoundFileException(path, "the sound data comes before its format");
                // Must come before Decode, which divides by blockAlign and picks its conversion
                // from the format and sample width.
                Check(format, channels, rate, bits, blockAlign, path);
                long available = file.Length - pos;
                if (size > available) throw new SoundFileException(path, $"truncated: the data chunk holds {size} bytes but the file has {available} left");
                return Decode(file.Slice(pos, (int)size), name, format, channels, rate, bits / 8, blockAlign);
            }
            // Chunks are padded to an even length.
            pos += (int)Math.Min(size + (size & 1), int.MaxValue - pos);
        }
        throw new SoundFileException(path, haveFormat ? "truncated: no data chunk" : "truncated: no format chunk");
    }

    private static void Check(ushort format, ushort channels, int rate, ushort bits, int blockAlign, string path)
    {
        if (channels is not (1 or 2)) throw new SoundFileException(path, $"{channels} channels; the game plays mono or stereo");
        if (rate <= 0 || rate > 384_000) throw new SoundFileException(path, $"a sample rate of {rate} Hz");
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!ok) throw new SoundFileException(path, $"sample format {format} with {bits} bits is not read (integer PCM of 8 to 32 bits or 32-bit float)");
        // Stereo 24-bit needs 2 * 24 / 8 = 6. Equality means samples lie without gaps, which
        // Decode's indexing relies on.
        if (blockAlign != channels * bits / 8) throw new SoundFileException(path, $"a block of {blockAlign} bytes does not fit {channels} channels of {bits} bits");
    }

    private static SoundClip Decode(ReadOnlySpan<byte> data, string name, ushort format, int channels, int rate, int bytes, int blockAlign)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, 4 samples.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Float is matched first because 32-bit integers are also 4 bytes wide. 8-bit samples
            // are unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits the sbyte cast
            // extends the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bytes) switch
            {
                (FormatFloat, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return SoundClip.FromSamples(name, channels, rate, samples);
    }

    /// <summary>A 16-bit PCM WAV file of the samples: for tests and tools that write sounds out.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var file = new byte[44 + dataBytes];
        var f = file.AsSpan();
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(f[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(f[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], dataBytes);
        // Scaling by 32767 maps 1 to 32767 and -1 to -32767; louder input is clamped instead of
        // wrapping, so 1.5 also gives 32767.
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(interleaved[i] * 32767f), -32768, 32767));
        return file;
    }
}
