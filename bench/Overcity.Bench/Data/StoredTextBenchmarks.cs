/*
 * Compares two serialisers on identical input, writing and reading apart. Setup builds the values
 * from a fixed seed and turns each into both text forms before timing starts, so the parse
 * benchmarks pay for no writing. The serialise benchmarks walk the values, the parse benchmarks
 * their own text array. Each returns a total that depends on every result, so the work cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Overcity.Engine.Storage;

namespace Overcity.Bench.Data;

public enum BenchRank
{
    Bronze = 0,
    Silver = 10,
    Gold = 20,
}

public sealed class BenchItem
{
    public int Index;
    public string Name = "";
    public float Weight;
    public bool Owned;
}

/// <summary>
/// Ten thousand mixed values (scalars, text, times, enumerations, sets, dictionaries, records) written as stored
/// text and read back, beside Newtonsoft.Json writing the same values with their type names.
/// </summary>
[MemoryDiagnoser]
public class StoredTextBenchmarks
{
    private const int ValueCount = 10_000;

    /// <summary>
    /// Type names go on objects and collections, but a bare scalar gets none: BenchRank.Gold is
    /// written as 20 and reads back as a long.
    /// </summary>
    private static readonly JsonSerializerSettings NewtonsoftSettings = new() { TypeNameHandling = TypeNameHandling.All };

    private readonly TypedJsonSerializer serializer = new(new StoredTypeRegistry()
        .Register<BenchRank>("BenchRank")
        .Register<BenchItem>("BenchItem"));
    private object[] values = [];
    private string[] storedTexts = [];
    private string[] newtonsoftTexts = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        values = new object[ValueCount];
        for (int i = 0; i < ValueCount; i++) values[i] = MakeValue(i, random);
        storedTexts = Array.ConvertAll(values, serializer.Serialize);
        newtonsoftTexts = Array.ConvertAll(values, v => JsonConvert.SerializeObject(v, typeof(object), NewtonsoftSettings));
    }

    /// <summary>
    /// The last digit of the index picks the kind, so 10,000 values hold 1,000 of each; index 25
    /// gives a rank, and a draw of 2 makes it 20, Gold. Only some arms draw from the shared
    /// generator, so adding or removing a draw changes the random values after it.
    /// </summary>
    private static object MakeValue(int i, Random random) => (i % 10) switch
    {
        0 => random.Next(),
        1 => (float)Math.Round(random.NextDouble() * 1000, 3),
        2 => $"text {i} with \"quotes\" and caf\u00e9",
        3 => random.Next(2) == 1,
        4 => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(random.Next()),
        5 => (BenchRank)(random.Next(3) * 10),
        6 => new HashSet<string> { "Quest/A", "Quest/B", $"Quest/{i}", "Quest/D" },
        7 => new Dictionary<string, int> { ["Currency/Money"] = random.Next(), ["Currency/Gems"] = 5, [$"Weapon/{i}"] = 1 },
        8 => new BenchItem { Index = i, Name = $"Item/{i}", Weight = 2.5f, Owned = true },
        _ => new Dictionary<string, BenchItem>
        {
            ["a"] = new() { Index = 1, Name = "first", Weight = 0.5f },
            ["b"] = new() { Index = 2, Name = "second", Weight = 1.5f, Owned = true },
        },
    };

    [Benchmark(Baseline = true)]
    public int StoredText_Serialize()
    {
        int length = 0;
        foreach (var value in values) length += serializer.Serialize(value).Length;
        return length;
    }

    [Benchmark]
    public int Newtonsoft_Serialize()
    {
        int length = 0;
        foreach (var value in values) length += JsonConvert.SerializeObject(value, typeof(object), NewtonsoftSettings).Length;
        return length;
    }

    /// <summary>
    /// MakeValue returns no null, so a count below ValueCount means some text was read back as
    /// null.
    /// </summary>
    [Benchmark]
    public int StoredText_Parse()
    {
        int count = 0;
        foreach (var text in storedTexts) if (serializer.Deserialize(text) is not null) count++;
        return count;
    }

    [Benchmark]
    public int Newtonsoft_Parse()
    {
        int count = 0;
        foreach (var text in newtonsoftTexts) if (JsonConvert.DeserializeObject(text, NewtonsoftSettings) is not null) count++;
        return count;
    }
}
