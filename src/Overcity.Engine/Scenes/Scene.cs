using Overcity.Engine.Objects;

namespace Overcity.Engine.Scenes;

/// <summary>A loaded (or loading) scene: its root objects in order. Objects of a scene still being built are dormant.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(Runtime runtime, string name, string path, int handle)
    {
        Runtime = runtime;
        Name = name;
        Path = path;
        Handle = handle;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }

    /// <summary>True once the scene has joined the game: its objects are live and get callbacks.</summary>
    public bool IsJoined { get; internal set; }
    public bool IsLoaded => IsJoined && !IsUnloaded;
    public bool IsUnloaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public int RootCount => roots.Count;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(roots);

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.RemoveFromEnd(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => $"{Name} ({Path})";
}

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene except the persistent one.</summary>
    Single = 0,
    Additive = 1,
}

/// <summary>
/// An authored scene: a name, a path and a build function. The build yields between chunks of work;
/// the loader stops between chunks when its per-frame budget is spent, so a big location loads over several frames.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, string path, Func<SceneBuilder, IEnumerable<object?>> build, int estimatedSteps = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Path = path;
        Build = build;
        EstimatedSteps = Math.Max(1, estimatedSteps);
    }

    public SceneDefinition(string name, string path, Action<SceneBuilder> build)
        : this(name, path, b => Once(build, b)) { }

    private static IEnumerable<object?> Once(Action<SceneBuilder> build, SceneBuilder b)
    {
        build(b);
        yield break;
    }

    public string Name { get; }
    public string Path { get; }
    public Func<SceneBuilder, IEnumerable<object?>> Build { get; }
    /// <summary>How many yields the build is expected to make; only used for the progress figure.</summary>
    public int EstimatedSteps { get; }
}

/// <summary>What a scene's build function gets: the scene being built and the runtime's assets.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Scene scene, Runtime runtime)
    {
        Scene = scene;
        Runtime = runtime;
    }

    public Scene Scene { get; }
    public Runtime Runtime { get; }
    public Assets.AssetRegistry Assets => Runtime.Assets;

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = SceneObject.CreateIn(name, Scene);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public SceneObject Instantiate(Assets.Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent?.Transform, Scene);
}

/// <summary>The authored scenes by name and by path.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> byPath = new(StringComparer.Ordinal);

    public void Add(SceneDefinition scene)
    {
        if (!byName.TryAdd(scene.Name, scene)) throw new InvalidOperationException($"scene \"{scene.Name}\" is registered twice");
        if (!string.IsNullOrEmpty(scene.Path)) byPath[scene.Path] = scene;
    }

    public bool TryFind(string nameOrPath, out SceneDefinition scene) =>
        byName.TryGetValue(nameOrPath, out scene!) || byPath.TryGetValue(nameOrPath, out scene!);

    public bool Contains(string nameOrPath) => TryFind(nameOrPath, out _);
    public IEnumerable<SceneDefinition> All => byName.Values;
}

public sealed class SceneNotFoundException(string name)
    : Exception($"no scene named \"{name}\" is registered")
{
    public string SceneName { get; } = name;
}
