// The shell's one command line: every flag read once with the same meaning in either spelling,
// help that lists every flag, readable errors with the usage exit code, and the launcher's
// adjustments on top of the same options.
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Scripting;
using Shell.Startup.CommandLine;

namespace Shell.Tests.Startup;

/// <summary>
/// Feeds argument arrays to ShellCommandLine.Parse with in-memory writers and checks the options,
/// texts and exit codes that come back. Read returns all three, and Options builds on it for lines
/// that must parse. From the parsed options the tests go on to ToHostOptions and EffectiveSettings,
/// the forms the host and the settings take. The last two tests go through Program.Main instead; it
/// reports on the process-wide Console.Error, so they swap that writer and put it back in a finally
/// block.
/// </summary>
public class ShellCommandLineTests
{
    /// <summary>
    /// Options in the outcome is null whenever the line ends the run (help, version or an error),
    /// so callers check it together with the exit code.
    /// </summary>
    private static (ShellCommandLine.Outcome Outcome, string Output, string Error) Read(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = ShellCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A refused line is parsed a second time just to put its error text into the exception, so the
    /// test fails with the parser's own message and not with a null reference.
    /// </summary>
    private static ShellOptions Options(params string[] args) => Read(args).Outcome.Options ?? throw new Xunit.Sdk.XunitException(Read(args).Error);

    [Theory]
    [InlineData("--platform=ios", "--demo")]
    [InlineData("--platform", "ios", "--demo")]
    [InlineData("--demo", "--platform", "IOS")]
    public void Both_spellings_of_a_flag_mean_the_same(params string[] args)
    {
        var o = Options(args);
        // The last row also shows that the platform name ignores case and that the flags may come
        // in either order.
        Assert.Equal(RuntimePlatform.IPhonePlayer, o.Platform);
        Assert.True(o.Demo);
    }

    [Fact]
    public void An_editor_run_reads_the_scripts_of_the_named_or_nearest_content_folder()
    {
        var content = Path.Combine(Path.GetTempPath(), "editor-content-" + Guid.NewGuid().ToString("N"), "content");
        // The lua folder must exist before parsing, because --editor refuses a content folder
        // without one.
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        try
        {
            Assert.Equal(content, Options("--editor", content, "--headless").EditorContent);
            Assert.Equal(content, Options("--editor=" + content).EditorContent);
            Assert.Null(Options("--headless").EditorContent);
            // Without a value, the nearest content/ with scripts at or above a folder.
            var below = Path.Combine(content, "lua", "deep");
            // The search starts two levels down, at content/lua/deep, and has to climb past lua to
            // reach content.
            Directory.CreateDirectory(below);
            Assert.Equal(content, EditorScripts.FindContent(below));
        }
        finally { Directory.Delete(Path.GetDirectoryName(content)!, recursive: true); }
    }

    [Fact]
    public void Every_flag_is_read_into_the_options()
    {
        var o = Options("--setting", "debug=true", "--frames", "120", "--screenshot", "out.png", "--scene", "ui-gallery",
            "--show-alert", "IDS_X", "--network", "carrier", "--setting=cdn_path_pkg1=http://127.0.0.1:6000/cdn?a=b");
        // Each setting is split at its first '=' alone, so "?a=b" stays inside the value. The two
        // --setting flags keep their order although they use different spellings.
        Assert.Equal([new("debug", "true"), new("cdn_path_pkg1", "http://127.0.0.1:6000/cdn?a=b")], o.Settings);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("ui-gallery", o.Scene);
        Assert.Equal("IDS_X", o.ShowAlert);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, o.Network);
        Assert.False(o.Headless || o.Demo);
        Assert.Null(o.Platform);
        Assert.Null(o.MiniGame);
        // Given bare, --minigame falls back to the lobby; left out altogether it stays null, as
        // checked above.
        Assert.Equal("lobby", Options("--minigame").MiniGame);
        Assert.Equal("board", Options("--minigame", "board").MiniGame);

        var host = o.ToHostOptions();
        Assert.Equal((Engine.Hosting.HostOutput.Window, 120, "out.png"), (host.Output, host.Frames, host.ScreenshotPath));
        Assert.Same(TimeProvider.System, host.Clock);
    }

