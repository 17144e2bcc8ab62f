/*
 * Turns items read one at a time into a finished list, array, set or dictionary whose element
 * types are known only at run time. For picks and creates the adapter by reflection; after that
 * the caller runs Begin, then Add or AddPair per item, then End, and every step is a plain cast
 * and a typed call. Adapters hold no state of their own, as the builder is passed in each time, so
 * one adapter can serve nested collections of the same type.
 */
namespace Overcity.Engine.Storage;

/// <summary>Builds a collection of one closed type while reading, without reflection per element.</summary>
internal abstract class CollectionAdapter
{
    /// <summary>False when the finished collection is a new object (arrays), so it cannot be referred to while it is read.</summary>
    public virtual bool BuilderIsResult => true;

    public abstract object Begin();
    public virtual void Add(object builder, object? item) => throw new InvalidOperationException("not a sequence");
    public virtual void AddPair(object builder, object key, object? value) => throw new InvalidOperationException("not a dictionary");
    /// <summary>
    /// Callers must go on with the returned object, since for arrays it is not the builder.
    /// </summary>
    public virtual object End(object builder) => builder;
    public virtual bool SetContains(object set, object? item) => throw new InvalidOperationException("not a set");
    public virtual int SetCount(object set) => throw new InvalidOperationException("not a set");

    public static CollectionAdapter For(Type type, StoredKind kind)
    {
        Type adapter;
        // Arrays are tested first because they have no generic arguments; kind is ignored for
        // them.
        if (type.IsArray) adapter = typeof(ArrayAdapter<>).MakeGenericType(type.GetElementType()!);
        else if (kind == StoredKind.Sequence) adapter = typeof(ListAdapter<>).MakeGenericType(type.GetGenericArguments());
        else if (kind == StoredKind.Set) adapter = typeof(SetAdapter<>).MakeGenericType(type.GetGenericArguments());
        else adapter = typeof(DictionaryAdapter<,>).MakeGenericType(type.GetGenericArguments());
        return (CollectionAdapter)Activator.CreateInstance(adapter)!;
    }

    private sealed class ListAdapter<T> : CollectionAdapter
    {
        public override object Begin() => new List<T>();
        /// <summary>
        /// The cast unboxes, so the item must already be exactly T: a boxed int fails for a
        /// List&lt;long&gt;, and null fails for a non-nullable value type.
        /// </summary>
        public override void Add(object builder, object? item) => ((List<T>)builder).Add((T)item!);
    }

    private sealed class ArrayAdapter<T> : CollectionAdapter
    {
        public override bool BuilderIsResult => false;
        public override object Begin() => new List<T>();
        public override void Add(object builder, object? item) => ((List<T>)builder).Add((T)item!);
        public override object End(object builder) => ((List<T>)builder).ToArray();
    }

    private sealed class SetAdapter<T> : CollectionAdapter
    {
        public override object Begin() => new HashSet<T>();
        /// <summary>
        /// A duplicate is dropped silently, so reading 1, 1, 2 gives a SetCount of 2.
        /// </summary>
        public override void Add(object builder, object? item) => ((HashSet<T>)builder).Add((T)item!);
        public override bool SetContains(object set, object? item) => ((HashSet<T>)set).Contains((T)item!);
        public override int SetCount(object set) => ((HashSet<T>)set).Count;
    }

    private sealed class DictionaryAdapter<TKey, TValue> : CollectionAdapter where TKey : notnull
    {
        public override object Begin() => new Dictionary<TKey, TValue>();
        /// <summary>
        /// The indexer lets a repeated key overwrite the earlier value, where Add would throw.
        /// </summary>
        public override void AddPair(object builder, object key, object? value) => ((Dictionary<TKey, TValue>)builder)[(TKey)key] = (TValue)value!;
    }
}
