/*
 * Checks how static server and folder settings turn a platform, a build version and stored
 * settings into package URLs and local paths. The URL test fills the static members of
 * ServerContext and calls SetMixPaths; the flag test calls ServerContext.Initialize and reads what
 * it stored. The folder test combines both classes: PathContext.Initialize uses the flag as it
 * stands at that moment, so its result changes once ServerContext.Initialize has run.
 */
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class ServerPathTests : StartupTestBase
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "", "http://c1/android", "http://c2/android")]
    [InlineData(RuntimePlatform.Android, "1", "http://v1/android", "http://v2/android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "", "http://c1/ios", "http://c2/ios")]
    [InlineData(RuntimePlatform.IPhonePlayer, "1", "http://v1/ios", "http://v2/ios")]
    [InlineData(RuntimePlatform.WebGLPlayer, "", "http://c1/web_app", "http://c2/web_app")]
    [InlineData(RuntimePlatform.WebGLPlayer, "1", "http://v1/web_app", "http://v2/web_app")]
    [InlineData(RuntimePlatform.WindowsPlayer, "1", "http://c1/pc", "http://c2/pc")]
    [InlineData(RuntimePlatform.WindowsEditor, "", "http://c1/pc", "http://c2/pc")]
    [InlineData(RuntimePlatform.LinuxPlayer, "1", "http://c1/mac", "http://c2/mac")]
    [InlineData(RuntimePlatform.OSXPlayer, "", "http://c1/mac", "http://c2/mac")]
    public void Package_urls_follow_platform_and_variant(RuntimePlatform platform, string flag, string url1, string url2)
    {
        Application.Platform = platform;
        ServerContext.vexlinFlag = flag;
        (ServerContext.CdnPathPkg1, ServerContext.CdnPathPkg2) = ("http://c1", "http://c2");
        (ServerContext.VexlinCdnPathPkg1, ServerContext.VexlinCdnPathPkg2) = ("http://v1", "http://v2");
        // SetMixPaths writes RemotePath into its log line, so it has to be set before the call.
        ServerContext.RemotePath = "root";
        ServerContext.SetMixPaths();
        Assert.Equal((url1, url2), (ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2));
        Assert.True(Logs.Contains("设置远端路径 RemotePath=root " + url1));
    }

    /// <summary>
    /// The flag needs both conditions: version 1.0.5 and no stored last_server. A stored server or
    /// version 1.0.9 leaves it empty.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", false, "1")]
    [InlineData("1.0.5", true, "")]
    [InlineData("1.0.9", false, "")]
    public void The_variant_flag_is_marked_on_first_starts_of_the_variant_build(string version, bool hadServer, string expected)
    {
        CSVersion.Version = version;
        if (hadServer) StoredSettings.SetString("last_server", "3");
        ServerContext.Initialize();
        Assert.Equal(expected, ServerContext.vexlinFlag);
        Assert.Equal(expected == "1", ServerContext.IsVexlin());
    }

    [Fact]
    public void Folders_are_computed_and_created_before_the_variant_flag_is_loaded()
    {
        CSVersion.Version = "1.0.5";
        Application.Platform = RuntimePlatform.Android;
        // The computed paths use forward slashes, so the expected prefix is normalised to match on
        // Windows.
        var persistent = Folders.PersistentData.Replace('\\', '/');

        // The start-up order: folders first, then the flag.
        PathContext.Initialize();
        ServerContext.Initialize();

        Assert.True(ServerContext.IsVexlin());
        // IsVexlin is already true here, yet the folders have no suffix, because they were
        // computed before the flag was set.
        Assert.Equal(persistent + "/res", PathContext.LocalResPath);
        Assert.Equal(persistent + "/tmp", PathContext.TmpPath);
        Assert.Equal(persistent + "/res/lua_patch", PathContext.LuaPatchPath);
        Assert.True(Directory.Exists(PathContext.TmpPath));
        Assert.True(Directory.Exists(PathContext.LuaPatchPath));
        Assert.EndsWith("/../release/android", PathContext.EditorResPath);
        Assert.Same(GameContext.GetInstance(), PathContext.ctx);
        Assert.True(Logs.Contains($"游戏使用的streamingAssetsPath[{PathContext.StreamingAssetPath}]"));

        // Once the flag is loaded, the variant folders are used.
        PathContext.Initialize();
        Assert.Equal(persistent + "/res_vexlin", PathContext.LocalResPath);
        Assert.Equal(persistent + "/tmp_vexlin", PathContext.TmpPath);
    }
}
