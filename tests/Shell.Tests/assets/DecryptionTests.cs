// The bundle decryption and remote-URL services: filler bytes in front of a bundle, the XOR mask undone
// on every way of reading, writes refused, and the URLs of the main and fallback servers.
using Engine.Assets;
using Engine.Assets.Bundles;
using Packages.Services;
using Shell.Assets.Decryption;

namespace Shell.Tests.Startup;

/// <summary>
/// Tests the services that open stored bundles and those that build download addresses. PlainBundle
/// makes a small bundle in memory, a test disguises it with filler or a mask, Write puts it in the
/// test's own folder, and a service must read it back. The filler length FileOffsetDecryption.Key
/// and the mask BundleStream.Mask are static, so a test sets the one it needs before opening
/// anything, and process state is reset before and after each test. The URL tests read no files.
/// </summary>
public sealed class DecryptionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "decryption-" + Guid.NewGuid().ToString("N"));
    private readonly Engine.Hosting.GameHost host = new();

    public DecryptionTests()
    {
        Shell.ProcessState.ResetAll();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // The host goes first, then the process state, and the folder last, when the tests have
        // disposed the streams they opened on its files.
        host.Dispose();
        Shell.ProcessState.ResetAll();
        Directory.Delete(folder, true);
    }

    private static byte[] PlainBundle(out uint crc)
    {
        var writer = new BundleWriter();
        writer.AddText("hello", "你好, bundle"u8.ToArray());
        var bytes = writer.ToArray();
        // The checksum is read out of the finished bundle, four bytes at offset 8, since the
        // services take it as an argument beside the path.
        crc = BitConverter.ToUInt32(bytes, 8);
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_bundle_behind_the_filler_bytes_loads_through_the_offset_service_and_the_plain_file_does_not()
    {
        FileOffsetDecryption.Key = 17;
        var plain = PlainBundle(out var crc);
        var stored = Write("stored.bundle", [.. new byte[17], .. plain]);
        var service = new FileOffsetDecryption();
        var bundle = service.LoadAssetBundle(new DecryptFileInfo("b", stored, crc), out var stream);
        // Skipping a prefix needs no managed stream, so the caller gets null and has nothing to
        // dispose, unlike with the stream service.
        Assert.Null(stream);
        Assert.Equal("你好, bundle", bundle.LoadAsset<TextAsset>("hello")!.Text);
        bundle.Unload(true);
        var async = service.LoadAssetBundleAsync(new DecryptFileInfo("b", stored, crc), out _).GetAwaiter().GetResult();
        async.Unload(true);
        var web = service.LoadAssetBundle(new WebDecryptFileInfo("b", File.ReadAllBytes(stored), crc));
        web.Unload(true);

        // With Key at 17, reading starts 17 bytes into the file; without filler that is inside the
        // bundle itself, so the load throws.
        Assert.Throws<BundleLoadException>(() => service.LoadAssetBundle(new DecryptFileInfo("b", Write("plain.bundle", plain), crc), out _));
        Assert.Throws<NotImplementedException>(() => service.ReadFileData(new DecryptFileInfo("b", stored, crc)));
        Assert.Throws<NotImplementedException>(() => service.ReadFileText(new DecryptFileInfo("b", stored, crc)));
    }

    [Fact]
    public void A_masked_bundle_loads_through_the_stream_service_which_hands_out_its_stream()
    {
        BundleStream.Mask = 0x3C;
        var plain = PlainBundle(out var crc);
        // XOR with the same value undoes itself, so masking and unmasking are one operation: 0x55
        // becomes 0x69, and 0x69 becomes 0x55 again.
        var path = Write("masked.bundle", plain.Select(b => (byte)(b ^ 0x3C)).ToArray());
        var service = new FileStreamDecryption();
        var bundle = service.LoadAssetBundle(new DecryptFileInfo("m", path, crc), out var stream);
        Assert.IsType<BundleStream>(stream);
        Assert.Equal("你好, bundle", bundle.LoadAsset<TextAsset>("hello")!.Text);
        bundle.Unload(true);
        // The caller owns the stream and disposes it after Unload, because the bundle is read
        // through it.
        stream!.Dispose();
        var async = service.LoadAssetBundleAsync(new DecryptFileInfo("m", path, crc), out var asyncStream).GetAwaiter().GetResult();
        async.Unload(true);
        asyncStream!.Dispose();
        var web = service.LoadAssetBundle(new WebDecryptFileInfo("m", File.ReadAllBytes(path), crc));
        Assert.Equal("你好, bundle", web.LoadAsset<TextAsset>("hello")!.Text);
        web.Unload(true);
        Assert.Equal(1024u, FileStreamDecryption.GetManagedReadBufferSize());
    }

    [Fact]
    public void The_bundle_stream_unmasks_on_every_way_of_reading_and_refuses_writes()
    {
        BundleStream.Mask = 0xA5;
        // 31 is odd, so the low byte of i * 31 runs through all 256 values before it repeats, and
        // a lost or shifted byte shows up. For example, i = 9 gives 279, stored as 23.
        var plain = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 31)).ToArray();
        var path = Write("data", plain.Select(b => (byte)(b ^ 0xA5)).ToArray());

        // Opens a new stream per call, so each way of reading starts at position 0 and the file is
        // closed before the next one opens it.
        byte[] Read(Func<BundleStream, byte[]> how)
        {
            using var s = new BundleStream(path, FileMode.Open);
            return how(s);
        }
        // Each reading method is checked by itself: if one called another and both unmasked, the
        // second XOR would bring the masked bytes back. The buffer is 5 bytes too long here, so
        // the loop ends on a real read at the end of the file, not on a requested count of 0.
        Assert.Equal(plain, Read(s => { var b = new byte[plain.Length + 5]; var n = 0; int r; while ((r = s.Read(b, n, Math.Min(4096, b.Length - n))) > 0) n += r; return b[..n]; }));
        Assert.Equal(plain, Read(s => { var b = new byte[plain.Length]; var n = 0; int r; while ((r = s.Read(b.AsSpan(n))) > 0) n += r; return b; }));
        Assert.Equal(plain, Read(s => { var list = new List<byte>(); int b; while ((b = s.ReadByte()) >= 0) list.Add((byte)b); return list.ToArray(); }));
        Assert.Equal(plain, Read(s => { var b = new byte[plain.Length]; var n = 0; int r; while ((r = s.ReadAsync(b, n, Math.Min(777, b.Length - n)).GetAwaiter().GetResult()) > 0) n += r; return b; }));
        Assert.Equal(plain, Read(s => { var b = new byte[plain.Length]; var n = 0; int r; while ((r = s.ReadAsync(b.AsMemory(n)).AsTask().GetAwaiter().GetResult()) > 0) n += r; return b; }));
        Assert.Equal(plain, Read(s => { var m = new MemoryStream(); s.CopyTo(m, 333); return m.ToArray(); }));
        Assert.Equal(plain, Read(s => { var m = new MemoryStream(); s.CopyToAsync(m).GetAwaiter().GetResult(); return m.ToArray(); }));
        Assert.Equal(plain, Read(s => { var b = new byte[plain.Length]; var n = 0; int r; while ((r = s.EndRead(s.BeginRead(b, n, Math.Min(999, b.Length - n), null, null))) > 0) n += r; return b; }));

        // A read at the end of the file that returns fewer bytes unmasks only those and leaves the rest of the buffer alone.
        using (var s = new BundleStream(path, FileMode.Open))
        {
            s.Position = plain.Length - 3;
            var b = Enumerable.Repeat((byte)0x11, 8).ToArray();
            // Six bytes are asked for and three remain; they land at indexes 2 to 4. Unmasking the
            // full count would turn the 0x11 after them into 0xB4, and unmasking from index 0
            // would spoil the first two.
            Assert.Equal(3, s.Read(b, 2, 6));
            Assert.Equal([0x11, 0x11, plain[^3], plain[^2], plain[^1], 0x11, 0x11, 0x11], b);
        }

        using var stream = new BundleStream(path, FileMode.Open);
        Assert.False(stream.CanWrite);
        Assert.Throws<NotSupportedException>(() => stream.Write([1], 0, 1));
        Assert.Throws<NotSupportedException>(() => stream.WriteByte(1));
        Assert.Throws<NotSupportedException>(() => stream.Write(new byte[1].AsSpan()));
        Assert.Throws<NotSupportedException>(() => stream.SetLength(0));
        Assert.Throws<NotSupportedException>(() => new BundleStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read));
        Assert.Throws<NotSupportedException>(() => new BundleStream(path, FileMode.Append));
        // The mode is refused before the file is opened, or Create would leave an empty file
        // behind; the check below relies on that order.
        Assert.Throws<NotSupportedException>(() => new BundleStream(Path.Combine(folder, "new"), FileMode.Create));
        Assert.False(File.Exists(Path.Combine(folder, "new")));
    }

    [Theory]
    [InlineData("https://a.cdn/GameArt", "https://b.cdn/GameArt", "x.bundle", "https://a.cdn/GameArt/x.bundle", "https://b.cdn/GameArt/x.bundle")]
    [InlineData(null, "", "GameArt.version", "/GameArt.version", "/GameArt.version")]
    [InlineData("https://a.cdn", "https://b.cdn", null, "https://a.cdn/", "https://b.cdn/")]
    public void Remote_services_join_the_root_and_the_name_with_one_slash(string? main, string? fallback, string? file, string mainUrl, string fallbackUrl)
    {
        // A null root or name counts as empty: a null root with "GameArt.version" gives
        // "/GameArt.version", and a null name leaves the root with its slash.
        var remote = new RemoteServices(main, fallback);
        Assert.Equal((mainUrl, fallbackUrl), (remote.GetRemoteMainURL(file!), remote.GetRemoteFallbackURL(file!)));
    }

    [Fact]
    public void Mini_app_services_send_bundles_to_the_bundle_servers_and_every_other_file_to_the_host_servers()
    {
        var remote = new RemoteMiniAppServices("https://host", "https://host2", "https://bundles", "https://bundles2");
        Assert.Equal("https://bundles/a.bundle", remote.GetRemoteMainURL("a.bundle"));
        Assert.Equal("https://bundles2/a.bundle", remote.GetRemoteFallbackURL("a.bundle"));
        Assert.Equal("https://host/GameMini_3.manifest", remote.GetRemoteMainURL("GameMini_3.manifest"));
        Assert.Equal("https://host2/GameMini.version", remote.GetRemoteFallbackURL("GameMini.version"));
        // The end of the name decides: with .bundle in the middle, as here, the file still goes to
        // the host servers.
        Assert.Equal("https://host/a.bundle.sig", remote.GetRemoteMainURL("a.bundle.sig"));
    }
}
