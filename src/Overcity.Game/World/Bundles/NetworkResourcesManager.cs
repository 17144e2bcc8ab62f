using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Utilities;

namespace Overcity.Game.World.Bundles;

/// <summary>
/// Keeps downloaded bundles in the bundle folder, reports whether each is on disk (starting downloads on request),
/// hands out the scene of a scene bundle for loading and releases its bundles once that scene has loaded.
/// Safe form: bundles are data, never code; a download is checked against the bundle's SHA-256 and only then
/// renamed into place; addresses must be https (plain http only to this machine) and redirects are not followed; a
/// download is capped at the bundle's size (or <see cref="MaxBundleBytes"/>); bundle names cannot leave the folder.
/// </summary>
[Singleton]
public sealed class NetworkResourcesManager : Component, INetworkResourcesManager, IPostResolved
{
    public const string BundlesFolderName = "Bundles";
    /// <summary>Environment variable that overrides <see cref="BundleBaseUrl"/>.</summary>
    public const string BaseUrlVariable = "OVERCITY_BUNDLE_URL";
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromMinutes(5);
    public const long DefaultMaxBundleBytes = 256L * 1024 * 1024;

    public List<ContentBundle> ContentBundles = [];
    public List<SceneBundle> SceneBundles = [];
    /// <summary>Base address that relative bundle addresses are resolved against (a setting; the environment variable wins).</summary>
    public string BundleBaseUrl = "";
    /// <summary>The application's persistent data folder when the host keeps no folder for the player (see <see cref="BundleFolderRoot"/>).</summary>
    public string PersistentDataPath = "";
    /// <summary>The most bytes a bundle without an authored <see cref="ContentBundle.Size"/> may have (a setting).</summary>
    public long MaxBundleBytes = DefaultMaxBundleBytes;
    /// <summary>The HTTP client downloads go through: one that follows no redirects when none is given.</summary>
    [Engine.Assets.NotCopied] public HttpClient? Http;

    private readonly Dictionary<string, ContentBundle> contentBundlesDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneBundle> sceneBundlesDict = new(StringComparer.Ordinal);
    private string? lastLoadedScene;
    private SceneBundle? lastLoadedSceneBundle;
    private bool subscribed;
    private bool partialFilesRemoved;

    public void PostResolved()
    {
        if (MaxBundleBytes <= 0) throw new InvalidOperationException($"{nameof(NetworkResourcesManager)}: {nameof(MaxBundleBytes)} must be above 0, not {MaxBundleBytes}");
        Runtime.Scenes.SceneLoaded += SceneLoad;
        subscribed = true;
        foreach (var b in ContentBundles) Add(contentBundlesDict, b);
        foreach (var b in SceneBundles) Add(sceneBundlesDict, b);
    }

    /// <summary>A bundle with a bad name or hash, or a second one of a name, is left out with an error; the rest still work.</summary>
    private void Add<T>(Dictionary<string, T> bundles, T bundle) where T : ContentBundle
    {
        if (CheckBundle(bundle) is { } problem) Runtime.Log.Error($"bundle left out: {problem}");
        else if (!bundles.TryAdd(bundle.BundleName, bundle)) Runtime.Log.Error($"bundle left out: \"{bundle.BundleName}\" is listed twice");
    }

