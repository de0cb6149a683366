// The packer run as its own program, as a person runs it: its exit code and what it printed.
using System.Diagnostics;

namespace Packer.Tests;

internal static class PackerProcess
{
    /// <summary>The packer beside the tests.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    /// <summary>Runs <paramref name="dll"/> with <paramref name="args"/> on a wide terminal; a run over a minute is killed.</summary>
    public static (int Code, string Output) Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["COLUMNS"] = "400";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(true); throw new TimeoutException("packer did not finish"); }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
