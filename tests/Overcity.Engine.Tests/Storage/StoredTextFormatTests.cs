/*
 * Pins the exact JSON that the typed serializer writes and how it reads it back, since stored data
 * depends on that form. A few small sample types are registered under short names, and those
 * names, not the CLR ones, appear as "$type" in the text. Tables of values and texts feed the
 * theories: values must round-trip, texts that do not fit must give defaults with a reported
 * problem, and malformed JSON must fail with the parser's error. Other tests cover shared
 * instances, deep copies, lone surrogates, registration rules and use from several threads.
 */
using System.Text.Json;
using Overcity.Engine.Storage;

namespace Overcity.Engine.Tests.Storage;

/// <summary>
/// Written by name, both as a value and as a dictionary key: Gold is stored as "Gold", not 20.
/// Renaming a member would therefore change the stored form.
/// </summary>
public enum Rank
{
    Bronze = 0,
    Silver = 10,
    Gold = 20,
}

/// <summary>
/// Its public fields are stored under their own names in the order declared, Index and then Name.
/// It has no equality of its own, so tests compare it with the serializer's ContentEquals.
/// </summary>
public class Badge
{
    public int Index;
    public string Name = "";
}

/// <summary>
/// Fields of the derived class are written before the inherited ones, so the text starts with
/// Shine, then Index and Name.
/// </summary>
public sealed class GoldBadge : Badge
{
    public int Shine;
}

/// <summary>
/// Holds values whose declared type does not tell the real one. A 5 in Payload is stored with its
/// own "$type", and a badge in the list carries one when it is a GoldBadge.
/// </summary>
public sealed class Parcel
{
    public object? Payload;
    public List<Badge> Badges = [];
}

/// <summary>
/// Has no parameterless constructor and exposes init-only properties instead of fields, so it tests
/// a different shape from Badge.
/// </summary>
public sealed record Point(int X, int Y);

public class StoredTextFormatTests
{
    /// <summary>
    /// Used twice in one value to test sharing: the first occurrence is written with "$id":"1", the
    /// second as just "$ref":"1". Several tests use this one object, so none may change it.
    /// </summary>
    private static readonly Badge SharedBadge = new() { Index = 1, Name = "x" };

    /// <summary>
    /// Builds a new registry and serializer on each call, because a registry takes no more types
    /// once a serializer has used it. Only the test's own types need a name: "List&lt;string&gt;"
    /// or "Dictionary&lt;Rank,int&gt;" are composed from the names of their parts.
    /// </summary>
    internal static TypedJsonSerializer NewSerializer() => new(new StoredTypeRegistry()
        .Register<Rank>("Rank")
        .Register<Badge>("Badge")
        .Register<GoldBadge>("GoldBadge")
        .Register<Parcel>("Parcel")
        .Register<Point>("Point"));

