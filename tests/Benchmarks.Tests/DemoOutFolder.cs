// The suites that start the demo release it into a throw-away out/ of this test run (DEMO_OUT), so a
// test build's images never become a new release in the repository's out/.
using System.Runtime.CompilerServices;

namespace Benchmarks.Tests;

internal static class DemoOutFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        if (Environment.GetEnvironmentVariable(Demo.DemoPackages.OutVariable) is { Length: > 0 }) return;
        var folder = Path.Combine(Path.GetTempPath(), "bench-tests-out-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(Demo.DemoPackages.OutVariable, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
    }
}
