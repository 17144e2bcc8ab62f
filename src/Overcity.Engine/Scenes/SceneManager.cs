using System.Diagnostics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Routines;

namespace Overcity.Engine.Scenes;

/// <summary>A queued scene load or unload. Operations finish in the order they were asked for.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(string name, bool isLoad, LoadSceneMode mode)
    {
        SceneName = name;
        IsLoad = isLoad;
        Mode = mode;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;

    internal SceneDefinition? Definition;
    internal IEnumerator<object?>? Builder;
    internal int StepsDone;
    internal bool Started;

    internal void Finish()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads and unloads scenes. Rules: in a single load, every replaced scene is unloaded (and reported)
/// before any object of the new scene is created; the new scene is built dormant over as many frames as its
/// budget needs, then joins the game in one frame: creation and activation callbacks of all its objects,
/// then the loaded notification.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "Persistent";
    public const string StartSceneName = "Untitled";

    private readonly Runtime runtime;
    private readonly List<Scene> loaded = [];
    private readonly Queue<SceneOperation> queue = new();
    private int nextHandle = 1;
    private Scene? active;
    private Scene? building;
    private Scene? persistent;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        var start = new Scene(runtime, StartSceneName, "", nextHandle++) { IsJoined = true };
        loaded.Add(start);
        active = start;
    }

    public SceneRegistry Registry { get; } = new();

    /// <summary>Wall-time budget for building scenes per frame.</summary>
    public TimeSpan BuildBudgetPerFrame { get; set; } = TimeSpan.FromMilliseconds(8);
    /// <summary>When above 0, at most this many build steps run per frame whatever the time (deterministic tests).</summary>
    public int MaxBuildStepsPerFrame { get; set; }

    public Scene ActiveScene => active ?? throw new InvalidOperationException("no active scene");
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public bool IsBusy => queue.Count > 0;

    /// <summary>Where <c>new SceneObject()</c> puts objects: the scene being built during a build step, else the active scene.</summary>
    internal Scene CreationScene => building ?? ActiveScene;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public Scene? Find(string nameOrPath)
    {
        foreach (var s in loaded) if (s.Name == nameOrPath || s.Path == nameOrPath) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) return false;
        var old = active;
        active = scene;
        if (!ReferenceEquals(old, scene)) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Asks for a load. An unknown name throws at once and changes nothing.</summary>
    public SceneOperation LoadAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Registry.TryFind(nameOrPath, out var def)) throw new SceneNotFoundException(nameOrPath);
        var op = new SceneOperation(def.Name, isLoad: true, mode) { Definition = def };
        queue.Enqueue(op);
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, isLoad: false, LoadSceneMode.Additive) { Scene = scene };
        queue.Enqueue(op);
        return op;
    }

    /// <summary>Unloads by name; the name is looked up when the operation's turn comes, so it may name a scene still queued for loading.</summary>
    public SceneOperation UnloadAsync(string nameOrPath)
    {
        if (Find(nameOrPath) is null && !Registry.Contains(nameOrPath)) throw new SceneNotFoundException(nameOrPath);
        var op = new SceneOperation(nameOrPath, isLoad: false, LoadSceneMode.Additive);
        queue.Enqueue(op);
        return op;
    }

    /// <summary>Moves a root object (with its children) into the scene that single loads never replace.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        if (obj.Parent is not null) throw new InvalidOperationException($"only root objects can survive scene loads; \"{obj.Name}\" has a parent");
        obj.MoveToScene(GetPersistentScene());
    }

    public Scene GetPersistentScene()
    {
        if (persistent is null)
        {
            persistent = new Scene(runtime, PersistentSceneName, "", nextHandle++) { IsJoined = true };
            loaded.Add(persistent);
        }
        return persistent;
    }

    /// <summary>Advances queued operations; called once per frame by the runtime.</summary>
    internal void Process()
    {
        // Most frames have nothing queued; they should not even read the clock.
        if (queue.Count == 0) return;
        long started = Stopwatch.GetTimestamp();
        int steps = 0;
        while (queue.Count > 0)
        {
            var op = queue.Peek();
            if (!op.IsLoad)
            {
                queue.Dequeue();
                op.Scene ??= Find(op.SceneName);
                if (op.Scene is { IsUnloaded: false } s) Unload(s);
                else runtime.Log.Warning($"scene \"{op.SceneName}\" is not loaded; nothing to unload");
                op.Finish();
                continue;
            }
            if (!op.Started) BeginLoad(op);
            if (!Build(op, started, ref steps)) return; // budget spent; continue next frame
            queue.Dequeue();
            Join(op);
        }
    }

    private void BeginLoad(SceneOperation op)
    {
        op.Started = true;
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
                if (!ReferenceEquals(s, persistent)) Unload(s);
        }
        var scene = new Scene(runtime, op.Definition!.Name, op.Definition.Path, nextHandle++);
        op.Scene = scene;
    }

    private bool Build(SceneOperation op, long started, ref int steps)
    {
        var scene = op.Scene!;
        building = scene;
        try
        {
            op.Builder ??= op.Definition!.Build(new SceneBuilder(scene, runtime)).GetEnumerator();
            while (true)
            {
                if (MaxBuildStepsPerFrame > 0 ? steps >= MaxBuildStepsPerFrame : Stopwatch.GetElapsedTime(started) > BuildBudgetPerFrame && steps > 0)
                    return false;
                steps++;
                bool more;
                try { more = op.Builder.MoveNext(); }
                catch (Exception e)
                {
                    runtime.Log.Exception(e, $"building scene \"{scene.Name}\"");
                    more = false;
                }
                if (!more) return true;
                op.StepsDone++;
                op.Progress = MathF.Min(0.9f, 0.9f * op.StepsDone / op.Definition!.EstimatedSteps);
            }
        }
        finally { building = null; }
    }

    private void Join(SceneOperation op)
    {
        var scene = op.Scene!;
        op.Builder?.Dispose();
        loaded.Add(scene);
        scene.IsJoined = true;
        if (op.Mode == LoadSceneMode.Single || active is null || active.IsUnloaded)
        {
            var old = active;
            active = scene;
            runtime.Clock.ResetSceneTime();
            ActiveSceneChanged?.Invoke(old is { IsUnloaded: false } ? old : null, scene);
        }
        foreach (var root in scene.RootObjects.ToArray()) root.Refresh();
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { runtime.Log.Exception(e, $"scene-loaded listener for \"{scene.Name}\""); }
        op.Finish();
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsUnloaded = true;
        scene.IsJoined = false;
        loaded.Remove(scene);
        // Objects made at run time go to the active scene; the persistent one takes them only when nothing else is loaded,
        // or they would outlive every later scene load.
        if (ReferenceEquals(active, scene)) active = loaded.Find(s => !ReferenceEquals(s, persistent)) ?? loaded.FirstOrDefault();
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { runtime.Log.Exception(e, $"scene-unloaded listener for \"{scene.Name}\""); }
    }
}
