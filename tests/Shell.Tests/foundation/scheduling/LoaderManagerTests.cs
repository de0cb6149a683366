/*
 * Exercises LoaderManager on a stepped host: callbacks deferred by frames or seconds, file and
 * HTTP reads described by LoadTask, and the choice of root folder for a resource. Each test builds
 * a loader on a scene object, registers it on GameContext, then advances frames by hand, because
 * deferred calls and reads make progress only as the host steps. Read fills in missing callbacks,
 * starts the load and steps until the task has let go of its request. Outcomes are then checked
 * through the callbacks, the captured log entries and the state of the request.
 */
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;
using TestSupport;

namespace Shell.Tests.Foundation;

public class LoaderManagerTests : StartupTestBase, IClassFixture<TestServer>
{
    private readonly TestServer server;
    private readonly LoaderManager loader;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own loader, while the class
    /// fixture shares one server between them. The loader is placed on the context before a test
    /// calls the delay methods through GameContext.
    /// </summary>
    public LoaderManagerTests(TestServer server)
    {
        this.server = server;
        loader = new SceneObject("MainCamera").AddComponent<LoaderManager>();
        GameContext.GetInstance().loaderManager = loader;
    }

    private int Frame => Host.Runtime.Time.FrameCount;

    [Theory]
    [InlineData(0, 0)]   // inside the call
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frame_delayed_calls_run_after_the_given_number_of_frames(int count, int framesLater)
    {
        Host.StepFrames(2);
        int calledAt = Frame;
        // -1 can't be a frame number, so it stands for "has not run yet" in the checks below.
        int ranAt = -1;
        GameContext.GetInstance().InvokeNextNFrame(() => ranAt = Frame, count);
        if (framesLater == 0)
        {
            Assert.Equal(calledAt, ranAt);
            return;
        }
        // With count 3, two steps must leave ranAt at -1 and the third must set it to calledAt +
        // 3. Counts of 0 and -2 returned above, having run inside the call itself.
        for (int i = 1; i < framesLater; i++)
        {
            Host.Step();
            Assert.Equal(-1, ranAt);
        }
        Host.Step();
        Assert.Equal(calledAt + framesLater, ranAt);
    }

    [Fact]
    public void Next_frame_delay_and_end_of_frame_calls()
    {
        Host.Step();
        var order = new List<string>();
        // The three calls are made in frame 1. The next-frame and end-of-frame calls both land in
        // frame 2, and the order list shows the next-frame one first.
        GameContext.GetInstance().InvokeNextFrame(() => order.Add("next " + Frame));
        loader.InvokeDelay(() => order.Add("delay " + Frame), 0.1f);
        loader.InvokeNextEndFrame(() => order.Add("end " + Frame));
        // The steps add up to 0.05, 0.09 and 0.11 seconds. The 0.1 second delay is therefore still
        // pending after frame 3 and runs in frame 4.
        Host.Step(0.05);
        Host.Step(0.04);
        Assert.Equal(["next 2", "end 2"], order);
        Host.Step(0.02);
        Assert.Equal(["next 2", "end 2", "delay 4"], order);
    }

    /// <summary>
    /// Runs a load to its end and returns what the callbacks recorded. Callbacks are set with ??=,
    /// so one the caller put on the task is kept, and then the matching text, error or order entry
    /// stays unfilled.
    /// </summary>
    private (string? Text, string? Error, List<string> Order) Read(LoadTask task, Action<LoadTask>? completed = null)
    {
        string? text = null, error = null;
        var order = new List<string>();
        task.CompletedCallback ??= completed ?? (t => { text = t.www!.Text; order.Add("completed"); });
        task.FailureCallback ??= e => { error = e; order.Add("failed"); };
        loader.LoadFile(task);
        // A null www marks the end of the read, but it also fits a task whose request has not been
        // made, so the frame count must have passed 1 too. The limit is ten seconds of real time.
        Assert.True(Host.RunUntilReal(() => task.www == null && Frame > 1, TimeSpan.FromSeconds(10)), "the read did not finish");
        return (text, error, order);
    }

