// Packing a content folder and loading the result through the engine's loaders; determinism; the
// errors of bad descriptions and content; and the command line itself.
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Hosting;
using Packer.Bundles;
using TestSupport;

namespace Packer.Tests;

/// <summary>
/// Runs BundlePacker over the fixture's content folder and opens the resulting bundles with the
/// engine's own loaders. The first test follows assets from file to live object and back to an
/// unloaded state, and the next compares the bytes of repeated packs. The failure tests write a
/// faulty description and check the message, and the last test drives the same packing through
/// PackerProcess. Each test works in its own fixture folder, with output going to names under the
/// fixture root.
/// </summary>
public sealed class PackerTests : IDisposable
{
    private readonly ContentFixture content = new();
    /// <summary>
    /// The filler count and the mask have to be given again when a bundle is loaded: art is read
    /// with the filler and shaders through an unmasking stream.
    /// </summary>
    private readonly PackOptions options = new(ContentFixture.Filler, ContentFixture.Mask);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Gives a path without creating it, which lets a failure test check that the packer did not
    /// create it either.
    /// </summary>
    private string Out(string name = "out") => Path.Combine(content.Root, name);

    [Fact]
    public void Packed_bundles_load_in_their_stored_forms_and_instantiate()
    {
        using var host = new GameHost();
        // The count is shared by the process, so the test compares against this starting value and
        // not against zero.
        var texturesBefore = Texture.LiveCount;
        var packed = BundlePacker.Pack(content.Content, content.Description, Out(), options).ToDictionary(p => p.Name);

        var art = Bundle.LoadFromFile(packed["art.bundle"].Path, packed["art.bundle"].Crc, ContentFixture.Filler);
        // Blocks on the asynchronous loader, so that both ways of loading from a file are covered
        // within one test.
        var data = Bundle.LoadFromFileAsync(packed["data.bundle"].Path, packed["data.bundle"].Crc).GetAwaiter().GetResult();
        Bundle shaders;
        // The stream is closed as soon as the bundle is loaded, while assets are fetched from the
        // bundle further down. Those fetches must work without the stream.
        using (var stream = new UnmaskingStream(File.OpenRead(packed["shaders.bundle"].Path), ContentFixture.Mask))
            shaders = Bundle.LoadFromStream(stream, packed["shaders.bundle"].Crc);

        Assert.Equal(["sheet", "star", "icons", "pair", "ui"], art.Entries.Select(e => e.Name));
        // References inside a template have to point into the new instance: each beacon's partner
        // must be the object created here. References to assets stay shared, so the icon must be
        // the very sprite the bundle returns.
        var a = art.LoadAsset<Template>("pair")!.Instantiate();
        var b = a.FindChild("B")!;
        var beaconA = a.GetComponent<Beacon>()!;
        var beaconB = b.GetComponent<Beacon>()!;
        Assert.Equal("first", beaconA.label);
        Assert.Same(b, beaconA.partner);
        Assert.Same(a, beaconB.partner);
        Assert.Same(beaconB, beaconA.other);
        Assert.Same(art.LoadAsset<Sprite>("star"), beaconA.icon);
        Assert.Equal(16, beaconA.icon!.PixelsPerUnit);
        // Invoking the event on the first beacon must raise the count on the second, which shows
        // that the packed listener was bound to the instance's own child.
        beaconA.onLit.Invoke();
        Assert.Equal(1, beaconB.lit);
        Assert.Equal(8, art.LoadAsset<SpriteAtlas>("icons")!.GetSprite("right")!.Rect.X);
        Assert.Equal(40, art.LoadAsset<FontAsset>("ui")!.TtfBytes.Length);

        Assert.Equal("IDS_OK=确定\n", data.LoadAsset<TextAsset>("strings")!.Text);
        var settings = data.LoadAsset<GameSettings>("_hotupdate_setting.asset")!;
        Assert.Equal((7, "Assembly-Gameplay.dll"), (settings.level, settings.hotUpdateAssemblies[0]));
        data.LoadScene("level");
        // One step runs between asking for the scene and looking for its root object, so the load
        // has a frame in which to take effect.
        host.Step();
        Assert.NotNull(SceneObject.Find("LevelRoot"));

        var material = shaders.LoadAsset<MaterialAsset>("glowing")!;
        Assert.Contains("vec4(1)", material.Shader!.Fragment);
        Assert.Same(shaders.LoadAsset<Texture>("noise"), material.Textures["_Noise"]);

        // Two textures are live, one from art and one from shaders. Unloading art with false keeps
        // its loaded assets, while true on shaders destroys the noise texture, so the count falls
        // from two to one.
        Assert.Equal(texturesBefore + 2, Texture.LiveCount);
        art.Unload(false);
        shaders.Unload(true);
        data.Unload(true);
        Assert.Equal(texturesBefore + 1, Texture.LiveCount); // the template instance still shows the star
        // The instance goes first, because its reference to the star keeps the texture in use.
        // After that the sweep for unused assets can bring the count back to the start.
        SceneObject.DestroyImmediate(a);
        AssetRegistry.UnloadUnusedAssets();
        Assert.Equal(texturesBefore, Texture.LiveCount);
    }

