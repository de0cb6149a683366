// The script blob format: XXTEA-64 against a pinned vector and an independent implementation, the
// sealing in both directions with an independent sealer, the per-key schedule, the trailing-zero
// guard, and damaged, cut or foreign blobs refused with a message that names them.
using System.Text;
using Formats.Compression;
using Formats.Scripts;
using Shell.Tests.Platform;

namespace Shell.Tests.Scripting;

/// <summary>
/// Exercises three nested layers: LuaBlob lays named scripts out with an index, ScriptEncoding
/// compresses those bytes with LZMA, and XXTea encrypts the stream; opening runs the other way.
/// LuaBlob.Read takes the plain layout, ScriptEncoding.Open and LuaBlob.Open take sealed bytes, so
/// a test can aim at one layer or at the whole chain. Round trips cross over to IndependentSealer,
/// because a mistake made alike in writing and reading would cancel out inside one implementation.
/// The theories get their broken input from Damage, which supplies functions to apply to a sealed
/// blob, and from MalformedIndexes, which edits a plain one.
/// </summary>
public sealed class ScriptBlobTests
{
    private const string Key = "studio-script-key";

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The entries cover a non-ASCII body, a name with a slash, an empty body and a 6000-byte
    /// repetitive one. Order and count matter: the offset check and MalformedIndexes rely on
    /// "setupfiles" being first, and one expected message names 4 entries.
    /// </summary>
    private static readonly (string Name, byte[] Body)[] Scripts =
    [
        ("setupfiles", Text("require('base/config')\nprint('合成')")),
        ("base/config", Text("Config = { span = 6 }")),
        ("empty", []),
        ("GameLuaStart", Text(string.Concat(Enumerable.Repeat("local x = 1\n", 500)))),
    ];

    private static IEnumerable<KeyValuePair<string, byte[]>> AsPairs() => Scripts.Select(s => KeyValuePair.Create(s.Name, s.Body));

    [Fact]
    public void XXTea_matches_a_pinned_vector_and_the_independent_cipher()
    {
        var plain = Text("merge two: 16+ bytes of text!!"); // 30 bytes, 4 words once padded
        var sealedBytes = XXTea.Encrypt(plain, Key);
        // Computed once by a third implementation outside this code base.
        Assert.Equal("1709BFDFD27D08A06457C39924766A8E75E36DD06C97B313CD00CBEB212B8EFD", Convert.ToHexString(sealedBytes));
        Assert.Equal(IndependentSealer.Encrypt(plain, Key), sealedBytes);
        Assert.Equal(plain, XXTea.Decrypt(sealedBytes, Key));
        var random = new Random(3);
        // The lengths run over 2, 9, 16 and so on up to 58 words. Taking off 0 to 6 bytes leaves
        // the word count as it is but varies the padding: for 2 words the data is 10 to 16 bytes,
        // still more than the one word that is refused.
        for (int words = 2; words <= 60; words += 7)
        {
            var data = new byte[words * 8 - random.Next(7)];
            random.NextBytes(data);
            // A random last byte could be zero, and decryption would strip it along with the
            // padding; setting its low bit keeps the round trip exact.
            data[^1] |= 1;
            Assert.Equal(data, XXTea.Decrypt(IndependentSealer.Encrypt(data, Key), Key));
            Assert.Equal(data, IndependentSealer.Decrypt(XXTea.Encrypt(data, Key), Key));
        }
    }

    [Fact]
    public void Opening_a_sealed_blob_allocates_little_more_than_its_plain_bytes()
    {
        var random = new Random(9);
        var plain = new byte[2 << 20];
        random.NextBytes(plain);
        var sealedBlob = ScriptEncoding.Seal(plain, Key);
        // This first opening also warms up the reused buffer, so its growth stays out of the
        // measurement below.
        Assert.Equal(plain, ScriptEncoding.Open(sealedBlob, Key, "a blob"));
        // The decryption works in a reused buffer: a second blob costs its output and small change.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var opened = ScriptEncoding.Open(sealedBlob, Key, "a blob");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(plain, opened);
        // The output alone is 2 MiB, and 64 KiB is left for everything else. One more full copy of
        // the data on this thread would break the limit; allocations of other threads are not
        // counted.
        Assert.True(allocated < plain.Length + (64 << 10), $"opening {sealedBlob.Length} sealed bytes allocated {allocated}");
    }

    [Fact]
    public void Each_key_gets_its_own_schedule()
    {
        var data = Text("a blob for the first key, long enough");
        var first = XXTea.Encrypt(data, "first");
        var second = XXTea.Encrypt(data, "second");
        Assert.NotEqual(first, second);
        // Alternating keys: a schedule cached for one key must never serve the other.
        Assert.Equal(data, XXTea.Decrypt(second, "second"));
        // The order second, first, second makes the key change on each call, so a schedule left
        // over from the call before would give wrong bytes here.
        Assert.Equal(data, XXTea.Decrypt(first, "first"));
        Assert.Equal(data, XXTea.Decrypt(second, "second"));
        Assert.Equal(IndependentSealer.Encrypt(data, "中文钥匙"), XXTea.Encrypt(data, "中文钥匙"));
    }

