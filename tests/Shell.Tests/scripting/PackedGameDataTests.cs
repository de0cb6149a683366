// The demo game's code as the packer ships it: its start-up blob opens with the independent sealer
// and reader (written from the format, not from our code) to the source files under content/lua,
// and with the shell's own loader rules a module is found under the name the packer gave it.
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Packages.Manifest;
using Packages.Tests;
using Packer.Release;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class PackedGameDataTests : ScriptTestBase
{
    [Fact]
    public void The_packed_demo_scripts_open_with_the_independent_reader_and_serve_the_loader()
    {
        var root = Path.Combine(Temp, "packed");
        var options = new ReleaseOptions
        {
            ContentRoot = PackedContent.ContentRoot,
            OutputRoot = Path.Combine(root, "cdn"),
            Platforms = ["android"],
            KeyPath = Path.Combine(root, "keys", "signing.pem"),
            CreateKey = true,
            GameDataPath = Path.Combine(PackedContent.ContentRoot, "gamedata.json"),
            ScriptKey = "demoscriptkey123",
        };
        ReleasePublisher.Publish(options);
        var folder = Path.Combine(options.OutputRoot, "android", "GameData");
        var manifest = ManifestSerializer.Read(SignedFile.PayloadOf(File.ReadAllBytes(Path.Combine(folder, "GameData_1.manifest")))!, "test");
        var bundle = manifest.FindBundleByName("scripts")!;
        var sealedBlob = Bundle.LoadFromFile(Path.Combine(folder, bundle.FileName), bundle.Crc).LoadAsset<TextAsset>(LuaBundleLoader.BusinessFirst)!.Bytes;

        var scripts = IndependentSealer.ReadBlob(IndependentSealer.Open(sealedBlob, options.ScriptKey)).ToDictionary(s => s.Name, s => s.Body);
        var setup = File.ReadAllBytes(Path.Combine(PackedContent.ContentRoot, "lua", "base", "setupfiles.lua"));
        Assert.Equal(setup, scripts["setupfiles"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackedContent.ContentRoot, "lua", "lobby", "lobby_view.lua")), scripts["lobby_view"]);

        // The loader's lookup (last name first, then the path) finds the module once, as the searcher asks for it.
        Ctx.xxKey = options.ScriptKey;
        var loader = new LuaBundleLoader(Ctx, record: false);
        Assert.True(loader.ProcessDataBytes(sealedBlob, loader.dicBusiness, checkComplete: false));
        Assert.Equal(setup, loader.GetLuaAsset("base/setupfiles", "setupfiles"));
        Assert.Null(loader.GetLuaAsset("base/setupfiles", "setupfiles"));
        Assert.Equal("GameLuaStart", Encoding.UTF8.GetString(loader.GetLuaAsset("game/game_start", "game_start")!).Split("class(\"")[1].Split('"')[0]);
    }
}
