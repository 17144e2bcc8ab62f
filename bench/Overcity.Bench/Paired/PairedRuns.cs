using System.Diagnostics;
using Overcity.Bench.Cameras;
using Overcity.Bench.Npc;

namespace Overcity.Bench.Paired;

/// <summary>
/// Ratio targets measured in one process, the rows taking turns round by round: `--paired camera` (the on-foot camera
/// frames against their five bare rays), `--paired shot` (the pistol's and the shotgun's shot per bullet against a
/// bullet's two bare rays), `--paired npc-presenter` (an armed smart NPC's set-up and de-init against lending and
/// returning its objects alone) `--paired wheels` (a physics car's step and a fake car's against the car's four bare
/// rays) and `--paired exit` (the getting-out's door test against one bare cast of its capsule). BenchmarkDotNet
/// measures each row in a process of its own, one after the other; on a
/// machine whose speed drifts between processes and over minutes (a shared virtual machine) that alone can move a
/// ratio by a third either way. Here every round times each row once, back to back, so both see the same machine, and
/// the ratio is taken of the medians over the rounds after a warm-up. Times are per operation, as the benchmarks count
/// them.
/// </summary>
public static class PairedRuns
{
    public const string Flag = "--paired";

    private readonly record struct Row(string Name, Action Run, int OpsPerCall, int CallsPerRound);

    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "";
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) && r > 0 ? r : 400;
        switch (what)
        {
            case "camera":
                Camera(rounds);
                return 0;
            case "shot":
                Shot(rounds);
                return 0;
            case "npc-presenter":
                NpcPresenter(rounds);
                return 0;
            case "wheels":
                Wheels(rounds);
                return 0;
            case "exit":
                Exit(rounds);
                return 0;
            default:
                Console.Error.WriteLine($"usage: {Flag} camera|shot|npc-presenter|wheels|exit [rounds, 400 unless given]");
                return 2;
        }
    }

    private static void Camera(int rounds)
    {
        var b = new ThirdPersonCameraBenchmark();
        b.Setup();
        try
        {
            int frames = ThirdPersonCameraBenchmark.Frames;
            Measure(rounds,
                new Row(nameof(b.FiveBareRaycasts), () => b.FiveBareRaycasts(), frames, 1),
                new Row(nameof(b.ThirdPersonFrame), () => b.ThirdPersonFrame(), frames, 1),
                new Row(nameof(b.HardControlFrame), () => b.HardControlFrame(), frames, 1));
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static void Exit(int rounds)
    {
        var b = new Vehicles.LeavingBenchmark();
        b.Setup();
        try
        {
            Measure(rounds,
                new Row(nameof(b.BareCapsuleCast), () => b.BareCapsuleCast(), 1000, 1),
                new Row(nameof(b.HasObstacle), () => b.HasObstacle(), 1000, 1));
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static void Wheels(int rounds)
    {
        var b = new Vehicles.VehicleWheelsBenchmark();
        b.Setup();
        try
        {
            int physics = Vehicles.VehicleWheelsBenchmark.Steps * Vehicles.VehicleWheelsBenchmark.PhysicsCars;
            int fake = Vehicles.VehicleWheelsBenchmark.Steps * Vehicles.VehicleWheelsBenchmark.FakeCars;
            Measure(rounds,
                new Row(nameof(b.FourBareRaycasts), () => b.FourBareRaycasts(), physics, 1),
                new Row(nameof(b.PhysicsCarStep), () => b.PhysicsCarStep(), physics, 1),
                new Row(nameof(b.WheelsOnlyCarStep), () => b.WheelsOnlyCarStep(), physics, 1),
                new Row(nameof(b.FakeCarStep), () => b.FakeCarStep(), fake, 1));
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static void Shot(int rounds)
    {
        foreach (int pellets in new[] { 1, 8 })
        {
            var b = new ShootingBenchmark { Pellets = pellets };
            b.Setup();
            try
            {
                Console.WriteLine($"Pellets = {pellets}: the shot per bullet");
                // The baseline is one bullet's two rays: a shot of eight pellets is eight bullets' work.
                Measure(rounds,
                    new Row(nameof(b.TwoBareRaycasts), () => b.TwoBareRaycasts(), 1, 2000),
                    new Row(nameof(b.Shot), () => b.Shot(), pellets, 2000 / pellets));
            }
            finally
            {
                b.Cleanup();
            }
        }
    }

    private static void NpcPresenter(int rounds)
    {
        var b = new NpcPresenterBenchmark();
        b.Setup();
        try
        {
            Measure(rounds,
                new Row(nameof(b.LendAndReturnAlone), () => b.LendAndReturnAlone(), NpcPresenterBenchmark.Operations, 1),
                new Row(nameof(b.SetUpAndDeInit), () => b.SetUpAndDeInit(), NpcPresenterBenchmark.Operations, 1));
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>The first row is the baseline; a quarter of the rounds more go first as warm-up, untimed in the result.</summary>
    private static void Measure(int rounds, params Row[] rows)
    {
        int warmUp = Math.Max(50, rounds / 4);
        var times = rows.Select(_ => new double[rounds]).ToArray();
        double tick = 1e9 / Stopwatch.Frequency;
        for (int round = -warmUp; round < rounds; round++)
            for (int k = 0; k < rows.Length; k++)
            {
                var row = rows[k];
                long start = Stopwatch.GetTimestamp();
                for (int c = 0; c < row.CallsPerRound; c++) row.Run();
                long elapsed = Stopwatch.GetTimestamp() - start;
                if (round >= 0) times[k][round] = elapsed * tick / ((double)row.CallsPerRound * row.OpsPerCall);
            }
        var baseline = Stats(times[0]);
        Console.WriteLine($"  {rounds} rounds after {warmUp} of warm-up, ns per operation: median (smallest, 90th percentile)");
        for (int k = 0; k < rows.Length; k++)
        {
            var s = Stats(times[k]);
            string ratio = k == 0 ? "baseline" : $"{s.Median / baseline.Median:F3}x the baseline by medians ({s.Min / baseline.Min:F3}x smallest against smallest)";
            Console.WriteLine($"  {rows[k].Name,-18} {s.Median,9:F1} ({s.Min:F1}, {s.P90:F1})  {ratio}");
        }
    }

    private static (double Median, double Min, double P90) Stats(double[] values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[0], sorted[(int)(sorted.Length * 0.9)]);
    }
}
