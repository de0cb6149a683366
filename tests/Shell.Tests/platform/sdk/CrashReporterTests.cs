// Crash reports: one JSON file per distinct failure under the persistent data folder, naming time,
// version, channel and player, with the stack and how often it happened; written for behaviour
// exceptions, unobserved task exceptions and Lua errors once the SDK is up, at most a fixed number a run.
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Settings;
using Shell.Platform.Sdk;
using Shell.Startup;

namespace Shell.Tests.Platform;

/// <summary>
/// Checks when a crash report is written, what it holds and how repeats are merged. The base class
/// supplies a fresh persistent folder, a running host and a log capture. Tests start the SDK with
/// InitAndAnswer first, because nothing is reported until then, raise a failure as a behaviour,
/// task or Lua error, and read the JSON files back through Reports. Repeats of a crash share one
/// file, whose count is rewritten at each doubling and brought up to date by Flush.
/// </summary>
public class CrashReporterTests : SdkTestBase
{
    private sealed class Exploding : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    /// <summary>
    /// The message changes on each frame while the type and the throwing place stay the same, so
    /// repeats can only be merged if the message is left out of the comparison.
    /// </summary>
    private sealed class ExplodingEveryFrame : Behaviour
    {
        private int frame;
        protected override void Update() => throw new InvalidOperationException($"boom in frame {++frame}");
    }

    /// <summary>
    /// The folder may not exist before the first report, so its absence counts as no reports. This
    /// also lets a test poll while it waits for one.
    /// </summary>
    private static CrashReport[] Reports() =>
        Directory.Exists(CrashReporter.ReportFolder)
            ? Directory.GetFiles(CrashReporter.ReportFolder).Order().Select(f => CrashReport.FromJson(File.ReadAllText(f))).ToArray()
            : [];

    [Fact]
    public void A_behaviour_exception_writes_one_report_with_build_channel_player_and_stack()
    {
        InitAndAnswer();
        GameSdkManager.SetCrashReporterUserId("123456789");
        var o = new SceneObject("Bomb");
        o.AddComponent<Exploding>();
        Host.Step();
        // The object is switched off after one throw, so the second frame adds no repeat.
        o.SetActive(false);
        Host.Step();

        var report = Assert.Single(Reports());
        Assert.Equal(CrashReport.FromMainThread, report.Source);
        Assert.Equal("System.InvalidOperationException: boom in update", report.Message);
        Assert.Contains(nameof(Exploding), report.Stack);
        // The channel text joins the channel, sub-channel and development channel that the SDK's
        // answer put into the context, here 109, 1 and 0. The user identifier was set before the
        // crash, and the application identifier is the default because no setting overrides it.
        Assert.Equal((Application.Version, CSVersion.Version, "109/1/0", "123456789", GameSdkManager.DefaultCrashReporterAppId),
            (report.Version, report.BuildVersion, report.Channel, report.UserId, report.AppId));
        Assert.Equal(Host.ManualClock.UtcNow, report.TimeUtc, TimeSpan.FromSeconds(1));
        // Written through a temporary file that is gone afterwards.
        Assert.Single(Directory.GetFiles(CrashReporter.ReportFolder));
    }

    [Fact]
    public void Nothing_is_reported_before_the_sdk_has_started_the_agent()
    {
        EngineLog.Exception(new InvalidOperationException("too early"));
        // Before the SDK starts, a direct call returns null in place of a report path, and an
        // exception sent through the log leaves no file either.
        Assert.Null(CrashReporter.ReportLuaError("early", "traceback"));
        Assert.Empty(Reports());
    }

