// The study: green striped wallpaper over wood panels and a warm floor; its pieces are the round rug,
// the armchair, the bookcase, the fireplace, the reading lamp and the portrait over the mantel.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

public sealed partial class RoomArt
{
    /// <summary>
    /// Building the RoomDef paints nothing: the backdrop and the pieces are lambdas that PaintAll
    /// runs later. The backdrop works in room pixels, while each piece works from its own top-left
    /// corner, with w and h taken from the size of its spot.
    /// </summary>
    private RoomDef Study() => new("study", c =>
    {
        using (var wall = Vertical(new SKRect(0, 0, Width, 540), C(0x6fa58d), C(0x4a7f69))) c.DrawRect(0, 0, Width, 540, wall);
        for (var x = 0; x < Width; x += 64) c.DrawRect(x, 0, 26, 400, Solid(C(0xffffff, 22)));
        Box(c, new SKRect(0, 400, Width, 540), 0, C(0x9a6a40), C(0x7c5230));
        // Panels are 130 wide on a 160 pitch, which leaves gaps of 30. They start at x = 20, 180
        // and so on up to 1140, so the last one ends at 1270, inside the room.
        for (var x = 20; x < Width; x += 160) Box(c, new SKRect(x, 418, x + 130, 522), 8, C(0xa8774a), C(0x8c5f38));
        // The rail is painted after the stripes and the panelling because it covers the seam where
        // they meet at y = 400.
        Box(c, new SKRect(0, 392, Width, 404), 0, C(0xd9b27a), C(0xb88d55));
        Window(c, new SKRect(560, 110, 720, 300), C(0x2b2f6b), C(0x5a4f9a), night: true);
        // Moon and stars come after Window, which would otherwise paint its panes over them. They
        // use room coordinates, so they must be moved by hand if the window moves.
        c.DrawCircle(600, 150, 16, Solid(C(0xfff1b8)));
        foreach (var (x, y) in new[] { (660, 140), (690, 200), (590, 230), (700, 260) }) c.DrawCircle(x, y, 3, Solid(C(0xffffff, 220)));
        // The wall ends at y = 540 and the floor starts at 550. The skirting that Planks adds runs
        // from 536 to 554 and closes that gap.
        Planks(c, 550, C(0xb5774a), C(0x8a5532));
    }, [
        new("rug", new SKRectI(360, 560, 880, 700), 0, (c, w, h) =>
        {
            c.DrawOval(new SKRect(4, 8, w - 4, h - 2), Solid(C(0x000000, 40)));
            c.DrawOval(new SKRect(0, 0, w, h - 10), Solid(C(0xc2413f)));
            // Each smaller oval covers the middle of the one before, leaving rings, so they must
            // be painted from the outside in.
            c.DrawOval(new SKRect(26, 12, w - 26, h - 22), Solid(C(0xf1b049)));
            c.DrawOval(new SKRect(60, 26, w - 60, h - 36), Solid(C(0x2f6f9e)));
            c.DrawOval(new SKRect(120, 40, w - 120, h - 50), Solid(C(0xf1b049)));
        }),
        new("bookcase", new SKRectI(80, 110, 360, 580), 1, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 8, w / 2 - 6, 12);
            Slab(c, new SKRect(0, 0, w, h - 10), 10, C(0x9a5f34), C(0x7a4524), C(0x5a3018), 10);
            var shelves = 4;
            for (var i = 0; i < shelves; i++)
            {
                // With h = 470 each bay is 420 / 4 = 105 high, so the tops fall at 20, 125, 230
                // and 335. The back panel takes 91 of that and the shelf board below it 12.
                var top = 20 + i * (h - 50) / shelves;
                var bottom = top + (h - 50) / shelves - 14;
                Box(c, new SKRect(16, top, w - 16, bottom), 4, C(0x4a2a14), C(0x5e361c));
                // Each shelf starts three names further on and wraps round: shelf 0 shows entries
                // 0 to 3, shelf 2 shows 6, 7, 0, 1.
                var names = new[] { "books", "green-book", "blue-book", "orange-book", "closed-book", "notebook-with-decorative-cover", "ledger", "books" };
                for (var k = 0; k < 4; k++)
                    Emoji(c, names[(i * 3 + k) % names.Length], 50 + k * 60, (top + bottom) / 2 + 4, bottom - top - 8);
                Box(c, new SKRect(10, bottom, w - 10, bottom + 12), 3, C(0xb5773f), C(0x8c5a2e));
            }
        }),
        new("fireplace", new SKRectI(870, 210, 1190, 580), 2, (c, w, h) =>
        {
            // The picture reaches above the mantel for the clock and the candle standing on it.
            c.Translate(0, 40);
            // Taking the shift off h keeps everything measured from the bottom inside the picture:
            // h falls from 370 to 330.
            h -= 40;
            FloorShadow(c, w / 2, h - 8, w / 2 - 4, 12);
            Slab(c, new SKRect(10, 40, w - 10, h - 8), 10, C(0xc9bcae), C(0x9c8f82), C(0x7b7064), 10);
            // Rows start at y = 56, 90, 124. As 56 % 68 and 124 % 68 are both 56 but 90 % 68 is
            // 22, every second row shifts by 24, half the brick pitch.
            for (var y = 56f; y < h - 20; y += 34)
                for (var x = 18f + (y % 68 == 56 ? 0 : 24); x + 42 < w - 14; x += 48)
                    Box(c, new SKRect(x, y, x + 42, y + 28), 6, C(0xd8ccbf), C(0xb6a999));
            var hearth = new SKRect(70, 130, w - 70, h - 12);
            Box(c, hearth, 60, C(0x2b1d1a), C(0x1a1210));
            Glow(c, hearth.MidX, hearth.Bottom - 50, 110, C(0xff9a3c, 220));
            Emoji(c, "wood", hearth.MidX, hearth.Bottom - 30, 80);
            Emoji(c, "fire", hearth.MidX, hearth.Bottom - 74, 96);
            Wood(c, new SKRect(0, 24, w, 52), 8);
            Emoji(c, "mantelpiece-clock", 70, 2, 52);
            Emoji(c, "candle", w - 60, 4, 48);
        }),
        new("armchair", new SKRectI(470, 340, 740, 610), 3, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 10, w / 2 - 8, 14);
            var (hi, lo, lip) = (C(0x8e6bd6), C(0x5f43a8), C(0x45307e));
            Slab(c, new SKRect(40, 0, w - 40, h - 80), 60, hi, lo, lip, 10);
            Slab(c, new SKRect(30, h - 140, w - 30, h - 40), 24, hi, lo, lip, 12);
            // Both arms are painted after the back and the seat so that they overlap them.
            foreach (var x in new[] { 0f, w - 60 }) Slab(c, new SKRect(x, h - 190, x + 60, h - 40), 28, hi, lo, lip, 10);
            foreach (var x in new[] { 30f, w - 46 }) Box(c, new SKRect(x, h - 44, x + 16, h - 8), 5, C(0x5a3018), C(0x3e1f0e));
            Shine(c, new SKRect(40, 0, w - 40, h - 80), 60, 40);
            Emoji(c, "cat-face", w / 2, h - 150, 70);
        }),
        new("floorlamp", new SKRectI(760, 240, 880, 600), 4, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 8, 40, 8);
            Glow(c, w / 2, 70, 70, C(0xffe08a, 200));
            Line(c, w / 2, 80, w / 2, h - 20, C(0x3c3c48), 6);
            c.DrawOval(new SKRect(w / 2 - 36, h - 26, w / 2 + 36, h - 6), Solid(C(0x3c3c48)));
            using var shade = new SKPath();
            shade.MoveTo(w / 2 - 26, 20);
            shade.LineTo(w / 2 + 26, 20);
            shade.LineTo(w - 4, 96);
            shade.LineTo(4, 96);
            shade.Close();
            FillPath(c, shade, C(0xffd97a), C(0xf0a93a));
        }),
        new("painting", new SKRectI(920, 60, 1140, 230), 5, (c, w, h) =>
        {
            Shadow(c, new SKRect(6, 10, w - 6, h - 2), 8, 6, 80);
            Slab(c, new SKRect(0, 0, w, h - 8), 8, C(0xffd765), C(0xd89a1e), C(0xb07a12), 6);
            var inner = new SKRect(18, 16, w - 18, h - 26);
            Box(c, inner, 4, C(0x3b3f86), C(0x6d5fb0));
            Emoji(c, "crescent-moon", inner.Left + 34, inner.Top + 30, 36);
            Emoji(c, "woman-mage", inner.MidX + 20, inner.MidY + 6, inner.Height * 0.95f);
        }),
    ]);
}
