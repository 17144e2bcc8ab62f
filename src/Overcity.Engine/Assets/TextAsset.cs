using System.Text;
using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Assets;

/// <summary>
/// The text of one content file, registered by name like any other asset and read as UTF-8 on first use. A byte-order
/// mark is dropped. A file that is not valid UTF-8 is read with replacement characters and a warning naming it, so a
/// bad save costs the broken characters and not the whole file.
/// </summary>
public sealed class TextAsset
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private string? text;

    /// <param name="name">The asset's name, as registered.</param>
    /// <param name="filePath">The file's full path; it is read when <see cref="Text"/> is first asked for.</param>
    public TextAsset(string name, string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        Name = name;
        FilePath = filePath;
    }

    private TextAsset(string name, string? filePath, string text)
    {
        Name = name;
        FilePath = filePath;
        this.text = text;
    }

    /// <summary>A text asset with its text given, for content made in code and for tests.</summary>
    public static TextAsset FromText(string name, string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(text);
        return new TextAsset(name, null, text);
    }

    public string Name { get; }

    /// <summary>The file the text comes from; null for a text given in code.</summary>
    public string? FilePath { get; }

    /// <summary>The file's text. A missing file is a fault of the content and throws, naming the asset and the path.</summary>
    public string Text => text ??= Read();

    private string Read()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"text asset \"{Name}\": its file {FilePath} cannot be read: {e.Message}", FilePath, e);
        }
        return Decode(bytes, Name);
    }

    /// <summary>UTF-8 bytes as text without a leading byte-order mark; invalid bytes become U+FFFD with a warning naming <paramref name="name"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            Log.Warning($"text asset \"{name}\" is not valid UTF-8 text; the broken bytes read as \uFFFD");
            return Lenient.GetString(bytes);
        }
    }

    public override string ToString() => $"TextAsset {Name}";
}
