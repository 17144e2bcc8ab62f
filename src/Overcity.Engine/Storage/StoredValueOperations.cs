/*
 * Walks stored values by the kind the registry reports for their runtime type, either to duplicate
 * them or to decide whether two hold the same content. The two entry points settle plain and
 * non-shareable values themselves and start a Copier or Comparer only for shareable ones. Those
 * recurse in pairs: CopyPart and EqualParts look up a part's type, then hand shareable parts to
 * Copy and Equal. Each helper remembers the instances it has met, so a fresh one serves each
 * top-level call.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Overcity.Engine.Storage;

/// <summary>Deep copies and content comparison of stored values, walking them as the stored text does.</summary>
internal static class StoredValueOperations
{
    public static object? Copy(StoredTypeRegistry registry, object? value)
    {
        if (IsPlainValue(value)) return value;
        var info = registry.Info(value.GetType());
        if (!info.IsShareable) return value;
        return new Copier(registry).Copy(value, info);
    }

    public static bool ContentEquals(StoredTypeRegistry registry, object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null || a.GetType() != b.GetType()) return false;
        // Equals on boxed values goes by value: two float NaN count as equal, while int 1 and long
        // 1 were already told apart by type above.
        if (IsPlainValue(a)) return a.Equals(b);
        var info = registry.Info(a.GetType());
        if (!info.IsShareable) return a.Equals(b);
        return new Comparer(registry).Equal(a, b, info);
    }

    /// <summary>Text and scalars: nothing inside to copy or walk, so the registry need not be asked (most stored values are these).</summary>
    private static bool IsPlainValue([NotNullWhen(false)] object? value) => value is null or string or int or float or bool or DateTime or long or double || value is Enum;

    private sealed class Copier(StoredTypeRegistry registry)
    {
        /// <summary>
        /// Keyed by reference, so two separate instances with equal content get two copies, while
        /// one instance met twice gets one.
        /// </summary>
        private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

        public object? CopyPart(object? value)
        {
            if (value is null) return null;
            var info = registry.Info(value.GetType());
            return info.IsShareable ? Copy(value, info) : value;
        }

        public object Copy(object value, StoredTypeInfo info)
        {
            if (copies.TryGetValue(value, out var done)) return done;
            switch (info.Kind)
            {
                case StoredKind.Record:
                    var record = info.MemberwiseCopy(value);
                    // Entered before the members are visited: a record that reaches itself then
                    // finds this copy at the top of Copy instead of recursing without end.
                    copies[value] = record;
                    // Members that cannot hold anything shareable keep what the memberwise copy
                    // gave them. Kind Any is included because the declared type does not tell what
                    // is held; CopyPart decides by the runtime type.
                    foreach (var member in info.Members)
                        if (member.Info.IsShareable || member.Info.Kind == StoredKind.Any) member.Set(record, CopyPart(member.Get(value)));
                    return record;
                case StoredKind.Dictionary:
                    var dictionary = info.Collection!.Begin();
                    copies[value] = dictionary;
                    var entries = ((IDictionary)value).GetEnumerator();
                    while (entries.MoveNext()) info.Collection.AddPair(dictionary, CopyPart(entries.Key)!, CopyPart(entries.Value));
                    return dictionary;
                default:
                    var builder = info.Collection!.Begin();
                    // A builder that is itself the result can be entered before its items;
                    // otherwise the result exists only after End and is entered then.
                    if (info.Collection.BuilderIsResult) copies[value] = builder;
                    foreach (var item in (IEnumerable)value) info.Collection.Add(builder, CopyPart(item));
                    var result = info.Collection.End(builder);
                    copies[value] = result;
                    return result;
            }
        }
    }

    private sealed class Comparer(StoredTypeRegistry registry)
    {
        // Pairs already being compared: a value that refers to itself compares equal on the way round.
        private readonly HashSet<(object, object)> visiting = new(PairComparer.Instance);

        public bool EqualParts(object? a, object? b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a is null || b is null || a.GetType() != b.GetType()) return false;
            var info = registry.Info(a.GetType());
            return info.IsShareable ? Equal(a, b, info) : a.Equals(b);
        }

        public bool Equal(object a, object b, StoredTypeInfo info)
        {
            // Pairs are never removed. A pair met again is either still being compared or was
            // found equal, since a false result ends the whole comparison at once.
            if (!visiting.Add((a, b))) return true;
            switch (info.Kind)
            {
                case StoredKind.Record:
                    foreach (var member in info.Members)
                        if (!EqualParts(member.Get(a), member.Get(b))) return false;
                    return true;
                case StoredKind.Dictionary:
                    var left = (IDictionary)a;
                    var right = (IDictionary)b;
                    // With equal counts, finding each left key on the right is enough, and order
                    // plays no part: {a:1, b:2} equals {b:2, a:1}.
                    if (left.Count != right.Count) return false;
                    var entries = left.GetEnumerator();
                    while (entries.MoveNext())
                        if (!right.Contains(entries.Key) || !EqualParts(entries.Value, right[entries.Key])) return false;
                    return true;
                case StoredKind.Set:
                    // Membership follows the set's own comparer, so sets of records match by reference; the game's sets hold text.
                    if (info.Collection!.SetCount(a) != info.Collection.SetCount(b)) return false;
                    foreach (var item in (IEnumerable)a)
                        if (!info.Collection.SetContains(b, item)) return false;
                    return true;
                default:
                    var first = ((IEnumerable)a).GetEnumerator();
                    var second = ((IEnumerable)b).GetEnumerator();
                    while (true)
                    {
                        // Both sides advance before the check, so a difference in length shows:
                        // [1, 2] against [1, 2, 3] gives false and true in the third round.
                        bool moreFirst = first.MoveNext(), moreSecond = second.MoveNext();
                        if (moreFirst != moreSecond) return false;
                        if (!moreFirst) return true;
                        if (!EqualParts(first.Current, second.Current)) return false;
                    }
            }
        }
    }

    /// <summary>
    /// Goes by identity because the tuple's default comparison would call the values' own Equals,
    /// which could take distinct instances for one pair.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) pair) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item2));
    }
}
