using System.Numerics;
using System.Reflection;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

/// <summary>
/// A container of beans living on a scene object. At its start-up it copies its singleton templates, registers the
/// beans of its preset objects, template copies and marked scene roots, fills their <see cref="InjectAttribute"/>
/// fields, runs <see cref="IPostResolved.PostResolved"/> in dependency waves and then activates those objects; later
/// it answers lookups by type and lends prototypes.
/// <para>
/// Engine hooks: a context starts up in <see cref="Component.OnCreate"/> (its object's first activation, when its scene
/// joins) and lets go of its registration in <see cref="Component.OnDestroyed"/>. Preset objects and singleton
/// templates are authored inactive, so their beans' <see cref="Component.OnCreate"/>, <see cref="Component.OnActivate"/>
/// and <see cref="Component.OnStart"/> run only when the context activates them, with every field already filled.
/// </para>
/// Split by concern: wiring, post-resolve waves, lookups and prototypes each have their own file.
/// </summary>
public abstract partial class BaseSprockaContext : Component, SprockaContext
{
    /// <summary>The container's own registry: every singleton bean under each of its registration types.</summary>
    private readonly MultiMap<Type, IBean> singletonContext = new();

    /// <summary>The batch being wired: every singleton bean once, in order of first registration.</summary>
    private readonly List<IBean> singletonBeans = [];
    private readonly HashSet<IBean> singletonBeanSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>The global context's registry, shared by reference; empty in the global context itself and in a context running alone.</summary>
    private MultiMap<Type, IBean> globalContext = new();

    /// <summary>Templates copied under the context at start-up; their beans become singletons. Authored inactive.</summary>
    public List<Template> SingletonBeanPrefabs { get; set; } = [];

    /// <summary>Objects of the scene whose beans become singletons. Authored inactive.</summary>
    public List<SceneObject> SingletonBeanPresetObjects { get; set; } = [];

    /// <summary>Templates that get a prototype pool at start-up.</summary>
    public List<Template> PrototypeBeanPrefabs { get; set; } = [];

    /// <summary>Lookups that find nothing fall back to substitute beans (<see cref="Mocks"/>): for scenes set up with stand-ins only.</summary>
    public bool IsTestContext { get; set; }

    /// <summary>Turns on the context's diagnostic logs.</summary>
    public bool IsDebug { get; set; }

    /// <summary>The context's own registry; a scene context borrows the global context's through it.</summary>
    public MultiMap<Type, IBean> SingletonContext => singletonContext;

    /// <summary>The borrowed global registry (empty when there is none).</summary>
    internal MultiMap<Type, IBean> GlobalRegistry => globalContext;

    /// <summary>The registration types that end the walk up a bean's classes.</summary>
    public static IReadOnlySet<Type> IgnoredTypes => BeanTypeInfo.IgnoredTypes;

    /// <summary>
    /// The field search on a bean's own class: instance fields, public and non-public, which also meets the non-private
    /// fields of its base classes; each base class that is a bean adds its own private fields.
    /// </summary>
    public const BindingFlags IocFieldsFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Gives this context the global context's registry, kept by reference.</summary>
    public void SetGlobalContext(MultiMap<Type, IBean> registry)
    {
        if (globalContext.Count > 0) throw new SprockaException("GlobalContext is already set");
        globalContext = registry;
    }

    public bool IsTest() => IsTestContext;

    /// <summary>Every copy the context makes goes through here, placed in the context's scene unless a parent says otherwise.</summary>
    public virtual SceneObject InstatiateGameObject(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Runtime.Instantiate(template, position, rotation, parent, parent?.Object.Scene ?? Object.Scene);

    /// <summary>Called for each scanned singleton root; the global context keeps them across scene loads.</summary>
    protected virtual void ScannedSingletonDestroyOnLoad(SceneObject root) { }

    /// <summary>Whether diagnostics of failures (the context dump) are logged: with <see cref="IsDebug"/> or in a development build.</summary>
    private bool LogsDiagnostics => IsDebug || Object.Runtime?.IsDevelopmentBuild == true;

    private protected EngineLog ContextLog => Object?.Runtime?.Log ?? Engine.Runtime.Current.Log;

    /// <summary>A bean as the container's messages name it: its object's name and its full class name.</summary>
    internal static string BeanText(IBean bean) =>
        bean is Component c ? $"{c.Object?.Name ?? "(no object)"} ({c.GetType().FullName})" : bean.ToString() ?? bean.GetType().FullName!;

    private static int BeanId(IBean bean) => bean is Component { Object: { } o } ? o.InstanceId : 0;
}
