// One asset as a description file gives it (bundle descriptions and package descriptions alike):
//   { "kind": "texture",  "name": "hero", "file": "art/hero.png" }
//   { "kind": "sprite",   "name": "hero_idle", "texture": "hero", "rect": [0, 0, 32, 32], "pivot": [0.5, 0], "pixelsPerUnit": 100 }
//   { "kind": "atlas",    "name": "icons", "texture": "sheet", "sprites": [ { "name": "a", "rect": [0, 0, 8, 8] } ] }
//   { "kind": "font",     "file": "fonts/ui.ttf" }
//   { "kind": "text",     "file": "data/strings.txt" }
//   { "kind": "audio",    "file": "audio/click.wav" }   (16-bit PCM WAV)
//   { "kind": "settings", "name": "_hotupdate_setting.asset", "type": "HotUpdateSettingObject", "file": "data/hotupdate.json" }
//   { "kind": "scene",    "file": "scenes/level.json" }
//   { "kind": "template", "file": "templates/gate.json" }
//   { "kind": "shader",   "name": "outline", "vertex": "shaders/outline.vs", "fragment": "shaders/outline.fs" }
//   { "kind": "material", "name": "glow", "shader": "outline", "floats": { "_W": 1 }, "vectors": { "_Color": [1, 1, 1, 1] }, "textures": { "_MainTex": "hero" } }
// An asset's name defaults to its file name without extension.
namespace Packages.Content;

/// <summary>One asset of a description.</summary>
public class AssetDescription
{
    public string Kind { get; set; } = "";
    public string? Name { get; set; }
    public string? File { get; set; }
    public string? Type { get; set; }
    public string? Texture { get; set; }
    public float[]? Rect { get; set; }
    public float[]? Pivot { get; set; }
    public float? PixelsPerUnit { get; set; }
    public List<AssetDescription>? Sprites { get; set; }
    public string? Vertex { get; set; }
    public string? Fragment { get; set; }
    public string? Shader { get; set; }
    public Dictionary<string, float>? Floats { get; set; }
    public Dictionary<string, float[]>? Vectors { get; set; }
    public Dictionary<string, string>? Textures { get; set; }

    /// <summary>The asset's name: the given one, or the file name without extension.</summary>
    public string NameIn(string bundle)
    {
        if (!string.IsNullOrEmpty(Name)) return Name;
        if (!string.IsNullOrEmpty(File)) return Path.GetFileNameWithoutExtension(File);
        throw new ContentException($"bundle '{bundle}': an asset of kind '{Kind}' has neither a name nor a file");
    }
}
