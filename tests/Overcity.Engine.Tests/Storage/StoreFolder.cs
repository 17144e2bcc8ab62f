namespace Overcity.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, deleted with its contents at the end of a test.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "overcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string StoreFile => System.IO.Path.Combine(Path, Overcity.Engine.Storage.KeyValueStore.FileName);

    public string[] Backups() => Directory.GetFiles(Path, "*" + Overcity.Engine.Storage.KeyValueStore.UnreadableSuffix + "*");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
