// Writes the description that packs the mini-game's content into its bundles (the packer's
// description format, paths relative to the content folder): the configuration and starting board as
// text assets, every picture as a texture with a whole-picture sprite of the same name, and the scene
// and template documents beside them (content/minigame/scenes, content/minigame/templates), which sit
// in the art bundle because a document finds the pictures it names in its own bundle.
// Pack with: dotnet run --project tools/Packer -- bundles --content content --description content/minigame/bundles.json
//   --mask M --filler-bytes K (the data bundle is masked, the art bundle stored behind filler bytes).
using System.Text.Json;

namespace MiniGameArt;

/// <summary>Writes content/minigame/bundles.json from the pictures of a run.</summary>
public static class BundleDescriptionWriter
{
    /// <summary>Pixels per world unit of every sprite: an 80-pixel cell is 2 units and a 128-pixel item 3.2 units. The board
    /// is that large in the world because the dragged item floats one unit above it, and its drop candidates are
    /// measured in three dimensions against one and a half item widths: at this size the unit of height is small.</summary>
    public const float PixelsPerUnit = 40;

    public static void Write(ArtOutput output, string path)
    {
        var data = new List<object>
        {
            new { kind = "text", name = "minigame_config", file = "minigame/config.json" },
            new { kind = "text", name = "initial-field", file = "minigame/initial-field.txt" },
            new { kind = "text", name = "room_layout", file = "minigame/art/rooms/layout.json" },
        };
        var art = new List<object>();
        foreach (var f in output.Files)
        {
            // The texture and its sprite share the name; a bundle keeps kinds apart, so both resolve.
            art.Add(new { kind = "texture", name = f.Name, file = f.ContentPath });
            art.Add(new { kind = "sprite", name = f.Name, texture = f.Name, rect = new[] { 0, 0, f.Width, f.Height }, pivot = new[] { 0.5f, 0.5f }, pixelsPerUnit = PixelsPerUnit });
        }
        // Documents by file name, so the description does not depend on the folder listing's order.
        foreach (var (folder, kind) in new[] { ("scenes", "scene"), ("templates", "template") })
        {
            var dir = Path.Combine(output.ContentRoot, "minigame", folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal))
                art.Add(new { kind, name = Path.GetFileNameWithoutExtension(file), file = $"minigame/{folder}/{file}" });
        }
        var description = new
        {
            bundles = new object[]
            {
                new { name = "gamemini_data.bundle", form = "masked", assets = data },
                new { name = "gamemini_art.bundle", form = "offset", assets = art },
            },
        };
        File.WriteAllText(path, JsonSerializer.Serialize(description, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
