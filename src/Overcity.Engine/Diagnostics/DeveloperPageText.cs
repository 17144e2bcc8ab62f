using System.Globalization;
using System.Runtime.CompilerServices;

namespace Overcity.Engine.Diagnostics;

/// <summary>
/// The lines an overlay page writes in one frame, into one buffer made once: <c>text.Line($"points {points}")</c>
/// formats in place with the invariant culture (numbers, enumerations and format strings as
/// <see cref="MemoryExtensions.TryWrite(Span{char}, IFormatProvider?, ref MemoryExtensions.TryWriteInterpolatedStringHandler, out int)"/>
/// does them), so a page redrawn every frame allocates nothing. A line that no longer fits is dropped whole and the
/// text ends with a line of <see cref="Ellipsis"/>.
/// </summary>
public sealed class DeveloperPageText
{
    public const int Capacity = 8192;
    public const char Ellipsis = '…';

    private readonly char[] chars = new char[Capacity];
    private int length;

    public ReadOnlySpan<char> Text => chars.AsSpan(0, length);
    /// <summary>Lines written since the last <see cref="Clear"/>.</summary>
    public int LineCount { get; private set; }
    /// <summary>A line was dropped for want of room.</summary>
    public bool Overflowed { get; private set; }

    public void Clear()
    {
        length = 0;
        LineCount = 0;
        Overflowed = false;
    }

    public void Line(ReadOnlySpan<char> line)
    {
        var free = Begin();
        if (line.TryCopyTo(free)) Commit(line.Length);
        else Overflow();
    }

    public void Line([InterpolatedStringHandlerArgument("")] ref LineHandler line)
    {
        if (MemoryExtensions.TryWrite(default, ref line.Inner, out int written)) Commit(written);
        else Overflow();
    }

    /// <summary>Where the next line goes: after a line break unless it is the first, and never after an overflow.</summary>
    private Span<char> Begin()
    {
        if (Overflowed) return default;
        int at = LineCount == 0 ? length : length + 1;
        // Two places are kept back for the ellipsis on a line of its own.
        return at >= Capacity - 2 ? default : chars.AsSpan(at, Capacity - 2 - at);
    }

    private void Commit(int written)
    {
        if (Overflowed) return;
        if (LineCount > 0) chars[length++] = '\n';
        length += written;
        LineCount++;
    }

    private void Overflow()
    {
        if (Overflowed) return;
        Overflowed = true;
        if (LineCount > 0) chars[length++] = '\n';
        chars[length++] = Ellipsis;
    }

    /// <summary>Formats a line straight into the page's buffer.</summary>
    [InterpolatedStringHandler]
    public ref struct LineHandler
    {
        internal MemoryExtensions.TryWriteInterpolatedStringHandler Inner;

        public LineHandler(int literalLength, int formattedCount, DeveloperPageText text, out bool shouldAppend) =>
            Inner = new MemoryExtensions.TryWriteInterpolatedStringHandler(literalLength, formattedCount, text.Begin(), CultureInfo.InvariantCulture, out shouldAppend);

        public bool AppendLiteral(string value) => Inner.AppendLiteral(value);
        public bool AppendFormatted<T>(T value) => Inner.AppendFormatted(value);
        public bool AppendFormatted<T>(T value, string? format) => Inner.AppendFormatted(value, format);
        public bool AppendFormatted<T>(T value, int alignment) => Inner.AppendFormatted(value, alignment);
        public bool AppendFormatted<T>(T value, int alignment, string? format) => Inner.AppendFormatted(value, alignment, format);
        public bool AppendFormatted(scoped ReadOnlySpan<char> value) => Inner.AppendFormatted(value);
        public bool AppendFormatted(string? value) => Inner.AppendFormatted(value);
    }
}
