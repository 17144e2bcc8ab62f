/*
 * Runs scene loads and unloads frame by frame on a headless host and checks their order, their
 * effect on the active scene and the fate of objects. Three small scenes, A, B and C, write each
 * build step to one journal, which also receives the load and unload events and the callbacks of
 * the recorders in the scenes. Loads only advance while the host steps, so a test asks for an
 * operation, runs frames until it is done, and then compares the journal or the scene lists.
 */
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;

namespace Overcity.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private readonly Journal journal = [];

    /// <summary>
    /// The handlers are attached before a test runs any frame, so the unloading of the starting
    /// scene, "Untitled", is journalled too. The caller disposes the host.
    /// </summary>
    private HeadlessHost MakeHost()
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.SceneLoaded += (s, mode) => journal.Add($"loaded {s.Name} {mode}");
        scenes.SceneUnloaded += s => journal.Add($"unloaded {s.Name}");
        // Each pass of a foreach has its own variable, so every build callback keeps its own scene
        // name although it runs later.
        foreach (var name in new[] { "A", "B", "C" })
            scenes.Registry.Add(new SceneDefinition(name, $"Scenes/{name}", b => Build(b, name), estimatedSteps: 3));
        return host;
    }

    /// <summary>
    /// An iterator: its body runs only as the scene manager advances it, and each yield ends one
    /// build step. Label and journal are set after the component is added, which works because the
    /// creation callbacks wait until the whole scene is built.
    /// </summary>
    private IEnumerable<object?> Build(SceneBuilder b, string name)
    {
        for (int i = 0; i < 3; i++)
        {
            journal.Add($"build {name}{i}");
            var o = b.Create($"{name}{i}");
            var r = o.AddComponent<Recorder>();
            r.Label = $"{name}{i}";
            r.Journal = journal;
            yield return null;
        }
    }

    /// <summary>
    /// Loads C over A and B. A single load must first unload both and make C active, while an
    /// additive one unloads nothing and leaves A active.
    /// </summary>
    [Theory]
    [InlineData(LoadSceneMode.Single, new string[] { "unloaded A", "unloaded B" }, new[] { "C" }, "C")]
    [InlineData(LoadSceneMode.Additive, new string[0], new[] { "A", "B", "C" }, "A")]
    public void Load_UnloadsReplacedScenesBeforeBuilding_AndReportsLoadedAfterAllCreationCallbacks(
        LoadSceneMode mode, string[] unloadsFirst, string[] loadedAfter, string activeAfter)
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        var op = scenes.LoadAsync("A");
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        var b = scenes.LoadAsync("B", LoadSceneMode.Additive);
        Assert.True(host.RunUntil(() => b.IsDone, 10));
        // Drops what loading A and B wrote, so that the journal starts with the load of C.
        journal.Clear();

        var c = scenes.LoadAsync("C", mode);
        Assert.True(host.RunUntil(() => c.IsDone, 10));
        // Only entries before the first build step count here, which proves that the unloads come
        // first and not merely that they happen.
        Assert.Equal(unloadsFirst, journal.TakeWhile(e => !e.StartsWith("build")).Where(e => e.StartsWith("unloaded")));
        // Objects are created and activated one after another, C0 fully before C1, and the loaded
        // event comes last. Entries from A and B are filtered out, since their recorders share the
        // journal.
        Assert.Equal(
            ["build C0", "build C1", "build C2", "C0:Create", "C0:Activate", "C1:Create", "C1:Activate", "C2:Create", "C2:Activate", $"loaded C {mode}"],
            journal.SkipWhile(e => !e.StartsWith("build")).Where(e => !e.StartsWith('A') && !e.StartsWith('B')));
        Assert.Equal(activeAfter, scenes.ActiveScene.Name);
        Assert.Equal(loadedAfter, scenes.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>
    /// All three operations are asked for before a single frame runs, so they have to queue:
    /// unloading B can only work once the load of B, asked for earlier, has finished.
    /// </summary>
    [Fact]
    public void AdditiveLoad_KeepsTheActiveScene_AndOperationsFinishInTheOrderAsked()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        var a = scenes.LoadAsync("A");
        var b = scenes.LoadAsync("B", LoadSceneMode.Additive);
        var unloadB = scenes.UnloadAsync("B") ;
        Assert.True(host.RunUntil(() => unloadB.IsDone, 20));
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal("A", scenes.ActiveScene.Name);
        var order = journal.Where(e => e.StartsWith("loaded") || e.StartsWith("unloaded")).ToList();
        Assert.Equal(["unloaded Untitled", "loaded A Single", "loaded B Additive", "unloaded B"], order);
    }

    [Fact]
    public void BuildingIsSpreadOverFrames_WithoutCallbacks_UntilTheSceneJoins()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        // With one step a frame, the first frame unloads "Untitled" and builds A0 only. Two more
        // frames build A1 and A2, yet no object has had its Create callback.
        scenes.MaxBuildStepsPerFrame = 1;
        var op = scenes.LoadAsync("A");
        host.Step();
        Assert.Equal(["unloaded Untitled", "build A0"], journal);
        Assert.False(op.IsDone);
        // Progress must already have moved but stay clearly below 1, the value kept for a finished
        // load.
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        host.Step(2);
        Assert.DoesNotContain(journal, e => e.Contains(":Create"));
        Assert.True(host.RunUntil(() => op.IsDone, 5));
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// A headless load takes the same frames on a slow machine as on a fast one: each of its twelve build steps here
    /// takes 10 ms (more than the window's 8 ms a frame), or nothing, and the load is done in the third frame either way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_headless_load_takes_its_frames_by_count_whatever_each_build_step_costs(int millisecondsPerStep)
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Slow", "Scenes/Slow", _ => SlowBuild(millisecondsPerStep), estimatedSteps: 12));
        var op = host.Runtime.Scenes.LoadAsync("Slow");
        int frames = 0;
        // The cap of 20 frames makes a load that never ends fail the assertion below instead of
        // hanging the run.
        while (!op.IsDone && frames < 20)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(12 / HeadlessHost.BuildStepsPerFrame, frames);
    }

    /// <summary>
    /// Eleven yields make twelve steps, because the last advance, which runs off the end of the
    /// loop, counts as a step as well.
    /// </summary>
    private static IEnumerable<object?> SlowBuild(int millisecondsPerStep)
    {
        for (int i = 0; i < 11; i++)
        {
            if (millisecondsPerStep > 0) Thread.Sleep(millisecondsPerStep);
            yield return null;
        }
    }

    [Fact]
    public void UnknownScene_FailsWithItsName_AndLeavesLoadedScenesAlone()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        var a = scenes.LoadAsync("A");
        host.RunUntil(() => a.IsDone);
        // The error comes straight from the call, not through an operation that fails later. The
        // two frames after it show that nothing was queued that would unload A.
        var e = Assert.Throws<SceneNotFoundException>(() => scenes.LoadAsync("Nowhere"));
        Assert.Contains("\"Nowhere\"", e.Message);
        host.Step(2);
        Assert.Equal(["A"], scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void PersistentObjects_SurviveSingleLoads()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        var keeper = new SceneObject("keeper");
        var r = keeper.AddComponent<Recorder>();
        // Marking moves the object out of the starting scene into the persistent one. The single
        // load of A then unloads the starting scene without destroying or deactivating it.
        scenes.MarkPersistent(keeper);
        var a = scenes.LoadAsync("A");
        host.RunUntil(() => a.IsDone);
        Assert.True(keeper.IsAlive());
        Assert.True(keeper.ActiveInHierarchy);
        Assert.DoesNotContain("r:Destroyed", r.Journal);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.Scene!.Name);
    }

    /// <summary>
    /// New objects join whichever scene is active, so a spawned object serves as a probe: it lands
    /// in B after B is chosen, and in A once B is unloaded.
    /// </summary>
    [Fact]
    public void ActiveScene_CanBeChosen_AndUnloadingItFallsBackToALoadedScene_NotThePersistentOne()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        // Puts an object in the persistent scene, so that the fallback has a wrong candidate to
        // pass over.
        scenes.MarkPersistent(new SceneObject("keeper"));
        var a = scenes.LoadAsync("A");
        var b = scenes.LoadAsync("B", LoadSceneMode.Additive);
        Assert.True(host.RunUntil(() => b.IsDone, 20));
        Assert.Equal("A", scenes.ActiveScene.Name);

        Assert.True(scenes.SetActiveScene(b.Scene!));
        Assert.Same(b.Scene, new SceneObject("spawned").Scene);

        var unload = scenes.UnloadAsync("B");
        Assert.True(host.RunUntil(() => unload.IsDone, 5));
        Assert.Same(a.Scene, scenes.ActiveScene);
        // A scene that has been unloaded is refused with false, and A stays active.
        Assert.False(scenes.SetActiveScene(b.Scene!));
        Assert.Same(a.Scene, new SceneObject("spawned later").Scene);
    }

    [Fact]
    public void ObjectsCreatedAtRunTime_GoToTheActiveScene_AndDieWithIt()
    {
        using var host = MakeHost();
        var scenes = host.Runtime.Scenes;
        var a = scenes.LoadAsync("A");
        host.RunUntil(() => a.IsDone);
        var spawned = new SceneObject("spawned");
        Assert.Same(scenes.ActiveScene, spawned.Scene);
        // The default mode is a single load, so A is unloaded and takes the spawned object with
        // it, although no build step created that object.
        var b = scenes.LoadAsync("B");
        host.RunUntil(() => b.IsDone);
        Assert.True(spawned.IsDestroyed);
    }
}
