using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;

namespace Overcity.Engine.Storage;

/// <summary>
/// The string escapes of the stored text: <c>\"</c>, <c>\\</c>, <c>\b</c>, <c>\f</c>, <c>\n</c>, <c>\r</c>, <c>\t</c>;
/// every other control character and every character above code 127 as <c>\u</c> with four lower-case hexadecimal
/// digits (characters beyond the first plane as their two surrogates); everything else as it is.
/// Control characters get a <c>\u</c> escape rather than a raw byte or a short form such as <c>\a</c> or <c>\0</c>:
/// neither is JSON, and a reader would reject the whole value. An unpaired surrogate (text cut inside an emoji) is
/// escaped like any other unit rather than replaced, so it reads back as the same character (<see cref="JsonStrings"/>).
/// </summary>
internal sealed class StoredTextEncoder : JavaScriptEncoder
{
    public static readonly StoredTextEncoder Instance = new();

    private StoredTextEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\' || unicodeScalar > 0x7F;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
            if (WillEncode(text[i])) return i;
        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        for (int i = 0; i < utf8Text.Length; i++)
        {
            byte b = utf8Text[i];
            if (b < 0x20 || b == (byte)'"' || b == (byte)'\\' || b > 0x7F) return i;
        }
        return -1;
    }

    // Every unit above 127 becomes its own \u escape, so a surrogate pair comes out as its two escapes whichever way it
    // is encoded; only an unpaired one needs our hand, which the standard path would replace by U+FFFD. The runs between
    // surrogates take the standard path.
    public override OperationStatus Encode(ReadOnlySpan<char> source, Span<char> destination, out int charsConsumed, out int charsWritten, bool isFinalBlock = true)
    {
        charsConsumed = 0;
        charsWritten = 0;
        while (true)
        {
            int surrogate = source[charsConsumed..].IndexOfAnyInRange('\ud800', '\udfff');
            var run = surrogate < 0 ? source[charsConsumed..] : source.Slice(charsConsumed, surrogate);
            var status = base.Encode(run, destination[charsWritten..], out int consumed, out int written, isFinalBlock: true);
            charsConsumed += consumed;
            charsWritten += written;
            if (status != OperationStatus.Done || surrogate < 0) return status;
            written = 0;
            if (!TryWriteUnicodeEscape(destination[charsWritten..], source[charsConsumed], ref written)) return OperationStatus.DestinationTooSmall;
            charsWritten += written;
            charsConsumed++;
        }
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        return TryEncodeScalar(unicodeScalar, new Span<char>(buffer, bufferLength), out numberOfCharactersWritten);
    }

    private bool TryEncodeScalar(int unicodeScalar, Span<char> destination, out int numberOfCharactersWritten)
    {
        numberOfCharactersWritten = 0;
        if (!WillEncode(unicodeScalar))
        {
            if (!new Rune(unicodeScalar).TryEncodeToUtf16(destination, out numberOfCharactersWritten)) return false;
            return true;
        }
        char shortForm = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\b' => 'b',
            '\f' => 'f',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (destination.Length < 2) return false;
            destination[0] = '\\';
            destination[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        if (unicodeScalar <= 0xFFFF) return TryWriteUnicodeEscape(destination, (char)unicodeScalar, ref numberOfCharactersWritten);
        Span<char> pair = stackalloc char[2];
        new Rune(unicodeScalar).EncodeToUtf16(pair);
        return TryWriteUnicodeEscape(destination, pair[0], ref numberOfCharactersWritten)
            && TryWriteUnicodeEscape(destination[6..], pair[1], ref numberOfCharactersWritten);
    }

    private static bool TryWriteUnicodeEscape(Span<char> destination, char c, ref int written)
    {
        if (destination.Length < 6) return false;
        destination[0] = '\\';
        destination[1] = 'u';
        ((int)c).TryFormat(destination[2..6], out _, "x4");
        written += 6;
        return true;
    }
}
