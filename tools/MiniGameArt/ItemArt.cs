// The item pictures: one per kind and level, 128 x 128. Most levels are emoji of the set, some are
// combined with a second emoji or painted here (the fridge, the chest, the energy sack, the match).
// The top level of every chain stands on a golden glow with sparkles, so a finished chain reads at a
// glance; the levels before it grow from small and plain to big and rich.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

/// <summary>Paints every item and spawner picture.</summary>
public sealed class ItemArt(IconSet icons)
{
    /// <summary>Size of an item picture in pixels.</summary>
    public const int Size = 128;

    /// <summary>
    /// One drawing step of a picture. Draw handles each subtype in its switch, which has no default
    /// case, so a new subtype paints nothing until it gets a case there.
    /// </summary>
    private abstract record Layer;
    /// <summary>
    /// An icon of the set. Dx and Dy move its centre by fractions of the picture size, positive to
    /// the right and down; Rotate is in degrees.
    /// </summary>
    private sealed record E(string Icon, float Scale = 1, float Dx = 0, float Dy = 0, float Rotate = 0) : Layer;
    /// <summary>
    /// A painter working directly in the 128 x 128 pixel coordinates, with no scale or offset
    /// applied for it.
    /// </summary>
    private sealed record D(Action<SKCanvas> Draw) : Layer;

    /// <summary>
    /// Shorthand for one level's layers. They are painted in the order given, so the last one lies
    /// on top.
    /// </summary>
    private static Layer[] L(params Layer[] layers) => layers;

    // Kind name (as in the configuration's sprite names) to its levels, lowest first.
    private Dictionary<string, Layer[][]> Chains() => new()
    {
        ["broom"] = [L(new E("feather", 0.8f)), L(new E("sponge", 0.85f)), L(new E("bucket", 0.9f)), L(new E("broom")), L(new E("bucket", 0.52f, -0.2f, 0.2f), new E("broom", 0.95f, 0.06f, -0.02f))],
        ["cake"] = [L(new E("custard", 0.8f)), L(new E("cupcake", 0.85f)), L(new E("shortcake", 0.9f)), L(new E("pie")), L(new E("birthday-cake"))],
        ["cauldron"] = [L(new E("spoon", 0.8f, 0, 0, 20)), L(new E("bowl-with-spoon", 0.85f)), L(new E("shallow-pan-of-food", 0.9f)), L(new E("pot-of-food")), L(new E("pot-of-food", 0.9f, 0, 0.06f), new E("bubbles", 0.42f, 0.02f, -0.3f))],
        ["energy"] = [L(new E("high-voltage", 0.7f)), L(new E("high-voltage", 0.72f, -0.13f, 0.02f, -12), new E("high-voltage", 0.72f, 0.14f, -0.02f, 12)), L(new E("battery", 0.92f)), L(new E("battery"), new E("high-voltage", 0.56f, 0.2f, 0.18f))],
        ["envelope"] = [L(new E("page-facing-up", 0.8f)), L(new E("envelope", 0.85f)), L(new E("incoming-envelope", 0.9f)), L(new E("love-letter")), L(new E("postbox"))],
        ["glass"] = [L(new E("glass-of-milk", 0.8f)), L(new E("wine-glass", 0.85f)), L(new E("cocktail-glass", 0.9f)), L(new E("tropical-drink")), L(new E("clinking-glasses"))],
        ["bottle"] = [L(new E("droplet", 0.7f)), L(new E("test-tube", 0.85f)), L(new E("lotion-bottle", 0.9f)), L(new E("alembic")), L(new E("crystal-ball"))],
        ["cactus"] = [L(new E("cactus", 0.62f, 0, 0.12f)), L(new E("cactus", 0.9f)), L(new E("cactus"), new E("hibiscus", 0.4f, 0.02f, -0.3f)), L(new E("desert"))],
        ["candy"] = [L(new E("candy", 0.8f)), L(new E("lollipop", 0.85f)), L(new E("chocolate-bar", 0.9f)), L(new E("doughnut")), L(new E("wrapped-gift"))],
        ["cookie"] = [L(new E("cookie", 0.8f)), L(new E("fortune-cookie", 0.85f)), L(new E("pretzel", 0.9f)), L(new E("croissant")), L(new E("bread"))],
        ["match"] = [L(new D(Matchstick)), L(new E("candle", 0.85f)), L(new E("diya-lamp", 0.9f)), L(new E("red-paper-lantern")), L(new E("jack-o-lantern"))],
        ["plant"] = [L(new E("seedling", 0.75f)), L(new E("herb", 0.85f)), L(new E("potted-plant", 0.9f)), L(new E("evergreen-tree")), L(new E("deciduous-tree"))],
        ["seal"] = [L(new E("spiral-shell", 0.75f)), L(new E("fish", 0.85f)), L(new E("tropical-fish", 0.92f)), L(new E("seal"))],
        ["flowerpot"] = [L(new E("blossom", 0.75f)), L(new E("tulip", 0.85f)), L(new E("rose", 0.9f)), L(new E("sunflower")), L(new E("bouquet"))],
        ["fridge"] = [L(new D(c => Fridge(c, 0))), L(new D(c => Fridge(c, 1))), L(new D(c => Fridge(c, 2)))],
        ["bag"] = [L(new E("handbag", 0.85f)), L(new E("backpack", 0.92f)), L(new E("shopping-bags"))],
        ["chest"] = [L(new D(c => Chest(c, 0))), L(new D(c => Chest(c, 1))), L(new D(c => Chest(c, 2)))],
        ["yellowbag"] = [L(new D(c => Sack(c, 0))), L(new D(c => Sack(c, 1))), L(new D(c => Sack(c, 2)))],
        ["herbology"] = [
            L(new E("green-book", 0.8f, -0.04f, 0.04f), new E("herb", 0.5f, 0.2f, 0.2f)),
            L(new E("open-book", 0.88f, 0, 0.08f), new E("seedling", 0.5f, 0, -0.2f)),
            L(new E("books", 0.88f, -0.04f, 0.06f), new E("potted-plant", 0.52f, 0.22f, -0.16f), new E("sparkles", 0.3f, -0.3f, -0.3f))],
    };

