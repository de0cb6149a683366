// The demo launcher: the shell's options pointed at the in-process studio server, every play mode
// finding its packages in the release, and the launcher run as its own program, headless, through the
// whole start-up to the Lua game's lobby.
using System.Text.RegularExpressions;
using Engine.Platform;
using Shell.Startup.CommandLine;

namespace Demo.Tests;

public class LauncherTests
{
    private static ShellOptions Read(params string[] args) => ShellCommandLine.Parse(args, TextWriter.Null, TextWriter.Null).Options!;

    [Fact]
    public async Task The_shell_is_pointed_at_the_server_as_android_and_command_line_settings_still_win()
    {
        await using var server = await DemoServer.StartAsync();
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseUrl);

        var o = server.PointShellAt(Read("--demo", "--setting", "cdn_path_pkg2=http://127.0.0.1:9/other"));
        Assert.False(o.Demo);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        var settings = o.Settings.ToList();
        Assert.Equal(new KeyValuePair<string, string>("check_apk_path", server.BaseUrl), settings[0]);
        // Later overrides win: the command line's own comes after the demo's.
        Assert.True(settings.FindLastIndex(p => p.Key == "cdn_path_pkg2") > settings.FindIndex(p => p.Key == "cdn_path_pkg2"));
        Assert.Equal("http://127.0.0.1:9/other", settings.Last(p => p.Key == "cdn_path_pkg2").Value);

