/*
 * Checks how routine waits, fixed steps and the clock behave when a headless host is stepped by
 * hand with a constant frame delta. Each test builds its HeadlessHost first, because the
 * components added afterwards run on that host's Runtime; it then steps the host and inspects the
 * outcome. Waiter supplies the routines and logs where they resume together with the clock's frame
 * count, so a test can assert order as well as the exact frame. DeltaProbe samples the clock's
 * delta from inside two hooks instead.
 */
using System.Collections;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Routines;
using Overcity.Engine.Scenes;

namespace Overcity.Engine.Tests.Timing;

public class TimingTests
{
    private sealed class Waiter : Component
    {
        public readonly List<(string What, long Frame)> Log = [];

        public IEnumerator WaitGame(double s)
        {
            yield return Wait.Seconds(s);
            Log.Add(("game", Runtime.Clock.FrameCount));
        }

        public IEnumerator WaitReal(double s)
        {
            yield return Wait.RealSeconds(s);
            Log.Add(("real", Runtime.Clock.FrameCount));
        }

        /// <summary>
        /// Passes through a bare null, then a nested enumerator that has to finish first, and
        /// within that a wait for a fixed step. A full run therefore logs f0, f1, fixed,
        /// after-nested.
        /// </summary>
        public IEnumerator Frames()
        {
            Log.Add(("f0", Runtime.Clock.FrameCount));
            yield return null;
            Log.Add(("f1", Runtime.Clock.FrameCount));
            yield return Nested();
            Log.Add(("after-nested", Runtime.Clock.FrameCount));
        }

        /// <summary>
        /// The first yield moves the failure out of StartRoutine, which runs a routine up to its
        /// first wait, and into a host step. With true, the exception comes from the condition
        /// while the wait is evaluated, so the last throw is not reached.
        /// </summary>
        public IEnumerator Throwing(bool inWaitCondition)
        {
            yield return null;
            if (inWaitCondition) yield return Wait.Until(() => throw new InvalidOperationException("bad wait"));
            throw new InvalidOperationException("bad routine");
        }

        public IEnumerator WaitFor(IAsyncOperation operation, string what)
        {
            yield return Wait.For(operation);
            Log.Add((what, Runtime.Clock.FrameCount));
        }

        private IEnumerator Nested()
        {
            yield return Wait.FixedStep;
            Log.Add(("fixed", Runtime.Clock.FrameCount));
        }
    }

