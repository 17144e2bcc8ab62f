using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Routines;
using Overcity.Engine.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Storage;
using Overcity.Engine.Timing;

namespace Overcity.Engine;

/// <summary>
/// One running game: its objects and scenes, time, routines, assets, render model, input and modules
/// (physics, UI). A host (the desktop window or the headless test host) owns it and calls <see cref="Tick"/> once per frame.
/// Everything that would otherwise be static state lives here, so two runtimes never see each other.
/// Main thread only, except <see cref="Log"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? threadCurrent;
    private static Runtime? processCurrent;

    private readonly List<RuntimeModule> modules = [];
    private RuntimeModule[] moduleArray = [];
    private int nextInstanceId;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        DeterministicPhysics = options.DeterministicPhysics;
        BuildsWaitForWorkers = options.BuildsWaitForWorkers;
        Log = options.Log ?? new EngineLog();
        Clock = new Clock { FixedStep = options.FixedStep };
        Random = new Random(options.RandomSeed);
        Routines = new RoutineScheduler(Clock, Log);
        Lifecycle = new Lifecycle(Log, Routines);
        Display = new DisplaySettings(options.Width, options.Height);
        Rendering = new RenderWorld(this);
        Input = new InputState();
        Browser = new WebBrowser(Log);
        Storage = options.StorageFolder is { } folder ? OpenStorage(folder, Log) : KeyValueStore.InMemory();
        StorageFolder = Storage.FilePath is { } file ? Path.GetDirectoryName(file) : options.StorageFolder;
        MakeCurrent();
        Scenes = new SceneManager(this);
    }

    /// <summary>
    /// The store in <paramref name="folder"/>. Opening runs before any host can catch what goes wrong, and a store that
    /// cannot be opened must not stop every start: the game then runs with its settings in memory, said in the log.
    /// </summary>
    private static KeyValueStore OpenStorage(string folder, EngineLog log)
    {
        try
        {
            return KeyValueStore.Open(folder, log);
        }
        catch (Exception e)
        {
            log.Error($"preference store: could not open the store in {folder} ({e.Message}); settings and progress are kept in memory only for this run");
            return KeyValueStore.InMemory();
        }
    }

    /// <summary>The runtime of the calling thread, or the last one made current in the process.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("no engine runtime is running");
    public static Runtime? CurrentOrNull => threadCurrent ?? processCurrent;

    public bool IsDevelopmentBuild { get; set; }
    /// <summary>Whether the physics world starts in its deterministic mode (see <see cref="RuntimeOptions.DeterministicPhysics"/>).</summary>
    public bool DeterministicPhysics { get; }
    /// <summary>Whether scene builds wait for their worker tasks at once (see <see cref="RuntimeOptions.BuildsWaitForWorkers"/>).</summary>
    public bool BuildsWaitForWorkers { get; }
    public EngineLog Log { get; }
    public Clock Clock { get; }
    /// <summary>The shared random generator; managers that need repeatable picks make their own seeded ones.</summary>
    public Random Random { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public AssetRegistry Assets { get; } = new();
    public RenderWorld Rendering { get; }
    public DisplaySettings Display { get; }
    public InputState Input { get; }
    /// <summary>The key-value preference store: a file in <see cref="StorageFolder"/>, or memory only when none is given.</summary>
    public KeyValueStore Storage { get; }
    /// <summary>Opens web pages in the system's browser (https only).</summary>
    public WebBrowser Browser { get; }
    /// <summary>
    /// The folder the host keeps this player's files in (preferences, caches, downloads), as a full path; the
    /// desktop's is chosen by <see cref="DataFolder"/>. Null when the host keeps none, as in a headless test.
    /// </summary>
    public string? StorageFolder { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Components with a per-frame callback: a figure for the developer overlay and benchmarks.</summary>
    public int FrameCallbackCount => Lifecycle.FrameCallbackCount;

    /// <summary>Set once the host has been asked to quit; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public void MakeCurrent()
    {
        threadCurrent = this;
        processCurrent = this;
    }

    internal int NextInstanceId() => ++nextInstanceId;

    public T AddModule<T>(T module) where T : RuntimeModule
    {
        if (module.Runtime is not null) throw new InvalidOperationException($"{module.GetType().Name} already belongs to a runtime");
        module.Runtime = this;
        modules.Add(module);
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        moduleArray = modules.ToArray();
        module.Invoke(RuntimeModule.HookAdded);
        return module;
    }

    public T? GetModule<T>() where T : RuntimeModule
    {
        foreach (var m in moduleArray) if (m is T t) return t;
        return null;
    }

    public T GetOrAddModule<T>(Func<T> create) where T : RuntimeModule => GetModule<T>() ?? AddModule(create());

    /// <summary>One frame: start-of-life, fixed steps, frame, late frame, scene work, destruction. <paramref name="realDelta"/> is wall seconds since the last frame.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(realDelta);
        Rendering.Debug.BeginFrame();
        Lifecycle.RunPendingStarts();

        double step = Clock.FixedStep;
        while (Clock.Accumulator >= step - 1e-9)
        {
            if (Clock.FixedStepsThisFrame >= Clock.MaxFixedStepsPerFrame)
            {
                // Drop the backlog but keep the fraction, so a slow frame does not start a spiral of catch-up work.
                Clock.Accumulator %= step;
                break;
            }
            Clock.Accumulator -= step;
            Clock.BeginFixedStep();
            foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookBeforeFixed);
            Lifecycle.RunFixedStep();
            foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookAfterFixed);
            Routines.ResumeFixedStep();
            Clock.EndFixedStep();
        }

        foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookBeforeFrame);
        Lifecycle.RunFrame();
        Routines.ResumeFrame();
        foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookBeforeLate);
        Lifecycle.RunLateFrame();
        foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookAfterLate);
        Scenes.Process();
        Lifecycle.ProcessDestroyQueue();
        foreach (var m in moduleArray) RunModule(m, RuntimeModule.HookEndOfFrame);
        Input.EndFrame();
        Clock.EndFrame();
    }

    private void RunModule(RuntimeModule m, int hook)
    {
        try { m.Invoke(hook); }
        catch (Exception e) { Log.Exception(e, $"module {m.GetType().Name}"); }
    }

    /// <summary>Copies a template into the active scene (or <paramref name="scene"/>) at a world placement, under an optional parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, Scene? scene = null) =>
        ObjectCopier.Copy(template.Root, scene ?? parent?.Object.Scene ?? Scenes.CreationScene, parent, position, rotation, worldPlacement: true);

    /// <summary>Copies a template keeping its authored local placement, under an optional parent.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        ObjectCopier.Copy(template.Root, parent?.Object.Scene ?? Scenes.CreationScene, parent, default, Quaternion.Identity, worldPlacement: false);

    /// <summary>Copies a live object; the copy takes the original's active flag and is named "&lt;name&gt;(Clone)".</summary>
    public SceneObject Copy(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(original, parent?.Object.Scene ?? original.Scene ?? Scenes.CreationScene, parent, original.Transform.Position, original.Transform.Rotation, worldPlacement: true);
        return copy;
    }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in moduleArray)
        {
            try { m.Invoke(RuntimeModule.HookDisposed); }
            catch (Exception e) { Log.Exception(e, $"disposing module {m.GetType().Name}"); }
        }
        Routines.StopAll();
        Storage.Dispose();
        if (ReferenceEquals(threadCurrent, this)) threadCurrent = null;
        if (ReferenceEquals(processCurrent, this)) processCurrent = null;
    }
}

