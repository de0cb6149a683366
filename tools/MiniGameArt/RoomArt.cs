// The rooms of the lobby: for each room an empty backdrop (1280 x 720), one picture per piece placed
// at its spot in the room, the shop icon of each piece, and the room's three pictures on the location
// map (not reached, in progress, finished). layout.json records where each piece stands, so the room
// scene puts the pictures back where they were painted.
using System.Text.Json;
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

/// <summary>Paints the rooms, their pieces, shop icons and location-map pictures.</summary>
public sealed partial class RoomArt(IconSet icons)
{
    public const int Width = 1280, Height = 720;

    /// <summary>One piece: its key (as in the configuration's sprite names), its spot in the room, its painter and its
    /// drawing order (lower first). A wide piece names the part of its picture that its shop picture shows.</summary>
    private sealed record PieceArt(string Key, SKRectI Spot, int Order, Action<SKCanvas, float, float> Paint, SKRectI? ShopPart = null);

    private sealed record RoomDef(string Key, Action<SKCanvas> Backdrop, PieceArt[] Pieces);

    private RoomDef[] Rooms() => [Kitchen(), Study(), Greenhouse()];

    public void PaintAll(ArtOutput output)
    {
        var layout = new Dictionary<string, object>();
        foreach (var room in Rooms())
        {
            var folder = Path.Combine("rooms", room.Key);
            using var empty = new Picture(Width, Height);
            room.Backdrop(empty.Canvas);
            output.Save(empty, folder, $"room_{room.Key}_bg", "rooms");

            using var furnished = new Picture(Width, Height);
            using (var bg = empty.Snapshot()) furnished.Canvas.DrawImage(bg, 0, 0);
            foreach (var piece in room.Pieces.OrderBy(p => p.Order))
            {
                using var picture = new Picture(piece.Spot.Width, piece.Spot.Height);
                piece.Paint(picture.Canvas, piece.Spot.Width, piece.Spot.Height);
                output.Save(picture, folder, $"piece_{room.Key}_{piece.Key}", "pieces");
                using (var image = picture.Snapshot()) furnished.Canvas.DrawImage(image, piece.Spot.Left, piece.Spot.Top);
                ShopIcon(output, folder, $"shop_{room.Key}_{piece.Key}", picture, piece.ShopPart ?? new SKRectI(0, 0, picture.Width, picture.Height));
            }
            output.Review(furnished, $"mock-room-{room.Key}");
            Location(output, folder, room.Key, empty, furnished);
            layout[room.Key] = room.Pieces.OrderBy(p => p.Order).Select(p => new
            {
                sprite = $"piece_{room.Key}_{p.Key}",
                x = p.Spot.Left,
                y = p.Spot.Top,
                width = p.Spot.Width,
                height = p.Spot.Height,
                order = p.Order,
            }).ToList();
        }
        var text = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["about"] = "Spots of the piece pictures in each room backdrop, in pixels from the top-left of a 1280 x 720 room; draw lower order first.",
            ["rooms"] = layout,
        }, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(output.ContentRoot, "minigame", "art", "rooms", "layout.json"), text + "\n");
    }

    private static void ShopIcon(ArtOutput output, string folder, string name, Picture piece, SKRectI part)
    {
        const int size = 128, pad = 8;
        using var icon = new Picture(size, size);
        var scale = Math.Min((size - 2f * pad) / part.Width, (size - 2f * pad) / part.Height);
        var w = part.Width * scale;
        var h = part.Height * scale;
        using var image = piece.Snapshot();
        icon.Canvas.DrawImage(image, part, new SKRect((size - w) / 2, (size - h) / 2, (size + w) / 2, (size + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        output.Save(icon, folder, name, "shop");
    }

    private void Location(ArtOutput output, string folder, string key, Picture empty, Picture furnished)
    {
        const int w = 320, h = 180;
        void Card(string state, Picture source, Action<SKCanvas>? tint, string? badge)
        {
            using var card = new Picture(w, h);
            var c = card.Canvas;
            var r = new SKRect(4, 4, w - 4, h - 4);
            using var clip = new SKPath();
            clip.AddRoundRect(r, 18, 18);
            c.Save();
            c.ClipPath(clip, antialias: true);
            using (var image = source.Snapshot())
                c.DrawImage(image, r, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            tint?.Invoke(c);
            c.Restore();
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = state == "collected" ? C(0xffc93c) : C(0xffffff) };
            c.DrawRoundRect(r, 18, 18, rim);
            if (badge is not null) DrawBadge(c, badge, w - 52, h - 52);
            output.Save(card, folder, $"room_{key}_{state}", "locations");
        }
        Card("locked", empty, c =>
        {
            // Greyed and darkened: the room is there but not yet reached.
            using var grey = new SKPaint { Color = C(0x2a2d3a, 150), BlendMode = SKBlendMode.Multiply };
            c.DrawRect(new SKRect(0, 0, w, h), grey);
            using var wash = new SKPaint { Color = C(0x8088a0, 110), BlendMode = SKBlendMode.Saturation };
            c.DrawRect(new SKRect(0, 0, w, h), wash);
        }, "locked");
        Card("wip", empty, null, "hammer-and-wrench");
        Card("collected", furnished, null, "check");
    }

    private void DrawBadge(SKCanvas c, string what, float x, float y)
    {
        c.DrawCircle(x + 24, y + 26, 24, Solid(C(0x000000, 60)));
        var (top, bottom) = what switch { "check" => (C(0x8be36a), C(0x3fb24a)), "locked" => (C(0x9aa3b8), C(0x6b7389)), _ => (C(0xffd36b), C(0xff9a2e)) };
        using (var face = Vertical(new SKRect(x, y, x + 48, y + 48), top, bottom)) c.DrawCircle(x + 24, y + 24, 24, face);
        if (what == "check")
        {
            using var tick = Check(new SKRect(x + 12, y + 12, x + 36, y + 36));
            StrokePath(c, tick, C(0xffffff), 6);
        }
        else icons.Draw(c, what, new SKRect(x + 10, y + 10, x + 38, y + 38));
    }

    // ---- shared pieces of rooms ----

    private static void Planks(SKCanvas c, float top, SKColor light, SKColor dark)
    {
        using (var floor = Vertical(new SKRect(0, top, Width, Height), light, dark)) c.DrawRect(new SKRect(0, top, Width, Height), floor);
        // Boards run towards the viewer: lines fan out from a far vanishing point.
        for (var i = -12; i <= 12; i++)
            Line(c, 640 + i * 60, top, 640 + i * 150, Height, dark.WithAlpha(90), 2);
        for (var y = top + 40; y < Height; y += 48 + (y - top) * 0.2f)
            Line(c, 0, y, Width, y, dark.WithAlpha(50), 2);
        Box(c, new SKRect(0, top - 14, Width, top + 4), 0, C(0x8a5a32), C(0x6e4324));
    }

    private static void Window(SKCanvas c, SKRect r, SKColor sky, SKColor skyLow, bool night = false)
    {
        Shadow(c, new SKRect(r.Left - 14, r.Top - 6, r.Right + 14, r.Bottom + 26), 10, 6, 60);
        Box(c, new SKRect(r.Left - 14, r.Top - 14, r.Right + 14, r.Bottom + 14), 10, C(0xfff6e6), C(0xead7b8));
        Box(c, r, 4, sky, skyLow);
        if (!night)
        {
            c.DrawCircle(r.Left + r.Width * 0.72f, r.Top + r.Height * 0.3f, r.Width * 0.1f, Solid(C(0xfff6c2)));
            Glow(c, r.Left + r.Width * 0.72f, r.Top + r.Height * 0.3f, r.Width * 0.25f, C(0xffffff, 120));
            foreach (var (x, y, s) in new[] { (0.25f, 0.3f, 1f), (0.5f, 0.55f, 0.7f) })
                foreach (var dx in new[] { -0.08f, 0, 0.08f })
                    c.DrawCircle(r.Left + r.Width * (x + dx * s), r.Top + r.Height * y, r.Width * 0.07f * s, Solid(C(0xffffff, 220)));
            // Hills.
            c.DrawOval(new SKRect(r.Left - 40, r.Bottom - r.Height * 0.28f, r.Left + r.Width * 0.7f, r.Bottom + r.Height * 0.3f), Solid(C(0x8fd16b)));
            c.DrawOval(new SKRect(r.Left + r.Width * 0.4f, r.Bottom - r.Height * 0.22f, r.Right + 40, r.Bottom + r.Height * 0.3f), Solid(C(0x6fbf58)));
        }
        Box(c, new SKRect(r.MidX - 5, r.Top, r.MidX + 5, r.Bottom), 0, C(0xfff6e6), C(0xead7b8));
        Box(c, new SKRect(r.Left, r.MidY - 5, r.Right, r.MidY + 5), 0, C(0xfff6e6), C(0xead7b8));
        Slab(c, new SKRect(r.Left - 26, r.Bottom + 8, r.Right + 26, r.Bottom + 30), 6, C(0xfff6e6), C(0xe2ccaa), C(0xc9ad85), 6);
    }

    private static void Wood(SKCanvas c, SKRect r, float radius = 8) => Slab(c, r, radius, C(0xcf9457), C(0xa86d38), C(0x7f4d23), Math.Min(8, r.Height * 0.25f));

    private void Emoji(SKCanvas c, string name, float cx, float cy, float size, float rotate = 0) =>
        icons.Draw(c, name, new SKRect(cx - size / 2, cy - size / 2, cx + size / 2, cy + size / 2), rotate);
}
