// The levelled logger: threshold filtering and the exact tagged line on the right channel; and the
// shell's log file, which a real run of the shell leaves under the persistent data folder.
using System.Diagnostics;
using Engine.Platform;
using Game.Logic;

namespace Shell.Tests.Platform;

/// <summary>
/// Checks which messages the logger lets through and in what form, then starts the shell as a
/// separate process and looks for the log it leaves on disk. xUnit builds a new instance for each
/// test, so the constructor resets the shared state and attaches a capture, and Dispose takes both
/// down in reverse order. The logger tests set a threshold, write, and read the captured entries;
/// the shell test works from a temporary folder and the child's output.
/// </summary>
public sealed class LogTests : IDisposable
{
    private readonly LogCapture capture;

    public LogTests()
    {
        Shell.ProcessState.ResetAll();
        capture = new LogCapture();
    }

    public void Dispose()
    {
        capture.Dispose();
        Shell.ProcessState.ResetAll();
    }

    /// <summary>
    /// Warn comes before Info on purpose of order, not severity: the expected lists of the callers
    /// follow this sequence, so moving a line here breaks them.
    /// </summary>
    private static void WriteAll()
    {
        Log.Debug("d");
        Log.Warn("w");
        Log.Info("i");
        Log.Error("e");
    }

    [Theory]
    [InlineData(Log.DEBUG, "d,w,i,e")]
    [InlineData(Log.INFO, "w,i,e")]
    [InlineData(Log.WARN, "w,e")]   // warnings lie above information
    [InlineData(Log.ERROR, "e")]
    [InlineData(Log.CLOSE, "")]
    public void Threshold_drops_lower_severities(int threshold, string expected)
    {
        Log.SetLev(threshold);
        WriteAll();
        // Cuts "[WARN]w\r\n[/WARN]" down to "w": the first line is kept, then what follows its
        // first closing bracket.
        var written = capture.Entries.Select(e => e.Message.Split("\r\n")[0]).Select(m => m[(m.IndexOf(']') + 1)..]);
        Assert.Equal(expected, string.Join(",", written));
    }

    [Fact]
    public void Lines_are_tagged_and_go_to_the_channel_of_their_severity()
    {
        Log.SetLev(Log.DEBUG);
        WriteAll();
        // Debug lines go out at LogLevel.Info, so only the tag tells them from information.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "[DEBUG]d\r\n[/DEBUG]"),
                new LogEntry(LogLevel.Warning, "[WARN]w\r\n[/WARN]"),
                new LogEntry(LogLevel.Info, "[INFO]i\r\n[/INFO]"),
                new LogEntry(LogLevel.Error, "[ERROR]e\r\n[/ERROR]"),
            ],
            capture.Entries);
    }

    [Fact]
    public void Format_writes_any_tag_regardless_of_threshold()
    {
        Log.SetLev(Log.CLOSE);
        // Log.CLOSE silences the four levelled calls, yet this line is written. With no arguments
        // given, "{0}" stays as literal text.
        Log.Format(Log.ERROR, "NET", "超时 {0}");
        Assert.Equal([new LogEntry(LogLevel.Error, "[NET]超时 {0}\r\n[/NET]")], capture.Entries);
    }

    [Fact]
    public void A_run_of_the_shell_leaves_its_log_in_the_persistent_data_folder()
    {
        var dataHome = Directory.CreateTempSubdirectory("shell-log-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shell.dll"), "--headless", "--frames", "3" }) start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = dataHome;
            using var process = Process.Start(start)!;
            // Both pipes are drained while the child runs, or it could block on a full one and run
            // into the timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the shell did not end after its frames");
            Assert.True(process.ExitCode == 0, errors.Result);

            // Exactly one log may exist anywhere below the data folder; its parent folder's name
            // is checked next.
            var log = Assert.Single(Directory.GetFiles(dataHome, EngineLog.FileName, SearchOption.AllDirectories));
            Assert.Equal(EngineLog.FolderName, Path.GetFileName(Path.GetDirectoryName(log)));
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.EndsWith(" info InitGameContext", StringComparison.Ordinal));
            Assert.Contains("InitGameContext", output.Result);
        }
        finally { Directory.Delete(dataHome, recursive: true); }
    }
}