    [Fact]
    public void Server_and_offline_stand_for_settings_that_a_setting_flag_still_overrides()
    {
        var server = Options("--server", "https://studio.example.com/game/", "--setting", "cdn_path_pkg2=https://cdn2.example.com/pkg", "--reset-cache");
        // The address was given with a closing slash. It is dropped here, so that adding "/cdn"
        // gives ".../game/cdn" and not a double slash.
        Assert.Equal("https://studio.example.com/game", server.Server);
        Assert.True(server.ResetCache);
        var settings = server.EffectiveSettings();
        // The comparison is ordered: the pairs derived from the server come first and the
        // --setting pair after them.
        Assert.Equal(ServerEndpoints.Of("https://studio.example.com/game").Concat([new("cdn_path_pkg2", "https://cdn2.example.com/pkg")]), settings);
        // The expected list above is built with ServerEndpoints itself, so one pair is also
        // spelled out to catch a mistake in that derivation.
        Assert.Contains(new KeyValuePair<string, string>("cdn_path_pkg1", "https://studio.example.com/game/cdn"), settings);

        var offline = Options("--offline", "--setting", "check_apk=true");
        Assert.True(offline.Offline);
        Assert.Equal([.. OfflineRun.Settings, new("check_apk", "true")], offline.EffectiveSettings());
        // Composed over an empty JSON object, the offline pairs alone must be enough to select the
        // offline play mode.
        Assert.Equal(PackagePlayMode.Offline, PackagePlayModeSetting.From(ShellSettings.Compose("{}", null, offline.EffectiveSettings()).BaseSettingText));
        Assert.Equal(Options().Settings, Options().EffectiveSettings());
    }

    [Fact]
    public void Without_flags_the_shell_runs_in_its_window_until_it_quits()
    {
        var o = Options();
        // Null stands for no frame limit, which is what lets the run go on until it quits.
        Assert.Null(o.Frames);
        Assert.Null(o.ShowAlert);
        Assert.Empty(o.Settings);
        Assert.Equal(Engine.Hosting.HostOutput.Window, o.ToHostOptions().Output);
        // The value of --show-alert is optional, so the flag after it must not be swallowed as the
        // key; the default key is used.
        Assert.Equal(ShellCommandLine.DefaultAlertKey, Options("--show-alert", "--headless").ShowAlert);
        Assert.Equal(Engine.Hosting.HostOutput.DrawList, Options("--headless").ToHostOptions().Output);
        // The width sits exactly on the upper limit of 16384 and is accepted; the error rows below
        // show 16385 refused.
        Assert.Equal((16384, 800), Options("--window-size", "16384x800").WindowSize);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var (outcome, output, _) = Read("--help");
        Assert.Null(outcome.Options);
        // Help gives no options, as an error does; the zero exit code is what tells the two apart.
        Assert.Equal(0, outcome.ExitCode);
        foreach (var flag in new[] { "--demo", "--setting", "--frames", "--screenshot", "--scene", "--headless", "--show-alert", "--minigame", "--platform", "--network" })
            Assert.Contains(flag, output);
        Assert.Contains("android|ios|web|windows|linux|mac", output);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--demo", "--version")]
    public void Version_prints_the_version_the_shell_reports_to_its_servers(params string[] args)
    {
        // The second row shows that --version ends the run even when another flag comes before it.
        var (outcome, output, error) = Read(args);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal("", error);
        // A prefix check leaves room for VersionText to add something after the version, while the
        // last check keeps the output free of spaces.
        Assert.StartsWith(CSVersion.Version, output.Trim());
        Assert.Equal(ShellCommandLine.VersionText(), output.Trim());
        Assert.DoesNotContain(' ', output.Trim());
    }

    /// <summary>
    /// Each message is a fragment that the error must contain. A row breaks one rule at a time: the
    /// --headless screenshot row also gives --frames and a .png name, so the missing window is the
    /// complaint. The size rows include near misses, 799 against a minimum of 800 and 16385 against
    /// a maximum of 16384.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number of at least 1, not 'zero'", "--frames", "zero")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("'--frames'", "--frames")]
    [InlineData("Unknown --platform value 'symbian': expected one of android, ios, web, windows, linux, mac", "--platform", "symbian")]
    [InlineData("Unknown --network value '5g'", "--network", "5g")]
    [InlineData("--minigame opens in the lobby or on the board, not 'shop'", "--minigame", "shop")]
    [InlineData("--setting needs key=value, not 'novalue'", "--setting", "novalue")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "60", "--screenshot", "x.png")]
    [InlineData("give --frames N", "--screenshot", "x.png")]
    [InlineData("the path must end in .png", "--frames", "5", "--screenshot", "out.jpg")]
    [InlineData("--scene has no value after '='", "--scene=", "--headless", "--frames", "3")]
    [InlineData("flags start with two dashes (--headless)", "-headless")]
    [InlineData("--editor: '/nonexistent-content' holds no lua/ folder of game scripts", "--editor", "/nonexistent-content")]
    [InlineData("--server needs an http or https address such as http://127.0.0.1:5000, not 'file:///srv/cdn'", "--server", "file:///srv/cdn")]
    [InlineData("--server needs an http or https address such as http://127.0.0.1:5000, not '127.0.0.1:5000'", "--server", "127.0.0.1:5000")]
    [InlineData("--server needs an http or https address such as http://127.0.0.1:5000, not 'http://h/x?y=1'", "--server", "http://h/x?y=1")]
    [InlineData("--offline and --server cannot go together", "--offline", "--server", "http://127.0.0.1:5000")]
    [InlineData("below the smallest the screens are laid out for (800 x 450)", "--window-size", "799x450")]
    [InlineData("above the largest a frame can be drawn at (16384 x 16384)", "--window-size", "99999x99999")]
    [InlineData("above the largest a frame can be drawn at (16384 x 16384)", "--window-size", "1280x16385")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var (outcome, _, error) = Read(args);
        Assert.Null(outcome.Options);
        Assert.Equal(Engine.Hosting.ExitCodes.UsageError, outcome.ExitCode);
        Assert.Contains(message, error);
        Assert.Contains("--help", error);
    }

