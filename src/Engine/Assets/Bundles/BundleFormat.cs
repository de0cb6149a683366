// The on-disk layout of our bundle container, shared by BundleWriter and BundleReader.
//
// All integers are little-endian. A bundle is a header, an index and the content:
//
//   offset size  field
//   0      4     magic "BNDL"
//   4      2     format version (1)
//   6      2     reserved, 0
//   8      4     CRC-32 (IEEE) of every byte after this field, i.e. of bytes 12..end
//   12     4     asset count N
//   16     4     index length in bytes
//   20     4     content length in bytes
//   24     ...   index: N entries back to back
//   ...    ...   content: the payloads of the N entries, in index (manifest) order, no gaps
//
// Index entry:
//   1 byte   asset kind (AssetKind)
//   2 bytes  name length L, then L bytes of UTF-8 name (1..MaxNameBytes, no control characters)
//   1 byte   type name length T, then T bytes of UTF-8 (settings type, empty for other kinds)
//   4 bytes  payload length
//
// A payload's offset is the sum of the payload lengths before it, so the content is in manifest order
// by construction. (kind, name) pairs are unique: a texture and a sprite may share a name.
// The CRC is the bundle's CRC as manifests carry it; scrambled forms (filler bytes, byte masks) wrap the
// plain bundle and are undone before the CRC is checked.
namespace Engine.Assets.Bundles;

/// <summary>Constants of the bundle container layout.</summary>
public static class BundleFormat
{
    /// <summary>The four magic bytes at the start of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;

    /// <summary>The format version this code writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Bytes in the fixed header.</summary>
    public const int HeaderLength = 24;

    /// <summary>Offset of the first byte the CRC covers.</summary>
    public const int CrcCoverageStart = 12;

    /// <summary>Longest asset name in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Longest settings type name in UTF-8 bytes.</summary>
    public const int MaxTypeNameBytes = 255;

    /// <summary>Largest index plus content a bundle may declare (the body is held in one array).</summary>
    public const long MaxBodyLength = int.MaxValue - 64;
}
