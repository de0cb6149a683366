// The demo's out/ folder for this test run: a throw-away folder shared by every test of the run (the
// in-process sessions and the launcher processes, through DEMO_OUT), so tests never publish into the
// repository's out/ and the first release is built once.
namespace Demo.Tests;

public static class DemoOut
{
    private static readonly Lazy<string> root = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), "demo-tests-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
        };
        return path;
    });

    /// <summary>The folder that stands for out/.</summary>
    public static string Root => root.Value;
}
