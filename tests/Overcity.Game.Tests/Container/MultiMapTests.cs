/*
 * Checks the container's MultiMap, which keeps several values per key while also acting as an
 * ordinary dictionary. Through the dictionary members a key shows just its first value;
 * ValuesByKey and ValuesCount show the whole list in the order of adding. The tests build their
 * own map, mostly through WithABA, so they share no state. They pin down how the two views stay in
 * step when values are added, replaced, removed, cleared or listed.
 */
using Overcity.Game.Container;

namespace Overcity.Game.Tests.Container;

public class MultiMapTests
{
    /// <summary>
    /// Stores "a", "b", "a" under one key. The repeated "a" makes the map prove that it keeps
    /// duplicates, and the "b" between them shows which end a removal or a write touches.
    /// </summary>
    private static MultiMap<string, string> WithABA()
    {
        var map = new MultiMap<string, string>();
        map.Add("k", "a");
        map.Add("k", "b");
        map.Add("k", "a");
        return map;
    }

    [Fact]
    public void Adding_never_replaces_and_the_dictionary_face_sees_the_first_value()
    {
        var map = WithABA();

        Assert.Equal(["a", "b", "a"], map.ValuesByKey("k"));
        Assert.Equal("a", map["k"]);
        Assert.True(map.TryGetValue("k", out var first));
        Assert.Equal("a", first);
        // Count goes by key, so three values under "k" still give 1; ValuesCount below gives the
        // 3.
        int keys = map.Count;
        Assert.Equal(1, keys);
        Assert.Equal(3, map.ValuesCount("k"));
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var pair in map) pairs.Add(pair);
        Assert.Equal([new KeyValuePair<string, string>("k", "a")], pairs);
        Assert.Equal(["a"], map.Values);
    }

    [Fact]
    public void Removing_takes_the_newest_value_first_and_the_first_value_last()
    {
        var map = WithABA();

        // Each call takes one value from the end: a, b, a becomes a, b, then a, then nothing. The
        // third call takes the first value and the key with it, so the fourth finds nothing and
        // returns false.
        Assert.True(map.Remove("k"));
        Assert.Equal(["a", "b"], map.ValuesByKey("k"));
        Assert.True(map.Remove("k"));
        Assert.Equal(["a"], map.ValuesByKey("k"));
        Assert.True(map.Remove("k"));
        Assert.False(map.Remove("k"));

        Assert.False(map.ContainsKey("k"));
        Assert.Equal(0, map.ValuesCount("k"));
        Assert.Empty(map.ValuesByKey("k"));

        map.Add("k", "c");
        Assert.Equal("c", map["k"]);
        Assert.Equal(["c"], map.ValuesByKey("k"));
    }

    [Fact]
    public void Indexer_write_replaces_only_the_first_value()
    {
        var map = WithABA();
        // Unlike Add, the indexer overwrites position 0 and leaves the later values where they
        // are. For an absent key it acts as a first Add.
        map["k"] = "z";
        Assert.Equal(["z", "b", "a"], map.ValuesByKey("k"));

        map["new"] = "n";
        Assert.Equal(["n"], map.ValuesByKey("new"));
    }

    [Fact]
    public void Pair_operations_find_further_values_and_remove_by_key_alone()
    {
        var map = WithABA();
        ICollection<KeyValuePair<string, string>> pairs = map;
        bool further = pairs.Contains(new("k", "b")), absent = pairs.Contains(new("k", "x")), otherKey = pairs.Contains(new("other", "a"));
        Assert.True(further);
        Assert.False(absent);
        Assert.False(otherKey);

        // The value in the pair is ignored on removal: "not stored" matches nothing, yet the
        // newest value of "k" goes, leaving 2. Contains above does compare the value.
        Assert.True(map.Remove(new KeyValuePair<string, string>("k", "not stored")));
        Assert.Equal(2, map.ValuesCount("k"));

        map.Add(new KeyValuePair<string, string>("p", "q"));
        Assert.Equal("q", map["p"]);
    }

    [Fact]
    public void Listing_is_a_copy_and_a_missing_key_lists_nothing_but_fails_the_indexer()
    {
        var map = WithABA();
        var listed = map.ValuesByKey("k");
        // Clearing the returned list must not touch the map, and a later Add must not show up in
        // the list. The count of 4 is the three starting values plus "c".
        listed.Clear();
        map.Add("k", "c");
        Assert.Empty(listed);
        Assert.Equal(4, map.ValuesCount("k"));

        Assert.Empty(map.ValuesByKey("missing"));
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
        Assert.False(map.TryGetValue("missing", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Clear_empties_both_first_and_further_values()
    {
        var map = WithABA();
        map.Clear();
        int keys = map.Count;
        Assert.Equal(0, keys);
        // A further value left behind by Clear would show up here next to "x".
        map.Add("k", "x");
        Assert.Equal(["x"], map.ValuesByKey("k"));
    }

    [Fact]
    public void Copy_to_an_array_is_not_supported_so_copying_collection_calls_fail_too()
    {
        var map = WithABA();
        Assert.Throws<NotImplementedException>(() => map.CopyTo(new KeyValuePair<string, string>[4], 0));
        // ToList fails because LINQ copies a non-empty ICollection through its CopyTo. Code that
        // needs the pairs in a list has to enumerate the map, as the first test does with foreach.
        Assert.Throws<NotImplementedException>(() => map.ToList());
    }

    [Fact]
    public void Typed_listing_converts_each_value_and_fails_on_one_that_is_not_of_the_type()
    {
        var map = new MultiMap<Type, object?>();
        map.Add(typeof(IComparable), "text");
        map.Add(typeof(IComparable), null);
        map.Add(typeof(IComparable), 5);

        Assert.Equal(["text", null, 5], map.ValuesByKey<IComparable?>(typeof(IComparable)));
        // "text" and null both pass as string, so it is the boxed 5 that makes the whole call
        // throw.
        Assert.Throws<InvalidCastException>(() => map.ValuesByKey<string>(typeof(IComparable)));
    }
}
