using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

/// <summary>A headless runtime with helpers to author scenes that hold contexts and beans.</summary>
internal sealed class ContainerWorld : IDisposable
{
    public ContainerWorld(bool developmentBuild = true) =>
        Host = new HeadlessHost(options: new RuntimeOptions { IsDevelopmentBuild = developmentBuild });

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log => Host.Captured;
    /// <summary>Shared by the beans of a test to record what happened in which order.</summary>
    public Journal Journal { get; } = new();

    public void Define(string name, Action<SceneBuilder> build) =>
        Runtime.Scenes.Registry.Add(new SceneDefinition(name, "Scenes/" + name, build));

    public Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = Runtime.Scenes.LoadAsync(name, mode);
        Assert.True(Host.RunUntil(() => op.IsDone, 60), $"scene {name} did not load");
        return op.Scene!;
    }

    /// <summary>Defines a scene and loads it as the single scene.</summary>
    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Define(name, build);
        return Load(name);
    }

    /// <summary>Errors logged for exceptions of a type thrown by engine callbacks.</summary>
    public IEnumerable<T> Thrown<T>() where T : Exception => Log.Errors.Select(e => e.Exception).OfType<T>();

    public void Dispose() => Host.Dispose();
}

internal sealed class Journal
{
    public List<string> Entries { get; } = [];
    public void Add(string entry) => Entries.Add(entry);
    public int IndexOf(string entry) => Entries.IndexOf(entry);
}

internal static class ContainerAuthoring
{
    /// <summary>A root object with a context whose preset objects are the given ones.</summary>
    public static T AddContext<T>(this SceneBuilder b, params SceneObject[] presets) where T : BaseSprockaContext, new()
    {
        var context = b.Create("Context").AddComponent<T>();
        context.SingletonBeanPresetObjects.AddRange(presets);
        return context;
    }

    /// <summary>An object authored inactive, as preset objects are.</summary>
    public static SceneObject Preset(this SceneBuilder b, string name, SceneObject? parent = null)
    {
        var o = b.Create(name, parent);
        o.SetActive(false);
        return o;
    }

    public static T With<T>(this SceneObject o, Journal journal) where T : JournalBean, new()
    {
        var bean = o.AddComponent<T>();
        bean.Journal = journal;
        return bean;
    }
}

/// <summary>A bean that records its set-up and its engine callbacks under its object's name.</summary>
internal abstract class JournalBean : Component, IPostResolved
{
    public Journal Journal = null!;
    public int PostResolvedCount;

    public virtual void PostResolved()
    {
        PostResolvedCount++;
        Journal.Add(Name + ".PostResolved");
    }

    protected override void OnCreate() => Journal.Add(Name + ".OnCreate");
    protected override void OnActivate() => Journal.Add(Name + ".OnActivate");
    protected override void OnStart() => Journal.Add(Name + ".OnStart");
}
