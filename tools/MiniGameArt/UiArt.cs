// The interface pictures of the board and lobby screens: panels and popups, the title ribbon, wide
// and round buttons (with their pressed looks for the bottom bar), the star and energy icons, the
// progress bar and slider parts, the recharge timer, the info popup's arrow, badges, the shop card and
// the input blocker. Text is never painted in: every label is the interface's own.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

/// <summary>Paints the interface pictures.</summary>
public sealed class UiArt(IconSet icons)
{
    /// <summary>
    /// Top and Bottom are the ends of the face's gradient, and Lip is the darker edge below it.
    /// WideButton hands all three to Slab, while Round paints the lip as its own disc.
    /// </summary>
    private readonly record struct Scheme(SKColor Top, SKColor Bottom, SKColor Lip);

    /// <summary>
    /// The check badge and the price tag repeat these three colours as literals, so a new green
    /// here does not reach them.
    /// </summary>
    private static readonly Scheme Green = new(C(0x8be36a), C(0x3fb24a), C(0x2a8737));
    private static readonly Scheme Blue = new(C(0x7cc7ff), C(0x3a86e8), C(0x2a62b3));
    private static readonly Scheme Orange = new(C(0xffd36b), C(0xff9a2e), C(0xc96a17));
    private static readonly Scheme Red = new(C(0xff8a7a), C(0xe8453c), C(0xb12c2a));
    private static readonly Scheme Grey = new(C(0xd6dbe4), C(0xa4adbd), C(0x7c8596));

    /// <summary>
    /// Each call paints and saves a picture of its own and none builds on another, so entries can
    /// be added or moved freely. The name given is the one the picture is saved under, so it must
    /// stay unique.
    /// </summary>
    public void PaintAll(ArtOutput output)
    {
        Panel(output, "panel_order", 420, 190, C(0xfffaf0), C(0xf6e6c8), header: C(0xffb84d));
        Panel(output, "panel_order_done", 420, 190, C(0xf4ffe9), C(0xd9f3c3), header: C(0x62c74a));
        Panel(output, "panel_popup", 760, 520, C(0xfffaf0), C(0xf3dfbc), header: null);
        Panel(output, "panel_small", 380, 140, C(0xfffaf0), C(0xf3dfbc), header: null);
        Counter(output);
        Ribbon(output);
        foreach (var (name, scheme) in new[] { ("button_green", Green), ("button_blue", Blue), ("button_orange", Orange), ("button_red", Red), ("button_grey", Grey) })
            WideButton(output, name, scheme);
        // Glyph painters draw straight onto the 96 x 100 button canvas, where an unpressed face is
        // centred at (48, 46).
        Round(output, "button_close", Red, c => Cross(c));
        Round(output, "button_info", Blue, c => Info(c));
        Round(output, "button_back", Orange, c => Arrow(c, 48, 48, 30, left: true, C(0xffffff)));
        Round(output, "button_play", Green, c => Play(c));
        Round(output, "button_remove", Red, c => icons.Draw(c, "wastebasket", new SKRect(24, 20, 72, 68)));
        Round(output, "button_home", Orange, c => icons.Draw(c, "house", new SKRect(22, 18, 74, 70)));
        // Round moves the face of a pressed button but not its glyph, so the icon rectangle here
        // is placed 4 pixels lower by hand, matching the lift value in Round.
        Round(output, "button_home_pressed", Grey, c => icons.Draw(c, "house", new SKRect(22, 22, 74, 74)), pressed: true);
        Round(output, "button_area", Blue, c => icons.Draw(c, "world-map", new SKRect(20, 18, 76, 70)));
        Round(output, "button_area_pressed", Grey, c => icons.Draw(c, "world-map", new SKRect(20, 22, 76, 74)), pressed: true);
        StarIcon(output, "star", 64);
        StarIcon(output, "star_big", 128);
        EnergyIcon(output);
        Bar(output);
        Timer(output);
        ArrowPicture(output);
        Badges(output);
        ShopCard(output);
        BottomBar(output);
        // One flat translucent colour fills the picture, so it looks the same at any stretched
        // size and 8 x 8 is enough.
        using var blocker = new Picture(8, 8);
        blocker.Canvas.Clear(C(0x101020, 110));
        output.Save(blocker, "ui", "blocker", "ui");
    }

