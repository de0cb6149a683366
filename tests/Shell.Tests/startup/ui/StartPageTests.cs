/*
 * Drives the real start-up chain and judges it by what a player or a log reader would see: label
 * texts, log lines and recorded exit codes. A test first prepares the state the chain reads
 * (settings files, stored language, data folder), then calls Start, which loads the first scene,
 * runs the chain and returns the context once the page is bound or a fault is recorded. After that
 * the tests act on the loading page or the alert dialog, by direct calls or by pointer clicks
 * through the canvas. Tests of a failing start-up put their own files in the folder from
 * UseResourceFolder and read the result from StartupFaultBanner.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Logic;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.Ui;
using TestSupport;

namespace Shell.Tests.Startup;

// The first scene as shipped, run headless: the chain, the start page and the alert dialog.
public class StartPageTests : StartupTestBase
{
    /// <summary>
    /// Exit codes in the order the application asked to quit. The tests look only at the count:
    /// empty means the application is still running, one entry means it quit once.
    /// </summary>
    private readonly List<int> exits = new();

    /// <summary>
    /// Records a quit instead of ending the process, which would take the test run down with it.
    /// xUnit builds a new instance for each test, so the list starts empty every time.
    /// </summary>
    public StartPageTests() => Engine.Platform.Application.Facts.ExitAction = code => exits.Add(code);

    /// <summary>
    /// State that the chain reads, such as files, stored settings and folders, has to be in place
    /// before this call; a later change comes after the steps that would have read it.
    /// </summary>
    private GameContext Start()
    {
        ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(Host.Runtime, ChainEnd);
        Host.StepFrames(2);
        // The page binds once the text table is read, which is real file I/O: on a busy machine it
        // can take more than the first two frames.
        var ctx = GameContext.GetInstance();
        // Either outcome ends the wait, so a start-up that fails returns as soon as its fault is
        // set and does not use up the ten seconds. The page can still be null at that point, hence
        // the null-conditional access.
        Host.RunUntilReal(() => ctx.loadingPage?.Panel != null || ctx.StartupFault != null, TimeSpan.FromSeconds(10));
        return ctx;
    }

    /// <summary>
    /// Gives eased values 60 frames to reach their target; reading a fill amount right after
    /// setting it could catch it half way.
    /// </summary>
    private void Settle() => Host.StepFrames(60);

    /// <summary>
    /// Ties the visible result to the log: the page is bound and active, and the lines of the steps
    /// before it were written.
    /// </summary>
    [Fact]
    public void The_chain_runs_to_step_ten_and_shows_the_environment_message()
    {
        var ctx = Start();
        // Each line is also passed as the assertion message, so a failure names the missing one.
        // The last line has an empty path and False because this test stores no background.
        foreach (var line in new[] { "InitGameContext", "InitContext", "GameContext OnCompleted", "启动界面耗时[", "加载随机启动页[] 是否有值[False]" })
            Assert.True(Logs.Contains(line), line);
        // The measured milliseconds differ from run to run, so only the text around the number is
        // compared.
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("~~1.初始化SDK 耗时：") && e.Message.EndsWith("]ms"));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("~~2.加载php配置 耗时："));
        // These tests run the chain only up to step 10: the packages are never asked for.
        Assert.True(Logs.Contains("start-up ends after OnCompleted"));
        Assert.False(Logs.Contains("初始化资源包"));
        Assert.Equal("MainCamera", ctx.root!.Name);
        Assert.NotNull(ctx.uiCamera);
        Assert.True(ctx.loadingPage!.IsCompleted());
        Assert.True(ctx.loadingPage.Panel!.ActiveSelf);
        Assert.Equal(T.TI18N("IDS_SHELL_INITIALIZE_ENV"), ctx.loadingPage.LblMessage!.Text);
        Assert.StartsWith("正在", ctx.loadingPage.LblMessage.Text); // the Chinese table, not the key
        Assert.False(ctx.AlertWindow.IsShowing);
        Assert.NotNull(SceneObject.Find("MobileInputPlugins"));
    }

    /// <summary>
    /// The first row leaves the language setting unset and expects the simplified title; the second
    /// stores a language and expects the traditional one.
    /// </summary>
    [Theory]
    [InlineData("", "合成小镇")]
    [InlineData("ChineseTraditional", "合成小鎮")]
    public void The_title_is_the_games_name_in_the_players_script(string stored, string title)
    {
        // Must come before Start, because the title is already on the label when Start returns.
        if (stored.Length > 0) Engine.Platform.StoredSettings.SetString(Localization.UserLanguageKey, stored);
        var page = Start().loadingPage!;
        Assert.Equal(title, page.Panel!.FindChild("Main/Title")!.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// The rows fit progress / 100 plus an offset of 0.1 for the bar and 0.15 for the handle, both
    /// capped at 1: 45.9 gives 0.559 and 0.609, while 100 would give 1.1 and 1.15 and stays at 1.
    /// The label drops the fraction, so 45.9 reads 45% and not 46%.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.15f, "0%")]
    [InlineData(45.9f, 0.559f, 0.609f, "45%")]
    [InlineData(100f, 1f, 1f, "100%")]
    public void Progress_sets_bar_handle_and_percentage(float progress, float bar, float handle, string label)
    {
        var page = Start().loadingPage!;
        page.Progress(progress);
        // Read before settling on purpose: the percentage text changes at once, while the bar
        // still moves.
        Assert.Equal(label, page.LblProgress!.Text);
        Settle(); // the bar eases toward its value
        Assert.Equal(bar, page.SliProgress!.FillAmount, 3);
        Assert.Equal(handle, page.SliProgressSign!.Value, 3);
    }

    /// <summary>
    /// The scene is registered but not loaded and no chain runs, so the page has no widgets. Show
    /// has to keep its text in the message field, and Progress has to return without touching a bar
    /// that does not exist.
    /// </summary>
    [Fact]
    public void Before_binding_the_page_keeps_text_and_ignores_progress()
    {
        ShellScenes.Register(Host.Runtime.Scenes);
        var page = new LoadingPage(GameContext.GetInstance());
        page.Show("早到的消息");
        page.Progress(50);
        Assert.Equal("早到的消息", page.message);
        Assert.Null(page.Panel);
    }

    /// <summary>
    /// Uses fresh windows, not the one the context already bound, so that requests really arrive
    /// before Deal. Deal then applies the stored text and visibility.
    /// </summary>
    [Fact]
    public void Alert_requests_before_binding_apply_when_it_binds()
    {
        var ctx = Start();
        var alert = new AlertWindow(ctx);
        alert.SetTipsTxt("网络不太好");
        alert.Show();
        // This window is never bound; the test only needs Hide before Deal not to throw.
        var hidden = new AlertWindow(ctx);
        hidden.Hide();
        alert.Deal(ctx);
        Assert.True(alert.IsShowing);
        Assert.Equal("网络不太好", alert.TipsText!.Text);
        // Only the tips text was set, so the other three labels must show their default texts
        // after binding.
        Assert.Equal(T.TI18N("IDS_SHELL_DEFAULT_SUGGEST"), alert.YellowText!.Text);
        Assert.Equal(T.TI18N("IDS_COMMON_CONFIRM"), alert.SureText!.Text);
        Assert.Equal(T.TI18N("IDS_COMMON_CANCEL"), alert.CancelText!.Text);
    }

    /// <summary>
    /// A handler serves one press. The first confirm runs the retry and closes the dialog; after a
    /// plain Show the same button must not run the old retry again, so the count stays at 1.
    /// </summary>
    [Fact]
    public void Error_alert_retries_once_and_cancel_ends_the_application()
    {
        var ctx = Start();
        int retries = 0;
        ctx.ShowErrorAlert("资源加载失败", () => retries++);
        Assert.True(ctx.AlertWindow.IsShowing);
        Assert.Equal(T.TI18N("IDS_COMMON_RETRY"), ctx.AlertWindow.SureText!.Text);
        ctx.AlertWindow.OnSubmitButClick();
        Assert.Equal(1, retries);
        Assert.False(ctx.AlertWindow.IsShowing);

        ctx.AlertWindow.Show(); // shown again without new handlers
        ctx.AlertWindow.OnSubmitButClick();
        ctx.AlertWindow.OnCancelButClick();
        Assert.Equal(1, retries);
        // One exit over both presses: the cancel without a handler of its own quits.
        Assert.Single(exits);
    }

    /// <summary>
    /// Guards the order inside the button press: the handler sets a new handler and shows the
    /// dialog again while the press is still being handled. If the window closed itself or cleared
    /// its handler after the call, the second prompt would be lost.
    /// </summary>
    [Fact]
    public void A_handler_may_show_the_dialog_again_for_the_next_attempt()
    {
        var ctx = Start();
        var alert = ctx.AlertWindow;
        int attempts = 0;
        void Prompt()
        {
            // Traced: the first prompt reads 第1次, the first press raises attempts to 1 and prompts
            // 第2次, the second press raises it to 2 and leaves 第3次 on screen.
            alert.OnSumbitClickEvent = () => { attempts++; Prompt(); };
            alert.SetTipsTxt($"第{attempts + 1}次");
            alert.Show();
        }
        Prompt();
        alert.OnSubmitButClick();
        alert.OnSubmitButClick();
        Assert.Equal(2, attempts);
        Assert.True(alert.IsShowing);
        Assert.Equal("第3次", alert.TipsText!.Text);
    }

    /// <summary>
    /// Cancel only closes the dialog, with no restart and no exit; confirm on a second opening
    /// restarts once. The restart is replaced by a counter so that the test host keeps running.
    /// </summary>
    [Fact]
    public void Pressing_buttons_in_the_window_drives_the_repair_dialog()
    {
        var ctx = Start();
        int restarts = 0;
        FileContext.Restart = () => restarts++;
        ctx.loadingPage!.ShowRepairButton();
        Click(ctx, "StartPage/Main/btnRepair");
        Assert.True(ctx.AlertWindow.IsShowing);
        Assert.Equal(T.TI18N("IDS_SHELL_CONFIRM_REPAIR"), ctx.AlertWindow.TipsText!.Text);

        Click(ctx, "UpdateAlertWindow/CancelButton");
        Assert.False(ctx.AlertWindow.IsShowing);
        Assert.Equal(0, restarts);
        Assert.Empty(exits);

        Click(ctx, "StartPage/Main/btnRepair");
        Click(ctx, "UpdateAlertWindow/SubmitButton");
        Assert.Equal(1, restarts);
    }

    // A real click through the event system at the centre of the widget.
    private void Click(GameContext ctx, string path)
    {
        // The path starts at the base canvas, so its first part names the window and the rest the
        // widget inside it.
        var widget = ctx.baseCanvas!.FindChild(path)!;
        // One frame runs before the centre is measured, so that changes from the previous action,
        // such as a dialog just shown, have been through an update.
        Host.Step();
        var centre = PointerDriver.CentreOf(widget);
        var pointer = new PointerDriver { Host = Host };
        Engine.World.Input.Source = pointer;
        pointer.Hover(centre);
        pointer.Tap(centre);
    }

    /// <summary>
    /// Only the page is hidden here, yet the alert window reports itself released too: hiding the
    /// page ends the dialog with it. Late callers then get a logged warning and no exception.
    /// </summary>
    [Fact]
    public void Calls_after_hide_and_release_are_ignored_with_a_warning()
    {
        var ctx = Start();
        var page = ctx.loadingPage!;
        page.Hide();
        Assert.Null(page.Panel);
        page.Show("x");
        page.Progress(10);
        ctx.AlertWindow.SetTipsTxt("y");
        ctx.AlertWindow.Show();
        Assert.True(Logs.Contains("loading page: the page was hidden for good"));
        Assert.True(Logs.Contains("alert window: the dialog was released"));
    }

    [Fact]
    public void A_missing_required_setting_stops_at_step_three_and_names_the_key_on_screen()
    {
        // The text tables are copied whole so the banner can speak the shell's language; the
        // settings are the shipped ones with a single key taken out, which leaves that key as the
        // cause of the stop.
        var folder = UseResourceFolder();
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        CopyFolder(Path.Combine(shipped, "Localization"), Path.Combine(folder, "Localization"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "base_setting.json")))!.AsObject();
        json.Remove("check_apk_path");
        File.WriteAllText(Path.Combine(folder, "base_setting.json"), json.ToJsonString());

        var ctx = Start();
        Assert.Contains("check_apk_path", ctx.StartupFault);
        // The chain stops before the loading page is created, so the message has to come from the
        // banner, which works without it.
        Assert.Null(ctx.loadingPage);
        // The player reads what happened in the shell's language, the technical line below it, and can only quit.
        Assert.Equal(T.TI18N("IDS_SHELL_FAULT_SETTINGS"), StartupFaultBanner.Label(StartupFaultBanner.TextName)!.Text);
        Assert.StartsWith("游戏的安装文件有误", StartupFaultBanner.Label(StartupFaultBanner.TextName)!.Text);
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName)!;
        Assert.Contains("check_apk_path", banner.Text);
        Assert.False(Logs.Contains("GameContext OnCompleted"));
        Assert.Empty(exits); // the window stays open
        // Until this press nothing may have quit; the banner's button is what ends the
        // application.
        StartupFaultBanner.Press();
        Assert.Single(exits);
    }

    [Fact]
    public void A_step_that_throws_stops_start_up_on_the_banner_with_its_error()
    {
        // The settings but no text tables: the text table step cannot read its file.
        var folder = UseResourceFolder();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "base_setting.json"), Path.Combine(folder, "base_setting.json"));

        var ctx = Start();
        // An exception from a step is recorded with this prefix in front of its own message, and
        // the banner's detail label shows the recorded fault unchanged.
        Assert.StartsWith("An error occurred: ", ctx.StartupFault);
        Assert.Contains("is not packaged with the application", ctx.StartupFault);
        Assert.Equal(ctx.StartupFault, StartupFaultBanner.Label(StartupFaultBanner.DetailName)!.Text);
        Assert.False(Logs.Contains("GameContext OnCompleted"));
        Assert.Empty(exits); // the window stays open
    }

    // The file is written as Latin-1, so a non-ASCII character gives bytes that are not UTF-8; the
    // filler repeats "a" inside the text where the marker "~" stands.
    [Theory]
    [InlineData("base_setting.override.json", """{"debug":"true","debug":"false"}""", 0, "has the key \"debug\" more than once")]
    [InlineData("base_setting.override.json", """{"check_apk_path":"~"}""", 200_000_000, "may have at most 1048576")]
    [InlineData("base_setting.json", """{"check_apk_path":"http://café"}""", 0, "is not UTF-8 text")]
    [InlineData("base_setting.override.json", """{"debug":"\ud800"}""", 0, "has a broken escape (a lone UTF-16 surrogate) in the value of \"debug\"")]
    [InlineData("base_setting.json", """{"check_apk_path":"http://x\ud800"}""", 0, "has a broken escape (a lone UTF-16 surrogate) in the value of \"check_apk_path\"")]
    [InlineData("base_setting.override.json", """{"check_apk_path":null}""", 0, "the value of \"check_apk_path\" must be a single value such as \"...\", not null")]
    [InlineData("base_setting.override.json", """{"check_apk_path":{"a":1}}""", 0, "must be a single value such as \"...\", not an object")]
    [InlineData("base_setting.json", """{"debug":"true","debug":"false"}""", 0, "has the key \"debug\" more than once")]
    [InlineData("base_setting.override.json", """{"manifest_public_key":"AAAA"}""", 0, "setting \"manifest_public_key\" must be an ECDSA P-256 public key")]
    public void A_malformed_settings_file_stops_start_up_with_the_file_and_the_problem_on_screen(string file, string text, int filler, string problem)
    {
        var folder = UseResourceFolder();
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        CopyFolder(Path.Combine(shipped, "Localization"), Path.Combine(folder, "Localization"));
        // The valid settings go in first. FileMode.Create below then either replaces them, when
        // the row names base_setting.json, or adds the override beside them.
        File.Copy(Path.Combine(shipped, "base_setting.json"), Path.Combine(folder, "base_setting.json"));
        using (var output = new FileStream(Path.Combine(folder, file), FileMode.Create))
        {
            // A text without the marker gives one part and is written as it stands; with the
            // marker, the filler goes between the two halves so that the JSON stays well formed.
            var parts = text.Split('~');
            output.Write(System.Text.Encoding.Latin1.GetBytes(parts[0]));
            var chunk = System.Text.Encoding.ASCII.GetBytes(new string('a', 1 << 20));
            // Writes the filler in pieces of 1 MiB to avoid building it in memory: 200,000,000
            // bytes are 190 full pieces and a last one of 770,560, cut by Math.Min. A filler of 0
            // skips the loop.
            for (int left = filler; left > 0; left -= chunk.Length) output.Write(chunk, 0, Math.Min(left, chunk.Length));
            if (parts.Length > 1) output.Write(System.Text.Encoding.Latin1.GetBytes(parts[1]));
        }

        var ctx = Start();
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName);
        Assert.NotNull(banner);
        // The screen and the recorded fault must carry the same text, so the checks on file name
        // and problem below hold for both.
        Assert.Equal(ctx.StartupFault, banner!.Text);
        Assert.Contains(file, banner.Text);
        Assert.Contains(problem, banner.Text);
        // Said once in the log, by the step that stops, not again by every earlier reader of the settings.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
        Assert.False(Logs.Contains("GameContext OnCompleted"));
        Assert.Empty(exits);
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until a writer appears, and none ever does
    /// here. The reader therefore has to look at the kind of file before it opens it, or start-up
    /// would hang.
    /// </summary>
    [Fact]
    public void A_settings_override_that_is_a_named_pipe_stops_start_up_naming_it_instead_of_hanging()
    {
        var folder = UseResourceFolder();
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        CopyFolder(Path.Combine(shipped, "Localization"), Path.Combine(folder, "Localization"));
        File.Copy(Path.Combine(shipped, "base_setting.json"), Path.Combine(folder, "base_setting.json"));
        // Zero is mkfifo's success code, so a pipe that could not be created fails here and not
        // later with a misleading message. The mode is octal 666, read and write for everyone,
        // before the process umask.
        Assert.Equal(0, MakeFifo(Path.Combine(folder, ShellSettings.OverrideFileName), 0b110_110_110));

        var ctx = Start();
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName);
        Assert.NotNull(banner);
        Assert.Contains(ShellSettings.OverrideFileName + " cannot be read: it is a named pipe, socket or device, not a regular file", banner!.Text);
        Assert.Empty(exits);
    }

    /// <summary>
    /// Needs a platform whose C library offers mkfifo. The path is marshalled as UTF-8 so that
    /// non-ASCII folder names arrive intact.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// A regular file stands where the parent folder should be, so creating the folder fails
    /// whatever rights the user has, even for root, where removing permissions would not be enough.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_start_up_with_the_folder_on_screen()
    {
        var blocker = Path.Combine(Temp, "a-file");
        File.WriteAllText(blocker, "not a folder");
        Engine.Platform.Folders.PersistentData = Path.Combine(blocker, "persistent");

        var ctx = Start();
        var banner = StartupFaultBanner.Label(StartupFaultBanner.DetailName);
        Assert.NotNull(banner);
        Assert.Contains("the data folder " + Engine.Platform.Folders.PersistentData + " cannot be written", banner!.Text);
        Assert.Empty(exits);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not subfolders. An existing target folder is
    /// accepted, but an existing target file makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
