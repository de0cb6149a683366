// Round trips of the bundle container through every load path, and the errors of broken files.
using Engine.Assets;
using Engine.Assets.Bundles;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// Writes small bundles to a temporary folder, loads them back and checks both what comes out and
/// which error a damaged one gives. Tests of intact containers go through Load, which stores the
/// bundle plain, behind filler and masked, opens one form and records the result for Dispose; tests
/// of refused files call Bundle directly. The static AssetRegistry and Texture.LiveCount outlive a
/// single test, so failures are checked by comparing counts before and after. xUnit builds a new
/// instance per test case, so the folder and the list of opened bundles belong to one case.
/// </summary>
public sealed class BundleContainerTests : IDisposable
{
    /// <summary>
    /// Offset at which the bundle starts in offset.bundle; the same number has to be given to the
    /// writer of the filler and to the load call.
    /// </summary>
    private const int Filler = 37;
    /// <summary>
    /// XOR is its own inverse, so this one value both masks the file and unmasks the stream. Being
    /// non-zero, it makes masked.bundle unreadable without the unmasking stream.
    /// </summary>
    private const byte Mask = 0x5A;
    private readonly string dir = BundleFixtures.TempDir();
    /// <summary>
    /// Bundles to unload at the end. A test that loads one without Load must add it here itself.
    /// </summary>
    private readonly List<Bundle> opened = new();