    [Fact]
    public void Packing_is_deterministic()
    {
        BundlePacker.Pack(content.Content, content.Description, Out("one"), options);
        BundlePacker.Pack(content.Content, content.Description, Out("two"), options);

        var one = Directory.GetFiles(Out("one")).Order().ToArray();
        // Three bundles and the listing file.
        Assert.Equal(4, one.Length);
        foreach (var file in one)
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(Out("two"), Path.GetFileName(file))));

        // Just the data bundle uses this text, so its bytes must change while the art bundle stays
        // identical. A change in one bundle must not leak into another.
        content.Write("data/strings.txt", "changed"u8.ToArray());
        BundlePacker.Pack(content.Content, content.Description, Out("three"), options);
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(Out("one"), "data.bundle")), File.ReadAllBytes(Path.Combine(Out("three"), "data.bundle")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out("one"), "art.bundle")), File.ReadAllBytes(Path.Combine(Out("three"), "art.bundle")));
    }

    /// <summary>
    /// Each row holds the JSON put into the bad bundle, the asset the message must name and the
    /// problem it must state. An asset without a name takes it from its file, so data/none.txt is
    /// reported as 'none' and the same text file listed twice collides as 'strings'.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { """{ "kind": "text", "file": "../secret.txt" }""", "", "not a relative path inside the content folder" },
        { """{ "kind": "text", "file": "/etc/passwd" }""", "", "not a relative path" },
        { """{ "kind": "text", "file": "data/none.txt" }""", "asset 'none'", "file not found" },
        { """{ "kind": "model", "name": "m", "file": "data/strings.txt" }""", "asset 'm'", "unknown kind 'model'" },
        { """{ "kind": "sprite", "name": "s", "texture": "ghost", "rect": [0, 0, 1, 1] }""", "asset 's'", "texture 'ghost' is not in the bundle" },
        { """{ "kind": "sprite", "name": "s", "texture": "t", "rect": [0, 0, 1] }""", "asset 's'", "\"rect\" must be" },
        { """{ "kind": "text", "file": "data/strings.txt" }, { "kind": "text", "file": "data/strings.txt" }""", "asset 'strings'", "added twice" },
        { """{ "kind": "template", "name": "doc", "file": "data/strings.txt" }""", "asset 'doc'", "not valid JSON" },
        { """{ "kind": "settings", "name": "cfg", "file": "data/strings.txt" }""", "asset 'cfg'", "\"type\"" },
        { """{ "kind": "text", "file": "data/strings.txt", "colour": 1 }""", "", "colour" },
    };

    [Theory, MemberData(nameof(BadDescriptions))]
    public void Bad_descriptions_fail_naming_the_asset_and_write_nothing(string assets, string where, string problem)
    {
        // Puts a real file where the "../secret.txt" row points, so that row has to be refused for
        // its path and not because the file is missing.
        File.WriteAllText(Path.Combine(content.Root, "secret.txt"), "secret");
        // The copy is named t.bmp so that its texture gets the name 't', which the row with the
        // short "rect" refers to. That row can then fail on the rectangle alone.
        content.Write("art/t.bmp", File.ReadAllBytes(Path.Combine(content.Content, "art/sheet.bmp")));
        var description = Path.Combine(content.Content, "bad.json");
        // With two dollar signs, single braces stay plain JSON and the doubled ones insert the
        // row. The good bundle stands before the bad one, so writing bundles as they are built
        // would leave a folder behind and fail the last check.
        File.WriteAllText(description, $$"""
            { "bundles": [ { "name": "good.bundle", "assets": [ { "kind": "text", "name": "ok", "file": "data/strings.txt" } ] },
                           { "name": "bad.bundle", "assets": [ { "kind": "texture", "file": "art/t.bmp" }, {{assets}} ] } ] }
            """);

        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(content.Content, description, Out(), options));
        Assert.Contains(problem, e.Message);
        Assert.Contains(where, e.Message);
        Assert.False(Directory.Exists(Out()));
    }

    /// <summary>
    /// The x.bundle and X.bundle row shows that names are compared without regard to case. The
    /// unknown form is caught while the description is read, so its message names bundles.json.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "../escape.bundle", "assets": [] }""", "not a plain file name")]
    [InlineData("""{ "name": "a/b.bundle", "assets": [] }""", "not a plain file name")]
    [InlineData("""{ "name": "x.bundle", "assets": [] }, { "name": "X.bundle", "assets": [] }""", "listed twice")]
    [InlineData("""{ "name": "x.bundle", "form": "offset", "assets": [] }""", "filler byte count")]
    [InlineData("""{ "name": "x.bundle", "form": "sideways", "assets": [] }""", "bundles.json")]
    public void Bad_bundle_entries_are_refused(string bundles, string problem)
    {
        var description = Path.Combine(content.Content, "bundles.json");
        File.WriteAllText(description, $$"""{ "bundles": [ {{bundles}} ] }""");
        // Default options hold no filler count, which is what the "offset" row needs in order to
        // fail.
        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(content.Content, description, Out(), new PackOptions()));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_command_line_packs_and_reports_failures_with_an_exit_code()
    {
        var packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");
        // The filler and mask values must equal the fixture's, because the bytes are compared
        // below with a pack made through the API using those options.
        var (code, output) = PackerProcess.Run(packer, "bundles", "--content", content.Content, "--out", Out(), "--filler-bytes", "29", "--mask", "107");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(Out(), "art.bundle")));
        Assert.Contains(BundlePacker.ListingName, string.Join(",", Directory.GetFiles(Out()).Select(Path.GetFileName)));
        // The API returns the bundles in the order art, data, shaders, and the names on the other
        // side are listed to match it.
        Assert.Equal(
            BundlePacker.Pack(content.Content, content.Description, Out("api"), options).Select(p => File.ReadAllBytes(p.Path)),
            new[] { "art.bundle", "data.bundle", "shaders.bundle" }.Select(n => File.ReadAllBytes(Path.Combine(Out(), n))));

        (code, output) = PackerProcess.Run(packer, "bundles", "--content", content.Content, "--out", Out("none"));
        // This run gives no filler count, so the bundle stored in offset form cannot be packed and
        // the program ends with 1.
        Assert.Equal(1, code);
        Assert.Contains("filler byte count", output);
    }
}
