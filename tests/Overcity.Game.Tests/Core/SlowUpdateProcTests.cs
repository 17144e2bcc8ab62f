/*
 * Checks when SlowUpdateProc calls its callback as fixed steps are fed to it. Most tests drive a
 * proc by hand through Probe, which notes the number of the advance at every tick; the last one
 * lets a component in a headless engine feed it. The first advance ticks at once, and later ticks
 * follow the period.
 */
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Core;

namespace Overcity.Game.Tests.Core;

public class SlowUpdateProcTests
{
    /// <summary>Advances a proc step by step and notes at which advances it ticked and what DeltaTime read inside each tick.</summary>
    private sealed class Probe
    {
        public readonly List<int> TickAdvances = [];
        public readonly List<float> DeltasSeen = [];
        public readonly SlowUpdateProc Proc;
        public Action<Probe>? OnTick;
        private int advance;

        public Probe(float period)
        {
            Proc = new SlowUpdateProc(() =>
            {
                TickAdvances.Add(advance);
                DeltasSeen.Add(Proc!.DeltaTime);
                OnTick?.Invoke(this);
            }, period);
        }

        public void Advance(float step, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                // Counted before the proc is advanced, so a tick during the first advance is noted
                // as 1.
                advance++;
                Proc.ProceedOnFixedUpdate(step);
            }
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 9, "1 5 9", 1.0f)]
    [InlineData(0.3f, 0.3f, 8, "1 5 8", 1.2f)]
    // A step longer than the period ticks once; the missed ticks follow one per advance until the countdown is positive again.
    [InlineData(5f, 0.02f, 7, "1 2 3 4 5 6", 0.0f)]
    public void TicksOnAPeriodOfOneSecond(float firstStep, float step, int advances, string expectedTicks, float deltaAtSecondTick)
    {
        // With steps of 0.3 the second tick comes after four advances, or 1.2 s. The 0.2 s
        // overshoot is carried over, so the third needs only three.
        var probe = new Probe(period: 1f);
        probe.Advance(firstStep);
        probe.Advance(step, advances - 1);

        Assert.Equal(expectedTicks, string.Join(' ', probe.TickAdvances));
        // The first tick has no earlier one to measure from and reads the period itself, whatever
        // the first step was.
        Assert.Equal(1f, probe.DeltasSeen[0]);
        // An expected delta of 0 marks a row whose second delta is not checked.
        if (deltaAtSecondTick > 0) Assert.Equal(deltaAtSecondTick, probe.DeltasSeen[1], 4);
    }

    [Fact]
    public void PeriodChangedInsideTheCallback_SetsTheVeryNextWait()
    {
        var probe = new Probe(period: 1f) { OnTick = p => p.Proc.UpdateTime = 2f };
        probe.Advance(0.25f, 17);
        // Eight advances of 0.25 s make the new 2 s wait, already from the first tick on.
        Assert.Equal([1, 9, 17], probe.TickAdvances);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 5)]
    public void CallTick_RightAfterARegularTick(bool resetTimer, int nextRegularTick)
    {
        var probe = new Probe(period: 1f);
        probe.Advance(0.25f);
        // One step has been counted off the wait by now. Resetting starts a full second, so four
        // advances pass and the next tick is at 6; otherwise it stays at 5.
        probe.Proc.CallTick(resetTimer);
        probe.Advance(0.25f, 5);
        // The call itself is noted at advance 1, beside the regular tick it follows.
        Assert.Equal([1, 1, nextRegularTick], probe.TickAdvances);
    }

    private sealed class FixedStepTicker : Component
    {
        public SlowUpdateProc? Proc;
        public readonly List<long> TickSteps = [];

        protected override void OnCreate() => Proc = new SlowUpdateProc(() => TickSteps.Add(Runtime.Clock.FixedStepCount), 1f);
        protected override void OnFixedStep() => Proc!.ProceedOnFixedUpdate(-1f);
    }

    [Fact]
    public void NegativeStep_TakesTheEnginesFixedStep()
    {
        // Frame and fixed step are equal, so one frame runs one fixed step and the counts match
        // the 0.25 row above.
        using var host = new HeadlessHost(frameDelta: 0.25f, new RuntimeOptions { FixedStep = 0.25f });
        var ticker = new SceneObject("ticker").AddComponent<FixedStepTicker>();
        host.Step(9);
        Assert.Equal([1L, 5L, 9L], ticker.TickSteps);
    }
}
