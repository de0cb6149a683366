// The levelled logger: threshold filtering and the exact tagged line on the right channel.
using Engine.Platform;
using Game.Logic;

namespace Shell.Tests.Platform;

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

    private static void WriteAll()
    {
        Log.Debug("d");
        Log.Warn("w");
        Log.Info("i");
        Log.Error("e");
    }

    [Theory]
    [InlineData(Log.DEBUG, "d,w,i,e")]
    [InlineData(Log.WARN, "w,i,e")]
    [InlineData(Log.INFO, "i,e")]   // warnings lie below information
    [InlineData(Log.ERROR, "e")]
    [InlineData(Log.CLOSE, "")]
    public void Threshold_drops_lower_severities(int threshold, string expected)
    {
        Log.SetLev(threshold);
        WriteAll();
        var written = capture.Entries.Select(e => e.Message.Split("\r\n")[0]).Select(m => m[(m.IndexOf(']') + 1)..]);
        Assert.Equal(expected, string.Join(",", written));
    }

    [Fact]
    public void Lines_are_tagged_and_go_to_the_channel_of_their_severity()
    {
        Log.SetLev(Log.DEBUG);
        WriteAll();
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
        Log.Format(Log.ERROR, "NET", "超时 {0}");
        Assert.Equal([new LogEntry(LogLevel.Error, "[NET]超时 {0}\r\n[/NET]")], capture.Entries);
    }
}
