// The greenhouse: glass panes on a sunny sky above a stone wall and a terracotta floor; its pieces are
// the potting bench, the plant shelves, the giant fern, the fountain, the garden seat, the hanging
// baskets and the fairy lights.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

public sealed partial class RoomArt
{
    /// <summary>
    /// The first painter draws the backdrop in room coordinates; each piece's painter draws from
    /// its own top left corner, so moving a piece means changing its rectangle, not its drawing
    /// code. Within a painter, later shapes cover earlier ones.
    /// </summary>
    private RoomDef Greenhouse() => new("greenhouse", c =>
    {
        using (var sky = Vertical(new SKRect(0, 0, Width, 460), C(0x9fdcff), C(0xe6f7ff))) c.DrawRect(0, 0, Width, 460, sky);
        // The hills run below the glass to 560; the stone wall, drawn later from 440, hides their
        // lower part.
        c.DrawOval(new SKRect(-100, 330, 700, 560), Solid(C(0x9bd67a)));
        c.DrawOval(new SKRect(500, 350, 1400, 560), Solid(C(0x7cc566)));
        // Each cloud is three overlapping circles with the middle one 12 higher: the first has
        // centres (166, 90), (200, 78) and (234, 90).
        foreach (var (x, y) in new[] { (200, 90), (820, 60), (1080, 130) })
            foreach (var dx in new[] { -34, 0, 34 }) c.DrawCircle(x + dx, y + (dx == 0 ? -12 : 0), 30, Solid(C(0xffffff, 210)));
        // Glass panes and their white frames.
        for (var x = 0; x <= Width; x += 160) Box(c, new SKRect(x - 6, 0, x + 6, 460), 0, C(0xffffff), C(0xe3eef3));
        for (var y = 0; y <= 460; y += 115) Box(c, new SKRect(0, y - 4, Width, y + 4), 0, C(0xffffff), C(0xe3eef3));
        // A thin white veil over sky, hills and frames alike, so it has to follow them.
        c.DrawRect(0, 0, Width, 460, Solid(C(0xffffff, 30)));
        // Starts 20 above the end of the panes, so it covers the lower ends of the frames. It also
        // shows through as the mortar between the stones.
        Box(c, new SKRect(0, 440, Width, 560), 0, C(0xc8bfb4), C(0xa89d90));
        // Rows start at 446, 482, 518 and 554. The remainder by 72 alternates between 14 and 50,
        // which shifts every second row by 40, half a stone.
        for (var y = 446f; y < 556; y += 36)
            for (var x = (y % 72 == 446 % 72 ? 0f : 40f); x < Width; x += 80)
                Box(c, new SKRect(x + 2, y, x + 76, y + 32), 6, C(0xd6cec4), C(0xb9afa3));
        // Painted after the stones, because the last row reaches down to 586 and the floor must
        // cover it from 556.
        using (var floor = Vertical(new SKRect(0, 556, Width, Height), C(0xe59a6a), C(0xc26f45))) c.DrawRect(0, 556, Width, Height - 556, floor);
        for (var y = 556f; y < Height; y += 42) Line(c, 0, y, Width, y, C(0xa85a35, 110), 3);
        // The joints fan out from x = 640 to suggest depth: the one at 0 ends at -160, while those
        // near the middle stay almost upright.
        for (var x = 0f; x < Width; x += 84) Line(c, x, 556, x + (x - 640) * 0.25f, Height, C(0xa85a35, 110), 3);
    }, [
        new("lights", new SKRectI(0, 10, 1280, 140), 0, (c, w, h) =>
        {
            using var wire = new SKPath();
            wire.MoveTo(0, 20);
            // Four equal spans of 320. A control point at 110 between ends at 20 gives a lowest
            // point of 65, not 110.
            for (var i = 0; i < 4; i++) wire.QuadTo(i * 320 + 160, 110, i * 320 + 320, 20);
            StrokePath(c, wire, C(0x35502f), 3);
            var colours = new[] { C(0xfff08a), C(0xff9ad0), C(0x9ae6ff), C(0xb8ff9a) };
            for (var i = 0; i < 32; i++)
            {
                var t = (i + 0.5f) / 32f;
                // Picks the span a bulb hangs in, with u its position along that span from 0 to 1.
                // The half step in t keeps t below 1, so seg stays within 0 to 3, with eight bulbs
                // to a span.
                var seg = (int)(t * 4);
                var u = t * 4 - seg;
                var x = seg * 320 + u * 320;
                // The same curve as the wire, worked out by hand: 90 is the control height 110
                // less the end height 20, so change them together. Bulb 4 has u = 0.5625, giving x
                // = 180 and y of about 64.
                var y = 20 + 2 * u * (1 - u) * 90;
                Glow(c, x, y + 10, 18, colours[i % 4].WithAlpha(200));
                c.DrawCircle(x, y + 10, 6, Solid(colours[i % 4]));
            }
        }, new SKRectI(160, 0, 480, 130)),
        new("baskets", new SKRectI(140, 40, 1140, 280), 1, (c, w, h) =>
        {
            foreach (var (x, len, flower) in new[] { (80f, 120f, "hibiscus"), (400f, 80f, "blossom"), (700f, 110f, "tulip") })
            {
                // Two cords meet in a V at (x, len). Leaves, flowers and basket are all placed
                // from len, so a longer cord lowers the whole group.
                Line(c, x - 40, 0, x, len, C(0x6e4a2a), 3);
                Line(c, x + 40, 0, x, len, C(0x6e4a2a), 3);
                Emoji(c, "herb", x - 30, len + 26, 58, -30);
                Emoji(c, "herb", x + 30, len + 26, 58, 30);
                Emoji(c, flower, x - 22, len + 14, 50);
                Emoji(c, flower, x + 24, len + 10, 46);
                Emoji(c, "basket", x, len + 50, 90);
            }
        }, new SKRectI(0, 0, 180, 240)),
        new("shelves", new SKRectI(910, 130, 1200, 450), 2, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 6, w / 2 - 8, 10);
            foreach (var x in new[] { 12f, w - 28 }) Box(c, new SKRect(x, 0, x + 16, h - 8), 4, C(0xffffff), C(0xd6e2e8));
            // Read three to a shelf as i * 3 + k, so a further shelf needs three more names or the
            // index runs out of range.
            var plants = new[] { "seedling", "herb", "potted-plant", "cactus", "seedling", "four-leaf-clover", "potted-plant", "herb", "tulip" };
            for (var i = 0; i < 3; i++)
            {
                // Boards lie at 80, 180 and 280, and each plant is placed 34 above its own board.
                var y = 80 + i * 100f;
                Box(c, new SKRect(0, y, w, y + 16), 5, C(0xffffff), C(0xd6e2e8));
                for (var k = 0; k < 3; k++) Emoji(c, plants[i * 3 + k], 60 + k * 90, y - 34, 70);
            }
        }),
        new("bench", new SKRectI(90, 360, 420, 600), 3, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 8, w / 2 - 6, 12);
            foreach (var x in new[] { 20f, w - 40 }) Wood(c, new SKRect(x, 90, x + 20, h - 8), 5);
            Wood(c, new SKRect(10, h - 70, w - 10, h - 54), 5);
            // The top is drawn after the legs, which start at 90, so it hides their upper ends.
            Wood(c, new SKRect(0, 80, w, 110), 8);
            Emoji(c, "potted-plant", 60, 40, 80);
            Emoji(c, "seedling", 140, 52, 56);
            Emoji(c, "potted-plant", 210, 44, 70);
            Emoji(c, "bucket", w - 50, 48, 60);
            Emoji(c, "bucket", 80, h - 100, 52);
        }),
        new("fern", new SKRectI(430, 280, 650, 600), 4, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 8, 70, 10);
            for (var i = 0; i < 9; i++)
            {
                // Degrees from upright, -80 to 80 in steps of 20, turned into radians for the
                // position and passed on to Emoji as they are. Even fronds reach 105 and odd ones
                // 80; the middle one (i = 4) sits straight up at y = 85.
                var a = -80 + i * 20f;
                var r = i % 2 == 0 ? 105f : 80f;
                var x = w / 2 + r * MathF.Sin(a * MathF.PI / 180);
                var y = 190 - r * MathF.Cos(a * MathF.PI / 180);
                Emoji(c, "herb", x, y, 110, a);
            }
            // The pot follows the fronds so that it covers their lower parts. It narrows from 140
            // wide to 104.
            using var pot = new SKPath();
            pot.MoveTo(w / 2 - 70, 210);
            pot.LineTo(w / 2 + 70, 210);
            pot.LineTo(w / 2 + 52, h - 10);
            pot.LineTo(w / 2 - 52, h - 10);
            pot.Close();
            FillPath(c, pot, C(0xf08a55), C(0xc45a2e));
            // The rim is wider than the pot and overlaps its top edge, so it comes last.
            Box(c, new SKRect(w / 2 - 80, 200, w / 2 + 80, 236), 8, C(0xf9a171), C(0xd8693a));
        }),
        new("fountain", new SKRectI(640, 330, 900, 600), 5, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 10, w / 2 - 8, 14);
            c.DrawOval(new SKRect(10, h - 110, w - 10, h - 20), Solid(C(0x9c9288)));
            Slab(c, new SKRect(10, h - 90, w - 10, h - 20), 36, C(0xd6cec4), C(0xaaa094), C(0x8a8075), 10);
            c.DrawOval(new SKRect(26, h - 104, w - 26, h - 70), Solid(C(0x6cc7f0)));
            // The column ends inside the basin's water and its top is hidden by the bowl drawn
            // next.
            Box(c, new SKRect(w / 2 - 16, 90, w / 2 + 16, h - 90), 6, C(0xd6cec4), C(0xaaa094));
            c.DrawOval(new SKRect(w / 2 - 66, 80, w / 2 + 66, 118), Solid(C(0xaaa094)));
            c.DrawOval(new SKRect(w / 2 - 58, 82, w / 2 + 58, 106), Solid(C(0x6cc7f0)));
            // The side of -1 or 1 mirrors the jet about the middle. Both start at y = 60, where
            // the frog is drawn over them afterwards.
            foreach (var side in new[] { -1, 1 })
            {
                using var arc = new SKPath();
                arc.MoveTo(w / 2, 60);
                arc.QuadTo(w / 2 + side * 70, 40, w / 2 + side * 90, h - 90);
                StrokePath(c, arc, C(0x9ee3ff, 200), 6);
            }
            Emoji(c, "frog", w / 2, 52, 64);
            Emoji(c, "water-wave", w / 2 - 60, h - 86, 34);
        }),
        new("seat", new SKRectI(930, 470, 1230, 640), 6, (c, w, h) =>
        {
            FloorShadow(c, w / 2, h - 8, w / 2 - 6, 10);
            Wood(c, new SKRect(10, 0, w - 10, 22), 8);
            Wood(c, new SKRect(10, 30, w - 10, 52), 8);
            Wood(c, new SKRect(0, 84, w, 110), 8);
            // Legs start at 20, between the back slats, and are drawn over all three boards, tying
            // back and seat together.
            foreach (var x in new[] { 24f, w - 44 }) Wood(c, new SKRect(x, 20, x + 20, h - 8), 5);
            Emoji(c, "potted-plant", w - 70, 52, 64);
        }),
    ]);
}