    /// <summary>
    /// These must match the keys in Chains. Being listed has two effects: the last level gets no
    /// glow or sparkles from PaintAll, and the pictures are saved under the group "spawners"
    /// instead of "items".
    /// </summary>
    private static readonly HashSet<string> SpawnerKinds = ["fridge", "bag", "chest", "yellowbag", "herbology"];

    /// <summary>Paints every level of every kind into art/items.</summary>
    public void PaintAll(ArtOutput output)
    {
        foreach (var (kind, levels) in Chains())
        {
            for (var level = 0; level < levels.Length; level++)
            {
                using var picture = new Picture(Size, Size);
                // The last entry of a chain is its top, whatever the chain's length: level 4 for
                // cake, level 3 for seal. Adding a level therefore moves the glow to the new one.
                var top = level == levels.Length - 1 && !SpawnerKinds.Contains(kind);
                // The glow has to come before the layers and the sparkles after them, or the one
                // would cover the item and the other be hidden by it.
                if (top) TopLevelGlow(picture.Canvas);
                foreach (var layer in levels[level]) Draw(picture.Canvas, layer);
                if (top) TopLevelSparkles(picture.Canvas);
                // Levels count from 0, so the cakes are cake_0 to cake_4. The bundle description
                // uses this name for the sprite, so reordering levels changes which picture a
                // sprite name shows.
                output.Save(picture, "items", $"{kind}_{level}", SpawnerKinds.Contains(kind) ? "spawners" : "items");
            }
        }
    }

    private void Draw(SKCanvas c, Layer layer)
    {
        switch (layer)
        {
            case E e:
                // At scale 1 the box is 112.6 pixels wide, leaving about 7.7 on each side. The
                // small bucket of the last broom level (0.52, -0.2, 0.2) gets a 58.6-pixel box
                // centred on (38.4, 89.6).
                var side = Size * 0.88f * e.Scale;
                var cx = Size * (0.5f + e.Dx);
                var cy = Size * (0.5f + e.Dy);
                // The icon keeps its proportions inside the square, so a narrow one does not fill
                // it. A name the set lacks throws here and stops the run.
                icons.Draw(c, e.Icon, new SKRect(cx - side / 2, cy - side / 2, cx + side / 2, cy + side / 2), e.Rotate);
                break;
            case D d:
                d.Draw(c);
                break;
        }
    }

    /// <summary>
    /// At 0.52 of the size the reach is 66.6 pixels, slightly past the 64 from the centre to a
    /// side.
    /// </summary>
    private static void TopLevelGlow(SKCanvas c) => Glow(c, Size / 2f, Size / 2f, Size * 0.52f, C(0xffe27a, 200));

    /// <summary>
    /// Also called by Sack for its largest level, since PaintAll leaves spawners without sparkles.
    /// </summary>
    private static void TopLevelSparkles(SKCanvas c)
    {
        // Centre and radius as fractions of the size: the first is at about (107.5, 20.5) with
        // radius 12.8.
        foreach (var (x, y, r) in new[] { (0.84f, 0.16f, 0.1f), (0.14f, 0.8f, 0.07f), (0.88f, 0.72f, 0.05f) })
        {
            using var path = Sparkle(Size * x, Size * y, Size * r);
            FillPath(c, path, C(0xfffbe0), C(0xffc93c));
        }
    }

