/*
 * Runs iterator methods as routines spread over many frames. Start runs a body straight away to
 * its first yield, and what it yields decides when it goes on. Runtime.Tick then calls
 * ResumeFixedStep after each fixed step and ResumeFrame once per frame; both poll the stored wait
 * and advance the routines whose wait is over. Stopping only clears IsRunning, and the next resume
 * pass drops the routine from the list.
 */
using System.Collections;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Routines;

/// <summary>Something a routine can wait on that finishes by itself.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>What a routine yields to say how long to wait. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>
    /// These two hold no state, so all routines can share them. A seconds wait stores its own
    /// deadline and needs an instance per routine.
    /// </summary>
    public static readonly Wait Frame = new FrameWait();
    public static readonly Wait FixedStep = new FixedStepWait();

    public static Wait Seconds(double seconds) => new SecondsWait(seconds, real: false);
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, real: true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);
    public static Wait For(IAsyncOperation operation) => new ConditionWait(() => operation.IsDone);

    internal virtual bool ResumesInFixedStep => false;
    /// <summary>
    /// Called once when the wait is yielded; IsOver is then polled in each matching pass until it
    /// returns true.
    /// </summary>
    internal virtual void Begin(Clock clock) { }
    internal abstract bool IsOver(Clock clock);

    private sealed class FrameWait : Wait { internal override bool IsOver(Clock clock) => true; }

    private sealed class FixedStepWait : Wait
    {
        internal override bool ResumesInFixedStep => true;
        internal override bool IsOver(Clock clock) => true;
    }

    private sealed class SecondsWait(double seconds, bool real) : Wait
    {
        /// <summary>
        /// The deadline counts from the yield, not from the wait's creation: Seconds(2) yielded at
        /// game time 10 ends in the first frame pass at 12 or later.
        /// </summary>
        internal override void Begin(Clock clock) => until = (real ? clock.RealTime : clock.GameTime) + seconds;
        private double until;
        internal override bool IsOver(Clock clock) => (real ? clock.RealTime : clock.GameTime) >= until;
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(Clock clock) => condition();
    }
}

/// <summary>A running routine. Owned by a component; ends when its object is deactivated or destroyed, or on <see cref="Stop"/>.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; the ones below are paused until it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    internal Wait? Waiting;
    internal long ResumeFrame;
    internal RoutineScheduler? Scheduler;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// The body is not interrupted: a routine that stops itself still runs on to its next yield,
    /// and is then not resumed.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
    }
}

/// <summary>Resumes routines on the main thread: waits on frames after the frame callbacks, fixed-step waits after each fixed step.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = [];
    /// <summary>
    /// Routines started during a resume pass collect here, so the list being looped over does not
    /// change; the next pass merges them.
    /// </summary>
    private readonly List<Routine> added = [];
    private readonly Clock clock;
    private readonly EngineLog log;

    internal RoutineScheduler(Clock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => routines.Count + added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        // Throws only when both tests fail, so a disabled component on an active object can still
        // start a routine.
        if (!owner.IsActiveAndEnabled && !owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on inactive \"{owner.Object.Name}\"");
        var r = new Routine(owner, body) { Scheduler = this };
        Advance(r);
        // A body that ended, threw or was stopped before its first wait is never listed.
        if (r.IsRunning) added.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        // Flags instead of removing, because a routine may call this in the middle of a pass,
        // where a removal would shift the indices.
        foreach (var r in routines) if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
        foreach (var r in added) if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    internal void StopAll()
    {
        foreach (var r in routines) r.IsRunning = false;
        foreach (var r in added) r.IsRunning = false;
    }

    internal void ResumeFrame() => Resume(fixedStep: false);
    internal void ResumeFixedStep() => Resume(fixedStep: true);

    private void Resume(bool fixedStep)
    {
        if (added.Count > 0)
        {
            routines.AddRange(added);
            added.Clear();
        }
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            var w = r.Waiting;
            bool inFixed = w?.ResumesInFixedStep ?? false;
            // Fixed-step waits skip the frame check below, so they can resume several times in one
            // frame, or not at all in a frame without fixed steps.
            if (inFixed != fixedStep) continue;
            // A routine that yielded this frame waits at least until the next one.
            if (!fixedStep && r.ResumeFrame > clock.FrameCount) continue;
            bool over;
            try { over = w is null || w.IsOver(clock); }
            catch (Exception e)
            {
                log.Exception(e, $"wait condition of a routine on \"{r.Owner.Object?.Name}\"");
                r.IsRunning = false;
                continue;
            }
            if (over) Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Frames.Count == 0) { r.IsRunning = false; return; }
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                log.Exception(e, $"routine of {r.Owner.GetType().Name} on \"{r.Owner.Object?.Name}\"");
                r.IsRunning = false;
                return;
            }
            // The parent goes on in the same call, so finishing a nested enumerator costs no extra
            // frame.
            if (!moved) { r.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    // Yielding in frame 10 gives 11, so the frame pass of frame 10 passes over a
                    // routine started earlier in that frame.
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(clock);
                    r.Waiting = w;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested body starts at once and runs to its own first yield within this
                    // loop.
                    r.Frames.Push(nested);
                    continue;
                case IAsyncOperation op:
                    r.Waiting = Wait.For(op);
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                // Any other value waits one frame like null; a yielded Routine also lands here and
                // is not waited for.
                default:
                    r.Waiting = null;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
