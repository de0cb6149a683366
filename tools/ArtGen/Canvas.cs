// A float RGBA canvas with anti-aliased shapes, written out as PNG through raylib's image encoder.
using Raylib_cs;

namespace ArtGen;

/// <summary>An RGBA picture being painted; colours are premultiplied-free floats in 0..1.</summary>
public sealed class Canvas
{
    private readonly float[] px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public (float R, float G, float B, float A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Blends a colour over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, float r, float g, float b, float a)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || a <= 0) return;
        a = MathF.Min(a, 1);
        int i = (y * Width + x) * 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        px[i] = (r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>Fills every pixel from a function of its position.</summary>
    public void Fill(Func<int, int, (float R, float G, float B, float A)> shade)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b, a) = shade(x, y);
                Blend(x, y, r, g, b, a);
            }
    }

    /// <summary>An anti-aliased disc with a soft edge of <paramref name="soft"/> pixels.</summary>
    public void Disc(float cx, float cy, float radius, (float R, float G, float B) c, float alpha = 1, float soft = 1.2f)
    {
        int x0 = (int)MathF.Floor(cx - radius - soft), x1 = (int)MathF.Ceiling(cx + radius + soft);
        int y0 = (int)MathF.Floor(cy - radius - soft), y1 = (int)MathF.Ceiling(cy + radius + soft);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cover = Math.Clamp((radius - d) / soft + 0.5f, 0, 1);
                Blend(x, y, c.R, c.G, c.B, cover * alpha);
            }
    }

    /// <summary>A rounded rectangle filled by a vertical gradient, with an optional border.</summary>
    public void RoundRect(float x, float y, float w, float h, float radius,
        (float R, float G, float B) top, (float R, float G, float B) bottom, float alpha = 1,
        (float R, float G, float B)? border = null, float borderWidth = 0)
    {
        for (int py = (int)y; py < (int)MathF.Ceiling(y + h); py++)
            for (int px_ = (int)x; px_ < (int)MathF.Ceiling(x + w); px_++)
            {
                float d = RoundRectDistance(px_ + 0.5f - x, py + 0.5f - y, w, h, radius);
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                float t = (py - y) / MathF.Max(1, h);
                var c = Lerp(top, bottom, t);
                if (border is { } bc && d > -borderWidth) c = bc;
                Blend(px_, py, c.R, c.G, c.B, cover * alpha);
            }
    }

    // Signed distance to a rounded rectangle placed at the origin (negative inside).
    private static float RoundRectDistance(float px, float py, float w, float h, float r)
    {
        float qx = MathF.Abs(px - w / 2) - (w / 2 - r);
        float qy = MathF.Abs(py - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static (float R, float G, float B) Lerp((float R, float G, float B) a, (float R, float G, float B) b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    public static (float R, float G, float B) Hex(uint rgb) => (((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>Writes the canvas as a PNG file.</summary>
    public unsafe void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.GenImageColor(Width, Height, Color.Blank);
        var bytes = new Span<byte>(image.Data, Width * Height * 4);
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(px[i] * 255f), 0, 255);
        if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
        Raylib.UnloadImage(image);
    }
}
