// Writes the mini-game's package "GameMini" into the package description (content/packages.json, the
// packer's and the editor simulation's input, paths relative to the content folder): a data bundle
// with the configuration, the starting board and the room layout as texts, and an art bundle with
// every picture as a texture ("<name>_tex") and a whole-picture sprite ("<name>"), beside the scene
// and template documents of content/minigame/scenes and content/minigame/templates, which sit in the
// art bundle because a document finds the pictures it names in its own bundle, and the music and effects
// of content/minigame/audio (written by tools/SoundGen), also in the art bundle. The package is the
// part of the file between the "begin GameMini" and "end GameMini" lines; the rest is left as it is.
// Pack with: dotnet run --project tools/Packer -- packages
using System.Text;
using System.Text.Json;

namespace MiniGameArt;

/// <summary>Writes the GameMini package of content/packages.json from the pictures of a run.</summary>
public static class BundleDescriptionWriter
{
    /// <summary>Pixels per world unit of every sprite: an 80-pixel cell is 2 units and a 128-pixel item 3.2 units. The board
    /// is that large in the world because the dragged item floats one unit above it, and its drop candidates are
    /// measured in three dimensions against one and a half item widths: at this size the unit of height is small.</summary>
    public const float PixelsPerUnit = 40;

    private const string Begin = "    // begin GameMini";
    private const string End = "    // end GameMini";

    public static void Write(ArtOutput output, string packagesPath)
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
            // Addresses are unique in a package, so the texture and its sprite have names of their own.
            art.Add(new { kind = "texture", name = f.Name + "_tex", file = f.ContentPath });
            art.Add(new { kind = "sprite", name = f.Name, texture = f.Name + "_tex", rect = new[] { 0, 0, f.Width, f.Height }, pixelsPerUnit = PixelsPerUnit });
        }
        // Documents by file name, so the description does not depend on the folder listing's order.
        foreach (var (folder, kind) in new[] { ("scenes", "scene"), ("templates", "template") })
        {
            var dir = Path.Combine(output.ContentRoot, "minigame", folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal))
                art.Add(new { kind, name = Path.GetFileNameWithoutExtension(file), file = $"minigame/{folder}/{file}" });
        }

        // The sounds of tools/SoundGen, by file name, with the pictures: the mini-game opens with them at hand.
        var audioDir = Path.Combine(output.ContentRoot, "minigame", "audio");
        if (Directory.Exists(audioDir))
            foreach (var file in Directory.GetFiles(audioDir, "*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal))
                art.Add(new { kind = "audio", name = Path.GetFileNameWithoutExtension(file), file = $"minigame/audio/{file}" });

        var region = new StringBuilder();
        region.Append(Begin).Append(": written by tools/MiniGameArt from content/minigame (its texts, pictures, scenes and templates); remake it with the tool\n");
        region.Append("    {\n");
        region.Append("      \"name\": \"GameMini\", \"form\": \"plain\", \"published\": 1, \"versions\": [1],\n");
        region.Append("      \"bundles\": [\n");
        var bundles = new[] { ("gamemini_data", data), ("gamemini_art", art) };
        for (var b = 0; b < bundles.Length; b++)
        {
            var (name, assets) = bundles[b];
            region.Append($"        {{ \"name\": \"{name}\", \"assets\": [\n");
            for (var i = 0; i < assets.Count; i++)
                region.Append("            ").Append(JsonSerializer.Serialize(assets[i])).Append(i < assets.Count - 1 ? ",\n" : "\n");
            region.Append("          ] }").Append(b < bundles.Length - 1 ? ",\n" : "\n");
        }
        region.Append("      ]\n    }\n").Append(End).Append('\n');

        var text = File.ReadAllText(packagesPath).Replace("\r\n", "\n");
        var start = text.IndexOf(Begin, StringComparison.Ordinal);
        var end = text.IndexOf(End, StringComparison.Ordinal);
        if (start < 0 || end < start)
            throw new InvalidDataException($"{packagesPath} has no \"begin GameMini\" ... \"end GameMini\" lines to write the package between");
        var after = text.IndexOf('\n', end) + 1;
        File.WriteAllText(packagesPath, text[..start] + region + text[after..]);
    }
}