    public void Dispose()
    {
        // Unloading comes before the folder is deleted, so no bundle is still in use when its file
        // goes. A bundle the test already unloaded is unloaded again here, which Unload has to
        // tolerate.
        foreach (var b in opened) b.Unload(true);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each name must have an arm in the switch of Load; a name without one ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> LoadPaths => new()
    {
        "file", "file-async", "offset", "offset-async", "stream", "stream-async", "short-reads",
    };

    /// <summary>
    /// All three forms are written whichever path is asked for, under fixed names. A second call in
    /// the same test would therefore overwrite the files behind the first bundle, so call it once
    /// per test.
    /// </summary>
    private Bundle Load(string how, byte[] plain)
    {
        var plainPath = Path.Combine(dir, "plain.bundle");
        var offsetPath = Path.Combine(dir, "offset.bundle");
        var maskedPath = Path.Combine(dir, "masked.bundle");
        File.WriteAllBytes(plainPath, plain);
        File.WriteAllBytes(offsetPath, BundleFixtures.WithFiller(plain, Filler));
        File.WriteAllBytes(maskedPath, BundleFixtures.Masked(plain, Mask));
        // The expected CRC is that of the plain bundle for every path, since filler and mask have
        // to be gone before the bytes are checked.
        var crc = new BundleWriterProbe(plain).Crc;
        // The async arms block on the result so that one synchronous test body serves every path.
        // The last stream arm caps each read at 7 bytes, so a loader that took one Read call for a
        // full buffer would fail there.
        var bundle = how switch
        {
            "file" => Bundle.LoadFromFile(plainPath, crc),
            "file-async" => Bundle.LoadFromFileAsync(plainPath, crc).GetAwaiter().GetResult(),
            "offset" => Bundle.LoadFromFile(offsetPath, crc, Filler),
            "offset-async" => Bundle.LoadFromFileAsync(offsetPath, crc, Filler).GetAwaiter().GetResult(),
            "stream" => LoadMasked(s => Bundle.LoadFromStream(s, crc, maskedPath), maskedPath, int.MaxValue),
            "stream-async" => LoadMasked(s => Bundle.LoadFromStreamAsync(s, crc, maskedPath).GetAwaiter().GetResult(), maskedPath, int.MaxValue),
            "short-reads" => LoadMasked(s => Bundle.LoadFromStream(s, crc, maskedPath), maskedPath, 7),
            _ => throw new ArgumentException(how),
        };
        // Reached only when the load succeeded; a load that throws leaves nothing to unload.
        opened.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The stream is closed on return, before the test asks for any asset, so the bundle must not
    /// need it afterwards. The path handed to the load call beside the stream is what errors name.
    /// </summary>
    private static Bundle LoadMasked(Func<Stream, Bundle> load, string path, int maxRead)
    {
        using var stream = new UnmaskingStream(File.OpenRead(path), Mask, maxRead);
        return load(stream);
    }

    [Theory, MemberData(nameof(LoadPaths))]
    public void Every_load_path_gives_back_every_asset(string how)
    {
        var plain = BundleFixtures.Basic().ToArray();
        var bundle = Load(how, plain);

        // Entries keep the order in which Basic added them, not an alphabetical one.
        Assert.Equal(["readme", "blob", "_hotupdate_setting.asset", "outline"], bundle.Entries.Select(e => e.Name));
        Assert.Equal("hello 世界", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        // The JSON also holds "notAField", which ListSettings lacks; loading must ignore it rather
        // than fail.
        var settings = bundle.LoadAsset<ListSettings>("_hotupdate_setting.asset")!;
        Assert.Equal(["mscorlib.dll", "System.dll"], settings.patchAOTAssemblies);
        Assert.Equal(["Assembly-Gameplay.dll"], settings.hotUpdateAssemblies);
        Assert.Equal(3, settings.retries);
        Assert.Equal(1.5f, settings.nested!.scale);
        Assert.Equal(["a", "b"], settings.nested.tags);
        // The asset's name comes from its bundle entry, as the JSON has no name in it.
        Assert.Equal("_hotupdate_setting.asset", settings.Name);
        var shader = bundle.LoadAsset<ShaderSource>("outline")!;
        Assert.Equal(("void main(){}", "void main(){ }"), (shader.Vertex, shader.Fragment));
        Assert.Equal(["readme", "blob", "_hotupdate_setting.asset", "outline"], bundle.LoadAllAssets().Select(a => a.Name));
    }

    [Fact]
    public void Lookups_respect_kind_and_cache_decoded_assets()
    {
        // Adds a shader under a name that a text already has: a name may repeat as long as the
        // kind differs.
        var bundle = Load("file", BundleFixtures.Basic().AddShader("readme", new ShaderData("", "")).ToArray());

        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset<TextAsset>("readme"));
        Assert.NotNull(bundle.LoadAsset<ShaderSource>("readme"));
        // "outline" exists, but only as a shader, so asking for the wrong kind gives null just as
        // a missing name does.
        Assert.Null(bundle.LoadAsset<TextAsset>("outline"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        // The base type matches both "readme" entries, and the text wins because it was added
        // first.
        Assert.IsType<TextAsset>(bundle.LoadAsset<Asset>("readme"));
        // The two are "outline" from Basic and the added "readme".
        Assert.Equal(2, bundle.LoadAllAssets<ShaderSource>().Count);
        Assert.NotNull(bundle.LoadAsset<SettingsObject>("_hotupdate_setting.asset"));
    }

    [Fact]
    public void Writer_is_deterministic_and_order_is_part_of_the_bundle()
    {
        // Two separate writers given the same assets must agree byte for byte, so nothing such as
        // a time or a random value may enter the output.
        Assert.Equal(BundleFixtures.Basic().ToArray(), BundleFixtures.Basic().ToArray());
        var ab = new BundleWriter().AddText("a", "1").AddText("b", "2").ToArray();
        var ba = new BundleWriter().AddText("b", "2").AddText("a", "1").ToArray();
        Assert.NotEqual(ab, ba);
    }

    [Fact]
    public void Writer_refuses_names_the_reader_would_refuse()
    {
        var w = new BundleWriter().AddText("a", "1");
        Assert.Throws<ArgumentException>(() => w.AddText("a", "again"));
        Assert.Throws<ArgumentException>(() => w.AddText("", "x"));
        Assert.Throws<ArgumentException>(() => w.AddText("bad\nname", "x"));
        // Each 'x' is one byte in UTF-8, so this name is exactly one byte over the limit.
        Assert.Throws<ArgumentException>(() => w.AddText(new string('x', BundleFormat.MaxNameBytes + 1), "x"));
        Assert.Throws<ArgumentException>(() => w.AddSettings("s", "", "{}"u8));
        Assert.Throws<ArgumentException>(() => w.AddSettings("s", "T", "{ not json"u8));
    }

    /// <summary>
    /// Each row is a label, the damage and a part of the expected message. Rows without Reseal must
    /// be caught by the header, length or CRC checks: flipping byte 12 turns the count 2 into 2 ^
    /// 0x10 = 18, which has to be reported as such and not as a CRC mismatch. Resealed rows carry a
    /// fresh CRC, as otherwise the mismatch would hide the index problem they are about.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles => new()
    {
        { "empty file", _ => [], "truncated header" },
        { "cut in the header", b => b[..10], "truncated header" },
        { "cut in the body", b => b[..^5], "truncated" },
        { "trailing bytes", b => [.. b, 0], "unexpected bytes" },
        { "flipped content byte", b => Flip(b, b.Length - 3), "CRC mismatch" },
        { "flipped CRC byte", b => Flip(b, 9), "CRC mismatch" },
        { "count too large for the index", b => Flip(b, 12), "cannot hold 18 assets" },
        { "wrong magic", b => Flip(b, 0), "wrong magic" },
        { "newer version", b => Set(b, 4, 2), "unsupported format version 2" },
        { "huge declared index", b => Set(b, 19, 0xff), "larger than a bundle may be" },
        { "resealed unknown kind", b => BundleFixtures.Reseal(Set(b, 24, 99)), "unknown asset kind 99" },
        { "resealed zero-length name", b => BundleFixtures.Reseal(Set(Set(b, 25, 0), 26, 0)), "name of 0 bytes" },
        { "resealed invalid UTF-8 name", b => BundleFixtures.Reseal(Set(b, 27, 0xff)), "not valid UTF-8" },
        { "resealed control character in name", b => BundleFixtures.Reseal(Set(b, 27, 0x07)), "control characters" },
        { "resealed duplicate name", b => BundleFixtures.Reseal(Set(b, 36, (byte)'a')), "listed twice" },
        { "resealed payload too long", b => BundleFixtures.Reseal(Set(b, 29, 200)), "runs past the content" },
        { "resealed payload too short", b => BundleFixtures.Reseal(Set(b, 29, 0)), "payloads cover" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void Broken_files_fail_with_the_file_named(string _, Func<byte[], byte[]> damage, string problem)
    {
        // Two one-letter text assets "a" and "b": entry 0 is kind (24), name length (25), "a" (27), type length (28),
        // payload length (29); entry 1 starts at 33 with its name at 36.
        var plain = new BundleWriter().AddText("a", "1").AddText("b", "2").ToArray();
        var path = Path.Combine(dir, "broken.bundle");
        File.WriteAllBytes(path, damage(plain));
        // Taken before the loads to show that a refused file leaves no entry in the registry.
        var before = AssetRegistry.LoadedBundles.Count;

        // The same damage must give the same message through the sync, async and stream loads.
        // Mask 0 leaves the bytes as they are, so the stream only adds reads of at most 3 bytes.
        foreach (var load in new Func<Bundle>[]
        {
            () => Bundle.LoadFromFile(path),
            () => Bundle.LoadFromFileAsync(path).GetAwaiter().GetResult(),
            () => { using var s = new UnmaskingStream(File.OpenRead(path), 0, 3); return Bundle.LoadFromStream(s, 0, path); },
        })
        {
            var e = Assert.Throws<BundleLoadException>(load);
            Assert.Contains(path, e.Message);
            Assert.Contains(problem, e.Message);
        }
        Assert.Equal(before, AssetRegistry.LoadedBundles.Count);
    }

    [Fact]
    public void Filler_bytes_and_expected_crc_are_enforced()
    {
        var plain = BundleFixtures.Basic().ToArray();
        var crc = new BundleWriterProbe(plain).Crc;
        var offsetPath = Path.Combine(dir, "offset.bundle");
        File.WriteAllBytes(offsetPath, BundleFixtures.WithFiller(plain, Filler));
        var plainPath = Path.Combine(dir, "plain.bundle");
        File.WriteAllBytes(plainPath, plain);

        // Without the offset the loader meets the filler, whose first byte is 7, where the magic
        // should be; the next line makes the opposite mistake and starts 37 bytes into a plain
        // bundle.
        Assert.Contains("wrong magic", Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(offsetPath, crc)).Message);
        Assert.Contains("wrong magic", Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(plainPath, crc, Filler)).Message);
        Assert.Contains("beyond the end", Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(plainPath, 0, 1_000_000)).Message);
        // The file is intact and agrees with its own stored CRC; only the caller's value is off,
        // by its lowest bit. That needs a message of its own, apart from a damaged file's.
        Assert.Contains("differs from the expected", Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(plainPath, crc ^ 1)).Message);
        Assert.Contains("file not found", Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(Path.Combine(dir, "none.bundle"))).Message);
        // The same file loads once the offset is right, so the refusals above were due to the
        // arguments.
        opened.Add(Bundle.LoadFromFile(offsetPath, crc, Filler));
    }

    // Payloads inside an intact container (valid CRC) that the decoders must refuse by name.
    public static TheoryData<string, AssetKind, byte[], string> CraftedPayloads => new()
    {
        { "null material vector", AssetKind.Material, """{"shader":"outline","vectors":{"v":null}}"""u8.ToArray(), "vector 'v' is null" },
        { "null material texture", AssetKind.Material, """{"shader":"outline","textures":{"_T":null}}"""u8.ToArray(), "texture '_T' is null" },
        { "null atlas sprite", AssetKind.SpriteAtlas, """{"texture":"tex","sprites":[null]}"""u8.ToArray(), "sprite 0 is null" },
        { "null atlas list", AssetKind.SpriteAtlas, """{"texture":"tex","sprites":null}"""u8.ToArray(), "sprites" },
        { "PNG bomb header", AssetKind.Texture, BundleFixtures.PngWith(16000, 16000, []), "16000x16000 pixels, more than 8192 on a side" },
        { "phone PNG bomb header", AssetKind.Texture, BundleFixtures.PhonePngHeader(9000, 2), "9000x2 pixels" },
        { "PNG one pixel too wide", AssetKind.Texture, BundleFixtures.Png(Texture.MaxSide + 1, 1), "8193x1 pixels" },
        { "JPG bomb header", AssetKind.Texture, BundleFixtures.JpegHeader(65000, 12), "65000x12 pixels" },
        { "BMP too tall", AssetKind.Texture, TestImages.Bmp(1, 9000), "1x9000 pixels" },
        { "PNG without header chunk", AssetKind.Texture, BundleFixtures.Png(2, 2)[..12], "no image header" },
        { "JPG without frame", AssetKind.Texture, [0xFF, 0xD8, 0xFF, 0xDA, 0, 2, 0xFF, 0xD9], "no frame header" },
    };

    [Theory, MemberData(nameof(CraftedPayloads))]
    public void Crafted_payloads_with_a_valid_crc_name_the_bundle_and_the_asset(string _, AssetKind kind, byte[] payload, string problem)
    {
        BundleFixtures.RegisterTypes();
        // The payload sits beside a real "tex" and "outline", the names the crafted JSON refers
        // to, so a failure comes from the crafted part and not from a missing reference.
        var bundle = Load("file", BundleFixtures.Basic()
            .AddTexture("tex", TestImages.Bmp(4, 4))
            .Add(kind, "broken", payload)
            .ToArray());
        // Loaded before counting, because an atlas payload refers to "tex" and decoding it later
        // would raise the count by a legitimate texture.
        bundle.LoadAsset<Texture>("tex");
        var before = Texture.LiveCount;

        var e = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset("broken", typeof(Asset)));
        Assert.Equal(("broken", Path.Combine(dir, "plain.bundle")), (e.Asset, e.Bundle));
        Assert.Contains(problem, e.Message);
        // The refused image left nothing decoded behind.
        Assert.Equal(before, Texture.LiveCount);
    }

