// The kitchen: butter-yellow walls over blue tiles, a window on the hills, a plank floor; its pieces
// are the stove, the table and its chairs, the spice shelf, the curtains and the hanging lamp.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

public sealed partial class RoomArt
{
    /// <summary>
    /// Builds a fresh definition on each call: the wall, window and floor form the backdrop, and
    /// the movable pieces follow with their own rectangles and painters.
    /// </summary>
    private RoomDef Kitchen() => new("kitchen", c =>
    {
        using (var wall = Vertical(new SKRect(0, 0, Width, 520), C(0xfff0c2), C(0xf6d58d))) c.DrawRect(0, 0, Width, 520, wall);
        // Tiles behind the stove and along the wall.
        for (var y = 380; y < 520; y += 28)
            for (var x = (y / 28) % 2 * 14 - 14; x < Width; x += 28)
                Box(c, new SKRect(x + 1, y + 1, x + 27, y + 27), 4, C(0xe9f4ff), C(0xcfe3f6));
        // This rail ends at 382 and the first tiles start at 381, so it is drawn after them to
        // cover their top edge.
        Box(c, new SKRect(0, 372, Width, 382), 0, C(0x7fb3e0), C(0x5a93c7));
        Box(c, new SKRect(0, 0, Width, 34), 0, C(0xb07a45), C(0x8d5b30));
        // The curtains piece, at 350 to 610 by 90 to 350, is placed around this window; move both
        // together.
        Window(c, new SKRect(390, 130, 570, 300), C(0x8fd3ff), C(0xd8f1ff));
        Planks(c, 530, C(0xd9a066), C(0xb07a45));
    }, [
        new("curtains", new SKRectI(350, 90, 610, 350), 0, (c, w, h) =>
        {
            // The side serves both as a flag for left or right and as a factor in the curve below,
            // so it must stay 0 or 1.
            foreach (var side in new[] { 0f, 1f })
            {
                using var drape = new SKPath();
                // Each drape is 80 wide at the top and keeps 6 clear of its edge: in a piece 260
                // wide they start at 6 and 174.
                var x0 = side == 0 ? 6f : w - 86;
                drape.MoveTo(x0, 24);
                drape.LineTo(x0 + 80, 24);
                drape.CubicTo(x0 + 60 - side * 30, h * 0.5f, x0 + 70 - side * 50, h * 0.8f, x0 + 40 + (side == 0 ? 40 : -40) * 0.2f, h - 8);
                drape.LineTo(x0 + (side == 0 ? 0 : 80), h - 8);
                drape.Close();
                FillPath(c, drape, C(0xff8f7a), C(0xe25a4e));
                // Three fold lines, drawn over the fill and stopping at 0.6 of the height. On the
                // left drape the first runs from x = 26 to x = 20.
                for (var i = 1; i < 4; i++) Line(c, x0 + i * 20, 30, x0 + i * 18 + (side == 0 ? -4 : 4), h * 0.6f, C(0xc84a40, 90), 3);
            }
            Line(c, 0, 16, w, 16, C(0x8d5b30), 8);
            // The pelmet covers the drapes' top edge at 24 and the lower edge of the rod, so it
            // follows both.
            Box(c, new SKRect(0, 18, w, 48), 12, C(0xffb3a3), C(0xff8f7a));
            // Dots centred at 46 with radius 6 reach 4 below the pelmet, giving it a scalloped
            // hem.
            for (var x = 14f; x < w; x += 28) c.DrawCircle(x, 46, 6, Solid(C(0xffffff, 200)));
        }, new SKRectI(0, 0, 130, 260)),
        new("shelf", new SKRectI(900, 130, 1190, 360), 1, (c, w, h) =>
        {
            foreach (var y in new[] { 96f, 206f })
            {
                // Drawn before the board and 4 lower, so only its lower edge shows.
                Shadow(c, new SKRect(6, y + 4, w - 6, y + 24), 6, 5, 60);
                Wood(c, new SKRect(0, y, w, y + 20), 6);
                foreach (var x in new[] { 30f, w - 30 })
                {
                    using var bracket = new SKPath();
                    // Starts 2 inside the 20-high board, so no gap opens between board and
                    // bracket.
                    bracket.MoveTo(x - 10, y + 18);
                    bracket.LineTo(x + 10, y + 18);
                    bracket.LineTo(x, y + 40);
                    bracket.Close();
                    c.DrawPath(bracket, Solid(C(0x7f4d23)));
                }
            }
            // The two rows of food have fixed heights chosen for boards at 96 and 206; moving a
            // board does not move what stands on it.
            Emoji(c, "honey-pot", 50, 60, 74);
            Emoji(c, "jar", 120, 58, 70);
            Emoji(c, "salt", 180, 62, 60);
            Emoji(c, "teapot", 244, 62, 72);
            Emoji(c, "canned-food", 46, 172, 64);
            Emoji(c, "bowl-with-spoon", 116, 176, 62);
            Emoji(c, "cheese-wedge", 184, 174, 64);
            Emoji(c, "garlic", 246, 174, 60);
        }),
        new("stove", new SKRectI(110, 250, 370, 580), 2, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 10, w / 2 - 6, 12);
            // The pipe runs down to 120, past the top of the body at 110, and the hob plate drawn
            // later hides the join.
            Box(c, new SKRect(w / 2 - 18, 0, w / 2 + 18, 120), 4, C(0x5f6472), C(0x444957));
            var body = new SKRect(14, 110, w - 14, h - 12);
            Slab(c, body, 16, C(0x4f5568), C(0x2f3444), C(0x1f2330), 12);
            Box(c, new SKRect(6, 104, w - 6, 134), 10, C(0x6b7287), C(0x4a5064));
            var door = new SKRect(44, 168, w - 44, h - 62);
            Box(c, door, 14, C(0x262a36), C(0x1a1d27));
            // The radius follows the door's width: a door 172 wide gives about 77, more than half
            // its height of 100, so the light spills onto the stove body. It goes after the door
            // and before the flame.
            Glow(c, door.MidX, door.MidY + 10, door.Width * 0.45f, C(0xff9a3c, 200));
            Emoji(c, "fire", door.MidX, door.MidY + 12, 70);
            Box(c, new SKRect(door.Left + 20, door.Top - 16, door.Right - 20, door.Top - 6), 4, C(0xd8c27a), C(0xb89c4c));
            foreach (var x in new[] { 60f, w - 60 }) c.DrawCircle(x, h - 36, 9, Solid(C(0xd8c27a)));
            // The pots come last so that they stand in front of the hob plate.
            Emoji(c, "pot-of-food", 90, 92, 84);
            Emoji(c, "teapot", w - 80, 96, 70);
        }),
        new("chairs", new SKRectI(470, 380, 930, 600), 3, (c, w, h) =>
        {
            foreach (var (x, flip) in new[] { (20f, false), (w - 140, true) })
            {
                FloorShadow(c, x + 60, h - 10, 62, 9);
                // The back goes on the outer side, so the chairs face each other: with w = 460 the
                // backs cover 20 to 44 and 416 to 440.
                var back = flip ? new SKRect(x + 96, 0, x + 120, h - 70) : new SKRect(x, 0, x + 24, h - 70);
                Wood(c, back, 10);
                Box(c, new SKRect(x, h - 96, x + 120, h - 74), 8, C(0xff9f8a), C(0xe5685a));
                // The seat overlaps the cushion above by 4 and the legs below by 2, so no gaps
                // show if the height changes; these parts are all measured up from h.
                Wood(c, new SKRect(x, h - 78, x + 120, h - 60), 6);
                foreach (var lx in new[] { x + 8, x + 100 }) Wood(c, new SKRect(lx, h - 62, lx + 12, h - 8), 4);
            }
        }, new SKRectI(0, 0, 160, 220)),
        new("table", new SKRectI(540, 410, 860, 590), 4, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 10, w / 2 - 10, 12);
            foreach (var x in new[] { 30f, w - 48 }) Wood(c, new SKRect(x, 60, x + 18, h - 8), 5);
            // Covers the tops of the legs, which start at 60, so it must follow them.
            Wood(c, new SKRect(0, 44, w, 76), 10);
            // The cloth is slightly see-through and laps over the table's upper edge, from 40 to
            // 52, while the table starts at 44.
            Box(c, new SKRect(20, 40, w - 20, 52), 6, C(0xffffff, 220), C(0xf0e6ff, 220));
            Emoji(c, "teacup-without-handle", 86, 22, 44);
            Emoji(c, "bread", 170, 16, 58);
            Emoji(c, "cherries", 244, 18, 48);
        }),
        new("lamp", new SKRectI(640, 0, 760, 250), 5, (c, w, h) =>
        {
            Line(c, w / 2, 0, w / 2, 120, C(0x5a3a20), 4);
            // Drawn before the shade, which then hides the upper part of the light. Centre 190 and
            // radius 60 reach exactly to the piece's lower edge at 250 and to both sides of its
            // 120 width.
            Glow(c, w / 2, 190, 60, C(0xffe08a, 210));
            using var shade = new SKPath();
            shade.MoveTo(w / 2 - 18, 120);
            shade.LineTo(w / 2 + 18, 120);
            shade.LineTo(w - 6, 180);
            shade.LineTo(6, 180);
            shade.Close();
            FillPath(c, shade, C(0x6fcf97), C(0x3e9e68));
            // The bulb spans 172 to 200, so it is drawn last to show in front of the shade, which
            // ends at 180.
            c.DrawCircle(w / 2, 186, 14, Solid(C(0xfff6c8)));
        }),
    ]);
}
