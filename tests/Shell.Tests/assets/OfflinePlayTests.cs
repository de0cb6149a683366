// A build set to play offline ("play_mode": "offline", what --offline sets): the packages start from
// the files shipped with the application and nothing is asked of the CDN; what the shipped files lack
// ends in the initialisation dialog whose hint says that this offline run needs the network.
using Engine.Assets;
using Formats.Settings;
using Shell.Assets;
using Shell.Foundation.Settings;
using Shell.Startup;

namespace Shell.Tests.Startup;

public class OfflinePlayTests : PackageTestBase
{
    private const string AssembliesStep = "LoadDll: hot-update assemblies, script blobs and protobuf schemas";

    // Ships the published version of a package as the CDN holds it.
    private void Ship(string package)
    {
        var from = Path.Combine(Cdn, "android", package);
        var to = Path.Combine(Engine.Platform.Folders.StreamingAssets, "packages", package);
        var version = File.ReadAllText(Path.Combine(from, package + ".version")).Trim();
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(from, package + ".version"), Path.Combine(to, package + ".version"), overwrite: true);
        var manifest = $"{package}_{version}.manifest";
        File.Copy(Path.Combine(from, manifest), Path.Combine(to, manifest), overwrite: true);
        foreach (var file in Directory.GetFiles(from).Where(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), "^[0-9a-f]{64}\\.")))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    [Fact]
    public void Shipped_packages_start_without_a_request_and_their_art_opens_behind_its_filler()
    {
        foreach (var package in new[] { "GameArt", "GameData", "GameRaw" }) Ship(package);
        ShellSettings.AddOverride(PackagePlayModeSetting.Name, "offline");
        Ctx.InitResourcePackages();
        RunUntil(() => Logs.Contains(AssembliesStep) || Alert.IsShowing, "the end of the package steps");
        Assert.False(Alert.IsShowing, Alert.YellowText?.Text);
        Sprite? night = null;
        var answered = false;
        ResourcePackageManager.LoadAssetAsync<Sprite>("loading_bg_night", 30, a => (night, answered) = (a as Sprite, true));
        RunUntil(() => answered, "the shipped art");
        Assert.NotNull(night);
        Assert.Empty(Server.RequestLog.Snapshot());
    }

    [Fact]
    public void Packages_the_application_does_not_ship_end_in_the_dialog_whose_hint_asks_for_the_network()
    {
        ShellSettings.AddOverride(PackagePlayModeSetting.Name, "offline");
        Ctx.InitResourcePackages();
        RunUntil(() => Alert.IsShowing, "the failure alert");
        Assert.Equal(T.TI18N("IDS_SHELL_INIT_FAILURE"), Alert.TipsText!.Text);
        Assert.Equal(T.TI18N(PackageFailureHint.NotShipped), Alert.YellowText!.Text);
        Assert.Empty(Server.RequestLog.Snapshot());
    }

    [Fact]
    public void A_play_mode_the_shell_does_not_know_is_refused_naming_the_key()
    {
        var e = Assert.Throws<BaseSettingException>(() => PackagePlayModeSetting.From("""{ "play_mode": "Offline" }"""));
        Assert.Equal(PackagePlayModeSetting.Name, e.Key);
        Assert.Equal(PackagePlayMode.Host, PackagePlayModeSetting.From("""{ "debug": "true" }"""));
    }
}