    [Fact]
    public void Images_up_to_the_side_limit_load()
    {
        // The longest permitted side, once as width and once as height, with the other side 1 to
        // keep the images small. The crafted rows cover the other side of the limit, at 8193.
        var bundle = Load("file", new BundleWriter()
            .AddTexture("wide", BundleFixtures.Png(Texture.MaxSide, 1))
            .AddTexture("tall", TestImages.Bmp(1, Texture.MaxSide))
            .ToArray());
        Assert.Equal((Texture.MaxSide, 1), (bundle.LoadAsset<Texture>("wide")!.Width, bundle.LoadAsset<Texture>("wide")!.Height));
        Assert.Equal(Texture.MaxSide, bundle.LoadAsset<Texture>("tall")!.Height);
    }

    [Fact]
    public void Unknown_settings_type_names_the_asset_and_the_type()
    {
        var bundle = Load("file", new BundleWriter().AddSettings("cfg", "NeverRegistered", "{}"u8).ToArray());
        // The bundle itself opens, since the type name is looked up only when the asset is
        // decoded.
        var e = Assert.Throws<AssetLoadException>(() => bundle.LoadAllAssets());
        Assert.Contains("'cfg'", e.Message);
        Assert.Contains("NeverRegistered", e.Message);
        // Asked for a particular settings type, the entry simply does not match, so the answer is
        // null and not an exception.
        Assert.Null(bundle.LoadAsset<ListSettings>("cfg"));
    }

