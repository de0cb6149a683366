// A child process that saves stored settings in a loop until it is killed. It is this test assembly
// run with itself as a startup hook: the hook sees the folder variable and never returns, so the
// test runner's empty entry point is never reached.
using System.Diagnostics;
using System.Text.Json;
using Engine.Platform;

namespace Engine.Tests.Platform;

internal static class SaveLoopChild
{
    public const string FolderVariable = "ENGINE_TESTS_SAVE_LOOP_FOLDER";

    /// <summary>The large value saved with each counter, so every save takes a while to write.</summary>
    public static string Payload(int counter) => new((char)('a' + counter % 26), 1_000_000);

    public static Process Start(string folder)
    {
        var assembly = typeof(SaveLoopChild).Assembly.Location;
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[FolderVariable] = folder;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the settings file holds at least <paramref name="counter"/>.</summary>
    public static void WaitForCounter(string file, int counter, Process child)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (child.HasExited) throw new InvalidOperationException($"save loop ended early with code {child.ExitCode}");
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                if (document.RootElement.GetProperty("counter").GetProperty("value").GetInt32() >= counter) return;
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { }
            Thread.Sleep(5);
        }
        throw new TimeoutException("the save loop did not get going");
    }

    /// <summary>The child's body: save forever.</summary>
    public static void Run(string folder)
    {
        EngineLog.ToConsole = false;
        Folders.PersistentData = folder;
        for (var i = 0; ; i++)
        {
            StoredSettings.SetInt("counter", i);
            StoredSettings.SetString("payload", Payload(i));
            StoredSettings.Save();
        }
    }
}
