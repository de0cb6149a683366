// Paints the start-page art of the demo content: the loading background and the dialog, button,
// progress bar and handle images. Deterministic: the same build paints the same pixels.
// Usage: dotnet run --project tools/ArtGen -- <output folder>   (default content/art)
using ArtGen;
using static ArtGen.Canvas;

string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "art");
// The fixed seed makes runs repeatable. The Background calls share this one generator, so adding a
// draw or reordering the calls changes the stars and fireflies of the pictures painted afterwards.
var random = new Random(20261223);

Background(Path.Combine(outDir, "startpage", "loading_bg.png"), 0x140f3a, 0x5a2a6a, 0xf59a5a);
// The start page's further backgrounds travel in the art package: a dusk and, from its second version, a dawn.
Background(Path.Combine(outDir, "startpage", "loading_bg_dusk.png"), 0x0b1a33, 0x24507a, 0xe07050);
Background(Path.Combine(outDir, "startpage", "loading_bg_dawn.png"), 0x2a3f6e, 0x8a6aa0, 0xffc27a);
Widgets(Path.Combine(outDir, "ui"));
Console.WriteLine($"art written to {Path.GetFullPath(outDir)}");

void Background(string path, uint topColor, uint midColor, uint horizonColor)
{
    const int W = 1280, H = 720;
    var c = new Canvas(W, H);
    var top = Hex(topColor); var mid = Hex(midColor); var horizon = Hex(horizonColor);
    c.Fill((x, y) =>
    {
        // t runs from 0 at the top row to just under 1 at the bottom.
        float t = y / (float)H;
        // Smooth stops so no band shows where the gradients meet.
        float s1 = Smooth(t / 0.5f), s2 = Smooth((t - 0.35f) / 0.32f);
        // The two blends overlap between t = 0.35 and 0.5. At y = 360, t is 0.5, so s1 is 1 and s2
        // is about 0.45: the middle colour with 45% horizon mixed in. From about y = 483 down,
        // only the horizon colour is left.
        var col = Lerp(Lerp(top, mid, s1), horizon, s2);
        return (col.R, col.G, col.B, 1);
    });
    // Stars, fading toward the horizon.
    for (int i = 0; i < 260; i++)
    {
        float x = random.NextSingle() * W, y = random.NextSingle() * H * 0.5f;
        // A star in the top row gets an alpha of 0.4 to 1, one at y = 180 half of that, and one
        // near y = 360 almost none.
        float a = (1 - y / (H * 0.5f)) * (0.4f + 0.6f * random.NextSingle());
        c.Disc(x, y, 0.6f + random.NextSingle() * 1.3f, (1, 0.95f, 0.85f), a);
    }
    // The moon and its glow.
    for (int g = 8; g >= 1; g--) c.Disc(900, 270, 70 + g * 22, Hex(0xffd9a0), 0.035f, 30);
    // The glow discs above overlap and add up to about 25% at the moon's rim (1 - 0.965^8). This
    // opaque disc must follow them to cover their middle, and the spots must follow it to be seen.
    c.Disc(900, 270, 70, Hex(0xfff1cf), 1, 1.5f);
    c.Disc(880, 255, 14, Hex(0xf0dcb4), 0.5f, 4);
    c.Disc(925, 292, 9, Hex(0xf0dcb4), 0.4f, 3);
    // Three ridges of mountains, far to near.
    Ridge(c, 0.60f, 46, 0.011f, 0.0037f, Hex(0x6b3a73), 1.0f, 1);
    // Painted between the first and second ridge, so it stands in front of the far one and the
    // next ridge hides its foot.
    Castle(c, 330, (int)(H * 0.66f));
    Ridge(c, 0.70f, 60, 0.007f, 0.0051f, Hex(0x3a2152), 1.0f, 2);
    Ridge(c, 0.82f, 34, 0.005f, 0.0093f, Hex(0x1a0f2c), 1.0f, 3);
    // Mist over the valley.
    c.Fill((x, y) =>
    {
        // Distance from the mist's centre row, about 533, in units of 43.2 rows; at 1 or more the
        // alpha below is zero.
        float d = MathF.Abs(y - H * 0.74f) / (H * 0.06f);
        // The sine varies the peak alpha along x between 0.088 and 0.22.
        float a = MathF.Max(0, 1 - d * d) * 0.22f * (0.7f + 0.3f * MathF.Sin(x * 0.01f));
        return (0.95f, 0.75f, 0.8f, a);
    });
    // Fireflies and a darker floor under the progress bar.
    for (int i = 0; i < 40; i++)
    {
        float x = random.NextSingle() * W, y = H * (0.8f + random.NextSingle() * 0.18f);
        // A faint, wide halo first, then the small bright core over it.
        c.Disc(x, y, 6, Hex(0xfff08a), 0.08f, 6);
        c.Disc(x, y, 1.6f, Hex(0xfff7c0), 0.9f);
    }
    // Transparent down to 78% of the height, about row 562, then rising evenly to nearly 0.55 at
    // the bottom. Being last, it also dims the fireflies.
    c.Fill((x, y) => (0.02f, 0.01f, 0.05f, MathF.Max(0, (y / (float)H - 0.78f) / 0.22f) * 0.55f));
    c.SavePng(path);
}