    [Fact]
    public void Mistyped_settings_json_names_the_asset()
    {
        // This bundle is not made by Basic, which would register the type. Unregistered, the entry
        // would not match ListSettings and the lookup would give null instead of the error.
        BundleFixtures.RegisterTypes();
        // The JSON is well formed, so the writer accepts it; the text in an int field shows only
        // when the asset is decoded.
        var bundle = Load("file", new BundleWriter().AddSettings("cfg", "ListSettings", """{ "retries": "three" }"""u8).ToArray());
        var e = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset<ListSettings>("cfg"));
        Assert.Contains("'cfg'", e.Message);
        Assert.Contains("retries", e.Message);
    }

    [Fact]
    public void Unload_stops_lookups_and_leaves_the_registry()
    {
        var bundle = Load("file", BundleFixtures.Basic().ToArray());
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        Assert.Contains(bundle, AssetRegistry.LoadedBundles);

        // False keeps assets already handed out usable, which is why the text can still be read
        // below, while new lookups throw.
        bundle.Unload(false);

        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, AssetRegistry.LoadedBundles);
        Assert.Equal("hello 世界", text.Text);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<TextAsset>("readme"));
        // Unloading a second time must do no harm; Dispose does it once more.
        bundle.Unload(true);
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay intact. XOR with 0x10 changes one bit, so the
    /// byte is certain to differ from before, which Set cannot promise.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }
    private static byte[] Set(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    /// <summary>
    /// Reads the CRC stored in bytes 8 to 11 rather than computing one, so it needs a plain bundle,
    /// without filler or mask.
    /// </summary>
    private readonly record struct BundleWriterProbe(byte[] Plain)
    {
        public uint Crc => BitConverter.ToUInt32(Plain, 8);
    }
}
