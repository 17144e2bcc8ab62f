using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

public abstract partial class BaseSprockaContext
{
    /// <summary>One prototype pool of a context: its template, its sizes and what bean types its copies carry.</summary>
    public sealed class PoolConfig(Template prefab)
    {
        public const int DefaultInitialCount = 2;
        public const int DefaultMaximumCount = 100;

        /// <summary>The template copied into the pool; its name is the pool's name.</summary>
        public Template Prefab { get; } = prefab;
        public string Name => Prefab.Name;
        /// <summary>Copies made with the pool.</summary>
        public int InitialCount { get; set; } = DefaultInitialCount;
        /// <summary>Lent copies at which the pool stops growing and lends nothing more.</summary>
        public int MaximumCount { get; set; } = DefaultMaximumCount;
        /// <summary>The concrete classes of the template's bean components, each once, in the order first met.</summary>
        public List<Type> IBeanComponents { get; } = [];
        /// <summary>The registration types of those components, each once.</summary>
        public List<Type> BeanTypes { get; } = [];
        /// <summary>The pool's holder object, parent of its vacant copies.</summary>
        public SceneObject? Wrapper { get; set; }
        /// <summary>Copies lent now.</summary>
        public int ItemsInUse { get; set; }
        /// <summary>The vacant copies, a stack: the last one is lent first.</summary>
        internal List<PrototypeCopy> Vacant { get; } = [];
    }
}
