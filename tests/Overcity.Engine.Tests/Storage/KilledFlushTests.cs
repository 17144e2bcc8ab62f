using System.Diagnostics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Storage;

namespace Overcity.Engine.Tests.Storage;

/// <summary>A writer process killed at arbitrary moments of its flush loop never leaves a store file that is not whole.</summary>
public class KilledFlushTests
{
    private const int KeysPerVersion = 400;
    private const int Kills = 8;

    [Fact]
    public void A_kill_during_a_flush_leaves_the_old_or_the_new_file_whole()
    {
        using var folder = new StoreFolder();
        var writer = Path.Combine(AppContext.BaseDirectory, "Overcity.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"the store writer was not built beside the tests: {writer}");
        var random = new Random(7);
        int lastSeen = -1;

        for (int round = 0; round < Kills; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writer, folder.Path, KeysPerVersion.ToString()])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Let it finish a few versions, then kill it after a random extra moment, most likely in the middle of a write.
            int target = random.Next(1, 4);
            for (int done = 0; done < target;)
            {
                if (child.StandardOutput.ReadLine() is null) Assert.Fail($"the writer stopped early: {child.StandardError.ReadToEnd()}");
                done++;
            }
            Thread.Sleep(random.Next(0, 15));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var log = new EngineLog();
            var captured = new CaptureLogSink();
            log.AddSink(captured);
            using var store = KeyValueStore.Open(folder.Path, log);
            Assert.Empty(captured.Entries);
            Assert.Empty(folder.Backups());
            var version = int.Parse(store.GetString("version"));
            Assert.True(version > lastSeen, $"version {version} after {lastSeen}: a finished write was lost");
            for (int i = 0; i < KeysPerVersion; i++) Assert.Equal($"entry {i} of version {version}", store.GetString($"entry/{i}"));
            lastSeen = version;
        }
    }
}
