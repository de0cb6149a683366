// The LZMA data layout: header bytes, round trips, interoperation with an independent coder (xz) in
// both directions, and damaged or forged data, which must fail as InvalidDataException before any
// large allocation and never crash.
using System.Buffers.Binary;
using System.Text;
using CsCheck;
using Formats.Compression;
using Game.Logic;

namespace Shell.Tests.Platform;

/// <summary>
/// Tests packing and unpacking through UtilsIO, with LzmaData's managed and padded readers beside
/// it. Header builds the 13 bytes that precede a stream, so a test can put a forged or matching
/// header before real data, and Sample makes repeatable input from a seed. The tests go from exact
/// header bytes and round trips, through exchange with the xz tool, to damaged data, where the
/// shared DamagedCases rows are run against both decoders. The xz tests are skipped where the tool
/// is not installed.
/// </summary>
public sealed class LzmaDataTests
{
    /// <summary>
    /// Layout: byte 0 holds the properties, bytes 1 to 4 the dictionary size and bytes 5 to 12 the
    /// unpacked length, both little-endian. 0x5D is 93 = (2 * 5 + 0) * 9 + 3, which stands for
    /// pb=2, lp=0, lc=3.
    /// </summary>
    private static byte[] Header(long length, byte properties = 0x5D, uint dictionary = 1 << 22)
    {
        var header = new byte[13];
        header[0] = properties;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(1), dictionary);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(5), length);
        return header;
    }

    // Text, noise, long runs and a mix: literals, matches and repeats all take part.
    private static byte[] Sample(int size, int seed)
    {
        // The seed fixes the content, so a failing size and seed pair can be run again with the
        // same bytes.
        var random = new Random(seed);
        var bytes = new byte[size];
        // The trailing space makes the last word empty; the space added to each word below still
        // gives that chunk one byte.
        var words = "local function merge board item order room piece 合成 订单 ".Split(' ');
        var at = 0;
        while (at < size)
        {
            // The third arm copies from the start of what is already written, which gives the
            // coder distant matches. While at is 0 it yields an empty chunk, and the loop simply
            // draws again.
            var chunk = random.Next(4) switch
            {
                0 => Encoding.UTF8.GetBytes(words[random.Next(words.Length)] + " "),
                1 => Enumerable.Repeat((byte)random.Next(256), random.Next(1, 600)).ToArray(),
                2 => bytes.AsSpan(0, Math.Min(at, random.Next(1, 300))).ToArray(),
                _ => Enumerable.Range(0, random.Next(1, 50)).Select(_ => (byte)random.Next(256)).ToArray(),
            };
            // The last chunk is cut to fit, possibly inside a multi-byte character, which does not
            // matter because samples are compared as bytes.
            var n = Math.Min(chunk.Length, size - at);
            chunk.AsSpan(0, n).CopyTo(bytes.AsSpan(at));
            at += n;
        }
        return bytes;
    }

    [Fact]
    public void Three_bytes_give_the_classic_header_and_come_back()
    {
        var packed = UtilsIO.Compress("abc"u8.ToArray());
        // 5D is the properties byte, 00004000 is 1 << 22 (4 MiB) in little-endian order, and the
        // other eight bytes are the length 3.
        Assert.Equal("5D00004000" + "0300000000000000", Convert.ToHexString(packed, 0, 13));
        Assert.Equal("abc", Encoding.ASCII.GetString(UtilsIO.Decompress(packed)));
    }

    [Fact]
    public void Empty_input_has_length_zero_and_decodes_to_nothing()
    {
        var packed = UtilsIO.Compress([]);
        Assert.Equal("5D00004000" + "0000000000000000", Convert.ToHexString(packed, 0, 13));
        Assert.Empty(UtilsIO.Decompress(packed));
        // A bare header of length 0 is complete: there is nothing to decode.
        Assert.Empty(UtilsIO.Decompress(Header(0)));
    }

    public static TheoryData<int, int> RoundTripCases => new()
    {
        { 1, 1 }, { 2, 2 }, { 273, 3 }, { 4096, 4 }, { 65_537, 5 }, { 1 << 20, 6 },
        // Longer than the 4 MiB dictionary, so matches must stop reaching back past the window.
        { (1 << 22) + 12_345, 7 },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Round_trips(int size, int seed)
    {
        var input = Sample(size, seed);
        var packed = UtilsIO.Compress(input);
        // The length field at offset 5 must hold the unpacked size, since the decoder relies on it
        // to know where to stop.
        Assert.Equal(size, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5)));
        Assert.Equal(input, UtilsIO.Decompress(packed));
    }

    [Fact]
    public void Random_inputs_round_trip()
    {
        // Lengths start at 0, so empty arrays take part too; CsCheck shrinks a failing input to a
        // smaller one before reporting it.
        Gen.Byte.Array[0, 3000].Sample(input => Assert.Equal(input, UtilsIO.Decompress(UtilsIO.Compress(input))), iter: 200);
    }

    [SkippableFact]
    public void Xz_decodes_ours()
    {
        Skip.IfNot(File.Exists(ExternalTool.Xz), "xz is not installed");
        var input = Sample(300_000, 11);
        // With --format=lzma xz parses our 13-byte header itself, so this checks the header as
        // well as the stream.
        var decoded = ExternalTool.Run(ExternalTool.Xz, UtilsIO.Compress(input), "--format=lzma", "--decompress", "--stdout");
        Assert.Equal(input, decoded);
    }

    [SkippableFact]
    public void Ours_decodes_a_raw_stream_made_by_xz_under_our_header()
    {
        Skip.IfNot(File.Exists(ExternalTool.Xz), "xz is not installed");
        var input = Sample(300_000, 12);
        // A raw stream carries no settings, so these must agree with the defaults of Header: lc=3,
        // lp=0, pb=2 give 0x5D, and 4 MiB is 1 << 22. Change one side and the other must follow.
        var raw = ExternalTool.Run(ExternalTool.Xz, input, "--format=raw", "--lzma1=dict=4MiB,lc=3,lp=0,pb=2,nice=32,mf=bt4", "--stdout");
        // Its stream ends with an end marker; given the true length we stop before it.
        Assert.Equal(input, UtilsIO.Decompress([.. Header(input.Length), .. raw]));
    }

    public static TheoryData<string, byte[]> DamagedCases()
    {
        // One valid packed sample serves all rows but the forged gigabyte; good[13..] is its
        // stream without the header, ready to go behind a forged one.
        var good = UtilsIO.Compress(Sample(50_000, 13));
        // The properties byte is (pb * 5 + lp) * 9 + lc with pb and lp up to 4 and lc up to 8, so
        // 224 is the largest valid value and 225 the first invalid one. The 60,000 row promises
        // 10,000 bytes more than the stream yields.
        return new()
        {
            { "shorter than the header", good[..12] },
            { "stream cut in half", good[..(good.Length / 2)] },
            { "stream cut after the header", good[..13] },
            { "negative length", [.. Header(-1), .. good[13..]] },
            { "length far beyond what the stream can hold", [.. Header(1L << 40), .. good[13..]] },
            { "gigabyte claimed by eight bytes", [.. Header(1 << 30), 0, 0, 0, 0, 0, 0, 0, 0] },
            { "invalid properties byte", [.. Header(50_000, properties: 225), .. good[13..]] },
            { "length longer than the stream", [.. Header(60_000), .. good[13..]] },
            // The plain layout ends with its stream (only the padded reader passes over what follows).
            { "a byte after the stream", [.. good, 0] },
            { "bytes after the stream", [.. good, 1, 2, 3, 4, 5, 6, 7, 8] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void Damaged_data_is_a_data_error(string why, byte[] data)
    {
        // Assert.Throws wants this very type, so an index or memory error escaping from the
        // decoder fails the test. The row's description is shown if the message is empty.
        var error = Assert.Throws<InvalidDataException>(() => UtilsIO.Decompress(data));
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }

    // This machine decodes with the system's liblzma (xz-utils brings it); the managed decoder is
    // what runs without it. Both must give the same bytes, and refuse the same damaged data.
    [Fact]
    public void The_native_and_the_managed_decoder_agree_and_the_native_one_is_used_here()
    {
        // Without this check the comparison below could pit the managed decoder against itself and
        // still pass.
        Assert.True(NativeLzma.Available, "liblzma is not loadable: decoding falls back to the managed decoder");
        foreach (var (size, seed) in new[] { (1, 1), (5_000, 2), (300_000, 3), (2_000_000, 4) })
        {
            var packed = UtilsIO.Compress(Sample(size, seed));
            Assert.Equal(LzmaData.DecompressManaged(packed), UtilsIO.Decompress(packed));
        }
        // TheoryData enumerates as untyped object rows, hence the casts back to the name and the
        // bytes.
        foreach (var (why, data) in DamagedCases().Select(c => ((string)c[0], (byte[])c[1])))
        {
            Assert.Throws<InvalidDataException>(() => LzmaData.DecompressManaged(data));
            Assert.Throws<InvalidDataException>(() => UtilsIO.Decompress(data));
        }
    }

    [Fact]
    public void The_padded_reader_stops_at_the_declared_length_and_passes_over_what_follows()
    {
        var input = Sample(50_000, 16);
        // The same eight extra bytes are accepted by the padded reader and refused by the plain
        // one, so the two must stay separate entry points.
        byte[] padded = [.. UtilsIO.Compress(input), 1, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(input, LzmaData.DecompressPadded(padded));
        Assert.Throws<InvalidDataException>(() => UtilsIO.Decompress(padded));
    }

    [Fact]
    public void Forged_dictionary_size_does_not_become_a_huge_window()
    {
        var packed = UtilsIO.Compress("abcabcabc"u8.ToArray());
        // Overwrites the dictionary size at offset 1 with 4,294,967,295. The nine bytes of content
        // need no such window, and the decoder must not size its buffer by the claim.
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(1), uint.MaxValue);
        // Taken after compressing, so the 1 MiB limit below applies to decoding. The counter
        // covers managed memory allocated by this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("abcabcabc"u8.ToArray(), UtilsIO.Decompress(packed));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void Flipped_bytes_give_a_data_error_or_some_output_never_a_crash()
    {
        var good = UtilsIO.Compress(Sample(20_000, 14));
        // Positions start at 13 to leave the header, and so the declared length, intact. The flip
        // is at least 1 because XOR with 0 would change nothing.
        Gen.Select(Gen.Int[13, good.Length - 1], Gen.Byte[1, 255]).Sample((at, flip) =>
        {
            // Works on a copy, as the good array is shared by all iterations.
            var bad = (byte[])good.Clone();
            bad[at] ^= flip;
            // The format has no checksum, so a flipped byte may decode to wrong content unnoticed;
            // only the length can be asserted. Exceptions other than InvalidDataException fail the
            // test.
            try { Assert.Equal(20_000, UtilsIO.Decompress(bad).Length); }
            catch (InvalidDataException) { }
        }, iter: 300);
    }

    [Fact]
    public void File_variants_write_the_same_bytes_and_leave_no_file_for_damaged_input()
    {
        var folder = Directory.CreateTempSubdirectory("lzma-").FullName;
        try
        {
            var input = Sample(10_000, 15);
            File.WriteAllBytes(Path.Combine(folder, "in.bin"), input);
            // The "sub" folder does not exist yet, so the call has to create it.
            UtilsIO.Compress(Path.Combine(folder, "in.bin"), Path.Combine(folder, "sub/packed.lz"));
            Assert.Equal(UtilsIO.Compress(input), File.ReadAllBytes(Path.Combine(folder, "sub/packed.lz")));
            UtilsIO.Decompress(Path.Combine(folder, "sub/packed.lz"), Path.Combine(folder, "out.bin"));
            Assert.Equal(input, File.ReadAllBytes(Path.Combine(folder, "out.bin")));

            var packed = File.ReadAllBytes(Path.Combine(folder, "sub/packed.lz"));
            // The first 100 bytes keep the whole header and 87 bytes of stream, so decoding starts
            // and fails part way; no output file may remain.
            Assert.Throws<InvalidDataException>(() => UtilsIO.Decompress(packed[..100], Path.Combine(folder, "broken.bin")));
            Assert.False(File.Exists(Path.Combine(folder, "broken.bin")));
        }
        finally { Directory.Delete(folder, true); }
    }
}
