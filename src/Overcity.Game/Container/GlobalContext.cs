using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

/// <summary>
/// The context of the services that live for the whole run. It sits in a global scene that is loaded once; the first
/// one keeps itself (with its template copies and pools), its preset objects and its marked roots across scene loads,
/// and a later copy of the global scene destroys its own context at once. Scene contexts borrow its registry.
/// </summary>
public sealed class GlobalContext : BaseSprockaContext
{
    private static readonly Lock SyncRoot = new();

    private readonly List<SceneObject> scannedRoots = [];

    /// <summary>The registered global context; throws <see cref="NotInitializedException"/> when there is none.</summary>
    public static GlobalContext Instance =>
        ContextRegistrations.ReadInstance(static r => r.Global, SyncRoot, static () => new NotInitializedException("GlobalContext is not initialized"));

    protected override void OnCreate()
    {
        var registrations = ContextRegistrations.For(Runtime);
        if (ContextRegistrations.Present(registrations.Global) is not null)
        {
            Object.Destroy();
            return;
        }
        registrations.Global = this;
        foreach (var preset in SingletonBeanPresetObjects) KeepAcrossLoads(preset);
        try
        {
            InitBeans();
        }
        finally
        {
            // Marked roots move to the persistent scene only after the wiring: moving activates a root at once, and
            // its beans should meet their fields filled. They are kept even when the wiring fails.
            foreach (var root in scannedRoots) KeepAcrossLoads(root);
            scannedRoots.Clear();
        }
        KeepAcrossLoads(Object.Root);
    }

    protected override void OnDestroyed()
    {
        if (Object.Runtime is { } runtime && ContextRegistrations.For(runtime) is var registrations && ReferenceEquals(registrations.Global, this))
            registrations.Global = null;
    }

    protected override void ScannedSingletonDestroyOnLoad(SceneObject root) => scannedRoots.Add(root);

    private void KeepAcrossLoads(SceneObject o)
    {
        if (!o.IsAlive()) return;
        if (o.Parent is not null)
        {
            ContextLog.Warning($"{BeanText(this)}: \"{o.Name}\" is not a root object and survives scene loads only with its root");
            return;
        }
        Runtime.Scenes.MarkPersistent(o);
    }
}