    /// <summary>
    /// w and h measure the panel itself. The picture is larger to hold the shadow: 12 on each side,
    /// 8 above and 20 below, so a 420 x 190 panel is saved as 444 x 218.
    /// </summary>
    private static void Panel(ArtOutput output, string name, int w, int h, SKColor top, SKColor bottom, SKColor? header)
    {
        using var p = new Picture(w + 24, h + 28);
        var c = p.Canvas;
        var r = new SKRect(12, 8, 12 + w, 8 + h);
        Shadow(c, new SKRect(r.Left, r.Top + 10, r.Right, r.Bottom + 10), 28, 8, 80);
        Slab(c, r, 28, top, bottom, C(0xd9b98a), 8);
        if (header is { } hc)
        {
            // The header band has square corners, so it is clipped to the panel's rounded shape.
            // Restore lifts the clip before the rim is drawn, and a null header skips the whole
            // step.
            c.Save();
            using var clip = new SKPath();
            clip.AddRoundRect(r, 28, 28);
            c.ClipPath(clip, antialias: true);
            // The band fades from opaque to alpha 220, letting a little of the panel show through
            // at its lower edge.
            Box(c, new SKRect(r.Left, r.Top, r.Right, r.Top + 46), 0, hc.WithAlpha(255), hc.WithAlpha(220));
            c.Restore();
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = C(0xffffff, 140) };
        // The rim lies 4 inside the face, with its radius cut from 28 to 24 to stay parallel. At
        // the bottom it is 12 in, which is the slab's 8 plus the same 4.
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 12), 24, 24, rim);
        output.Save(p, "ui", name, "ui");
    }

    private static void Counter(ArtOutput output)
    {
        using var p = new Picture(220, 72);
        // The body is 58 high, so a radius of 29 makes both ends full half circles.
        var r = new SKRect(6, 6, 214, 64);
        Shadow(p.Canvas, new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), 29, 4, 70);
        Box(p.Canvas, r, 29, C(0x5b3f8c), C(0x3d2868));
        Shine(p.Canvas, r, 29, 40);
        output.Save(p, "ui", "counter_back", "ui");
    }

    private static void Ribbon(ArtOutput output)
    {
        using var p = new Picture(520, 110);
        var c = p.Canvas;
        // One outline serves both tails, mirrored by side. The left runs from x = 40 out to 4 with
        // its notch at 18, the right from 480 to 516 with its notch at 502.
        foreach (var side in new[] { -1, 1 })
        {
            using var tail = new SKPath();
            var x = side < 0 ? 40f : 480f;
            tail.MoveTo(x, 34);
            tail.LineTo(x + side * 36, 34);
            tail.LineTo(x + side * 22, 60);
            tail.LineTo(x + side * 36, 86);
            tail.LineTo(x, 86);
            tail.Close();
            FillPath(c, tail, C(0xd8473f), C(0xa82c2c));
        }
        // The band is painted over the inner ends of the tails. They reach down to y = 86 and the
        // band to 80, so the tails seem to hang behind it.
        var band = new SKRect(40, 16, 480, 80);
        Shadow(c, new SKRect(band.Left, band.Top + 6, band.Right, band.Bottom + 6), 14, 5, 70);
        Slab(c, band, 14, C(0xff7a63), C(0xe2443c), C(0xb02f2d), 7);
        Shine(c, band, 14, 50);
        output.Save(p, "ui", "ribbon", "ui");
    }

    private static void WideButton(ArtOutput output, string name, Scheme s)
    {
        using var p = new Picture(240, 88);
        var c = p.Canvas;
        var r = new SKRect(6, 4, 234, 80);
        Shadow(c, new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 4), 30, 4, 80);
        Slab(c, r, 30, s.Top, s.Bottom, s.Lip, 9);
        // The shine stops 9 above the bottom, the same depth as passed to Slab, so the lip stays
        // dark. The two numbers should change together.
        Shine(c, new SKRect(r.Left, r.Top, r.Right, r.Bottom - 9), 26, 80);
        output.Save(p, "ui", name, "ui");
    }

    /// <summary>
    /// Paints from back to front: blurred shadow, lip, face, shine and finally the glyph, which
    /// would otherwise be covered. Shadow and lip stay put when pressed; only the face and the
    /// shine move.
    /// </summary>
    private static void Round(ArtOutput output, string name, Scheme s, Action<SKCanvas> glyph, bool pressed = false)
    {
        using var p = new Picture(96, 100);
        var c = p.Canvas;
        var lift = pressed ? 4f : 0f;
        using (var shade = new SKPaint { IsAntialias = true, Color = new SKColor(20, 10, 30, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            c.DrawCircle(48, 54, 42, shade);
        c.DrawCircle(48, 52, 42, Solid(s.Lip));
        // Pressing lowers the face by 4 and shrinks its radius from 42 to 40. The lip disc ends at
        // y = 94, so the visible edge narrows from 6 pixels (face ending at 88) to 4 (face ending
        // at 90).
        using (var face = Vertical(new SKRect(6, 4 + lift, 90, 88 + lift), s.Top, s.Bottom)) c.DrawCircle(48, 46 + lift, 42 - lift / 2, face);
        using (var shine = Vertical(new SKRect(16, 10, 80, 46), C(0xffffff, 90), C(0xffffff, 0))) c.DrawOval(new SKRect(18, 10 + lift, 78, 44 + lift), shine);
        glyph(c);
        output.Save(p, "ui", name, "ui");
    }

    private static void Cross(SKCanvas c)
    {
        Line(c, 32, 30, 64, 62, C(0xffffff), 11);
        Line(c, 64, 30, 32, 62, C(0xffffff), 11);
    }

    private static void Info(SKCanvas c)
    {
        c.DrawCircle(48, 26, 7, Solid(C(0xffffff)));
        Line(c, 48, 42, 48, 66, C(0xffffff), 12);
    }

    private static void Play(SKCanvas c)
    {
        using var tri = new SKPath();
        // The corners average to (48, 46), so the triangle balances on the centre of the face
        // although its box lies off to the right.
        tri.MoveTo(38, 26);
        tri.LineTo(68, 46);
        tri.LineTo(38, 66);
        tri.Close();
        using var p = new SKPaint { IsAntialias = true, Color = C(0xffffff), PathEffect = SKPathEffect.CreateCorner(5) };
        c.DrawPath(tri, p);
    }

    private static void Arrow(SKCanvas c, float cx, float cy, float size, bool left, SKColor colour)
    {
        // d mirrors the arrow about cx. For the back button, with cx = 48 and size 30, the tail is
        // at x = 63 and the tip at 33.
        var d = left ? -1 : 1;
        using var path = new SKPath();
        path.MoveTo(cx - d * size * 0.5f, cy);
        path.LineTo(cx + d * size * 0.45f, cy);
        // A second MoveTo starts the head as a separate stroke in the same path, so shaft and head
        // are painted in one go without a doubled overlap.
        path.MoveTo(cx + d * size * 0.05f, cy - size * 0.42f);
        path.LineTo(cx + d * size * 0.5f, cy);
        path.LineTo(cx + d * size * 0.05f, cy + size * 0.42f);
        StrokePath(c, path, colour, size * 0.24f);
    }

    private static void StarIcon(ArtOutput output, string name, int size)
    {
        using var p = new Picture(size, size);
        var c = p.Canvas;
        // Coordinates are laid out on a 64-pixel grid and multiplied by s, so size 128 gives s = 2
        // and the same star twice as large.
        var s = size / 64f;
        // The back star is slightly larger and sits 3 units lower, so it shows as a darker edge
        // under the front one.
        using (var back = Star(32 * s, 35 * s, 29 * s, 14 * s))
        using (var corner = new SKPaint { IsAntialias = true, Color = C(0xd88a12), PathEffect = SKPathEffect.CreateCorner(5 * s) })
            c.DrawPath(back, corner);
        using (var front = Star(32 * s, 32 * s, 28 * s, 13.5f * s))
        using (var fill = Vertical(new SKRect(0, 4 * s, size, 60 * s), C(0xffea70), C(0xffb21f)))
        {
            fill.PathEffect = SKPathEffect.CreateCorner(5 * s);
            c.DrawPath(front, fill);
        }
        using (var shine = Sparkle(24 * s, 22 * s, 6 * s)) c.DrawPath(shine, Solid(C(0xffffff, 200)));
        output.Save(p, "ui", name, "ui");
    }

    private static void EnergyIcon(ArtOutput output)
    {
        using var p = new Picture(64, 64);
        var c = p.Canvas;
        c.DrawCircle(32, 34, 28, Solid(C(0x2f7fd1)));
        // The face has the radius of the disc behind it but sits 3 pixels higher, which leaves a
        // crescent of the darker blue below.
        using (var face = Vertical(new SKRect(4, 4, 60, 60), C(0x7fd0ff), C(0x3a8fe6))) c.DrawCircle(32, 31, 28, face);
        using var bolt = Bolt(new SKRect(18, 12, 46, 52));
        // Taking the gradient from the bolt's own bounds makes it run the full height of the
        // shape, wherever Bolt puts its points.
        using var fill = Vertical(bolt.Bounds, C(0xfff4a0), C(0xffc21f));
        fill.PathEffect = SKPathEffect.CreateCorner(2);
        c.DrawPath(bolt, fill);
        output.Save(p, "ui", "energy", "ui");
    }

    /// <summary>
    /// Back, fill and mask share one 300 x 36 canvas, so they line up when stacked at the same
    /// spot. The fill is inset by 3, leaving the back visible as a border.
    /// </summary>
    private static void Bar(ArtOutput output)
    {
        const int w = 300, h = 36;
        using (var back = new Picture(w, h))
        {
            Box(back.Canvas, new SKRect(0, 0, w, h), h / 2f, C(0x3b2a55), C(0x5a4380));
            output.Save(back, "ui", "progress_back", "ui");
        }
        using (var fill = new Picture(w, h))
        {
            var r = new SKRect(3, 3, w - 3, h - 3);
            Box(fill.Canvas, r, (h - 6) / 2f, C(0x9cf06a), C(0x3fb84a));
            Shine(fill.Canvas, r, (h - 6) / 2f, 110);
            output.Save(fill, "ui", "progress_fill", "ui");
        }
        using (var mask = new Picture(w, h))
        {
            // The mask must keep the same rectangle and radius as the fill above, or the two
            // outlines no longer match.
            Box(mask.Canvas, new SKRect(3, 3, w - 3, h - 3), (h - 6) / 2f, C(0xffffff), C(0xffffff));
            output.Save(mask, "ui", "progress_mask", "ui");
        }
        using (var handle = new Picture(48, 48))
        {
            Glow(handle.Canvas, 24, 24, 24, C(0xfff2b0, 180));
            using var star = Star(24, 25, 15, 7);
            FillPath(handle.Canvas, star, C(0xffea70), C(0xffa81f));
            output.Save(handle, "ui", "slider_handle", "ui");
        }
    }

    private static void Timer(ArtOutput output)
    {
        using (var back = new Picture(72, 72))
        {
            back.Canvas.DrawCircle(36, 36, 33, Solid(C(0x1d1635, 190)));
            output.Save(back, "ui", "timer_back", "ui");
        }
        using var ring = new Picture(72, 72);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = C(0x8be36a) };
        // The ring is painted as a full circle. Its 7-wide stroke at radius 28 covers 24.5 to
        // 31.5, inside the 33 radius of the back.
        ring.Canvas.DrawCircle(36, 36, 28, stroke);
        output.Save(ring, "ui", "timer_fill", "ui");
    }

    private static void ArrowPicture(ArtOutput output)
    {
        using var p = new Picture(48, 48);
        // The darker arrow goes first and 2 pixels lower, so it shows as an edge beneath the
        // bright one.
        Arrow(p.Canvas, 24, 26, 30, left: false, C(0xc58b3c));
        Arrow(p.Canvas, 24, 24, 30, left: false, C(0xffb84d));
        output.Save(p, "ui", "arrow", "ui");
    }

    private void Badges(ArtOutput output)
    {
        using (var check = new Picture(64, 64))
        {
            check.Canvas.DrawCircle(32, 34, 28, Solid(C(0x2a8737)));
            using (var face = Vertical(new SKRect(4, 4, 60, 60), C(0x8be36a), C(0x3fb24a))) check.Canvas.DrawCircle(32, 31, 28, face);
            using var tick = Check(new SKRect(16, 16, 48, 46));
            StrokePath(check.Canvas, tick, C(0xffffff), 8);
            output.Save(check, "ui", "badge_check", "ui");
        }
        using (var locked = new Picture(64, 64))
        {
            locked.Canvas.DrawCircle(32, 34, 28, Solid(C(0x4b4f63)));
            using (var face = Vertical(new SKRect(4, 4, 60, 60), C(0x9aa3b8), C(0x6b7389))) locked.Canvas.DrawCircle(32, 31, 28, face);
            // The icon box is centred on (32, 31), the centre of the face rather than of the
            // picture.
            icons.Draw(locked.Canvas, "locked", new SKRect(14, 12, 50, 50));
            output.Save(locked, "ui", "badge_lock", "ui");
        }
        using (var building = new Picture(64, 64))
        {
            building.Canvas.DrawCircle(32, 34, 28, Solid(C(0xc96a17)));
            using (var face = Vertical(new SKRect(4, 4, 60, 60), C(0xffd36b), C(0xff9a2e))) building.Canvas.DrawCircle(32, 31, 28, face);
            icons.Draw(building.Canvas, "hammer-and-wrench", new SKRect(14, 12, 50, 50));
            output.Save(building, "ui", "badge_build", "ui");
        }
        using var bubble = new Picture(144, 144);
        // The glow's radius of 72 is half the picture, so it reaches to the edges, well past the
        // ring at 56.
        Glow(bubble.Canvas, 72, 72, 72, C(0xfff2a0, 170));
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = C(0xffffff, 200) };
        bubble.Canvas.DrawCircle(72, 72, 56, ring);
        using (var fill = Solid(C(0xffffff, 60))) bubble.Canvas.DrawCircle(72, 72, 56, fill);
        output.Save(bubble, "ui", "reward_bubble", "ui");
    }

    private static void ShopCard(ArtOutput output)
    {
        using (var card = new Picture(208, 256))
        {
            var c = card.Canvas;
            var r = new SKRect(6, 4, 202, 248);
            Shadow(c, new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 2), 22, 5, 70);
            Slab(c, r, 22, C(0xffffff), C(0xf8ecd6), C(0xdcc39b), 7);
            // This inner field is 172 x 138, large enough for a 128-pixel shop icon from RoomArt
            // at full size.
            Box(c, new SKRect(r.Left + 12, r.Top + 12, r.Right - 12, r.Top + 150), 16, C(0xfdf3e0), C(0xf2dcb6));
            output.Save(card, "ui", "shop_card", "ui");
        }
        using var tag = new Picture(132, 52);
        var tr = new SKRect(4, 4, 128, 48);
        Slab(tag.Canvas, tr, 22, C(0x8be36a), C(0x3fb24a), C(0x2a8737), 6);
        Shine(tag.Canvas, tr, 22, 70);
        output.Save(tag, "ui", "price_tag", "ui");
    }

    private static void BottomBar(ArtOutput output)
    {
        using var p = new Picture(1280, 120);
        var c = p.Canvas;
        // The bar runs past the canvas on three sides, so its bottom corners never show. Of the
        // top rounding only the last part remains: at x = 0 the edge lies about 4 pixels lower
        // than in the middle.
        var r = new SKRect(-20, 20, 1300, 150);
        // The shadow is raised by 6 here, not lowered, because the upper edge is the one where it
        // can show.
        Shadow(c, new SKRect(r.Left, r.Top - 6, r.Right, r.Bottom), 36, 8, 90);
        Box(c, r, 36, C(0x6b4fa3), C(0x3f2b6e));
        Line(c, 0, 26, 1280, 26, C(0xffffff, 50), 3);
        output.Save(p, "ui", "bottom_bar", "ui");
    }
}
