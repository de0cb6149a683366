/*
 * Checks how the base settings JSON is parsed and how the packaged base_setting.json is applied.
 * The parsing tests start from Complete, change or remove a member and pass the text to
 * BaseSetting, which throws BaseSettingException for unusable input. The others call
 * GameContext.ReadBaseSetting, which reads the file and passes its values on to the context,
 * ServerContext and MobileVerify. Those that need their own file, or none, call UseResourceFolder
 * first and then write under PackagedText.Root.
 */
using System.Text.Json.Nodes;

using Formats.Settings;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class BaseSettingTests : StartupTestBase
{
    /// <summary>
    /// Each key here becomes one case of the missing-key test. Complete must hold every one of
    /// them, or removing a key would change nothing and the exception could name a different one.
    /// </summary>
    private static readonly string[] RequiredKeys =
    [
        "check_apk_path", "debug", "check_apk", "download_apk_path",
        "cdn_path_pkg1", "cdn_path_pkg2", "vexlin_cdn_path_pkg1", "vexlin_cdn_path_pkg2",
    ];

    // A complete settings object; tests change one member at a time.
    internal static JsonObject Complete() => new()
    {
        ["check_apk_path"] = "http://127.0.0.1:9/check",
        ["debug"] = "false",
        ["check_apk"] = "false",
        ["download_apk_path"] = "http://127.0.0.1:9/apk",
        ["cdn_path_pkg1"] = "http://127.0.0.1:9/cdn1",
        ["cdn_path_pkg2"] = "http://127.0.0.1:9/cdn2",
        ["vexlin_cdn_path_pkg1"] = "http://127.0.0.1:9/v1",
        ["vexlin_cdn_path_pkg2"] = "http://127.0.0.1:9/v2",
    };

    [Theory]
    [InlineData("\"true\"", true)]
    [InlineData("true", false)]     // a JSON boolean reads as "True"
    [InlineData("\"True\"", false)]
    [InlineData("\"false\"", false)]
    [InlineData("1", false)]
    public void Flags_are_on_only_for_the_string_true(string json, bool expected)
    {
        var settings = Complete();
        // The row is parsed as JSON, so its inner quotes decide between a string and a boolean.
        // Only the exact lower-case string "true" switches the flags on.
        settings["debug"] = JsonNode.Parse(json);
        settings["check_apk"] = JsonNode.Parse(json);
        var parsed = new BaseSetting(settings.ToJsonString());
        Assert.Equal(expected, parsed.IsDebug);
        Assert.Equal(expected, parsed.CheckApk);
    }

    [Fact]
    public void Optional_keys_fall_back_and_present_ones_are_taken_as_text()
    {
        // Complete holds only required keys, so the language address, the no-check time and both
        // versions show their fallbacks: a default address, empty text and zeros.
        var bare = new BaseSetting(Complete().ToJsonString());
        Assert.Equal(ShellSettings.DefaultLanguageUrl, bare.UrlOfLanguage);
        Assert.EndsWith("/reg/lang", bare.UrlOfLanguage);
        Assert.Equal("", bare.NoCheckHttpTime);
        Assert.Equal((0L, 0L), (bare.ApkVersion, bare.ResVersion));

        var settings = Complete();
        settings["url_of_language"] = "http://127.0.0.1:9/lang";
        settings["nocheck_time"] = "2030-01-01 08:00:00";
        var full = new BaseSetting(settings.ToJsonString());
        Assert.Equal("http://127.0.0.1:9/lang", full.UrlOfLanguage);
        Assert.Equal("2030-01-01 08:00:00", full.NoCheckHttpTime);
        Assert.Equal("http://127.0.0.1:9/v2", full.VexlinCdnPathPkg2);
    }

    /// <summary>
    /// Public because xUnit requires member data to be public, while the array behind it stays
    /// private.
    /// </summary>
    public static TheoryData<string> EachRequiredKey() => new(RequiredKeys);

    [Theory]
    [MemberData(nameof(EachRequiredKey))]
    public void A_missing_required_key_fails_naming_it(string key)
    {
        var settings = Complete();
        settings.Remove(key);
        var e = Assert.Throws<BaseSettingException>(() => new BaseSetting(settings.ToJsonString()));
        Assert.Equal(key, e.Key);
        Assert.Contains($"\"{key}\"", e.Message);
    }

    [Theory]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("\"text\"", "JSON object")]
    [InlineData("{ \"check_apk_path\": ", "not valid JSON")]
    public void A_text_that_is_not_an_object_fails(string content, string expected)
    {
        var e = Assert.Throws<BaseSettingException>(() => new BaseSetting(content));
        // The fault lies in the text as a whole, so no key is named. Compare the missing-key case
        // above, where Key is set.
        Assert.Null(e.Key);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_packaged_file_applies_to_the_context_and_server_paths()
    {
        // The file shipped beside the executable.
        Engine.Platform.Application.Platform = Engine.Platform.RuntimePlatform.Android;
        var ctx = GameContext.GetInstance();
        // UseResourceFolder is not called here, so the shipped file is the one read. The address
        // is matched only up to its port, which may change without breaking the test.
        ctx.ReadBaseSetting();
        Assert.True(ctx.checkApk);
        Assert.False(ctx.isDebug);
        Assert.StartsWith("http://127.0.0.1:", ctx.checkApkPath);
        // The platform was set to Android beforehand, and the remote path is the local one with
        // "/android" added.
        Assert.Equal(ServerContext.CdnPathPkg1 + "/android", ServerContext.RemotePkgCdn1);
        Assert.True(Logs.Contains("ConvertLocalBaseSetting,isDebug[False]"));
    }

    [Fact]
    public void Applying_a_debug_record_logs_the_paths_and_runs_the_local_review_switches()
    {
        // Must come before the write below, so that the record goes to the test's own folder and
        // is the one ReadBaseSetting finds.
        UseResourceFolder();
        var settings = Complete();
        settings["debug"] = "true";
        settings["nocheck_time"] = "2031-02-03 04:05:06";
        File.WriteAllText(Path.Combine(PackagedText.Root, "base_setting.json"), settings.ToJsonString());
        CSVersion.Version = "9.9.9";
        var ctx = GameContext.GetInstance();
        ctx.ReadBaseSetting();
        Assert.True(ctx.isDebug);
        Assert.Equal("2031-02-03 04:05:06", MobileVerify.NoCheckHttpTime);
        Assert.True(Logs.Contains("Local check_apk_path:http://127.0.0.1:9/check\ncdn_path:http://127.0.0.1:9/cdn1"));
        // A review build logs remotely and hides charging and the SDK.
        Assert.Equal((true, true, false, false), (MobileVerify.RemoteLog, MobileVerify.IsShowLog, MobileVerify.CheckShowCharge, MobileVerify.CheckShowSDK));
    }

    [Fact]
    public void A_missing_file_is_logged_and_changes_nothing()
    {
        UseResourceFolder();
        // The folder is left without a base_setting.json, so reading logs an error and returns
        // without throwing. The flags and paths keep their initial values.
        var ctx = GameContext.GetInstance();
        ctx.ReadBaseSetting();
        Assert.True(Logs.Contains("启动游戏找不到base_setting.json文件"));
        Assert.False(ctx.checkApk);
        Assert.Null(ctx.checkApkPath);
        Assert.Null(ServerContext.CdnPathPkg1);
        Assert.Null(ServerContext.RemotePkgCdn1);
    }

    [Fact]
    public void A_packaged_file_without_a_required_key_stops_reading_with_the_key()
    {
        UseResourceFolder();
        var settings = Complete();
        settings.Remove("cdn_path_pkg2");
        File.WriteAllText(Path.Combine(PackagedText.Root, "base_setting.json"), settings.ToJsonString());
        var e = Assert.Throws<BaseSettingException>(() => GameContext.GetInstance().ReadBaseSetting());
        Assert.Equal("cdn_path_pkg2", e.Key);
        // The key for this path was present in the file, yet the path is still null. The record is
        // parsed in full before anything is applied, so a bad file leaves no half-applied
        // settings.
        Assert.Null(ServerContext.CdnPathPkg1);
    }
}