    [Fact]
    public void A_real_file_is_read_through_a_file_url_and_the_request_released()
    {
        var folder = Path.Combine(Temp, "files");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "data.txt"), "文件内容");
        WebRequest? seen = null;
        // The completion callback copies the request out, since task.www is null by the time Read
        // returns. It also replaces Read's own callback, which is why the returned text is ignored
        // here.
        var task = new LoadTask("file:///" + folder.Replace('\\', '/'), "data.txt", t => seen = t.www, null);
        var (_, error, _) = Read(task);
        Assert.Null(error);
        Assert.NotNull(seen);
        // Reading Text from a disposed request throws, which proves the loader released it and did
        // not merely drop the reference.
        Assert.Throws<ObjectDisposedException>(() => seen!.Text);
        // The test sets no timeout, so 3 is the task's default.
        Assert.Equal(3, task.timeout);
    }

    [Fact]
    public void A_file_read_delivers_text_and_a_cache_busting_query_still_reads_it()
    {
        var folder = Path.Combine(Temp, "files");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "data.txt"), "文件内容");
        var (text, _, _) = Read(new LoadTask(folder, "data.txt", null, null));
        Assert.Equal("文件内容", text);
        var (served, _, _) = Read(new LoadTask(server.BaseUrl, "text", null, null) { useRandom = true });
        Assert.Equal(TestServer.TextBody, served);
    }

    [Fact]
    public void An_http_404_goes_to_the_failure_callback_with_the_error_text()
    {
        var (text, error, order) = Read(new LoadTask(server.BaseUrl, "status/404", null, null));
        Assert.Equal(["failed"], order);
        Assert.Null(text);
        Assert.Contains("404", error);
    }

    [Fact]
    public void A_missing_file_without_a_failure_callback_is_logged()
    {
        // Read can't be used here because it would supply a failure callback, and the error log
        // entry is expected when there is none.
        var task = new LoadTask(Temp, "absent.txt", _ => Assert.Fail("no success expected"), null);
        loader.LoadFile(task);
        Assert.True(Host.RunUntilReal(() => task.www == null && Frame > 1, TimeSpan.FromSeconds(10)));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"文件加载失败 {Temp}/absent.txt，原因: "));
    }

    [Fact]
    public void A_stalled_server_fails_after_the_time_limit()
    {
        // The shorter timeout makes the loader give up well before Read's own ten-second limit, so
        // the failure comes from the loader and not from the waiting loop.
        var task = new LoadTask(server.BaseUrl, "never", null, null) { timeout = 1 };
        var (_, error, order) = Read(task);
        Assert.Equal(["failed"], order);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Throwing_callbacks_are_logged_with_the_location_and_the_request_is_still_released()
    {
        WebRequest? request = null;
        var location = server.BaseUrl + "/text";
        // The request is stored before the throw, so its release can still be checked after the
        // callback has failed.
        Read(new LoadTask(server.BaseUrl, "text", t => { request = t.www; throw new InvalidOperationException("boom-success"); }, null));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[ERROR]" + location + "回调函数succe执行异常:boom-success\nat "));
        Assert.Throws<ObjectDisposedException>(() => request!.Text);

        Read(new LoadTask(server.BaseUrl, "status/404", null, _ => throw new InvalidOperationException("boom-fail")));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "[ERROR]" + server.BaseUrl + "/status/404回调函数fail执行异常:boom-fail\r\n[/ERROR]");
        // A throwing failure callback leaves two records: the formatted error naming the location,
        // and an entry at exception level.
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom-fail"));
    }

    [Fact]
    public void Reads_from_the_streaming_assets_folder()
    {
        PathContext.Initialize();
        File.WriteAllText(Path.Combine(Folders.StreamingAssets, "shipped.txt"), "shipped");
        string? text = null;
        loader.LoadFromStreaming(new LoadTask("shipped.txt", t => text = t.www!.Text, null));
        // Waits for the text itself, not for www to become null, so the callback has surely run
        // when the loop ends.
        Assert.True(Host.RunUntilReal(() => text != null, TimeSpan.FromSeconds(10)));
        Assert.Equal("shipped", text);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, false, "{streaming}")]
    [InlineData(RuntimePlatform.Android, false, true, "file:///{local}")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false, "file:///{streaming}")]
    [InlineData(RuntimePlatform.WebGLPlayer, false, false, "{streaming}")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, "{streaming}")]
    [InlineData(RuntimePlatform.WindowsEditor, true, false, "file:///{editor}")]
    [InlineData(RuntimePlatform.WindowsEditor, true, true, "file:///{local}")]
    public void A_downloaded_copy_wins_over_the_shipped_one(RuntimePlatform platform, bool editor, bool localCopy, string expected)
    {
        // The platform is set before PathContext.Initialize, and the local copy is written only
        // afterwards because its folder is read from PathContext.LocalResPath.
        Application.Platform = platform;
        PathContext.Initialize();
        GameContext.GetInstance().editor = editor;
        if (localCopy) File.WriteAllText(PathContext.LocalResPath + "/language_data.lua", "return {}");
        var task = LoadTask.CreateTaskCalRoot(GameContext.GetInstance(), "language_data.lua", null, null);
        // Fills the row's placeholder with the real folder. In the last row both the editor flag
        // and a local copy are present, and the expected root is the local folder, so the copy
        // outranks the editor folder.
        var root = expected.Replace("{streaming}", PathContext.StreamingAssetPath).Replace("{local}", PathContext.LocalResPath)
            .Replace("{editor}", PathContext.EditorResPath);
        Assert.Equal(root, task.root);
        Assert.Equal(root + "/language_data.lua", task.Location);
    }
}
