// Damaged bundles by the thousand: truncations, flipped bytes, wrong lengths and random data, with and
// without a recomputed CRC (so the damage also reaches the index and the asset decoders). Every case must
// end in a loaded bundle or one of the two load errors; nothing else may escape, crash or hang.
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Tests.Assets;

public sealed class BundleFuzzTests
{
    private const int Cases = 12_000;

    [Fact]
    public void Damaged_bundles_never_escape_the_load_errors()
    {
        BundleFixtures.RegisterTypes();
        DocumentFixtures.RegisterTypes();
        var plain = BundleFixtures.Basic()
            .AddTexture("tex", DocumentFixtures.Bmp(4, 4))
            .AddSprite("spr", new SpriteData("tex", 0, 0, 2, 2))
            .AddAtlas("atlas", new AtlasData("tex", [new AtlasSpriteData("a", 0, 0, 2, 2)]))
            .AddMaterial("mat", new MaterialData("outline", new() { ["_W"] = 1 }, null, new() { ["_T"] = "tex" }))
            .AddTemplate("gate", Encoding.UTF8.GetBytes(DocumentFixtures.GateTemplate.Replace("\"hero\"", "\"spr\"")))
            .ToArray();
        var texturesBefore = Texture.LiveCount;
        var outcomes = new int[3];

        var run = Task.Run(() =>
        {
            var random = new Random(20261223);
            for (var i = 0; i < Cases; i++)
            {
                var damaged = Damage(plain, random);
                outcomes[TryLoad(damaged, i, useStream: i % 5 == 0)]++;
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the fuzz run hung");
        run.GetAwaiter().GetResult();

        // Every kind of outcome happened, so the damage reached past the container checks.
        Console.WriteLine($"fuzz outcomes (loaded, bundle refused, asset refused): {string.Join(", ", outcomes)}");
        Assert.All(outcomes, count => Assert.True(count > 0, $"outcomes {string.Join(",", outcomes)}"));
        Assert.Equal(texturesBefore, Texture.LiveCount);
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