    protected override void OnDestroyed()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= SceneLoad;
        subscribed = false;
    }

    /// <summary>
    /// The bundle folder with a trailing separator, made when missing. The first time in a run it also removes the
    /// partial files that downloads killed in earlier runs left behind (no download of this run has started yet).
    /// </summary>
    public string GetBundleDirectory()
    {
        var dir = Path.Combine(BundleFolderRoot, BundlesFolderName);
        Directory.CreateDirectory(dir);
        if (!partialFilesRemoved)
        {
            partialFilesRemoved = true;
            RemovePartialFiles(dir);
        }
        return dir + Path.DirectorySeparatorChar;
    }

    private void RemovePartialFiles(string dir)
    {
        foreach (var part in Directory.EnumerateFiles(dir, "*" + BundleDownload.PartialFileSuffix))
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning($"bundles: could not remove the partial file {part} of an earlier download: {e.Message}");
            }
        }
    }

    public void ClearDownloadedBundles()
    {
        var dir = Path.Combine(BundleFolderRoot, BundlesFolderName);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    public bool GetContentBundleDownloadedStatus(string bundleName, bool autoStartDownload) =>
        GetContentBundleDownloadedStatus(bundleName, out _, autoStartDownload);

    public bool GetContentBundleDownloadedStatus(string bundleName, out float loadingProgress, bool autoStartDownload)
    {
        if (!contentBundlesDict.TryGetValue(bundleName, out var bundle)) throw new KeyNotFoundException("Bundle with name '" + bundleName + "' doesn't exist.");
        return GetContentBundleDownloadingStatus(bundle, out loadingProgress, autoStartDownload);
    }

    public bool GetSceneBundleDownloadedStatus(string sceneBundleName, bool autoStartDownload) =>
        GetSceneBundleDownloadedStatus(sceneBundleName, out _, autoStartDownload);

    public bool GetSceneBundleDownloadedStatus(string sceneBundleName, out float loadingProgress, bool autoStartDownload)
    {
        if (!sceneBundlesDict.TryGetValue(sceneBundleName, out var bundle)) throw new KeyNotFoundException("Scene bundle with name '" + sceneBundleName + "' doesn't exist.");
        bool ready = GetContentBundleDownloadingStatus(bundle, out float sum, autoStartDownload);
        foreach (var name in bundle.ContentBundlesNames)
        {
            // Every content bundle is asked, even once one is missing, so one query starts every missing download.
            ready &= GetContentBundleDownloadedStatus(name, out float p, autoStartDownload);
            sum += p;
        }
        loadingProgress = sum / (bundle.ContentBundlesNames.Count + 1);
        return ready;
    }

    public T? GetObjectFromBundle<T>(string bundleName, string objectName) where T : class
    {
        if (!GetContentBundleDownloadedStatus(bundleName, autoStartDownload: true)) return null;
        var bundle = contentBundlesDict[bundleName];
        var data = bundle.LoadedBundle ?? BundleData.Load(bundleName, FileOf(bundle));
        var asset = data.GetAsset<T>(objectName, name => ResolveMaterial(name, data, null));
        bundle.LoadedBundle = null; // released; the asset keeps what it needs
        return asset ?? throw new KeyNotFoundException("Bundle with name '" + bundleName + "' not contains object with name '" + objectName + "' ");
    }

    public string? GetSceneFromBundle(string sceneBundleName)
    {
        if (!GetSceneBundleDownloadedStatus(sceneBundleName, autoStartDownload: true)) return null;
        var bundle = sceneBundlesDict[sceneBundleName];
        var data = bundle.LoadedBundle = BundleData.Load(bundle.BundleName, FileOf(bundle));
        var contents = new List<BundleData>();
        foreach (var name in bundle.ContentBundlesNames)
        {
            var cb = contentBundlesDict[name];
            cb.LoadedBundle = BundleData.Load(name, FileOf(cb));
            contents.Add(cb.LoadedBundle);
        }
        if (data.SceneName is null) throw new InvalidDataException($"scene bundle \"{sceneBundleName}\" holds no scene");
        // The scene keeps its own name, which the scenes database knows it by; the path says where it came from.
        string path = $"{BundlesFolderName}/{bundle.BundleName}/{data.SceneName}";
        var registry = Runtime.Scenes.Registry;
        if (registry.TryFind(data.SceneName, out var known) && known.Path != path)
            throw new InvalidDataException($"scene bundle \"{sceneBundleName}\" holds scene \"{data.SceneName}\", which is already the name of {known.Path}");
        if (!registry.Contains(path)) registry.Add(data.CreateSceneDefinition(data.SceneName, path, name => ResolveMaterial(name, data, contents)));
        lastLoadedScene = path;
        lastLoadedSceneBundle = bundle;
        return path;
    }

    private void SceneLoad(Scene scene, LoadSceneMode mode)
    {
        if (lastLoadedScene is null || scene.Path != lastLoadedScene) return;
        // Objects built from the bundles keep their materials by reference; the parsed files can go.
        lastLoadedSceneBundle!.LoadedBundle = null;
        foreach (var name in lastLoadedSceneBundle.ContentBundlesNames) contentBundlesDict[name].LoadedBundle = null;
        lastLoadedScene = null;
        lastLoadedSceneBundle = null;
    }

    private bool GetContentBundleDownloadingStatus(ContentBundle bundle, out float loadingProgress, bool autoStartDownload)
    {
        loadingProgress = 0;
        if (bundle.LoadedBundle is not null || File.Exists(FileOf(bundle)))
        {
            loadingProgress = 1;
            return true;
        }
        var request = bundle.WebRequest;
        if (request is null)
        {
            if (autoStartDownload) DownloadContentBundle(bundle);
            return false;
        }
        if (!request.HasError)
        {
            loadingProgress = request.Progress;
            if (request.IsDone) bundle.WebRequest = null;
            return request.IsDone && File.Exists(FileOf(bundle));
        }
        bundle.WebRequest = null;
        throw new DownloadErrorException(request.Error!);
    }

    private void DownloadContentBundle(ContentBundle bundle)
    {
        var url = ResolveUrl(bundle);
        var target = FileOf(bundle);
        // A redirect could lead the download to plain http or another host; the size is capped while streaming, not by the client.
        Http ??= NetworkSettings.CreateHttpClient(int.MaxValue);
        bundle.WebRequest = BundleDownload.Start(Http, url, target, bundle.Sha256, bundle.Size > 0 ? bundle.Size : MaxBundleBytes, DownloadTimeout);
    }

    private Material? ResolveMaterial(string name, BundleData own, List<BundleData>? contents)
    {
        if (own.Materials.TryGetValue(name, out var m)) return m;
        if (contents is not null)
            foreach (var c in contents)
                if (c.Materials.TryGetValue(name, out m)) return m;
        return Runtime.Assets.TryGet<Material>(name, out m) ? m : null;
    }

    private string FileOf(ContentBundle bundle) => Path.Combine(GetBundleDirectory(), bundle.BundleName);

    /// <summary>
    /// The folder the bundle folder is made in: the host's folder for the player, the same as the preference store's
    /// (on the desktop <c>--data-dir</c>, else <c>OVERCITY_DATA_DIR</c>, else the user's data folder); when the host
    /// keeps none, <see cref="PersistentDataPath"/>; else the user's data folder as the desktop would choose it.
    /// </summary>
    public string BundleFolderRoot =>
        Runtime.StorageFolder ?? (PersistentDataPath.Length > 0 ? PersistentDataPath : Engine.Storage.DataFolder.ResolveWith(null));

    private Uri ResolveUrl(ContentBundle bundle) =>
        BundleAddress(bundle.BundleName, bundle.BundleURL, BundleBaseUrl, Environment.GetEnvironmentVariable(BaseUrlVariable));

    /// <summary>
    /// A bundle's address: absolute, or relative to the base (the environment's base when set and not empty, else the
    /// authored one); https, or plain http only to a loopback host. Anything else throws <see cref="DownloadErrorException"/>.
    /// </summary>
    internal static Uri BundleAddress(string bundleName, string bundleUrl, string authoredBase, string? environmentBase)
    {
        var baseUrl = NetworkSettings.Overridden(authoredBase, environmentBase);
        Uri? url;
        if (!Uri.TryCreate(bundleUrl, UriKind.Absolute, out url))
        {
            if (string.IsNullOrEmpty(baseUrl) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) || !Uri.TryCreate(b, bundleUrl, out url))
                throw new DownloadErrorException($"bundle \"{bundleName}\" has no usable address (\"{Core.Logging.LogText.Address(bundleUrl)}\", base \"{Core.Logging.LogText.Address(baseUrl)}\")");
        }
        if (!NetworkSettings.IsHttpsOrLoopback(url))
            throw new DownloadErrorException($"bundle \"{bundleName}\" address {Core.Logging.LogText.Address(url)} is not https");
        return url;
    }

    private static string? CheckBundle(ContentBundle bundle)
    {
        var n = bundle.BundleName;
        if (string.IsNullOrWhiteSpace(n) || n.Contains('/') || n.Contains('\\') || n.Contains("..") || n.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return $"bundle name \"{n}\" is not a plain file name";
        if (bundle.Sha256.Length != 64 || !bundle.Sha256.All(Uri.IsHexDigit))
            return $"bundle \"{n}\" has no SHA-256 (64 hex digits)";
        if (bundle.Size < 0)
            return $"bundle \"{n}\" has a size below 0 ({bundle.Size})";
        return null;
    }
}