    /// <summary>
    /// Each row holds a label, a value and its exact text. Scalars and lists are wrapped in
    /// "$content", while records and text-keyed dictionaries put "$type" after their own members.
    /// Integer-keyed dictionaries become a list of Key and Value pairs. Floats keep seven digits,
    /// and whole ones get ".0" so that 3 is stored as 3.0, with an exponent for very large or small
    /// ones. A dictionary key that starts with "$" gains one more, so "$type" becomes "$$type" and
    /// cannot be taken for markup.
    /// </summary>
    public static TheoryData<string, object?, string> Table => new()
    {
        { "integer", 10, """{"$content":10,"$type":"int"}""" },
        { "long", 9_000_000_000L, """{"$content":9000000000,"$type":"long"}""" },
        { "whole float", 3f, """{"$content":3.0,"$type":"float"}""" },
        { "float", 256.512f, """{"$content":256.512,"$type":"float"}""" },
        { "float of 7 digits", 512.1024f, """{"$content":512.1024,"$type":"float"}""" },
        { "float pi", 3.14159f, """{"$content":3.14159,"$type":"float"}""" },
        { "large float", 12345680f, """{"$content":12345680.0,"$type":"float"}""" },
        { "huge negative float", -2.5e20f, """{"$content":-2.5E+20,"$type":"float"}""" },
        { "huge double", 1.2345e300, """{"$content":1.2345E+300,"$type":"double"}""" },
        { "huge float", 1e15f, """{"$content":1E+15,"$type":"float"}""" },
        { "tiny float", 1e-5f, """{"$content":1E-05,"$type":"float"}""" },
        { "small float", 0.0001f, """{"$content":0.0001,"$type":"float"}""" },
        { "negative float", -0.5f, """{"$content":-0.5,"$type":"float"}""" },
        { "NaN", float.NaN, """{"$content":"NaN","$type":"float"}""" },
        { "double", 0.1, """{"$content":0.1,"$type":"double"}""" },
        { "boolean", true, """{"$content":true,"$type":"bool"}""" },
        { "text with escapes", "say \"hi\" \\ \n\t\b\f\r / <&>", """{"$content":"say \"hi\" \\ \n\t\b\f\r / <&>","$type":"string"}""" },
        { "text beyond ASCII", "caf\u00e9 \u00dcber \U0001F600", """{"$content":"caf\u00e9 \u00dcber \ud83d\ude00","$type":"string"}""" },
        { "control characters", "bell\a nul\0 vt\v", """{"$content":"bell\u0007 nul\u0000 vt\u000b","$type":"string"}""" },
        { "universal time", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567), """{"$content":"2024-05-06T07:08:09.1234567Z","$type":"DateTime"}""" },
        { "unspecified time", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Unspecified), """{"$content":"2024-05-06T07:08:09.0000000","$type":"DateTime"}""" },
        { "enumeration", Rank.Gold, """{"$content":"Gold","$type":"Rank"}""" },
        { "set of text", new HashSet<string> { "a", "b" }, """{"$content":["a","b"],"$type":"HashSet<string>"}""" },
        { "list of text", new List<string> { "key1", "key2" }, """{"$content":["key1","key2"],"$type":"List<string>"}""" },
        { "array", new[] { 1, 2 }, """{"$content":[1,2],"$type":"int[]"}""" },
        { "text-keyed dictionary", new Dictionary<string, int> { ["Currency/Money"] = 100 }, """{"Currency/Money":100,"$type":"Dictionary<string,int>"}""" },
        { "enum-keyed dictionary", new Dictionary<Rank, int> { [Rank.Gold] = 3, [Rank.Bronze] = 1 }, """{"Gold":3,"Bronze":1,"$type":"Dictionary<Rank,int>"}""" },
        { "integer-keyed dictionary", new Dictionary<int, string> { [1] = "a" }, """{"$content":[{"Key":1,"Value":"a"}],"$type":"Dictionary<int,string>"}""" },
        { "record", new Badge { Index = 128, Name = "x" }, """{"Index":128,"Name":"x","$type":"Badge"}""" },
        { "derived record", new GoldBadge { Index = 1, Name = "g", Shine = 7 }, """{"Shine":7,"Index":1,"Name":"g","$type":"GoldBadge"}""" },
        { "positional record", new Point(3, -4), """{"X":3,"Y":-4,"$type":"Point"}""" },
        { "record in a dictionary", new Dictionary<string, Badge> { ["b"] = new() { Index = 128, Name = "x" } }, """{"b":{"Index":128,"Name":"x"},"$type":"Dictionary<string,Badge>"}""" },
        {
            "other types inside a record",
            new Parcel { Payload = 5, Badges = [new GoldBadge { Index = 2, Name = "n", Shine = 1 }] },
            """{"Payload":{"$content":5,"$type":"int"},"Badges":[{"Shine":1,"Index":2,"Name":"n","$type":"GoldBadge"}],"$type":"Parcel"}"""
        },
        { "null", null, "null" },
        {
            "shared instance",
            new Dictionary<string, Badge> { ["a"] = SharedBadge, ["b"] = SharedBadge },
            """{"a":{"$id":"1","Index":1,"Name":"x"},"b":{"$ref":"1"},"$type":"Dictionary<string,Badge>"}"""
        },
        {
            "keys that look like markup",
            new Dictionary<string, int> { ["q\"k"] = 1, ["$type"] = 2, ["$$x"] = 3, ["\u00e9"] = 4, ["a\\b"] = 5 },
            """{"q\"k":1,"$$type":2,"$$$x":3,"\u00e9":4,"a\\b":5,"$type":"Dictionary<string,int>"}"""
        },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Values_are_written_in_the_stored_form_and_read_back(string _, object? value, string expected)
    {
        var serializer = NewSerializer();

        var text = serializer.Serialize(value);
        // No wanted type is given, so the type that comes back rests on the text alone.
        var back = serializer.Deserialize(text);

        Assert.Equal(expected, text);
        Assert.Equal(value?.GetType(), back?.GetType());
        // Content is compared instead of using Equals, which for a Badge would only accept the
        // same instance.
        Assert.True(serializer.ContentEquals(value, back), $"read back differently: {serializer.Serialize(back)}");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(256.512f)]
    [InlineData(512.1024f)]
    [InlineData(0.1f)]
    [InlineData(-1234.567f)]
    [InlineData(1e-5f)]
    [InlineData(3.402823E+38f)]
    public void Floats_of_at_most_seven_digits_read_back_bit_for_bit(float value)
    {
        var serializer = NewSerializer();
        // Unboxing demands exactly a float, so a value read back as a double would throw here. The
        // bits are compared next, which tolerates no rounding at all.
        var back = (float)serializer.Deserialize(serializer.Serialize(value))!;
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// Writing loses digits on purpose of the format: 12345678 needs eight and comes back as
    /// 12345680. A value that needs more precision has to be stored as a double.
    /// </summary>
    [Fact]
    public void A_float_of_more_digits_reads_back_rounded_to_seven()
    {
        var serializer = NewSerializer();
        Assert.Equal("""{"$content":0.3333333,"$type":"float"}""", serializer.Serialize(1f / 3f));
        Assert.Equal("""{"$content":12345680.0,"$type":"float"}""", serializer.Serialize(12345678f));
        Assert.Equal(12345680f, serializer.Deserialize(serializer.Serialize(12345678f)));
    }

    /// <summary>
    /// The kind is stored in the ending of the text: an offset for local time, "Z" for universal
    /// time and nothing for unspecified.
    /// </summary>
    [Fact]
    public void Date_times_keep_their_kind()
    {
        var serializer = NewSerializer();
        var local = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var universal = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var unspecified = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Unspecified);

        var localText = serializer.Serialize(local);
        // The offset depends on the time zone of the machine that runs the test, so the pattern
        // accepts any.
        Assert.Matches("""^\{"\$content":"2023-01-02T03:04:05\.0000000[+-]\d\d:\d\d","\$type":"DateTime"\}$""", localText);
        foreach (var time in new[] { local, universal, unspecified })
        {
            var back = (DateTime)serializer.Deserialize(serializer.Serialize(time))!;
            // Kind needs its own check, because comparing two DateTime values looks at the ticks
            // only.
            Assert.Equal(time.Kind, back.Kind);
            Assert.Equal(time.Ticks, back.Ticks);
        }
    }

    [Fact]
    public void A_shared_instance_is_one_instance_again_after_reading()
    {
        var serializer = NewSerializer();
        var badges = new List<Badge> { SharedBadge, new() { Index = 2 }, SharedBadge };

        var back = (List<Badge>)serializer.Deserialize(serializer.Serialize(badges))!;

        // The first and third entries must be one object again, not two equal ones. The second
        // shows that distinct badges are not merged.
        Assert.Same(back[0], back[2]);
        Assert.NotSame(back[0], back[1]);
    }

    [Fact]
    public void A_recorded_type_that_derives_from_the_wanted_one_is_honoured()
    {
        var serializer = NewSerializer();
        var text = serializer.Serialize(new GoldBadge { Index = 4, Name = "g", Shine = 9 });

        // The caller asks for a Badge but the text names GoldBadge. The recorded type wins because
        // it fits the wanted one, so Shine is not lost.
        var badge = serializer.Deserialize<Badge>(text);

        var gold = Assert.IsType<GoldBadge>(badge);
        Assert.Equal((4, "g", 9), (gold.Index, gold.Name, gold.Shine));
    }

    /// <summary>
    /// Well-formed JSON that cannot give the wanted type. The first four rows use type names the
    /// registry does not know, among them full CLR names, which are not looked up as types. The
    /// others have a type other than the wanted one, content that does not fit its type, an unknown
    /// enum name, or a reference to an id that no object carries.
    /// </summary>
    public static TheoryData<string, Type> UnreadableAsWanted => new()
    {
        { """{"$content":5,"$type":"System.Int32, System.Private.CoreLib"}""", typeof(int) },
        { """{"$content":5,"$type":"System.Diagnostics.Process, System.Diagnostics.Process"}""", typeof(object) },
        { """{"$content":["a"],"$type":"List<Evil>"}""", typeof(object) },
        { """{"Index":1,"$type":"Overcity.Engine.Tests.Storage.Badge"}""", typeof(Badge) },
        { """{"$content":5,"$type":"int"}""", typeof(string) },
        { """{"Index":"one","Name":"x","$type":"Badge"}""", typeof(Badge) },
        { """{"$content":3.5,"$type":"int"}""", typeof(object) },
        { """{"$content":"Platinum","$type":"Rank"}""", typeof(Rank) },
        { """{"a":{"$ref":"9"},"$type":"Dictionary<string,Badge>"}""", typeof(object) },
    };

    [Theory]
    [MemberData(nameof(UnreadableAsWanted))]
    public void Text_that_does_not_fit_reads_as_the_wanted_types_default(string text, Type wanted)
    {
        var serializer = NewSerializer();

        // The plain call hides the failure: a bad Rank reads as Bronze, the zero value, just like
        // a stored Bronze. Only TryDeserialize tells the two apart, through its result and the
        // problem text.
        var value = serializer.Deserialize(text, wanted);
        bool read = serializer.TryDeserialize(text, wanted, out _, out var problem);

        Assert.Equal(wanted.IsValueType ? Activator.CreateInstance(wanted) : null, value);
        Assert.False(read);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// Broken syntax is treated differently from a poor fit: the plain calls throw, and only
    /// TryDeserialize turns the error into false and a problem. In the row with "Nope" the stray
    /// comma decides, not the unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{\"$content\":5,\"$type\":\"int\"")]
    [InlineData("not json")]
    [InlineData("""{"$content":5,"$type":"int"} trailing""")]
    [InlineData("""{"$content":5,"$type":"Nope", }""")]
    [InlineData("")]
    public void Text_that_is_not_json_fails_with_the_parsers_error(string text)
    {
        var serializer = NewSerializer();

        // ThrowsAny is needed because the JSON parser throws a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => serializer.Deserialize(text));
        Assert.ThrowsAny<JsonException>(() => serializer.Deserialize<int>(text));
        Assert.False(serializer.TryDeserialize(text, typeof(object), out _, out var problem));
        Assert.NotNull(problem);
    }

    [Fact]
    public void Untyped_text_reads_as_plain_values()
    {
        var serializer = NewSerializer();

        // Without "$type", an object becomes a dictionary and an array a list of objects. A whole
        // number becomes an int if it fits and a long otherwise: 1700000000123 is beyond the int
        // limit of 2147483647, while the 1 in the list stays an int.
        var value = (Dictionary<string, object>)serializer.Deserialize("""{"message":1700000000123,"ok":true,"ratio":0.5,"list":[1,"a"]}""")!;

        Assert.Equal(1700000000123L, value["message"]);
        Assert.Equal(true, value["ok"]);
        Assert.Equal(0.5, value["ratio"]);
        Assert.Equal(new List<object> { 1, "a" }, value["list"]);
    }

    [Fact]
    public void Unknown_record_members_are_skipped_and_missing_ones_keep_their_defaults()
    {
        var serializer = NewSerializer();

        // The unknown member holds a nested array and object, so the reader must skip a whole
        // value, not one token, to find Index after it.
        var badge = serializer.Deserialize<Badge>("""{"Gone":[1,{"x":2}],"Index":3,"$type":"Badge"}""")!;

        Assert.Equal(3, badge.Index);
        Assert.Equal("", badge.Name);
    }

    /// <summary>
    /// Unlike reading, writing does not fall back to a default: it throws and names the type, so a
    /// forgotten registration shows up at once instead of losing data.
    /// </summary>
    [Fact]
    public void Writing_a_type_the_registry_does_not_name_is_a_programming_error()
    {
        var serializer = new TypedJsonSerializer(new StoredTypeRegistry());

        var error = Assert.Throws<InvalidOperationException>(() => serializer.Serialize(new Badge()));
        Assert.Contains(nameof(Badge), error.Message);
    }

    /// <summary>
    /// Three rules of the registry: a name belongs to one type, a name may not look like a composed
    /// one such as "List&lt;Rank&gt;", and no type can be added after a serializer has used the
    /// registry.
    /// </summary>
    [Fact]
    public void Registering_clashing_names_or_registering_late_throws_with_the_names()
    {
        var registry = new StoredTypeRegistry().Register<Badge>("Badge");

        Assert.Contains("Badge", Assert.Throws<InvalidOperationException>(() => registry.Register<GoldBadge>("Badge")).Message);
        Assert.Throws<ArgumentException>(() => registry.Register<Rank>("List<Rank>"));
        // Writing even a plain integer closes the registry, although no registered type is
        // involved.
        new TypedJsonSerializer(registry).Serialize(1);
        Assert.Contains(nameof(Rank), Assert.Throws<InvalidOperationException>(() => registry.Register<Rank>("Rank")).Message);
    }

    [Fact]
    public void A_deep_copy_shares_nothing_with_the_original_but_keeps_its_inner_sharing()
    {
        var serializer = NewSerializer();
        var original = new Dictionary<string, Badge> { ["a"] = SharedBadge, ["b"] = SharedBadge, ["c"] = new() { Index = 3 } };

        var copy = (Dictionary<string, Badge>)serializer.DeepCopy(original)!;

        // Content is compared before the copy is changed, so the later difference can only come
        // from that change.
        Assert.True(serializer.ContentEquals(original, copy));
        Assert.NotSame(original["a"], copy["a"]);
        Assert.Same(copy["a"], copy["b"]);
        // Setting 3 to 4 in the copy must make the contents differ. If both dictionaries held the
        // same badge, the change would reach both and they would still be equal. The badge under
        // "c" is changed because it belongs to this test alone.
        copy["c"].Index = 4;
        Assert.False(serializer.ContentEquals(original, copy));
    }

    [Fact]
    public void Several_threads_can_use_one_serializer_at_once()
    {
        var serializer = NewSerializer();
        var value = new Dictionary<string, Badge> { ["a"] = new() { Index = 1, Name = "n" } };
        var expected = serializer.Serialize(value);

        // Every iteration writes the same value, which no thread changes, and reads its own copy
        // back. A failed assertion on any thread reaches the test through the exception that
        // Parallel.For throws.
        Parallel.For(0, 2000, i =>
        {
            Assert.Equal(expected, serializer.Serialize(value));
            Assert.True(serializer.ContentEquals(value, serializer.Deserialize(expected)));
        });
    }

    // Kept out of the theory's arguments: the test runner would pass a lone surrogate on as U+FFFD.
    private static readonly Dictionary<string, (string Text, string Escaped)> SurrogateTexts = new()
    {
        ["lone high"] = ("cut \ud83d", @"\ud83d"),
        ["lone low"] = ("\ude00 cut", @"\ude00"),
        ["reversed pair"] = ("x\ude00\ud83dy", @"\ude00\ud83d"),
        ["high at the end after a pair"] = ("\U0001F600\ud83d", @"\ud83d\ude00\ud83d"),
    };

    /// <summary>
    /// Only the names travel as theory arguments; the test looks up the text and its expected
    /// escape by name.
    /// </summary>
    public static TheoryData<string> Surrogates => new(SurrogateTexts.Keys);

    [Theory]
    [MemberData(nameof(Surrogates))]
    public void Unpaired_surrogates_are_escaped_and_read_back_as_the_same_characters(string name)
    {
        var (text, escaped) = SurrogateTexts[name];
        var serializer = NewSerializer();
        // Puts the text in each place a string can stand: alone, in a list, as a dictionary key
        // and value, and in a record's field.
        var values = new object[]
        {
            text,
            new List<string> { text },
            new Dictionary<string, string> { [text] = text },
            new Badge { Name = text },
        };

        foreach (var value in values)
        {
            var stored = serializer.Serialize(value);
            Assert.Contains(escaped, stored);
            // U+FFFD is what lossy encoding puts in place of a lone surrogate, so finding it would
            // mean that the character was lost.
            Assert.DoesNotContain("\ufffd", stored);
            Assert.True(serializer.TryDeserialize(stored, typeof(object), out var back, out var problem), problem);
            // Writing the value again must give the same text, so repeated saves do not drift.
            Assert.Equal(stored, serializer.Serialize(back));
            Assert.True(serializer.ContentEquals(value, back), $"read back differently: {serializer.Serialize(back)}");
        }
    }

    /// <summary>
    /// Texts chosen to upset a reader: broken escapes, lone surrogates in names and values, markup
    /// of the wrong kind, numbers beyond long or double, entries without a key, repeated set items
    /// and a record that refers to itself. The 5000 nested arrays matter because a stack overflow
    /// cannot be caught and would end the whole test process. Some rows may well be readable; the
    /// test does not say which.
    /// </summary>
    public static TheoryData<string> OddTexts => new()
    {
        "",
        " ",
        "{",
        "\"\\ud800\"",
        "{\"\\udc00\":1}",
        """{"$content":"\ud800","$type":"string"}""",
        """{"$content":"\uZZZZ","$type":"string"}""",
        """{"$content":"\u12","$type":"string"}""",
        """{"$content":"\q","$type":"string"}""",
        """{"\ud800":"\udfff","$type":"Dictionary<string,string>"}""",
        """{"$type":5}""",
        """{"$type":"\ud800"}""",
        """{"$ref":5}""",
        """{"$id":[],"$content":1,"$type":"int"}""",
        """{"$content":99999999999999999999999,"$type":"Rank"}""",
        """{"$content":99999999999999999999999,"$type":"int"}""",
        """{"$content":1e999,"$type":"double"}""",
        """{"$content":"9999-99-99","$type":"DateTime"}""",
        """{"$content":"\ud800","$type":"DateTime"}""",
        """{"$content":"\ud800","$type":"Rank"}""",
        """{"$content":[{"Key":null,"Value":1}],"$type":"Dictionary<int,int>"}""",
        """{"$content":[{"Value":1}],"$type":"Dictionary<int,int>"}""",
        """{"$content":["a","a"],"$type":"HashSet<string>"}""",
        """{"X":1,"Y":"two","$type":"Point"}""",
        """{"Index":1e40,"$type":"Badge"}""",
        """{"Payload":{"$ref":"1"},"Badges":{"$ref":"1"},"$id":"1","$type":"Parcel"}""",
        new string('[', 5000) + new string(']', 5000),
        "\u0000",
        "{\"a\":\"\u0001\"}",
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void Trying_to_read_any_text_answers_and_never_throws(string text)
    {
        var serializer = NewSerializer();

        // Each text is tried against seven wanted types, since the same text can fit one and fail
        // another.
        foreach (var wanted in new[] { typeof(object), typeof(string), typeof(int), typeof(Rank), typeof(Badge), typeof(Dictionary<string, string>), typeof(List<Badge>) })
        {
            bool read = serializer.TryDeserialize(text, wanted, out var value, out var problem);
            // Result and problem must agree: success leaves the problem null, and failure gives a
            // text that is not empty. On success, a value that is not null must also fit the
            // wanted type.
            Assert.True(read ? problem is null : !string.IsNullOrEmpty(problem));
            if (read && value is not null) Assert.IsAssignableFrom(wanted, value);
        }
    }
}
