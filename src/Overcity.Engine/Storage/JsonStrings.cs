using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>
/// Reads JSON string tokens into text exactly as written, unpaired surrogate escapes (<c>\ud800</c>) included: the
/// stored text writes every character above 127 as an escape of its UTF-16 unit, so text cut inside an emoji must come
/// back as the same lone unit, and the standard reader refuses such text. Invalid UTF-8 is refused with
/// <see cref="FormatException"/>.
/// </summary>
public static class JsonStrings
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of the reader's current string or property name.</summary>
    public static string Read(ref Utf8JsonReader json)
    {
        if (json.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
            throw new InvalidOperationException($"a JSON {json.TokenType} is not text");
        if (!json.ValueIsEscaped) return json.HasValueSequence ? DecodeUtf8(json.ValueSequence.ToArray()) : DecodeUtf8(json.ValueSpan);
        try
        {
            // The reader's own unescaping is the fast path; it refuses only unpaired surrogates (and invalid UTF-8).
            return json.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return Decode(json.HasValueSequence ? json.ValueSequence.ToArray() : json.ValueSpan);
        }
    }

    /// <summary>The text of a string element, lone surrogates kept.</summary>
    public static string Read(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String) throw new InvalidOperationException($"a JSON {element.ValueKind} is not text");
        var raw = element.GetRawText();
        // The raw text keeps its quotes; everything that needs decoding inside them is ASCII escapes or valid UTF-16.
        return Decode(Encoding.UTF8.GetBytes(raw, 1, raw.Length - 2));
    }

    /// <summary>The text of a JSON string's contents between its quotes, escapes decoded.</summary>
    public static string Decode(ReadOnlySpan<byte> raw)
    {
        int slash = raw.IndexOf((byte)'\\');
        if (slash < 0) return DecodeUtf8(raw);
        var text = new StringBuilder(raw.Length);
        while (true)
        {
            text.Append(DecodeUtf8(raw[..slash]));
            raw = raw[slash..];
            if (raw.Length < 2) throw new FormatException("the text ends inside an escape");
            char plain = raw[1] switch
            {
                (byte)'"' => '"',
                (byte)'\\' => '\\',
                (byte)'/' => '/',
                (byte)'b' => '\b',
                (byte)'f' => '\f',
                (byte)'n' => '\n',
                (byte)'r' => '\r',
                (byte)'t' => '\t',
                (byte)'u' => '\0',
                _ => throw new FormatException($"\\{(char)raw[1]} is not a JSON escape"),
            };
            if (raw[1] == (byte)'u')
            {
                if (raw.Length < 6 || !ushort.TryParse(raw.Slice(2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                    throw new FormatException("\\u is not followed by four hexadecimal digits");
                text.Append((char)unit);
                raw = raw[6..];
            }
            else
            {
                text.Append(plain);
                raw = raw[2..];
            }
            slash = raw.IndexOf((byte)'\\');
            if (slash < 0)
            {
                text.Append(DecodeUtf8(raw));
                return text.ToString();
            }
        }
    }

    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("the text is not valid UTF-8", e);
        }
    }
}
