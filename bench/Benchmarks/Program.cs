using BenchmarkDotNet.Running;

// Runs the suites named on the command line, e.g. `--filter '*FrameLoop*'`.
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.Core.FrameLoopBenchmark).Assembly).Run(args);
