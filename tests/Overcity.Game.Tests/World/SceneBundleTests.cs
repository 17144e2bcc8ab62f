/*
 * Runs the whole way of a bundled scene: a world is set up with one scene bundle and the content
 * bundle it needs, asking whether the scene is ready starts the downloads, polling frame by frame
 * waits for them, and loading the scene parses the files. StartWorld does the set-up and lets a
 * test alter the bundle lists before the start; PollUntilReady returns the progress seen or lets
 * the download's error through. The server and the temporary folder belong to the test instance,
 * and LeftoverFiles shows what a download left in that folder. Routes are served before the scene
 * is first asked for.
 */
using System.Security.Cryptography;
using System.Text;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Tests.TestSupport;
using Overcity.Game.World.Bundles;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.World;

/// <summary>Scene bundles downloaded from a server on this machine into the bundle folder of a fresh data folder.</summary>
public sealed class SceneBundleTests : IDisposable
{
    private const string SceneBundle = "harbour", ContentBundle = "harbour-materials", SceneName = "Harbour";

    /// <summary>
    /// The Post names the Pier as its parent by index 0, and its position is relative to it. The
    /// material is only named here; its colour comes from the content bundle, so the scene needs
    /// both.
    /// </summary>
    private static readonly byte[] SceneBytes = Encoding.UTF8.GetBytes("""
        { "format": "overcity-bundle", "version": 1,
          "scene": { "name": "Harbour", "objects": [
            { "name": "Pier", "position": [0, 0, 5], "mesh": "Box", "material": "Planks" },
            { "name": "Post", "parent": 0, "position": [0, 1, 0], "mesh": "Cylinder", "material": "Planks" } ] } }
        """);
    private static readonly byte[] ContentBytes = Encoding.UTF8.GetBytes(
        """{ "format": "overcity-bundle", "version": 1, "materials": [ { "name": "Planks", "color": "#806040" } ] }""");

    private readonly LoopbackHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("overcity-bundles-").FullName;

    /// <summary>
    /// The tests dispose their worlds at the end of the method, before this runs, so the folder is
    /// deleted after its users are gone.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The caller passes the content bundle's hash, so a test can author one that does not match
    /// the bytes served.
    /// </summary>
    private SceneLoadingWorld StartWorld(string contentSha, Action<NetworkResourcesManager>? more = null, SceneType sceneType = SceneType.Menu)
    {
        var w = new SceneLoadingWorld(storageFolder: folder, configureBundles: m =>
        {
            m.BundleBaseUrl = server.BaseUrl;
            m.SceneBundles.Add(new SceneBundle { BundleName = SceneBundle, BundleURL = "scene.bundle", Sha256 = Sha(SceneBytes), ContentBundlesNames = [ContentBundle] });
            m.ContentBundles.Add(new ContentBundle { BundleName = ContentBundle, BundleURL = "content.bundle", Sha256 = contentSha });
            // Runs after the two standard bundles are listed, so a test can change them by index
            // or add further entries behind them.
            more?.Invoke(m);
        });
        // This record ties the scene's name to its bundle, which is how asking for the scene by
        // name reaches the downloads.
        w.Database.Scenes.Add(new SceneContainer { SceneName = SceneName, SceneType = sceneType, BundleName = SceneBundle });
        w.Start();
        return w;
    }

    /// <summary>
    /// A guard against a download that hangs, not a bound on its speed: the downloads run on the thread pool, which a
    /// busy machine running many tests at once can leave waiting for seconds.
    /// </summary>
    private const int HangMs = 60_000;