    [Fact]
    public void Decryption_strips_trailing_zeros_so_encryption_refuses_what_it_cannot_get_back()
    {
        // Plain words whose stream ends in zeros come back shortened, as the format has no length.
        var withZeros = IndependentSealer.Encrypt([.. Text("ends in zeros.."), 0, 0, 0], Key);
        Assert.Equal(Text("ends in zeros.."), XXTea.Decrypt(withZeros, Key));
        // These are 16 bytes, exactly two words, so the length is acceptable and only the zero at
        // the end can be the reason for the refusal.
        Assert.Throws<ArgumentException>(() => XXTea.Encrypt([.. Text("ends in zeros.."), 0], Key));
        Assert.Throws<ArgumentException>(() => XXTea.Encrypt(Text("8 bytes!"), Key)); // one word cannot be inverted
        Assert.Empty(XXTea.Decrypt([], Key));
    }

    [SkippableFact]
    public void A_blob_sealed_independently_opens_in_the_shell()
    {
        Skip.IfNot(File.Exists(ExternalTool.Xz), "xz is not installed");
        var sealedBlob = IndependentSealer.Seal(IndependentSealer.WriteBlob(Scripts), Key);
        var opened = LuaBlob.Open(sealedBlob, Key, "textures$business_first.bytes");
        Assert.Equal(Scripts.Select(s => s.Name), opened.Select(e => e.Key));
        Assert.Equal(Scripts.Select(s => s.Body), opened.Select(e => e.Value.bytes));
        // The first body starts right after the 8-byte header, which holds the index offset at 0
        // and the entry count at 4.
        Assert.Equal(8, opened[0].Value.offset);
        Assert.Equal(Scripts[0].Body.Length, opened[0].Value.size);
    }

    [SkippableFact]
    public void A_blob_sealed_by_the_shell_opens_independently()
    {
        Skip.IfNot(File.Exists(ExternalTool.Xz), "xz is not installed");
        var sealedBlob = LuaBlob.Seal(AsPairs(), Key);
        // The cipher works on 8-byte words, so a sealed blob of another length would be refused on
        // opening.
        Assert.Equal(0, sealedBlob.Length % 8);
        var scripts = IndependentSealer.ReadBlob(IndependentSealer.Open(sealedBlob, Key));
        Assert.Equal(Scripts.Select(s => s.Name), scripts.Select(s => s.Name));
        Assert.Equal(Scripts.Select(s => s.Body), scripts.Select(s => s.Body));
    }

    [Fact]
    public void A_compressed_stream_ending_in_zero_survives_sealing()
    {
        // Search for plain bytes whose LZMA stream ends in a zero byte, then seal and open them.
        var random = new Random(5);
        byte[]? plain = null;
        for (int i = 0; i < 2000 && plain == null; i++)
        {
            var candidate = new byte[random.Next(1, 64)];
            random.NextBytes(candidate);
            if (LzmaData.Compress(candidate)[^1] == 0) plain = candidate;
        }
        // Without a hit the round trip would prove nothing, so an unsuccessful search fails here.
        // The fixed seed makes each run try the same candidates.
        Assert.NotNull(plain);
        Assert.Equal(plain, ScriptEncoding.Open(ScriptEncoding.Seal(plain, Key), Key, "zero-ended"));
    }

    [Fact]
    public void A_stream_ending_in_zeros_without_a_guard_still_opens()
    {
        // Another writer may seal a zero-ended stream as it is; the zeros the cipher strips come back.
        var plain = LuaBlob.Write(AsPairs());
        var packed = LzmaData.Compress(plain);
        // This is a precondition on the test data: after a change to Scripts the stream may end
        // differently, and the case would no longer be exercised.
        Assert.Equal(0, packed[^1]); // this blob's stream ends in zero
        var opened = ScriptEncoding.Open(IndependentSealer.Encrypt(packed, Key), Key, "unguarded");
        Assert.Equal(plain, opened);
    }

