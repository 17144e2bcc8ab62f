using Overcity.Engine.Diagnostics;
using Overcity.Engine.Navigation;

namespace Overcity.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: every frame advances by the same <see cref="FrameDelta"/> and the physics solves in
/// its deterministic mode, so a run is repeatable to the frame in any process. Tests create one per test and dispose
/// it; its log is captured for assertions.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;
    /// <summary>Scene build steps a frame: a few, so a loading view is up for some frames as in a window.</summary>
    public const int BuildStepsPerFrame = 4;

    public HeadlessHost(float frameDelta = DefaultFrameDelta, RuntimeOptions? options = null, bool echoToConsole = false)
    {
        if (!(frameDelta > 0)) throw new ArgumentOutOfRangeException(nameof(frameDelta), "frame delta must be positive");
        FrameDelta = frameDelta;
        var log = options?.Log ?? new EngineLog();
        log.AddSink(Captured);
        if (echoToConsole) log.AddSink(new ConsoleLogSink());
        Runtime = new Runtime(new RuntimeOptions
        {
            IsDevelopmentBuild = options?.IsDevelopmentBuild ?? true,
            Log = log,
            FixedStep = options?.FixedStep ?? Timing.Clock.DefaultFixedStep,
            RandomSeed = options?.RandomSeed ?? 12345,
            Width = options?.Width ?? 1280,
            Height = options?.Height ?? 720,
            StorageFolder = options?.StorageFolder,
            DeterministicPhysics = true,
            BuildsWaitForWorkers = true,
        });
        // Scenes build by count, not within the wall-clock budget: a load takes the same frames on a busy machine, and
        // so does everything that runs beside it (the loading view, the mission's services, the shared random
        // generator), so the city comes up the same in every run.
        Runtime.Scenes.MaxBuildStepsPerFrame = BuildStepsPerFrame;
        // Paths by count, not by the wall clock, so a busy machine plans the same paths in the same frames.
        NavigationSystem.Of(Runtime).MaxPathsPerFrame = int.MaxValue;
    }

    public Runtime Runtime { get; }
    public CaptureLogSink Captured { get; } = new();
    public float FrameDelta { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(FrameDelta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(FrameDelta);
        }
        return condition();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / FrameDelta - 1e-9));

    public void Dispose() => Runtime.Dispose();
}
