// The kinds of asset a bundle can hold; the byte value is stored in the bundle index.
namespace Engine.Assets.Bundles;

/// <summary>What an entry of a bundle holds, and so how its payload is decoded.</summary>
public enum AssetKind : byte
{
    /// <summary>An encoded image (PNG, JPG or BMP).</summary>
    Texture = 1,
    /// <summary>A rectangle of a texture in the same bundle (JSON).</summary>
    Sprite = 2,
    /// <summary>A texture with named sprite rectangles (JSON).</summary>
    SpriteAtlas = 3,
    /// <summary>TrueType font bytes.</summary>
    Font = 4,
    /// <summary>Raw bytes, also readable as UTF-8 text.</summary>
    Text = 5,
    /// <summary>A settings object mapped from JSON by public field names.</summary>
    Settings = 6,
    /// <summary>A scene document (JSON).</summary>
    Scene = 7,
    /// <summary>A template document (JSON): an object tree instantiated on demand.</summary>
    Template = 8,
    /// <summary>Vertex and fragment shader sources (JSON).</summary>
    Shader = 9,
    /// <summary>A material: shader name and property values (JSON).</summary>
    Material = 10,
    /// <summary>A sound: a WAV file of 16-bit PCM.</summary>
    Audio = 11,
}