static float Smooth(float t)
{
    // The clamp lets callers pass values outside 0..1, as the sky does: t / 0.5 approaches 2 near
    // the bottom.
    t = Math.Clamp(t, 0, 1);
    return t * t * (3 - 2 * t);
}

// Fills each column from a wavy top edge down to the canvas bottom, so nearer ridges must be
// painted later. The three sines together move the edge by at most 1.85 times the amplitude; seed
// only shifts their phases.
static void Ridge(Canvas c, float baseLine, float amplitude, float f1, float f2, (float R, float G, float B) colour, float alpha, int seed)
{
    for (int x = 0; x < c.Width; x++)
    {
        float h = c.Height * baseLine
            - amplitude * (MathF.Sin(x * f1 + seed * 1.7f) + 0.6f * MathF.Sin(x * f2 * 3.1f + seed) + 0.25f * MathF.Sin(x * 0.05f + seed * 3));
        int top = (int)h;
        float frac = h - top;
        // The edge row is covered in part to smooth the outline: h = 432.3 gives row 432 a
        // coverage of 0.7, and full rows start at 433.
        c.Blend(x, top, colour.R, colour.G, colour.B, (1 - frac) * alpha);
        for (int y = top + 1; y < c.Height; y++) c.Blend(x, y, colour.R, colour.G, colour.B, alpha);
    }
}

static void Castle(Canvas c, int x, int ground)
{
    var col = Hex(0x24143a);
    void Block(int bx, int by, int bw, int bh)
    {
        // Walls run on to 120 rows below ground, where the second ridge covers their uneven foot.
        for (int y = by; y < ground + 120; y++)
            for (int px = bx; px < bx + bw; px++) c.Blend(px, y, col.R, col.G, col.B, 1);
    }
    void Roof(int cx, int baseY, int half, int height)
    {
        for (int y = 0; y < height; y++)
        {
            // The roof widens row by row: with half 24 and height 46 it starts at about 0.5 and
            // reaches 24 in the row just above baseY, wider than the 36-pixel tower beneath.
            float w = half * (y + 1) / (float)height;
            for (int px = (int)(cx - w); px <= (int)(cx + w); px++) c.Blend(px, baseY - height + y, col.R, col.G, col.B, 1);
        }
    }
    Block(x, ground - 60, 140, 60);
    Block(x - 18, ground - 120, 36, 120); Roof(x, ground - 120, 24, 46);
    Block(x + 122, ground - 105, 36, 105); Roof(x + 140, ground - 105, 24, 40);
    Block(x + 50, ground - 160, 40, 160); Roof(x + 70, ground - 160, 28, 60);
    // Lit windows.
    foreach (var (windowX, windowY) in new[] { (x + 64, ground - 130), (x + 72, ground - 100), (x - 4, ground - 90), (x + 136, ground - 80), (x + 30, ground - 40), (x + 100, ground - 36) })
        c.RoundRect(windowX, windowY, 7, 11, 3, Hex(0xffd27a), Hex(0xffb347));
}