    // ---- painted items ----

    private void Matchstick(SKCanvas c)
    {
        FloorShadow(c, 64, 108, 30, 6, 40);
        // The same line is drawn twice, 11 wide in the dark colour and then 7 wide in the light
        // one, which leaves a 2-pixel dark edge along both sides of the stick.
        Line(c, 36, 104, 82, 46, C(0xc98d4f), 11);
        Line(c, 36, 104, 82, 46, C(0xeec58f), 7);
        using var head = new SKPath();
        head.AddOval(new SKRect(72, 30, 96, 56));
        FillPath(c, head, C(0xff6a55), C(0xc7302a));
        // The flame's box reaches 6 pixels below the top of the head at y = 30 and is drawn last,
        // so the flame overlaps the head. It comes from the icon set, which is why this method is
        // not static.
        icons.Draw(c, "fire", new SKRect(70, 2, 104, 36));
    }

    private static void Fridge(SKCanvas c, int level)
    {
        // All sizes are centred on x = 64 and share the bottom at 118, so levels grow upward and
        // outward: 60 x 92, 68 x 108, 84 x 110. Sizes treat any level above 1 as the largest,
        // while the colours and details test for exactly 2.
        var (left, right, top) = level switch { 0 => (34f, 94f, 26f), 1 => (30f, 98f, 10f), _ => (22f, 106f, 8f) };
        var bottom = 118f;
        FloorShadow(c, 64, bottom - 2, (right - left) / 2 + 6, 6, 60);
        var body = new SKRect(left, top, right, bottom);
        var (hi, lo, lip) = level == 2 ? (C(0x9cf0df), C(0x52c4b0), C(0x35998a)) : (C(0xf6f9ff), C(0xcfdcf0), C(0xa7b8d2));
        Slab(c, body, 14, hi, lo, lip, 7);
        Shine(c, body, 12, 60);
        var handle = level == 2 ? C(0xffc940) : C(0x8595b0);
        var split = level == 2 ? C(0x3ea896) : C(0xb3c3da);
        if (level == 0)
        {
            Line(c, left + 4, top + 34, right - 4, top + 34, split, 3);
            Box(c, new SKRect(right - 16, top + 12, right - 10, top + 28), 3, handle, handle);
            Box(c, new SKRect(right - 16, top + 44, right - 10, top + 74), 3, handle, handle);
        }
        else
        {
            Line(c, left + 4, top + 38, right - 4, top + 38, split, 3);
            // The seam starts below the split, so only the lower part is divided into two doors.
            if (level == 2) Line(c, 64, top + 40, 64, bottom - 10, split, 3);
            // Level 1 has its handles near the right edge. Level 2 has them beside the middle, at
            // 56 to 62 and 66 to 72, each 2 pixels from x = 64.
            var hx = level == 2 ? 56f : right - 16;
            Box(c, new SKRect(hx, top + 14, hx + 6, top + 32), 3, handle, handle);
            Box(c, new SKRect(hx, top + 48, hx + 6, top + 84), 3, handle, handle);
            if (level == 2)
            {
                Box(c, new SKRect(66, top + 14, 72, top + 32), 3, handle, handle);
                Box(c, new SKRect(66, top + 48, 72, top + 84), 3, handle, handle);
            }
            // Magnets on the door.
            using var heart = Star(left + 18, top + 60, 8, 3.6f);
            // Despite the variable's name, the path comes from Star, so this magnet is a star.
            FillPath(c, heart, C(0xff8fa3), C(0xe8456a));
            c.DrawCircle(left + 20, top + 84, 5, Solid(C(0x6fb6ff)));
        }
        if (level == 2)
        {
            using var star = Star(88, top + 64, 10, 4.5f);
            FillPath(c, star, C(0xfff2a8), C(0xffb62e));
        }
    }

