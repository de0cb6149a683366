// Checks the CRC of a bundle and decodes its index. Input is the header and the body bytes that a
// BundleSource has read; output is a BundleContents that hands out payload bytes by entry.
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>Decodes and validates a bundle whose bytes are in memory.</summary>
public static class BundleReader
{
    /// <summary>
    /// Throws on malformed bytes instead of putting U+FFFD in their place, so differing bad names
    /// cannot decode to the same text; ReadText turns the exception into a load error.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes a whole plain bundle (header and body) held in one array.</summary>
    public static BundleContents Read(byte[] bundle, string source, uint expectedCrc = 0)
    {
        // The header is parsed first because the length checks below need its declared body
        // length. They run before the CRC is computed, so a cut-off bundle is reported as
        // truncated rather than as corrupted.
        var header = BundleHeader.Parse(bundle, source);
        var bodyLength = bundle.Length - BundleFormat.HeaderLength;
        if (bodyLength < header.BodyLength)
            throw Truncated(source, header, bodyLength);
        if (bodyLength > header.BodyLength)
            throw new BundleLoadException(source, $"{bodyLength - header.BodyLength} unexpected bytes after the bundle");
        // The covered span starts at CrcCoverageStart and ends with the header, matching the range
        // that BundleWriter hashes.
        return Read(header, bundle.AsMemory(BundleFormat.HeaderLength), bundle.AsSpan(BundleFormat.CrcCoverageStart, BundleFormat.HeaderLength - BundleFormat.CrcCoverageStart), source, expectedCrc);
    }

    /// <summary>Decodes a bundle from its parsed header, the header bytes the CRC covers, and its body.</summary>
    public static BundleContents Read(BundleHeader header, ReadOnlyMemory<byte> body, ReadOnlySpan<byte> coveredHeader, string source, uint expectedCrc = 0)
    {
        if (body.Length != header.BodyLength)
            throw Truncated(source, header, body.Length);
        // Header part first, then body: feeding the two pieces in this order gives the same value
        // as the writer's single pass over the contiguous bytes.
        var crc = new Crc32();
        crc.Append(coveredHeader);
        crc.Append(body.Span);
        var actual = crc.GetCurrentHashAsUInt32();
        if (actual != header.Crc)
            throw new BundleLoadException(source, $"CRC mismatch (stored {header.Crc:x8}, computed {actual:x8}): the file is corrupted");
        // Zero means the caller has no expectation. A nonzero value catches a bundle that is
        // intact but is not the one asked for.
        if (expectedCrc != 0 && expectedCrc != actual)
            throw new BundleLoadException(source, $"CRC {actual:x8} differs from the expected {expectedCrc:x8}");

        var entries = ReadIndex(header, body.Span[..header.IndexLength], source);
        // Entry offsets count from the first byte after the index, so the content slice has to
        // begin exactly there.
        return new BundleContents(source, actual, entries, body[header.IndexLength..]);
    }

    /// <summary>
    /// Shared with BundleSource; found counts the bytes after the header, not the whole file.
    /// </summary>
    internal static BundleLoadException Truncated(string source, BundleHeader header, long found) =>
        new(source, $"truncated: the header declares {header.BodyLength} bytes after it, found {found}");

    private static List<BundleEntry> ReadIndex(BundleHeader header, ReadOnlySpan<byte> index, string source)
    {
        var entries = new List<BundleEntry>(header.AssetCount);
        var seen = new HashSet<(AssetKind, string)>();
        var pos = 0;
        // The index stores lengths only, so each payload starts where the previous one ends:
        // lengths 10, 5 and 20 give offsets 0, 10 and 15, and a final total of 35.
        long offset = 0;
        for (var i = 0; i < header.AssetCount; i++)
        {
            string Where() => $"index entry {i}";
            // Three bytes are the kind and the two-byte name length, which are read together
            // below.
            if (index.Length - pos < 3) throw new BundleLoadException(source, $"{Where()} runs past the index");
            var kindByte = index[pos];
            if (!Enum.IsDefined((AssetKind)kindByte))
                throw new BundleLoadException(source, $"{Where()} has unknown asset kind {kindByte}");
            var kind = (AssetKind)kindByte;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[(pos + 1)..]);
            pos += 3;
            if (nameLength == 0 || nameLength > BundleFormat.MaxNameBytes)
                throw new BundleLoadException(source, $"{Where()} has a name of {nameLength} bytes");
            var name = ReadText(index, ref pos, nameLength, source, Where() + " name");
            if (index.Length - pos < 1) throw new BundleLoadException(source, $"{Where()} ('{name}') runs past the index");
            var typeLength = index[pos++];
            var typeName = ReadText(index, ref pos, typeLength, source, $"{Where()} ('{name}') type name");
            // Reads as (kind is Settings) != (type name present), so it fails both for settings
            // without a type name and for any other kind with one.
            if (kind == AssetKind.Settings != (typeName.Length > 0))
                throw new BundleLoadException(source, kind == AssetKind.Settings
                    ? $"settings asset '{name}' names no settings type"
                    : $"asset '{name}' of kind {kind} carries a type name");
            if (index.Length - pos < 4) throw new BundleLoadException(source, $"{Where()} ('{name}') runs past the index");
            var length = BinaryPrimitives.ReadUInt32LittleEndian(index[pos..]);
            pos += 4;
            // The sum is computed as long, so a huge length cannot wrap: 10 + 4294967295 gives
            // 4294967305 and is rejected here, before the casts to int below.
            if (offset + length > header.ContentLength)
                throw new BundleLoadException(source, $"asset '{name}' ({kind}) of {length} bytes runs past the content");
            // Uniqueness is per kind and case-sensitive, so a texture and a sprite may share a
            // name.
            if (!seen.Add((kind, name)))
                throw new BundleLoadException(source, $"asset '{name}' ({kind}) is listed twice");
            entries.Add(new BundleEntry(name, kind, typeName, (int)offset, (int)length));
            offset += length;
        }
        if (pos != index.Length)
            throw new BundleLoadException(source, $"index has {index.Length - pos} bytes left after {header.AssetCount} entries");
        // The loop only rules out overrun; this also rejects content bytes that belong to no
        // entry.
        if (offset != header.ContentLength)
            throw new BundleLoadException(source, $"payloads cover {offset} of {header.ContentLength} content bytes");
        return entries;
    }

    /// <summary>
    /// Advances pos past the text only on success; a length of zero, usual for type names, yields
    /// an empty string.
    /// </summary>
    private static string ReadText(ReadOnlySpan<byte> index, ref int pos, int length, string source, string what)
    {
        if (index.Length - pos < length) throw new BundleLoadException(source, $"{what} runs past the index");
        string text;
        try { text = StrictUtf8.GetString(index.Slice(pos, length)); }
        catch (DecoderFallbackException) { throw new BundleLoadException(source, $"{what} is not valid UTF-8"); }
        if (text.Any(char.IsControl)) throw new BundleLoadException(source, $"{what} contains control characters");
        pos += length;
        return text;
    }
}
