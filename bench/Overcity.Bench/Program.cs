// Hands over to the paired runs only when their flag is the first argument; otherwise
// BenchmarkDotNet picks benchmarks from the arguments.
if (args.Length > 0 && args[0] == Overcity.Bench.Paired.PairedRuns.Flag) return Overcity.Bench.Paired.PairedRuns.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
