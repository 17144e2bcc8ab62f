using System.Runtime.InteropServices;
using System.Text;

namespace Overcity.Desktop.Text;

/// <summary>
/// A piece of on-screen text kept as the zero-terminated UTF-8 the window library draws. <see cref="Set"/> encodes
/// only when the text really changed, and the buffer only grows, so text redrawn every frame costs no allocation.
/// </summary>
public sealed unsafe class TextBuffer : IDisposable
{
    private char[] chars = [];
    private int length;
    private byte* utf8;
    private int capacity;

    public TextBuffer(string text = "") => Set(text);

    public ReadOnlySpan<char> Text => chars.AsSpan(0, length);
    /// <summary>Grows each time the text changes.</summary>
    public int Version { get; private set; }
    public sbyte* Pointer => (sbyte*)utf8;

    public void Set(ReadOnlySpan<char> text)
    {
        if (utf8 is not null && text.SequenceEqual(Text)) return;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;

        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > capacity)
        {
            NativeMemory.Free(utf8);
            capacity = Math.Max(needed, capacity * 2);
            utf8 = (byte*)NativeMemory.Alloc((nuint)capacity);
        }
        int written = Encoding.UTF8.GetBytes(text, new Span<byte>(utf8, capacity - 1));
        utf8[written] = 0;
        Version++;
    }

    /// <summary>The encoded bytes without the terminator.</summary>
    public ReadOnlySpan<byte> Utf8 => utf8 is null ? default : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(utf8);

    public void Dispose()
    {
        NativeMemory.Free(utf8);
        utf8 = null;
        capacity = 0;
    }
}
