using BenchmarkDotNet.Running;
using Benchmarks.SetupCheck;

// Runs the suites named on the command line, e.g. `--filter '*FrameLoop*'`; `--setup-check` runs
// every suite once without measuring, to see that each still sets up and runs.
if (args is ["--setup-check"])
{
    var failed = 0;
    foreach (var suite in SuiteDryRun.Suites())
    {
        try
        {
            foreach (var line in SuiteDryRun.Run(suite)) Console.WriteLine("ran " + line);
        }
        catch (Exception e)
        {
            failed++;
            Console.Error.WriteLine($"{suite.Name}: {e}");
        }
    }
    return failed == 0 ? 0 : 1;
}
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.Core.FrameLoopBenchmark).Assembly).Run(args);
return 0;
