// Where the tests find the repository, the dotnet host and room of their own, and how they run a tool.
using System.Diagnostics;

namespace Deploy.Tests;

internal static class Repository
{
    /// <summary>The repository root (the folder holding Game.slnx) above the test's output folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The dotnet host running this test, to start the SDK and built programs with.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>A new empty temporary folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string TempFolder(string prefix)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"deploy-{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Runs <paramref name="program"/> in <paramref name="folder"/> to its end (two minutes at most); fails the test unless it exits with 0; returns what it printed.</summary>
    public static string Run(string program, string folder, params string[] args)
    {
        var (code, output, error) = RunToEnd(program, folder, args);
        Assert.True(code == 0, $"{program} {string.Join(" ", args)} ended with {code}:\n{output}{error}");
        return output;
    }

    /// <summary>Runs a program to its end; its exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Error) RunToEnd(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Wide enough that the packer's tables do not wrap.
        start.Environment["COLUMNS"] = "200";
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), program + " did not finish");
        return (process.ExitCode, output, error.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}
