// The emoji set the item pictures come from: an icon-set JSON document (icons with SVG bodies, and
// aliases that point at them), drawn into a Skia canvas through Svg.Skia. Only the icons the art
// names are ever parsed; a missing name is an error that names it.
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace MiniGameArt;

/// <summary>An icon set read from its JSON document; draws icons by name.</summary>
public sealed class IconSet : IDisposable
{
    private readonly JsonDocument document;
    private readonly JsonElement icons;
    private readonly JsonElement aliases;
    private readonly int defaultWidth, defaultHeight;
    private readonly Dictionary<string, (SKSvg Svg, float Width, float Height)> parsed = new();

    public IconSet(string path)
    {
        document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        icons = root.GetProperty("icons");
        aliases = root.TryGetProperty("aliases", out var a) ? a : default;
        defaultWidth = root.TryGetProperty("width", out var w) ? w.GetInt32() : 16;
        defaultHeight = root.TryGetProperty("height", out var h) ? h.GetInt32() : 16;
    }

    /// <summary>Draws the icon so that it fills <paramref name="box"/>, keeping its proportions.</summary>
    public void Draw(SKCanvas canvas, string name, SKRect box, float rotateDegrees = 0)
    {
        var (svg, width, height) = Load(name);
        var scale = Math.Min(box.Width / width, box.Height / height);
        canvas.Save();
        canvas.Translate(box.MidX, box.MidY);
        if (rotateDegrees != 0) canvas.RotateDegrees(rotateDegrees);
        canvas.Scale(scale);
        canvas.Translate(-width / 2, -height / 2);
        canvas.DrawPicture(svg.Picture);
        canvas.Restore();
    }

    private (SKSvg, float, float) Load(string name)
    {
        if (parsed.TryGetValue(name, out var done)) return done;
        var icon = Find(name, depth: 0);
        var width = icon.TryGetProperty("width", out var w) ? w.GetInt32() : defaultWidth;
        var height = icon.TryGetProperty("height", out var h) ? h.GetInt32() : defaultHeight;
        var body = icon.GetProperty("body").GetString() ?? throw new InvalidDataException($"icon '{name}' has no body");
        var svg = new SKSvg();
        svg.FromSvg($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\">{body}</svg>");
        if (svg.Picture is null) throw new InvalidDataException($"icon '{name}' does not render");
        return parsed[name] = (svg, width, height);
    }

    private JsonElement Find(string name, int depth)
    {
        if (icons.TryGetProperty(name, out var icon)) return icon;
        if (depth < 4 && aliases.ValueKind == JsonValueKind.Object && aliases.TryGetProperty(name, out var alias)
            && alias.TryGetProperty("parent", out var parent) && parent.GetString() is { } p)
            return Find(p, depth + 1);
        throw new KeyNotFoundException($"the icon set has no icon '{name}'");
    }

    public void Dispose()
    {
        foreach (var (svg, _, _) in parsed.Values) svg.Dispose();
        document.Dispose();
    }
}