    [Theory]
    [InlineData("--demo", "scripts/run.sh --demo")]
    // The mini-game's development entry is not in the shipped shell either.
    [InlineData("--minigame", "scripts/run.sh --minigame")]
    // A launcher flag given alone is named itself, not as the --demo it was not.
    [InlineData("--cdn-rate=30000", "scripts/run.sh --demo --cdn-rate")]
    public void The_shell_itself_refuses_the_launchers_flags_and_names_the_launcher(string flag, string named)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        // With --headless and --frames 1, a flag that was wrongly accepted would end after one
        // frame and fail on the exit code, without opening a window.
        try { Assert.Equal(Engine.Hosting.ExitCodes.UsageError, Program.Main([flag, "--headless", "--frames", "1"])); }
        finally { Console.SetError(saved); }
        // For "--cdn-rate=30000" the error has to start with "--cdn-rate ", the name without its
        // value.
        Assert.StartsWith(flag.Split('=')[0] + " ", error.ToString());
        Assert.Contains(named, error.ToString());
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_as_a_command_line_error()
    {
        var temp = Path.Combine(Path.GetTempPath(), "shell-scene-" + Guid.NewGuid().ToString("N"));
        // Main works on process-wide state, so it is reset before the run and again afterwards,
        // keeping this test apart from its neighbours.
        Shell.ProcessState.ResetAll();
        Folders.PersistentData = temp;
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        // The scene name is misspelt on purpose: the parser lets it through, and it is refused
        // when the scene is looked up among the known ones.
        try { Assert.Equal(Engine.Hosting.ExitCodes.UsageError, Program.Main(["--headless", "--scene", "ui-galery", "--frames", "5"])); }
        finally
        {
            Console.SetError(saved);
            Shell.ProcessState.ResetAll();
            // Deleting a folder that was never created throws DirectoryNotFoundException, which is
            // an IOException, so that case passes here too.
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
        // The shipped shell lists only its own scenes, and says where the development scenes open.
        Assert.Contains("unknown scene 'ui-galery'; known: Start, board-config (the development scenes open through the demo launcher: bash scripts/run.sh --scene NAME)", error.ToString());
    }
}
