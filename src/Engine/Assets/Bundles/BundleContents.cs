// A validated bundle in memory: its entries in manifest order and the content they point into.
namespace Engine.Assets.Bundles;

/// <summary>The decoded index and content of a bundle whose CRC has been checked.</summary>
public sealed class BundleContents
{
    private readonly ReadOnlyMemory<byte> content;
    private readonly Dictionary<(AssetKind, string), BundleEntry> byKey;

    internal BundleContents(string source, uint crc, List<BundleEntry> entries, ReadOnlyMemory<byte> content)
    {
        Source = source;
        Crc = crc;
        Entries = entries;
        this.content = content;
        byKey = entries.ToDictionary(e => (e.Kind, e.Name));
    }

    /// <summary>The file path or stream name the bundle came from.</summary>
    public string Source { get; }

    /// <summary>The CRC-32 of the plain bundle.</summary>
    public uint Crc { get; }

    /// <summary>Every entry, in manifest order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The entry of the given kind and name, or null.</summary>
    public BundleEntry? Find(AssetKind kind, string name) => byKey.GetValueOrDefault((kind, name));

    /// <summary>The payload bytes of an entry of this bundle.</summary>
    public ReadOnlyMemory<byte> Payload(BundleEntry entry) => content.Slice(entry.Offset, entry.Length);
}
