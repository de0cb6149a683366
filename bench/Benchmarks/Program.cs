using BenchmarkDotNet.Running;

// Runs the suites named on the command line, e.g. `--filter '*FrameLoop*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