    /// <summary>
    /// Each row holds a function instead of bytes, and the test applies it to a freshly sealed
    /// blob. Lengths are checked before decryption: cutting three bytes leaves a remainder of 5 and
    /// is refused for its length, while cutting or adding a whole word keeps a multiple of 8 and
    /// shows only in what the decryption yields.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>, string> Damage() => new()
    {
        { "nothing arrived", _ => null, "no data arrived" },
        { "empty", _ => [], "shorter than the 16" },
        { "one word", b => b[..8], "shorter than the 16" },
        { "cut by three bytes", b => b[..^3], "not a whole number of 8-byte words" },
        { "cut by a word", b => b[..^8], "does not decrypt to LZMA data" },
        { "first byte flipped", b => Flip(b, 0), "does not decrypt to LZMA data" },
        { "middle byte flipped", b => Flip(b, b.Length / 2), "does not decrypt to LZMA data" },
        { "last byte flipped", b => Flip(b, b.Length - 1), "does not decrypt to LZMA data" },
        { "a word added", b => [.. b, .. new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }], "does not decrypt to LZMA data" },
    };

    /// <summary>
    /// Works on a clone and inverts a single bit, so the result differs from the input whatever the
    /// byte was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_blobs_are_refused_with_the_blob_named(string what, Func<byte[], byte[]?> damage, string expected)
    {
        var good = LuaBlob.Seal(AsPairs(), Key);
        var e = Assert.Throws<ScriptBlobException>(() => LuaBlob.Open(damage(good), Key, "textures$business.bytes"));
        Assert.StartsWith("textures$business.bytes: ", e.Message);
        // The row's label goes into the failure text, so a failing case can be told from the
        // others.
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_blob_sealed_with_another_key_is_refused()
    {
        var good = LuaBlob.Seal(AsPairs(), Key);
        var e = Assert.Throws<ScriptBlobException>(() => LuaBlob.Open(good, "another key", "textures$business.bytes"));
        Assert.Contains("wrong key", e.Message);
    }

    /// <summary>
    /// Starts from a valid plain blob and breaks one thing per row, so each row reaches its own
    /// check.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedIndexes()
    {
        var good = LuaBlob.Write(AsPairs());
        byte[] With(Action<byte[]> change)
        {
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        // The first four bytes give the index position. The first entry there is a length byte
        // (10), the name "setupfiles" and then its body offset, so that offset sits at indexAt +
        // 11. Pointing it at indexAt puts a non-empty body inside the index.
        int indexAt = BitConverter.ToInt32(good, 0);
        return new()
        {
            { "too short", good[..7], "too short for the index header" },
            { "index offset past the end", With(b => BitConverter.GetBytes(b.Length + 1).CopyTo(b, 0)), "lies outside the blob" },
            { "index offset inside the header", With(b => BitConverter.GetBytes(4).CopyTo(b, 0)), "lies outside the blob" },
            { "more entries than bytes", With(b => BitConverter.GetBytes(1000).CopyTo(b, 4)), "claims 1000 entries" },
            { "negative count", With(b => BitConverter.GetBytes(-1).CopyTo(b, 4)), "claims -1 entries" },
            { "index cut", good[..^3], "is cut off" },
            { "bytes after the index", [.. good, 7], "1 bytes follow the 4 index entries" },
            { "body outside", With(b => BitConverter.GetBytes(indexAt).CopyTo(b, indexAt + 1 + "setupfiles".Length)), "lies outside the script bodies" },
            { "name not UTF-8", With(b => b[indexAt + 1] = 0xFF), "is not UTF-8" },
            { "empty name", With(b => b[indexAt] = 0), "empty name" },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedIndexes))]
    public void Malformed_indexes_are_refused(string what, byte[] blob, string expected)
    {
        // Read gets the plain layout, without encryption or compression, so the damage reaches the
        // index checks instead of being caught by an outer layer.
        var e = Assert.Throws<ScriptBlobException>(() => LuaBlob.Read(blob, "blob"));
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_name_twice_refuses_the_whole_blob()
    {
        // The independent writer has to build this blob, since LuaBlob.Write itself refuses a
        // repeated name, as the last of these assertions shows.
        var twice = IndependentSealer.WriteBlob([("a", Text("1")), ("b", Text("2")), ("a", Text("3"))]);
        Assert.Contains("'a' appears twice", Assert.Throws<ScriptBlobException>(() => LuaBlob.Read(twice, "blob")).Message);
        Assert.Throws<ArgumentException>(() => LuaBlob.Write([KeyValuePair.Create("a", Text("1")), KeyValuePair.Create("a", Text("2"))]));

        var map = new Dictionary<string, LuaBinary>();
        Assert.Equal(2, LuaBlob.AddTo(map, LuaBlob.Write([KeyValuePair.Create("a", Text("1")), KeyValuePair.Create("b", Text("2"))]), "first"));
        // The new name "c" comes before the clashing "b" on purpose: adding entries while still
        // checking them would leave "c" in the map, and the final assertion on the keys would
        // fail.
        var clash = LuaBlob.Write([KeyValuePair.Create("c", Text("3")), KeyValuePair.Create("b", Text("4"))]);
        Assert.Contains("'b' is already loaded", Assert.Throws<ScriptBlobException>(() => LuaBlob.AddTo(map, clash, "second")).Message);
        Assert.Equal(["a", "b"], map.Keys.Order());
    }
}
