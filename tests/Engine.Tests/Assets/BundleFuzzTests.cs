// Damaged bundles by the thousand: truncations, flipped bytes, wrong lengths and random data, with and
// without a recomputed CRC (so the damage also reaches the index and the asset decoders); and crafted
// bundles, written whole by the writer (so every CRC and length is right), whose JSON payloads have a
// value swapped for null, another type or an extreme number, and whose images claim odd sizes. Every
// case must end in a loaded bundle or one of the two load errors; nothing else may escape, crash or hang.
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Assets.Bundles;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class BundleFuzzTests
{
    private const int Cases = 12_000;

    private const int CraftedCases = 6_000;

    // The assets of the fuzzed bundle, in manifest order: kind, name, settings type name, payload.
    private static List<(AssetKind Kind, string Name, string TypeName, byte[] Payload)> Assets() =>
    [
        (AssetKind.Text, "readme", "", "hello 世界"u8.ToArray()),
        (AssetKind.Settings, "_hotupdate_setting.asset", "ListSettings", Encoding.UTF8.GetBytes(BundleFixtures.SettingsJson)),
        (AssetKind.Shader, "outline", "", BundlePayloads.Encode(new ShaderData("void main(){}", "void main(){ }"))),
        (AssetKind.Texture, "tex", "", TestImages.Bmp(4, 4)),
        (AssetKind.Sprite, "spr", "", BundlePayloads.Encode(new SpriteData("tex", 0, 0, 2, 2))),
        (AssetKind.SpriteAtlas, "atlas", "", BundlePayloads.Encode(new AtlasData("tex", [new AtlasSpriteData("a", 0, 0, 2, 2)]))),
        (AssetKind.Material, "mat", "", BundlePayloads.Encode(new MaterialData("outline", new() { ["_W"] = 1 },
            new() { ["_C"] = [1, 0.5f, 0, 1] }, new() { ["_T"] = "tex" }))),
        (AssetKind.Template, "gate", "", Encoding.UTF8.GetBytes(DocumentFixtures.GateTemplate.Replace("\"hero\"", "\"spr\""))),
    ];

    private static byte[] Write(IEnumerable<(AssetKind Kind, string Name, string TypeName, byte[] Payload)> assets)
    {
        var writer = new BundleWriter();
        foreach (var a in assets) writer.Add(a.Kind, a.Name, a.Payload, a.TypeName);
        return writer.ToArray();
    }

    [Fact]
    public async Task Damaged_bundles_never_escape_the_load_errors()
    {
        BundleFixtures.RegisterTypes();
        DocumentFixtures.RegisterTypes();
        var plain = Write(Assets());
        var outcomes = await Run(Cases, random => Damage(plain, random), 20261223);
        // Every kind of outcome happened, so the damage reached past the container checks.
        Assert.All(outcomes, count => Assert.True(count > 0, $"outcomes {string.Join(",", outcomes)}"));
    }

    [Fact]
    public async Task Crafted_payloads_with_a_valid_crc_never_escape_the_load_errors()
    {
        BundleFixtures.RegisterTypes();
        DocumentFixtures.RegisterTypes();
        var assets = Assets();
        var outcomes = await Run(CraftedCases, random => Craft(assets, random), 77001);
        // The container is always intact, so only the asset decoders can refuse.
        Assert.Equal(0, outcomes[1]);
        Assert.True(outcomes[0] > 0 && outcomes[2] > 0, $"outcomes {string.Join(",", outcomes)}");
    }

    // Loads every case on a worker so that a hang fails the test instead of stopping the run.
    private static async Task<int[]> Run(int cases, Func<Random, byte[]> make, int seed)
    {
        var texturesBefore = Texture.LiveCount;
        var outcomes = new int[3];
        var run = Task.Run(() =>
        {
            var random = new Random(seed);
            for (var i = 0; i < cases; i++) outcomes[TryLoad(make(random), i, useStream: i % 5 == 0)]++;
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the fuzz run hung");
        await run;
        Console.WriteLine($"fuzz outcomes (loaded, bundle refused, asset refused): {string.Join(", ", outcomes)}");
        Assert.Equal(texturesBefore, Texture.LiveCount);
        return outcomes;
    }

    // 0: loaded and every asset decoded; 1: the bundle was refused; 2: the bundle loaded but an asset was refused.
    private static int TryLoad(byte[] bytes, int i, bool useStream)
    {
        Bundle bundle;
        try
        {
            if (useStream)
            {
                using var s = new UnmaskingStream(new MemoryStream(bytes), 0, 1 + i % 97);
                bundle = Bundle.LoadFromStream(s, 0, $"case-{i}");
            }
            else bundle = Bundle.LoadFromBytes(bytes, $"case-{i}");
        }
        catch (BundleLoadException e)
        {
            Assert.Contains($"case-{i}", e.Message);
            return 1;
        }
        try
        {
            foreach (var entry in bundle.Entries)
            {
                try { bundle.LoadAsset(entry.Name, typeof(Asset)); }
                catch (AssetLoadException e) { Assert.Contains($"case-{i}", e.Message); return 2; }
            }
            return 0;
        }
        finally { bundle.Unload(true); }
    }

    // One or two assets get a crafted payload; the writer then gives the bundle its right lengths and CRC.
    private static byte[] Craft(List<(AssetKind Kind, string Name, string TypeName, byte[] Payload)> assets, Random random)
    {
        var crafted = assets.ToList();
        for (var n = random.Next(1, 3); n > 0; n--)
        {
            var at = random.Next(crafted.Count);
            var a = crafted[at];
            var payload = a.Kind switch
            {
                AssetKind.Texture => CraftImage(random),
                AssetKind.Text => a.Payload,
                _ => CraftJson(a.Payload, random),
            };
            crafted[at] = a with { Payload = payload };
        }
        return Write(crafted);
    }

    private static byte[] CraftImage(Random random)
    {
        int Side() => random.Next(4) switch { 0 => random.Next(1, 9), 1 => Texture.MaxSide + random.Next(1, 100_000), 2 => 0, _ => int.MaxValue - random.Next(4) };
        var image = random.Next(4) switch
        {
            0 => BundleFixtures.PngWith(Side(), Side(), random.Next(2) == 0 ? [] : BundleFixtures.Png(2, 2)[41..^12]),
            1 => BundleFixtures.JpegHeader(Side() & 0xFFFF, Side() & 0xFFFF),
            2 => Bmp(Side(), random.Next(2) == 0 ? Side() : -Side()),
            _ => BundleFixtures.Png(random.Next(1, 6), random.Next(1, 6)),
        };
        // Sometimes cut short as well.
        return random.Next(4) == 0 ? image[..random.Next(image.Length)] : image;
    }

    private static byte[] Bmp(int width, int height)
    {
        var bmp = TestImages.Bmp(2, 2);
        BitConverter.TryWriteBytes(bmp.AsSpan(18), width);
        BitConverter.TryWriteBytes(bmp.AsSpan(22), height);
        return bmp;
    }

    // Swaps one value somewhere in the JSON for null, another type, an extreme number or a deep nest, or drops a member.
    private static byte[] CraftJson(byte[] payload, Random random)
    {
        var root = JsonNode.Parse(payload, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, MaxDepth = 4096 })!;
        var slots = new List<(JsonNode Parent, object Key)>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
                foreach (var (key, child) in o.ToList()) { slots.Add((o, key)); if (child != null) Walk(child); }
            else if (node is JsonArray a)
                for (var i = 0; i < a.Count; i++) { slots.Add((a, i)); if (a[i] is { } child) Walk(child); }
        }
        Walk(root);
        if (slots.Count == 0) return payload;
        var (parent, slot) = slots[random.Next(slots.Count)];
        JsonNode? replacement = random.Next(10) switch
        {
            0 or 1 => null,
            2 => JsonValue.Create("x"),
            3 => JsonValue.Create(random.Next(3) switch { 0 => -1e308, 1 => 1e308, _ => -1 }),
            4 => JsonValue.Create(long.MaxValue),
            5 => new JsonArray(),
            6 => new JsonObject(),
            7 => new JsonArray((JsonNode?)null, null),
            8 => JsonValue.Create(random.Next(2) == 0),
            _ => Nest(random.Next(1, 300)),
        };
        if (parent is JsonObject obj)
        {
            if (random.Next(8) == 0) obj.Remove((string)slot);
            else obj[(string)slot] = replacement;
        }
        else ((JsonArray)parent)[(int)slot] = replacement;
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static JsonNode Nest(int depth)
    {
        JsonNode node = new JsonArray();
        for (var i = 0; i < depth; i++) node = new JsonArray(node);
        return node;
    }

    private static byte[] Damage(byte[] plain, Random random)
    {
        var b = (byte[])plain.Clone();
        switch (random.Next(6))
        {
            case 0: // truncation
                return b[..random.Next(b.Length)];
            case 1: // flipped bytes, CRC left alone
                for (var n = random.Next(1, 5); n > 0; n--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                return b;
            case 2: // wrong lengths in the header
                BitConverter.TryWriteBytes(b.AsSpan(12 + 4 * random.Next(3)), random.Next(3) switch { 0 => random.Next(), 1 => random.Next(64), _ => -1 });
                return random.Next(2) == 0 ? b : BundleFixtures.Reseal(b);
            case 3: // random data, sometimes behind a valid magic
                var junk = new byte[random.Next(0, 512)];
                random.NextBytes(junk);
                if (junk.Length >= 24 && random.Next(2) == 0) { "BNDL"u8.CopyTo(junk); junk[4] = 1; junk[5] = 0; }
                return junk;
            default: // flipped bytes in the index or payloads behind a recomputed CRC
                for (var n = random.Next(1, 4); n > 0; n--) b[random.Next(BundleFormat.HeaderLength, b.Length)] ^= (byte)(1 << random.Next(8));
                return BundleFixtures.Reseal(b);
        }
    }
}