    private static void Chest(SKCanvas c, int level)
    {
        var (left, right, top) = level switch { 0 => (22f, 106f, 40f), 1 => (16f, 112f, 32f), _ => (12f, 116f, 26f) };
        var bottom = 112f;
        // The lid takes 42 percent of the height, so the seam follows the level: 70.2, 65.6 and
        // 62.1. The straps, lock and rivets are placed from it.
        var lidBottom = top + (bottom - top) * 0.42f;
        FloorShadow(c, 64, bottom - 1, (right - left) / 2 + 4, 6, 70);
        var (woodHi, woodLo, woodLip) = level == 2 ? (C(0xd8503f), C(0xa32d2a), C(0x7e1f22)) : (C(0xd89a5c), C(0xae6a33), C(0x84491f));
        var band = level switch { 0 => C(0x7a5233), 1 => C(0xa9b4c4), _ => C(0xffc33d) };
        var bandLo = level switch { 0 => C(0x5e3e25), 1 => C(0x7d8899), _ => C(0xe49a1c) };
        // The box starts 4 above the seam and the lid ends 6 below it, so the two overlap and no
        // gap shows between them.
        Slab(c, new SKRect(left, lidBottom - 4, right, bottom), 8, woodHi, woodLo, woodLip, 6);
        using var lid = new SKPath();
        lid.AddRoundRect(new SKRect(left - 2, top, right + 2, lidBottom + 6), 26, 22);
        FillPath(c, lid, woodHi, woodLo);
        Shine(c, new SKRect(left, top, right, lidBottom), 18, 55);
        // Bands over lid and box.
        foreach (var x in new[] { left + (right - left) * 0.2f, right - (right - left) * 0.2f })
            Box(c, new SKRect(x - 5, top + 2, x + 5, bottom - 6), 4, band, bandLo);
        // Covers the lid's lower edge, which lies 6 below the seam, and must therefore follow both
        // lid and box.
        Box(c, new SKRect(left - 2, lidBottom - 1, right + 2, lidBottom + 7), 3, band, bandLo);
        // The lock.
        var lockColour = level == 0 ? C(0xe0b446) : C(0xffd75e);
        // The fixed x range works because every level is centred on 64.
        Box(c, new SKRect(56, lidBottom - 6, 72, lidBottom + 16), 5, lockColour, C(0xc58b1e));
        c.DrawCircle(64, lidBottom + 6, 2.6f, Solid(C(0x5a3a16)));
        if (level >= 1)
        {
            // Rivets.
            foreach (var x in new[] { left + 8, right - 8 })
                foreach (var y in new[] { lidBottom + 16, bottom - 16 })
                    c.DrawCircle(x, y, 2.6f, Solid(band));
        }
        if (level == 2)
        {
            // The gems partly overlap the upright bands, so they have to be painted after them.
            c.DrawCircle(36, top + 18, 6, Solid(C(0x59d3ff)));
            c.DrawCircle(92, top + 18, 6, Solid(C(0x8cff8a)));
            using var gem = Star(64, top + 14, 9, 4);
            FillPath(c, gem, C(0xfff6b0), C(0xffb000));
        }
    }

    private void Sack(SKCanvas c, int level)
    {
        var s = level switch { 0 => 0.78f, 1 => 0.9f, _ => 1f };
        c.Save();
        // Scales about (64, 118) instead of the corner, so smaller sacks keep their place on the
        // floor. At level 0 the body's top moves from y = 34 to 118 - 84 * 0.78 = 52.5.
        c.Translate(64, 118);
        c.Scale(s);
        c.Translate(-64, -118);
        FloorShadow(c, 64, 116, 44, 7, 60);
        using var body = new SKPath();
        // The outline mirrors itself about x = 64: matching points add up to 128, as 46 and 82 or
        // 8 and 120 do. The neck below follows the same rule, so change points in pairs.
        body.MoveTo(46, 34);
        body.CubicTo(18, 50, 8, 88, 22, 106);
        body.CubicTo(34, 120, 94, 120, 106, 106);
        body.CubicTo(120, 88, 110, 50, 82, 34);
        body.Close();
        FillPath(c, body, C(0xffe16a), C(0xf2a516));
        using var neck = new SKPath();
        neck.MoveTo(44, 34);
        neck.CubicTo(36, 18, 46, 8, 52, 16);
        neck.CubicTo(58, 6, 70, 6, 76, 16);
        neck.CubicTo(82, 8, 92, 18, 84, 34);
        neck.Close();
        FillPath(c, neck, C(0xffe98e), C(0xf5b72a));
        // The tie covers the join of body and neck at y = 34, so it is drawn after both.
        Box(c, new SKRect(40, 30, 88, 40), 5, C(0xb5652c), C(0x8a4519));
        // A darker crease and the bolt printed on the front.
        using var crease = new SKPath();
        crease.MoveTo(34, 96);
        crease.QuadTo(64, 108, 94, 96);
        StrokePath(c, crease, C(0xe08f10, 120), 4);
        icons.Draw(c, "high-voltage", new SKRect(40, 48, 88, 100));
        // Ends the scaling, so the discs and sparkles that follow keep their size and place in
        // picture pixels.
        c.Restore();
        // Level 1 has one disc; level 2 adds a second on the left and the sparkles.
        if (level >= 1) c.DrawCircle(104, 104, 9, Solid(C(0xffcf3a)));
        if (level == 2)
        {
            c.DrawCircle(20, 108, 8, Solid(C(0xffcf3a)));
            TopLevelSparkles(c);
        }
    }
}
