// Drawing helpers in the flat style of the emoji set: soft vertical gradients, no outlines, a darker
// lower edge for depth, round corners, soft shadows and glows.
using SkiaSharp;

namespace MiniGameArt;

/// <summary>A picture being painted, written out as PNG.</summary>
public sealed class Picture : IDisposable
{
    private readonly SKSurface surface;

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"no {width}x{height} surface");
        surface.Canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas => surface.Canvas;
    public SKRect Bounds => new(0, 0, Width, Height);

    /// <summary>The pixels painted so far.</summary>
    public SKImage Snapshot() => surface.Snapshot();

    /// <summary>Writes the picture as PNG, creating the folder.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    public void Dispose() => surface.Dispose();
}

/// <summary>Shapes and fills shared by every painter.</summary>
public static class Paint
{
    /// <summary>A colour from 0xRRGGBB and an alpha.</summary>
    public static SKColor C(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>A paint filled with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over the rectangle.</summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>A plain antialiased paint.</summary>
    public static SKPaint Solid(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>A round rectangle with a vertical gradient.</summary>
    public static void Box(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom)
    {
        using var p = Vertical(r, top, bottom);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>A round rectangle with a darker lower lip, the way the emoji set shows thickness.</summary>
    public static void Slab(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor lip, float lipHeight)
    {
        Box(c, r, radius, lip, lip);
        Box(c, new SKRect(r.Left, r.Top, r.Right, r.Bottom - lipHeight), radius, top, bottom);
    }

    /// <summary>A soft shadow of a round rectangle.</summary>
    public static void Shadow(SKCanvas c, SKRect r, float radius, float blur, byte alpha)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(20, 10, 30, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>A soft elliptic contact shadow under an object standing on the floor.</summary>
    public static void FloorShadow(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 70)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(30, 15, 20, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ry * 0.6f) };
        c.DrawOval(new SKPoint(cx, cy), new SKSize(rx, ry), p);
    }

    /// <summary>A radial glow fading from <paramref name="inner"/> at the centre to clear at the radius.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float radius, SKColor inner)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius,
                [inner, inner.WithAlpha((byte)(inner.Alpha / 2)), inner.WithAlpha(0)], [0, 0.45f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, radius, p);
    }

    /// <summary>A five-pointed star centred on (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, float roundness = 0)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>A four-pointed sparkle centred on (cx, cy).</summary>
    public static SKPath Sparkle(float cx, float cy, float radius)
    {
        var path = new SKPath();
        var w = radius * 0.28f;
        path.MoveTo(cx, cy - radius);
        path.QuadTo(cx + w * 0.3f, cy - w * 0.3f, cx + radius, cy);
        path.QuadTo(cx + w * 0.3f, cy + w * 0.3f, cx, cy + radius);
        path.QuadTo(cx - w * 0.3f, cy + w * 0.3f, cx - radius, cy);
        path.QuadTo(cx - w * 0.3f, cy - w * 0.3f, cx, cy - radius);
        path.Close();
        return path;
    }

    /// <summary>A lightning bolt filling the box.</summary>
    public static SKPath Bolt(SKRect b)
    {
        SKPoint P(float x, float y) => new(b.Left + x * b.Width, b.Top + y * b.Height);
        var path = new SKPath();
        path.MoveTo(P(0.62f, 0));
        path.LineTo(P(0.12f, 0.56f));
        path.LineTo(P(0.46f, 0.56f));
        path.LineTo(P(0.34f, 1));
        path.LineTo(P(0.88f, 0.40f));
        path.LineTo(P(0.54f, 0.40f));
        path.Close();
        return path;
    }

    /// <summary>A tick mark filling the box.</summary>
    public static SKPath Check(SKRect b)
    {
        var path = new SKPath();
        path.MoveTo(b.Left + b.Width * 0.08f, b.Top + b.Height * 0.55f);
        path.LineTo(b.Left + b.Width * 0.38f, b.Top + b.Height * 0.85f);
        path.LineTo(b.Left + b.Width * 0.92f, b.Top + b.Height * 0.18f);
        return path;
    }

    /// <summary>Fills a path with a vertical gradient over its bounds.</summary>
    public static void FillPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        using var p = Vertical(path.Bounds, top, bottom);
        c.DrawPath(path, p);
    }

    /// <summary>Strokes a path with round ends.</summary>
    public static void StrokePath(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, p);
    }

    /// <summary>A line with round ends.</summary>
    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>A soft white highlight across the upper part of a round rectangle.</summary>
    public static void Shine(SKCanvas c, SKRect r, float radius, byte alpha = 70)
    {
        var band = new SKRect(r.Left + r.Width * 0.08f, r.Top + r.Height * 0.08f, r.Right - r.Width * 0.08f, r.Top + r.Height * 0.42f);
        Box(c, band, Math.Min(radius, band.Height / 2), SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0));
    }
}
