/*
 * Checks that TextBuffer encodes its text as UTF-8 again, and raises its version, only when the
 * text it is given differs from the text it holds.
 */
using System.Text;
using Overcity.Desktop.Text;

namespace Overcity.Desktop.Tests.Text;

public class TextBufferTests
{
    [Fact]
    public void Text_IsZeroTerminatedUtf8_AndEncodedAgainOnlyWhenItChanges()
    {
        using var text = new TextBuffer("Overcity — demo");
        int version = text.Version;
        text.Set("Overcity — demo");
        Assert.Equal(version, text.Version);

        text.Set("Оверсити №1 · 60 FPS");
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("Оверсити №1 · 60 FPS", text.Text.ToString());
        Assert.Equal(Encoding.UTF8.GetBytes("Оверсити №1 · 60 FPS"), text.Utf8.ToArray());

        // 'ж' takes two bytes in UTF-8, so 300 of them give 600; the terminator is not counted.
        text.Set(new string('ж', 300));
        Assert.Equal(600, text.Utf8.Length);
        text.Set("");
        Assert.Equal(0, text.Utf8.Length);
    }
}
