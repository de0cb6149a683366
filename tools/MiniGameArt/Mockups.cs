// Review pictures of whole screens put together from the written art: the board in mid-game with its
// order panel and counters, so a person can judge the art where the player meets it. Not content.
using SkiaSharp;

namespace MiniGameArt;

/// <summary>Composes mock screens from the written pictures.</summary>
public static class Mockups
{
    /// <summary>
    /// Paints one fixed mid-game screen by reading the written PNG files back from disk. It has to
    /// run after the item, board and interface painters, because each picture is looked up by name
    /// in output.Files.
    /// </summary>
    public static void Board(ArtOutput output)
    {
        // ReviewFolder is set only when the run was given a sheet path; without one, nothing is
        // drawn.
        if (output.ReviewFolder is null) return;
        using var screen = new Picture(1280, 720);
        var c = screen.Canvas;
        // Places a picture by its top left corner. A name that is not in output.Files makes First
        // throw, so renaming a picture used here stops the run.
        void Put(string name, float x, float y, float scale = 1)
        {
            var f = output.Files.First(f => f.Name == name);
            using var image = SKImage.FromEncodedData(output.FullPath(f));
            c.DrawImage(image, new SKRect(x, y, x + f.Width * scale, y + f.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        // Places a picture by its centre: a 128-pixel one at scale 0.6 is 76.8 pixels wide, so it
        // starts 38.4 left of cx.
        void Centred(string name, float cx, float cy, float scale = 1)
        {
            var f = output.Files.First(f => f.Name == name);
            Put(name, cx - f.Width * scale / 2, cy - f.Height * scale / 2, scale);
        }
        Put("board_bg", 0, 0);
        // Top left of the grid: nine by seven cells of 80 pixels cover x 40 to 760 and y 110 to
        // 670, left of the panels.
        const float left = 40, top = 110;
        Put("board_tray", left - 26, top - 24);
        // Keyed by zero-based (column, row). Squares not listed stay empty, and a repeated key
        // would silently replace the earlier item.
        var items = new Dictionary<(int, int), string>
        {
            [(0, 0)] = "cake_1",
            [(1, 0)] = "cake_2",
            [(2, 0)] = "cookie_0",
            [(3, 0)] = "cookie_0",
            [(4, 0)] = "glass_1",
            [(8, 0)] = "energy_2",
            [(0, 1)] = "candy_0",
            [(1, 1)] = "match_0",
            [(2, 1)] = "match_1",
            [(5, 1)] = "envelope_2",
            [(8, 1)] = "fridge_1",
            [(0, 2)] = "broom_0",
            [(3, 2)] = "bottle_1",
            [(4, 2)] = "seal_2",
            [(8, 2)] = "bag_0",
            [(1, 3)] = "plant_2",
            [(2, 3)] = "flowerpot_1",
            [(6, 3)] = "cauldron_3",
            [(8, 3)] = "chest_0",
            [(0, 4)] = "cactus_1",
            [(4, 4)] = "plant_4",
            [(8, 4)] = "herbology_0",
            [(3, 5)] = "candy_3",
            [(5, 5)] = "glass_4",
            [(8, 5)] = "yellowbag_0",
            [(0, 6)] = "cookie_3",
            [(2, 6)] = "energy_0",
            [(7, 6)] = "cake_4",
            [(8, 6)] = "energy_1",
        };
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 7; y++)
            {
                float px = left + x * 80, py = top + y * 80;
                Put((x + y) % 2 == 0 ? "cell_light" : "cell_dark", px, py);
                if (!items.TryGetValue((x, y), out var item)) continue;
                // The glow goes down before the item so that it lies behind it. "yellowbag" needs
                // its own test because it does not start with "bag".
                if (item.StartsWith("fridge") || item.StartsWith("bag") || item.StartsWith("chest") || item.StartsWith("yellowbag") || item.StartsWith("herbology"))
                    Centred("spawner_glow", px + 40, py + 40, 0.62f);
                Centred(item, px + 40, py + 40, 0.6f);
            }
        // Frames come after the loop so no cell covers them. These two mark cake_1 and match_1,
        // the items the finished order shows.
        Put("frame_order", left + 0 * 80 - 4, top + 0 * 80 - 4);
        Put("frame_order", left + 1 * 80 - 4, top + 1 * 80 - 4);
        // Column 6, row 3 holds cauldron_3, which the small panel repeats below.
        Put("frame_select", left + 6 * 80 - 4, top + 3 * 80 - 4);
        // Counters along the top, the order panel on the right.
        Put("counter_back", 60, 20);
        Centred("star", 92, 56);
        Put("counter_back", 300, 20);
        Centred("energy", 332, 56);
        Put("button_back", 1170, 10, 0.9f);
        // Only the finished order gets the green button.
        foreach (var (y, done) in new[] { (120f, true), (330f, false) })
        {
            Put(done ? "panel_order_done" : "panel_order", 810, y);
            Centred(done ? "cake_1" : "cookie_2", 880, y + 110, 0.5f);
            Centred(done ? "match_1" : "glass_3", 970, y + 110, 0.5f);
            Centred("button_info", 910, y + 140, 0.3f);
            if (done) Put("button_green", 1040, y + 90, 0.7f);
        }
        Put("panel_small", 800, 560, 0.9f);
        Centred("cauldron_3", 860, 620, 0.5f);
        Put("button_red", 1000, 590, 0.65f);
        output.Review(screen, "mock-board");
    }
}
