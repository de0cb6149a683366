// Runs a command-line tool with binary standard input and output, for interoperation tests.
using System.Diagnostics;

namespace Shell.Tests.Platform;

internal static class ExternalTool
{
    public const string Xz = "/usr/bin/xz";

    public static byte[] Run(string file, byte[] stdin, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Feed and drain at the same time, or a large input deadlocks on full pipes.
        var feeding = Task.Run(() =>
        {
            process.StandardInput.BaseStream.Write(stdin);
            process.StandardInput.Close();
        });
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        feeding.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        return output.ToArray();
    }
}
