// The built shell installed as a player would have it: the shell's own build output copied into a
// folder of the test's, with the shipped package files of the release under test in its streaming
// assets. Each run is the real program (dotnet Shell.dll) in a process of its own, with its data
// folder (XDG_DATA_HOME) and its settings given as environment variables, the way a studio would set
// them without editing the packaged file.
using System.Diagnostics;
using System.Reflection;

namespace Deploy.Tests;

public sealed class ShellInstall : IDisposable
{
    private ShellInstall(string folder) => Folder = folder;

    /// <summary>The installed program's folder.</summary>
    public string Folder { get; }

    /// <summary>The shell's build output this test was built with.</summary>
    public static string BuildOutput =>
        typeof(ShellInstall).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellOutput").Value!;

    /// <summary>Installs the built shell with <paramref name="streamingPackages"/> (the packer's shipped packages folder) as its shipped packages.</summary>
    public static ShellInstall Create(string streamingPackages)
    {
        var source = Path.GetFullPath(BuildOutput);
        Assert.True(File.Exists(Path.Combine(source, "Shell.dll")), "the shell is not built at " + source);
        var folder = Repository.TempFolder("install");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            // The shipped packages are the release's, not whatever the build last copied.
            if (relative.StartsWith(Path.Combine("StreamingAssets", "packages") + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        CopyFolder(streamingPackages, Path.Combine(folder, "StreamingAssets", "packages"));
        return new ShellInstall(folder);
    }

    /// <summary>Starts the shell as Android, headless, with <paramref name="dataHome"/> as its data home and <paramref name="settings"/> as overrides.</summary>
    public ShellRun Start(string dataHome, IReadOnlyDictionary<string, string> settings)
    {
        var start = new ProcessStartInfo(Repository.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        // The frame count only bounds a run that hangs; a test ends the run once it has seen what it waits for.
        foreach (var a in new[] { Path.Combine(Folder, "Shell.dll"), "--platform", "android", "--headless", "--frames", "36000" }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("SHELL_SETTING_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        foreach (var (key, value) in settings) start.Environment["SHELL_SETTING_" + key] = value;
        return new ShellRun(Process.Start(start)!, dataHome);
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One running shell process and what it printed.</summary>
public sealed class ShellRun : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public ShellRun(Process process, string dataHome)
    {
        this.process = process;
        DataHome = dataHome;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("[stderr] " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataHome { get; }

    /// <summary>Everything printed so far, one line each.</summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public string Output => string.Join("\n", Lines);

    /// <summary>Waits until a printed line contains each of <paramref name="texts"/> (in any order); fails naming what is missing.</summary>
    public void WaitFor(TimeSpan limit, params string[] texts) =>
        WaitUntil(() => texts.All(t => Lines.Any(l => l.Contains(t, StringComparison.Ordinal))), limit, "the lines " + string.Join(", ", texts));

    /// <summary>Waits until <paramref name="condition"/> holds; fails with the output when the run ends or the time is up first.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan limit, string what)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (process.HasExited) Assert.Fail($"the shell ended (code {process.ExitCode}) before {what}:\n{Tail()}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"no {what} within {limit.TotalSeconds:0} s:\n{Tail()}");
            Thread.Sleep(25);
        }
    }

    /// <summary>Ends the process at once, as a player's device might (no clean-up runs).</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    private string Tail() => string.Join("\n", Lines.TakeLast(40));

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