    /// <summary>Polls as the game does, once a frame, until the bundle is whole or has failed.</summary>
    private static List<float> PollUntilReady(SceneLoadingWorld w)
    {
        var progress = new List<float>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < HangMs)
        {
            // Polling only watches and starts nothing, so a failed download is not quietly begun
            // again here. A failure leaves this method as a DownloadErrorException.
            if (w.Bundles.GetSceneBundleDownloadedStatus(SceneBundle, out float p, autoStartDownload: false)) return progress;
            progress.Add(p);
            w.Host.Step();
            // The host's frames are simulated, but the download runs in real time, so each turn of
            // the loop has to let some real time pass.
            Thread.Sleep(10);
        }
        throw new TimeoutException("the bundle never finished");
    }

    /// <summary>
    /// Sorted, because a directory listing has no promised order and the tests compare whole lists.
    /// </summary>
    private string[] LeftoverFiles() => Directory.GetFiles(Path.Combine(folder, NetworkResourcesManager.BundlesFolderName)).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Partial_files_of_downloads_killed_in_an_earlier_run_go_when_the_bundle_folder_is_first_opened()
    {
        string bundles = Path.Combine(folder, NetworkResourcesManager.BundlesFolderName);
        Directory.CreateDirectory(bundles);
        // The leftovers have the bundle's name, a unique part and the .part ending. They are
        // written before the world starts, as a run that was killed would leave them.
        File.WriteAllText(Path.Combine(bundles, $"{SceneBundle}.{Guid.NewGuid():N}.part"), "half a bundle");
        File.WriteAllText(Path.Combine(bundles, $"{ContentBundle}.{Guid.NewGuid():N}.part"), "half another");
        File.WriteAllText(Path.Combine(bundles, "notes.txt"), "not ours to remove");
        server.Serve("scene.bundle", new(SceneBytes));
        server.Serve("content.bundle", new(ContentBytes));
        using var w = StartWorld(Sha(ContentBytes));

        Assert.Equal(bundles + Path.DirectorySeparatorChar, w.Bundles.GetBundleDirectory());
        // Checked before any download is asked for, so it is opening the folder, and not a later
        // download, that removed the partial files. The unrelated file must survive.
        Assert.Equal(["notes.txt"], LeftoverFiles());
        Assert.False(w.Scenes.IsSceneReady(SceneName)); // asking starts both downloads
        PollUntilReady(w);
        Assert.Equal([SceneBundle, ContentBundle, "notes.txt"], LeftoverFiles());
        Assert.Empty(w.Log.Warnings);
    }

    [Fact]
    public void A_scene_bundle_downloads_with_progress_then_loads_its_scene_with_the_content_bundles_materials()
    {
        server.Serve("scene.bundle", new(SceneBytes));
        // The 104 bytes go out in four chunks of 26 with 60 ms between them, while the polling
        // sleeps 10 ms a turn, so some polls are bound to see a share between 0 and 1.
        server.Serve("content.bundle", new(ContentBytes, Chunks: 4, PauseMs: 60));
        using var w = StartWorld(Sha(ContentBytes));

        Assert.False(w.Scenes.IsSceneReady(SceneName)); // asking starts both downloads
        Assert.Equal("Try load not downloaded scene", Assert.Throws<InvalidOperationException>(() => w.Scenes.LoadScene(SceneName, LoadSceneMode.Additive, false)).Message);
        var progress = PollUntilReady(w);

        Assert.Contains(progress, p => p > 0 && p < 1);
        Assert.Equal(progress.Order(), progress); // never goes back
        Assert.Equal([SceneBundle, ContentBundle], LeftoverFiles()); // no partial files

        w.Scenes.LoadScene(SceneName, LoadSceneMode.Additive, activateAfterLoad: false);
        Assert.True(w.Host.RunUntil(() => !w.Loading.IsActive(), 50));
        var scene = Assert.Single(w.Runtime.Scenes.LoadedScenes, s => s.Name.EndsWith(SceneName, StringComparison.Ordinal));
        var pier = Assert.Single(scene.RootObjects);
        Assert.Equal("Pier", pier.Name);
        var post = Assert.Single(pier.Transform.Children).Object;
        // The Pier's (0, 0, 5) plus the Post's own (0, 1, 0): the parent's offset has to be
        // applied.
        Assert.Equal(new System.Numerics.Vector3(0, 1, 5), post.Transform.Position);
        // The parsed bundles are released once the scene is in; what the scene uses stays with it.
        Assert.All(w.Bundles.SceneBundles.Concat(w.Bundles.ContentBundles), b => Assert.Null(b.LoadedBundle));
        Assert.Equal(Color.FromHex("#806040"), post.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(2, server.Requests); // nothing downloaded twice
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_bundled_location_is_reported_with_its_record_and_becomes_the_current_location()
    {
        server.Serve("scene.bundle", new(SceneBytes));
        server.Serve("content.bundle", new(ContentBytes));
        using var w = StartWorld(Sha(ContentBytes), sceneType: SceneType.Location);
        Assert.False(w.Scenes.IsSceneReady(SceneName));
        PollUntilReady(w);

        // As a game mode does: the mission, then the bundled location over it.
        w.LocationForMissions = SceneName;
        w.Scenes.LoadScene(SceneLoadingWorld.Mission, LoadSceneMode.Single, activateAfterLoad: true);
        // The player manager closes the loading view only on the load of a scene it knows as a location.
        Assert.True(w.Host.RunUntil(() => !w.Loading.IsActive(), 100));
        Assert.Contains($"load {SceneName} Additive", w.Events);
        Assert.Equal(SceneName, w.Scenes.GetCurrentLocationName());
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.ActiveScene.Name == SceneName, 10));
        // A bundled scene's path is made of the bundle folder's name, the bundle and the scene,
        // and so tells which bundle it came from.
        Assert.Equal($"{NetworkResourcesManager.BundlesFolderName}/{SceneBundle}/{SceneName}", w.Runtime.Scenes.ActiveScene.Path);

        // Asked for again while current: nothing loads, and nothing is left parsed.
        w.Scenes.LoadScene(SceneName, LoadSceneMode.Additive, activateAfterLoad: true);
        w.Host.Step(3);
        Assert.All(w.Bundles.SceneBundles.Concat(w.Bundles.ContentBundles), b => Assert.Null(b.LoadedBundle));
        Assert.Single(w.Runtime.Scenes.LoadedScenes, s => s.Name == SceneName);

        w.Scenes.UnloadScene(SceneName);
        Assert.True(w.Host.RunUntil(() => !w.Scenes.IsAnyLocationSceneLoaded(), 10));
        Assert.Contains($"unload {SceneName}", w.Events);
    }

    public static TheoryData<string, int, string> BrokenDownloads => new()
    {
        // route body, bytes claimed beyond it, what the error says
        { "mismatch", 0, "SHA-256" },
        { "truncated", 5000, "ended" },
        { "missing", 0, "HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_broken_download_fails_clearly_and_leaves_no_file_that_counts_as_downloaded(string kind, int extraClaimed, string error)
    {
        server.Serve("scene.bundle", new(SceneBytes));
        if (kind != "missing")
            server.Serve("content.bundle", new(ContentBytes, ClaimedLength: ContentBytes.Length + extraClaimed));
        // A mismatch: the bytes arrive whole, but the authored hash is of other bytes.
        using var w = StartWorld(kind == "mismatch" ? Sha([1, 2, 3]) : Sha(ContentBytes));

        Assert.False(w.Scenes.IsSceneReady(SceneName));
        var e = Assert.Throws<DownloadErrorException>(() => PollUntilReady(w));
        Assert.Contains(error, e.DownloadErrorMessage);
        // The scene bundle's own download runs on; once it is in, it is the only file.
        Assert.True(SpinWait.SpinUntil(() => LeftoverFiles().Contains(SceneBundle), HangMs));
        Assert.Equal([SceneBundle], LeftoverFiles());

        // The failure is reported once; asking again starts a fresh download.
        server.Serve("content.bundle", new(ContentBytes));
        // The authored hash is still of other bytes in this case, so a second download would fail
        // in the same way. The other two cases recover now that a good route is served.
        if (kind == "mismatch") return;
        Assert.False(w.Scenes.IsSceneReady(SceneName));
        PollUntilReady(w);
        Assert.Equal([SceneBundle, ContentBundle], LeftoverFiles());
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        server.Serve("scene.bundle", new(SceneBytes));
        server.Serve("content.bundle", LoopbackHttpServer.Route.Text("", 302) with { Headers = [$"Location: {server.BaseUrl}elsewhere.bundle"] });
        server.Serve("elsewhere.bundle", new(ContentBytes));
        using var w = StartWorld(Sha(ContentBytes));

        Assert.False(w.Scenes.IsSceneReady(SceneName));
        var e = Assert.Throws<DownloadErrorException>(() => PollUntilReady(w));

        Assert.Contains("HTTP 302", e.DownloadErrorMessage);
        Assert.DoesNotContain(server.Heads, head => head.Contains("elsewhere", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the bundle's own size")]
    [InlineData("the setting")]
    public void A_download_larger_than_its_cap_is_refused_and_leaves_nothing(string cap)
    {
        server.Serve("scene.bundle", new(SceneBytes));
        server.Serve("content.bundle", new(ContentBytes, Chunks: 4));
        using var w = StartWorld(Sha(ContentBytes), m =>
        {
            // An authored size stands above the setting: the scene bundle downloads whatever the setting says.
            m.SceneBundles[0].Size = SceneBytes.Length;
            // Both rows set the cap one byte below the content bundle's 104, the smallest excess
            // there can be, so the error names 103 whichever limit applied.
            if (cap == "the setting") m.MaxBundleBytes = ContentBytes.Length - 1;
            else m.ContentBundles[0].Size = ContentBytes.Length - 1;
        });

        Assert.False(w.Scenes.IsSceneReady(SceneName));
        var e = Assert.Throws<DownloadErrorException>(() => PollUntilReady(w));

        Assert.Contains($"more than the {ContentBytes.Length - 1} it may have", e.DownloadErrorMessage);
        Assert.True(SpinWait.SpinUntil(() => LeftoverFiles().Contains(SceneBundle), HangMs));
        Assert.Equal([SceneBundle], LeftoverFiles());
    }

    /// <summary>
    /// The middle row is the one that shows the precedence: both folders are given, and the host's
    /// wins. The authored folder counts only when the host keeps none.
    /// </summary>
    [Theory]
    [InlineData(true, "", "player")]
    [InlineData(true, "authored", "player")]
    [InlineData(false, "authored", "authored")]
    public void Bundles_are_kept_in_the_players_data_folder_beside_the_preferences_else_in_the_authored_folder(bool hostKeepsFolder, string authored, string expected)
    {
        string player = Path.Combine(folder, "player");
        using var w = new SceneLoadingWorld(storageFolder: hostKeepsFolder ? player : null,
            configureBundles: m => m.PersistentDataPath = authored.Length > 0 ? Path.Combine(folder, authored) : "");
        w.Start();

        Assert.Equal(Path.Combine(folder, expected, NetworkResourcesManager.BundlesFolderName) + Path.DirectorySeparatorChar, w.Bundles.GetBundleDirectory());
        if (hostKeepsFolder) Assert.Equal(player, Path.GetDirectoryName(w.Runtime.Storage.FilePath));
        // Neither subfolder exists when the test begins, so asking for the bundle directory must
        // also create it.
        Assert.True(Directory.Exists(Path.Combine(folder, expected, NetworkResourcesManager.BundlesFolderName)));
    }

    [Fact]
    public void Unknown_bundles_and_plain_http_to_another_machine_are_refused()
    {
        // The entry has a valid name and hash, so only its address can be the reason for the
        // refusal. The local server's plain http is accepted in the other tests.
        using var w = StartWorld(Sha(ContentBytes), m =>
            m.ContentBundles.Add(new ContentBundle { BundleName = "far", BundleURL = "http://example.com/far.bundle", Sha256 = Sha(ContentBytes) }));

        Assert.Throws<KeyNotFoundException>(() => w.Bundles.GetSceneBundleDownloadedStatus("nope", autoStartDownload: true));
        Assert.Throws<KeyNotFoundException>(() => w.Bundles.GetContentBundleDownloadedStatus("nope", autoStartDownload: true));
        var e = Assert.Throws<DownloadErrorException>(() => w.Bundles.GetContentBundleDownloadedStatus("far", autoStartDownload: true));
        Assert.Contains("is not https", e.DownloadErrorMessage);
        // The refusal comes before any traffic, and asking for unknown names did not set the
        // listed bundles downloading either.
        Assert.Equal(0, server.Requests);
    }

    /// <summary>A hash that stands for the content bundle's own bytes.</summary>
    private const string GoodHash = "good";

    [Theory]
    [InlineData("../escape", GoodHash, "is not a plain file name")]
    [InlineData("sub/dir", GoodHash, "is not a plain file name")]
    [InlineData("..", GoodHash, "is not a plain file name")]
    [InlineData("", GoodHash, "is not a plain file name")]
    [InlineData(ContentBundle, GoodHash, "is listed twice")]
    [InlineData("docks", "", "\"docks\" has no SHA-256")]
    [InlineData("docks", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", "\"docks\" has no SHA-256")] // 63 digits
    [InlineData("docks", "g123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", "\"docks\" has no SHA-256")] // not hex
    public void A_bundle_with_a_bad_name_or_hash_is_left_out_with_an_error_and_the_others_still_work(string name, string sha, string error)
    {
        server.Serve("scene.bundle", new(SceneBytes));
        server.Serve("content.bundle", new(ContentBytes));
        if (sha == GoodHash) sha = Sha(ContentBytes);
        using var w = StartWorld(Sha(ContentBytes), m => m.ContentBundles.Add(new ContentBundle { BundleName = name, BundleURL = "x", Sha256 = sha }));

        Assert.Contains(w.Log.Errors, e => e.Message.Contains(error, StringComparison.Ordinal));
        // The doubled name is left out of this check because it still leads to the first entry,
        // which stays in use; only the second one is dropped.
        if (name != ContentBundle) Assert.Throws<KeyNotFoundException>(() => w.Bundles.GetContentBundleDownloadedStatus(name, autoStartDownload: true));
        // The faulty entry must not hold up the rest: the two good bundles still download, and the
        // folder ends up with just their files.
        Assert.False(w.Scenes.IsSceneReady(SceneName));
        PollUntilReady(w);
        Assert.Equal([SceneBundle, ContentBundle], LeftoverFiles());
    }
}
