// Lays text out from glyph metrics alone, so measuring, wrapping and aligning work headless.
// Lines break at '\n'; with wrapping on they also break where the next character would pass the
// box width: after a space, or between two characters of a script written without spaces
// (Chinese, Japanese, Korean), or inside a word that is wider than the whole box.
using System.Numerics;
using System.Text;

namespace Engine.UI.Text;

/// <summary>Where a text block sits in its box.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One character placed on a line: its pen position (line top-left) relative to the box's top-left.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

/// <summary>The result of laying out a text: placed characters, line widths and the block size, in box pixels.</summary>
public sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new([], [], Vector2.Zero, 1);

    public TextLayoutResult(List<PlacedGlyph> glyphs, List<float> lineWidths, Vector2 size, float scale)
    {
        Glyphs = glyphs;
        LineWidths = lineWidths;
        Size = size;
        Scale = scale;
    }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
    public IReadOnlyList<float> LineWidths { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    /// <summary>Text size over the atlas's rasterising size: how much each glyph is scaled when drawn.</summary>
    public float Scale { get; }

    public int LineCount => LineWidths.Count;
}

/// <summary>Lays out text in a box from the metrics of a glyph atlas.</summary>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="text"/>; empty text, a zero or NaN size give an empty result.</summary>
    public static TextLayoutResult Layout(string? text, GlyphAtlas atlas, float fontSize, Vector2 box, TextAlignment alignment, bool wrap, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0) || !float.IsFinite(fontSize)) return TextLayoutResult.Empty;
        float scale = fontSize / atlas.PixelSize;
        float lineHeight = fontSize * (float.IsFinite(lineSpacing) ? Math.Max(lineSpacing, 0f) : 1f);
        float maxWidth = wrap && box.X > 0 && float.IsFinite(box.X) ? box.X : float.PositiveInfinity;

        var cps = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes()) cps.Add(r.Value);
        atlas.Ensure(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps));

        // Split into lines of (first, end) code point indices with their widths.
        var lines = new List<(int Start, int End, float Width)>();
        int lineStart = 0, breakAt = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            int c = cps[i];
            if (c == '\n') { lines.Add((lineStart, i, width)); lineStart = i + 1; width = 0; breakAt = -1; continue; }
            float advance = Advance(atlas, c) * scale;
            if (width + advance > maxWidth && i > lineStart && c != ' ')
            {
                bool useBreak = breakAt > lineStart;
                int end = useBreak ? breakAt : i;
                lines.Add((lineStart, end, useBreak ? widthAtBreak : width));
                lineStart = end;
                while (lineStart < cps.Count && cps[lineStart] == ' ') lineStart++;
                breakAt = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += Advance(atlas, cps[k]) * scale;
            }
            if (IsBreakBefore(c) && i > lineStart) { breakAt = i; widthAtBreak = width; }
            width += advance;
            if (c == ' ') { breakAt = i + 1; widthAtBreak = width - advance; }
            else if (IsIdeographic(c)) { breakAt = i + 1; widthAtBreak = width; }
        }
        lines.Add((lineStart, cps.Count, width));

        var placed = new List<PlacedGlyph>(cps.Count);
        var widths = new List<float>(lines.Count);
        float blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + fontSize;
        float boxH = float.IsFinite(box.Y) ? box.Y : 0, boxW = float.IsFinite(box.X) ? box.X : 0;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row == 0 ? 0 : row == 1 ? (boxH - blockHeight) * 0.5f : boxH - blockHeight;
        float widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, w) = lines[l];
            while (end > start && cps[end - 1] == ' ') { end--; w -= Advance(atlas, ' ') * scale; }
            w = Math.Max(w, 0);
            widths.Add(w);
            widest = Math.Max(widest, w);
            float x = col == 0 ? 0 : col == 1 ? (boxW - w) * 0.5f : boxW - w;
            float y = top + l * lineHeight;
            for (int i = start; i < end; i++)
            {
                int c = cps[i];
                placed.Add(new PlacedGlyph(c, x, y));
                x += Advance(atlas, c) * scale;
            }
        }
        return new TextLayoutResult(placed, widths, new Vector2(widest, blockHeight), scale);
    }

    private static float Advance(GlyphAtlas atlas, int c)
    {
        var g = atlas.Get(c);
        return g.AdvanceX > 0 ? g.AdvanceX : g.Width;
    }

    private static bool IsBreakBefore(int c) => IsIdeographic(c);

    // Scripts written without spaces between words: a line may break between any two of their characters.
    private static bool IsIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
