using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Tests.Core.Pooling;

/// <summary>
/// A headless game whose global scene holds a global context with the pool manager as its preset service, as the
/// game authors it. One frame is one fixed step of 0.02 s, so a 0.6 s fill period is 30 frames.
/// </summary>
internal sealed class PoolWorld : IDisposable
{
    public const float Step = 0.02f;

    public PoolWorld(PreinitConfig? preinit = null)
    {
        Host = new HeadlessHost(Step, new RuntimeOptions { FixedStep = Step });
        Runtime.Scenes.Registry.Add(new SceneDefinition("Global", "Scenes/Global", b =>
        {
            var services = b.Create("Services");
            services.SetActive(false);
            services.AddComponent<PoolManager>().PreinitConfig = preinit;
            b.Create("Context").AddComponent<GlobalContext>().SingletonBeanPresetObjects.Add(services);
        }));
        var op = Runtime.Scenes.LoadAsync("Global");
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Pool = GlobalContext.Instance.GetBean<IPoolManager>();
        Manager = (PoolManager)Pool;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IPoolManager Pool { get; }
    public PoolManager Manager { get; }

    /// <summary>Copies the pool holds in all for the template.</summary>
    public int Made(Template prefab)
    {
        var (vacant, lent, _) = Manager.Inspect(prefab);
        return vacant + lent;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A pooled component that counts its lendings and notes whether its object was active at each call.</summary>
public sealed class Crate : Component, IInitable
{
    public int Value;
    public int Inits;
    public int DeInits;
    public bool ActiveAtInit;
    public bool ActiveAtDeInit = true;

    public void Init()
    {
        Inits++;
        ActiveAtInit = Object.ActiveInHierarchy;
    }

    public void DeInit()
    {
        DeInits++;
        ActiveAtDeInit = Object.ActiveInHierarchy;
    }
}

/// <summary>A plain component, neither initable nor a bean.</summary>
public sealed class Label : Component
{
    public string Text = "";
}