        Assert.Equal(RuntimePlatform.IPhonePlayer, server.PointShellAt(Read("--demo", "--platform=ios")).Platform);
        Assert.Equal(RuntimePlatform.IPhonePlayer, server.PointShellAt(Read("--demo", "--platform", "ios")).Platform);
    }

    [Fact]
    public void Against_a_server_elsewhere_the_shell_runs_as_android_with_the_development_key_unless_one_is_given()
    {
        var o = DemoServer.PointShellElsewhere(Read("--demo", "--server", "http://127.0.0.1:5000", "--setting", "manifest_public_key=given"), "development");
        Assert.False(o.Demo);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.Equal("http://127.0.0.1:5000", o.Server);
        Assert.Equal([new("manifest_public_key", "development"), new("manifest_public_key", "given")], o.Settings);
        Assert.Equal("http://127.0.0.1:5000/cdn", o.EffectiveSettings().Last(p => p.Key == "cdn_path_pkg1").Value);
        Assert.Empty(DemoServer.PointShellElsewhere(Read("--demo", "--offline", "--platform", "mac"), null).Settings);
        Assert.Equal(RuntimePlatform.OSXPlayer, DemoServer.PointShellElsewhere(Read("--demo", "--offline", "--platform", "mac"), null).Platform);
    }

    // Runs the launcher headless with its own data folder (log, caches, saves), never the user's; returns its output.
    private static async Task<(string Output, string Data)> Launch(int frames, params string[] more)
    {
        var data = Path.Combine(Path.GetTempPath(), "demo-launcher-" + Guid.NewGuid().ToString("N"));
        var (code, output) = await Programs.RunAsync("Demo.dll", ["--demo", "--headless", "--frames", frames.ToString(), .. more],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, [DemoPackages.OutVariable] = DemoOut.Root });
        Assert.True(code == 0, output);
        return (output, data);
    }

    [Fact]
    public async Task Without_demo_the_launcher_is_the_development_entry_the_shell_plus_the_development_scenes_and_no_server()
    {
        var data = Path.Combine(Path.GetTempPath(), "demo-launcher-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, [DemoPackages.OutVariable] = DemoOut.Root };
        try
        {
            var (code, output) = await Programs.RunAsync("Demo.dll", ["--headless", "--frames", "5", "--scene", "ui-gallery"], environment);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("demo: studio server", output);

            (code, output) = await Programs.RunAsync("Demo.dll", ["--headless", "--frames", "5", "--scene", "ui-galery"], environment);
            Assert.Equal(2, code);
            Assert.Contains("unknown scene 'ui-galery'; known: Start, board-config, ui-gallery, render-gallery, minigame, minigame-screens, minigame-lobby\n", output.Replace("\r", ""));
            // Each scene a newcomer is told of there is also in the README's --scene row and in --help.
            var known = Regex.Match(output, @"known: ([^\r\n]+)").Groups[1].Value.Split(", ").Where(n => n != "Start");
            var sceneRow = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md")).Single(l => l.StartsWith("| `--scene NAME` |", StringComparison.Ordinal));
            var (_, help) = await Programs.RunAsync("Demo.dll", ["--help"], environment);
            var helpLine = help.Split('\n').Single(l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
            Assert.All(known, name => Assert.Contains("`" + name + "`", sceneRow));
            Assert.All(known, name => Assert.Matches(@"[ (]" + Regex.Escape(name) + "[,) ]", helpLine));

            (code, output) = await Programs.RunAsync("Demo.dll", ["--headless", "--frames", "5", "--cdn-rate", "4096"], environment);
            Assert.Equal(2, code);
            Assert.Contains("--cdn-rate slows the demo's CDN: it needs --demo", output);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("--platform=web", "web_app", "GameArt 1, GameData 1, GameRaw 1")]
    [InlineData("--platform=windows", "pc", "GameArt 1, GameData 1, GameRaw 1")]
    // An editor run simulates art and raw from content/ (as the editor platform): only the data package comes from the release.
    [InlineData("--editor", "pc", "GameData 1")]
    public async Task Every_play_mode_finds_its_packages_in_the_release(string mode, string folder, string accepted)
    {
        var (output, data) = await Launch(300, mode);
        Assert.Contains("/cdn/" + folder, output.Split('\n').Single(l => l.Contains("初始化资源包，地址：")));
        Assert.Contains("accepted: " + accepted + "\n", output.Replace("\r", ""));
        Assert.Contains("[Lua] lobby shown", output);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task The_launcher_runs_start_up_against_its_server_and_hands_over_to_the_Lua_game()
    {
        var (output, data) = await Launch(600);
        var url = Regex.Match(output, @"demo: studio server at (http://127\.0\.0\.1:\d+)").Groups[1].Value;
        Assert.NotEmpty(url);
        // The version check went to that server and its reply was applied.
        Assert.Contains($"准备下载php文件,路径{url}/activate.php", output);
        Assert.Contains("php设置版本号", output);
        // The packages came from the same server's CDN, checked with the demo's key, up to the assemblies step.
        Assert.Contains($"初始化资源包，地址：{url}/cdn/android", output);
        Assert.Contains("更新版本清单成功！", output);
        Assert.Contains("清理无用资源完成", output);
        // The game's code came out of the data package: the images, checked and loaded in list order ...
        Assert.Contains("LoadMetadataForAOTAssembly:FixedPoint.dll. ret:0", output);
        Assert.True(output.IndexOf("加载dll成功:GameCore.dll", StringComparison.Ordinal) < output.IndexOf("加载dll成功:Assembly-Gameplay.dll", StringComparison.Ordinal));
        Assert.Contains("HotUpdateVersion Assembly-Gameplay 1.0.0", output);
        // ... the Lua state, its start-up scripts and preload, and the Lua game's Start, in that order.
        string[] chain = [">>>start InitLuaState", ">>>init finish", "[Lua] base/setupfiles done", "lua预加载模块", "[Lua] GameLuaStart Start", "[Lua] lobby shown"];
        var at = chain.Select(line => output.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, "missing: " + chain[Array.IndexOf(at, i)] + "\n" + output));
        Assert.Equal(at.Order(), at);
        // Each start-up step with a timing line wrote it once, numbered in the chain's order.
        string[] timed = ["初始化SDK", "加载php配置", "初始化资源包", "获取资源版本", "更新资源清单", "加载Data", "解析Data", "加载lua文件", "lua setup", "lua预加载模块"];
        var timings = output.Split('\n').Where(l => l.Contains(" 耗时：", StringComparison.Ordinal) && l.Contains("~~", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("~~", StringComparison.Ordinal)..l.IndexOf(" 耗时：", StringComparison.Ordinal)]);
        Assert.Equal(timed.Select((step, i) => $"~~{i + 1}.{step}"), timings);
        // The server announces language package 3 while the shell ships 1: the new one is fetched and loaded into Lua.
        Assert.Contains($"下载语言包 {url}/reg/lang/3/ChineseSimplified.lua", output);
        Assert.Contains("[Lua] language package 3 loaded", output);
        // The lobby's signed request was accepted by the server.
        Assert.Contains("[Lua] notice: 欢迎来到演示服务器！", output);
        Assert.Single(Directory.GetFiles(data, "player.log", SearchOption.AllDirectories));
        Directory.Delete(data, recursive: true);
    }
}
