// The fixed 24-byte header of a bundle: parsed and checked before any body byte is read, so a
// wrong magic or an absurd length is rejected without allocating for it.
using System.Buffers.Binary;

namespace Engine.Assets.Bundles;

/// <summary>The decoded fixed header of a bundle.</summary>
public readonly record struct BundleHeader(uint Crc, int AssetCount, int IndexLength, int ContentLength)
{
    /// <summary>Bytes that follow the header: index plus content.</summary>
    public int BodyLength => IndexLength + ContentLength;

    /// <summary>Decodes and checks a header; <paramref name="source"/> names the bundle in errors.</summary>
    public static BundleHeader Parse(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length < BundleFormat.HeaderLength)
            throw new BundleLoadException(source, $"truncated header ({bytes.Length} of {BundleFormat.HeaderLength} bytes)");
        if (!bytes[..4].SequenceEqual(BundleFormat.Magic))
            throw new BundleLoadException(source, "not a bundle (wrong magic bytes)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != BundleFormat.Version)
            throw new BundleLoadException(source, $"unsupported format version {version} (this build reads {BundleFormat.Version})");
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        var contentLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        if ((long)indexLength + contentLength > BundleFormat.MaxBodyLength)
            throw new BundleLoadException(source, $"declared size {(long)indexLength + contentLength} bytes is larger than a bundle may be");
        // The smallest entry is 8 bytes plus a one-byte name: more entries than that cannot fit.
        if (count > indexLength / 9)
            throw new BundleLoadException(source, $"index of {indexLength} bytes cannot hold {count} assets");
        return new BundleHeader(crc, (int)count, (int)indexLength, (int)contentLength);
    }

    /// <summary>Writes this header into the first 24 bytes of <paramref name="bytes"/>.</summary>
    public void WriteTo(Span<byte> bytes)
    {
        BundleFormat.Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[8..], Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[12..], (uint)AssetCount);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[16..], (uint)IndexLength);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[20..], (uint)ContentLength);
    }
}