static void Widgets(string dir)
{
    var panel = new Canvas(720, 400);
    panel.RoundRect(6, 10, 708, 386, 30, (0, 0, 0), (0, 0, 0), 0.35f); // drop shadow
    panel.RoundRect(0, 0, 712, 390, 28, Hex(0x313666), Hex(0x181a36), 1, Hex(0xe6c36a), 4);
    panel.RoundRect(16, 16, 680, 64, 20, Hex(0x4a4f8f), Hex(0x30346a), 0.9f);
    panel.SavePng(Path.Combine(dir, "dialog_panel.png"));

    Button(Path.Combine(dir, "btn_confirm.png"), Hex(0xffd96e), Hex(0xe3922c), Hex(0xfff3c4));
    Button(Path.Combine(dir, "btn_cancel.png"), Hex(0x7896ff), Hex(0x3a4cc2), Hex(0xd6dfff));
    SettingsButton(Path.Combine(dir, "btn_settings.png"));
    var repair = new Canvas(170, 56);
    repair.RoundRect(0, 0, 170, 56, 26, Hex(0x5b6480), Hex(0x373d52), 1, Hex(0xc7cde0), 2);
    repair.SavePng(Path.Combine(dir, "btn_repair.png"));

    var barBack = new Canvas(840, 30);
    barBack.RoundRect(0, 0, 840, 30, 15, Hex(0x0e0b20), Hex(0x1c1838), 0.85f, Hex(0xc9a64f), 2);
    barBack.SavePng(Path.Combine(dir, "bar_back.png"));
    var barFill = new Canvas(836, 26);
    barFill.RoundRect(0, 0, 836, 26, 13, Hex(0xffe693), Hex(0xee9a2a));
    barFill.RoundRect(8, 3, 820, 8, 4, (1, 1, 1), (1, 1, 1), 0.35f);
    barFill.SavePng(Path.Combine(dir, "bar_fill.png"));

    var handle = new Canvas(64, 64);
    for (int g = 6; g >= 1; g--) handle.Disc(32, 32, 10 + g * 3.5f, Hex(0xffe9a8), 0.08f, 6);
    handle.Disc(32, 32, 11, Hex(0xfff8df), 1, 1.3f);
    handle.SavePng(Path.Combine(dir, "bar_handle.png"));

    var white = new Canvas(8, 8);
    white.Fill((_, _) => (1, 1, 1, 1));
    white.SavePng(Path.Combine(dir, "white.png"));
}

// The lobby's gear: a square of the blue button's look with a white gear painted on it.
static void SettingsButton(string path)
{
    const int Size = 88;
    var c = new Canvas(Size, Size);
    c.RoundRect(2, 6, 84, 82, 22, (0, 0, 0), (0, 0, 0), 0.35f);
    c.RoundRect(0, 0, 84, 82, 22, Hex(0x7896ff), Hex(0x3a4cc2), 1, Hex(0xd6dfff), 3);
    c.RoundRect(12, 7, 60, 16, 8, (1, 1, 1), (1, 1, 1), 0.25f);
    Gear(c, 42, 42, (0.13f, 0.16f, 0.4f), 0.35f, 1.5f);
    Gear(c, 42, 41, (1, 1, 1), 1, 0);
    c.SavePng(path);
}

// A gear of eight teeth about (cx, cy + dy): body, teeth and hole as coverage, so every edge is smooth.
static void Gear(Canvas c, float cx, float cy, (float R, float G, float B) colour, float alpha, float dy)
{
    const float Body = 17, Tip = 24, Hole = 7, Teeth = 8;
    c.Fill((x, y) =>
    {
        float dx = x + 0.5f - cx, dyy = y + 0.5f - cy - dy;
        float r = MathF.Sqrt(dx * dx + dyy * dyy);
        float turn = (MathF.Atan2(dyy, dx) / (2 * MathF.PI) * Teeth % 1 + 1) % 1;
        // How far inside a tooth's sides the pixel lies, in pixels along the arc (teeth take half the turn).
        float side = (0.25f - MathF.Abs(turn - 0.5f)) * (2 * MathF.PI / Teeth) * r;
        float body = Math.Clamp(Body - r + 0.5f, 0, 1);
        float tooth = MathF.Min(Math.Clamp(Tip - r + 0.5f, 0, 1), Math.Clamp(side + 0.5f, 0, 1));
        float cover = MathF.Max(body, tooth) * Math.Clamp(r - Hole + 0.5f, 0, 1);
        return (colour.R, colour.G, colour.B, cover * alpha);
    });
}

static void Button(string path, (float, float, float) top, (float, float, float) bottom, (float, float, float) border)
{
    var c = new Canvas(240, 76);
    c.RoundRect(2, 6, 236, 70, 32, (0, 0, 0), (0, 0, 0), 0.35f);
    // Painted after the shadow and before the gloss; each layer blends over the one before.
    c.RoundRect(0, 0, 236, 70, 32, top, bottom, 1, border, 3);
    c.RoundRect(18, 8, 200, 18, 9, (1, 1, 1), (1, 1, 1), 0.25f);
    c.SavePng(path);
}
