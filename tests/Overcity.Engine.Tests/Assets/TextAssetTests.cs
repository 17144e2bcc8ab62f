/*
 * Checks how a TextAsset turns a file into text: UTF-8 decoding, the byte order mark, caching, and
 * what happens with bad bytes or no file. xUnit builds a new instance of the class for each test,
 * so the constructor and Dispose give every test its own temporary folder. Write puts exact bytes
 * there, keeping encodings under the test's control.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;

// In the root namespace: a namespace named Assets would hide the engine's from the other tests.
namespace Overcity.Engine.Tests;

public class TextAssetTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "overcity-tests", Guid.NewGuid().ToString("N"));

    public TextAssetTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_file_is_read_once_on_first_use_as_utf8_without_its_byte_order_mark()
    {
        using var host = new HeadlessHost();
        var path = Write("a.csv", [0xEF, 0xBB, 0xBF, .. "key;тест\n"u8.ToArray()]);
        var asset = host.Runtime.Assets.Register("Test/A", new TextAsset("Test/A", path));

        Assert.Equal("key;тест\n", asset.Text);
        // Changing the file after the first read shows that the later lookup returns the kept
        // text.
        File.WriteAllText(path, "changed");
        Assert.Equal("key;тест\n", host.Runtime.Assets.Get<TextAsset>("Test/A").Text);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_replacement_characters_with_a_warning_naming_the_asset()
    {
        using var host = new HeadlessHost();
        // In UTF-8, 0xE9 announces a three-byte character, but 'y' cannot continue it. Only that
        // byte is replaced and 'y' survives.
        var asset = new TextAsset("Test/Latin1", Write("b.csv", [(byte)'k', 0xE9, (byte)'y']));

        Assert.Equal("k\uFFFDy", asset.Text);
        Assert.True(host.Captured.Contains(LogLevel.Warning, "\"Test/Latin1\""));
    }

    [Fact]
    public void A_missing_file_throws_naming_the_asset_and_the_path()
    {
        var path = Path.Combine(folder, "none.csv");
        // The lambda covers both construction and reading, so the test does not fix which of them
        // throws.
        var e = Assert.Throws<FileNotFoundException>(() => new TextAsset("Test/None", path).Text);
        Assert.Contains("\"Test/None\"", e.Message);
        Assert.Contains(path, e.Message);
    }
}