    [Fact]
    public void Lua_errors_are_reported_with_their_traceback_and_debug_mode_announces_each_report()
    {
        GameContext.GetInstance().isDebug = true;
        InitAndAnswer();
        var path = CrashReporter.ReportLuaError("main.lua:3: attempt to index a nil value", "stack traceback:\n\tmain.lua:3: in main chunk");
        var second = CrashReporter.ReportLuaError("main.lua:9: again", "stack traceback:\n\tmain.lua:9");

        // The returned value is the path of the report file. The two errors differ in their
        // tracebacks, so they get separate files.
        Assert.NotEqual(path, second);
        var reports = Reports();
        Assert.Equal(2, reports.Length);
        Assert.All(reports, r => Assert.Equal(CrashReport.FromLua, r.Source));
        Assert.Contains(reports, r => r.Message == "main.lua:3: attempt to index a nil value" && r.Stack.Contains("in main chunk"));
        Assert.Contains("crash report written: " + path, Logs.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_application_identifier_comes_from_the_settings()
    {
        // The override is in place before the SDK starts, so the agent can pick it up while it is
        // being set up.
        ShellSettings.AddOverride("crash_reporter_app_id", "studio-7");
        InitAndAnswer();
        CrashReporter.ReportLuaError("x", "y");
        Assert.Equal("studio-7", Assert.Single(Reports()).AppId);
    }

    [Fact]
    public void An_exception_no_task_observed_is_reported()
    {
        InitAndAnswer();
        DropFaultedTask();
        // The runtime raises the unobserved exception only when the dropped task is finalized, and
        // one collection may not reach it. The loop therefore collects and waits for the
        // finalizers up to five times, stopping once a report exists.
        for (int i = 0; i < 5 && Reports().Length == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var report = Assert.Single(Reports(), r => r.Source == CrashReport.FromTask);
        Assert.Equal("System.TimeoutException: nobody waited for me", report.Message);
    }

    /// <summary>
    /// Creating the task in a separate method that is not inlined keeps a reference to it out of
    /// the caller's stack frame. Such a reference could keep the task alive through the
    /// collections, and the exception would never be raised.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() => _ = Task.FromException(new TimeoutException("nobody waited for me"));

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_does_not_throw()
    {
        InitAndAnswer();
        // A file where the report folder should be.
        Directory.CreateDirectory(Folders.PersistentData);
        File.WriteAllText(CrashReporter.ReportFolder, "");
        // The SDK is already running, so null here means that the write failed, not that reporting
        // is off. The caller learns no more than that; the cause goes to the error log.
        Assert.Null(CrashReporter.ReportLuaError("x", "y"));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("crash report could not be written"));
    }

    [Fact]
    public void A_behaviour_throwing_every_frame_gives_one_report_whose_count_keeps_up()
    {
        InitAndAnswer();
        var o = new SceneObject("Bomb");
        o.AddComponent<ExplodingEveryFrame>();
        for (var i = 0; i < 600; i++) Host.Step();
        o.SetActive(false);

        var report = Assert.Single(Reports());
        // The report keeps the message of the first occurrence; later ones change only the count
        // and the last time.
        Assert.Equal("System.InvalidOperationException: boom in frame 1", report.Message);
        // Rewritten at 2, 4, ... 512 repeats, so the file is at most half behind until the count is flushed.
        Assert.Equal(512, report.Count);
        Assert.True(report.LastTimeUtc > report.TimeUtc);
        // 600 lies between 512 and 1024, so the last 88 repeats are known only in memory until
        // Flush writes them.
        CrashReporter.Flush();
        report = Assert.Single(Reports());
        Assert.Equal(600, report.Count);
        Assert.Equal(Host.Clock.GetUtcNow().UtcDateTime, report.LastTimeUtc!.Value, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Distinct_crashes_are_told_apart_by_type_and_stack_and_a_run_writes_a_limited_number()
    {
        InitAndAnswer();
        // The same type and message from two places are two crashes; the same place is one.
        EngineLog.Exception(Thrown(() => throw new FormatException("The input string 'bad' was not in a correct format.")));
        // Both texts fail inside int.Parse with different messages but the same type and stack, so
        // they share a report with count 2. The exception thrown by hand above has its own stack
        // and stays at count 1.
        foreach (var text in new[] { "bad", "also bad" }) EngineLog.Exception(Thrown(() => int.Parse(text)));
        Assert.Equal([1, 2], Reports().Select(r => r.Count).Order());

        // Two reports exist already, so this loop fills the remaining places and has its last
        // seven errors refused. The log must still mention the limit just once.
        for (var i = 0; i < CrashReporter.MaxReportsPerRun + 5; i++)
            CrashReporter.ReportLuaError("main.lua: boom", $"stack traceback:\n\tmain.lua:{i}: in main chunk");

        Assert.Equal(CrashReporter.MaxReportsPerRun, Reports().Length);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"{CrashReporter.MaxReportsPerRun} distinct crashes are reported already"));
        Assert.Null(CrashReporter.ReportLuaError("main.lua: boom", "stack traceback:\n\tmain.lua:999: in main chunk"));
        // A crash reported before the limit still counts its repeats.
        Assert.NotNull(CrashReporter.ReportLuaError("main.lua: boom", "stack traceback:\n\tmain.lua:0: in main chunk"));
        // The second occurrence is a doubling, so the file shows it without a Flush. Matching on
        // "main.lua:0:" keeps out tracebacks such as "main.lua:10:".
        Assert.Equal(2, Reports().Single(r => r.Stack.EndsWith("main.lua:0: in main chunk")).Count);
    }

    /// <summary>
    /// Really throws the exception and catches it, because one that is only constructed has no
    /// stack trace and crashes are told apart by their stacks. The final throw stands outside the
    /// try block, so an action that returns normally fails the test instead of passing as a caught
    /// exception.
    /// </summary>
    private static Exception Thrown(Action action)
    {
        try { action(); }
        catch (Exception e) { return e; }
        throw new InvalidOperationException("the action did not throw");
    }
}
