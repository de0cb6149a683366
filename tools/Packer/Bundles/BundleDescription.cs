// The description file of a pack run: which bundles to build and which assets go into each, in order.
//
// {
//   "bundles": [
//     { "name": "art.bundle", "form": "plain" | "offset" | "masked",
//       "assets": [
//         { "kind": "texture",  "name": "hero", "file": "art/hero.png" },
//         { "kind": "sprite",   "name": "hero_idle", "texture": "hero", "rect": [0, 0, 32, 32], "pivot": [0.5, 0], "pixelsPerUnit": 100 },
//         { "kind": "atlas",    "name": "icons", "texture": "sheet", "sprites": [ { "name": "a", "rect": [0, 0, 8, 8] } ] },
//         { "kind": "font",     "file": "fonts/ui.ttf" },
//         { "kind": "text",     "file": "data/strings.txt" },
//         { "kind": "settings", "name": "_hotupdate_setting.asset", "type": "HotUpdateSettingObject", "file": "data/hotupdate.json" },
//         { "kind": "scene",    "file": "scenes/level.json" },
//         { "kind": "template", "file": "templates/gate.json" },
//         { "kind": "audio",    "file": "audio/click.wav" },
//         { "kind": "shader",   "name": "outline", "vertex": "shaders/outline.vs", "fragment": "shaders/outline.fs" },
//         { "kind": "material", "name": "glow", "shader": "outline", "floats": { "_W": 1 }, "vectors": { "_Color": [1, 1, 1, 1] }, "textures": { "_MainTex": "hero" } }
//       ] } ] }
//
// An asset's name defaults to its file name without extension. "form" says how the file is stored:
// plain, behind the filler bytes, or XOR-masked (the amounts are pack options).
using System.Text.Json;
using Packages.Content;

namespace Packer.Bundles;

/// <summary>The bundles of one description file.</summary>
public sealed class BundleDescription
{
    /// <summary>The bundles to build, in order.</summary>
    public List<BundleSpec> Bundles { get; set; } = new();

    /// <summary>Parses a description; throws <see cref="PackException"/> naming the file.</summary>
    public static BundleDescription Parse(string json, string file)
    {
        try { return JsonSerializer.Deserialize<BundleDescription>(json, DescriptionJson.Options) ?? throw new JsonException("the description is null"); }
        catch (JsonException e) { throw new PackException($"{file}: {e.Message}", e); }
    }
}

/// <summary>One bundle to build.</summary>
public sealed class BundleSpec
{
    public string Name { get; set; } = "";
    public BundleForm Form { get; set; } = BundleForm.Plain;
    public List<AssetDescription> Assets { get; set; } = new();
}
