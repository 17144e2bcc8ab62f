/*
 * Covers the background worker that runs queued tasks: on which thread they run, when the worker
 * ends and starts again, and what StopAll, a scene unload or a failing task does to the queue. The
 * tests queue tasks through DataWorld.Worker and step frames with StepUntil, because results and
 * errors come back to the main thread only when a frame runs. Gates hold a task in progress
 * wherever a test must act while others are still queued. Lists shared with the worker are read
 * and written under a lock.
 */
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Threading;

namespace Overcity.Game.Tests.Data;

public class ExternalThreadExecuterTests
{
    [Fact]
    public void A_task_runs_on_the_worker_and_the_worker_ends_when_the_queue_is_empty()
    {
        using var world = new DataWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        // Zero means not yet set, since a managed thread id is never 0.
        int taskThread = 0, resultThread = 0;
        string? threadName = null;

        world.Worker.Run(_ =>
        {
            taskThread = Environment.CurrentManagedThreadId;
            threadName = Thread.CurrentThread.Name;
            // This is the way back for a result: the task queues an action on the main thread
            // executor, which runs it during a later frame.
            world.Executor.Run(() => resultThread = Environment.CurrentManagedThreadId, EventContextType.Global);
        }, EventContextType.Global);

        Assert.True(world.StepUntil(() => resultThread != 0, 1), "the result did not come back within a second");
        Assert.NotEqual(mainThread, taskThread);
        Assert.Equal(ExternalThreadExecuter.WorkerThreadName, threadName);
        Assert.Equal(mainThread, resultThread);
        Assert.True(world.StepUntil(() => !world.Worker.IsWorkerRunning), "the idle worker did not end");

        bool again = false;
        // Nothing restarts the worker explicitly; queuing a task is enough.
        world.Worker.Run(_ => again = true, EventContextType.Global);
        Assert.True(world.StepUntil(() => again), "a task after the worker ended did not run");
    }

    [Fact]
    public void StopAll_drops_the_queued_tasks_and_lets_the_running_one_finish()
    {
        using var world = new DataWorld();
        // With the worker held inside this task, the three tasks below must stay queued until
        // StopAll. Otherwise some could run first.
        var gate = world.HoldWorker();
        var ran = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The loop has a single variable i, so a task that read it later would see its final
            // value. The copy gives each task its own name.
            var name = "queued" + i;
            world.Worker.Run(_ => { lock (ran) ran.Add(name); }, EventContextType.Global);
        }

        // StopAll comes before the gate is opened; in the other order the worker could take a
        // queued task first.
        world.Worker.StopAll();
        gate.Set();
        Assert.True(world.StepUntil(() => !world.Worker.IsWorkerRunning));
        lock (ran) Assert.Empty(ran);

        // StopAll clears the queue but does not shut the executer down, so a later task runs as
        // usual.
        world.Worker.Run(_ => { lock (ran) ran.Add("after"); }, EventContextType.Global);
        Assert.True(world.StepUntil(() => { lock (ran) return ran.Count == 1; }));
        lock (ran) Assert.Equal(["after"], ran);
    }

    [Fact]
    public void A_scene_unload_drops_queued_scene_tasks_and_the_running_task_sees_it()
    {
        using var world = new DataWorld();
        var started = new ManualResetEventSlim();
        var proceed = new ManualResetEventSlim();
        var seen = new List<string>();
        world.Worker.Run(info =>
        {
            lock (seen) seen.Add("running, changed=" + info.IsSceneChanged());
            started.Set();
            proceed.Wait(TimeSpan.FromSeconds(10));
            lock (seen) seen.Add("running, changed=" + info.IsSceneChanged());
        }, EventContextType.Scene);
        // Makes sure that the first IsSceneChanged call has been made before the unload, so that
        // it has to report False.
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        world.Worker.Run(_ => { lock (seen) seen.Add("scene 1"); }, EventContextType.Scene);
        // Placed between two scene tasks, so the test shows that dropping goes by context and not
        // by position in the queue.
        world.Worker.Run(info => { lock (seen) seen.Add("global, changed=" + info.IsSceneChanged()); }, EventContextType.Global);
        world.Worker.Run(_ => { lock (seen) seen.Add("scene 2"); }, EventContextType.Scene);

        // The unload happens while the first task waits at proceed. The task is not aborted: it
        // goes on and sees True on its second call, while the global task sees False.
        world.UnloadScene();
        proceed.Set();
        Assert.True(world.StepUntil(() => !world.Worker.IsWorkerRunning));

        lock (seen) Assert.Equal(["running, changed=False", "running, changed=True", "global, changed=False"], seen);
    }

    [Fact]
    public void A_failing_task_is_logged_on_the_main_thread_and_the_next_task_still_runs()
    {
        using var world = new DataWorld();
        bool next = false;
        world.Worker.Run(_ => throw new InvalidOperationException("task failed"), EventContextType.Global);
        world.Worker.Run(_ => next = true, EventContextType.Global);

        // Waiting for next alone would not do, since the error is logged on the main thread and
        // may appear in a later frame than the one where next turns true.
        Assert.True(world.StepUntil(() => next && world.Log.Errors.Any(e => e.Exception?.Message == "task failed")));
        Assert.Equal(Environment.CurrentManagedThreadId, world.Log.Errors.First(e => e.Exception?.Message == "task failed").ThreadId);
    }

    [Fact]
    public void An_empty_action_is_logged_and_nothing_is_queued()
    {
        using var world = new DataWorld();

        // A null action does not throw at the caller, and it must not start the worker either.
        world.Worker.Run(null!, EventContextType.Global);

        Assert.True(world.Log.Contains(Engine.Diagnostics.LogLevel.Error, ExternalThreadExecuter.NullActionError));
        Assert.False(world.Worker.IsWorkerRunning);
    }

    [Fact]
    public void The_consuming_queue_hands_out_items_in_order_and_rejects_empty_data()
    {
        var queue = new BlockingQueue<string>();
        queue.Enqueue("a");
        queue.Enqueue("b");

        // Enumerating takes the items out and stops when the queue is empty instead of waiting for
        // more, which is why the count is 0 afterwards.
        Assert.Equal(["a", "b"], queue.ToList());
        Assert.Equal(0, queue.Count());
        // Dequeue on an empty queue throws at once and does not block.
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!)).ParamName);
    }
}
