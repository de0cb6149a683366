/*
 * Checks how GameContext.ConvertPhpBaseSettingDict applies a reply of string pairs to the context,
 * ServerContext and MobileVerify. Each test starts from the five required addresses, adds or
 * spoils entries and reads the shared state afterwards. Entries are applied in the converter's own
 * order. A faulty one is logged and ends the conversion without an exception reaching the caller,
 * so earlier entries stay applied and later ones do not.
 */
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class RemoteSettingsTests : StartupTestBase
{
    /// <summary>
    /// Returns a new dictionary on each call, so a test may add or remove entries without affecting
    /// another.
    /// </summary>
    private static Dictionary<string, string> Required() => new()
    {
        ["apkUrl"] = "http://127.0.0.1:9/apk",
        ["pkgCdn1"] = "http://127.0.0.1:9/r1",
        ["pkgCdn2"] = "http://127.0.0.1:9/r2",
        ["pkgExpCdn1"] = "http://127.0.0.1:9/e1",
        ["pkgExpCdn2"] = "http://127.0.0.1:9/e2",
    };

    /// <summary>
    /// Adds entries through the indexer, so one with the same key as a required entry replaces it
    /// instead of throwing.
    /// </summary>
    private static Dictionary<string, string> With(params (string Key, string Value)[] extra)
    {
        var dict = Required();
        foreach (var (key, value) in extra) dict[key] = value;
        return dict;
    }

    [Fact]
    public void A_full_reply_applies_every_key()
    {
        Engine.Platform.Application.Platform = Engine.Platform.RuntimePlatform.Android;
        var ctx = GameContext.GetInstance();
        // The values test the edges of parsing: a negative version, one too large for 32 bits, a
        // flag with spaces and capitals, and an unknown key that must be ignored.
        ctx.ConvertPhpBaseSettingDict(With(
            ("resVer", "12"), ("dataVer", "-3"), ("rawVer", "9000000000"),
            ("check_show_sdk", "false"), ("debug", " TRUE "), ("langDefault", "ChineseTraditional"),
            ("langUrl", "http://127.0.0.1:9/lang"), ("langVer", """{"ChineseSimplified": 12}"""),
            ("download_apk_path", "http://127.0.0.1:9/apk2"), ("login", "http://127.0.0.1:9/login"), ("unknown", "x")));

        Assert.Equal((12L, -3L, 9000000000L), (ctx.remoteResVersion, ctx.remoteDataVersion, ctx.remoteRawVersion));
        Assert.True(Logs.Contains("php设置版本号: 12 -3 9000000000"));
        Assert.False(MobileVerify.CheckShowSDK);
        Assert.Equal("http://127.0.0.1:9/r1/android", ServerContext.RemotePkgCdn1);
        // "download_apk_path" is applied after "apkUrl" and wins.
        Assert.Equal("http://127.0.0.1:9/apk2", ServerContext.DownloadApkPath);
        Assert.Equal("http://127.0.0.1:9/login", ServerContext.LoginPath);
        Assert.True(ctx.isDebug);
        Assert.Equal("ChineseTraditional", ctx.defaultLanguage);
        // The reply sets only the default language and leaves the current one unset.
        Assert.Null(ctx.CurLanguage);
        Assert.Equal("http://127.0.0.1:9/lang", ctx.urlOfLanguage);
        // langVer arrives as text that itself holds JSON. It is parsed into an element, from which
        // the version is read as a number.
        Assert.Equal(12, ctx.versionsLanguageDic!.Value.GetProperty("ChineseSimplified").GetInt32());
    }

    [Fact]
    public void ResVer_without_dataVer_stops_after_the_res_version()
    {
        var ctx = GameContext.GetInstance();
        // resVer needs dataVer beside it. Here resVer is stored as 7, the missing dataVer raises
        // the error, and the three entries after it are left unapplied.
        ctx.ConvertPhpBaseSettingDict(With(("resVer", "7"), ("check_verify", "true"), ("register", "http://127.0.0.1:9/reg"),
            ("langDefault", "ChineseTraditional")));

        Assert.Equal(7, ctx.remoteResVersion);
        Assert.Equal(0, ctx.remoteDataVersion);
        Assert.True(Logs.Contains("ConvertPhpBaseSetting出错了:"));
        Assert.True(Logs.Contains("dataVer"));
        // Nothing after the failure was applied.
        Assert.False(MobileVerify.CheckVerify);
        Assert.True(MobileVerify.CheckHttp);
        Assert.Null(ServerContext.ServerListPath);
        Assert.Equal("ChineseSimplified", ctx.defaultLanguage);
        // The apk address was applied before the versions, so it survives the failure.
        Assert.Equal("http://127.0.0.1:9/apk", ServerContext.DownloadApkPath);
    }

    [Fact]
    public void Register_replaces_the_server_list_path()
    {
        GameContext.GetInstance().ConvertPhpBaseSettingDict(With(("server_list_path", "http://127.0.0.1:9/list"), ("register", "http://127.0.0.1:9/reg")));
        // Both entries write to the same path, and the value from "register" is the one that
        // remains.
        Assert.Equal("http://127.0.0.1:9/reg", ServerContext.ServerListPath);
    }

    [Fact]
    public void Check_verify_in_any_case_turns_the_version_check_off()
    {
        GameContext.GetInstance().ConvertPhpBaseSettingDict(With(("check_verify", "True")));
        Assert.True(MobileVerify.CheckVerify);
        // CheckHttp starts out true, as the test above shows, so false here is the work of
        // check_verify.
        Assert.False(MobileVerify.CheckHttp);
    }

    [Theory]
    [InlineData("apkUrl", null, "apkUrl")]
    [InlineData("pkgExpCdn2", null, "pkgExpCdn2")]
    [InlineData("resVer", "twelve", "resVer")]
    [InlineData("remote_log", "yes", "remote_log")]
    [InlineData("langVer", "{not json", "ConvertPhpBaseSetting出错了:")]
    public void A_faulty_entry_is_logged_and_conversion_returns_normally(string key, string? value, string logged)
    {
        var dict = Required();
        // A null value in a row means the key is taken out of the reply. Any other value
        // overwrites or adds the entry.
        if (value == null) dict.Remove(key);
        else dict[key] = value;
        // An exception here would fail the test, so simply reaching the checks shows that the
        // error was caught. The langVer row expects only the general message, while the other rows
        // also expect the name of the key.
        GameContext.GetInstance().ConvertPhpBaseSettingDict(dict);
        Assert.True(Logs.Contains("ConvertPhpBaseSetting出错了:"));
        Assert.True(Logs.Contains(logged));
    }
}
