// Which characters a TrueType font has, read from its character map (cmap table, formats 4 and
// 12). The glyph rasteriser maps every unknown character to glyph 0 without saying so; this is
// how the text code knows to draw a replacement box instead.
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>The set of characters a TrueType font maps to a real glyph.</summary>
public sealed class TrueTypeCoverage
{
    private readonly byte[] ttf;
    private readonly int subtable;
    private readonly int format;

    private TrueTypeCoverage(byte[] ttf, int subtable, int format)
    {
        this.ttf = ttf;
        this.subtable = subtable;
        this.format = format;
    }

    /// <summary>Reads the character map; null when the bytes hold no usable Unicode map.</summary>
    public static TrueTypeCoverage? TryRead(byte[] ttf)
    {
        try
        {
            int numTables = U16(ttf, 4);
            int cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + 16 * i;
                if (ttf[rec] == 'c' && ttf[rec + 1] == 'm' && ttf[rec + 2] == 'a' && ttf[rec + 3] == 'p') { cmap = (int)U32(ttf, rec + 8); break; }
            }
            if (cmap < 0) return null;
            int best = -1, bestFormat = 0, bestRank = 0;
            int count = U16(ttf, cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(ttf, rec), encoding = U16(ttf, rec + 2);
                int offset = cmap + (int)U32(ttf, rec + 4);
                int fmt = U16(ttf, offset);
                // A full-range map (format 12) beats a basic-plane one (format 4).
                int rank = fmt == 12 && (platform == 3 || platform == 0) ? 3
                    : fmt == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
                if (rank > bestRank) { best = offset; bestFormat = fmt; bestRank = rank; }
            }
            return best < 0 ? null : new TrueTypeCoverage(ttf, best, bestFormat);
        }
        catch (IndexOutOfRangeException) { return null; }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool Contains(int codepoint)
    {
        if (codepoint < 0) return false;
        try { return format == 12 ? Format12(codepoint) : Format4(codepoint); }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (IndexOutOfRangeException) { return false; }
    }

    private bool Format12(int c)
    {
        long groups = U32(ttf, subtable + 12);
        int lo = 0, hi = (int)Math.Min(groups, int.MaxValue) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = subtable + 16 + 12 * mid;
            uint start = U32(ttf, g), end = U32(ttf, g + 4);
            if (c < start) hi = mid - 1;
            else if (c > end) lo = mid + 1;
            else return U32(ttf, g + 8) + (uint)(c - start) != 0;
        }
        return false;
    }

    private bool Format4(int c)
    {
        if (c > 0xFFFF) return false;
        int segCount = U16(ttf, subtable + 6) / 2;
        int ends = subtable + 14, starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount, rangeOffsets = deltas + 2 * segCount;
        for (int i = 0; i < segCount; i++)
        {
            int end = U16(ttf, ends + 2 * i);
            if (c > end) continue;
            int start = U16(ttf, starts + 2 * i);
            if (c < start) return false;
            int delta = U16(ttf, deltas + 2 * i);
            int rangeOffset = U16(ttf, rangeOffsets + 2 * i);
            if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
            int glyph = U16(ttf, rangeOffsets + 2 * i + rangeOffset + 2 * (c - start));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
