// A small disk for the full-disk case: a tmpfs of a given size mounted over a folder of the test, and
// grown or taken away again. Mounting needs root, which CI has; elsewhere the test is skipped with a
// message, and on CI (CI=true) a missing mount fails it instead.
using System.Diagnostics;

namespace Packages.Tests;

internal sealed class SmallDisk : IDisposable
{
    private readonly string folder;

    private SmallDisk(string folder) => this.folder = folder;

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> over <paramref name="folder"/> (made if missing).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (Environment.UserName != "root")
        {
            if (onCi) Assert.Fail("the full-disk case mounts a small tmpfs and must run as root on CI");
            Skip.If(true, "the full-disk case mounts a small tmpfs and needs root");
        }
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Takes every free byte with one file, so the next write that needs room fails; <see cref="Grow"/> makes room again.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        // Unbuffered, so the write that finds no room is this loop's and nothing is left to fail at the close.
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    /// <summary>Gives the disk <paramref name="bytes"/> in all, keeping what is on it.</summary>
    public void Grow(long bytes) => Run("mount", "-o", $"remount,size={bytes}", folder);

    public void Dispose() => Run("umount", "-l", folder);

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
    }
}
