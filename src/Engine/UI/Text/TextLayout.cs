// Lays text out from glyph metrics alone, so measuring, wrapping and aligning work headless.
// Lines break at '\n'; with wrapping on they also break where the next character would pass the
// box width: after a space, or between two characters of a script written without spaces
// (Chinese, Japanese, Korean) but never just before closing punctuation or just after opening
// punctuation, or inside a word that is wider than the whole box. Balanced wrapping evens the lines out.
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
    /// <summary>
    /// Lays out <paramref name="text"/>; empty text, a zero or NaN size give an empty result. With
    /// <paramref name="balance"/>, wrapped text keeps its number of lines but takes the narrowest width
    /// that holds them, so the lines come out of even length (no word left alone on the last line).
    /// </summary>
    public static TextLayoutResult Layout(string? text, GlyphAtlas atlas, float fontSize, Vector2 box, TextAlignment alignment, bool wrap, float lineSpacing, bool balance = false)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0) || !float.IsFinite(fontSize)) return TextLayoutResult.Empty;
        float scale = fontSize / atlas.PixelSize;
        float lineHeight = fontSize * (float.IsFinite(lineSpacing) ? Math.Max(lineSpacing, 0f) : 1f);
        float maxWidth = wrap && box.X > 0 && float.IsFinite(box.X) ? box.X : float.PositiveInfinity;

        var cps = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes()) cps.Add(r.Value);
        atlas.Ensure(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps));
        var advances = new float[cps.Count];
        for (int i = 0; i < cps.Count; i++) advances[i] = Advance(atlas, cps[i]) * scale;

        var lines = SplitLines(cps, advances, maxWidth, out int forced);
        if (balance && lines.Count > 1 && float.IsFinite(maxWidth))
        {
            // The narrowest width that still gives as many lines, and breaks no more words, is found by halving:
            // fewer lines never need more width.
            float low = 0, high = maxWidth;
            for (int step = 0; step < 16 && high - low > 0.25f; step++)
            {
                float mid = (low + high) / 2;
                var trial = SplitLines(cps, advances, mid, out int trialForced);
                if (trial.Count == lines.Count && trialForced <= forced) high = mid; else low = mid;
            }
            lines = lines.Count == 2 && BreakAtPunctuation(cps, advances, maxWidth) is { } atPunctuation
                ? atPunctuation
                : SplitLines(cps, advances, high, out _);
        }

        var placed = new List<PlacedGlyph>(cps.Count);
        var widths = new List<float>(lines.Count);
        float blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + fontSize;
        float boxH = float.IsFinite(box.Y) ? box.Y : 0, boxW = float.IsFinite(box.X) ? box.X : 0;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row == 0 ? 0 : row == 1 ? (boxH - blockHeight) * 0.5f : boxH - blockHeight;
        float widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            while (end > start && cps[end - 1] == ' ') end--;
            float w = 0;
            for (int i = start; i < end; i++) w += advances[i];
            widths.Add(w);
            widest = Math.Max(widest, w);
            float x = col == 0 ? 0 : col == 1 ? (boxW - w) * 0.5f : boxW - w;
            float y = top + l * lineHeight;
            for (int i = start; i < end; i++)
            {
                placed.Add(new PlacedGlyph(cps[i], x, y));
                x += advances[i];
            }
        }
        return new TextLayoutResult(placed, widths, new Vector2(widest, blockHeight), scale);
    }

    // Lines of (first, end) code point indices, broken at '\n' and, past maxWidth, at the last place a line
    // may break; a line with no such place breaks where it overflows (counted in forced).
    private static List<(int Start, int End)> SplitLines(List<int> cps, float[] advances, float maxWidth, out int forced)
    {
        var lines = new List<(int, int)>();
        forced = 0;
        int lineStart = 0, breakAt = -1;
        float width = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            int c = cps[i];
            if (c == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; width = 0; breakAt = -1; continue; }
            if (i > lineStart && CanBreakBefore(cps, i)) breakAt = i;
            if (width + advances[i] > maxWidth && i > lineStart && c != ' ')
            {
                if (breakAt <= lineStart) { forced++; breakAt = i; }
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                while (lineStart < cps.Count && cps[lineStart] == ' ') lineStart++;
                // What moved to the new line keeps its own places to break.
                breakAt = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += advances[k];
                for (int k = lineStart + 1; k <= i; k++) if (CanBreakBefore(cps, k)) breakAt = k;
            }
            width += advances[i];
        }
        lines.Add((lineStart, cps.Count));
        return lines;
    }

    // Two lines that part after a comma or a full stop read best, when the two stay nearly even and
    // fit: the most even such split, or null when there is none.
    private static List<(int Start, int End)>? BreakAtPunctuation(List<int> cps, float[] advances, float maxWidth)
    {
        if (cps.Contains('\n')) return null;
        float total = 0;
        foreach (var a in advances) total += a;
        List<(int, int)>? best = null;
        float bestShorter = 0;
        float before = 0;
        for (int j = 1; j < cps.Count; j++)
        {
            before += advances[j - 1];
            // The last mark before the break, past the spaces a Latin line ends with (which do not count).
            int mark = j - 1;
            float spaces = 0;
            while (mark > 0 && cps[mark] == ' ') spaces += advances[mark--];
            if (!IsClosing(cps[mark]) || !CanBreakBefore(cps, j)) continue;
            float first = before - spaces, second = total - before;
            if (first > maxWidth || second > maxWidth) continue;
            float shorter = Math.Min(first, second);
            if (shorter < 0.6f * Math.Max(first, second) || shorter <= bestShorter) continue;
            (best, bestShorter) = (new List<(int, int)> { (0, j), (j, cps.Count) }, shorter);
        }
        return best;
    }

    // A line may break after a space, and between two characters of a script written without spaces,
    // except before closing punctuation or after opening punctuation (so no line starts with "，" or "）").
    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int before = cps[i - 1], c = cps[i];
        if (c == ' ' || c == '\n') return false;
        if (before == ' ') return true;
        if (IsClosing(c) || IsOpening(before)) return false;
        return IsIdeographic(before) || IsIdeographic(c);
    }

    private static float Advance(GlyphAtlas atlas, int c)
    {
        var g = atlas.Get(c);
        return g.AdvanceX > 0 ? g.AdvanceX : g.Width;
    }

    // Scripts written without spaces between words: a line may break between any two of their characters.
    private static bool IsIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // Punctuation that belongs to the text before it: full stops, commas, closing brackets and quotes.
    private static bool IsClosing(int c) => c is
        '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '〉' or '】' or '〕' or '’' or '”' or '…' or '～' or 'ー' or
        ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%';

    // Punctuation that belongs to the text after it: opening brackets and quotes.
    private static bool IsOpening(int c) => c is '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '‘' or '“' or '(' or '[' or '{';
}
