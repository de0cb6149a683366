// Makes the mini-game's art under content/minigame/art: item and spawner pictures from the pinned
// emoji set, and the board, interface and room pictures painted here, plus the bundle description
// (the GameMini package of content/packages.json) that packs them. Deterministic: the same icon set gives the same bytes.
// Usage: dotnet run --project tools/MiniGameArt -- [--content content] [--icons icons.json] [--sheet sheet.png]
//   Without --icons the set is fetched with `npm pack` into a temporary folder and deleted afterwards.
using MiniGameArt;

string content = "content";
string? iconsPath = null, sheet = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--icons": iconsPath = Next(); break;
        case "--sheet": sheet = Next(); break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}; usage: [--content DIR] [--icons icons.json] [--sheet PNG]");
            return 2;
    }
}

var artFolder = Path.Combine(content, "minigame", "art");
string? temp = null;
if (iconsPath is null)
{
    temp = Path.Combine(Path.GetTempPath(), "minigame-art-" + Guid.NewGuid().ToString("N"));
    Console.WriteLine($"fetching {IconSetFetcher.Package}");
    iconsPath = IconSetFetcher.Fetch(temp);
}
try
{
    using var icons = new IconSet(iconsPath);
    var output = new ArtOutput(content, artFolder) { ReviewFolder = sheet is null ? null : Path.GetDirectoryName(Path.GetFullPath(sheet)) };
    new ItemArt(icons).PaintAll(output);
    BoardArt.PaintAll(output);
    new UiArt(icons).PaintAll(output);
    new RoomArt(icons).PaintAll(output);
    Mockups.Board(output);
    BundleDescriptionWriter.Write(output, Path.Combine(content, "packages.json"));
    Console.WriteLine($"{output.Files.Count} pictures written to {Path.GetFullPath(artFolder)}");
    if (sheet is not null)
    {
        // One sheet per group, each named after the given path: sheet-items.png, sheet-ui.png, ...
        foreach (var group in output.Files.Select(f => f.Group).Distinct())
        {
            var path = Path.ChangeExtension(sheet, null) + "-" + group + ".png";
            ContactSheet.Write(output, path, 1600, group is "items" or "spawners" ? 128 : 380, group);
            Console.WriteLine($"contact sheet {Path.GetFullPath(path)}");
        }
    }
    return 0;
}
finally
{
    if (temp is not null) Directory.Delete(temp, recursive: true);
}
