// Raw bytes from a bundle or the packaged resources, readable as bytes or as UTF-8 text.
using System.Text;

namespace Engine.Assets;

/// <summary>An asset of raw bytes that can also be read as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] bytes;
    private string? text;

    /// <summary>Creates a text asset over a copy of the given bytes.</summary>
    public TextAsset(string name, ReadOnlySpan<byte> bytes) : base(name) => this.bytes = bytes.ToArray();

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    /// <summary>The raw bytes without copying.</summary>
    public ReadOnlyMemory<byte> Memory => bytes;

    /// <summary>Number of raw bytes.</summary>
    public int Length => bytes.Length;

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped; invalid bytes become U+FFFD).</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    private static string DecodeUtf8(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(Encoding.UTF8.Preamble)) data = data[3..];
        return Encoding.UTF8.GetString(data);
    }
}
