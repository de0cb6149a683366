// The board scene's pictures: its backdrop, the tray under the 9 x 7 cells, the two cell tiles of the
// checker, the frame on cells an order would take, the removal selection frame, and the glow under
// spawners. Sized for a 1280 x 720 screen with cells 80 pixels apart.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

/// <summary>Paints the board scene's pictures.</summary>
public static class BoardArt
{
    /// <summary>Cell pitch on a 1280 x 720 screen.</summary>
    public const int Cell = 80;

    /// <summary>
    /// Save throws on a sprite name it already holds, so this runs once per ArtOutput. The order
    /// here is also the order of the entries in Files. ScreensShowcase looks up board_bg,
    /// board_tray, both cell tiles and spawner_glow by these exact strings, so a rename has to be
    /// made there too.
    /// </summary>
    public static void PaintAll(ArtOutput output)
    {
        Backdrop(output);
        Tray(output);
        CellTile(output, "cell_light", C(0xfff6e4), C(0xfbe9cc));
        CellTile(output, "cell_dark", C(0xf0d2a2), C(0xe6c28c));
        Frame(output, "frame_order", C(0x7ee05a), C(0x3fae3a), dashed: false);
        Frame(output, "frame_select", C(0xffd24a), C(0xff8a1f), dashed: true);
        SpawnerGlow(output);
    }

    private static void Backdrop(ArtOutput output)
    {
        using var p = new Picture(1280, 720);
        var c = p.Canvas;
        using (var wall = Vertical(p.Bounds, C(0xa7d7c5), C(0x6fb7a3))) c.DrawRect(p.Bounds, wall);
        // Wallpaper: rows of small leaves and dots.
        for (var y = 20; y < 720; y += 60)
            for (var x = (y / 60) % 2 * 40 + 20; x < 1280; x += 80)
            {
                // Odd rows start 40 pixels further right, half the spacing: y = 20 starts at x =
                // 20, y = 80 at x = 60, y = 140 at 20 again. Each dot sits half a step right of
                // and below its leaf, which fills the gaps between rows.
                using var leaf = Sparkle(x, y, 9);
                c.DrawPath(leaf, Solid(C(0xffffff, 36)));
                c.DrawCircle(x + 40, y + 30, 3, Solid(C(0xffffff, 30)));
            }
        // A warm vignette draws the eye to the middle.
        using var vignette = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(640, 360), 820, [C(0x000000, 0), C(0x1a3a33, 90)], [0.55f, 1], SKShaderTileMode.Clamp),
        };
        // The darkening starts 451 pixels from the centre (0.55 of 820). A corner is about 734
        // away, so it gets roughly three quarters of the outer colour's strength.
        c.DrawRect(p.Bounds, vignette);
        output.Save(p, "board", "board_bg", "board");
    }

    private static void Tray(ArtOutput output)
    {
        // The 14 pixels added on each side of the cells become the tray's rim. The picture is
        // larger again, 772 x 616, to leave room for the shadow, which is shifted 8 pixels down.
        const int w = 9 * Cell + 28, h = 7 * Cell + 28;
        using var p = new Picture(w + 24, h + 28);
        var c = p.Canvas;
        var r = new SKRect(12, 10, 12 + w, 10 + h);
        Shadow(c, new SKRect(r.Left, r.Top + 8, r.Right, r.Bottom + 8), 26, 9, 90);
        Slab(c, r, 26, C(0xc98f5a), C(0xa96c3c), C(0x83502a), 8);
        // This inner floor measures 728 x 562, just over the 720 x 560 that the 9 x 7 cells cover,
        // so a change to the insets can push cells onto the rim.
        Box(c, new SKRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 16), 18, C(0xf3dcb7), C(0xe9caa0));
        output.Save(p, "board", "board_tray", "board");
    }

    private static void CellTile(ArtOutput output, string name, SKColor top, SKColor bottom)
    {
        using var p = new Picture(Cell, Cell);
        // The 3-pixel inset leaves a 6-pixel gap between neighbouring tiles, where the tray shows
        // through.
        var r = new SKRect(3, 3, Cell - 3, Cell - 3);
        Box(p.Canvas, r, 12, top, bottom);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = C(0xffffff, 90) };
        // A stroke is centred on its path, so insetting by 1 keeps the 2-pixel rim inside the
        // tile's edge; the radius drops from 12 to 11 to stay concentric.
        p.Canvas.DrawRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), 11, 11, rim);
        output.Save(p, "board", name, "board");
    }

    private static void Frame(ArtOutput output, string name, SKColor light, SKColor dark, bool dashed)
    {
        // Four pixels wider than a cell on each side, so the blurred glow has room to fade.
        const int size = Cell + 8;
        using var p = new Picture(size, size);
        var c = p.Canvas;
        var r = new SKRect(5, 5, size - 5, size - 5);
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = light.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawRoundRect(r, 14, 14, glow);
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 5,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size), [light, dark], SKShaderTileMode.Clamp),
        };
        if (dashed)
        {
            // Corner brackets: the selection reads as a cursor, not as an order's frame.
            using var path = new SKPath();
            const float k = 22;
            foreach (var (x, y, dx, dy) in new[] { (r.Left, r.Top, 1, 1), (r.Right, r.Top, -1, 1), (r.Left, r.Bottom, 1, -1), (r.Right, r.Bottom, -1, -1) })
            {
                // dx and dy point inwards from each corner. The top-left one runs from (5, 27) up
                // to (5, 11), curves to (11, 5) and ends at (27, 5).
                path.MoveTo(x, y + dy * k);
                path.LineTo(x, y + dy * 6);
                path.QuadTo(x, y, x + dx * 6, y);
                path.LineTo(x + dx * k, y);
            }
            stroke.StrokeWidth = 7;
            stroke.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(path, stroke);
        }
        else
        {
            c.DrawRoundRect(r, 14, 14, stroke);
        }
        output.Save(p, "board", name, "board");
    }

    private static void SpawnerGlow(ArtOutput output)
    {
        const int size = 160;
        using var p = new Picture(size, size);
        var c = p.Canvas;
        // Soft rays behind a round glow.
        for (var i = 0; i < 12; i++)
        {
            // Save and Restore keep each ray's turn separate; without them the angles would add
            // up. Twelve steps of 30 degrees close the circle.
            c.Save();
            c.Translate(size / 2f, size / 2f);
            c.RotateDegrees(i * 30);
            using var ray = new SKPath();
            ray.MoveTo(-9, 0);
            // At 78.4 pixels the tip stays inside the 80-pixel half width at every angle.
            ray.LineTo(0, -size * 0.49f);
            ray.LineTo(9, 0);
            ray.Close();
            using var rayPaint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, -size * 0.49f), [C(0xffe066, 230), C(0xffe066, 0)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(ray, rayPaint);
            c.Restore();
        }
        // Drawn last, so it covers the point where the rays' bases meet.
        Glow(c, size / 2f, size / 2f, size * 0.46f, C(0xffc93c, 255));
        output.Save(p, "board", "spawner_glow", "board");
    }
}
