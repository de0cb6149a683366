// Entry point of the test assembly when it runs as a plain program: `golden-trace` prints the trace hash, so
// the same workload can be checked in child processes with other runtime settings.
using System.Globalization;
using FixedPoint.Tests.Determinism;

namespace FixedPoint.Tests;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "golden-trace")
        {
            Console.WriteLine(GoldenTrace.Compute().ToString("X16", CultureInfo.InvariantCulture));
            return 0;
        }
        Console.Error.WriteLine("usage: FixedPoint.Tests golden-trace");
        return 2;
    }
}