    /// <summary>
    /// Frames count from zero, so a wait that takes n frames ends in frame n - 1. At scale 0.5 a
    /// 0.1 s frame adds 0.05 s of game time: one game second takes 20 frames and is logged in frame
    /// 19, while the real wait still ends in frame 9.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 10, 10)]
    [InlineData(0.5f, 20, 10)]
    [InlineData(2.0f, 5, 10)]
    public void GameSecondsFollowTheTimeScale_RealSecondsDoNot(float scale, int gameFrames, int realFrames)
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        host.Runtime.Clock.TimeScale = scale;
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.WaitGame(1.0));
        w.StartRoutine(w.WaitReal(1.0));
        host.Step(25);
        Assert.Equal(gameFrames - 1, w.Log.Single(l => l.What == "game").Frame);
        Assert.Equal(realFrames - 1, w.Log.Single(l => l.What == "real").Frame);
    }

    [Fact]
    public void TimeScaleZero_StopsGameTimeFixedStepsAndGameWaits()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var clock = host.Runtime.Clock;
        clock.TimeScale = 0;
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.WaitGame(0.5));
        w.StartRoutine(w.WaitReal(0.5));
        host.Step(20);
        Assert.Equal(0, clock.GameTime);
        Assert.Equal(0, clock.FixedStepCount);
        Assert.DoesNotContain(w.Log, l => l.What == "game");
        Assert.Contains(w.Log, l => l.What == "real");
        // 20 frames of 0.1 s make 2.0 s; the lower bound leaves room for rounding.
        Assert.True(clock.UnscaledTime > 1.9);
    }

    [Fact]
    public void RoutinesRunToTheirFirstWaitAtOnce_AndNestedRoutinesAreAwaited()
    {
        using var host = new HeadlessHost(frameDelta: 0.01f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Frames());
        // Read before the first Step, so StartRoutine itself must have run the routine up to its
        // first yield.
        Assert.Equal([("f0", 0L)], w.Log);
        host.Step(4);
        Assert.Equal(["f0", "f1", "fixed", "after-nested"], w.Log.Select(l => l.What));
        Assert.Equal(1, w.Log[1].Frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineThatThrows_IsLoggedAndEnds_AndTheOthersGoOn(bool inWaitCondition)
    {
        using var host = new HeadlessHost(frameDelta: 0.01f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        var bad = w.StartRoutine(w.Throwing(inWaitCondition));
        // Started after the failing routine on the same component, so its complete log shows that
        // the exception did not cut off the routines behind it.
        w.StartRoutine(w.Frames());
        host.Step(4);
        Assert.False(bad.IsRunning);
        Assert.Equal(["f0", "f1", "fixed", "after-nested"], w.Log.Select(l => l.What));
        var error = Assert.Single(host.Captured.Errors);
        Assert.Contains("\"w\"", error.Message);
        Assert.NotNull(error.Exception?.StackTrace);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var w = new SceneObject("w").AddComponent<Waiter>();
        var r = w.StartRoutine(w.WaitGame(0.5));
        w.Object.SetActive(false);
        // No Step lies in between, so deactivation itself has to end the routine.
        Assert.False(r.IsRunning);
        w.Object.SetActive(true);
        var r2 = w.StartRoutine(w.WaitGame(0.5));
        w.Object.Destroy();
        // Ten frames make one second, twice the wait, so a surviving routine would have logged by
        // now.
        host.Step(10);
        Assert.False(r2.IsRunning);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void ARoutineWaitsForAnOperation_AndAStoppedRoutineNeverResumes()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var scenes = host.Runtime.Scenes;
        // One build step per frame spreads the yields of BuildThreeObjects over several frames, so
        // the load is still pending when both routines begin to wait.
        scenes.MaxBuildStepsPerFrame = 1;
        scenes.Registry.Add(new SceneDefinition("S", "Scenes/S", BuildThreeObjects, estimatedSteps: 3));
        var w = new SceneObject("w").AddComponent<Waiter>();
        var op = scenes.LoadAsync("S", LoadSceneMode.Additive);
        // Starting at -1 makes a load that does not complete fail the check below.
        long doneInFrame = -1;
        op.Completed += _ => doneInFrame = host.Runtime.Clock.FrameCount;
        w.StartRoutine(w.WaitFor(op, "loaded"));
        var stopped = w.StartRoutine(w.WaitFor(op, "stopped"));
        w.StopRoutine(stopped);

        host.Step(10);
        Assert.True(doneInFrame >= 2, "the load should take several frames");
        // Scene work comes after the routines in a frame, so the waiter goes on in the next one.
        Assert.Equal([("loaded", doneInFrame + 1)], w.Log);
        Assert.False(stopped.IsRunning);
    }

    private static IEnumerable<object?> BuildThreeObjects(SceneBuilder b)
    {
        for (int i = 0; i < 3; i++)
        {
            b.Create($"o{i}");
            yield return null;
        }
    }

    /// <summary>
    /// The fixed step is 0.02 s. A 0.05 s frame runs two steps and carries 0.01 s over, so the next
    /// frame has 0.06 s and runs three.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 2, 3)]
    [InlineData(0.3f, 8, 8)] // 15 steps of backlog, capped at 8
    public void FixedSteps_RunFromAnAccumulator_WithACatchUpCap(float frameDelta, int firstFrameSteps, int maxSteps)
    {
        using var host = new HeadlessHost(frameDelta);
        var clock = host.Runtime.Clock;
        host.Step();
        Assert.Equal(firstFrameSteps, clock.FixedStepsThisFrame);
        host.Step(5);
        Assert.True(clock.FixedStepsThisFrame <= maxSteps);
        // This holds for the capped case too, so backlog beyond the cap is dropped and not carried
        // into later frames.
        Assert.True(clock.Accumulator < clock.FixedStep);
    }

    private sealed class DeltaProbe : Component
    {
        public float FixedDelta, FrameDelta;
        protected override void OnFixedStep() => FixedDelta = Runtime.Clock.Delta;
        protected override void OnFrame() => FrameDelta = Runtime.Clock.Delta;
    }

    /// <summary>
    /// Half of a 0.05 s frame is 0.025 s, enough for one fixed step in the first frame. The time
    /// scale changes how often fixed steps run, not the delta they see.
    /// </summary>
    [Fact]
    public void DeltaIsTheFixedStepInsideFixedSteps_AndTheFrameDeltaElsewhere()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        host.Runtime.Clock.TimeScale = 0.5f;
        var p = new SceneObject("p").AddComponent<DeltaProbe>();
        host.Step(3);
        Assert.Equal(0.02f, p.FixedDelta);
        Assert.Equal(0.025f, p.FrameDelta, 5);
    }
}
