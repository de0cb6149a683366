// The game-data step of `packer release`: the scripts, schemas and hot-update images of a small
// game sealed into its data package, read back with the shell's own readers (blobs with the script
// key, images, the settings asset, schemas in a Lua state), the same bytes on a second pack, and
// content the shell could not use refused with the file named.
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Formats.HotUpdate;
using Formats.Scripts;
using Packages.Manifest;
using Packer.GameData;
using Packer.Release;

namespace Packer.Tests;

/// <summary>
/// Publishes a small game's content through ReleasePublisher and checks what a reader gets back
/// from the packed bundles. The constructor writes the descriptions, scripts and schemas into a
/// ContentFixture folder, Options points a release at that folder, and Packed opens the bundles of
/// one published version through its manifest. xUnit creates a new instance of the class for each
/// test, so a file one test changes is not seen by another, and Dispose releases the fixture
/// afterwards. Tests that need a failure change one input and read the PackException.
/// </summary>
public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// Sixteen characters long, like the other well-formed keys used below. A test that swaps in
    /// another key of this length therefore checks a wrong key and not a malformed one.
    /// </summary>
    private const string Key = "testkey123456789";
    private readonly ContentFixture content = new();

    public GameDataTests()
    {
        // Registration comes before any bundle is opened, because the first test expects the
        // settings asset to load back as this very type.
        HotUpdateSettingObject.Register();
        // Both versions list the same bundle, so versions 1 and 2 can be published into one tree
        // and compared. The constructor does not write data/strings.txt; it has to come from the
        // fixture.
        content.Write("packages.json", Encoding.UTF8.GetBytes("""
            { "packages": [ { "name": "Data", "versions": [1, 2],
                "bundles": [ { "name": "words", "assets": [ { "kind": "text", "name": "strings", "file": "data/strings.txt" } ] } ] } ] }
            """));
        // Folders under "later" are relative to their root and decide the blob: lua/extra/late.lua
        // goes to the later business blob, while lua/game/util.lua goes to the first one. The
        // order of "assemblies" matters too, since the settings asset must repeat it.
        content.Write("gamedata.json", Encoding.UTF8.GetBytes("""
            { "package": "Data",
              "scripts": { "business": { "root": "lua", "later": ["extra"] }, "data": { "root": "data/lua", "later": ["more"] } },
              "proto": { "root": "proto" },
              "hotupdate": { "aot": ["FixedPoint.dll"], "assemblies": ["GameCore.dll", "Assembly-Gameplay.dll"] } }
            """));
        // The next three modules form the naming case: setupfiles has a last name of its own,
        // while game/util and ui/util share one and must keep their full paths.
        Lua("lua/base/setupfiles.lua", "GAME = 'on'");
        Lua("lua/game/util.lua", "return 'game util'");
        Lua("lua/ui/util.lua", "return 'ui util'");
        Lua("lua/extra/late.lua", "return 'late'");
        Lua("data/lua/items.lua", "return { sword = 1 }");
        Lua("data/lua/more/rooms.lua", "return { kitchen = 2 }");
        content.Write("proto/common.proto", Encoding.UTF8.GetBytes("syntax = \"proto3\";\npackage common;\nmessage Stamp { int64 unix = 1; }\n"));
        // The import and the common.Stamp field make this schema depend on common.proto, which the
        // Lua round trip uses to prove that the import was packed with it.
        content.Write("proto/game.proto", Encoding.UTF8.GetBytes("syntax = \"proto3\";\npackage game;\nimport \"common.proto\";\nmessage Player { string name = 1; int32 coins = 2; common.Stamp seen = 3; }\n"));
    }

    public void Dispose() => content.Dispose();

    private void Lua(string file, string source) => content.Write(file, Encoding.UTF8.GetBytes(source));

    /// <summary>
    /// Calls with the same name give the same paths, so a test can ask for the options again and
    /// reach the same tree and key. CreateKey lets the first publish make the signing key, and the
    /// null StreamingRoot leaves out the shipped copy.
    /// </summary>
    private ReleaseOptions Options(string name = "out") => new()
    {
        ContentRoot = content.Content,
        OutputRoot = Path.Combine(content.Root, name, "cdn"),
        StreamingRoot = null,
        Platforms = ["android"],
        KeyPath = Path.Combine(content.Root, "keys", "signing.pem"),
        CreateKey = true,
        GameDataPath = Path.Combine(content.Content, "gamedata.json"),
        ScriptKey = Key,
    };

    // Every asset of the packed version, by address.
    private static Dictionary<string, Asset> Packed(ReleaseOptions options, int version)
    {
        var folder = Path.Combine(options.OutputRoot, "android", "Data");
        // The payload is taken out without handing over a public key, so this helper looks at
        // content and leaves signature checks to the release tests.
        var manifest = ManifestSerializer.Read(SignedFile.PayloadOf(File.ReadAllBytes(Path.Combine(folder, $"Data_{version}.manifest")))!, "test");
        var assets = new Dictionary<string, Asset>(StringComparer.Ordinal);
        // Passing the manifest's checksum to the loader ties each bundle to the manifest that
        // lists it. Should two bundles hold the same address, the later one would replace the
        // earlier in the dictionary.
        foreach (var bundle in manifest.Bundles)
            foreach (var asset in Bundle.LoadFromFile(Path.Combine(folder, bundle.FileName), bundle.Crc).LoadAllAssets())
                assets[asset.Name] = asset;
        return assets;
    }

    /// <summary>
    /// A missing address or an asset of another type throws here, which fails the test at the point
    /// of the lookup.
    /// </summary>
    private static byte[] TextOf(Dictionary<string, Asset> assets, string address) => ((TextAsset)assets[address]).Bytes;

    [Fact]
    public void Scripts_images_settings_and_schemas_come_out_as_the_shell_reads_them()
    {
        var options = Options();
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["Data"] = 1 } });
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["Data"] = 2 } });
        var assets = Packed(options, 1);
        // Compares the addresses of the two versions, which shows that the game data went into
        // both and not just into the version published last.
        Assert.Equal(Packed(options, 2).Keys.Order(), assets.Keys.Order());

        // Last names where they are unique, full paths where two modules share one; later folders in the sub-module blobs.
        string Names(string location) => string.Join(" ", LuaBlob.Open(TextOf(assets, location), Key, location).Select(e => e.Key));
        // Names joins the keys in blob order, so this also pins that setupfiles comes first.
        Assert.Equal("setupfiles game/util ui/util", Names(ScriptBlobNames.BusinessFirst));
        Assert.Equal("late", Names(ScriptBlobNames.Business));
        Assert.Equal("items", Names(ScriptBlobNames.DataFirst));
        Assert.Equal("rooms", Names(ScriptBlobNames.Data));
        var util = LuaBlob.Open(TextOf(assets, ScriptBlobNames.BusinessFirst), Key, "blob").Single(e => e.Key == "ui/util").Value;
        Assert.Equal("return 'ui util'", Encoding.UTF8.GetString(util.bytes));
        // The same blob opened a few lines above with the right key, so the key is the one thing
        // that differs here.
        Assert.Throws<ScriptBlobException>(() => LuaBlob.Open(TextOf(assets, ScriptBlobNames.BusinessFirst), "otherkey12345678", "blob"));

        // The settings asset lists the images in load order, and every image opens to the file it was made from.
        var settings = Assert.IsType<HotUpdateSettingObject>(assets[HotUpdateSettingObject.Location]);
        Assert.Equal(["FixedPoint.dll"], settings.patchAOTAssemblies);
        Assert.Equal(["GameCore.dll", "Assembly-Gameplay.dll"], settings.hotUpdateAssemblies);
        var images = options.GameDataInputs;
        // An image's address swaps .dll for .bytes, and the image is sealed with the same key as
        // the scripts. Comparing with the source file shows that opening it gives back the exact
        // bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(images.HotUpdateImages, "Assembly-Gameplay.dll")), ScriptEncoding.Open(TextOf(assets, "Assembly-Gameplay.bytes"), Key, "image"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(images.AotImages, "FixedPoint.dll")), ScriptEncoding.Open(TextOf(assets, "FixedPoint.bytes"), Key, "image"));

        // Each schema carries what it imports, so either one loads on its own in a Lua state.
        var schemas = assets.Where(a => a.Key.StartsWith("proto$", StringComparison.Ordinal)).OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        Assert.Equal(["proto$common.proto.pb", "proto$game.proto.pb"], schemas.Select(s => s.Key));
        using var lua = new Lua.LuaState();
        // Ordinal order puts common before game, so schemas[1] is the game schema. Loading that
        // one asset reports both proto files, which is the proof that it carries its import.
        Assert.Equal(["common.proto", "game.proto"], lua.Protobuf.Load(((TextAsset)schemas[1].Value).Bytes).Order());
        var round = lua.DoString("""
            local pb = require('pb')
            local bytes = assert(pb.encode('game.Player', { name = '玩家', coins = 7, seen = { unix = 5 } }))
            local back = assert(pb.decode('game.Player', bytes))
            return back.name, back.coins, back.seen.unix
            """);
        // Lua integers come back as long, hence 7L and 5L. The value 5 passed through the imported
        // Stamp message, and the name checks text outside ASCII.
        Assert.Equal(new object?[] { "玩家", 7L, 5L }, round);
    }

    [Fact]
    public void The_same_content_packs_to_the_same_bytes_and_a_script_change_makes_the_output_stale()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        // Changes the output folder and nothing else, so both runs share the key, the content and
        // the script key.
        var again = options with { OutputRoot = Path.Combine(content.Root, "again", "cdn") };
        ReleasePublisher.Publish(again);
        var first = Path.Combine(options.OutputRoot, "android", "Data");
        var second = Path.Combine(again.OutputRoot, "android", "Data");
        // Signatures are randomised: a manifest is compared by what it signs.
        static byte[] Signed(string file) => file.EndsWith(".manifest", StringComparison.Ordinal) ? SignedFile.PayloadOf(File.ReadAllBytes(file))! : File.ReadAllBytes(file);
        foreach (var file in Directory.GetFiles(first))
            Assert.Equal(Signed(file), Signed(Path.Combine(second, Path.GetFileName(file))));

        Assert.True(ReleasePublisher.IsCurrent(options));
        Lua("lua/game/util.lua", "return 'changed'");
        Assert.False(ReleasePublisher.IsCurrent(options));
        Assert.False(ReleasePublisher.IsCurrent(options with { ScriptKey = "anotherkey123456" }));
    }

    /// <summary>
    /// The first row adds a module named util at the root, which would answer a lookup meant for
    /// game/util. The second shows that the "data" rule is a prefix match, as "database" is refused
    /// too. The others need the file in the message, and the Lua syntax error its line as well.
    /// </summary>
    [Theory]
    [InlineData("lua/util.lua", "return 1", "the module 'game/util' would be found as 'util'")]
    [InlineData("lua/database/x.lua", "return 1", "must not start with \"data\"")]
    [InlineData("lua/game/broken.lua", "local = 1", "lua/game/broken.lua does not compile: lua/game/broken.lua:1:")]
    [InlineData("lua/game/bad-name.lua", "return 1", "lua/game/bad-name.lua: a module path takes only letters")]
    [InlineData("proto/broken.proto", "syntax = \"proto3\";\nmessage {", "proto/broken.proto does not compile")]
    public void Content_the_shell_could_not_use_is_refused_with_its_file(string file, string source, string expected)
    {
        // The helper just writes UTF-8 text, so it serves the .proto row as well.
        Lua(file, source);
        var e = Assert.Throws<PackException>(() => ReleasePublisher.Publish(Options()));
        Assert.Contains(expected, e.Message);
        // The package folder must not exist, so the refusal has to come before anything is written
        // for the package.
        Assert.False(Directory.Exists(Path.Combine(content.Root, "out", "cdn", "android", "Data")));
    }

    [Fact]
    public void A_missing_image_or_a_malformed_key_stops_the_pack()
    {
        var noImages = Options() with { HotUpdateImagesRoot = Path.Combine(content.Root, "nowhere") };
        Assert.Contains("nowhere/GameCore.dll is missing", Assert.Throws<PackException>(() => ReleasePublisher.Publish(noImages)).Message);
        // An image under another assembly's name is not what the shell would load.
        var wrong = Path.Combine(content.Root, "wrong");
        Directory.CreateDirectory(wrong);
        File.Copy(Path.Combine(Options().GameDataInputs.HotUpdateImages, "GameCore.dll"), Path.Combine(wrong, "GameCore.dll"));
        // The same image is copied under both names. GameCore.dll passes and the second copy is
        // refused, so the check must read the assembly name inside the image and not trust the
        // file name.
        File.Copy(Path.Combine(Options().GameDataInputs.HotUpdateImages, "GameCore.dll"), Path.Combine(wrong, "Assembly-Gameplay.dll"));
        Assert.Contains("defines the assembly 'GameCore', not 'Assembly-Gameplay'", Assert.Throws<PackException>(() => ReleasePublisher.Publish(Options() with { HotUpdateImagesRoot = wrong })).Message);
        Assert.Contains("script_key", Assert.Throws<PackException>(() => ReleasePublisher.Publish(Options() with { ScriptKey = "Short" })).Message);
    }

    [Fact]
    public void Entry_names_follow_the_lookup_order_of_the_shell()
    {
        LuaModule M(string module) => new(module, module + ".lua", [], false);
        // The last part "view" occurs twice, so both of those modules keep their full path.
        // base/setupfiles shortens to setupfiles, and main has no folder to drop. The names come
        // back in the order of the input.
        var names = ScriptBlobs.EntryNames([M("base/setupfiles"), M("a/b/view"), M("c/view"), M("main")]);
        Assert.Equal(["setupfiles", "a/b/view", "c/view", "main"], names.Values);
    }
}
