// The art and the configuration agree: every sprite the configuration names is a picture in the
// bundle description, each described picture is a PNG of the size described, no picture lies about
// unpacked, every room piece has its picture and its spot, and the emoji set's licence ships beside
// the pictures.
using System.Buffers.Binary;
using System.Text.Json;

namespace Shell.Tests.MiniGame.Content;

/// <summary>
/// Cross-checks three sources that must change together: the mini-game configuration, the GameMini
/// package description and the files in the art folder. Sprites() turns the description into a
/// table from sprite name to file and size, and PngSize reads the real size from a picture's
/// header. The first test goes from configured names to the table, the second compares table and
/// disk in both directions, and the third matches room pieces with the spots in layout.json.
/// </summary>
public sealed class ContentArtTests
{
    private sealed record Described(string File, int Width, int Height);

    // Sprite name to its texture's file and size, from the GameMini package of content/packages.json.
    private static Dictionary<string, Described> Sprites()
    {
        var package = Packages.Content.PackageDescription.Load(Path.Combine(MiniGameContent.RepositoryRoot, "content", "packages.json")).Get("GameMini");
        var assets = package.Bundles.SelectMany(b => b.Assets).ToList();
        // A sprite names its texture and the texture names the file, hence two tables.
        // ToDictionary throws on a repeated name, and the lookup below throws when a sprite points
        // to a texture that is not listed.
        var textures = assets.Where(a => a.Kind == "texture").ToDictionary(a => a.Name!, a => a.File!);
        // Rect entries 2 and 3 are the width and height. The size kept is therefore the sprite's,
        // and comparing it with the PNG later requires the sprite to be as large as its whole
        // picture.
        return assets.Where(a => a.Kind == "sprite").ToDictionary(a => a.Name!, a => new Described(textures[a.Texture!], (int)a.Rect![2], (int)a.Rect[3]));
    }

    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{path} is not a PNG");
        // After the 8-byte signature come the header chunk's length and type, 4 bytes each, so the
        // width starts at byte 16 and the height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Every_sprite_the_configuration_names_is_a_described_picture_of_the_right_size()
    {
        var config = MiniGameContent.LoadConfig();
        var sprites = Sprites();
        foreach (var kind in config.IconTypeConfigs)
            foreach (var name in kind.Sprites)
            {
                Assert.True(sprites.TryGetValue(name, out var d), $"{kind.IconType}: no picture '{name}'");
                Assert.Equal((128, 128), (d!.Width, d.Height));
            }
        foreach (var room in config.Rooms)
        {
            foreach (var name in new[] { room.LockedSprite!, room.CollectedSprite!, room.WorkInProgressSprite! })
                Assert.True(sprites.ContainsKey(name), $"{room.Name}: no location picture '{name}'");
            foreach (var piece in room.Pieces)
            {
                Assert.True(sprites.ContainsKey(piece.Icon!), $"{room.Name}/{piece.Name}: no shop picture '{piece.Icon}'");
                // The piece's picture in the room goes with its shop picture.
                Assert.True(sprites.ContainsKey(piece.Icon!.Replace("shop_", "piece_")), $"{room.Name}/{piece.Name}: no room picture");
            }
        }
        // These names are spelled out here instead of being read from the configuration, so
        // renaming one of these pictures means changing this list too.
        foreach (var name in new[] { "spawner_glow", "cell_light", "cell_dark", "frame_order", "frame_select", "star", "energy", "board_bg" })
            Assert.True(sprites.ContainsKey(name), $"no picture '{name}'");
    }

    [Fact]
    public void Described_pictures_exist_with_their_sizes_and_every_picture_is_described()
    {
        var sprites = Sprites();
        var content = Path.Combine(MiniGameContent.RepositoryRoot, "content");
        foreach (var (name, d) in sprites)
        {
            var path = Path.Combine(content, d.File);
            Assert.True(File.Exists(path), $"{name}: {d.File} is missing");
            Assert.Equal((d.Width, d.Height), PngSize(path));
        }
        // Both sides become full paths, so separators and relative parts cannot make the same file
        // look different. The set also lets several sprites share one file.
        var described = sprites.Values.Select(d => Path.GetFullPath(Path.Combine(content, d.File))).ToHashSet();
        var onDisk = Directory.EnumerateFiles(MiniGameContent.ArtFolder, "*.png", SearchOption.AllDirectories).Select(Path.GetFullPath);
        Assert.DoesNotContain(onDisk, p => !described.Contains(p));
        Assert.Contains("Permission is hereby granted", File.ReadAllText(Path.Combine(MiniGameContent.ArtFolder, "LICENSE-emoji.txt")));
    }

    [Fact]
    public void Every_room_piece_has_a_spot_inside_its_room()
    {
        var config = MiniGameContent.LoadConfig();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(MiniGameContent.ArtFolder, "rooms", "layout.json")));
        // Spots from all rooms go into one table keyed by sprite, so a sprite placed twice, even
        // in different rooms, throws here.
        var spots = doc.RootElement.GetProperty("rooms").EnumerateObject()
            .SelectMany(r => r.Value.EnumerateArray())
            .ToDictionary(s => s.GetProperty("sprite").GetString()!, s => (
                X: s.GetProperty("x").GetInt32(), Y: s.GetProperty("y").GetInt32(),
                W: s.GetProperty("width").GetInt32(), H: s.GetProperty("height").GetInt32()));
        var pieces = config.Rooms.SelectMany(r => r.Pieces).Select(p => p.Icon!.Replace("shop_", "piece_")).ToList();
        // Sorted lists are compared, so a piece without a spot, a spot without a piece and two
        // pieces sharing an icon all fail.
        Assert.Equal(pieces.Order(), spots.Keys.Order());
        // Touching the edge is allowed: x = 1200 with width 80 ends at 1280 and passes, while
        // width 81 fails.
        Assert.All(spots.Values, s => Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= 1280 && s.Y + s.H <= 720, $"{s}"));
    }
}
