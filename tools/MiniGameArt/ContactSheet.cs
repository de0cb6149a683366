// A contact sheet of everything the tool wrote, group by group on a warm backdrop, for a person to
// look at the art in one picture. It is a review aid and is not part of the content.
using SkiaSharp;
using static MiniGameArt.Paint;

namespace MiniGameArt;

/// <summary>Lays the written pictures out on one sheet.</summary>
public static class ContactSheet
{
    /// <summary>Writes the sheet of <paramref name="groups"/> (all when empty) to <paramref name="path"/>.</summary>
    public static void Write(ArtOutput output, string path, int width, float maxCell, params string[] groups)
    {
        var files = output.Files.Where(f => groups.Length == 0 || groups.Contains(f.Group)).ToList();
        const float pad = 10;
        // First pass: measure the layout; second: paint it.
        var (height, _) = Layout(files, width, maxCell, pad, null, output);
        using var sheet = new Picture(width, (int)height);
        sheet.Canvas.Clear(C(0xfbf1dc));
        Layout(files, width, maxCell, pad, sheet.Canvas, output);
        sheet.Save(path);
    }

    private static (float Height, int Count) Layout(List<ArtFile> files, int width, float maxCell, float pad, SKCanvas? canvas, ArtOutput output)
    {
        float x = pad, y = pad, rowHeight = 0;
        string? group = null;
        foreach (var f in files)
        {
            var scale = Math.Min(1, maxCell / Math.Max(f.Width, f.Height));
            float w = f.Width * scale, h = f.Height * scale;
            if (group != null && f.Group != group || x + w > width - pad)
            {
                x = pad;
                y += rowHeight + pad + (f.Group != group ? pad * 2 : 0);
                rowHeight = 0;
            }
            group = f.Group;
            if (canvas != null)
            {
                using var image = SKImage.FromEncodedData(output.FullPath(f));
                // A checker behind each picture shows its transparent parts.
                using var back = Solid(C(0xeadcc2));
                canvas.DrawRect(new SKRect(x, y, x + w, y + h), back);
                canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            x += w + pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        return (y + rowHeight + pad, files.Count);
    }
}
