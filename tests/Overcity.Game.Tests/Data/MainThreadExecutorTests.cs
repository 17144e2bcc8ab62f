/*
 * Covers the queue that brings work onto the main thread: when actions run, how many run per
 * frame, in what order, and what a failing action or a scene unload does to the rest. Run only
 * queues an action; a later Host.Step runs it, so the tests compare the state before and after a
 * step. Scene and global actions are kept apart, as only the global ones survive an unload.
 * MainThreadLogger is tested here too, because it writes through the same executor.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Logging;

namespace Overcity.Game.Tests.Data;

public class MainThreadExecutorTests
{
    /// <summary>The engine unloads at the end of a frame, after the executor's turn: hold the runs while the unload happens.</summary>
    private static void UnloadBeforeTheNextRun(DataWorld world)
    {
        // A budget of 0 keeps the queued actions waiting during the frames that UnloadScene steps;
        // they would otherwise run before the scene is gone. The default is restored afterwards so
        // that the survivors can run.
        world.Executor.RunsPerFrame = 0;
        world.UnloadScene();
        world.Executor.RunsPerFrame = Overcity.Game.Data.Threading.MainThreadExecutor.DefaultRunsPerFrame;
    }

    [Fact]
    public void Actions_queued_from_any_thread_run_on_the_main_thread_in_the_next_frame()
    {
        using var world = new DataWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();

        world.Executor.Run(() => ran.Add(("scene", Environment.CurrentManagedThreadId)), EventContextType.Scene);
        var other = new Thread(() => world.Executor.Run(() => ran.Add(("global from a thread", Environment.CurrentManagedThreadId)), EventContextType.Global));
        other.Start();
        // After Join the second action is surely queued, so one step must run both. The empty list
        // below shows that Run does not execute at once, even when called on the main thread.
        other.Join();
        Assert.Empty(ran);
        world.Host.Step();

        Assert.Equal([("scene", mainThread), ("global from a thread", mainThread)], ran);
    }

    [Fact]
    public void A_scene_unload_drops_the_scene_actions_and_keeps_the_global_ones()
    {
        using var world = new DataWorld();
        var ran = new List<string>();
        world.Executor.Run(() => ran.Add("scene"), EventContextType.Scene);
        world.Executor.Run(() => ran.Add("global"), EventContextType.Global);
        // The value is cast to be neither Scene nor Global, and the expected list shows that such
        // an action does not run.
        world.Executor.Run(() => ran.Add("neither"), (EventContextType)7);

        UnloadBeforeTheNextRun(world);
        world.Host.Step(3);

        Assert.Equal(["global"], ran);
    }

    /// <summary>
    /// For budget 5 with 3 scene and 4 global actions, the first frame runs S0, S1, S2, G0 and G1,
    /// the second runs G2 and G3, and the third has nothing left: 5, 2, 0. A budget of 0 runs
    /// nothing and keeps the queue waiting.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 0, new[] { 5, 2, 0 })]
    [InlineData(5, 3, 4, new[] { 5, 2, 0 })]
    [InlineData(2, 1, 2, new[] { 2, 1, 0 })]
    [InlineData(0, 3, 3, new[] { 0, 0, 0 })]
    public void At_most_the_budget_runs_per_frame_scene_actions_first(int budget, int sceneActions, int globalActions, int[] perFrame)
    {
        using var world = new DataWorld();
        world.Executor.RunsPerFrame = budget;
        var ran = new List<string>();
        // The global actions are queued first on purpose: if the scene actions still run first,
        // that cannot come from the order of queuing.
        for (int i = 0; i < globalActions; i++)
        {
            var name = "G" + i;
            world.Executor.Run(() => ran.Add(name), EventContextType.Global);
        }
        for (int i = 0; i < sceneActions; i++)
        {
            var name = "S" + i;
            world.Executor.Run(() => ran.Add(name), EventContextType.Scene);
        }

        var counts = new List<int>();
        // Only the length of perFrame matters here, one step for each expected count.
        foreach (var _ in perFrame)
        {
            int before = ran.Count;
            world.Host.Step();
            counts.Add(ran.Count - before);
        }

        Assert.Equal(perFrame, counts);
        // Take cuts the full order down to what has run, so the rows with budget 0 or with actions
        // left over can use the same check.
        var expectedOrder = Enumerable.Range(0, sceneActions).Select(i => "S" + i).Concat(Enumerable.Range(0, globalActions).Select(i => "G" + i)).Take(ran.Count);
        Assert.Equal(expectedOrder, ran);
    }

    [Fact]
    public void A_failing_action_ends_the_frames_runs_and_the_rest_wait_for_the_next_frame()
    {
        using var world = new DataWorld();
        var ran = new List<string>();
        world.Executor.Run(() => ran.Add("first"), EventContextType.Scene);
        world.Executor.Run(() => throw new InvalidOperationException("broken action"), EventContextType.Scene);
        world.Executor.Run(() => ran.Add("third"), EventContextType.Scene);

        world.Host.Step();
        Assert.Equal(["first"], ran);
        Assert.Contains(world.Log.Errors, e => e.Exception?.Message == "broken action");
        // The failed action is not tried again: the second frame goes straight on to the third.
        world.Host.Step();
        Assert.Equal(["first", "third"], ran);
    }

    [Fact]
    public void The_main_thread_logger_writes_on_the_main_thread_and_loses_what_a_scene_unload_drops()
    {
        using var world = new DataWorld();
        var logger = new MainThreadLogger(world.Executor);
        var other = new Thread(() =>
        {
            logger.Log("info from the worker");
            logger.LogWarning("warning from the worker");
            logger.LogError("error from the worker");
        });
        other.Start();
        other.Join();
        // The other thread has ended and nothing is written yet, so the logger only queues its
        // lines.
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.EndsWith("from the worker", StringComparison.Ordinal));

        world.Host.Step();
        var written = world.Log.Entries.Where(e => e.Message.EndsWith("from the worker", StringComparison.Ordinal)).ToList();
        // The three lines keep the order of the calls, each at its own level.
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], written.Select(e => e.Level));
        Assert.All(written, e => Assert.Equal(Environment.CurrentManagedThreadId, e.ThreadId));

        // The line is lost in the unload, so the logger's lines share the fate of scene actions,
        // not of global ones.
        logger.Log("lost line");
        UnloadBeforeTheNextRun(world);
        world.Host.Step(2);
        Assert.False(world.Log.Contains(LogLevel.Info, "lost line"));
    }
}
