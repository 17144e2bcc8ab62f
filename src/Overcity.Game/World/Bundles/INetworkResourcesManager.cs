using Overcity.Game.Container;

namespace Overcity.Game.World.Bundles;

/// <summary>
/// Downloaded scene and content bundles in the bundle folder: whether each is on disk (starting downloads on
/// request), the scene a scene bundle holds, and single assets out of a content bundle.
/// </summary>
public interface INetworkResourcesManager : IBean
{
    bool GetContentBundleDownloadedStatus(string bundleName, bool autoStartDownload);
    bool GetContentBundleDownloadedStatus(string bundleName, out float loadingProgress, bool autoStartDownload);
    bool GetSceneBundleDownloadedStatus(string sceneBundleName, bool autoStartDownload);
    bool GetSceneBundleDownloadedStatus(string sceneBundleName, out float loadingProgress, bool autoStartDownload);
    T? GetObjectFromBundle<T>(string bundleName, string objectName) where T : class;
    /// <summary>
    /// The path ("Bundles/{bundle}/{scene}") under which the engine loads the scene of a downloaded scene bundle; the
    /// scene itself keeps its own name. Null until it is downloaded.
    /// </summary>
    string? GetSceneFromBundle(string sceneBundleName);
}
