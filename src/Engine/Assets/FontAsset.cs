// A font as loaded: the TrueType bytes. Glyph atlases are built from it by the text renderer
// for the characters in use.
namespace Engine.Assets;

/// <summary>A TrueType font.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] ttfBytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(ttfBytes);
        if (ttfBytes.Length < 12) throw new InvalidDataException($"font '{name}': {ttfBytes.Length} bytes is too short for a TrueType font");
        TtfBytes = ttfBytes;
    }

    public byte[] TtfBytes { get; }
}
