using Overcity.Engine.Diagnostics;
using Overcity.Engine.Storage;

// Usage: Overcity.StoreWriter <folder> <keys per version>
// Writes version after version of the store, each one whole: "version" holds n and every other key holds text
// that ends with n. After each completed flush it prints n, so the parent knows a kill can land mid-write.
if (args.Length != 2 || !int.TryParse(args[1], out int keys))
{
    Console.Error.WriteLine("usage: Overcity.StoreWriter <folder> <keys per version>");
    return 2;
}

var log = new EngineLog();
log.AddSink(new ConsoleLogSink());
using var store = KeyValueStore.Open(args[0], log);
int start = int.TryParse(store.GetString(StoreWriterKeys.Version), out var last) ? last + 1 : 0;
for (int version = start; ; version++)
{
    var suffix = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
    for (int i = 0; i < keys; i++) store.SetString(StoreWriterKeys.Entry(i), $"entry {i} of version {suffix}");
    store.SetString(StoreWriterKeys.Version, suffix);
    store.Flush();
    Console.Out.WriteLine(suffix);
    Console.Out.Flush();
}

internal static class StoreWriterKeys
{
    public const string Version = "version";
    public static string Entry(int i) => $"entry/{i}";
}
