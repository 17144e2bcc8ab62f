namespace Overcity.Game.World.Bundles;

/// <summary>
/// An authored bundle: a data file with assets (and, for a scene bundle, a scene description) downloaded on demand.
/// Bundles hold data only, never code. Each carries the SHA-256 of its file; a download that does not match is thrown away.
/// </summary>
public class ContentBundle
{
    /// <summary>The bundle's name and its file name in the bundle folder: no path separators, no "..".</summary>
    public string BundleName = "";
    /// <summary>Download address: absolute, or relative to the configured bundle base address.</summary>
    public string BundleURL = "";
    /// <summary>Lower-case hex SHA-256 of the bundle file.</summary>
    public string Sha256 = "";
    /// <summary>The bundle file's size in bytes; 0 when not authored, and then the manager's <c>MaxBundleBytes</c> caps the download.</summary>
    public long Size;

    /// <summary>The parsed file while it is loaded; null when released.</summary>
    public BundleData? LoadedBundle;
    /// <summary>The download in flight, or failed and not reported yet.</summary>
    public BundleDownload? WebRequest;

    public override string ToString() => BundleName;
}

/// <summary>A bundle that holds a scene, and the content bundles that scene uses.</summary>
public sealed class SceneBundle : ContentBundle
{
    public List<string> ContentBundlesNames = [];
}

/// <summary>A failed bundle download, with the client's error text.</summary>
public sealed class DownloadErrorException(string downloadErrorMessage)
    : Exception($"bundle download failed: {downloadErrorMessage}")
{
    public string DownloadErrorMessage { get; } = downloadErrorMessage;
}
