// The engine log's file: time-stamped lines under the persistent data folder, a fresh file per run with
// the previous run's kept, roll-over into a bounded number of bounded files, a cut for one huge entry,
// and a file that fails without taking logging down with it.
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Drives EngineLog against real files in a per-test folder and compares the text that lands there.
/// The constructor silences the console; a typical test then opens a file with a manual clock, logs
/// through the static EngineLog and reads the file back from disk while it is still open. The open
/// file and the console switch are process-wide, so Dispose closes the one and restores the other
/// before the base class resets the engine state and deletes the folder.
/// </summary>
public sealed class LogFileTests : PlatformTestState
{
    /// <summary>
    /// Stands still until Advance is called, so stamps can be compared as literal text: 05:06:07
    /// plus 1.5 seconds is written as 05:06:08.500Z.
    /// </summary>
    private readonly ManualClock clock = new() { UtcStart = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc) };
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the setting from before
    /// ResetAll and before the constructor below switches it off.
    /// </summary>
    private readonly bool toConsole = EngineLog.ToConsole;

    public LogFileTests() => EngineLog.ToConsole = false;

    public override void Dispose()
    {
        // Has to come before base.Dispose: on Windows a log still open inside DataFolder can make
        // the recursive delete fail.
        EngineLog.CloseFile();
        EngineLog.ToConsole = toConsole;
        base.Dispose();
    }

    private static string[] Lines(string path) => File.ReadAllLines(path);

    [Fact]
    public void The_log_goes_to_a_file_under_the_persistent_data_folder_and_each_run_keeps_the_one_before()
    {
        Assert.True(EngineLog.OpenPersistentFile(clock));
        var path = Path.Combine(DataFolder, "logs", "player.log");
        Assert.Equal(path, EngineLog.FilePath);
        EngineLog.Info("first run 启动");
        clock.Advance(1.5);
        EngineLog.Error("it failed\nat line 2");
        // The file is still open here, so entries must be readable as soon as the logging call
        // returns. A line break inside a message starts a line without a stamp, hence three lines
        // for two entries.
        Assert.Equal(["2026-03-04 05:06:07.000Z info first run 启动", "2026-03-04 05:06:08.500Z error it failed", "at line 2"], Lines(path));

        // The next run: a fresh file, the previous one kept beside it.
        EngineLog.CloseFile();
        Assert.True(EngineLog.OpenPersistentFile(clock));
        EngineLog.Warning("second run");
        Assert.Equal(["2026-03-04 05:06:08.500Z warning second run"], Lines(path));
        Assert.Equal("2026-03-04 05:06:07.000Z info first run 启动", Lines(Path.Combine(DataFolder, "logs", "player.1.log"))[0]);
    }

    [Fact]
    public void Debug_lines_and_the_native_librarys_information_reach_the_file_but_never_the_console()
    {
        Assert.True(EngineLog.OpenPersistentFile(clock));
        EngineLog.ToConsole = true;
        var console = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        // Both streams go into one writer, so a stray line is caught whichever of the two it is
        // printed to.
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            EngineLog.Debug("GL renderer: llvmpipe");
            // The native library's Info is mapped down to debug, which is why the file shows this
            // line as debug and the console does not show it.
            EngineLog.Write(Engine.Hosting.NativeLog.LevelOf(Raylib_cs.TraceLogLevel.Info), "[native] IMAGE: Data loaded");
            EngineLog.Write(Engine.Hosting.NativeLog.LevelOf(Raylib_cs.TraceLogLevel.Warning), "[native] AUDIO: no device");
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            EngineLog.ToConsole = false;
        }
        Assert.Equal("[warning] [native] AUDIO: no device" + Environment.NewLine, console.ToString());
        Assert.Equal(["2026-03-04 05:06:07.000Z debug GL renderer: llvmpipe", "2026-03-04 05:06:07.000Z debug [native] IMAGE: Data loaded",
            "2026-03-04 05:06:07.000Z warning [native] AUDIO: no device"], Lines(Path.Combine(DataFolder, "logs", "player.log")));
    }

    [Fact]
    public void A_long_run_rolls_over_into_a_bounded_number_of_bounded_files()
    {
        const long max = 64 * 1024;
        var path = Path.Combine(DataFolder, "logs", "run.log");
        EngineLog.OpenFile(path, max, keepFiles: 3, clock);
        // A line is 30 characters of stamp and level, 11 of number and 100 of filler, 142 bytes
        // with its line break. 5,000 of them make 710,000 bytes, far more than three files of
        // 65,536 can hold, so the oldest lines must be dropped.
        for (var i = 0; i < 5_000; i++) EngineLog.Info($"line {i:D5} " + new string('x', 100));

        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Order().ToArray();
        // The current file counts towards keepFiles: 3 means run.log plus two older ones, with the
        // higher number being the older.
        Assert.Equal([Path.Combine(DataFolder, "logs", "run.1.log"), Path.Combine(DataFolder, "logs", "run.2.log"), path], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, max / 2, max));
        // The newest lines are in the current file, the older ones follow on without a gap.
        Assert.EndsWith("line 04999 " + new string('x', 100), Lines(path)[^1]);
        // Read oldest file first. The 24-character stamp, a space, "info", a space and "line "
        // take up 35 characters, so the five digits sit at 35 to 39.
        var numbers = new[] { "run.2.log", "run.1.log", "run.log" }
            .SelectMany(f => Lines(Path.Combine(DataFolder, "logs", f))).Select(l => int.Parse(l[35..40])).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void One_huge_entry_is_cut_and_says_how_much_was_left_out()
    {
        var path = Path.Combine(DataFolder, "logs", "player.log");
        EngineLog.OpenFile(path, clock: clock);
        using var capture = new LogCapture();
        var huge = new string('v', 50_000_000);
        EngineLog.Info("======version_str=====" + huge);

        var text = File.ReadAllText(path);
        // The 200 spare characters leave room for the stamp, the level and the notice about the
        // cut; the 22 below is the length of the text in front of the filler.
        Assert.InRange(text.Length, RollingLogFile.MaxEntryChars, RollingLogFile.MaxEntryChars + 200);
        Assert.EndsWith($"... ({22 + huge.Length - RollingLogFile.MaxEntryChars} more characters left out)\n", text);
        // Sinks still get the whole entry: the cut is the file's bound, not the log's.
        Assert.Equal(22 + huge.Length, capture.Entries.Single().Message.Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_logging_to_the_console()
    {
        // A file where the log folder should be.
        File.WriteAllText(Path.Combine(DataFolder, "logs"), "");
        Assert.False(EngineLog.OpenPersistentFile(clock));
        Assert.Null(EngineLog.FilePath);
        using var capture = new LogCapture();
        EngineLog.Info("still logging");
        Assert.True(capture.Contains("still logging"));
    }
}