public sealed class RuntimeOptions
{
    public bool IsDevelopmentBuild { get; init; } = true;
    public EngineLog? Log { get; init; }
    public float FixedStep { get; init; } = Clock.DefaultFixedStep;
    public int RandomSeed { get; init; } = 12345;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Folder of the preference store file (see <see cref="DataFolder"/>); null keeps preferences in memory only.</summary>
    public string? StorageFolder { get; init; }
    /// <summary>
    /// The physics world solves in its deterministic mode from the start (<c>PhysicsWorld.Deterministic</c>): the solver's
    /// regular mode orders contacts differently from one process to the next, so the same run could end otherwise.
    /// </summary>
    public bool DeterministicPhysics { get; init; }
    /// <summary>
    /// A scene build that needs a worker's result waits for it in the build step instead of yielding frames until it is
    /// done, so a load takes the same frames however busy the machine is (headless runs; a window keeps drawing instead).
    /// </summary>
    public bool BuildsWaitForWorkers { get; init; }
}

/// <summary>
/// A system that runs beside the components at fixed points of the frame (physics, UI).
/// Hook order per frame: for each fixed step, <see cref="BeforeFixedStep"/>, the components' fixed steps,
/// <see cref="AfterFixedStep"/>; then <see cref="BeforeFrame"/>, the frame callbacks and routines,
/// <see cref="BeforeLateFrame"/>, the late callbacks, <see cref="AfterLateFrame"/>, scene work and destruction, <see cref="EndOfFrame"/>.
/// </summary>
public abstract class RuntimeModule
{
    public Runtime Runtime { get; internal set; } = null!;
    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;

    protected virtual void OnAdded() { }
    protected virtual void BeforeFixedStep() { }
    protected virtual void AfterFixedStep() { }
    protected virtual void BeforeFrame() { }
    /// <summary>After the frame callbacks and routines, before the late ones: animation writes its pose here.</summary>
    protected virtual void BeforeLateFrame() { }
    protected virtual void AfterLateFrame() { }
    protected virtual void EndOfFrame() { }
    protected virtual void OnDisposed() { }

    internal void Invoke(int hook)
    {
        switch (hook)
        {
            case HookAdded: OnAdded(); break;
            case HookBeforeFixed: BeforeFixedStep(); break;
            case HookAfterFixed: AfterFixedStep(); break;
            case HookBeforeFrame: BeforeFrame(); break;
            case HookBeforeLate: BeforeLateFrame(); break;
            case HookAfterLate: AfterLateFrame(); break;
            case HookEndOfFrame: EndOfFrame(); break;
            default: OnDisposed(); break;
        }
    }

    internal const int HookBeforeFixed = 0, HookAfterFixed = 1, HookBeforeFrame = 2, HookAfterLate = 3, HookEndOfFrame = 4, HookAdded = 5, HookDisposed = 6, HookBeforeLate = 7;
}
